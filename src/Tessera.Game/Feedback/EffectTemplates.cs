/*
 * Builds two visual effects as scene objects and replays them on demand. EnsureRegistered hands
 * the builder methods to the template registry, and each builder assembles a root whose
 * BurstEffect refers to renderers and emitters on child objects. Enabling the root starts
 * everything through OnEnable. Nothing here deactivates it afterwards, so its user must do that
 * before the effect can play again.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Feedback;

/// <summary>
/// A short burst that replays each time its object is enabled (pooled effects are enabled once per use): a
/// flash, an expanding ring and two particle sprays.
/// </summary>
public sealed class BurstEffect : SceneComponent
{
    public SpriteRenderer? glow;
    public SpriteRenderer? ring;
    public List<ParticleEmitter> emitters = new();
    public float ringFrom = 0.35f, ringTo = 1.5f, ringTime = 0.5f;
    public float glowFrom = 0.5f, glowTo = 1.3f, glowTime = 0.35f;
    public Color tint = Color.White;

    protected override void OnEnable()
    {
        // Either renderer may be null: the take effect sets neither and consists of its emitter
        // alone.
        if (ring is not null) Play(ring, ringFrom, ringTo, ringTime);
        if (glow is not null) Play(glow, glowFrom, glowTo, glowTime);
        foreach (var e in emitters)
        {
            e.Stop(clear: true);
            e.Play();
        }
    }

    /// <summary>
    /// Tweens from an earlier use are killed first, or they would go on changing the scale and
    /// colour set here. Setting the tint also brings back the alpha that the last fade took to 0.
    /// With the defaults, a ring of size 6 grows from 2.1 to 9 units in 0.5 seconds while it fades
    /// out.
    /// </summary>
    private void Play(SpriteRenderer r, float from, float to, float time)
    {
        Tween.Kill(r);
        Tween.Kill(r.Transform);
        r.Transform.LocalScale = new Vector3(from);
        r.Color = tint;
        r.Transform.ScaleTo(to, time).SetEase(Ease.OutCubic).SetRecyclable();
        r.FadeTo(0f, time).SetEase(Ease.InQuad).SetRecyclable();
    }
}

/// <summary>The effect templates: "MergeParticle" (a merge in the holder) and "TakeParticle" (a small take sparkle).</summary>
public static class EffectTemplates
{
    public const string MergeName = "MergeParticle";
    public const string TakeName = "TakeParticle";
    /// <summary>Above tiles in the holder (72–74).</summary>
    public const int SortingOrder = SortingOrders.Effects;

    public static void EnsureRegistered()
    {
        // Each name is checked on its own, so repeated calls are harmless and a template already
        // registered under that name stays.
        if (!Templates.Exists(MergeName)) Templates.Register(MergeName, BuildMerge);
        if (!Templates.Exists(TakeName)) Templates.Register(TakeName, BuildTake);
    }

    private static SceneObject BuildMerge()
    {
        var root = new SceneObject("MergeParticle");
        var burst = root.AddComponent<BurstEffect>();
        burst.tint = new Color(1f, 0.93f, 0.7f);
        // The layers stack upwards from the base order 80: glow 80, ring 81, sparks 82, stars 83.
        burst.glow = Sprite(root, "Glow", "fx_glow", 6f, SortingOrder);
        burst.ring = Sprite(root, "Ring", "fx_ring", 6f, SortingOrder + 1);
        burst.emitters.Add(Emitter(root, "Sparks", "fx_spark", SortingOrder + 2, count: 14, speed: (7f, 13f),
            life: (0.35f, 0.6f), size: (0.9f, 0.2f), new Color(1f, 0.95f, 0.75f)));
        burst.emitters.Add(Emitter(root, "Stars", "fx_star", SortingOrder + 3, count: 6, speed: (3f, 7f),
            life: (0.5f, 0.8f), size: (0.9f, 0.3f), new Color(1f, 0.85f, 0.4f), spin: 240f));
        return root;
    }

    private static SceneObject BuildTake()
    {
        var root = new SceneObject("TakeParticle");
        var burst = root.AddComponent<BurstEffect>();
        burst.emitters.Add(Emitter(root, "Sparks", "fx_spark", SortingOrder, count: 6, speed: (3f, 6f),
            life: (0.2f, 0.35f), size: (0.6f, 0.1f), Color.White));
        return root;
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, string sprite, float size, int order)
    {
        var r = new SceneObject(name, parent.Transform).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = new Vector2(size);
        r.SortingOrder = order;
        // Stays invisible until BurstEffect gives it the tint.
        r.Color = Color.Clear;
        return r;
    }

    private static ParticleEmitter Emitter(SceneObject parent, string name, string sprite, int order, int count,
        (float Min, float Max) speed, (float Min, float Max) life, (float Start, float End) size, Color color, float spin = 0f)
    {
        var e = new SceneObject(name, parent.Transform).AddComponent<ParticleEmitter>();
        e.Sprite = sprite;
        e.SortingOrder = order;
        e.BurstCount = count;
        e.Rate = 0f;
        // Lasts as long as the longest-lived particle, 0.8 seconds for the stars; with a rate of
        // 0, only the burst emits.
        e.Duration = life.Max;
        e.VelocityMin = e.VelocityMax = Vector2.Zero;
        e.RadialSpeedMin = speed.Min;
        e.RadialSpeedMax = speed.Max;
        e.Drag = 3f;
        e.LifetimeMin = life.Min;
        e.LifetimeMax = life.Max;
        // Unlike speed and life, size is no random range but a course over time: a star shrinks
        // from 0.9 to 0.3.
        e.StartSize = size.Start;
        e.EndSize = size.End;
        e.StartColor = color;
        e.EndColor = color.WithAlpha(0f);
        // Spin is a limit in both directions: 240 gives -240 to 240, and the default 0 gives none.
        e.AngularVelocityMin = -spin;
        e.AngularVelocityMax = spin;
        return e;
    }
}
