/*
 * Collects log entries by adding a sink to EngineLog on construction and removing it on Dispose.
 * The queries work on a snapshot from Entries, copied under the lock the sink uses. Entries
 * already collected stay readable after Dispose.
 */
namespace Tessera.Engine;

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly IDisposable _registration;

    internal LogCapture()
    {
        _registration = EngineLog.AddSink(e => { lock (_entries) _entries.Add(e); });
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => _registration.Dispose();
}
