/*
 * Keeps the editor's keyboard focus in one static reference, so a single field at a time reads
 * typed input. Focus takes it over from the previous holder, Blur gives it up, and OnUpdate
 * returns at once in a field that doesn't hold it. Every change ends in Redraw, which rebuilds the
 * label from the stored text plus a caret that never becomes part of that text.
 */
using Tessera.Engine;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// A one-line text input: a click gives it the keyboard, typed characters go in, Backspace removes the last,
/// Enter, Escape, Tab or a click elsewhere let go. The text is taken as typed; the buttons that use it parse it.
/// </summary>
public sealed class EditorTextField : SceneComponent
{
    public static EditorTextField? Focused { get; private set; }

    static EditorTextField() => StaticState.Register(() => Focused = null);

    public UiText Label = null!;
    public UiImage Back = null!;
    public LayoutRect Rect = null!;
    public string FieldName = "";
    public int MaxLength = 11;
    public Color IdleColor = Color.White, FocusColor = Color.White;

    private string _text = "";
    private float _blink;

    public string Text
    {
        get => _text;
        set
        {
            // With MaxLength at 11, a 14-character value keeps its first 11.
            _text = value.Length > MaxLength ? value[..MaxLength] : value;
            Redraw();
        }
    }

    public bool HasFocus => Focused == this;

    public void Focus()
    {
        if (Focused == this) return;
        // The old holder must let go before the reference moves: Blur does nothing once Focused is
        // another field, which would leave the old one drawn as focused.
        Focused?.Blur();
        Focused = this;
        _blink = 0;
        EngineLog.Info($"Level editor: typing into {FieldName}.");
        Redraw();
    }

    public void Blur()
    {
        if (Focused != this) return;
        Focused = null;
        Redraw();
    }

    protected override void OnUpdate()
    {
        if (!HasFocus) return;
        if (Input.GetPointerDown() && !Rect.ContainsScreenPoint(Input.PointerPosition))
        {
            Blur();
            return;
        }
        foreach (var c in Input.TypedText)
        {
            if (c == '\b') { if (_text.Length > 0) _text = _text[..^1]; }
            else if (!char.IsControl(c) && _text.Length < MaxLength) _text += c;
        }
        if (Input.GetKeyDown("Enter") || Input.GetKeyDown("Escape") || Input.GetKeyDown("Tab")) Blur();
        _blink += Time.UnscaledDeltaTime;
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (Focused == this) Focused = null;
    }

    private void Redraw()
    {
        if (Label is null) return;
        // The caret shows for the first 0.6 of each second: a _blink of 2.7 leaves 0.7, so a space
        // takes its place.
        var caret = HasFocus && (_blink % 1f) < 0.6f ? "|" : (HasFocus ? " " : "");
        Label.Text = _text + caret;
        if (Back is not null) Back.Color = HasFocus ? FocusColor : IdleColor;
    }
}
