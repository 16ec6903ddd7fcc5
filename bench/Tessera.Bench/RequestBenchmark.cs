/*
 * Measures request throughput by keeping a bounded number of analytics posts open against services
 * hosted in this process. Setup starts the services, then points the settings at their addresses
 * with the shared key. The benchmark method posts and steps the host in turn on one thread, and
 * the callbacks advance the counters that its loop waits on. Cleanup stops the services before the
 * engine's static state is reset.
 */
using BenchmarkDotNet.Attributes;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;
using Tessera.LocalServices;

namespace Tessera.Bench;

/// <summary>
/// One analytics event through the whole request path against the local services on loopback: encode, seal,
/// form post, the services open it, store it in SQLite and answer sealed, the runner opens and decodes the
/// answer on the main thread. Per-operation time is per request, so requests per second = 1 / mean.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RequestBenchmark
{
    private const int Requests = 64;
    /// <summary>
    /// Given to both the services and the settings, because each side must open what the other
    /// sealed.
    /// </summary>
    private const string Key = "bench-key-0123456789abcdefghijkl";

    private LocalServicesHost _services = null!;
    private EngineHost _host = null!;
    private Dictionary<string, object?> _event = null!;
    /// <summary>
    /// Counts finished requests, failed ones included, so it alone decides when an invocation ends.
    /// </summary>
    private int _done;
    private int _failed;

    /// <summary>
    /// Upper limit on open requests: 1 gives the time of a lone round trip, 16 shows what
    /// overlapping requests gain.
    /// </summary>
    [Params(1, 16)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        _services = LocalServicesHost.StartAsync(new LocalServicesOptions { RequestKey = Key }).GetAwaiter().GetResult();
        // The addresses are read only once the blocking start has returned.
        var u = _services.Urls;
        Settings.Instance = new Settings
        {
            ZVQGameId = "bench",
            RequestKey = Key,
            Hosts = new ServiceHosts { Analytics = u.Analytics, Configuration = u.Configuration },
        };
        Log.Instance.SetLogLevel(LogLevel.Warning);
        // Built once and posted by every request, so building it is not part of the measured time
        // and all requests carry the same event_id.
        _event = TypicalEvent();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineHost.ResetStatics();
    }

    /// <summary>
    /// Divides the time of an invocation by 64, which makes the reported figures per request.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public int EncryptPostDecrypt()
    {
        _done = 0;
        _failed = 0;
        var started = 0;
        while (_done < Requests)
        {
            // Tops up to the limit. With InFlight 16, the first pass starts 16; if 3 then finish,
            // 16 - 3 = 13 are open and the next pass starts 3 more.
            while (started < Requests && started - _done < InFlight)
            {
                // Counted before the post, so _done cannot overtake it even if a callback were to
                // run inside the call.
                started++;
                // A failure raises both counters; if it left _done alone, the outer loop would
                // never end.
                RequestRunner.Post<Dictionary<string, object?>, PushBatchResponse>(RequestType.Analytics, _event, false,
                    _ => _done++, _ => { _failed++; _done++; });
            }
            // A zero-length step adds no game time but lets the host deliver finished answers,
            // whose callbacks move the loop on.
            _host.Step(0f);
        }
        // Checked after all requests have ended, so a run with failures throws rather than
        // reporting a misleading time.
        if (_failed > 0) throw new InvalidOperationException($"{_failed} requests failed");
        return _done;
    }

    /// <summary>A level-start event as the analytics component builds it (envelope plus event data).</summary>
    private static Dictionary<string, object?> TypicalEvent() => new()
    {
        ["event_id"] = Guid.NewGuid().ToString(),
        ["event_timestamp"] = 1_700_000_000_000L,
        ["event_type"] = "level_start",
        ["user_id"] = "7133904423497388032",
        ["first_event_timestamp"] = 1_699_000_000_000L,
        ["device"] = new Dictionary<string, string>
        {
            ["model"] = "Desktop", ["operating_system"] = "Linux 6.8", ["operating_system_version"] = "Android 6.8",
            ["language"] = "English", ["device_id"] = "3f2a9c1e-77b1-4c6e-9d0b-2a1f5e6c7d8e", ["wifi_state"] = "1",
            ["carrier"] = "unknown", ["locale"] = "US", ["is_tablet"] = "0",
        },
        ["location"] = new Dictionary<string, string> { ["continent"] = "", ["country"] = "", ["region"] = "", ["city"] = "" },
        ["app_info"] = new Dictionary<string, string>
        {
            ["id"] = "com.tessera.game", ["app_version"] = "1.0.0", ["engine_version"] = "1.0", ["sdk_version"] = "3.1.1",
            ["game_id"] = "bench",
        },
        ["platform"] = "android",
        ["attribution"] = new Dictionary<string, string?> { ["ad_id"] = null, ["network"] = null, ["campaign"] = null },
        ["event_data"] = new Dictionary<string, string>
        {
            ["level"] = "12", ["layout_id"] = "311", ["difficulty"] = "5", ["elo"] = "1240", ["icon_count"] = "9",
            ["hint_used"] = "0", ["undo_used"] = "1", ["shuffle_used"] = "0",
        },
        ["user_properties"] = new Dictionary<string, string>
        {
            ["session_id"] = "7133904423497388033", ["session_number"] = "4",
            ["advertising_id"] = "00000000-0000-0000-0000-000000000000", ["is_lat"] = "1", ["timezone_offset"] = "3600",
            ["free_diskspace"] = "-1", ["total_diskspace"] = "-1", ["push_notifications_status"] = "0",
            ["ad_interval_config_id"] = "0",
        },
    };
}
