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

