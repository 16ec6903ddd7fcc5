using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A line (or lines) of text aligned inside its rectangle. <see cref="FontSize"/> is in canvas units, so it
/// scales with the canvas like everything else. Upper-casing and number formatting are the caller's business.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 60f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>
    /// Shrinks the text (never grows it) so that it fits the rectangle: its width, and with
    /// <see cref="WordWrap"/> also its height.
    /// </summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Breaks lines between words so that each fits the rectangle's width (see <see cref="UiTextWrap"/>).</summary>
    public bool WordWrap { get; set; }
    /// <summary>Drawn in the rounded display face (titles and buttons); the host falls back to the body face.</summary>
    public bool DisplayFont { get; set; }
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(4, -4);
}
