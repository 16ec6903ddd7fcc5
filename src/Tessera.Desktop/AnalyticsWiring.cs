using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>Device facts from this machine and the backend analytics service of the running local services.</summary>
public static class AnalyticsWiring
{
    public static void Install(AppServices services)
    {
        DesktopDeviceFacts.Apply(AppServices.DataFolder);
        if (services.RemoteConfigEndpoint is { } config)
        {
            // The backend's analytics endpoint lives beside its remote configuration.
            BackendAnalytics.Current = new HttpBackendAnalytics(new Uri(config, "analytics"));
            var root = new Uri(config, "/").AbsoluteUri.TrimEnd('/');
            EngineLog.Info($"Events inspector on {root}/inspector");
        }
    }
}
