using System.Collections;
using System.Globalization;
using Grpc.Core;
using Grpc.Net.Client;
using KBX.Core;
using KBX.Proto;
using Polly;
using Polly.CircuitBreaker;
using Polly.Retry;
using Tessera.Engine;
using EventBatch = KBX.Proto.Events;

namespace KBX.Analytics;

/// <summary>How one protected tracker call ended.</summary>
public enum TrackResult
{
    /// <summary>The tracker answered; its <c>Success</c> value is not examined.</summary>
    Delivered,

    /// <summary>The app is quitting; the events stay in the store for the next run.</summary>
    Cancelled,

    /// <summary>The tracker refused them for good (a status that no retry can mend).</summary>
    Refused,
}

/// <summary>Waits and the clock of the retry policy and the breaker; tests run them on a clock of their own.</summary>
internal sealed record TrackerTiming(TimeProvider Clock, TimeSpan RetryWait, TimeSpan BreakDuration, TimeSpan Deadline)
{
    public static TrackerTiming Default { get; } = new(TimeProvider.System,
        TimeSpan.FromSeconds(KBXGRPC.RetryWaitTime), TimeSpan.FromSeconds(KBXGRPC.CircutBreakerTime),
        TimeSpan.FromSeconds(KBXGRPC.gRPCDeadline));

    /// <summary>Long enough to hold three failed calls in a row, each up to the deadline plus a retry wait.</summary>
    public TimeSpan SamplingDuration => (Deadline + RetryWait) * KBXGRPC.CircuitBreakerThreshold + RetryWait;
}

/// <summary>
/// The tracker client: one TLS channel to "analyticspb.Tracker", every call retried forever (fixed wait) around a
/// shared circuit breaker. Every accepted event is kept in the preference store ("KBX.EventData.gRPC") until the
/// call that carries it has succeeded, so a kill loses nothing; the tracker deduplicates by event id. Events made
/// while the network is unreachable, and those left from an earlier run, go out together in one TrackAll call
/// with the next event sent while it is reachable.
/// </summary>
public sealed class KBXGRPC : AutoSingletonMono<KBXGRPC>
{
    public const int CircuitBreakerThreshold = 3;
    public const int RetryWaitTime = 3;
    public const int CircutBreakerTime = 5;
    public const int gRPCDeadline = 5;

    /// <summary>Where a stored backlog that cannot be read is moved, so that it blocks no later start.</summary>
    public const string UndecodableBacklogKey = StorageKeys.EventDataGrpc + ".Undecodable";

    private const string Tag = "KBXGRPC";

    private static readonly ResiliencePropertyKey<CancellationTokenSource> CancellationKey = new("CancellationTokenSource");
    private static readonly ResiliencePropertyKey<string> LogTagKey = new("LogTag");

    /// <summary>Most events in one TrackAll: a long outage's backlog goes out over several sends, never as one message too big to pass.</summary>
    public const int DefaultMaxBatchSize = 500;

    static KBXGRPC() => StaticState.Register(() =>
    {
        Timing = TrackerTiming.Default;
        MaxBatchSize = DefaultMaxBatchSize;
    });

    internal static TrackerTiming Timing { get; set; } = TrackerTiming.Default;

    internal static int MaxBatchSize { get; set; } = DefaultMaxBatchSize;

    private readonly List<Event> _failedEvents = [];
    private readonly HashSet<string> _sessionEvents = new(StringComparer.Ordinal);
    // Every accepted event not yet delivered, in acceptance order, with its stored JSON element.
    private readonly OrderedDictionary<string, string> _undelivered = new(StringComparer.Ordinal);

    private Uri? _analyticsUrl;
    private readonly ChannelCredentials _credentials = ChannelCredentials.SecureSsl;
    private System.Security.Cryptography.X509Certificates.X509Certificate2? _extraRoot;
    private GrpcChannel? _trackerConnection;
    private Tracker.TrackerClient? _trackerClient;
    private ResiliencePipeline<EventResponse> _policy = ResiliencePipeline<EventResponse>.Empty;
    private CancellationTokenSource _cancellation = new();
    private CancellationTokenSource _cancellationAll = new();
    private TimeSpan _deadline;

    /// <summary>Accepted, undelivered events (stored until delivered).</summary>
    public int UndeliveredCount => _undelivered.Count;

    /// <summary>Events waiting for the next batch.</summary>
    internal IReadOnlyList<Event> FailedEvents => _failedEvents;

    internal GrpcChannel? Channel => _trackerConnection;

