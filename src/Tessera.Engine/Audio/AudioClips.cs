/*
 * Keeps a process-wide table of clips by case-sensitive name, taking one lock for each access and
 * giving StaticState a callback that empties it.
 */
namespace Tessera.Engine;

/// <summary>The named clips of the process.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> Registered = new(StringComparer.Ordinal);
    static AudioClips() => StaticState.Register(() => { lock (Registered) Registered.Clear(); });

    public static AudioClip Register(AudioClip clip)
    {
        // A later clip replaces an earlier one of the same name.
        lock (Registered) Registered[clip.Name] = clip;
        return clip;
    }

    public static AudioClip? Get(string name)
    {
        lock (Registered) return Registered.TryGetValue(name, out var c) ? c : null;
    }

    public static bool Exists(string name) { lock (Registered) return Registered.ContainsKey(name); }
}
