using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Orthographic camera looking along +z. <see cref="OrthographicSize"/> is half the visible height in world
/// units; the visible width follows the aspect ratio. Screen points are pixels with the origin bottom-left.
/// </summary>
public sealed class Camera : SceneComponent
{
    private static readonly List<Camera> EnabledCameras = new();

    static Camera() => StaticState.Register(() => EnabledCameras.Clear());

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    /// <summary>Pixel size of the area this camera draws into; defaults to the device screen.</summary>
    public int? PixelWidthOverride { get; set; }
    public int? PixelHeightOverride { get; set; }

    public int PixelWidth => PixelWidthOverride ?? Device.ScreenWidth;
    public int PixelHeight => PixelHeightOverride ?? Device.ScreenHeight;
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in EnabledCameras)
            {
                if (c.Destroyed) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnable() => EnabledCameras.Add(this);
    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    public float HalfWidth => OrthographicSize * Aspect;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = Transform.Position;
        var x = p.X + (screen.X / PixelWidth - 0.5f) * 2f * HalfWidth;
        var y = p.Y + (screen.Y / PixelHeight - 0.5f) * 2f * OrthographicSize;
        return new Vector3(x, y, p.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var x = ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * PixelWidth;
        var y = ((world.Y - p.Y) / (2f * OrthographicSize) + 0.5f) * PixelHeight;
        return new Vector2(x, y);
    }

    /// <summary>Viewport coordinates run 0..1 across the camera's area.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport) =>
        ScreenToWorldPoint(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));
}
