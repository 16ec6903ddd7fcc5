using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessera.LocalServices;

public sealed class LocalServicesOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The shared 32-character key; none: KBX_REQUEST_KEY, else a fresh random key.</summary>
    public string? RequestKey { get; set; }

    /// <summary>Optional answers file (see answers.example.json).</summary>
    public string? AnswersFile { get; set; }

    /// <summary>Where the event database lives; none: a private temporary folder removed on dispose.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Accept plain JSON bodies as the SDK sends them in debug and development mode.</summary>
    public bool AcceptPlainJson { get; set; }

    /// <summary>Keep only the checks a body needs to be read (manual poking); the default is the strict wire rules.</summary>
    public bool Lenient { get; set; }

    /// <summary>Most analytics events kept; the oldest rows are dropped past it (0 or less: the default).</summary>
    public int MaxStoredEvents { get; set; } = EventStore.DefaultMaxRows;

    /// <summary>Countries whose users need consent; none: the answers file's "consent_regions", else the defaults.</summary>
    public IReadOnlyList<string>? ConsentRegions { get; set; }

    /// <summary>Port of the gRPC tracker (TLS); 0 picks a free port.</summary>
    public int TrackerPort { get; set; }

    /// <summary>Write request lines to the console (the standalone tool does).</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>
    /// Called with the main host's root address as soon as it listens, before the tracker starts (an in-process
    /// caller can send its first request meanwhile). It must not block.
    /// </summary>
    public Action<Uri>? Listening { get; set; }

    /// <summary>
    /// True (the default): <see cref="LocalServicesHost.StartAsync"/> returns once the tracker listens too. False:
    /// it returns as soon as the main host listens and the tracker goes on starting; see
    /// <see cref="LocalServicesHost.TrackerStarted"/>.
    /// </summary>
    public bool WaitForTracker { get; set; } = true;
}

/// <summary>Base addresses of each service (no trailing slash); every request path is appended to one.</summary>
public sealed record ServiceUrls(string Root, string Consent, string Configuration, string Analytics, string Identity,
    string CrossPromotion, string Prediction, string InstallRegistration, string Backend)
{
    /// <summary>The mobile backend's remote-configuration endpoint: GET answers a JSON map of key → text.</summary>
    public string RemoteConfig => Backend + "/config";

    /// <summary>The attribution SDK's service: POST …/session, …/event, …/ad_revenue with JSON bodies.</summary>
    public string Attribution => Root + "/attribution";

    public static ServiceUrls At(string root) => new(root, root + "/consent", root + "/config", root + "/analytics",
        root + "/identity", root + "/crosspromo", root + "/prediction", root + "/install", root + "/backend");

    /// <summary>The SDK's host settings as environment variables (no secret among them).</summary>
    public IEnumerable<KeyValuePair<string, string>> AsEnvironment() =>
    [
        new("KBX_CONSENT_URL", Consent), new("KBX_CONFIG_URL", Configuration), new("KBX_ANALYTICS_URL", Analytics),
        new("KBX_IDENTITY_URL", Identity), new("KBX_CROSSPROMO_URL", CrossPromotion),
        new("KBX_PREDICTION_URL", Prediction), new("KBX_INSTALL_URL", InstallRegistration),
    ];
}

/// <summary>One request as it arrived (kept in memory for inspection; never sent back).</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, string Shape, string? Agent,
    string WireBody, string? Json, bool WasSealed, int Status)
{
    /// <summary>Why the request was refused (400), or null.</summary>
    public string? Refusal { get; init; }
}

/// <summary>
/// Loopback stand-in of the publisher's HTTP services and of the mobile backend's remote configuration. Bodies
/// travel in the sealed envelope with the shared key; answers come from <see cref="Answers"/>; every analytics
/// event lands in SQLite. Binds 127.0.0.1 only.
/// </summary>
public sealed partial class LocalServicesHost : IAsyncDisposable
{
    private const int MaxBodyBytes = 1 << 20;
    private const int MaxRecorded = 2000;

    private readonly WebApplication _app;
    private readonly EnvelopeCipher _cipher;
    private readonly LocalServicesOptions _options;
    private readonly string? _ownedDirectory;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    private LocalServicesHost(WebApplication app, EnvelopeCipher cipher, string key, LocalServicesOptions options,
        EventStore events, ServiceAnswers answers, string? ownedDirectory)
    {
        _app = app;
        _cipher = cipher;
        RequestKey = key;
        _options = options;
        Events = events;
        Answers = answers;
        _ownedDirectory = ownedDirectory;
        Urls = null!;
        Rules = new WireRules(cipher) { Lenient = options.Lenient, AcceptPlainJson = options.AcceptPlainJson };
        _refusals = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.LocalServices.Refusals");
    }

    private readonly ILogger _refusals;

    /// <summary>The wire rules every publisher endpoint checks; switch <see cref="WireRules.AcceptPlainJson"/> at run time.</summary>
    public WireRules Rules { get; }

    public ServiceUrls Urls { get; private set; }