    protected override void OnCreate()
    {
        base.OnCreate();
        Log.Instance.Debug("Initializing KBXGRPC", Tag);
        _sessionEvents.Clear();
        _failedEvents.Clear();
        _cancellation = new CancellationTokenSource();
        _cancellationAll = new CancellationTokenSource();
        var timing = Timing;
        _deadline = timing.Deadline;
        _policy = BuildPolicy(timing);
        ConnectToTracker();
    }

    /// <summary>Retry forever (outside) around the one breaker that every call shares (inside).</summary>
    private static ResiliencePipeline<EventResponse> BuildPolicy(TrackerTiming timing)
    {
        var transient = new PredicateBuilder<EventResponse>().Handle<RpcException>(IsTransient);
        return new ResiliencePipelineBuilder<EventResponse> { TimeProvider = timing.Clock }
            .AddRetry(new RetryStrategyOptions<EventResponse>
            {
                ShouldHandle = new PredicateBuilder<EventResponse>()
                    .Handle<RpcException>(IsTransient)
                    .Handle<BrokenCircuitException>(),
                MaxRetryAttempts = int.MaxValue,
                Delay = timing.RetryWait,
                BackoffType = DelayBackoffType.Constant,
                UseJitter = false,
                OnRetry = args =>
                {
                    LogRetry(args.Context.Properties.GetValue(LogTagKey, "SendAsync"), args.Outcome.Exception, args.AttemptNumber + 1);
                    return default;
                },
            })
            .AddCircuitBreaker(new CircuitBreakerStrategyOptions<EventResponse>
            {
                // Polly's breaker counts a failure ratio in a window: all of at least three calls failing in a
                // window that fits three failed calls is "three failures in a row".
                FailureRatio = 1.0,
                MinimumThroughput = CircuitBreakerThreshold,
                SamplingDuration = timing.SamplingDuration,
                BreakDuration = timing.BreakDuration,
                ShouldHandle = transient,
                OnOpened = _ => default,
                OnClosed = _ =>
                {
                    Log.Instance.Warn("RPC: Closing the circuit", Tag);
                    return default;
                },
                OnHalfOpened = _ =>
                {
                    Log.Instance.Warn("RPC: Half-open: Next call decides if we continue", Tag);
                    return default;
                },
            })
            .Build();
    }

    /// <summary>Failures that a later call may not repeat; every other status is the tracker's final word.</summary>
    public static bool IsTransient(StatusCode code) =>
        code is StatusCode.Unavailable or StatusCode.DeadlineExceeded or StatusCode.ResourceExhausted or StatusCode.Aborted;

    /// <summary>
    /// A transient status, or a call that never reached the tracker: a connection or TLS handshake that failed
    /// (an untrusted certificate, a portal in the way) is reported as Internal but says nothing about the events.
    /// </summary>
    public static bool IsTransient(RpcException e) =>
        IsTransient(e.StatusCode) || (e.StatusCode == StatusCode.Internal && e.Status.DebugException is HttpRequestException);

    private static void LogRetry(string tag, Exception? e, int retry)
    {
        var thread = Environment.CurrentManagedThreadId;
        var line = e is RpcException rpc
            ? string.Format(CultureInfo.InvariantCulture, "[{0}] RPC: Exception: {1} - {2} - {3} - Retrying {4}",
                thread, rpc.StatusCode, rpc.Status.Detail, rpc.Message, retry)
            : string.Format(CultureInfo.InvariantCulture, "[{0}] RPC: Exception: {1}", thread, e?.Message);
        Log.Instance.Warn(line, tag);
    }

    /// <summary>Loads the backlog left by an earlier run; it goes out with the next event sent while online.</summary>
    public void InitFromProtocol() => LoadFailedEventsFromPreviousSession();

    public void LoadFailedEventsFromPreviousSession()
    {
        var storage = KeyValueStorage.Instance;
        if (!storage.HasKey(StorageKeys.EventDataGrpc)) return;
        var text = storage.GetString(StorageKeys.EventDataGrpc);
        List<Event> loaded;
        try
        {
            loaded = TrackerBacklog.Decode(text);
        }
        catch (FormatException e)
        {
            storage.SetString(UndecodableBacklogKey, text);
            storage.Delete(StorageKeys.EventDataGrpc);
            Log.Instance.Warn($"The stored tracker backlog could not be read ({e.Message}); moved it to {UndecodableBacklogKey}", Tag);
            return;
        }
        Log.Instance.Info(string.Format(CultureInfo.InvariantCulture, "Loaded {0} in failed requests from offline buffer", loaded.Count), Tag);
        foreach (var ev in loaded)
        {
            // An event without an id would be refused by the tracker on every start.
            if (string.IsNullOrEmpty(ev.ID) || _undelivered.ContainsKey(ev.ID)) continue;
            Keep(ev);
            _failedEvents.Add(ev);
        }
        SaveBacklog();
    }

