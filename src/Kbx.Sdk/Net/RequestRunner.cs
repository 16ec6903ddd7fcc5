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

    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Each request carries its own deadline from the endpoint table.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private static Func<int, TimeSpan> _timeoutSource = DefaultTimeout;
    private static IBackgroundRequestService _background = new WorkerThreadBackgroundService();

    static RequestRunner() => StaticState.Register(() =>
    {
        _timeoutSource = DefaultTimeout;
        _background = new WorkerThreadBackgroundService();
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
            L.Error("Empty URL. Something is seriously wrong!", "MakeRequest");
            Report(error, new RequestError(SDKError.InvalidRequestURL));
            return;
        }
        MakeRequest(url, type, method, data, inBackground, success, error, headers);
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
        var transfer = Transfer(request, TimeoutSource(timeout), readBody: true);
        yield return new WaitForTask(transfer);
        var result = transfer.Result;

        var text = result.Body is null ? "" : Encoding.UTF8.GetString(result.Body);
        L.Debug(string.Format(CultureInfo.InvariantCulture, "Request returned ({0}) in {1}s with response code {2}",
            id, ((float)(Time.GameTime - started)).ToString(CultureInfo.InvariantCulture), result.Status), tag);
        if (result.Body is null || text.Length == 0) L.Debug("Request " + id + " did not receive any data!", tag);
        else L.Debug(string.Format(CultureInfo.InvariantCulture, "Received data size: {0}", result.Body.Length), tag);

        var status = (int)result.Status;
        if (result.TransportError is null && result.Status == 200 && result.Body is not null)
        {
            TResponse? response;
            try
            {
                if (isEncrypted)
                {
                    var plain = Crpyto.Decrypt(text);
                    L.Debug("Decrypted request contents: " + plain, tag);
                    if (string.IsNullOrEmpty(plain))
                    {
                        Report(error, new RequestError(SDKError.DecryptionError, new HttpError(status, "")));
                        yield break;
                    }
                    response = Decode<TResponse>(plain);
                }
                else
                {
                    response = Decode<TResponse>(text);
                    L.Debug(text, tag);
                }
            }
            catch (Exception e)
            {
                L.Exception(e, tag);
                Report(error, new RequestError(SDKError.Exception, new HttpError(status, "")));
                yield break;
            }
            L.Debug("Invoking request success callback for " + id + ".", tag);
            Invoke(success, response);
            yield break;
        }

        var message = result.TransportError ?? "";
        if (text.Length > 0) message = text;
        L.Warn("Invoking request error callback for " + id + ". Message: " + message, tag);
        Report(error, new RequestError(SDKError.RequestError, new HttpError(status, message)));
    }

    private static TResponse Decode<TResponse>(string json) =>
        JsonSerializer.Deserialize<TResponse>(json)
        ?? throw new JsonException("The answer decoded to nothing.");

    private static HttpRequestMessage BuildRequest(string url, HttpMethod method, TransferShape shape,
        bool isEncrypted, string body, IReadOnlyDictionary<string, string>? extraHeaders)
    {
        // Anything but an absolute http(s) address would only fail later inside the transfer, unreported.
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Requests go to http or https addresses only.", nameof(url));
        var request = new HttpRequestMessage(method == HttpMethod.Post ? NetHttpMethod.Post : NetHttpMethod.Get, uri);
        if (method == HttpMethod.Post)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            if (shape == TransferShape.Form)
            {
                var part = new ByteArrayContent(bytes);
                part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                request.Content = new MultipartFormDataContent { { part, "data", "data" } };
            }
            else
            {
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.ContentType =
                    new MediaTypeHeaderValue(isEncrypted ? "text/plain" : "application/json");
            }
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

    /// <summary>Runs on the thread pool; never touches engine state.</summary>
    internal static async Task<TransferResult> Transfer(HttpRequestMessage request, TimeSpan timeout, bool readBody)
    {
        using var _ = request;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token)
                .ConfigureAwait(false);
            var status = (long)response.StatusCode;
            var bytes = readBody ? await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false) : null;
            var transportError = response.IsSuccessStatusCode
                ? null
                : string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", status, response.ReasonPhrase);
            return new TransferResult(status, bytes, transportError);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new TransferResult(0, null, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return new TransferResult((long?)e.StatusCode ?? 0, null, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return new TransferResult(0, null, e.Message);
        }
    }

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
        Task<TransferResult> transfer;
        try
        {
            transfer = Transfer(new HttpRequestMessage(NetHttpMethod.Get, url), TimeoutSource(5), readBody: false);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            L.Debug("Tracking error for " + url, "TrackUrl");
            L.Debug(e.Message, "TrackUrl");
            yield break;
        }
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
            onError?.Invoke();
            return;
        }
        runner.StartRoutine(DownloadRoutine(url, onComplete, onError));
    }

    private static IEnumerator DownloadRoutine(string url, Action<byte[]>? onComplete, Action? onError)
    {
        Task<TransferResult> transfer;
        try
        {
            transfer = Transfer(new HttpRequestMessage(NetHttpMethod.Get, url), TimeoutSource(HttpPaths.DefaultTimeout),
                readBody: true);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            L.Exception(e, "Download");
            onError?.Invoke();
            yield break;
        }
        yield return new WaitForTask(transfer);
        var result = transfer.Result;
        if (result.TransportError is not null || result.Body is null) onError?.Invoke();
        else onComplete?.Invoke(result.Body);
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
