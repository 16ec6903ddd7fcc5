namespace Tessera.Engine;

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
