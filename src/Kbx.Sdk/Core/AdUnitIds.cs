/*
 * Keeps one process-wide set of ad unit ids, loaded from the settings asset on first access and
 * held until replaced or reset, with one lock guarding the shared reference.
 */
using Tessera.Engine;

namespace KBX.Core;

/// <summary>The ad unit ids of the SDK settings asset (its "Ads" section); every one may be empty.</summary>
public sealed class AdUnitIds
{
    private static readonly object Gate = new();
    private static AdUnitIds? _instance;

    static AdUnitIds() => StaticState.Register(() => { lock (Gate) _instance = null; });

    public string AndroidBannerAdUnitId = "";
    public string AndroidInterstitialAdUnitId = "";
    public string AndroidRewardedVideoAdUnitId = "";
    public string SecondNetworkAndroidBannerAdUnitId = "";
    public string SecondNetworkAndroidInterstitialAdUnitId = "";
    public string SecondNetworkAndroidRewardedVideoAdUnitId = "";

    public static AdUnitIds Instance
    {
        get
        {
            // Copy detaches the cached ids from the loaded asset. A missing asset or Ads section
            // gives empty ids, which are cached too, so the load is not retried.
            lock (Gate) return _instance ??= Resources.Load<Asset>(Settings.ResourcePath)?.Ads?.Copy() ?? new AdUnitIds();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _instance = value;
        }
    }

    public AdUnitIds Copy() => (AdUnitIds)MemberwiseClone();

    private sealed class Asset
    {
        public AdUnitIds? Ads = null;
    }
}
