namespace Tessera.Engine;

/// <summary>
/// Plays named clips. A clip is a factory, written in code, that builds a fresh tween sequence each time it is
/// played (so it starts from the objects' current state). One clip plays at a time: playing another, or the
/// same one again, kills the running one where it stands. The running sequence is bound to the player, so it
/// stops quietly when the player's object is destroyed or deactivated.
/// </summary>
public sealed class AnimationPlayer : SceneComponent
{
    private readonly Dictionary<string, Func<AnimationPlayer, Sequence>> _clips = new(StringComparer.Ordinal);
    private Sequence? _running;

    /// <summary>Played when the player is enabled, if set.</summary>
    public string? PlayOnEnable { get; set; }

    /// <summary>The clip now playing, or null.</summary>
    public string? CurrentClip => IsPlaying ? _current : null;
    private string? _current;

    public bool IsPlaying => _running is { IsActive: true };

    public IEnumerable<string> ClipNames => _clips.Keys;

    /// <summary>Raised with the clip's name when a clip plays to its end (not when stopped or replaced).</summary>
    public event Action<string>? Finished;

    public AnimationPlayer AddClip(string name, Func<AnimationPlayer, Sequence> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _clips[name] = factory ?? throw new ArgumentNullException(nameof(factory));
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Starts a clip from its beginning; an unknown name is logged and returns false.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var factory))
        {
            EngineLog.Warning($"AnimationPlayer on '{Name}' has no clip '{name}'.");
            return false;
        }
        Stop();
        Sequence seq;
        try { seq = factory(this); }
        catch (Exception e)
        {
            EngineLog.Error($"Clip '{name}' on '{Name}' could not be built: {e}");
            return false;
        }
        _current = name;
        _running = seq;
        seq.SetTarget(this).OnComplete(() =>
        {
            if (!ReferenceEquals(_running, seq)) return;
            _running = null;
            Finished?.Invoke(name);
        });
        return true;
    }

    public bool IsPlayingClip(string name) => IsPlaying && _current == name;

    /// <summary>Stops the running clip; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Stop(bool complete = false)
    {
        var s = _running;
        if (s is null) return;
        if (!complete) _running = null;
        s.Kill(complete);
        _running = null;
    }

    protected internal override void OnEnable()
    {
        if (!string.IsNullOrEmpty(PlayOnEnable)) Play(PlayOnEnable);
    }

    protected internal override void OnDisable() => Stop();
}