    /// <summary>The shared key, for the in-process caller that configures the SDK. Never logged or answered.</summary>
    public string RequestKey { get; }

    public ServiceAnswers Answers { get; }

    /// <summary>Install registrations, stepback configurations and the attribution service's records.</summary>
    public StartupServices Startup { get; } = new();

    internal bool AcceptsPlainJson => Rules.AcceptPlainJson || Rules.Lenient;

    internal void LogRefusal(HttpContext ctx, string reason)
    {
        if (_options.ConsoleLogging) Console.WriteLine($"refused {ctx.Request.Method} {ctx.Request.Path}: {reason}");
    }
    public ConsentService Consent { get; private set; } = null!;
    public EventStore Events { get; }

    /// <summary>Completes when the gRPC tracker listens (faults if it could not start).</summary>
    public Task<LocalTracker> TrackerStarted { get; private set; } = null!;

    /// <summary>The started tracker; before <see cref="TrackerStarted"/> has completed this throws.</summary>
    public LocalTracker Tracker => TrackerStarted.IsCompletedSuccessfully
        ? TrackerStarted.Result
        : throw new InvalidOperationException("The tracker has not started (yet); await TrackerStarted.");

    /// <summary>Requests in arrival order (the most recent ones).</summary>
    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public void ClearReceived() => _received.Clear();

    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        options ??= new LocalServicesOptions();
        var key = options.RequestKey ?? Environment.GetEnvironmentVariable("KBX_REQUEST_KEY");
        if (string.IsNullOrEmpty(key)) key = EnvelopeCipher.NewKey();
        var cipher = new EnvelopeCipher(key);
        // The answers file is read beside the host's build; a bad file still fails the start.
        var answersLoad = Task.Run(() => new ServiceAnswers(options.AnswersFile), CancellationToken.None);

        string? owned = null;
        var dataDir = options.DataDirectory;
        if (string.IsNullOrEmpty(dataDir))
        {
            owned = dataDir = Directory.CreateTempSubdirectory("tessera-services-").FullName;
        }
        // Making the tracker's certificate (a key pair on a first start) touches only its own two files: it runs
        // on a worker while the main host is built and started, and the tracker awaits it.
        var certificateLoad = Task.Run(() => TrackerCertificate.LoadOrCreate(dataDir), CancellationToken.None);
        var events = new EventStore(Path.Combine(dataDir, "events.db"), options.MaxStoredEvents);
        // The tracker (TLS, HTTP/2) is a host of its own: it starts beside the main one.
        var trackerStart = Task.Run(() => LocalTracker.StartAsync(events, dataDir, certificateLoad, options.TrackerPort,
            options.ConsoleLogging, cancellationToken), CancellationToken.None);

