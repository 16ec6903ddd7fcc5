namespace Tessera.Engine;

/// <summary>One key of a curve: a value at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A named clip: curves that each drive one value through keyframes (smooth-step between keys), over
/// <see cref="Length"/> seconds, once or looping.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<(Action<float> Apply, Keyframe[] Keys)> _curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Adds a curve; keys are sorted by time. Returns the clip for chaining.</summary>
    public AnimationClip Curve(Action<float> apply, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _curves.Add((apply, keys.OrderBy(k => k.Time).ToArray()));
        return this;
    }

    /// <summary>Applies every curve at <paramref name="time"/> seconds into the clip.</summary>
    public void Sample(float time)
    {
        foreach (var (apply, keys) in _curves) apply(Evaluate(keys, time));
    }

    public static float Evaluate(Keyframe[] keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1f : (time - a.Time) / span;
            u = u * u * (3f - 2f * u);
            return a.Value + (b.Value - a.Value) * u;
        }
        return keys[^1].Value;
    }
}

/// <summary>
/// Plays named clips on game time, one at a time: <see cref="Play"/> restarts the named clip from its start;
/// a clip that does not loop holds its last pose when it ends.
/// </summary>
public sealed class AnimationPlayer : SceneComponent
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>The clip playing or holding its end, if any.</summary>
    public string? CurrentClip => _current?.Name;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current clip (for looping clips, into the current loop).</summary>
    public float Time => _time;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <summary>Starts the clip from its first key; false (and a log line) when there is no clip of that name.</summary>
    public bool Play(string clipName)
    {
        if (!_clips.TryGetValue(clipName, out var clip))
        {
            EngineLog.Warning($"Animation player on '{SceneObject.Name}' has no clip '{clipName}'.");
            return false;
        }
        _current = clip;
        _time = 0f;
        IsPlaying = true;
        clip.Sample(0f);
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || _current is null) return;
        _time += Tessera.Engine.Time.DeltaTime;
        if (_current.Length <= 0f)
        {
            _current.Sample(0f);
            IsPlaying = _current.Loop;
            return;
        }
        if (_time >= _current.Length)
        {
            if (_current.Loop) _time %= _current.Length;
            else
            {
                _time = _current.Length;
                IsPlaying = false;
            }
        }
        _current.Sample(_time);
    }
}
