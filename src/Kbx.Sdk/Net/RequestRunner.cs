using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using KBX.Core;
using Tessera.Engine;
using NetHttpMethod = System.Net.Http.HttpMethod;

namespace KBX.Internal.Network;

/// <summary>
/// The SDK's one way to the publisher's HTTP services. Each request runs as its own routine on the main thread:
/// encode, seal, send on <see cref="HttpClient"/>, wait for the transfer task without blocking the frame, then open
/// and decode the answer. Every callback runs on the main thread.
/// </summary>
public sealed class RequestRunner : AutoSingletonMono<RequestRunner>
{
    internal const string AgentHeader = "X-KBX-Agent";
    private const string RawTag = "InternalHttpWorker";
    private const string FormTag = "InternalHttpWorkerForm";

    public const int DefaultMaxAnswerBytes = 4 << 20;
    public const int DefaultMaxDownloadBytes = 32 << 20;

    // The publisher's services: a redirect is never followed (it would turn a POST into a bodiless GET and carry
    // the agent header to another host); a 3xx is an error with its status.
    private static readonly Lazy<HttpClient> SharedClient = new(() => NewClient(allowRedirects: false));

    // Tracking addresses and downloaded files live on other hosts and may redirect; nothing of ours goes with them.
    private static readonly Lazy<HttpClient> FilesClient = new(() => NewClient(allowRedirects: true));

