/*
 * Lets a developer read and change the debug options and run the debug commands while the game is
 * running. Build creates the canvas and turns the option table into rows once; after that, Layout
 * decides which rows are active and Refresh writes current values into them. OnUpdate drives it
 * per frame: toggle key, paging, wheel, typing, then Refresh. Paging, scrolling and ValueRect
 * share _firstRow, while _editing and _buffer hold the one edit under way. The component sits on
 * the canvas and hides just the panel beneath it, so it still hears the toggle key while closed.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens.Debug;

/// <summary>
/// The in-window debug console, toggled with F1: every row of <see cref="DebugOptions"/>' table grouped by
/// category, numbers with − / + and typed input (click the value, type, Enter), switches for booleans, the commands
/// as buttons, a page at a time (PageUp / PageDown or the arrows) or a few rows per mouse-wheel notch. Built from the table alone: a new row in the
/// table shows here without new code.
/// </summary>
public sealed class DebugConsole : SceneComponent
{
    public const string ToggleKey = "F1";
    public const int SortingOrder = 800;
    public const int RowsPerPage = 28;
    public const int RowsPerWheelNotch = 3;
    private const float RowHeight = 70f;
    /// <summary>
    /// Offset of the first row from the top anchor; negative is downwards, so Layout subtracts
    /// RowHeight for each further row.
    /// </summary>
    private const float FirstRowY = -190f;

    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.94f);
    private static readonly Color Header = new(0.95f, 0.78f, 0.3f);
    private static readonly Color Label = new(0.92f, 0.93f, 0.96f);
    private static readonly Color ButtonColor = new(0.25f, 0.3f, 0.42f);
    private static readonly Color OnColor = new(0.2f, 0.6f, 0.3f);
    private static readonly Color OffColor = new(0.45f, 0.22f, 0.22f);
    private static readonly Color EditColor = new(0.55f, 0.45f, 0.15f);

    /// <summary>Open the console as soon as it is built (the command line's --debug).</summary>
    public static bool OpenAtStart { get; set; }

    /// <summary>
    /// A static constructor runs before the class is first used, so the reset is registered before
    /// OpenAtStart can be set.
    /// </summary>
    static DebugConsole() => StaticState.Register(() => OpenAtStart = false);

    /// <summary>
    /// One line of the list. Header and command rows leave Option and Value null, which makes
    /// Refresh pass over them and ValueRect return nothing for them.
    /// </summary>
    private sealed class Row
    {
        public required LayoutRect Rect;
        public DebugOption? Option;
        public UiText? Value;
        public UiImage? ValueBack;
    }

    /// <summary>
    /// Filled once in BuildPanel. A row's index here is the number that _firstRow and the page
    /// arithmetic count in, so headers and commands take up places too.
    /// </summary>
    private readonly List<Row> _rows = new();
    private SceneObject _panel = null!;
    private UiText _page = null!;
    private UiText _message = null!;
    /// <summary>The first row shown; pages start at multiples of <see cref="RowsPerPage"/>, the wheel moves it by rows.</summary>
    private int _firstRow;
    /// <summary>
    /// Null means that no value is being typed, and OnUpdate then skips ReadTyping.
    /// </summary>
    private DebugOption? _editing;
    private string _buffer = "";

    /// <summary>
    /// Read from the panel itself, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsOpen => _panel.ActiveSelf;
    /// <summary>
    /// Rounds down, so after scrolling to first row 30 this is still page 1, shown as 2.
    /// </summary>
    public int PageIndex => _firstRow / RowsPerPage;
    public int FirstRow => _firstRow;
    /// <summary>
    /// Rounds up: 56 rows give 83 / 28 = 2 pages, 57 rows give 84 / 28 = 3. An empty list still
    /// counts as one page, which keeps the clamp in Turn valid.
    /// </summary>
    public int PageCount => Math.Max(1, (_rows.Count + RowsPerPage - 1) / RowsPerPage);
    public string Message => _message.Text;
    public DebugOption? Editing => _editing;

    /// <summary>The console's own canvas (kept across scene loads), hidden until F1.</summary>
    public static DebugConsole Build()
    {
        var canvas = UiBuild.Canvas("DebugConsole", SortingOrder);
        var console = canvas.SceneObject.AddComponent<DebugConsole>();
        // The panel has to exist before SetOpen, which reads and switches _panel.
        console.BuildPanel(canvas.SceneObject);
        console.SetOpen(OpenAtStart);
        return console;
    }

    /// <summary>
    /// Creates the frame, then the option rows, then the command rows, each group under its
    /// category header. A category that has both options and commands gets a header in each part.
    /// Layout comes last because it needs the full row list.
    /// </summary>
    private void BuildPanel(SceneObject root)
    {
        var back = UiBuild.FullImage("Panel", root, null, Panel);
        _panel = back.SceneObject;
        UiBuild.Text("Title", _panel, "Debug console  (F1 closes)", 54, UiBuild.TopLeft, new Vector2(330, -70), new Vector2(620, 80), Header)
            .Alignment = TextAlignment.MiddleLeft;
        _page = UiBuild.Text("Page", _panel, "", 40, UiBuild.TopRight, new Vector2(-250, -70), new Vector2(160, 70), Label);
        Button(_panel, "PageUp", "▲", UiBuild.TopRight, new Vector2(-130, -70), new Vector2(90, 80), () => Turn(-1));
        Button(_panel, "PageDown", "▼", UiBuild.TopRight, new Vector2(-40, -70), new Vector2(90, 80), () => Turn(1));
        _message = UiBuild.Text("Message", _panel, "", 40, UiBuild.Bottom, new Vector2(0, 90), new Vector2(1060, 100), Header);
        _message.WordWrap = true;

        var options = DebugOptions.Current;
        foreach (var category in options.Options.Select(o => o.Category).Distinct())
        {
            AddHeader(category);
            foreach (var o in options.Options.Where(o => o.Category == category)) AddOption(o);
        }
        foreach (var category in options.Commands.Select(c => c.Category).Distinct())
        {
            AddHeader(category);
            foreach (var c in options.Commands.Where(c => c.Category == category)) AddCommand(c);
        }
        Layout();
    }

    private LayoutRect NewRow(string name)
    {
        var rect = UiBuild.Node(name, _panel, UiBuild.Top, Vector2.Zero, new Vector2(1080, RowHeight - 8));
        return rect;
    }

    private void AddHeader(string category)
    {
        var rect = NewRow("Header " + category);
        UiBuild.Text("Label", rect.SceneObject, category, 44, new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(600, 60), Header)
            .Alignment = TextAlignment.MiddleLeft;
        _rows.Add(new Row { Rect = rect });
    }

    private void AddOption(DebugOption o)
    {
        var rect = NewRow("Option " + o.Name);
        var row = rect.SceneObject;
        UiBuild.Text("Label", row, o.Name, 40, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(560, 60), Label)
            .Alignment = TextAlignment.MiddleLeft;
        // The label starts empty; Refresh writes the value into it once the row is active and the
        // console open.
        var valueButton = Button(row, "Value", "", new Vector2(1f, 0.5f), new Vector2(-330, 0), new Vector2(260, 60),
            () => ValueClicked(o));
        // Any type other than bool is treated as a number, here and in ValueClicked. Step has
        // branches for int and float, so a further numeric type would need one there.
        var numeric = o.ValueType != typeof(bool);
        if (numeric)
        {
            Button(row, "Minus", "−", new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(90, 60), () => Step(o, -1));
            Button(row, "Plus", "+", new Vector2(1f, 0.5f), new Vector2(-50, 0), new Vector2(90, 60), () => Step(o, 1));
        }
        // The value text is the label that Button puts under the value button, and the back image
        // is the one Refresh tints to show on, off or editing.
        _rows.Add(new Row
        {
            Rect = rect, Option = o, Value = valueButton.SceneObject.GetComponentInChildren<UiText>(),
            ValueBack = valueButton.TargetGraphic as UiImage,
        });
    }

    private void AddCommand(DebugCommand c)
    {
        var rect = NewRow("Command " + c.Name);
        Button(rect.SceneObject, "Run", c.Name, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(560, 60), () =>
        {
            // The message is written once the command has returned, so a command that throws isn't
            // reported as run.
            c.Run();
            _message.Text = $"Ran {c.Name}.";
        });
        _rows.Add(new Row { Rect = rect });
    }

    private static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        // The graphic of the built button must be a UiImage, or the cast below throws. The text is
        // added as a child, where AddOption looks for it.
        var b = UiBuild.Button(name, parent, null, anchor, position, size, onClick);
        ((UiImage)b.TargetGraphic!).Color = ButtonColor;
        UiBuild.Text("Text", b.SceneObject, label, 40, UiBuild.Center, Vector2.Zero, size, Label);
        return b;
    }

    /// <summary>
    /// Activates the rows from _firstRow up to RowsPerPage of them and stacks them from the top:
    /// the first at -190, the second at -260, the 28th at -190 - 27 * 70 = -2080. The rest are
    /// switched off, which also takes them out of Refresh. It doesn't write values, so Turn and
    /// Scroll call Refresh after it.
    /// </summary>
    private void Layout()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var onPage = i >= _firstRow && i < _firstRow + RowsPerPage;
            _rows[i].Rect.SceneObject.SetActive(onPage);
            if (onPage)
                _rows[i].Rect.Place(UiBuild.Top, new Vector2(0, FirstRowY - (i - _firstRow) * RowHeight), new Vector2(1080, RowHeight - 8), UiBuild.Center);
        }
        _page.Text = $"{PageIndex + 1}/{PageCount}";
    }

    /// <summary>
    /// Logs when the state changes, not on a repeated call. Closing drops a half-typed value, so it
    /// can't be committed at the next opening; opening refreshes at once, so that old values aren't
    /// shown.
    /// </summary>
    public void SetOpen(bool open)
    {
        if (open != _panel.ActiveSelf) EngineLog.Info(open ? "Debug console opened." : "Debug console closed.");
        _panel.SetActive(open);
        if (!open) CancelEdit();
        if (open) Refresh();
    }

    public void Turn(int pages)
    {
        // Counts from the current page and lands on a page start, even after scrolling: from first
        // row 30, one page on is 56 (given a third page) and one page back is 0. The clamp holds
        // it at the first and last page.
        _firstRow = Math.Clamp(PageIndex + pages, 0, PageCount - 1) * RowsPerPage;
        EngineLog.Info($"Debug console page {PageIndex + 1}.");
        Layout();
        Refresh();
    }

    /// <summary>Moves the rows by a number of rows (positive: further down the list), stopping at either end.</summary>
    public void Scroll(int rows)
    {
        // With 60 rows this is 32, so scrolling down 3 from row 30 stops at 32. From the last
        // page, which starts at 56, the limit becomes 56 and the list stays put instead of jumping
        // back.
        var last = Math.Max(0, _rows.Count - RowsPerPage);
        // Down stops once the last row shows (a page turned to the end may already be past that point).
        var to = rows > 0 ? Math.Min(_firstRow + rows, Math.Max(last, _firstRow)) : Math.Max(0, _firstRow + rows);
        if (to == _firstRow) return;
        _firstRow = to;
        EngineLog.Info($"Debug console scrolled to row {_firstRow + 1}.");
        Layout();
        Refresh();
    }

    /// <summary>Shows the page that holds the option and returns its value's screen point, for clicks.</summary>
    public LayoutRect? ValueRect(string optionName)
    {
        var i = _rows.FindIndex(r => r.Option?.Name == optionName);
        if (i < 0) return null;
        // Moves to the page start when the row is out of view: row 40 gives 40 / 28 * 28 = 28. A
        // row already in view leaves the scroll position alone.
        if (i < _firstRow || i >= _firstRow + RowsPerPage) { _firstRow = i / RowsPerPage * RowsPerPage; Layout(); }
        return _rows[i].Value?.SceneObject.GetComponent<LayoutRect>();
    }

    /// <summary>
    /// A boolean flips at once. A number opens an edit with an empty buffer, so typing replaces the
    /// old value and doesn't extend it; clicking another number during an edit drops what was typed
    /// for the first.
    /// </summary>
    private void ValueClicked(DebugOption o)
    {
        if (o.ValueType == typeof(bool))
        {
            o.BoxedValue = !(bool)o.BoxedValue;
            _message.Text = $"{o.Name} = {o.Text}";
            Refresh();
            return;
        }
        _editing = o;
        _buffer = "";
        EngineLog.Info($"Debug console: editing {o.Name}.");
        _message.Text = $"Type a new {o.Name}, then Enter (Escape cancels).";
        Refresh();
    }

    /// <summary>
    /// Changes the value by a whole 1 for floats as well as ints; finer values have to be typed.
    /// The message reads the option after the write, so it shows what the option now holds.
    /// </summary>
    private void Step(DebugOption o, int by)
    {
        if (o is DebugOption<int> i) i.Value += by;
        else if (o is DebugOption<float> f) f.Value += by;
        _message.Text = $"{o.Name} = {o.Text}";
        Refresh();
    }

    /// <summary>Commits typed text; text that is not a number of the option's kind changes nothing.</summary>
    public bool Commit(string text)
    {
        var o = _editing;
        if (o is null) return false;
        // The edit ends before the text is tried, so refused text closes it too and the value must
        // be clicked again. Without an edit under way the method returns false and changes
        // nothing.
        _editing = null;
        _buffer = "";
        var ok = o.TrySetText(text);
        EngineLog.Info(ok ? $"Debug console: {o.Name} = {o.Text}." : $"Debug console: \"{text}\" refused for {o.Name}.");
        _message.Text = ok
            ? $"{o.Name} = {o.Text}"
            : $"\"{text}\" is not {(o.ValueType == typeof(int) ? "a whole number" : "a number")}; {o.Name} stays {o.Text}.";
        Refresh();
        return ok;
    }

    private void CancelEdit()
    {
        _editing = null;
        _buffer = "";
    }

    protected override void OnUpdate()
    {
        // The toggle is checked before the early return, since it must work while the console is
        // closed; the other keys are ignored then.
        if (Input.GetKeyDown(ToggleKey)) SetOpen(!IsOpen);
        if (!IsOpen) return;
        if (Input.GetKeyDown("PageDown")) Turn(1);
        if (Input.GetKeyDown("PageUp")) Turn(-1);
        // A notch away from the user scrolls up, towards the first rows.
        var wheel = Input.ScrollDelta;
        // The sign turns because a positive wheel means up, while Scroll counts downwards: 1 gives
        // -3 rows. A small movement such as 0.1 rounds to 0 rows, and Scroll then returns without
        // doing anything.
        if (wheel != 0) Scroll(-(int)MathF.Round(wheel * RowsPerWheelNotch));
        if (_editing is not null) ReadTyping();
        Refresh();
    }

    /// <summary>
    /// Collects characters from the main keys and the number pad without judging them, so "1-2" can
    /// stand in the buffer; TrySetText decides when Enter commits it. Escape is tested before
    /// Enter, so it wins if both go down in one frame.
    /// </summary>
    private void ReadTyping()
    {
        for (var d = 0; d <= 9; d++)
            if (Input.GetKeyDown("D" + d) || Input.GetKeyDown("NumPad" + d)) _buffer += d.ToString(CultureInfo.InvariantCulture);
        if (Input.GetKeyDown("OemMinus") || Input.GetKeyDown("Subtract")) _buffer += "-";
        if (Input.GetKeyDown("OemPeriod") || Input.GetKeyDown("Decimal")) _buffer += ".";
        if (Input.GetKeyDown("Back") && _buffer.Length > 0) _buffer = _buffer[..^1];
        if (Input.GetKeyDown("Escape"))
        {
            // The name has to be read before CancelEdit sets _editing to null.
            _message.Text = $"{_editing!.Name} unchanged.";
            CancelEdit();
        }
        else if (Input.GetKeyDown("Enter")) Commit(_buffer);
    }

    /// <summary>Values are read from the store every frame the console is open: nothing here caches them.</summary>
    private void Refresh()
    {
        foreach (var r in _rows)
        {
            // Rows off the page are skipped, so the work per frame covers the visible options
            // alone.
            if (r.Option is null || r.Value is null || !r.Rect.SceneObject.ActiveSelf) continue;
            var editing = ReferenceEquals(r.Option, _editing);
            if (r.Option.ValueType == typeof(bool))
            {
                var on = (bool)r.Option.BoxedValue;
                r.Value.Text = on ? "ON" : "OFF";
                if (r.ValueBack is not null) r.ValueBack.Color = on ? OnColor : OffColor;
            }
            else
            {
                // During an edit the buffer replaces the stored value, with a trailing underscore
                // as the cursor: "12" shows as "12_".
                r.Value.Text = editing ? _buffer + "_" : r.Option.Text;
                if (r.ValueBack is not null) r.ValueBack.Color = editing ? EditColor : ButtonColor;
            }
        }
    }
}
