using KBX.Analytics;
using Tessera.Engine;
using Tessera.LocalServices;

namespace Tessera.Desktop;

/// <summary>
/// The in-process services' gRPC tracker starts beside the game; the SDK is pointed at it once it listens. Events
/// made before then wait in the tracker client's offline buffer (stored) and go out as soon as it connects.
/// </summary>
internal static class TrackerWiring
{
    public static void UseWhenStarted(Task<LocalTracker> started) =>
        started.ContinueWith(static t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                var e = t.Exception?.GetBaseException();
                EngineLog.Warning($"The local tracker did not start ({e?.GetType().Name}: {e?.Message}); events stay stored for a later run.");
                return;
            }
            StartupTimeline.Mark("tracker listening");
            var tracker = t.Result;
            // Settings and the client belong to the main thread.
            MainThread.Post(() =>
            {
                KBX.Core.Settings.Instance.UseTracker(tracker.Host, tracker.Port, tracker.RootCertificatePem);
                if (KBXGRPC.HasInstance) KBXGRPC.Instance!.ConnectToTracker();
            });
        }, TaskScheduler.Default);
}
