namespace Tessera.Engine;

/// <summary>The process's sound output and a bounded history of what was played.</summary>
public static class AudioSystem
{
    public const int HistoryLength = 256;
    // Full size at once: the history never grows (and allocates) during play.
    private static readonly Queue<AudioPlay> Recent = new(HistoryLength);

    static AudioSystem() => StaticState.Register(() => { Backend = null; lock (Recent) Recent.Clear(); MasterVolume = 1; });

    public static IAudioBackend? Backend { get; set; }
    public static float MasterVolume { get; set; } = 1f;

    /// <summary>Readies a clip ahead of its first play (loading, not play, pays for opening the device).</summary>
    public static void Prepare(AudioClip clip) => Backend?.Prepare(clip);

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
