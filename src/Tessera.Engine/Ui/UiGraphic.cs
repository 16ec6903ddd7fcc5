using System.Numerics;

namespace Tessera.Engine;

/// <summary>Something drawn on a canvas inside its layout rectangle.</summary>
public abstract class UiGraphic : SceneComponent
{
    private LayoutRect? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether presses on this element stop here (and count as over the interface).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Tint set by a button's state (pressed, disabled); multiplies <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; set; } = Color.White;

    public LayoutRect Rect
    {
        get
        {
            if (_rect is not null && _rect.IsAlive) return _rect;
            return _rect = SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
        }
    }

    protected internal override void OnCreate() => _ = Rect;

    /// <summary>Sets only the alpha of <see cref="Color"/>.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillOrigin { Left, Right }

/// <summary>
/// A sprite (or a plain colour when no sprite is named) stretched over its rectangle. Filled images show the
/// left (or right) <see cref="FillAmount"/> of the sprite; sliced images keep their <see cref="Border"/> (in
/// sprite pixels, drawn as canvas units) unstretched.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Nine-slice border: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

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
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(4, -4);
}
