using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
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

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        Task.Run(Run);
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
            Span<byte> key = stackalloc byte[32], nonce = stackalloc byte[12], tag = stackalloc byte[16];
            using (var aes = new AesGcm(key, 16)) aes.Encrypt(nonce, key, stackalloc byte[32], tag);
            Convert.ToBase64String(key);
            _ = RequestRunner.Client.DefaultRequestHeaders;
            using var form = new MultipartFormDataContent { { new ByteArrayContent([1]), "data", "data" } };
            _ = new MediaTypeHeaderValue("text/plain");
        }
        catch (Exception e)
        {
            // Only a cache fill; a failure here shows up again, and is reported, where the real call happens.
            Log.Instance.Debug("Start-up warm-up skipped: " + e.GetType().Name, "ChainWarmUp");
        }
    }
}
