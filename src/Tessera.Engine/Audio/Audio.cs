namespace Tessera.Engine;

/// <summary>Sound as PCM samples in -1..1 (interleaved when stereo). Clips are made in code and registered by name.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>Lets the host keep its own playable form of the clip.</summary>
    public object? HostData { get; set; }
}

/// <summary>The named clips of the process.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> Registered = new(StringComparer.Ordinal);
    static AudioClips() => StaticState.Register(() => { lock (Registered) Registered.Clear(); });

    public static AudioClip Register(AudioClip clip)
    {
        lock (Registered) Registered[clip.Name] = clip;
        return clip;
    }

    public static AudioClip? Get(string name)
    {
        lock (Registered) return Registered.TryGetValue(name, out var c) ? c : null;
    }

    public static bool Exists(string name) { lock (Registered) return Registered.ContainsKey(name); }
}

/// <summary>Small synthesisers for the game's sounds.</summary>
public static class AudioSynth
{
    public enum Wave { Sine, Triangle, Square, Noise }

    /// <summary>
    /// A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> with a short attack and an
    /// exponential decay.
    /// </summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, Wave wave = Wave.Sine,
        float volume = 0.6f, float attack = 0.005f, float decay = 6f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        double phase = 0;
        uint noise = 0x12345678u;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / sampleRate;
            var f = startHz + (endHz - startHz) * (t / seconds);
            phase += f / sampleRate;
            var ph = (float)(phase - Math.Floor(phase));
            float s = wave switch
            {
                Wave.Sine => MathF.Sin(ph * MathF.Tau),
                Wave.Triangle => 1f - 4f * MathF.Abs(ph - 0.5f),
                Wave.Square => ph < 0.5f ? 0.5f : -0.5f,
                _ => NoiseSample(ref noise),
            };
            var env = (attack > 0 ? MathF.Min(1f, t / attack) : 1f) * MathF.Exp(-decay * t);
            // Fade the last 5 ms so the clip never ends on a click.
            var tail = MathF.Min(1f, (n - i) / (0.005f * sampleRate));
            data[i] = s * env * tail * volume;
        }
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>Several clips mixed, each starting at its offset in seconds.</summary>
    public static AudioClip Mix(string name, params (AudioClip Clip, float Offset)[] parts)
    {
        var rate = parts.Length > 0 ? parts[0].Clip.SampleRate : 44100;
        var n = 0;
        foreach (var (c, o) in parts) n = Math.Max(n, (int)(o * rate) + c.Frames);
        var data = new float[Math.Max(1, n)];
        foreach (var (c, o) in parts)
        {
            var start = (int)(o * rate);
            for (var i = 0; i < c.Frames; i++) data[start + i] += c.Samples[i * c.Channels];
        }
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, rate);
    }

    private static float NoiseSample(ref uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>What the host does with sound. Without one (headless, tests) sources keep their state and stay silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle for later calls, or null when it cannot play.</summary>
    object? Start(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(object voice);
    void Update(object voice, float volume, float pitch);
}

/// <summary>A record of one play, for tests and the debug console.</summary>
public readonly record struct AudioPlay(string SourceName, string ClipName, float Volume, float Pitch, double RealTime);

/// <summary>The process's sound output and a bounded history of what was played.</summary>
public static class AudioSystem
{
    private static readonly Queue<AudioPlay> Recent = new();
    public const int HistoryLength = 256;

    static AudioSystem() => StaticState.Register(() => { Backend = null; lock (Recent) Recent.Clear(); MasterVolume = 1; });

    public static IAudioBackend? Backend { get; set; }
    public static float MasterVolume { get; set; } = 1f;

    public static AudioPlay[] History { get { lock (Recent) return Recent.ToArray(); } }

    internal static void Record(AudioPlay play)
    {
        lock (Recent)
        {
            if (Recent.Count == HistoryLength) Recent.Dequeue();
            Recent.Enqueue(play);
        }
    }
}

/// <summary>
/// Plays a clip with a volume and a pitch (1 = as recorded, 2 = an octave up; the pitch also speeds playback).
/// <see cref="IsPlaying"/> follows the clip's length on the real-time clock, so the state is exact even with
/// no audio device.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    private object? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            EngineLog.Warning($"AudioSource '{Name}' has no clip to play.");
            return;
        }
        StopVoice();
        IsPlaying = true;
        Time = 0;
        PlayCount++;
        AudioSystem.Record(new AudioPlay(Name, Clip.Name, Volume, Pitch, Engine.Time.RealTime));
        _voice = AudioSystem.Backend?.Start(Clip, EffectiveVolume, Pitch, Loop);
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        StopVoice();
    }

    private float EffectiveVolume => Mute ? 0f : Volume * AudioSystem.MasterVolume;

    private void StopVoice()
    {
        if (_voice is not null) AudioSystem.Backend?.Stop(_voice);
        _voice = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null) return;
        Time += Engine.Time.UnscaledDeltaTime * Pitch;
        if (Time >= Clip.Length)
        {
            if (Loop) Time %= MathF.Max(Clip.Length, 1e-6f);
            else { IsPlaying = false; Time = 0; _voice = null; return; }
        }
        if (_voice is not null) AudioSystem.Backend?.Update(_voice, EffectiveVolume, Pitch);
    }
}
