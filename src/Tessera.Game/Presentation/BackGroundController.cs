using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Presentation;

/// <summary>
/// Root of a theme background. The background is laid out in reference-screen units (1125 × 2436, origin at the
/// centre) and kept behind the board: every frame it sits 50 units in front of the main camera and scales so that
/// the reference picture covers the camera's whole view. <see cref="Alpha"/> fades the whole tree at once.
/// </summary>
public sealed class BackGroundController : SceneComponent
{
    public const float PlaneDistance = 50f;
    public const float ReferenceWidth = ReferenceScreen.Width;
    public const float ReferenceHeight = ReferenceScreen.Height;
    /// <summary>Background sprites draw far below the board's sorting orders.</summary>
    public const int BackSortingOrder = SortingOrders.Background;

    private readonly Dictionary<SpriteRenderer, float> _baseAlpha = new();
    private float _alpha = 1f;

    /// <summary>Opacity of the whole background (the sprites' own alphas are multiplied by it).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            ApplyAlpha();
        }
    }

    protected override void OnCreate() => FitToCamera();

    protected override void OnLateUpdate() => FitToCamera();

    /// <summary>Places the background for the main camera; nothing happens without one.</summary>
    public void FitToCamera()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var viewHeight = 2f * cam.OrthographicSize;
        var viewWidth = viewHeight * cam.Aspect;
        var scale = MathF.Max(viewWidth / ReferenceWidth, viewHeight / ReferenceHeight);
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + PlaneDistance);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        Transform.RotationZ = 0f;
    }

    /// <summary>Fades the whole background to <paramref name="alpha"/> (real time).</summary>
    public Tween FadeTo(float alpha, float duration) =>
        Tween.To(() => Alpha, v => Alpha = v, alpha, duration).SetTarget(this);

    /// <summary>Turns off every particle-system object below the background (before a theme change).</summary>
    public void StopParticles()
    {
        foreach (var e in SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            e.SceneObject.SetActive(false);
    }

    private void ApplyAlpha()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (!_baseAlpha.TryGetValue(r, out var a)) _baseAlpha[r] = a = r.Color.A;
            r.Color = r.Color.WithAlpha(a * _alpha);
        }
    }
}
