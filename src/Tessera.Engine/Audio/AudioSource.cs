/*
 * Keeps playback state on its own clock and mirrors it to a backend voice when there is one. Play
 * resets the state and starts a voice, OnUpdate advances the time and pushes volume and pitch, and
 * Stop or the clip's end lets the voice go. A null _voice therefore does not mean the source is
 * idle.
 */
namespace Tessera.Engine;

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
    /// <summary>
    /// NaN is caught first because Math.Clamp would let it through.
    /// </summary>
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
        // Records the source's own volume, so a muted play is not logged as 0.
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
        // Ignores time scaling; at pitch 2 a one-second clip ends after half a second.
        Time += Engine.Time.UnscaledDeltaTime * Pitch;
        if (Time >= Clip.Length)
        {
            // The remainder keeps the overshoot: 2.05 in a 2-second clip becomes 0.05. The floor
            // avoids NaN from an empty clip.
            if (Loop) Time %= MathF.Max(Clip.Length, 1e-6f);
            else
            {
                IsPlaying = false;
                Time = 0;
                // A voice that reached its end is released, whereas StopVoice cuts one short.
                if (_voice is not null) AudioSystem.Backend?.Release(_voice);
                _voice = null;
                return;
            }
        }
        if (_voice is not null) AudioSystem.Backend?.Update(_voice, EffectiveVolume, Pitch);
    }
}
