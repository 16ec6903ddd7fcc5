using Tessera.Engine;

namespace KBX.Ads;

/// <summary>The advertising values of the SDK settings asset ("KBXSettings"); every one may be empty.</summary>
public sealed class AdsSettings
{
    private static readonly object Gate = new();
    private static AdsSettings? _instance;

    static AdsSettings() => StaticState.Register(() => { lock (Gate) _instance = null; });

    // Mode 0 (the mediation SDK), then mode 1 (the second network's own SDK), each banner, interstitial, rewarded.
    public string AndroidBannerAdUnitId = "";
    public string AndroidInterstitialAdUnitId = "";
    public string AndroidRewardedVideoAdUnitId = "";
    public string SecondNetworkAndroidBannerAdUnitId = "";
    public string SecondNetworkAndroidInterstitialAdUnitId = "";
    public string SecondNetworkAndroidRewardedVideoAdUnitId = "";
    public string IosBannerAdUnitId = "";
    public string IosInterstitialAdUnitId = "";
    public string IosRewardedVideoAdUnitId = "";

    /// <summary>The second network's application id; it is also the first mediated network when set.</summary>
    public string SecondNetworkAppId = "";
    public string Network1SdkKey = "";
    public string Network3ApplicationKey = "";
    public string Network4GameId = "";
    public string Network5AppId = "";
    public string Network6AppId = "";
    public string Network7AppId = "";
    /// <summary>The publisher's fixed 10-digit identifier at network 8.</summary>
    public string Network8PublisherId = "";

    /// <summary>Colour of the strip behind the banner, "#RRGGBB" or "#RRGGBBAA".</summary>
    public string BannerBackgroundColor = "#1B2433";

    public string InterstitialImpressionEvent = "";
    public string RewardedImpressionEvent = "";
    public string BannerImpressionEvent = "";
    public string InterstitialClickEvent = "";

    /// <summary>Read from the same asset as the SDK settings; a missing asset gives empty values.</summary>
    public static AdsSettings Instance
    {
        get
        {
            lock (Gate) return _instance ??= Load();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _instance = value;
        }
    }

    private static AdsSettings Load()
    {
        var section = Resources.Load<AdsAsset>(KBX.Core.Settings.ResourcePath)?.Ads;
        return section?.Copy() ?? new AdsSettings();
    }

    public AdsSettings Copy() => (AdsSettings)MemberwiseClone();

    public Color BackdropColor => Color.TryParseHex(BannerBackgroundColor, out var c) ? c : Color.Black;

    /// <summary>The asset's "Ads" section.</summary>
    private sealed class AdsAsset
    {
        public AdsSettings? Ads = null;
    }
}
