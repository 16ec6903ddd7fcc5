/*
 * Shows a short-lived effect at the position of each tile that reports a merge. ParticleContainer
 * holds effect names and resolves them to templates; ParticlesManager builds a pool from the merge
 * template at creation, then takes out and queues one effect per event. A delayed call for each
 * effect later hands the head of the queue back to the pool, so calls and queue entries must stay
 * one to one.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;

namespace Tessera.Game.Feedback;

/// <summary>The effect templates, at resource path "DefaultParticles" (template names).</summary>
public sealed class ParticleContainer
{
    public const string ResourcePath = "DefaultParticles";

    public string TileMergeParticle = "";
    public string TileClickParticle = "";

    private static ParticleContainer? _default;

    static ParticleContainer() => StaticState.Register(() => _default = null);

    /// <summary>Loaded on first read and kept; writing replaces it.</summary>
    public static ParticleContainer? DefaultParticles
    {
        get
        {
            if (_default is not null) return _default;
            EffectTemplates.EnsureRegistered();
            // A load that yields null is not remembered, so the next read tries again.
            return _default = Resources.Load<ParticleContainer>(ResourcePath);
        }
        set => _default = value;
    }

    public Template? MergeTemplate => Find(TileMergeParticle);
    public Template? ClickTemplate => Find(TileClickParticle);

    private static Template? Find(string name)
    {
        EffectTemplates.EnsureRegistered();
        if (Templates.TryGet(name, out var t)) return t;
        EngineLog.Error("ParticleContainer: no effect template named " + name);
        return null;
    }
}

/// <summary>Shows a burst where tiles merge, through a pool of effect objects.</summary>
public sealed class ParticlesManager : MonoSingleton<ParticlesManager>
{
    public const int PoolSize = 10;
    public const string PoolName = "MergeParticles";
    public const float EffectLifetime = 1f;

    public PoolController? MergeAnimPool;
    // Effects on screen, oldest first: all live equally long, so the oldest is always the next to go back.
    private readonly Queue<SceneObject> _showing = new();

    protected override void OnCreate()
    {
        var template = ParticleContainer.DefaultParticles?.MergeTemplate;
        // With no template the pool stays null and merges show nothing. The template is resolved
        // only here, so replacing DefaultParticles later leaves this pool as it is.
        if (template is not null) MergeAnimPool = new PoolController(template, PoolSize, PoolName);
        Listen(() => TileController.AtileMerged += OnTileMerged, () => TileController.AtileMerged -= OnTileMerged);
    }

    protected override void OnDestroy()
    {
        if (MergeAnimPool is not null) SceneObject.Destroy(MergeAnimPool.Container);
    }

    private void OnTileMerged(TileController tc)
    {
        var pool = MergeAnimPool;
        if (pool is null) return;
        var effect = pool.CreateObject();
        effect.Transform.Position = tc.Transform.Position;
        _showing.Enqueue(effect);
        // The callback receives the manager, not the effect, and relies on equal delays ending in
        // queue order: bursts at 0 s and 0.3 s go back at 1 s and 1.3 s. With a lifetime that
        // varied per effect, the wrong one could be returned.
        Tween.DelayedCall(EffectLifetime, this, static m => m.ReturnOldest()).SetTarget(this).SetRecyclable();
    }

    private void ReturnOldest()
    {
        if (_showing.TryDequeue(out var effect)) MergeAnimPool?.DestroyObject(effect);
    }
}
