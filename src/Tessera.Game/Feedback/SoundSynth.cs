using Tessera.Engine;

namespace Tessera.Game.Feedback;

/// <summary>
/// The game's tile sounds, synthesised as PCM: a few harmonics per note under soft attack and decay envelopes,
/// a gentle saturation so stacked notes never clip.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const string PressClip = "tile_press";
    public const string TakeClip = "tile_take";
    public const string RefuseClip = "tile_refuse";
    public const string MergeClip = "tile_merge";
    public const string LockedClip = "tile_locked";
    public const string WarnAmberClip = "holder_warn_amber";
    public const string WarnRedClip = "holder_warn_red";

    /// <summary>One partial of a note: frequency ratio, amplitude, and how much faster than the note it decays.</summary>
    private readonly record struct Partial(float Ratio, float Amp, float DecayMul = 1f);

    /// <summary>Soft wooden tap: a short body tone with a touch of breathy transient.</summary>
    public static AudioClip Press() => Make(PressClip, 0.12f, buf =>
    {
        Note(buf, 0f, 740f, 0.12f, 0.55f, attack: 0.002f, decay: 38f,
            [new(1f, 1f), new(2f, 0.35f, 1.6f), new(3.01f, 0.12f, 2.4f)], bendCents: 120f, bendTime: 0.015f);
        Noise(buf, 0f, 0.018f, 0.08f, 2400f);
    });

    /// <summary>A round pluck; the holder pitches it up a step with each take.</summary>
    public static AudioClip Take() => Make(TakeClip, 0.32f, buf =>
    {
        Note(buf, 0f, 587.33f, 0.32f, 0.5f, attack: 0.004f, decay: 13f,
            [new(1f, 1f), new(2f, 0.32f, 1.5f), new(3f, 0.12f, 2.2f), new(4.02f, 0.05f, 3f)], bendCents: -180f, bendTime: 0.03f);
        Note(buf, 0.0f, 1174.66f, 0.12f, 0.08f, attack: 0.002f, decay: 30f, [new(1f, 1f)]);
    });

    /// <summary>A low, muffled double bump: "not that one".</summary>
    public static AudioClip Refuse() => Make(RefuseClip, 0.3f, buf =>
    {
        Partial[] body = [new(1f, 1f), new(2f, 0.25f, 1.8f), new(3f, 0.08f, 2.5f)];
        Note(buf, 0f, 233.08f, 0.14f, 0.55f, attack: 0.006f, decay: 22f, body, bendCents: -90f, bendTime: 0.1f);
        Note(buf, 0.11f, 196f, 0.18f, 0.5f, attack: 0.006f, decay: 18f, body, bendCents: -90f, bendTime: 0.12f);
    });

    /// <summary>A bright rising arpeggio (C6, E6, G6, then C7 on top) with bell-like partials.</summary>
    public static AudioClip Merge() => Make(MergeClip, 0.75f, buf =>
    {
        Partial[] bell = [new(1f, 1f), new(2f, 0.3f, 1.4f), new(2.76f, 0.12f, 2.2f), new(4.07f, 0.05f, 3f)];
        float[] notes = [1046.5f, 1318.51f, 1567.98f, 2093f];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.065f;
            Note(buf, start, notes[i], 0.75f - start, i == 3 ? 0.22f : 0.3f, attack: 0.003f, decay: 6.5f, bell);
        }
        // A soft shimmer under the bells.
        Noise(buf, 0f, 0.05f, 0.025f, 7000f);
    });

    /// <summary>A soft, dull knock with a muted rattle: the tile is held down by the ones above it.</summary>
    public static AudioClip Locked() => Make(LockedClip, 0.2f, buf =>
    {
        Partial[] wood = [new(1f, 1f), new(1.5f, 0.3f, 1.8f), new(2.02f, 0.12f, 2.6f)];
        Note(buf, 0f, 311.13f, 0.12f, 0.32f, attack: 0.003f, decay: 34f, wood, bendCents: -60f, bendTime: 0.02f);
        Note(buf, 0.055f, 293.66f, 0.14f, 0.22f, attack: 0.003f, decay: 38f, wood, bendCents: -60f, bendTime: 0.02f);
        Noise(buf, 0f, 0.03f, 0.05f, 1400f);
    });

    /// <summary>Two gentle falling glass notes: the holder has two free slots left.</summary>
    public static AudioClip WarnAmber() => Make(WarnAmberClip, 0.5f, buf =>
    {
        Partial[] glass = [new(1f, 1f), new(2f, 0.22f, 1.6f), new(3.01f, 0.07f, 2.4f)];
        Note(buf, 0f, 880f, 0.3f, 0.22f, attack: 0.006f, decay: 11f, glass);
        Note(buf, 0.14f, 739.99f, 0.36f, 0.22f, attack: 0.006f, decay: 10f, glass);
    });

    /// <summary>Three quicker, lower notes with a minor fall: one free slot left.</summary>
    public static AudioClip WarnRed() => Make(WarnRedClip, 0.55f, buf =>
    {
        Partial[] glass = [new(1f, 1f), new(2f, 0.26f, 1.6f), new(2.99f, 0.1f, 2.4f)];
        float[] notes = [830.61f, 698.46f, 587.33f];
        for (var i = 0; i < notes.Length; i++)
            Note(buf, i * 0.1f, notes[i], 0.55f - i * 0.1f, 0.24f, attack: 0.004f, decay: 12f, glass);
    });

    /// <summary>Every tile clip, registered under its name.</summary>
    private static Task<AudioClip[]>? _early;
    private static readonly object EarlyGate = new();

    /// <summary>
    /// Starts synthesising the clips on a worker (the executable calls this as it starts, so that the game
    /// scene's build does not spend tens of milliseconds on it before the first lobby frame).
    /// </summary>
    public static void StartEarly()
    {
        lock (EarlyGate) _early ??= Task.Run(MakeAll);
    }

    public static void RegisterAll()
    {
        Task<AudioClip[]>? early;
        lock (EarlyGate) (early, _early) = (_early, null);
        // The early set is taken once; a later build makes fresh clips as before.
        foreach (var clip in early?.GetAwaiter().GetResult() ?? MakeAll())
            AudioClips.Register(clip);
    }

    private static AudioClip[] MakeAll() => [Press(), Take(), Refuse(), Merge(), Locked(), WarnAmber(), WarnRed()];

    public static AudioClip Get(string name)
    {
        if (!AudioClips.Exists(name)) RegisterAll();
        return AudioClips.Get(name)!;
    }

    private static AudioClip Make(string name, float seconds, Action<float[]> draw)
    {
        var buf = new float[(int)(seconds * SampleRate)];
        draw(buf);
        // Soft knee: transparent at normal levels, rounds off peaks of stacked notes.
        for (var i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * 1.1f) / MathF.Tanh(1.1f);
        // 4 ms fade-out so the clip never ends on a click.
        var fade = Math.Min(buf.Length, (int)(0.004f * SampleRate));
        for (var i = 0; i < fade; i++) buf[buf.Length - 1 - i] *= (float)i / fade;
        return new AudioClip(name, buf, SampleRate);
    }

    private static void Note(float[] buf, float start, float hz, float length, float volume, float attack, float decay,
        Partial[] partials, float bendCents = 0f, float bendTime = 0.01f)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min(buf.Length - first, (int)(length * SampleRate));
        var phases = new double[partials.Length];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            // A short pitch glide into the note gives it a natural, plucked onset.
            var bend = bendCents == 0f ? 1f : MathF.Pow(2f, bendCents * MathF.Exp(-t / bendTime) / 1200f);
            var attackEnv = attack > 0 ? 0.5f - 0.5f * MathF.Cos(MathF.PI * MathF.Min(1f, t / attack)) : 1f;
            var s = 0f;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += hz * bend * partials[p].Ratio / SampleRate;
                s += partials[p].Amp * MathF.Exp(-decay * partials[p].DecayMul * t) * MathF.Sin((float)(phases[p] * Math.Tau));
            }
            buf[first + i] += s * attackEnv * volume;
        }
    }

    /// <summary>A short burst of low-passed noise.</summary>
    private static void Noise(float[] buf, float start, float length, float volume, float cutoffHz)
    {
        var first = (int)(start * SampleRate);
        var n = Math.Min(buf.Length - first, (int)(length * SampleRate));
        var a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / SampleRate);
        uint x = 0x9E3779B9u;
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            var white = (x >> 8) * (2f / 16777216f) - 1f;
            y += a * (white - y);
            var env = MathF.Min(1f, i / (0.001f * SampleRate)) * MathF.Exp(-6f * i / (float)n);
            buf[first + i] += y * env * volume;
        }
    }
}
