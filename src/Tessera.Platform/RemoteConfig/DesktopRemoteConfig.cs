using System.Net;
using System.Text.Json;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>
/// The desktop's remote configuration: fetches one JSON object of key → text from the local services' backend
/// endpoint (an absolute http/https address) or reads it from a file. Fetches run on a worker thread.
/// Numbers and booleans in the object are taken as their JSON text; other values make the answer invalid.
/// </summary>
public sealed class DesktopRemoteConfig : RemoteConfigValues, IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private readonly Uri? _endpoint;
    private readonly string? _file;
    private readonly HttpClient? _http;
    private readonly object _gate = new();
    private DateTime _lastSuccessUtc = DateTime.MinValue;
    private Task? _running;

    private DesktopRemoteConfig(Uri? endpoint, string? file)
    {
        _endpoint = endpoint;
        _file = file;
        if (endpoint is not null) _http = new HttpClient { Timeout = RequestTimeout };
    }

    /// <summary>Fetches from an absolute http or https address.</summary>
    public static DesktopRemoteConfig FromEndpoint(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (!endpoint.IsAbsoluteUri || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The remote configuration address must be absolute http or https.", nameof(endpoint));
        return new DesktopRemoteConfig(endpoint, null);
    }

    /// <summary>Reads the values from a JSON file at every fetch.</summary>
    public static DesktopRemoteConfig FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return new DesktopRemoteConfig(null, Path.GetFullPath(path));
    }

    public override Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            // One fetch at a time: a second request joins the one under way.
            if (_running is { IsCompleted: false }) return _running;
            if (cacheExpiration > TimeSpan.Zero && DateTime.UtcNow - _lastSuccessUtc < cacheExpiration)
                return _running = Task.CompletedTask;
            MarkPending();
            return _running = Task.Run(FetchOnWorker);
        }
    }

    private async Task FetchOnWorker()
    {
        try
        {
            string body;
            if (_endpoint is not null)
            {
                using var response = await _http!.GetAsync(_endpoint).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    EngineLog.Warning($"Remote config fetch from {_endpoint} was throttled (HTTP 429).");
                    StoreFailure(RemoteConfigFailureReason.Throttled);
                    return;
                }
                if (!response.IsSuccessStatusCode)
                {
                    EngineLog.Error($"Remote config fetch from {_endpoint} failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
                    StoreFailure(RemoteConfigFailureReason.Error);
                    return;
                }
                body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            else
            {
                body = await File.ReadAllTextAsync(_file!).ConfigureAwait(false);
            }

            var values = Parse(body);
            if (values is null)
            {
                StoreFailure(RemoteConfigFailureReason.Error);
                return;
            }
            StoreFetched(values);
            lock (_gate) _lastSuccessUtc = DateTime.UtcNow;
        }
        catch (Exception e)
        {
            // Nobody observes this worker's task: whatever went wrong must end as a failure, never as a fetch
            // left pending for good.
            // A fetch cut short because the game is closing is no fault worth a line.
            if (!(_disposed && e is OperationCanceledException or ObjectDisposedException))
                EngineLog.Error($"Remote config fetch from {(object?)_endpoint ?? _file} failed: {e.GetType().Name}: {e.Message}");
            StoreFailure(RemoteConfigFailureReason.Error);
        }
    }

    /// <summary>
    /// The key → text map of a JSON object, or null when the text is not such an object. A string value that is not
    /// valid text (a lone surrogate, an escape that names no character) is left out, so that key keeps its default,
    /// and the rest of the answer still counts. Every problem is logged with its key and reason.
    /// </summary>
    public static Dictionary<string, string>? Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Remote config answer is not valid JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Remote config answer is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of key to text.");
                return null;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = p.Name;
                }
                catch (InvalidOperationException e)
                {
                    EngineLog.Error($"Remote config answer has a key that is not valid text ({e.Message}); its value is ignored.");
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        try
                        {
                            result[name] = p.Value.GetString() ?? "";
                        }
                        catch (InvalidOperationException e)
                        {
                            EngineLog.Error($"Remote config value of '{name}' is not valid text ({e.Message}); the key keeps its default.");
                        }
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: result[name] = p.Value.GetRawText(); break;
                    default:
                        EngineLog.Error($"Remote config value of '{name}' is a JSON {p.Value.ValueKind.ToString().ToLowerInvariant()}, not text, a number or a boolean.");
                        return null;
                }
            }
            return result;
        }
    }

    private volatile bool _disposed;

    public void Dispose()
    {
        _disposed = true;
        _http?.Dispose();
    }
}
