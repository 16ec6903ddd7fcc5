namespace Tessera.Engine;

/// <summary>What the host does with sound. Without one (headless, tests) sources keep their state and stay silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle for later calls, or null when it cannot play.</summary>
    object? Start(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(object voice);
    void Update(object voice, float volume, float pitch);
    /// <summary>The source is done with a voice that ended on its own; the handle is not used again.</summary>
    void Release(object voice) { }
    /// <summary>Readies a clip (and the device) ahead of its first play, so that play starts at once.</summary>
    void Prepare(AudioClip clip) { }
}
