using System.Numerics;

namespace Tessera.Engine;

/// <summary>Tweens of transforms and sprite renderers; each is bound to its target (it dies quietly with it).</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.Position, p => t.Position = p, end, duration).SetTarget(t);

    public static Tweener<Vector3> MoveLocalTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalPosition, p => t.LocalPosition = p, end, duration).SetTarget(t);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) =>
        Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) =>
        Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> MoveLocalXTo(this Transform t, float x, float duration) =>
        Tween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveLocalYTo(this Transform t, float y, float duration) =>
        Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.LocalScale, s => t.LocalScale = s, end, duration).SetTarget(t);

    public static Tweener<Vector3> ScaleTo(this Transform t, float uniform, float duration) =>
        t.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Turns the world rotation about z to <paramref name="degrees"/>, numerically (no wrap-around: 350 → 7 turns back 343°).</summary>
    public static Tweener<float> RotateTo(this Transform t, float degrees, float duration) =>
        Tween.To(() => t.RotationZ, a => t.RotationZ = a, degrees, duration).SetTarget(t);

    public static Tweener<float> RotateLocalTo(this Transform t, float degrees, float duration) =>
        Tween.To(() => t.LocalRotationZ, a => t.LocalRotationZ = a, degrees, duration).SetTarget(t);

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and springs back to where it was, with
    /// <paramref name="vibrato"/> oscillations fading out; it always ends on the original scale.
    /// </summary>
    public static Tweener<float> PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10)
    {
        var rest = t.LocalScale;
        var cycles = Math.Max(1, vibrato) / 2f;
        return Tween.To(() => 0f, p => t.LocalScale = p >= 1f ? rest : rest + punch * ((1f - p) * MathF.Sin(p * cycles * 2f * MathF.PI)), 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(t);
    }

    public static Tweener<Color> ColorTo(this SpriteRenderer r, Color end, float duration) =>
        Tween.To(() => r.Color, c => r.Color = c, end, duration).SetTarget(r);

    /// <summary>Tweens only the alpha of the colour.</summary>
    public static Tweener<float> FadeTo(this SpriteRenderer r, float alpha, float duration) =>
        Tween.To(() => r.Color.A, a => r.Color = r.Color with { A = a }, alpha, duration).SetTarget(r);
}
