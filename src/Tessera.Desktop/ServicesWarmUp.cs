using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// One throwaway request to the in-process services on a worker as soon as the main host listens (while the
/// tracker still starts and the window opens):
/// the HTTP client and the server's request path are compiled then, so the start-up scene's first real fetch
/// (which the lobby waits for) does not pay for it. The path answers 404 and is recorded by no endpoint.
/// </summary>
internal static class ServicesWarmUp
{
    public const string Path = "/__warm-up";

    public static Task Start(Uri root) => Task.Run(async () =>
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(new Uri(root, Path)).ConfigureAwait(false);
            StartupTimeline.Mark("services warm-up answered");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            EngineLog.Info($"Services warm-up request failed ({e.Message}); the first fetch compiles the path instead.");
        }
    });
}
