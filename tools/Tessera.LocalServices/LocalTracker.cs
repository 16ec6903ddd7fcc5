/*
 * Runs a gRPC server on the loopback address that takes analytics events and stores them through
 * an EventStore. StartAsync builds the web host, ties it to one LocalTracker and learns the bound
 * port. Each RPC reaches the nested service, which passes it to Handle; that counts it, applies
 * the configured delay or failure, checks the ids and queues a PendingWrite. WriteLoop, a single
 * background task, stores the queued writes in batches and completes each one's Done task, on
 * which Handle waits before it answers. DisposeAsync must stop the server before it closes the
 * queue, because running calls still depend on the writer.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Grpc.Core;
using KBX.Proto;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessera.LocalServices;

/// <summary>One call as the tracker saw it: the method, the event ids it carried and the status it answered.</summary>
public sealed record TrackerCall(string Method, IReadOnlyList<string> EventIds, StatusCode Status);

/// <summary>
/// Loopback stand-in of the publisher's gRPC event tracker ("analyticspb.Tracker": Track, TrackAll) over TLS
/// with the certificate of <see cref="TrackerCertificate"/>. Events land in the collector's store in the
/// collector's JSON form, once per event id however often they are sent; a call is answered once its events are
/// committed.
/// </summary>
public sealed class LocalTracker : IAsyncDisposable
{
    /// <summary>
    /// Bounds the call log so that a long run doesn't grow without limit; Record drops the oldest
    /// entries beyond it.
    /// </summary>
    private const int MaxRecorded = 10_000;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does. The refusal text in Handle repeats the
    /// number, so change both together.
    /// </summary>
    private const int MaxIdLength = 128;

    private readonly WebApplication _app;
    private readonly EventStore _events;
    private readonly ConcurrentQueue<TrackerCall> _calls = new();
    // Group commit: one writer stores whatever calls are waiting in one transaction; each answers after it.
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Kept so that DisposeAsync can wait until the queue is drained.
    /// </summary>
    private readonly Task _writer;
    /// <summary>
    /// Counted on arrival and apart from _calls, so the totals go on rising after the call log
    /// starts to drop entries.
    /// </summary>
    private int _trackCalls;
    private int _trackAllCalls;

    /// <summary>
    /// Starts the writer last, because WriteLoop reads _events as soon as it runs.
    /// </summary>
    private LocalTracker(WebApplication app, EventStore events, string rootPem, string rootFile)
    {
        _app = app;
        _events = events;
        RootCertificatePem = rootPem;
        RootCertificateFile = rootFile;
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>
    /// Done completes when the rows are committed and faults when storing them failed, so the
    /// waiting call learns which it was.
    /// </summary>
    private sealed record PendingWrite(NewEvent[] Events, TaskCompletionSource Done);

    private async Task WriteLoop()
    {
        var batch = new List<PendingWrite>();
        var rows = new List<NewEvent>();
        // Yields false only once the channel is completed and empty, so writes queued before
        // shutdown are still stored.
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            rows.Clear();
            // Takes whatever is queued right now without waiting for more. If three calls with 1,
            // 4 and 2 events are waiting, they become one AddUnique of 7 rows and three
            // completions.
            while (_writes.Reader.TryRead(out var w))
            {
                batch.Add(w);
                rows.AddRange(w.Events);
            }
            try
            {
                _events.AddUnique(rows);
                foreach (var w in batch) w.Done.TrySetResult();
            }
            catch (Exception e)
            {
                // The batch succeeds or fails as a whole, so every call in it gets the error.
                // Catching it here also keeps the loop alive; otherwise later calls would wait for
                // ever.
                foreach (var w in batch) w.Done.TrySetException(e);
            }
        }
    }

    public string Host => "127.0.0.1";
    /// <summary>
    /// Zero until StartAsync has read the bound address.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The PEM of the certificate a client must trust to reach this tracker.</summary>
    public string RootCertificatePem { get; }

    public string RootCertificateFile { get; }

    /// <summary>When set, every call is answered with this status and nothing is stored (a tracker that is down).</summary>
    public StatusCode? FailWith { get; set; }

    /// <summary>The <c>Success</c> value of every answer.</summary>
    public bool AnswerSuccess { get; set; } = true;

    /// <summary>Wait before answering (a slow tracker).</summary>
    public TimeSpan AnswerDelay { get; set; }

    /// <summary>
    /// Volatile reads, because request threads raise the counters with Interlocked.
    /// </summary>
    public int TrackCalls => Volatile.Read(ref _trackCalls);
    public int TrackAllCalls => Volatile.Read(ref _trackAllCalls);

    /// <summary>The most recent calls in arrival order.</summary>
    public IReadOnlyList<TrackerCall> Calls => _calls.ToArray();

    /// <summary>
    /// Leaves stored events alone. A call still in its delay was counted before the reset but is
    /// recorded after it, so let running calls finish first if counters and Calls must agree.
    /// </summary>
    public void Reset()
    {
        FailWith = null;
        AnswerSuccess = true;
        AnswerDelay = TimeSpan.Zero;
        _calls.Clear();
        Interlocked.Exchange(ref _trackCalls, 0);
        Interlocked.Exchange(ref _trackAllCalls, 0);
    }

    /// <summary>The SDK's tracker settings as environment variables (the root is a file name, not a secret).</summary>
    public IEnumerable<KeyValuePair<string, string>> AsEnvironment() =>
    [
        new("KBX_TRACKER_HOST", Host),
        new("KBX_TRACKER_PORT", Port.ToString(CultureInfo.InvariantCulture)),
        new("KBX_TRACKER_ROOT_CERT_FILE", RootCertificateFile),
    ];

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port then reports. The certificate is loaded
    /// synchronously before the other overload runs.
    /// </summary>
    public static Task<LocalTracker> StartAsync(EventStore events, string dataDirectory, int port = 0,
        bool consoleLogging = false, CancellationToken cancellationToken = default) =>
        StartAsync(events, dataDirectory, Task.FromResult(TrackerCertificate.LoadOrCreate(dataDirectory)), port, consoleLogging, cancellationToken);

    /// <summary>Starts with a certificate already being loaded or made (the services host begins it early).</summary>
    internal static async Task<LocalTracker> StartAsync(EventStore events, string dataDirectory,
        Task<(System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate, string RootPem)> certificateLoad,
        int port, bool consoleLogging, CancellationToken cancellationToken)
    {
        // Awaited before anything is built, so a certificate that can't be loaded fails the start
        // with no server to clean up.
        var (certificate, rootPem) = await certificateLoad.ConfigureAwait(false);
        // The empty builder, as the main host: no configuration files, only what the tracker uses.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // An empty builder brings no server, routing or log output of its own, so each is added by
        // hand here.
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        if (consoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // gRPC needs HTTP/2, and with TLS the client and server agree on it during the
            // handshake.
            k.Listen(IPAddress.Loopback, port, listen =>
            {
                listen.Protocols = HttpProtocols.Http2;
                listen.UseHttps(certificate);
            });
        });
        // 4 << 20 is 4,194,304 bytes. A larger message is refused by the gRPC layer before Handle,
        // so it shows in neither the counters nor Calls.
        builder.Services.AddGrpc(o => o.MaxReceiveMessageSize = 4 << 20);
        // Breaks a cycle: the tracker needs the built app, but services must be registered before
        // the build. The factory reads this variable only when the service is first resolved.
        LocalTracker? tracker = null;
        builder.Services.AddSingleton(_ => tracker!);
        var app = builder.Build();
        // Must be assigned before app.StartAsync, since a call can arrive as soon as the port is
        // open.
        tracker = new LocalTracker(app, events, rootPem, Path.Combine(dataDirectory, TrackerCertificate.CertificateFile));
        app.MapGrpcService<TrackerService>();
        try
        {
            // A start can fail, for example on a port already in use; the host is then disposed
            // and the caller gets the original exception.
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // The address holds the real port only after the start. With port 0 requested, this might
        // read 49731.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        tracker.Port = new Uri(address).Port;
        return tracker;
    }

    internal async Task<EventResponse> Handle(string method, IReadOnlyList<Event> events, ServerCallContext context)
    {
        if (method == "Track") Interlocked.Increment(ref _trackCalls);
        else Interlocked.Increment(ref _trackAllCalls);
        // Taken before any check, so that refused calls are recorded with their ids too.
        var ids = events.Select(e => e.ID).ToArray();
        // A client that cancels during the wait leaves by exception here: its call is counted but
        // never recorded.
        if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay, context.CancellationToken).ConfigureAwait(false);

        // Read once, since another thread may change it, and after the delay, so a status set
        // during the wait still applies.
        var fail = FailWith;
        if (fail is { } status)
        {
            Record(method, ids, status);
            throw new RpcException(new Status(status, "the tracker is failing on purpose"));
        }
        // One bad id refuses the whole call before anything is queued. An empty TrackAll passes
        // and goes through the queue with no rows.
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e.ID) || e.ID.Length > MaxIdLength)
            {
                Record(method, ids, StatusCode.InvalidArgument);
                throw new RpcException(new Status(StatusCode.InvalidArgument, "every event needs an ID of at most 128 characters"));
            }
        }
        // The JSON is made here, on the call's own time, which leaves the single writer only the
        // storing. Without RunContinuationsAsynchronously, completing Done could run the rest of a
        // waiting call inside WriteLoop and hold up the others.
        var write = new PendingWrite(events.Select(e => new NewEvent(e.ID, e.Type, e.UserID, ToCollectorJson(e))).ToArray(),
            new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            // An unbounded channel refuses a write only once DisposeAsync has completed it; the
            // exception becomes Unavailable below.
            if (!_writes.Writer.TryWrite(write)) throw new InvalidOperationException("the tracker is stopping");
            // Waits without the call's cancellation token: once queued, events are stored even if
            // the client has gone.
            await write.Done.Task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Not stored: the caller must try again, so this is no final answer.
            Record(method, ids, StatusCode.Unavailable);
            // Only the exception's type name goes to the client, not its message.
            throw new RpcException(new Status(StatusCode.Unavailable, "the event store is unavailable: " + e.GetType().Name));
        }
        // Recorded as OK even when AnswerSuccess is false: the events are stored, and only the
        // answer's flag says otherwise.
        Record(method, ids, StatusCode.OK);
        return new EventResponse { Success = AnswerSuccess };
    }

    private void Record(string method, string[] ids, StatusCode status)
    {
        // Calls record concurrently, so the count may stray from the limit by a few for a moment.
        _calls.Enqueue(new TrackerCall(method, ids, status));
        while (_calls.Count > MaxRecorded) _calls.TryDequeue(out _);
    }

    /// <summary>The event in the HTTP collector's member names, so that both transports read alike in the store.</summary>
    public static string ToCollectorJson(Event e)
    {
        // An unset protobuf submessage is null. The empty message in its place gives "" and false,
        // so the JSON has the same members whatever the client sent.
        var d = e.Device ?? new KBX.Proto.Device();
        var a = e.AppInfo ?? new AppInfo();
        var t = e.Attribution ?? new AttributionInfo();
        var data = new JsonObject();
        foreach (var (k, v) in e.EventData) data[k] = v;
        var props = new JsonObject();
        foreach (var (k, v) in e.UserProperties) props[k] = v;
        return new JsonObject
        {
            ["event_id"] = e.ID,
            ["event_timestamp"] = e.Timestamp,
            ["event_type"] = e.Type,
            ["user_id"] = e.UserID,
            ["first_event_timestamp"] = e.FirstEventTimestamp,
            ["device"] = new JsonObject
            {
                ["model"] = d.Model, ["operating_system"] = d.OperatingSystem,
                ["operating_system_version"] = d.OperatingSystemVersion, ["language"] = d.Language,
                ["device_id"] = d.DeviceID, ["wifi_state"] = d.WifiState, ["carrier"] = d.Carrier,
                ["locale"] = d.Locale, ["is_tablet"] = d.IsTablet,
            },
            ["location"] = new JsonObject { ["country"] = e.Location?.Country ?? "" },
            ["app_info"] = new JsonObject
            {
                ["id"] = a.ID, ["app_version"] = a.AppVersion, ["engine_version"] = a.EngineVersion,
                ["sdk_version"] = a.SdkVersion, ["game_id"] = a.GameID,
            },
            ["platform"] = e.Platform,
            ["attribution"] = new JsonObject
            {
                ["ad_id"] = t.AdID, ["network"] = t.Network, ["ad_group"] = t.AdGroup, ["campaign"] = t.Campaign,
                ["creative"] = t.Creative, ["click_label"] = t.ClickLabel, ["tracker_name"] = t.TrackerName,
                ["tracker_token"] = t.TrackerToken,
            },
            ["event_data"] = data,
            ["user_properties"] = props,
        }.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running calls get their commit; with the queue closed first they
        // would be answered Unavailable. A cancelled stop is ignored so that the remaining steps
        // still run.
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        _writes.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    /// <summary>
    /// Holds no state of its own; what calls share lives in the tracker singleton.
    /// </summary>
    private sealed class TrackerService(LocalTracker tracker) : Tracker.TrackerBase
    {
        /// <summary>
        /// Wraps the event in a one-element list, so both methods take the same path through
        /// Handle.
        /// </summary>
        public override Task<EventResponse> Track(Event request, ServerCallContext context) =>
            tracker.Handle("Track", [request], context);

        public override Task<EventResponse> TrackAll(Events request, ServerCallContext context) =>
            tracker.Handle("TrackAll", request.Events_, context);
    }
}
