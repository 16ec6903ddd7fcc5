/*
 * Forwards the start-up chain's analytics calls to the KBXAnalytics component, looking it up on
 * each call instead of keeping a reference. Members that go through A throw when no component can
 * be had. CachedScanValues stands apart: it reads the game configuration, and KBX hands it to the
 * analytics as a callback.
 */
using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Internal.GameConfig;
using Tessera.Platform;

namespace KBX.Core;

/// <summary>The start-up chain's calls passed to the analytics component (created on first use).</summary>
public sealed class AnalyticsLink : IChainAnalytics
{
    private static KBXAnalytics A => KBXAnalytics.Instance ?? throw new InvalidOperationException("No engine runs.");

    /// <summary>
    /// Gives null instead of throwing when the component or its user record is missing; KBX then
    /// registers the install with the chain's own identifier.
    /// </summary>
    public string? AdvertisingIdentifier => KBXAnalytics.Instance?.UserData?.AdvertisingIdentifier;
    public bool IsFirstSession => A.IsFirstSession;
    /// <summary>
    /// A missing user record counts as 0 sessions, but a missing component still throws.
    /// </summary>
    public int SessionCount => A.UserData?.AmountSession ?? 0;
    public bool SamplingUser => A.SamplingUser;

    public bool StepbackSamplingUser
    {
        get => A.StepbackSamplingUser;
        set => A.StepbackSamplingUser = value;
    }

    public void SetAdvertisingIdentifier(string advertisingId) => A.SetAdvertisingIdentifier(advertisingId);
    public void Init() => A.Init();

    /// <summary>
    /// Builds a new record on each attribution change, so values from the previous one are not
    /// merged in.
    /// </summary>
    public void SetUserAttribution(AttributionInfo attribution) => A.UserAttribution = new UserAttribution
    {
        AdId = attribution.Adid, Network = attribution.Network, AdGroup = attribution.Adgroup,
        Campaign = attribution.Campaign, Creative = attribution.Creative, ClickLabel = attribution.ClickLabel,
        TrackerName = attribution.TrackerName, TrackerToken = attribution.TrackerToken,
    };

    public void OnApplicationResign() => A.OnApplicationResign();
    public void ApplicationWillEnterForeground() => A.ApplicationWillEnterForeground();
    public void LogLineItemEvent(StepbackFillEvent fill, bool success) => A.LogLineItemEvent(fill, success);
    public void LogAdStatistics(StepbackAdLoad load) => A.LogAdStatistics(load);
    public void LogAdExpiredEvent(string json) => A.LogAdExpiredEvent(new AdExpiredEvent(json));

    /// <summary>The per-ad-type values of the cached stepback configuration that the ad-load event carries.</summary>
    public static StepbackScanValues? CachedScanValues(AdUnitType type)
    {
        var c = KBXGameConfig.Instance.CachedStepbackConfig;
        if (c is null) return null;
        // Any type other than Interstitial and Rewarded gets the banner values.
        return type switch
        {
            AdUnitType.Interstitial => new(c.InterstitialFirstSkip, c.InterstitialFirstScanGeneral, c.InterstitialFirstScanNetwork, c.InterstitialStepbackAfterScan),
            AdUnitType.Rewarded => new(c.RewardedFirstSkip, c.RewardedFirstScanGeneral, c.RewardedFirstScanNetwork, c.RewardedStepbackAfterScan),
            _ => new(c.BannerFirstSkip, c.BannerFirstScanGeneral, c.BannerFirstScanNetwork, c.BannerStepbackAfterScan),
        };
    }
}