    /// <summary>Accepts one event (main thread). A second event with the same id is ignored.</summary>
    public void Send(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (AlreadySent(ev)) return;
        if (Log.Instance.IsDebugEnabled)
            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Sending event: {0} Data: {1} ID: {2}", ev.Type, ev.EventData, ev.ID), Tag);
        _sessionEvents.Add(ev.ID);
        StartRoutine(SendRoutine(ev));
    }

    public bool AlreadySent(Event ev) => _sessionEvents.Contains(ev.ID);

    public void AddFailedEvent(Event ev)
    {
        foreach (var e in _failedEvents)
            if (e.ID == ev.ID) return;
        _failedEvents.Add(ev);
        Log.Instance.Debug("Added failed event " + ev.ID, Tag);
    }

    public void RemoveFailedEvent(Event ev) => _failedEvents.RemoveAll(e => e.ID == ev.ID);

    /// <summary>One protected Track call; completes (never faulted) once delivered, refused or cancelled.</summary>
    public Task<TrackResult> SendAsync(Event ev) =>
        Protected(_cancellation, "SendAsync", static (client, message, deadline) =>
            client.TrackAsync((Event)message, deadline: deadline).ResponseAsync, ev);

    /// <summary>One protected TrackAll call with the events in order.</summary>
    public Task<TrackResult> SendAllAsync(IReadOnlyList<Event> events)
    {
        var batch = new EventBatch();
        batch.Events_.AddRange(events);
        return Protected(_cancellationAll, "SendAllAsync", static (client, message, deadline) =>
            client.TrackAllAsync((EventBatch)message, deadline: deadline).ResponseAsync, batch);
    }

    private sealed record CallState(Tracker.TrackerClient Client,
        Func<Tracker.TrackerClient, object, DateTime, Task<EventResponse>> Call, object Message, TimeSpan Deadline);

    private Task<TrackResult> Protected(CancellationTokenSource source, string tag,
        Func<Tracker.TrackerClient, object, DateTime, Task<EventResponse>> call, object message)
    {
        var client = _trackerClient;
        if (client is null) return Task.FromResult(TrackResult.Cancelled);
        var policy = _policy;
        var state = new CallState(client, call, message, _deadline);
        // The calls, waits and breaker callbacks run on worker threads; the main thread only polls the task.
        return Task.Run(async () =>
        {
            var context = ResilienceContextPool.Shared.Get("RetryContext", source.Token);
            context.Properties.Set(CancellationKey, source);
            context.Properties.Set(LogTagKey, tag);
            try
            {
                var outcome = await policy.ExecuteOutcomeAsync(static async (_, s) =>
                {
                    try
                    {
                        return Outcome.FromResult(await s.Call(s.Client, s.Message, DateTime.UtcNow + s.Deadline).ConfigureAwait(false));
                    }
                    catch (Exception e)
                    {
                        return Outcome.FromException<EventResponse>(e);
                    }
                }, context, state).ConfigureAwait(false);
                if (outcome.Exception is null) return TrackResult.Delivered;
                if (source.IsCancellationRequested) return TrackResult.Cancelled;
                var e = outcome.Exception;
                Log.Instance.Warn(e is RpcException rpc
                    ? $"RPC: The tracker refused the call: {rpc.StatusCode} - {rpc.Status.Detail}"
                    : $"RPC: The call failed: {e.GetType().Name}: {e.Message}", tag);
                return TrackResult.Refused;
            }
            finally
            {
                ResilienceContextPool.Shared.Return(context);
            }
        });
    }

    /// <summary>The per-event routine (main thread): park when offline, else the backlog first, then the event.</summary>
    internal IEnumerator SendRoutine(Event ev)
    {
        Keep(ev);
        if (!IsNetworkReachable || _trackerClient is null)
        {
            AddFailedEvent(ev);
            SaveBacklog();
            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Found {0} failed events. Saving...", _failedEvents.Count), Tag);
            yield break;
        }
        // On disk before its first call: a kill from here on loses nothing.
        SaveBacklog();

        if (_failedEvents.Count > 0)
        {
            var (batch, all) = StartBacklogBatch();
            yield return all;
            if (all.Result == TrackResult.Cancelled) yield break;
            EndBacklogBatch(batch, all.Result);
        }

        var one = SendAsync(ev);
        yield return one;
        if (one.Result == TrackResult.Cancelled) yield break;
        Forget([ev]);
        if (one.Result == TrackResult.Delivered) Log.Instance.Debug("Sent event " + ev.ID, Tag);
        RemoveFailedEvent(ev);
    }

