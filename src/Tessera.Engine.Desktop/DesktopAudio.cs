using Microsoft.Xna.Framework.Audio;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Plays engine clips through MonoGame's sound effects. A machine without an audio device makes MonoGame throw
/// <see cref="NoAudioHardwareException"/>: that is caught once, logged, and the game runs silent (the engine's
/// sources still keep their exact state).
/// </summary>
public sealed class DesktopAudio : IAudioBackend, IDisposable
{
    // A sound played on every tap reuses its finished voices instead of making one per play.
    private readonly VoicePool<SoundEffect, SoundEffectInstance> _voices = new(
        static e => e.CreateInstance(), static v => v.IsDisposed || v.State == SoundState.Stopped,
        static v => { if (!v.IsDisposed) v.Stop(); }, static v => v.Dispose());
    private readonly List<SoundEffect> _effects = new();

    public bool Silent { get; private set; }

    public void Prepare(AudioClip clip)
    {
        if (Silent) return;
        try
        {
            EffectOf(clip);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
                                      or InvalidOperationException)
        {
            Silent = true;
            EngineLog.Warning($"No audio device ({e.GetType().Name}); sound is off for this run.");
        }
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.HostData is SoundEffect made) return made;
        var effect = new SoundEffect(ToPcm16(clip), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.HostData = effect;
        _effects.Add(effect);
        return effect;
    }

    public object? Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Silent) return null;
        SoundEffectInstance? voice = null;
        try
        {
            voice = _voices.Rent(EffectOf(clip));
            voice.IsLooped = loop;
            Apply(voice, volume, pitch);
            voice.Play();
            return voice;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or TypeInitializationException
                                      or DllNotFoundException or InvalidOperationException)
        {
            if (voice is not null) _voices.Stop(voice);
            if (e is InstancePlayLimitException) return null;   // too many voices at once: drop this one
            Silent = true;
            EngineLog.Warning($"No audio device ({e.GetType().Name}); sound is off for this run.");
            return null;
        }
    }

    public void Stop(object voice)
    {
        if (voice is SoundEffectInstance v) _voices.Stop(v);
    }

    public void Release(object voice)
    {
        if (voice is SoundEffectInstance v) _voices.Release(v);
    }

    public void Update(object voice, float volume, float pitch)
    {
        if (voice is SoundEffectInstance v && !v.IsDisposed) Apply(v, volume, pitch);
    }

    /// <summary>Makes voices handed back and finished ready for reuse (called once a frame).</summary>
    public void Sweep() => _voices.Sweep();

    private static void Apply(SoundEffectInstance v, float volume, float pitch)
    {
        v.Volume = Math.Clamp(volume, 0f, 1f);
        // The engine's pitch is a speed factor; MonoGame's is octaves in -1..1.
        v.Pitch = Math.Clamp(MathF.Log2(MathF.Max(pitch, 0.01f)), -1f, 1f);
    }

    private static byte[] ToPcm16(AudioClip clip)
    {
        var s = clip.Samples;
        var bytes = new byte[s.Length * 2];
        for (var i = 0; i < s.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(s[i] * 32767f), short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)v;
            bytes[i * 2 + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        _voices.Clear();
        foreach (var e in _effects) e.Dispose();
        _effects.Clear();
    }
}
