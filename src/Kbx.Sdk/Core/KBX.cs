using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.Platform;

namespace KBX.Core;

/// <summary>
/// The SDK's entry point for the game. <see cref="Init"/> starts the SDK once per run; so far the start-up
/// chain is the remote game configuration fetch, with the mobile backend's remote configuration as the source
/// of per-key overrides.
/// </summary>
public static class KBX
{
    private static bool _initialized;

    static KBX() => StaticState.Register(() => _initialized = false);

    public static bool IsInitialized => _initialized;

    /// <summary>Starts the SDK; later calls do nothing. Main thread only.</summary>
    public static void Init()
    {
        if (_initialized) return;
        _initialized = true;
        Log.Instance.Info("Initializing KBX SDK " + KBXApp.SdkVersion, "Init");
        var config = KBXGameConfig.Instance;
        config.RemoteConfig ??= new BackendOverrides(RemoteConfig.Current);
        // Analytics loads its user record now and starts its sessions once the configuration has been fetched.
        if (KBXAnalytics.Instance is { } analytics) config.GameConfigFetched += analytics.Init;
        MonetisationStart.Begin(config);
        config.Fetch(Device.AdvertisingId);
    }

    /// <summary>Reads override keys from the backend's remote configuration as it is at each lookup.</summary>
    private sealed class BackendOverrides(IRemoteConfig backend) : IRemoteConfigValues
    {
        public string GetValue(string key) => backend.GetValue(key);
    }
}
