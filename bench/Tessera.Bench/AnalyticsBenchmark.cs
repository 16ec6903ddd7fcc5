using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using Tessera.Engine;
using Tessera.LocalServices;

namespace Tessera.Bench;

/// <summary>
/// Building one level event (envelope from the live user record and session, five fixed keys and the game's nine
/// statistics) and writing its wire JSON. Goal: building allocates under 4 KB and takes under 20 µs.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AnalyticsEventBenchmark
{
    private EngineHost _host = null!;
    private Dictionary<string, object> _extra = null!;
    private LevelEvent _event = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        Settings.Instance = new Settings { ZVQGameId = "bench" };
        _ = KBXAnalytics.Instance;
        _extra = new Dictionary<string, object>
        {
            ["Elo"] = 12.5f, ["hintUsage"] = 1, ["UndoUsage"] = 2, ["ShuffleUsage"] = 0,
            ["AverageTileCountPerMove"] = 2.25f, ["AverageTileCountPerSecond"] = 1.75f, ["InitialTileCount"] = 72,
            ["FinalTileCount"] = 0, ["VirtuePoint"] = 40,
        };
        _event = Build();
        _host.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetStatics();

    [Benchmark]
    public LevelEvent Build() => new(311, LevelStatus.Success, 61.5f, _extra);

    [Benchmark]
    public string Serialize() => JsonSerializer.Serialize(_event, typeof(LevelEvent));

    [Benchmark]
    public string BuildAndSerialize()
    {
        var e = new LevelEvent(311, LevelStatus.Success, 61.5f, _extra);
        return JsonSerializer.Serialize(e, typeof(LevelEvent));
    }
}

/// <summary>
/// The HTTP sender's throughput against the local services on loopback, with the SQLite preference store that keeps
/// every undelivered event: per-operation time is per delivered event, so events per second = 1 / mean.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AnalyticsSenderBenchmark
{
    private const string Key = "bench-key-0123456789abcdefghijkl";

    private LocalServicesHost _services = null!;
    private EngineHost _host = null!;
    private SqlitePreferenceStore _store = null!;
    private string _dir = null!;
    private AnalyticsServerHttpImpl _sender = null!;

    [Params(16, 64)]
    public int Batch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _dir = Directory.CreateTempSubdirectory("tessera-bench-sender-").FullName;
        _store = new SqlitePreferenceStore(_dir);
        PreferenceStore.Current = _store;
        _host = new EngineHost();
        _services = LocalServicesHost.StartAsync(new LocalServicesOptions { RequestKey = Key }).GetAwaiter().GetResult();
        Settings.Instance = new Settings
        {
            ZVQGameId = "bench",
            RequestKey = Key,
            Hosts = new ServiceHosts { Analytics = _services.Urls.Analytics },
        };
        Log.Instance.SetLogLevel(LogLevel.Warning);
        _ = KBXAnalytics.Instance;
        _sender = new AnalyticsServerHttpImpl();
        _sender.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineHost.ResetStatics();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int SendAndDeliver()
    {
        // 64 events per invocation, at most Batch of them in flight at once.
        var sent = 0;
        while (sent < 64 || _sender.InFlightCount > 0)
        {
            while (sent < 64 && _sender.InFlightCount < Batch)
            {
                _sender.Send(new GenericEventWithParams("bench", null));
                sent++;
            }
            _host.Step(0f);
        }
        if (_sender.FailedEvents.Count > 0) throw new InvalidOperationException($"{_sender.FailedEvents.Count} events failed");
        return sent;
    }
}
