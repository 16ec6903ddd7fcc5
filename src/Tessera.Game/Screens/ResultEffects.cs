using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>Easing curves and small helpers shared by the result and reward screens.</summary>
public static class ResultCurves
{
    /// <summary>A drop that overshoots a little and settles: the banners' jump.</summary>
    public static readonly Func<float, float> Jump = t => Easing.Evaluate(Ease.OutBack, t);

    /// <summary>A springy pop for buttons.</summary>
    public static readonly Func<float, float> Button = t => Easing.Evaluate(Ease.OutElastic, t);

    /// <summary>A wobble that starts and ends at rest: the tween's end value is the swing's amplitude.</summary>
    public static readonly Func<float, float> Shake = t => MathF.Sin(t * MathF.PI * 4f) * (1f - t);

    /// <summary>The reward picture's rise.</summary>
    public static readonly Func<float, float> Rise = t => Easing.Evaluate(Ease.OutBack, t);
}

public static class ResultTweens
{
    public static Tweener<float> ScaleUniform(this LayoutRect rect, float scale, float duration) =>
        Tween.To(() => rect.Transform.LocalScale.X, s => rect.Transform.LocalScale = new Vector3(s, s, 1f), scale, duration)
            .SetTarget(rect);

    public static Tweener<float> Fill(this UiImage image, float amount, float duration) =>
        Tween.To(() => image.FillAmount, f => image.FillAmount = f, amount, duration).SetTarget(image);

    public static Tweener<float> RotateLocal(this LayoutRect rect, float degrees, float duration) =>
        Tween.To(() => rect.Transform.LocalRotationZ, a => rect.Transform.LocalRotationZ = a, degrees, duration)
            .SetTarget(rect);

    public static void SetScale(this LayoutRect rect, float scale) => rect.Transform.LocalScale = new Vector3(scale, scale, 1f);

    public static void PlayIfAlive(this ParticleEmitter? e)
    {
        if (e.Alive()) e!.Play();
    }

    public static void StopIfAlive(this ParticleEmitter? e)
    {
        if (e.Alive()) e!.Stop();
    }

    /// <summary>The bursts that follow a result button's pop-in started at <paramref name="at"/>.</summary>
    public static void InsertButtonBursts(Sequence s, float at, ParticleEmitter? board, ParticleEmitter? powerUp,
        ParticleEmitter? board2, ParticleEmitter? explode, ParticleEmitter? explode2)
    {
        s.InsertCallback(at + 0.28f, () =>
        {
            board.PlayIfAlive();
            powerUp.PlayIfAlive();
        });
        s.InsertCallback(at + 0.5f, () => board2.PlayIfAlive());
        s.InsertCallback(at + 0.6f, () =>
        {
            explode.PlayIfAlive();
            explode2.PlayIfAlive();
        });
    }

    /// <summary>
    /// An endless turn of 360 degrees every <paramref name="period"/> seconds. A running turn of the same
    /// rectangle is kept, so repeated openings show one rotation. Decoration: on the ambient clock.
    /// </summary>
    public static void KeepTurning(this LayoutRect? rect, float period = 12f)
    {
        if (!rect.Alive()) return;
        var holder = rect!.SceneObject.GetComponent<TurnMarker>() ?? rect.SceneObject.AddComponent<TurnMarker>();
        if (holder.Turn is { IsActive: true }) return;
        var start = rect.Transform.LocalRotationZ;
        rect.SceneObject.AmbientDecoration = true;
        holder.Turn = Tween.To(() => rect.Transform.LocalRotationZ, a => rect.Transform.LocalRotationZ = a, start - 360f, period)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetTarget(rect).SetAmbient();
    }

    /// <summary>Remembers the running turn of a glow.</summary>
    public sealed class TurnMarker : SceneComponent
    {
        public Tween? Turn;
    }
}

/// <summary>Particle bursts for the reward screens, drawn in canvas units.</summary>
public static class ResultParticles
{
    public static ParticleEmitter Burst(string name, SceneObject parent, Vector2 position, string sprite, Color start,
        Color end, int count, float speedMin, float speedMax, float size, Vector2? gravity = null, float life = 1.2f,
        bool loop = false, float rate = 0f)
    {
        var node = UiBuild.Node(name, parent, UiBuild.Center, position, new Vector2(10, 10));
        var e = node.SceneObject.AddComponent<ParticleEmitter>();
        e.Sprite = sprite;
        e.BurstCount = count;
        e.RadialSpeedMin = speedMin;
        e.RadialSpeedMax = speedMax;
        e.VelocityMin = Vector2.Zero;
        e.VelocityMax = Vector2.Zero;
        e.StartSize = size;
        e.EndSize = size * 0.3f;
        e.StartSizeJitter = 0.5f;
        e.StartColor = start;
        e.EndColor = end;
        e.LifetimeMin = life * 0.6f;
        e.LifetimeMax = life;
        e.Gravity = gravity ?? Vector2.Zero;
        e.Drag = 1.2f;
        e.AngularVelocityMin = -180f;
        e.AngularVelocityMax = 180f;
        e.Loop = loop;
        // An endless emitter is decoration (ambient clock); a burst belongs to the moment it celebrates.
        e.Ambient = loop;
        e.Rate = rate;
        e.Duration = loop ? 1f : 0.05f;
        e.MaxParticles = Math.Max(64, count * 2 + (int)(rate * life * 2));
        return e;
    }
}
