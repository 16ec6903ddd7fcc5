using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>
/// Desktop backend analytics: events are queued and posted in order, one JSON object each, by a worker to the
/// backend's analytics endpoint. A failed post is logged and dropped, as the phone service's own queue would
/// give up on an event it cannot deliver; the game never waits.
/// </summary>
public sealed class HttpBackendAnalytics : IBackendAnalytics, IDisposable
{
    private readonly Uri _endpoint;
    private readonly HttpClient _http;
    private readonly Channel<JsonObject> _queue = Channel.CreateUnbounded<JsonObject>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _worker;
    private int _pending;

    public HttpBackendAnalytics(Uri endpoint, HttpMessageHandler? handler = null)
    {
        _endpoint = endpoint;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(10);
        _worker = Task.Run(PumpAsync);
    }

    /// <summary>Events queued and not yet answered.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void LogEvent(string name, IReadOnlyList<BackendParameter> parameters)
    {
        var list = new JsonArray();
        foreach (var p in parameters)
        {
            var entry = new JsonObject { ["name"] = p.Name };
            switch (p.Kind)
            {
                case BackendValueKind.Long: entry["long"] = p.Long; break;
                case BackendValueKind.Double: entry["double"] = p.Double; break;
                default: entry["text"] = p.Text ?? ""; break;
            }
            list.Add(entry);
        }
        Interlocked.Increment(ref _pending);
        if (!_queue.Writer.TryWrite(new JsonObject { ["name"] = name, ["parameters"] = list }))
            Interlocked.Decrement(ref _pending);
    }

    private async Task PumpAsync()
    {
        await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                using var answer = await _http.PostAsJsonAsync(_endpoint, item).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode)
                    EngineLog.Warning($"Backend analytics refused '{item["name"]}': {(int)answer.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                EngineLog.Warning($"Backend analytics could not post '{item["name"]}': {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Posts what is queued (a short grace), then stops.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _worker.Wait(TimeSpan.FromSeconds(2));
        _http.Dispose();
    }
}
