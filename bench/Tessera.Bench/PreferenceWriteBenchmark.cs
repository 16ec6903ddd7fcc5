/*
 * Times single integer writes to a SQLite preference store in a temporary directory of its own,
 * created and deleted for each FlushToDisk value.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Cost of one acknowledged preference write, with and without an fsync per commit.</summary>
[MemoryDiagnoser]
public class PreferenceWriteBenchmark
{
    private SqlitePreferenceStore _store = null!;
    private string _dir = "";
    private int _n;

    [Params(false, true)]
    public bool FlushToDisk { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-prefs-" + Guid.NewGuid().ToString("N"));
        _store = new SqlitePreferenceStore(_dir, FlushToDisk);
    }

    /// <summary>
    /// The key stays the same while the value rises, so no write repeats the one before it.
    /// </summary>
    [Benchmark]
    public void SetInt() => _store.SetInt("Progress", _n++);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed first, so the store has let go of its files before they are deleted.
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
