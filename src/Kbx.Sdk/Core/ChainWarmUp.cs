using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using KBX.Analytics;
using KBX.Internal.GameConfig;
using KBX.Internal.Network;

namespace KBX.Core;

/// <summary>
/// Prepares, on a worker thread, what the chain's first requests would otherwise build on the main thread: the
/// JSON contracts of the start-up bodies, the cipher and the HTTP client. Nothing here has an effect beyond
/// caches; the chain does not wait for it.
/// </summary>
internal static class ChainWarmUp
{
    private static int _started;
    private static volatile bool _done;

    /// <summary>True once the warm-up has finished (or failed).</summary>
    public static bool IsDone => _done;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // A thread of its own, below normal priority: the warm-up never takes a pool thread the game's own
        // start-up work (the remote-config fetch completes on the pool) may be waiting for.
        new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "KBX warm-up" }.Start();
    }

    /// <summary>
    /// One form POST through the same HTTP stack, answered from memory: the connection is a stream that replies
    /// with a canned response, so nothing leaves the process.
    /// </summary>
    private static void SendThroughMemory()
    {
        using var handler = new SocketsHttpHandler { ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedResponse()) };
        using var client = new HttpClient(handler);
        var part = new ByteArrayContent([1, 2, 3]);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var request = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, "http://warm-up.invalid/v1")
        {
            Content = new MultipartFormDataContent { { part, "data", "data" } },
        };
        request.Headers.TryAddWithoutValidation("X-KBX-Agent", "warm up");
        using var response = client.SendAsync(request, HttpCompletionOption.ResponseContentRead).GetAwaiter().GetResult();
        response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>A connection that takes whatever is written and answers one empty 200 response.</summary>
    private sealed class CannedResponse : Stream
    {
        private readonly MemoryStream _answer = new("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _answer.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }
    }

    /// <summary>
    /// The analytics events go out through the runner's default JSON settings and are kept in the sender's stored
    /// list: restore one bare event of each registered class from JSON and write them both ways. Nothing is sent
    /// or stored.
    /// </summary>
    private static void WarmAnalyticsEvents()
    {
        var tags = typeof(EventBase).GetCustomAttributes(typeof(JsonDerivedTypeAttribute), false)
            .Cast<JsonDerivedTypeAttribute>()
            .Select(a => a.TypeDiscriminator as string)
            .OfType<string>()
            .ToArray();
        var sample = "[" + string.Join(",", tags.Select(t => $$"""{"$class":"{{t}}","event_id":"warm-up-{{t}}"}""")) + "]";
        var events = AnalyticsServerHttpImpl.Decode(sample);
        if (events is null) return;
        AnalyticsServerHttpImpl.Encode(events);
        foreach (var e in events) JsonSerializer.Serialize(e, e.GetType());
    }

    private static void Run()
    {
        try
        {
            JsonSerializer.Serialize(new ConfigRequest());
            JsonSerializer.Serialize(new GARequest());
            JsonSerializer.Serialize(new GetStepbackRequest());
            JsonSerializer.Deserialize<ConfigResponse>("""{"data":{}}""");
            JsonSerializer.Deserialize<GAResponse>("{}");
            JsonSerializer.Serialize(JsonSerializer.Deserialize<StepbackConfig>("{}"));
            WarmAnalyticsEvents();
            // With no service host set nothing is ever sealed or sent: the cipher and the HTTP stack stay unloaded.
            if (HttpPaths.NoHostSet(Settings.Instance.Hosts)) return;
            Span<byte> key = stackalloc byte[32], nonce = stackalloc byte[12], tag = stackalloc byte[16];
            using (var aes = new AesGcm(key, 16)) aes.Encrypt(nonce, key, stackalloc byte[32], tag);
            Convert.ToBase64String(key);
            _ = RequestRunner.Client.DefaultRequestHeaders;
            SendThroughMemory();
        }
        catch (Exception e)
        {
            // Only a cache fill; a failure here shows up again, and is reported, where the real call happens.
            Log.Instance.Debug("Start-up warm-up skipped: " + e.GetType().Name, "ChainWarmUp");
        }
        finally
        {
            _done = true;
        }
    }
}
