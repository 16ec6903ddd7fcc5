using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Platform;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Debug, Error }

/// <summary>Where this install came from, as the attribution service answers it.</summary>
public sealed record AttributionInfo
{
    [JsonPropertyName("tracker_token")] public string? TrackerToken { get; init; }
    [JsonPropertyName("tracker_name")] public string? TrackerName { get; init; }
    [JsonPropertyName("network")] public string? Network { get; init; }
    [JsonPropertyName("campaign")] public string? Campaign { get; init; }
    [JsonPropertyName("adgroup")] public string? Adgroup { get; init; }
    [JsonPropertyName("creative")] public string? Creative { get; init; }
    [JsonPropertyName("click_label")] public string? ClickLabel { get; init; }
    [JsonPropertyName("adid")] public string? Adid { get; init; }
}

/// <summary>How the app starts the attribution SDK. Callbacks run on the main thread; a null message means none came.</summary>
public sealed class AttributionConfig
{
    public required string AppToken { get; init; }
    public AttributionEnvironment Environment { get; init; }
    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Error;
    public bool LaunchDeferredDeeplink { get; init; } = true;
    public bool EventBufferingEnabled { get; init; }
    public bool SendInBackground { get; init; }
    public Action<AttributionInfo>? AttributionChanged { get; init; }
    public Action<string?>? EventTracked { get; init; }
    public Action<string?>? EventFailed { get; init; }
    public Action<string?>? SessionTracked { get; init; }
    public Action<string?>? SessionFailed { get; init; }
}

/// <summary>The attribution SDK's calls: start, events with revenue, ad-revenue reports.</summary>
public interface IAttributionSdk
{
    bool IsStarted { get; }
    AttributionInfo? Attribution { get; }
    void Start(AttributionConfig config);
    void TrackEvent(string eventToken, double? revenue = null, string? currency = null);
    void TrackAdRevenue(string source, double revenue, string currency, string? network = null, string? adUnit = null,
        string? placement = null);
}

/// <summary>The attribution SDK in use; one without a service (it records and logs only) until the host installs one.</summary>
public static class Attribution
{
    private static IAttributionSdk _current = new LocalAttributionSdk(null, null);
    static Attribution() => StaticState.Register(() => _current = new LocalAttributionSdk(null, null));

    public static IAttributionSdk Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// The desktop's attribution SDK: reports the session start, each event and each ad-revenue report to an
/// attribution endpoint (the local services' "/attribution/…"), answers the attribution the service holds for
/// this device, and keeps the last one in the data folder (file "attribution.json") so a start without the
/// service still knows it. Without an endpoint it records and logs every call and answers a stored or organic
/// attribution. Network work runs on worker threads; callbacks reach the main thread through the post queue.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.json";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private static readonly AttributionInfo Organic = new() { TrackerName = "Organic", Network = "Organic" };

    private readonly Uri? _endpoint;
    private readonly string? _storePath;
    private readonly List<string> _calls = new();
    private AttributionConfig? _config;
    private volatile AttributionInfo? _attribution;

    /// <param name="endpoint">Base address of the attribution service (…/attribution), or null for none.</param>
    /// <param name="dataFolder">Where the last attribution is kept, or null to keep it in memory only.</param>
    public LocalAttributionSdk(Uri? endpoint, string? dataFolder)
    {
        _endpoint = endpoint;
        _storePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
    }

    public bool IsStarted => _config is not null;
    public AttributionInfo? Attribution => _attribution;

    /// <summary>Every call as "kind name" in call order ("start", "event token", "ad_revenue source").</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>Ends when the last report sent to the service has been answered (for tests and shutdown).</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    private string? _deviceId;

