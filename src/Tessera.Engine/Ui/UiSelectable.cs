namespace Tessera.Engine;

/// <summary>
/// Base of pressable elements. A press that lands on this element (or on a graphic below it in the hierarchy)
/// presses it; releasing over the same element clicks it. It reacts only while it, its object and every canvas
/// group above it are interactable. While pressed its target graphic is tinted and the element shrinks a
/// little; while not interactable it is tinted with <see cref="DisabledColor"/>.
/// </summary>
public abstract class UiSelectable : SceneComponent
{
    private UiGraphic? _target;
    private float _scale = 1f;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target is not null && _target.IsAlive ? _target : _target = SceneObject.GetComponent<UiGraphic>();
        set => _target = value;
    }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Scale while held down (render only; 1 turns the effect off).</summary>
    public float PressedScale { get; set; } = 0.94f;
    /// <summary>Tint while a mouse rests over it (render only); none keeps the normal colour.</summary>
    public Color? HoverColor { get; set; }
    /// <summary>Scale while a mouse rests over it (render only; 1 turns the effect off).</summary>
    public float HoverScale { get; set; } = 1.05f;

    /// <summary>True while a mouse (not a finger) rests over this element and nothing is held elsewhere.</summary>
    public bool IsHovered => ReferenceEquals(UiSystem.Hovered, this);

    /// <summary>True while a press that started on this element is held and the pointer is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Own flag, active and enabled, and no non-interactable canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal abstract void OnClicked();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyVisuals(snap: true);
    }

    protected internal override void OnLateUpdate() => ApplyVisuals(snap: false);

    private void ApplyVisuals(bool snap)
    {
        var g = TargetGraphic;
        var interactable = IsInteractable();
        var hovered = interactable && !IsPressed && IsHovered;
        if (g is not null) g.StateTint = !interactable ? DisabledColor : IsPressed ? PressedColor : hovered ? HoverColor ?? NormalColor : NormalColor;
        var target = IsPressed && interactable ? PressedScale : hovered ? HoverScale : 1f;
        var k = snap ? 1f : 1f - MathF.Exp(-Time.UnscaledDeltaTime * 30f);
        _scale += (target - _scale) * k;
        if (MathF.Abs(_scale - target) < 0.001f) _scale = target;
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (rect is not null) rect.VisualScale = _scale;
    }
}

