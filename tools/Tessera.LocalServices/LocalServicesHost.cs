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
    public bool AcceptPlainJson { get; set; } = true;

    /// <summary>Write request lines to the console (the standalone tool does).</summary>
    public bool ConsoleLogging { get; set; }
}

/// <summary>Base addresses of each service (no trailing slash); every request path is appended to one.</summary>
public sealed record ServiceUrls(string Root, string Consent, string Configuration, string Analytics, string Identity,
    string CrossPromotion, string Prediction, string InstallRegistration, string Backend)
{
    /// <summary>The mobile backend's remote-configuration endpoint: GET answers a JSON map of key → text.</summary>
    public string RemoteConfig => Backend + "/config";

    internal static ServiceUrls At(string root) => new(root, root + "/consent", root + "/config", root + "/analytics",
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
    string WireBody, string? Json, bool WasSealed, int Status);

/// <summary>
/// Loopback stand-in of the publisher's HTTP services and of the mobile backend's remote configuration. Bodies
/// travel in the sealed envelope with the shared key; answers come from <see cref="Answers"/>; every analytics
/// event lands in SQLite. Binds 127.0.0.1 only.
/// </summary>
public sealed partial class LocalServicesHost : IAsyncDisposable
{
    private const int MaxBodyBytes = 1 << 20;
    private const int MaxRecorded = 2000;
    private static readonly string MissingPart = new('\0', 1);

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
    }

    public ServiceUrls Urls { get; private set; }

    /// <summary>The shared key, for the in-process caller that configures the SDK. Never logged or answered.</summary>
    public string RequestKey { get; }

    public ServiceAnswers Answers { get; }
    public EventStore Events { get; }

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
        var answers = new ServiceAnswers(options.AnswersFile);

        string? owned = null;
        var dataDir = options.DataDirectory;
        if (string.IsNullOrEmpty(dataDir))
        {
            owned = dataDir = Directory.CreateTempSubdirectory("tessera-services-").FullName;
        }
        var events = new EventStore(Path.Combine(dataDir, "events.db"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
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

        var app = builder.Build();
        var host = new LocalServicesHost(app, cipher, key, options, events, answers, owned);
        host.Map(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Urls = ServiceUrls.At(address.TrimEnd('/'));
        return host;
    }

    private void Map(WebApplication app)
    {
        MapService(app, "/consent/c", Endpoints.ConsentGet);
        MapService(app, "/consent/s", Endpoints.ConsentSet);
        MapService(app, "/config/v1", Endpoints.Config);
        MapService(app, "/config/s/v3", Endpoints.Stepback);
        MapService(app, "/analytics/v3", Endpoints.Analytics);
        MapService(app, "/identity", Endpoints.Identity);
        MapService(app, "/crosspromo", Endpoints.CrossPromotion);
        MapService(app, "/prediction/v1/p", Endpoints.LtvRange);
        MapService(app, "/prediction/v1/d", Endpoints.D0Range);
        MapService(app, "/install/v1", Endpoints.Install);
        MapMonetisation(app);
        AnalyticsEndpoints.Map(app, this);
        AdEndpoints.Map(app);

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
        var (shape, wire) = await ReadBody(ctx.Request).ConfigureAwait(false);
        if (ReferenceEquals(wire, MissingPart))
        {
            Record(ctx, shape, "", null, false, 400);
            await WriteText(ctx, 400, "missing data part").ConfigureAwait(false);
            return;
        }
        string? json = null;
        var wasSealed = false;
        if (wire.Length > 0)
        {
            if (_cipher.TryOpen(wire, out var opened))
            {
                json = opened;
                wasSealed = true;
            }
            else if (_options.AcceptPlainJson && IsJson(wire))
            {
                json = wire;
            }
            else
            {
                // Sealed with another key, tampered with, or not a body at all. The answer says no more than that.
                Record(ctx, shape, wire, null, false, 400);
                await WriteText(ctx, 400, "invalid envelope").ConfigureAwait(false);
                return;
            }
        }

        var answer = Answers.Get(endpoint);
        if (answer.Body is null && answer.Raw is null && RefuseMonetisationBody(endpoint, json) is { } refusal)
        {
            Record(ctx, shape, wire, json, wasSealed, 400);
            await WriteText(ctx, 400, refusal).ConfigureAwait(false);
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
        var body = answer.Body?.ToJsonString() ?? MonetisationBody(endpoint, json) ?? DefaultBody(endpoint);
        if (answer.Plain)
        {
            await WriteText(ctx, 200, body, "application/json").ConfigureAwait(false);
            return;
        }
        var cipher = answer.SealWithKey is null ? _cipher : new EnvelopeCipher(answer.SealWithKey);
        await WriteText(ctx, 200, cipher.Seal(body)).ConfigureAwait(false);
    }

    private static string DefaultBody(string endpoint) => endpoint == Endpoints.Install
        ? new JsonObject { ["t"] = Guid.NewGuid().ToString() }.ToJsonString()
        : "{}";

    private static async Task<(string Shape, string Body)> ReadBody(HttpRequest request)
    {
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync().ConfigureAwait(false);
            var file = form.Files.GetFile("data");
            if (file is not null)
            {
                using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
                return ("form", await reader.ReadToEndAsync().ConfigureAwait(false));
            }
            var field = form["data"];
            return ("form", field.Count == 0 ? MissingPart : field.ToString());
        }
        if (request.ContentLength is 0 || (request.ContentLength is null && !request.Headers.TransferEncoding.Any()))
            return ("none", "");
        using var raw = new StreamReader(request.Body, Encoding.UTF8);
        var text = await raw.ReadToEndAsync().ConfigureAwait(false);
        return (text.Length == 0 ? "none" : "raw", text);
    }

    private static bool IsJson(string text)
    {
        var t = text.TrimStart();
        if (t.Length == 0 || (t[0] != '{' && t[0] != '[')) return false;
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Record(HttpContext ctx, string shape, string wire, string? json, bool wasSealed, int status)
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
        Events.Dispose();
        if (_ownedDirectory is not null)
        {
            try
            {
                Directory.Delete(_ownedDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