    /// <summary>The id sent with every report; the engine's device fact unless set.</summary>
    public string DeviceId
    {
        get => string.IsNullOrEmpty(_deviceId) ? Device.DeviceId : _deviceId;
        set => _deviceId = value;
    }

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_config is not null)
        {
            EngineLog.Warning("Attribution SDK is already started; the second start is ignored.");
            return;
        }
        if (string.IsNullOrWhiteSpace(config.AppToken)) throw new ArgumentException("An app token is required.", nameof(config));
        _config = config;
        Record("start " + config.Environment);
        _attribution = Load();
        Send("session", new Dictionary<string, object?>
        {
            ["app_token"] = config.AppToken,
            ["environment"] = config.Environment == AttributionEnvironment.Production ? "production" : "sandbox",
            ["device_id"] = DeviceId,
            ["created_at"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        }, config.SessionTracked, config.SessionFailed, readAttribution: true);
    }

    public void TrackEvent(string eventToken, double? revenue = null, string? currency = null)
    {
        var config = RequireStarted("TrackEvent");
        if (config is null) return;
        Record("event " + eventToken);
        Send("event", new Dictionary<string, object?>
        {
            ["app_token"] = config.AppToken, ["event_token"] = eventToken, ["revenue"] = revenue,
            ["currency"] = currency, ["device_id"] = DeviceId,
            ["created_at"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        }, config.EventTracked, config.EventFailed, readAttribution: false);
    }

    public void TrackAdRevenue(string source, double revenue, string currency, string? network = null,
        string? adUnit = null, string? placement = null)
    {
        var config = RequireStarted("TrackAdRevenue");
        if (config is null) return;
        Record("ad_revenue " + source);
        Send("ad_revenue", new Dictionary<string, object?>
        {
            ["app_token"] = config.AppToken, ["source"] = source, ["revenue"] = revenue, ["currency"] = currency,
            ["network"] = network, ["ad_unit"] = adUnit, ["placement"] = placement, ["device_id"] = DeviceId,
            ["created_at"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        }, null, null, readAttribution: false);
    }

    private AttributionConfig? RequireStarted(string call)
    {
        if (_config is not null) return _config;
        EngineLog.Warning($"Attribution SDK: {call} before start is dropped.");
        return null;
    }

    private void Record(string call)
    {
        lock (_calls) _calls.Add(call);
        if (_config?.LogLevel == AttributionLogLevel.Debug) EngineLog.Info("Attribution SDK: " + call);
    }

    private void Send(string kind, Dictionary<string, object?> body, Action<string?>? tracked, Action<string?>? failed,
        bool readAttribution)
    {
        if (_endpoint is null)
        {
            // No service to report to: the call is recorded above; the answer is what this install already knows.
            EngineLog.Info($"Attribution SDK: no attribution service configured; {kind} kept on this device.");
            if (readAttribution) MainThread.Post(() => Announce(_attribution ?? Organic));
            if (tracked is not null) MainThread.Post(() => tracked(kind + " recorded on this device"));
            return;
        }
        var url = new Uri(_endpoint.AbsoluteUri.TrimEnd('/') + "/" + kind);
        var previous = Pending;
        Pending = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            try
            {
                using var response = await Http.PostAsJsonAsync(url, body).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    var message = $"{(int)response.StatusCode} {text}".Trim();
                    if (failed is not null) MainThread.Post(() => failed(message));
                    return;
                }
                AttributionInfo? answered = null;
                if (readAttribution) answered = ReadAttribution(text);
                MainThread.Post(() =>
                {
                    tracked?.Invoke(text.Length == 0 ? null : text);
                    if (answered is not null) Announce(answered);
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                var message = e.Message;
                if (failed is not null) MainThread.Post(() => failed(message));
                if (readAttribution && _attribution is { } known) MainThread.Post(() => Announce(known));
            }
        });
    }

    private static AttributionInfo? ReadAttribution(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.ValueKind == JsonValueKind.Object &&
               doc.RootElement.TryGetProperty("attribution", out var a) && a.ValueKind == JsonValueKind.Object
            ? a.Deserialize<AttributionInfo>()
            : null;
    }

    /// <summary>Tells the app the attribution; stores it when it changed.</summary>
    private void Announce(AttributionInfo info)
    {
        var changed = _attribution != info;
        _attribution = info;
        if (changed) Store(info);
        _config?.AttributionChanged?.Invoke(info);
    }

    private AttributionInfo? Load()
    {
        if (_storePath is null || !File.Exists(_storePath)) return null;
        try
        {
            return JsonSerializer.Deserialize<AttributionInfo>(File.ReadAllText(_storePath));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Stored attribution could not be read: {e.Message}");
            return null;
        }
    }

    private void Store(AttributionInfo info)
    {
        if (_storePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_storePath)!);
            var temp = _storePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(info));
            File.Move(temp, _storePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Attribution could not be stored: {e.Message}");
        }
    }
}
