using System.Numerics;

namespace Tessera.Engine;

/// <summary>Tweens of transforms and sprite renderers; each is bound to its target (it dies quietly with it).</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, static o => o.Position, static (o, p) => o.Position = p, end, duration).SetTarget(t);

    public static Tweener<Vector3> MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, static o => o.LocalPosition, static (o, p) => o.LocalPosition = p, end, duration).SetTarget(t);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) =>
        Tween.To(t, static o => o.Position.X, static (o, v) => o.Position = o.Position with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) =>
        Tween.To(t, static o => o.Position.Y, static (o, v) => o.Position = o.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> MoveLocalXTo(this Transform t, float x, float duration) =>
        Tween.To(t, static o => o.LocalPosition.X, static (o, v) => o.LocalPosition = o.LocalPosition with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveLocalYTo(this Transform t, float y, float duration) =>
        Tween.To(t, static o => o.LocalPosition.Y, static (o, v) => o.LocalPosition = o.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, static o => o.LocalScale, static (o, s) => o.LocalScale = s, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, float uniform, float duration) =>
        t.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Turns the world rotation about z to <paramref name="degrees"/>, numerically (no wrap-around: 350 → 7 turns back 343°).</summary>
    public static Tweener<float> RotateTo(this Transform t, float degrees, float duration) =>
        Tween.To(t, static o => o.RotationZ, static (o, a) => o.RotationZ = a, degrees, duration).SetTarget(t);

    public static Tweener<float> RotateLocalTo(this Transform t, float degrees, float duration) =>
        Tween.To(t, static o => o.LocalRotationZ, static (o, a) => o.LocalRotationZ = a, degrees, duration).SetTarget(t);

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and springs back to where it was, with
    /// <paramref name="vibrato"/> oscillations fading out; it always ends on the original scale.
    /// </summary>
    public static Tweener<float> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10)
    {
        return PunchTweener.Rent(t, punch, Math.Max(1, vibrato) / 2f, duration).SetEase(Ease.Linear).SetTarget(t);
    }

    public static Tweener<Color> ColorTo(this SpriteRenderer r, Color end, float duration) =>
        Tween.To(r, static o => o.Color, static (o, c) => o.Color = c, end, duration).SetTarget(r);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Tween.To(r, static o => o.Color.A, static (o, a) => o.Color = o.Color with { A = a }, alpha, duration).SetTarget(r);
}

/// <summary>A punch on a transform's scale: progress 0..1 mapped to a fading oscillation around the rest scale.</summary>
internal sealed class PunchTweener : Tweener<float>
{
    private Transform? _transform;
    private Vector3 _rest, _punch;
    private float _cycles;

    public PunchTweener()
    {
    }

    private PunchTweener(bool spare) : base(spare)
    {
    }

    private protected override void AddSpare() => TweenPool<PunchTweener>.Shared.Return(new PunchTweener(spare: true));

    internal static PunchTweener Rent(Transform t, Vector3 punch, float cycles, float duration)
    {
        var p = Rent(static () => new PunchTweener());
        p._transform = t;
        p._rest = t.LocalScale;
        p._punch = punch;
        p._cycles = cycles;
        p.Bind(p, static _ => 0f, static (s, v) => s.Apply(v), 1f, duration);
        return p;
    }

    private void Apply(float p) =>
        _transform!.LocalScale = p >= 1f ? _rest : _rest + _punch * ((1f - p) * MathF.Sin(p * _cycles * 2f * MathF.PI));

    private protected override void ReleaseToPool()
    {
        ReleaseAccessors();
        _transform = null;
        TweenPool<PunchTweener>.Shared.Return(this);
    }

    private protected override float Add(float a, float b) => a + b;
    private protected override float Subtract(float a, float b) => a - b;
    private protected override float Scale(float a, float k) => a * k;
    private protected override float Distance(float a, float b) => MathF.Abs(b - a);
}
