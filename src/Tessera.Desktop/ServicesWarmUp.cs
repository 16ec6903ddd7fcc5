using Tessera.Engine;
using Tessera.LocalServices;

namespace Tessera.Desktop;

/// <summary>
/// One throwaway request to the in-process services on a worker as soon as the main host listens (while the
/// tracker still starts and the window opens): the HTTP client, the server's request path and the answer's JSON
/// writer are compiled then, so the start-up scene's first real fetch (which the lobby waits for) does not pay
/// for it. It asks for the remote configuration, the request that fetch makes; the answer is dropped.
/// </summary>
internal static class ServicesWarmUp
{
    public static Task Start(Uri root) => Task.Run(async () =>
    {
        StartupTimeline.Mark("services listening");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(ServiceUrls.At(root.AbsoluteUri.TrimEnd('/')).RemoteConfig).ConfigureAwait(false);
            StartupTimeline.Mark("services warm-up answered");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            EngineLog.Info($"Services warm-up request failed ({e.Message}); the first fetch compiles the path instead.");
        }
    });
}
