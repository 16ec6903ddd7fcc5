using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>Installs the desktop's stand-ins for the phone platform's services the SDK start-up uses.</summary>
public static class DesktopPlatform
{
    /// <param name="dataFolder">The install's data folder (identifiers and the last attribution live here).</param>
    /// <param name="offline">Play as a device with every network switched off.</param>
    /// <param name="attributionEndpoint">The attribution service (…/attribution), or null for none.</param>
    /// <param name="hosts">Service addresses whose answer also counts as reachability.</param>
    public static void Install(string dataFolder, bool offline, Uri? attributionEndpoint, IEnumerable<Uri>? hosts = null)
    {
        Reachability.Current = offline ? new OfflineReachability() : new DesktopReachability(hosts);
        AdvertisingIdentifier.Current = new FileAdvertisingIdProvider(dataFolder);
        // The device id is the one the device facts keep in the data folder (Device.DeviceId).
        Attribution.Current = new LocalAttributionSdk(offline ? null : attributionEndpoint, dataFolder);
        SocialSdk.Current = new DesktopSocialSdk();
        NativeStepback.Current = new KeptStepbackConfiguration();
    }
}
