using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The root of an interface tree. A screen canvas covers the screen and scales its content so that the
/// reference height (2436 canvas units) fills the screen's height; its width follows the screen's aspect.
/// Canvases draw after the world, in sorting order (ties: the order they were enabled); inside a canvas,
/// elements draw in hierarchy order, so the last drawn is on top and receives the press. A canvas below another
/// canvas draws inline with its parent unless it overrides sorting; disabling it hides its tree and stops its
/// presses. A world-space canvas lives in the world: its rectangle is its own size in world units (times the
/// transform's scale) and it is drawn through the main camera.
/// </summary>
public sealed class Canvas : SceneComponent
{
    private static readonly List<Canvas> EnabledCanvases = new();
    private static long _sequence;

    static Canvas() => StaticState.Register(() => { EnabledCanvases.Clear(); _sequence = 0; ScreenInsetBottom = 0; });

    /// <summary>
    /// Screen pixels at the bottom kept free for something drawn over the game (a banner): screen canvases fit
    /// into the rest of the screen unless they set <see cref="IgnoreScreenInset"/>.
    /// </summary>
    public static float ScreenInsetBottom { get; set; }

    /// <summary>This screen canvas covers the whole screen, inset or not (what draws in the inset itself).</summary>
    public bool IgnoreScreenInset { get; set; }

    private float Inset => IgnoreScreenInset ? 0f : Math.Clamp(ScreenInsetBottom, 0f, Device.ScreenHeight * 0.5f);

    public static readonly Vector2 DefaultReferenceResolution = new(1125, 2436);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas with this set sorts on its own instead of drawing inline with its parent.</summary>
    public bool OverrideSorting { get; set; }
    internal long Sequence { get; private set; }

    /// <summary>Enabled canvases on active objects, in enable order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => EnabledCanvases;

    /// <summary>Screen pixels per canvas unit for a screen canvas (matched on height).</summary>
    public float ScaleFactor => ReferenceResolution.Y <= 0 ? 1f : (Device.ScreenHeight - Inset) / ReferenceResolution.Y;

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
                return SceneObject.GetComponent<LayoutRect>()?.SizeDelta ?? Vector2.Zero;
            var s = ScaleFactor;
            return s <= 0 ? Vector2.Zero : new Vector2(Device.ScreenWidth / s, (Device.ScreenHeight - Inset) / s);
        }
    }

    /// <summary>True when no object above carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public LayoutRect Rect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnEnable()
    {
        Sequence = ++_sequence;
        EnabledCanvases.Add(this);
        Input.InterfaceHitTest ??= UiSystem.IsBlockingAt;
        UpdatePlacement();
    }

    protected internal override void OnDisable() => EnabledCanvases.Remove(this);

    /// <summary>A root screen canvas sits at the screen's centre with its scale factor; others are left alone.</summary>
    internal void UpdatePlacement()
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !IsRootCanvas)
        {
            if (rect is not null) rect.DrivingCanvas = null;
            return;
        }
        if (rect is not null)
        {
            rect.DrivingCanvas = this;
            rect.Pivot = new Vector2(0.5f, 0.5f);
        }
        var s = ScaleFactor;
        var inset = Inset;
        Transform.LocalPosition = new Vector3(Device.ScreenWidth * 0.5f, inset + (Device.ScreenHeight - inset) * 0.5f, 0);
        Transform.LocalScale = new Vector3(s, s, 1);
        Transform.LocalRotationZ = 0;
    }

    /// <summary>Canvas units at a screen point (origin at the canvas centre, as anchored positions of a centred child).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        UpdatePlacement();
        var m = UiMath.LocalToScreen(SceneObject);
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;
    }
}

