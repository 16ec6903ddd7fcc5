using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Walks the canvases in drawing order (the same order for drawing and for presses, so the element drawn last is
/// the one a press reaches) and routes the pointer to buttons. The host calls <see cref="ProcessPointer"/> right
/// after each frame's input snapshot; it also answers <see cref="Input.IsPointerOverInterface"/>.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> Roots = new();
    private static readonly List<UiDrawItem> HitScratch = new();
    private static UiSelectable? _pressed;

    private static UiSelectable? _hovered;
    private static Vector2 _hoverAt = new(float.NaN);
    private static int _hoverFrame;

    static UiSystem() => StaticState.Register(() =>
    {
        _pressed = null;
        _hovered = null;
        _hoverAt = new Vector2(float.NaN);
        _hoverFrame = 0;
        PressBeganOverInterface = false;
    });

    /// <summary>
    /// The pressable element a mouse rests over (none for a finger, and none while a press is held): buttons show
    /// their hover state from it.
    /// </summary>
    public static UiSelectable? Hovered => _hovered is not null && _hovered.IsAlive ? _hovered : null;

    /// <summary>True from a press that landed on the interface until the next press.</summary>
    public static bool PressBeganOverInterface { get; private set; }

    /// <summary>The element held down right now, if any.</summary>
    public static UiSelectable? Pressed => _pressed;

    /// <summary>Fills <paramref name="into"/> with every visible canvas element, back to front.</summary>
    public static void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        Roots.Clear();
        var all = Canvas.ActiveCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsRootCanvas || (c.OverrideSorting && !HiddenByParentCanvas(c))) Roots.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < Roots.Count; i++)
        {
            var c = Roots[i];
            var j = i - 1;
            while (j >= 0 && Compare(Roots[j], c) > 0) { Roots[j + 1] = Roots[j]; j--; }
            Roots[j + 1] = c;
        }
        for (var i = 0; i < Roots.Count; i++)
        {
            var root = Roots[i];
            root.UpdatePlacement();
            Matrix3x2 m;
            float ppu;
            if (root.IsRootCanvas && root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            {
                m = UiMath.Local(root.Transform);
                ppu = root.ScaleFactor;
            }
            else
            {
                m = UiMath.LocalToScreen(root.SceneObject);
                ppu = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
                if (root.Transform.LocalScale.X != 0) ppu /= MathF.Abs(root.Transform.LocalScale.X);
            }
            var (alpha, _, blocks) = GroupsAbove(root.Transform.Parent);
            Walk(root.SceneObject, m, alpha, blocks, ppu, true, into);
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private static bool HiddenByParentCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: false }) return true;
        return false;
    }

    private static (float Alpha, bool Interactable, bool Blocks) GroupsAbove(Transform? from)
    {
        float alpha = 1; bool inter = true, blocks = true;
        for (var t = from; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, inter, blocks);
    }

    private static void Walk(SceneObject o, Matrix3x2 parent, float alpha, bool blocks, float ppu, bool isRoot,
        List<UiDrawItem> into)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var comps = o.Components;
        LayoutRect? rect = null;
        CanvasGroup? group = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot:
                    if (!c.Enabled || c.OverrideSorting) return;
                    break;
                case LayoutRect r: rect = r; break;
                case CanvasGroup g: group = g; break;
            }
        }
        Matrix3x2 m;
        if (isRoot) m = parent;
        else
        {
            rect?.Sync();
            m = UiMath.Local(o.Transform, rect?.VisualScale ?? 1f) * parent;
        }
        if (group is { Enabled: true, IsAlive: true })
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGraphic g) into.Add(new UiDrawItem(g, null, m, alpha, blocks, ppu));
            else if (c is ParticleEmitter e) into.Add(new UiDrawItem(null, e, m, alpha, blocks, ppu));
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].SceneObject, m, alpha, blocks, ppu, false, into);
    }

    /// <summary>The top-most raycast target under a screen point whose groups block raycasts, or null.</summary>
    public static UiGraphic? RaycastTop(Vector2 screenPoint)
    {
        CollectDrawList(HitScratch);
        for (var i = HitScratch.Count - 1; i >= 0; i--)
        {
            var item = HitScratch[i];
            var g = item.Graphic;
            if (g is null || !g.RaycastTarget || !item.BlocksRaycasts) continue;
            if (UiMath.Contains(item.ToScreen, g.Rect.Rect, screenPoint)) { HitScratch.Clear(); return g; }
        }
        HitScratch.Clear();
        return null;
    }

    /// <summary>Whether a press at the screen point would land on the interface (the hook behind Input).</summary>
    public static bool IsBlockingAt(Vector2 screenPoint) => RaycastTop(screenPoint) is not null;

    /// <summary>The pressable element that owns a graphic: the graphic's own object or the nearest one above.</summary>
    public static UiSelectable? SelectableFor(UiGraphic? graphic)
    {
        for (var t = graphic?.Transform; t is not null; t = t.Parent)
        {
            // Index loop: a foreach over the component list would allocate on every hover test.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiSelectable s && s.IsActiveAndEnabled) return s;
            if (t.SceneObject.GetComponent<Canvas>() is { } cv && cv.IsRootCanvas) break;
        }
        return null;
    }

    /// <summary>Presses and clicks for this frame's pointer transition.</summary>
    public static void ProcessPointer(PointerInput input)
    {
        if (_pressed is not null && !_pressed.IsAlive) _pressed = null;
        UpdateHover(input);
        if (input.PressedThisFrame)
        {
            var hit = RaycastTop(input.Position);
            PressBeganOverInterface = hit is not null;
            var s = SelectableFor(hit);
            _pressed = s is not null && s.IsInteractable() ? s : null;
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        else if (input.ReleasedThisFrame)
        {
            var p = _pressed;
            _pressed = null;
            if (p is null) return;
            p.IsPressed = false;
            if (SelectableFor(RaycastTop(input.Position)) == p && p.IsInteractable()) p.OnClicked();
        }
        else if (_pressed is not null && input.Held)
        {
            _pressed.IsPressed = SelectableFor(RaycastTop(input.Position)) == _pressed && _pressed.IsInteractable();
        }
    }

    // Asked when the mouse moved, and every few frames for an interface that moved under a still mouse; a still
    // frame in between costs nothing.
    private static void UpdateHover(PointerInput input)
    {
        if (input.IsTouch || input.Held)
        {
            _hovered = null;
            return;
        }
        var p = input.Position;
        var moved = p != _hoverAt;
        if (!moved && (++_hoverFrame & 7) != 0) return;
        _hoverAt = p;
        var s = SelectableFor(RaycastTop(p));
        _hovered = s is not null && s.IsInteractable() ? s : null;
    }
}
