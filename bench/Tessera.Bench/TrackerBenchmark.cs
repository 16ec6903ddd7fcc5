using BenchmarkDotNet.Attributes;
using KBX.Analytics;
using KBX.Core;
using KBX.Proto;
using Tessera.Engine;
using Tessera.LocalServices;

namespace Tessera.Bench;

/// <summary>
/// Events through the tracker client against the local TLS tracker on loopback. <see cref="Track"/> is the
/// protected call alone (Polly retry and breaker, one Track call, the tracker's dedupe and SQLite insert);
/// <see cref="SendAndStore"/> is the whole transport: Send on the main thread, the stored backlog written when
/// the event is accepted and again when it is delivered, the routine polled frame by frame; <see cref="RawTrack"/>
/// is the bare generated client, the baseline for what the policy costs. Per-operation time is
/// per event, so events per second = 1 / mean. Allocation counts the whole process, the in-process tracker's
/// share included.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TrackerBenchmark
{
    private const int Events = 256;

    private LocalServicesHost _services = null!;
    private EngineHost _host = null!;
    private KBXGRPC _client = null!;
    private Event _template = null!;

    [Params(1, 16)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        _services = LocalServicesHost.StartAsync().GetAwaiter().GetResult();
        var t = _services.Tracker;
        Settings.Instance = new Settings { ZVQGameId = "bench" };
        Settings.Instance.UseTracker(t.Host, t.Port, t.RootCertificatePem);
        Log.Instance.SetLogLevel(LogLevel.Warning);
        _client = KBXGRPC.Instance!;
        _template = TypicalEvent();
        // Connect and warm the channel outside the measurement.
        if (_client.SendAsync(Next()).GetAwaiter().GetResult() != TrackResult.Delivered)
            throw new InvalidOperationException("the tracker did not answer");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineHost.ResetStatics();
    }

    private Event Next()
    {
        var e = _template.Clone();
        e.ID = Guid.NewGuid().ToString();
        return e;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public int Track()
    {
        var perWorker = Events / InFlight;
        var workers = new Task<int>[InFlight];
        for (var w = 0; w < InFlight; w++)
        {
            workers[w] = Task.Run(async () =>
            {
                var failed = 0;
                for (var i = 0; i < perWorker; i++)
                    if (await _client.SendAsync(Next()).ConfigureAwait(false) != TrackResult.Delivered) failed++;
                return failed;
            });
        }
        var failures = Task.WhenAll(workers).GetAwaiter().GetResult().Sum();
        if (failures > 0) throw new InvalidOperationException($"{failures} calls failed");
        return Events;
    }

    private Tracker.TrackerClient? _raw;

    /// <summary>Baseline: the generated client on a channel of its own, no policy, no worker hop.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public int RawTrack()
    {
        if (_raw is null)
        {
            var root = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(_services.Tracker.RootCertificatePem);
            var handler = new SocketsHttpHandler { EnableMultipleHttp2Connections = true };
            handler.SslOptions.RemoteCertificateValidationCallback = (_, c, ch, e) => TrackerSettings.Validate(root, c, ch, e);
            _raw = new Tracker.TrackerClient(Grpc.Net.Client.GrpcChannel.ForAddress($"https://127.0.0.1:{_services.Tracker.Port}", new Grpc.Net.Client.GrpcChannelOptions { HttpHandler = handler }));
        }
        var perWorker = Events / InFlight;
        var workers = new Task[InFlight];
        for (var w = 0; w < InFlight; w++)
            workers[w] = Task.Run(async () => { for (var i = 0; i < perWorker; i++) await _raw.TrackAsync(Next()); });
        Task.WaitAll(workers);
        return Events;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public int SendAndStore()
    {
        var sent = 0;
        while (sent < Events || _client.UndeliveredCount > 0)
        {
            while (sent < Events && _client.UndeliveredCount < InFlight)
            {
                _client.Send(Next());
                sent++;
            }
            _host.Step(0f);
        }
        return sent;
    }

    /// <summary>A level event as the transport maps it: full envelope, five data keys, nine user properties.</summary>
    private static Event TypicalEvent()
    {
        var e = new Event
        {
            ID = Guid.NewGuid().ToString(),
            Type = "level_event",
            Timestamp = 1_766_000_000_000,
            UserID = "5f0c2a1e-33b1-4c58-9d7e-2b7f7c1d9a10",
            FirstEventTimestamp = 1_765_000_000_000,
            Platform = "android",
            Device = new KBX.Proto.Device
            {
                DeviceID = "device-1", Model = "Desktop", OperatingSystem = "Linux 6.1.0", OperatingSystemVersion = "Android 6.1.0",
                Language = "English", WifiState = "1", Carrier = "unknown", Locale = "US", IsTablet = "0",
            },
            AppInfo = new KBX.Proto.AppInfo { ID = "com.tessera.game", AppVersion = "1.0.0", EngineVersion = "1.0", SdkVersion = "3.1.1", GameID = "bench" },
            Attribution = new AttributionInfo(),
            Location = new Location(),
        };
        foreach (var (k, v) in new[] { ("level", "12"), ("progress", "11"), ("duration", "93.5"), ("status", "1"), ("play_count", "11") })
            e.EventData[k] = v;
        foreach (var (k, v) in new[] { ("session_id", "1766000000000"), ("session_number", "4"), ("advertising_id", "00000000-0000-0000-0000-000000000000"),
            ("is_lat", "1"), ("timezone_offset", "3600"), ("free_diskspace", "-1"), ("total_diskspace", "-1"), ("push_notifications_status", "0"),
            ("ad_interval_config_id", "0") })
            e.UserProperties[k] = v;
        return e;
    }
}