    private static HttpClient NewClient(bool allowRedirects) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AllowAutoRedirect = allowRedirects,
        MaxAutomaticRedirections = 5,
    })
    {
        // Each request carries its own deadline from the endpoint table.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static bool _offlineReported;
    private static readonly object OfflineGate = new();

    private static Func<int, TimeSpan> _timeoutSource = DefaultTimeout;
    private static IBackgroundRequestService _background = new WorkerThreadBackgroundService();

    static RequestRunner() => StaticState.Register(() =>
    {
        _timeoutSource = DefaultTimeout;
        _background = new WorkerThreadBackgroundService();
        lock (OfflineGate) _offlineReported = false;
    });

    /// <summary>
    /// Turns a table time-out (whole seconds) into the deadline actually applied. Tests shorten it; the app keeps
    /// the default (the seconds as they are).
    /// </summary>
    public static Func<int, TimeSpan> TimeoutSource
    {
        get => _timeoutSource;
        set => _timeoutSource = value ?? DefaultTimeout;
    }

    /// <summary>Takes requests that must go out after the app has gone to the background.</summary>
    public static IBackgroundRequestService BackgroundService
    {
        get => _background;
        set => _background = value ?? new WorkerThreadBackgroundService();
    }

    internal static HttpClient Client => SharedClient.Value;

    private static TimeSpan DefaultTimeout(int seconds) => TimeSpan.FromSeconds(seconds);

    private static Log L => Log.Instance;

    // ---- the operations callers use -------------------------------------------------------------------------

    public static void Post<TRequest, TResponse>(RequestType type, TRequest data, bool inBackground = false,
        Action<TResponse>? success = null, Action<RequestError>? error = null,
        IReadOnlyDictionary<string, string>? headers = null) =>
        MakeRequest(type, HttpMethod.Post, data, inBackground, success, error, headers);

    public static void Get<TResponse>(RequestType type, Action<TResponse>? success = null,
        Action<RequestError>? error = null) =>
        MakeRequest<object?, TResponse>(type, HttpMethod.Get, null, false, success, error, null);

    public static void Get<TResponse>(string url, RequestType type, Action<TResponse>? success = null,
        Action<RequestError>? error = null) =>
        MakeRequest<object?, TResponse>(url, type, HttpMethod.Get, null, false, success, error, null);

    public static void MakeRequest<TRequest, TResponse>(RequestType type, HttpMethod method, TRequest data,
        bool inBackground, Action<TResponse>? success, Action<RequestError>? error,
        IReadOnlyDictionary<string, string>? headers)
    {
        var settings = Settings.Instance;
        var url = HttpPaths.GetURL(type, settings.DebugMode, settings.DevelopmentMode);
        if (string.IsNullOrEmpty(url))
        {
            if (HttpPaths.HasHostRole(type)) ReportMissingHost(type, settings.Hosts);
            else L.Error("Empty URL. Something is seriously wrong!", "MakeRequest");
            Report(error, new RequestError(SDKError.InvalidRequestURL));
            return;
        }
        MakeRequest(url, type, method, data, inBackground, success, error, headers);
    }

    /// <summary>
    /// A type whose service has no host: with no host at all the SDK runs offline and says so once, calmly; a
    /// single missing host among set ones is a configuration fault and logged as such every time.
    /// </summary>
    private static void ReportMissingHost(RequestType type, ServiceHosts hosts)
    {
        lock (OfflineGate)
        {
            if (HttpPaths.NoHostSet(hosts))
            {
                if (_offlineReported) return;
                _offlineReported = true;
                L.Info("No publisher service hosts are set: running offline, nothing is sent.", "MakeRequest");
                return;
            }
        }
        // Some hosts are set and this one is not: a configuration fault.
        L.Error("Empty URL. Something is seriously wrong!", "MakeRequest");
    }

    public static void MakeRequest<TRequest, TResponse>(string url, RequestType type, HttpMethod method,
        TRequest data, bool inBackground, Action<TResponse>? success, Action<RequestError>? error,
        IReadOnlyDictionary<string, string>? headers)
    {
        if (!MainThread.IsMainThread)
        {
            // Requests and their callbacks live on the main thread; a call from elsewhere is moved there.
            MainThread.Post(() => MakeRequest(url, type, method, data, inBackground, success, error, headers));
            return;
        }

        var settings = Settings.Instance;
        var plainBody = settings.DebugMode || settings.DevelopmentMode;
        L.Debug(string.Format(CultureInfo.InvariantCulture,
            "Preparing for request {0}. Debug Mode: {1} Dev Mode: {2} Background: {3}",
            type, settings.DebugMode, settings.DevelopmentMode, inBackground), "MakeRequest");

        var body = "";
        if (method == HttpMethod.Post)
        {
            string json;
            try
            {
                json = data is null ? "" : JsonSerializer.Serialize(data, data.GetType());
            }
            catch (Exception e)
            {
                L.Exception(e, "MakeRequest");
                L.Error("JSON Serialization failed.", "MakeRequest");
                Report(error, new RequestError(SDKError.JSONSerializationError));
                return;
            }
            if (L.IsDebugEnabled)
            {
                L.Debug(string.Format(CultureInfo.InvariantCulture, "Serialized data. Length: {0}", json.Length), "MakeRequest");
                L.Debug(json, "MakeRequest");
            }
            if (string.IsNullOrEmpty(json))
            {
                L.Error("Empty JSON Data. Something is wrong!", "MakeRequest");
                Report(error, new RequestError(SDKError.JSONNoDataError));
                return;
            }
            body = json;
            if (!plainBody)
            {
                var sealedBody = Crpyto.Encrypt(json);
                if (string.IsNullOrEmpty(sealedBody))
                {
                    L.Error("Empty encrypted data. Something is wrong!", "MakeRequest");
                    Report(error, new RequestError(SDKError.EncryptionError));
                    return;
                }
                body = sealedBody;
                L.Debug(body, "MakeRequest");
            }
        }
        if (string.IsNullOrEmpty(url))
        {
            L.Error("Empty URL. Something is seriously wrong!", "MakeRequest");
            Report(error, new RequestError(SDKError.InvalidRequestURL));
            return;
        }

        var timeout = HttpPaths.GetTimeout(type);
        if (inBackground)
        {
            try
            {
                BackgroundService.Start(url, body);
            }
            catch (Exception e)
            {
                L.Exception(e, "MakeRequest");
            }
            Invoke(success, EmptyResponse<TResponse>());
            return;
        }

        var runner = Instance;
        if (runner is null)
        {
            L.Error("No request runner: the engine is not running.", "MakeRequest");
            Report(error, new RequestError(SDKError.Exception));
            return;
        }
        var shape = HttpPaths.GetShape(type);
        // The exchange always counts as encrypted, also when the body went out as plain JSON.
        runner.StartRoutine(Worker(url, method, shape, true, timeout, body, success, error, headers));
    }

    // ---- worker ---------------------------------------------------------------------------------------------

    private static IEnumerator Worker<TResponse>(string url, HttpMethod method, TransferShape shape, bool isEncrypted,
        int timeout, string body, Action<TResponse>? success, Action<RequestError>? error,
        IReadOnlyDictionary<string, string>? extraHeaders)
    {
        var tag = shape == TransferShape.Raw ? RawTag : FormTag;
        var sent = shape == TransferShape.Form ? HttpMethod.Post : method;
        var id = Guid.NewGuid().ToString();
        L.Debug(string.Format(CultureInfo.InvariantCulture, "Making {0} request to {1}. Id: {2} Timeout: {3}",
            sent, url, id, timeout), tag);

        if (InvalidHeader(extraHeaders) is { } bad)
        {
            // A line break in a value would add a header of its own: such a request is never sent.
            L.Error("Refused request " + id + ": " + bad, tag);
            Report(error, new RequestError(SDKError.Exception));
            yield break;
        }

        HttpRequestMessage request;
        try
        {
            request = BuildRequest(url, sent, shape, isEncrypted, body, extraHeaders);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            L.Exception(e, tag);
            Report(error, new RequestError(SDKError.InvalidRequestURL));
            yield break;
        }

        var started = Time.GameTime;
        var limit = AnswerLimit(Settings.Instance.MaxAnswerBytes, DefaultMaxAnswerBytes);
        // The transfer, the decryption and the decoding all run on the thread pool; the frame only gets the result.
        var work = Task.Run(() => Exchange<TResponse>(request, TimeoutSource(timeout), limit, isEncrypted));
        yield return new WaitForTask(work);
        var outcome = work.Result;
        var result = outcome.Transfer;

        L.Debug(string.Format(CultureInfo.InvariantCulture, "Request returned ({0}) in {1}s with response code {2}",
            id, ((float)(Time.GameTime - started)).ToString(CultureInfo.InvariantCulture), result.Status), tag);
        if (result.Body is null || result.Body.Length == 0) L.Debug("Request " + id + " did not receive any data!", tag);
        else L.Debug(string.Format(CultureInfo.InvariantCulture, "Received data size: {0}", result.Body.Length), tag);

        var status = (int)result.Status;
        if (outcome.Succeeded)
        {
            if (isEncrypted) L.Debug("Decrypted request contents: " + outcome.Plain, tag);
            if (outcome.Failure is { } e)
            {
                L.Exception(e, tag);
                Report(error, new RequestError(SDKError.Exception, new HttpError(status, "")));
                yield break;
            }
            if (isEncrypted && string.IsNullOrEmpty(outcome.Plain))
            {
                Report(error, new RequestError(SDKError.DecryptionError, new HttpError(status, "")));
                yield break;
            }
            L.Debug("Invoking request success callback for " + id + ".", tag);
            if (!isEncrypted) L.Debug(outcome.Text, tag);
            Invoke(success, outcome.Response);
            yield break;
        }

        var message = result.TransportError ?? "";
        if (outcome.Text.Length > 0) message = outcome.Text;
        L.Warn("Invoking request error callback for " + id + ". Message: " + message, tag);
        Report(error, new RequestError(SDKError.RequestError, new HttpError(status, message)));
    }

    /// <summary>What a worker thread made of one exchange: the transfer and, on success, the opened answer.</summary>
    private sealed record Outcome<TResponse>(TransferResult Transfer, bool Succeeded, string Text, string Plain,
        TResponse? Response, Exception? Failure);

    /// <summary>Sends, reads at most <paramref name="limit"/> bytes, then decrypts and decodes. Never on the main thread.</summary>
    private static async Task<Outcome<TResponse>> Exchange<TResponse>(HttpRequestMessage request, TimeSpan timeout,
        int limit, bool isEncrypted)
    {
        var result = await Transfer(request, timeout, readBody: true, limit, Client).ConfigureAwait(false);
        var text = result.Body is null ? "" : Encoding.UTF8.GetString(result.Body);
        var succeeded = result.TransportError is null && result.Status == 200 && result.Body is not null;
        if (!succeeded) return new Outcome<TResponse>(result, false, text, "", default, null);
        var plain = "";
        try
        {
            if (isEncrypted)
            {
                plain = Crpyto.Decrypt(text);
                if (string.IsNullOrEmpty(plain)) return new Outcome<TResponse>(result, true, text, "", default, null);
                return new Outcome<TResponse>(result, true, text, plain, Decode<TResponse>(plain), null);
            }
            return new Outcome<TResponse>(result, true, text, plain, Decode<TResponse>(text), null);
        }
        catch (Exception e)
        {
            return new Outcome<TResponse>(result, true, text, plain, default, e);
        }
    }

    private static int AnswerLimit(int configured, int fallback) => configured > 0 ? configured : fallback;

    /// <summary>
    /// Null when every extra header has a token name and a value without control characters (tab allowed);
    /// otherwise what is wrong, without the value itself.
    /// </summary>
    internal static string? InvalidHeader(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null) return null;
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar)) return $"the header name '{Printable(name)}' is not a valid token";
            if (value is null) return $"the header '{name}' has no value";
            if (value.Any(c => (c < 0x20 && c != '\t') || c == 0x7F))
                return $"the value of header '{name}' holds a control character (a line break would start another header)";
            if (value.Any(c => c > 0x7E)) return $"the value of header '{name}' holds a character outside ASCII";
        }
        return null;
    }

    private static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static TResponse Decode<TResponse>(string json) =>
        JsonSerializer.Deserialize<TResponse>(json)
        ?? throw new JsonException("The answer decoded to nothing.");

    /// <summary>An absolute http or https address, or null.</summary>
    internal static Uri? HttpUri(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    private static HttpRequestMessage BuildRequest(string url, HttpMethod method, TransferShape shape,
        bool isEncrypted, string body, IReadOnlyDictionary<string, string>? extraHeaders)
    {
        // Anything but an absolute http(s) address would only fail later inside the transfer, unreported.
        var uri = HttpUri(url) ?? throw new ArgumentException("Requests go to absolute http or https addresses only.", nameof(url));
        var request = new HttpRequestMessage(method == HttpMethod.Post ? NetHttpMethod.Post : NetHttpMethod.Get, uri);
        if (shape == TransferShape.Form)
        {
            // The form brings its own Content-Type (multipart with its boundary).
            var part = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            request.Content = new MultipartFormDataContent { { part, "data", "data" } };
        }
        else
        {
            // The content-type step comes before the method choice: a GET carries it too, with an empty body.
            request.Content = new ByteArrayContent(method == HttpMethod.Post ? Encoding.UTF8.GetBytes(body) : []);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(isEncrypted ? "text/plain" : "application/json");
        }
        request.Headers.TryAddWithoutValidation(AgentHeader, AgentValue());
        if (extraHeaders is not null)
        {
            foreach (var (name, value) in extraHeaders)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return request;
    }

    internal static string AgentValue() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}",
        Device.BundleId, Device.AppVersion, KBXApp.PlatformName, Settings.Instance.ZVQGameId);

    internal readonly record struct TransferResult(long Status, byte[]? Body, string? TransportError);

    /// <summary>
    /// Runs on the thread pool; never touches engine state. Reads at most <paramref name="limit"/> bytes of the
    /// answer: a longer one is an error, found from its declared length before anything is read when it has one.
    /// Every failure comes back as a transport error text, never as an exception.
    /// </summary>
    internal static async Task<TransferResult> Transfer(HttpRequestMessage request, TimeSpan timeout, bool readBody,
        int limit = DefaultMaxAnswerBytes, HttpClient? client = null)
    {
        using var _ = request;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await (client ?? Client).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            var status = (long)response.StatusCode;
            var transportError = response.IsSuccessStatusCode && (int)response.StatusCode < 300
                ? null
                : string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", status, response.ReasonPhrase);
            if (!readBody) return new TransferResult(status, null, transportError);
            if (response.Content.Headers.ContentLength is { } declared && declared > limit)
                return new TransferResult(status, null, TooLarge(limit));
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > limit) return new TransferResult(status, null, TooLarge(limit));
                buffer.Write(chunk, 0, n);
            }
            return new TransferResult(status, buffer.ToArray(), transportError);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new TransferResult(0, null, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return new TransferResult((long?)e.StatusCode ?? 0, null, e.Message);
        }
        catch (Exception e)
        {
            // NotSupportedException (a scheme the client does not speak), IOException, and the like.
            return new TransferResult(0, null, e.GetType().Name + ": " + e.Message);
        }
    }

    private static string TooLarge(int limit) =>
        string.Format(CultureInfo.InvariantCulture, "The answer is larger than the limit of {0} bytes.", limit);

    // ---- tracking and downloads -----------------------------------------------------------------------------

    /// <summary>Fire-and-forget GET of a tracking address (5-second time-out, answer ignored).</summary>
    public static void TrackUrl(string url)
    {
        var runner = Instance;
        if (runner is null) return;
        runner.StartRoutine(TrackRoutine(url));
    }

    private static IEnumerator TrackRoutine(string url)
    {
        if (HttpUri(url) is not { } uri)
        {
            L.Debug("Tracking error for " + url, "TrackUrl");
            L.Debug("Tracking goes to absolute http or https addresses only.", "TrackUrl");
            yield break;
        }
        var transfer = Task.Run(() => Transfer(new HttpRequestMessage(NetHttpMethod.Get, uri), TimeoutSource(5),
            readBody: false, client: FilesClient.Value));
        yield return new WaitForTask(transfer);
        var result = transfer.Result;
        if (result.TransportError is null && result.Status == 200)
        {
            L.Debug("Tracking successful for " + url, "TrackUrl");
        }
        else
        {
            L.Debug("Tracking error for " + url, "TrackUrl");
            L.Debug(result.TransportError ?? "", "TrackUrl");
        }
    }

    /// <summary>Fetches a file into memory; any network or HTTP error calls <paramref name="onError"/>.</summary>
    public static void Download(string url, Action<byte[]>? onComplete, Action? onError)
    {
        L.Debug("Downloading file from url " + url, "Download");
        var runner = Instance;
        if (runner is null)
        {
            SafeInvoke(onError);
            return;
        }
        runner.StartRoutine(DownloadRoutine(url, onComplete, onError));
    }

    private static IEnumerator DownloadRoutine(string url, Action<byte[]>? onComplete, Action? onError)
    {
        if (HttpUri(url) is not { } uri)
        {
            L.Error("Download refused: " + url + " is not an absolute http or https address.", "Download");
            SafeInvoke(onError);
            yield break;
        }
        var limit = AnswerLimit(Settings.Instance.MaxDownloadBytes, DefaultMaxDownloadBytes);
        var transfer = Task.Run(() => Transfer(new HttpRequestMessage(NetHttpMethod.Get, uri),
            TimeoutSource(HttpPaths.DefaultTimeout), readBody: true, limit, FilesClient.Value));
        yield return new WaitForTask(transfer);
        var result = transfer.Result;
        if (result.TransportError is not null || result.Body is null)
        {
            L.Debug("Download of " + url + " failed: " + (result.TransportError ?? "no data"), "Download");
            SafeInvoke(onError);
        }
        else if (onComplete is not null)
        {
            try
            {
                onComplete(result.Body);
            }
            catch (Exception e)
            {
                L.Exception(e, "Download");
            }
        }
    }

    private static void SafeInvoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            L.Exception(e, "Download");
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private static TResponse? EmptyResponse<TResponse>()
    {
        var t = typeof(TResponse);
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) return Activator.CreateInstance<TResponse>();
        return default;
    }

    private static void Invoke<TResponse>(Action<TResponse>? success, TResponse? response)
    {
        if (success is null) return;
        try
        {
            success(response!);
        }
        catch (Exception e)
        {
            L.Exception(e, "MakeRequest");
        }
    }

    private static void Report(Action<RequestError>? error, RequestError e)
    {
        if (error is null) return;
        try
        {
            error(e);
        }
        catch (Exception ex)
        {
            L.Exception(ex, "MakeRequest");
        }
    }
}

/// <summary>Posts a request on its own after the app has gone to the background.</summary>
public interface IBackgroundRequestService
{
    /// <summary>Takes the request and returns at once; the post happens elsewhere.</summary>
    void Start(string url, string body);
}

/// <summary>
/// The desktop stand-in of the native background service: a worker-thread post of the body as plain text that
/// never blocks the caller. Its outcome is only logged.
/// </summary>
public sealed class WorkerThreadBackgroundService : IBackgroundRequestService
{
    public void Start(string url, string body)
    {
        var request = new HttpRequestMessage(NetHttpMethod.Post, url)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        request.Headers.TryAddWithoutValidation(RequestRunner.AgentHeader, RequestRunner.AgentValue());
        // Read here, on the caller's thread: the time-out source is process state that tests replace.
        var timeout = RequestRunner.TimeoutSource(HttpPaths.DefaultTimeout);
        _ = Task.Run(async () =>
        {
            var result = await RequestRunner.Transfer(request, timeout, readBody: false).ConfigureAwait(false);
            var line = result.TransportError is null
                ? "Background request to " + url + " sent"
                : "Background request to " + url + " failed: " + result.TransportError;
            MainThread.Post(() => Log.Instance.Debug(line, "BackgroundRequest"));
        });
    }
}
