using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// The rectangle of an interface element, placed inside its parent's rectangle. Anchors are fractions of the
/// parent rectangle (equal anchors pin a point, different anchors stretch); the pivot is a fraction of this
/// rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point; <see cref="SizeDelta"/>
/// is the size beyond the anchors' span. Units are canvas units (reference pixels on a screen canvas).
/// The rectangle drives its transform's local x and y; moving the transform directly is adopted as a new
/// anchored position, so both tweens of the transform and of the anchored position work.
/// </summary>
public sealed class LayoutRect : SceneComponent
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastWritten;
    private bool _written;

    /// <summary>Set by a root screen canvas, which decides this rectangle's size and placement.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>Render-only scale (a pressed button's shrink); not part of the transform.</summary>
    public float VisualScale { get; set; } = 1f;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Sync(); }
    }

    /// <summary>The rectangle this one is placed in: the parent's rectangle, if the parent has one.</summary>
    public LayoutRect? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p?.SceneObject.GetComponent<LayoutRect>();
        }
    }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivingCanvas is { } c) return c.CanvasSize;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size (keeping the anchors), as the size beyond the anchors' span requires.</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentRect?.Size ?? Vector2.Zero;
        _sizeDelta = size - ps * (_anchorMax - _anchorMin);
    }

    /// <summary>Stretches over the parent rectangle, inset by the given margins.</summary>
    public LayoutRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        Sync();
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Sync();
        return this;
    }

    /// <summary>Pins to one point of the parent (anchors and pivot alike), at an offset and with a size.</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        Sync();
        _anchoredPosition = anchoredPosition;
        Sync();
        return this;
    }

    /// <summary>
    /// Brings the transform's local x/y in line with the anchored position: a transform that was moved from
    /// outside since the last write becomes the new anchored position; otherwise the position is re-derived
    /// (the parent may have changed size).
    /// </summary>
    internal void Sync()
    {
        if (DrivingCanvas is not null) return;
        var t = Transform;
        var local = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var parent = ParentRect;
        if (parent is null)
        {
            // Without a parent rectangle the anchored position is the local position.
            if (_written && local != _lastWritten) _anchoredPosition = local;
            t.LocalPosition = new Vector3(_anchoredPosition, t.LocalPosition.Z);
        }
        else
        {
            var pr = parent.Rect;
            var refPoint = pr.Min + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            if (_written && local != _lastWritten) _anchoredPosition = local - refPoint;
            t.LocalPosition = new Vector3(refPoint + _anchoredPosition, t.LocalPosition.Z);
        }
        _lastWritten = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        _written = true;
    }

    /// <summary>Local-to-world matrix of this element (world = screen pixels on a screen canvas).</summary>
    public Matrix3x2 LocalToWorld() => UiMath.LocalToWorld(SceneObject);

    /// <summary>
    /// The four corners in world space: lower-left, upper-left, upper-right, lower-right. On a screen canvas
    /// world space is screen pixels (origin bottom-left).
    /// </summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = LocalToWorld();
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The corners in screen pixels (through the main camera for a world-space canvas).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = UiMath.LocalToScreen(SceneObject);
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Whether a screen point lies inside this rectangle as drawn (false when it has no area).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        UiMath.Contains(UiMath.LocalToScreen(SceneObject), Rect, screenPoint);

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();
}

/// <summary>Matrices of interface elements (System.Numerics row-vector convention: v * M).</summary>
internal static class UiMath
{
    public static Matrix3x2 Local(Transform t, float visualScale = 1f)
    {
        var s = t.LocalScale;
        var m = Matrix3x2.CreateScale(s.X * visualScale, s.Y * visualScale);
        if (t.LocalRotationZ != 0) m *= Matrix3x2.CreateRotation(t.LocalRotationZ * (MathF.PI / 180f));
        m.Translation += new Vector2(t.LocalPosition.X, t.LocalPosition.Y) * 1f;
        return m;
    }

    /// <summary>Full world matrix from the transform chain (for objects outside a screen canvas).</summary>
    public static Matrix3x2 World(Transform t)
    {
        var m = Matrix3x2.Identity;
        for (var p = t; p is not null; p = p.Parent) m *= Local(p);
        return m;
    }

    /// <summary>
    /// Local-to-world of an element: its chain up to the root canvas (re-synced on the way, so a resized
    /// parent is honoured), then the canvas's own placement.
    /// </summary>
    public static Matrix3x2 LocalToWorld(SceneObject o)
    {
        var m = Matrix3x2.Identity;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            var canvas = so.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas)
            {
                canvas.UpdatePlacement();
                return m * (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? Local(t) : World(t));
            }
            so.GetComponent<LayoutRect>()?.Sync();
            m *= Local(t);
        }
        return m;
    }

    public static Matrix3x2 LocalToScreen(SceneObject o)
    {
        var m = LocalToWorld(o);
        var canvas = o.GetComponentInParent<Canvas>();
        while (canvas is not null && !canvas.IsRootCanvas)
            canvas = canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.RenderMode == CanvasRenderMode.WorldSpace)
            return Camera.Main is { } cam ? m * WorldToScreen(cam) : m;
        return m;
    }

    /// <summary>The camera's world-to-screen mapping as a matrix.</summary>
    public static Matrix3x2 WorldToScreen(Camera cam)
    {
        var p = cam.Transform.Position;
        var sx = cam.PixelWidth / (2f * cam.HalfWidth);
        var sy = cam.PixelHeight / (2f * cam.OrthographicSize);
        var m = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(sx, sy);
        m.Translation += new Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f);
        return m;
    }

    /// <summary>Point-in-rectangle through a matrix; a degenerate matrix (scale 0) or an empty rect never hits.</summary>
    public static bool Contains(Matrix3x2 localToScreen, RectF rect, Vector2 screenPoint)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        if (MathF.Abs(localToScreen.GetDeterminant()) < 1e-9f) return false;
        if (!Matrix3x2.Invert(localToScreen, out var inv)) return false;
        return rect.Contains(Vector2.Transform(screenPoint, inv));
    }
}
