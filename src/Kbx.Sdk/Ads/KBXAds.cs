using KBX.Core;
using Tessera.Engine;

namespace KBX.Ads;

/// <summary>
/// The SDK's advertising facade as far as the game reaches it. No ad-mediation SDK is started yet, so the
/// facade never reports its units as created: banner requests are remembered for when they are, interstitial
/// requests are dropped and rewarded requests complete with false at once.
/// </summary>
public sealed class KBXAds : AutoSingletonMono<KBXAds>
{
    private static Action? _adsRequested;
    private bool _bannerShouldShow;
    private Action<float>? _bannerCallback;

    static KBXAds() => StaticState.Register(() => _adsRequested = null);

    private static Log L => Log.Instance;

    /// <summary>Raised each time the ad units have been created. Subscribing creates the facade if needed.</summary>
    public static event Action? AdsRequested
    {
        add
        {
            _ = Instance;
            _adsRequested += value;
        }
        remove => _adsRequested -= value;
    }

    /// <summary>Whether a banner request waits for the units.</summary>
    public bool IsBannerPending => _bannerShouldShow;

    /// <summary>Shows the banner; <paramref name="onBannerDisplayed"/> receives its height once it is shown.</summary>
    public static void ShowBanner(Action<float>? onBannerDisplayed)
    {
        var ads = Instance;
        if (ads is null) return;
        // Until the units exist the last request wins.
        ads._bannerShouldShow = true;
        ads._bannerCallback = onBannerDisplayed;
    }

    public static void HideBanner()
    {
        var ads = Instance;
        if (ads is null) return;
        ads._bannerShouldShow = false;
        ads._bannerCallback = null;
    }

    /// <summary>Shows an interstitial; <paramref name="onComplete"/> runs only after one was shown and closed.</summary>
    public static void ShowInterstitial(Action? onComplete, bool ignoreConditions)
    {
        L.Info("No registered Insterstitial Unit!", "ShowInterstitial");
    }

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> gets true exactly when the reward was earned.</summary>
    public static void ShowRewardedVideo(Action<bool>? onComplete, string rewardedPlace)
    {
        L.Warn("No rewarded video ad registered!", "ShowRewardedVideo");
        onComplete?.Invoke(false);
    }

    /// <summary>Raises <see cref="AdsRequested"/>; for the facade's start-up once units exist.</summary>
    internal static void RaiseAdsRequested() => _adsRequested?.Invoke();
}
