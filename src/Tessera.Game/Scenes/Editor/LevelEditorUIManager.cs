/*
 * Lays out the editor's two control bars in code and keeps them in step with the editor and the
 * bot. Build creates the canvas, fills both bars and then subscribes to the events, because the
 * handlers write to the controls. From there control runs two ways: presses go to the editor or
 * the bot, and their events come back through Sync, ShowProgress, ShowResults and Say. The brush
 * buttons call the editor directly, while save, load and win-rate presses pass through handlers
 * here that read the text fields. The toggles share the _syncing flag, which mutes their listener
 * during a load.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Screens;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// The editor's controls on the engine's interface layer: the layer toggles and the preview toggle, the brush
/// buttons, the tile-count indicator, the save, load and icon-count fields, the bot's win rate with its progress
/// bar, and a message line for what the last action did.
/// </summary>
public sealed class LevelEditorUIManager : MonoSingleton<LevelEditorUIManager>
{
    public const int SortingOrder = 100;
    /// <summary>Canvas units above and below the grid taken by the bars.</summary>
    public const float TopBarHeight = 400f, BottomPanelHeight = 780f;

    public static readonly Color Green = Color.FromHex("#46C15A");
    public static readonly Color Grey = Color.FromHex("#7C8496");
    private static readonly Color Ink = Color.FromHex("#E9ECF5");
    private static readonly Color Dim = Color.FromHex("#9AA3B8");
    private static readonly Color Accent = Color.FromHex("#F2B544");
    private static readonly Color PanelColor = Color.FromHex("#1E2638");
    private static readonly Color ButtonColor = Color.FromHex("#3A4766");
    private static readonly Color FieldColor = Color.FromHex("#F4F1EA");
    private static readonly Color FieldFocus = Color.FromHex("#FFF4C8");
    private static readonly Color FieldInk = Color.FromHex("#2B2140");

    /// <summary>
    /// The position in the list is the layer index, and the entry at LayerCount is the preview.
    /// BuildTop adds them in that order, and the key handler and ToggleChanged rely on it.
    /// </summary>
    public readonly List<UiToggle> Toggles = new();
    public EditorTextField SaveLevelId = null!, LoadLevelId = null!, UniqueTileCountText = null!;
    public UiImage GreenDot = null!;
    public UiText TileCountText = null!, MessageText = null!, WinRateText = null!, ProgressText = null!;
    public UiImage ProgressFill = null!;
    public SceneObject ProgressBar = null!;
    public UiButton PlusButton = null!, MinusButton = null!, SaveButton = null!, LoadButton = null!, WinRateButton = null!;

    private LevelEditorManager _editor = null!;
    private EditorWinRate _bot = null!;
    /// <summary>
    /// While true, ToggleChanged returns at once, so a load can switch toggles off without the
    /// group rule turning one back on.
    /// </summary>
    private bool _syncing;
    /// <summary>
    /// The indicator state last logged. It is null before the first Sync, and null differs from
    /// both true and false, so the first state is logged too.
    /// </summary>
    private bool? _shownGreen;

    public static LevelEditorUIManager Build(LevelEditorManager editor, EditorWinRate bot)
    {
        var canvas = UiBuild.Canvas("EditorUI", SortingOrder);
        var ui = canvas.SceneObject.AddComponent<LevelEditorUIManager>();
        // Both references must be set before the bars are built: BuildTop reads LayerCount, and
        // BuildBottom takes the brush handlers from the editor.
        ui._editor = editor;
        ui._bot = bot;
        ui.BuildTop(canvas.SceneObject);
        ui.BuildBottom(canvas.SceneObject);
        editor.Changed += ui.Sync;
        editor.Said += ui.Say;
        // Goes through IsOn rather than SetIsOnWithoutNotify, so a key press runs ToggleChanged
        // just as a click does.
        editor.ToggleKeyPressed += i => ui.Toggles[i].IsOn = true;
        // A function rather than a value, so the editor gets the focus state at the moment it
        // asks.
        editor.KeyboardTaken = () => EditorTextField.Focused is not null;
        bot.ProgressChanged += ui.ShowProgress;
        bot.Finished += ui.ShowResults;
        // The events report later changes, so the starting state is drawn by hand: dot, tile count
        // and brush colours here, then the progress bar by the next call.
        ui.Sync();
        ui.ShowProgress();
        return ui;
    }

    private void BuildTop(SceneObject root)
    {
        // The position is the bar's centre: -400 / 2 + 10 = -190 with a height of 380 covers 0 to
        // -380, which leaves 20 units of TopBarHeight free towards the grid.
        var bar = UiBuild.Image("TopBar", root, "editor_panel", UiBuild.Top, new Vector2(0, -TopBarHeight / 2 + 10), new Vector2(1105, TopBarHeight - 20), PanelColor);
        bar.Type = ImageType.Sliced;
        bar.Border = new Vector4(40);
        var top = bar.SceneObject;
        UiBuild.Text("Title", top, "LEVEL EDITOR", 66, UiBuild.TopLeft, new Vector2(290, -80), new Vector2(520, 90), Ink)
            .Alignment = TextAlignment.MiddleLeft;
        GreenDot = UiBuild.Image("GreenDot", top, "editor_dot", UiBuild.TopRight, new Vector2(-330, -80), new Vector2(72, 72), Grey);
        TileCountText = UiBuild.Text("TileCount", top, "", 48, UiBuild.TopRight, new Vector2(-150, -80), new Vector2(280, 80), Ink);
        TileCountText.Alignment = TextAlignment.MiddleLeft;
        UiBuild.Text("LayersLabel", top, "LAYER", 38, UiBuild.TopLeft, new Vector2(100, -245), new Vector2(160, 60), Dim);
        // Runs one step past the last layer, and that extra step makes the preview toggle. Layers
        // sit 100 apart from x = 215, so the seventh is centred at 815 and ends at 859. The
        // preview is fixed at 985 and starts at 890, so an eighth layer, centred at 915, would
        // overlap it.
        for (var i = 0; i <= _editor.LayerCount; i++)
        {
            var preview = i == _editor.LayerCount;
            var x = preview ? 985f : 215f + i * 100f;
            var w = preview ? 190f : 88f;
            var label = preview ? "VIEW" : (i + 1).ToString(CultureInfo.InvariantCulture);
            Toggles.Add(Toggle(top, preview ? "PreviewToggle" : $"LayerToggle{i + 1}", label, new Vector2(x, -245), new Vector2(w, 110), i));
        }
    }

    private UiToggle Toggle(SceneObject parent, string name, string label, Vector2 position, Vector2 size, int index)
    {
        var back = UiBuild.Image(name, parent, "editor_button", UiBuild.TopLeft, position, size, ButtonColor);
        back.Type = ImageType.Sliced;
        back.Border = new Vector4(30);
        var check = UiBuild.Image("On", back.SceneObject, "editor_button", UiBuild.Center, Vector2.Zero, size, Accent);
        check.Type = ImageType.Sliced;
        check.Border = new Vector4(30);
        // The mark covers the whole toggle, so it must let presses through to the background
        // image, which is the toggle's target.
        check.RaycastTarget = false;
        UiBuild.Text("Label", back.SceneObject, label, 46, UiBuild.Center, Vector2.Zero, size - new Vector2(16, 16), Ink);
        var t = back.SceneObject.AddComponent<UiToggle>();
        t.TargetGraphic = back;
        t.Checkmark = check;
        // The listener captures the index parameter, which is separate for each call. Capturing
        // the loop variable in BuildTop would give every toggle the same final value.
        t.OnValueChanged.AddListener(on => ToggleChanged(index, on));
        return t;
    }

    /// <summary>One toggle of the group is on at a time; clicking the one that is on keeps it on.</summary>
    private void ToggleChanged(int index, bool on)
    {
        if (_syncing) return;
        if (!on)
        {
            // A click has switched off the toggle that stands for the editor's present state, so
            // it is put back silently. The layer case needs that layer to be selected, active and
            // not in preview; the other case is the preview itself. The layer list is indexed only
            // after the index has matched the selected layer.
            if (_editor.SelectedLayerId == index && !_editor.Previewing && _editor.tileLayers[index].IsActive
                || index == _editor.LayerCount && _editor.Previewing)
                Toggles[index].SetIsOnWithoutNotify(true);
            return;
        }
        // The others are cleared silently and before the editor is told. With a notification, the
        // old toggle would enter the branch above while the editor still held the old state, and
        // would be switched on again.
        for (var i = 0; i < Toggles.Count; i++)
            if (i != index) Toggles[i].SetIsOnWithoutNotify(false);
        _editor.OnLayerToggleChecked(index);
        EngineLog.Info(index == _editor.LayerCount ? "Level editor: preview." : $"Level editor: layer {index + 1}.");
    }

    private void BuildBottom(SceneObject root)
    {
        // Mirrors the top bar: a centre at 780 / 2 - 10 = 380 with a height of 760 covers 0 to
        // 760, which leaves 20 units free below the grid.
        var panel = UiBuild.Image("BottomPanel", root, "editor_panel", UiBuild.Bottom, new Vector2(0, BottomPanelHeight / 2 - 10), new Vector2(1105, BottomPanelHeight - 20), PanelColor);
        panel.Type = ImageType.Sliced;
        panel.Border = new Vector4(40);
        var p = panel.SceneObject;

        // Row 1: brush and icon count.
        Label(p, "BRUSH", new Vector2(95, -85));
        PlusButton = Button(p, "PlusButton", "+  PLUS", new Vector2(320, -85), new Vector2(250, 110), _editor.OnPlusButtonClicked);
        MinusButton = Button(p, "MinusButton", "−  MINUS", new Vector2(590, -85), new Vector2(250, 110), _editor.OnMinusButtonClicked);
        Label(p, "ICONS", new Vector2(815, -85));
        // Kept as text like the id fields. It is handed over or parsed when a save or a bot run
        // starts, not while typing.
        UniqueTileCountText = Field(p, "IconCountField", "Icon count", "7", new Vector2(975, -85), new Vector2(170, 110));

        // Row 2: save and load by id.
        Label(p, "SAVE ID", new Vector2(95, -230));
        SaveLevelId = Field(p, "SaveIdField", "Save id", "", new Vector2(290, -230), new Vector2(200, 110));
        SaveButton = Button(p, "SaveButton", "SAVE", new Vector2(475, -230), new Vector2(150, 110), OnSaveButtonPressed);
        Label(p, "LOAD ID", new Vector2(640, -230));
        LoadLevelId = Field(p, "LoadIdField", "Load id", "", new Vector2(830, -230), new Vector2(200, 110));
        LoadButton = Button(p, "LoadButton", "LOAD", new Vector2(1010, -230), new Vector2(150, 110), OnLoadButtonPressed);

        // Row 3: the bot.
        WinRateButton = Button(p, "WinRateButton", "BOT WIN RATE", new Vector2(210, -375), new Vector2(360, 110), OnWinRateButtonPressed);
        // The scene object is kept rather than the image, because ShowProgress switches the track
        // on and off together with the fill and text parented to it.
        ProgressBar = UiBuild.Image("Progress", p, "ui_bar_track", UiBuild.TopLeft, new Vector2(745, -375), new Vector2(640, 70)).SceneObject;
        ProgressFill = UiBuild.Image("Fill", ProgressBar, "ui_bar_fill_gift", UiBuild.Center, Vector2.Zero, new Vector2(620, 52));
        ProgressFill.Type = ImageType.Filled;
        ProgressFill.FillOrigin = FillOrigin.Left;
        ProgressText = UiBuild.Text("ProgressText", ProgressBar, "", 36, UiBuild.Center, Vector2.Zero, new Vector2(600, 60), Color.White, FieldInk);
        WinRateText = UiBuild.Text("WinRate", p, "Win rate of the drawn layout: not measured yet.", 40, UiBuild.TopLeft, new Vector2(552, -490), new Vector2(1030, 90), Ink);
        WinRateText.Alignment = TextAlignment.MiddleLeft;
        WinRateText.WordWrap = true;

        MessageText = UiBuild.Text("Message", p, "Paint with the left button. E plus, R minus, 1–7 layers, 8 or 0 preview.", 38,
            UiBuild.TopLeft, new Vector2(552, -640), new Vector2(1030, 150), Accent);
        MessageText.Alignment = TextAlignment.MiddleLeft;
        MessageText.WordWrap = true;
    }

    private static void Label(SceneObject parent, string text, Vector2 position) =>
        UiBuild.Text("Label " + text, parent, text, 34, UiBuild.TopLeft, position, new Vector2(150, 60), Dim);

    /// <summary>
    /// The target graphic must be a UiImage: it is cast here, and Sync casts it again to recolour
    /// the two brush buttons.
    /// </summary>
    private static UiButton Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var b = UiBuild.Button(name, parent, "editor_button", UiBuild.TopLeft, position, size, onClick);
        var img = (UiImage)b.TargetGraphic!;
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(30);
        img.Color = ButtonColor;
        UiBuild.Text("Label", b.SceneObject, label, 42, UiBuild.Center, Vector2.Zero, size - new Vector2(24, 20), Ink);
        return b;
    }

    private static EditorTextField Field(SceneObject parent, string name, string fieldName, string text, Vector2 position, Vector2 size)
    {
        var field = null as EditorTextField;
        // The field component lives on the button's own object, so the button has to exist first.
        // The click handler therefore captures the variable, which is filled in below before a
        // press can arrive.
        var b = UiBuild.Button(name, parent, "editor_field", UiBuild.TopLeft, position, size, () => field!.Focus());
        var img = (UiImage)b.TargetGraphic!;
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(24);
        // Keeps the box at full size when pressed, so it behaves as a text box and not as a
        // button.
        b.PressedScale = 1f;
        field = b.SceneObject.AddComponent<EditorTextField>();
        field.FieldName = fieldName;
        field.Back = img;
        field.Rect = b.SceneObject.GetComponent<LayoutRect>()!;
        field.IdleColor = FieldColor;
        field.FocusColor = FieldFocus;
        field.Label = UiBuild.Text("Text", b.SceneObject, "", 48, UiBuild.Center, Vector2.Zero, size - new Vector2(24, 16), FieldInk);
        field.Text = text;
        return field;
    }

    public void OnSaveButtonPressed()
    {
        // Releases the keyboard, which the editor sees as taken for as long as a field has the
        // focus.
        EditorTextField.Focused?.Blur();
        // Both texts are passed on as typed; nothing is parsed or checked here.
        _editor.SaveLayout(SaveLevelId.Text, UniqueTileCountText.Text);
    }

    public void OnLoadButtonPressed()
    {
        EditorTextField.Focused?.Blur();
        // A null result leaves the fields and toggles as they were.
        if (_editor.LoadLayout(LoadLevelId.Text) is not { } layout) return;
        // The fields follow what was loaded, so saving it again keeps its id and icon count.
        SaveLevelId.Text = LoadLevelId.Text.Trim();
        UniqueTileCountText.Text = layout.uniqueIconCount.ToString(CultureInfo.InvariantCulture);
        // Switching off the toggle of the current layer or preview would normally be undone by
        // ToggleChanged. The flag lets them all go off, so no toggle is on after a load.
        _syncing = true;
        foreach (var t in Toggles) t.IsOn = false;
        _syncing = false;
    }

    public void OnWinRateButtonPressed()
    {
        EditorTextField.Focused?.Blur();
        // Also stops a second run when this method is called other than through the button, which
        // ShowProgress disables during a run.
        if (_bot.Running) return;
        if (!LevelEditorManager.TryParseField(UniqueTileCountText.Text, "Icon count", out var icons, out var error))
        {
            Say(error + "; the bot did not run.");
            return;
        }
        var tiles = _editor.TileCount;
        // Zero tiles needs its own test, because 0 % groupSize is 0 and an empty board would pass
        // as whole groups. With a groupSize of 3, 9 tiles pass, while 10 leave a remainder of 1
        // and are refused.
        if (icons < 1 || tiles == 0 || tiles % _editor.groupSize != 0)
        {
            // When both conditions fail, the icon count is the one reported.
            Say(icons < 1
                ? $"Icon count must be at least 1 (got {icons}); the bot did not run."
                : $"The bot needs a whole number of groups of {_editor.groupSize} tiles (there are {tiles}).");
            return;
        }
        // The revision goes with the layout so that a later edit can be recognised: Sync and
        // ShowResults compare StartedAtRevision with the editor's current revision.
        _bot.Run(_editor.BuildLayout(0, icons), icons, _editor.Revision);
    }

    private void Say(string line)
    {
        MessageText.Text = line;
    }

    /// <summary>
    /// Redraws from the editor's current state rather than from what changed, so one handler serves
    /// every Changed event.
    /// </summary>
    private void Sync()
    {
        var green = _editor.IndicatorGreen;
        GreenDot.Color = green ? Green : Grey;
        // Changed can fire for each painted tile, so the line is logged when the colour flips and
        // not on every call.
        if (green != _shownGreen) EngineLog.Info($"Level editor: indicator {(green ? "green" : "grey")} at {_editor.TileCount} tiles.");
        _shownGreen = green;
        TileCountText.Text = $"{_editor.TileCount} tile{(_editor.TileCount == 1 ? "" : "s")}";
        ((UiImage)PlusButton.TargetGraphic!).Color = _editor.brushMode == BrushMode.Plus ? Accent.WithAlpha(1f) : ButtonColor;
        ((UiImage)MinusButton.TargetGraphic!).Color = _editor.brushMode == BrushMode.Minus ? Accent : ButtonColor;
        // Marks a measured rate as outdated once the drawing has moved on. Sync runs again with
        // each further edit, and the EndsWith test keeps the note from being added twice.
        if (_bot.Results is not null && _bot.StartedAtRevision != _editor.Revision && !WinRateText.Text.EndsWith(" (before the last edits)", StringComparison.Ordinal))
            WinRateText.Text += " (before the last edits)";
    }

    /// <summary>
    /// Serves both the start and the end of a run: when the bot is not running it hides the bar,
    /// enables the button and leaves the fill and text alone.
    /// </summary>
    private void ShowProgress()
    {
        ProgressBar.SetActive(_bot.Running);
        WinRateButton.Interactable = !_bot.Running;
        if (!_bot.Running) return;
        ProgressFill.FillAmount = _bot.Progress;
        ProgressText.Text = $"{_bot.Done} / {_bot.Total} games";
    }

    private void ShowResults()
    {
        ShowProgress();
        // The pattern fails for null and for an empty list alike, so r[0] below exists.
        if (_bot.Results is not { Count: > 0 } r)
        {
            WinRateText.Text = "The bot could not play this layout.";
            Say(_bot.Failure ?? "The bot stopped.");
            return;
        }
        // Rates are fractions shown as whole percentages: 0.734 becomes 73%. Math.Round takes
        // exact halves to the even number, so 0.125 becomes 12%. The number of deals is read from
        // the first result and stated for each model.
        WinRateText.Text = "Win rate: " + string.Join(", ",
            r.Select(m => $"{m.Model} {Math.Round(m.WinRate * 100).ToString(CultureInfo.InvariantCulture)}%")) +
            $"  ({r[0].Games} deals each)" + (_bot.StartedAtRevision != _editor.Revision ? " (before the last edits)" : "");
    }
}