    /// <summary>Takes the oldest waiting events out of the list (before any wait, so no other routine sends them) and sends them.</summary>
    private (Event[] Batch, Task<TrackResult> Call) StartBacklogBatch()
    {
        var batch = _failedEvents.Take(Math.Max(1, MaxBatchSize)).ToArray();
        _failedEvents.RemoveRange(0, batch.Length);
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Sending {0} events", batch.Length), Tag);
        return (batch, SendAllAsync(batch));
    }

    private void EndBacklogBatch(Event[] batch, TrackResult result)
    {
        Forget(batch);
        if (result == TrackResult.Delivered)
            Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Sent {0} events!", batch.Length), Tag);
    }

    /// <summary>The whole offline buffer, batch after batch, without waiting for a new event to take it along.</summary>
    private IEnumerator SendBacklogRoutine()
    {
        while (_failedEvents.Count > 0 && IsNetworkReachable && _trackerClient is not null)
        {
            var (batch, all) = StartBacklogBatch();
            yield return all;
            if (all.Result == TrackResult.Cancelled) yield break;
            EndBacklogBatch(batch, all.Result);
        }
    }

    private static bool IsNetworkReachable => Tessera.Engine.Device.Reachability != NetworkReachability.NotReachable;

    private void Keep(Event ev)
    {
        if (!_undelivered.ContainsKey(ev.ID)) _undelivered.Add(ev.ID, TrackerBacklog.Encode(ev));
    }

    private void Forget(IReadOnlyList<Event> events)
    {
        var changed = false;
        foreach (var e in events) changed |= _undelivered.Remove(e.ID);
        if (changed) SaveBacklog();
    }

    /// <summary>Writes the undelivered events; an empty backlog removes the key.</summary>
    private void SaveBacklog()
    {
        var storage = KeyValueStorage.Instance;
        if (_undelivered.Count == 0)
        {
            if (storage.HasKey(StorageKeys.EventDataGrpc)) storage.Delete(StorageKeys.EventDataGrpc);
            return;
        }
        storage.SetString(StorageKeys.EventDataGrpc, TrackerBacklog.Join(_undelivered.Values));
    }

    /// <summary>
    /// Opens the channel unless a usable one exists; a channel that fails later reconnects by itself. Called again
    /// once a tracker is set that was not known when this client was made (the in-process services start it
    /// beside the game), it connects and sends what waited in the offline buffer meanwhile.
    /// </summary>
    public void ConnectToTracker()
    {
        if (_trackerConnection is not null && _trackerConnection.State is not (ConnectivityState.Shutdown or ConnectivityState.TransientFailure))
            return;
        var settings = Settings.Instance;
        _analyticsUrl = TrackerSettings.Address(settings);
        if (_analyticsUrl is null)
        {
            Log.Instance.Warn("No tracker host is set; events wait in the offline buffer", Tag);
            return;
        }
        _extraRoot?.Dispose();
        _extraRoot = TrackerSettings.ExtraRoot(settings);
        var root = _extraRoot;
        var handler = new SocketsHttpHandler
        {
            EnableMultipleHttp2Connections = true,
            ConnectTimeout = TimeSpan.FromSeconds(gRPCDeadline),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            TrackerSettings.Validate(root, certificate, chain, errors);
        _trackerConnection?.Dispose();
        _trackerConnection = GrpcChannel.ForAddress(_analyticsUrl, new GrpcChannelOptions
        {
            HttpHandler = handler,
            DisposeHttpClient = true,
            Credentials = _credentials,
        });
        _trackerClient = new Tracker.TrackerClient(_trackerConnection);
        if (_failedEvents.Count > 0) StartRoutine(SendBacklogRoutine());
    }

    public void DisconnectFromTracker()
    {
        var channel = _trackerConnection;
        if (channel is null) return;
        var state = channel.State;
        if (state is ConnectivityState.Ready or ConnectivityState.Idle)
        {
            Log.Instance.Debug("Disconnecting from Tracker", Tag);
            channel.ShutdownAsync().GetAwaiter().GetResult();
            channel.Dispose();
            _trackerConnection = null;
            _trackerClient = null;
            Log.Instance.Debug("Done", Tag);
        }
        else
        {
            Log.Instance.Warn("Couldnt disconnect because channel state was " + state, Tag);
        }
    }

    protected override void OnApplicationQuit()
    {
        _cancellation.Cancel();
        _cancellationAll.Cancel();
        DisconnectFromTracker();
        base.OnApplicationQuit();
    }

    protected override void OnDestroy()
    {
        _cancellation.Cancel();
        _cancellationAll.Cancel();
        _trackerConnection?.Dispose();
        _trackerConnection = null;
        _trackerClient = null;
        _extraRoot?.Dispose();
        base.OnDestroy();
    }
}