        WebApplication? app = null;
        LocalServicesHost host;
        try
        {
            app = BuildMainHost(options);
            var answers = await answersLoad.ConfigureAwait(false);
            host = new LocalServicesHost(app, cipher, key, options, events, answers, owned) { TrackerStarted = trackerStart };
            host.Startup.Folder = dataDir;
            host.Consent = new ConsentService(options.ConsentRegions ?? ConsentService.RegionsFromAnswersFile(options.AnswersFile), dataDir);
            host.Map(app);
        }
        catch
        {
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            await answersLoad.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            await trackerStart.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            if (trackerStart.IsCompletedSuccessfully) await trackerStart.Result.DisposeAsync().ConfigureAwait(false);
            events.Dispose();
            if (owned is not null) TryDelete(owned);
            throw;
        }
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            options.Listening?.Invoke(new Uri(ListeningAddress(app)));
            if (options.WaitForTracker) await trackerStart.ConfigureAwait(false);
        }
        catch
        {
            // Dispose waits for the tracker's start (and so for the certificate's files) before it removes the folder.
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        host.Urls = ServiceUrls.At(ListeningAddress(app).TrimEnd('/'));
        return host;
    }

    private static WebApplication BuildMainHost(LocalServicesOptions options)
    {
        // The empty builder: no configuration files (nor their watchers), only what these services use.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        // Signals belong to whoever runs these services (the game or the standalone tool), never to this host.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        // Closing the game must not wait half a minute for a request still in flight.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        return builder.Build();
    }

    private static string ListeningAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    private void Map(WebApplication app)
    {
        MapService(app, "/consent/c", Endpoints.ConsentGet);
        MapService(app, "/consent/s", Endpoints.ConsentSet);
        MapService(app, "/config/v1", Endpoints.Config);
        MapService(app, "/analytics/v3", Endpoints.Analytics);
        MapService(app, "/identity", Endpoints.Identity);
        MapService(app, "/crosspromo", Endpoints.CrossPromotion);
        MapService(app, "/prediction/v1/p", Endpoints.LtvRange);
        MapService(app, "/prediction/v1/d", Endpoints.D0Range);
        AdEndpoints.Map(app);
        BootEndpoints.Map(app, this);
        MapMonetisation(app);
        AnalyticsEndpoints.Map(app, this);

        app.MapGet("/backend/config", (HttpContext ctx) =>
        {
            Record(ctx, "none", "", null, false, 200);
            return Results.Json(new SortedDictionary<string, string>(Answers.RemoteConfig, StringComparer.Ordinal));
        });
        app.MapGet("/track/{**rest}", (HttpContext ctx) =>
        {
            Record(ctx, "none", "", null, false, 200);
            return Results.Ok();
        });
        app.MapGet("/files/{name}", (HttpContext ctx, string name) =>
        {
            var found = Answers.Files.TryGetValue(name, out var content);
            Record(ctx, "none", "", null, false, found ? 200 : 404);
            return found ? Results.Bytes(Encoding.UTF8.GetBytes(content!), "application/octet-stream") : Results.NotFound();
        });
    }

    private void MapService(WebApplication app, string path, string endpoint)
    {
        app.MapMethods(path, ["GET", "POST"], (HttpContext ctx) => Handle(ctx, endpoint));
    }

    private async Task Handle(HttpContext ctx, string endpoint)
    {
        var (checkedRequest, refusal) = await Rules.CheckAsync(ctx, WireRules.Publisher[endpoint]).ConfigureAwait(false);
        if (checkedRequest is null)
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        var (shape, wire, json, wasSealed) = checkedRequest;

        if (endpoint is Endpoints.ConsentGet or Endpoints.ConsentSet &&
            ConsentService.Refusal(endpoint, ctx.Request, shape, json) is { } consentRefusal)
        {
            await Refuse(ctx, consentRefusal).ConfigureAwait(false);
            return;
        }

        var answer = Answers.Get(endpoint);
        if (!Rules.Lenient && answer.Body is null && answer.Raw is null && RefuseMonetisationBody(endpoint, json) is { } monetisationRefusal)
        {
            await Refuse(ctx, monetisationRefusal).ConfigureAwait(false);
            return;
        }
        Record(ctx, shape, wire, json, wasSealed, answer.Status);
        if (endpoint == Endpoints.Analytics && json is not null) Events.Add(json);

        if (answer.DelayMs > 0)
        {
            try
            {
                await Task.Delay(answer.DelayMs, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        if (answer.Raw is not null)
        {
            await WriteText(ctx, answer.Status, answer.Raw).ConfigureAwait(false);
            return;
        }
        if (answer.Status != 200)
        {
            ctx.Response.StatusCode = answer.Status;
            return;
        }
        var body = answer.Body?.ToJsonString() ?? MonetisationBody(endpoint, json) ?? DefaultBody(endpoint, json);
        if (answer.Plain)
        {
            await WriteText(ctx, 200, body, "application/json").ConfigureAwait(false);
            return;
        }
        var cipher = answer.SealWithKey is null ? _cipher : new EnvelopeCipher(answer.SealWithKey);
        await WriteText(ctx, 200, cipher.Seal(body)).ConfigureAwait(false);
    }

    /// <summary>400 with the short reason, recorded and logged. Nothing received is ever sent back.</summary>
    public async Task Refuse(HttpContext ctx, string reason)
    {
        var r = ctx.Request;
        _received.Enqueue(new ReceivedRequest(r.Method, r.Path.Value ?? "", r.ContentType, "refused",
            r.Headers["X-KBX-Agent"].FirstOrDefault(), "", null, false, 400) { Refusal = reason });
        while (_received.Count > MaxRecorded) _received.TryDequeue(out _);
        _refusals.LogWarning("Refused {Method} {Path}: {Reason}", r.Method, r.Path.Value, reason);
        if (_options.ConsoleLogging) Console.WriteLine($"{r.Method} {r.Path} -> 400 refused: {reason}");
        await WriteText(ctx, 400, reason).ConfigureAwait(false);
    }

    private string DefaultBody(string endpoint, string? json) => endpoint switch
    {
        Endpoints.Install => new JsonObject { ["t"] = Guid.NewGuid().ToString() }.ToJsonString(),
        Endpoints.ConsentGet or Endpoints.ConsentSet when json is not null => Consent.Answer(endpoint, json),
        _ => "{}",
    };

    internal void Record(HttpContext ctx, string shape, string wire, string? json, bool wasSealed, int status)
    {
        var r = ctx.Request;
        _received.Enqueue(new ReceivedRequest(r.Method, r.Path.Value ?? "", r.ContentType, shape,
            r.Headers["X-KBX-Agent"].FirstOrDefault(), wire, json, wasSealed, status));
        while (_received.Count > MaxRecorded) _received.TryDequeue(out _);
        if (_options.ConsoleLogging) Console.WriteLine($"{r.Method} {r.Path} -> {status} ({shape}, {wire.Length} chars)");
    }

    private static async Task WriteText(HttpContext ctx, int status, string text, string contentType = "text/plain")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        // A tracker still starting is waited for, then stopped; one that failed to start has nothing to stop.
        await TrackerStarted.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
        if (TrackerStarted.IsCompletedSuccessfully) await TrackerStarted.Result.DisposeAsync().ConfigureAwait(false);
        Events.Dispose();
        if (_ownedDirectory is not null) TryDelete(_ownedDirectory);
    }

    private static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
