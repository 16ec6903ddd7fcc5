using System.Text.Json;
using KBX.Analytics;
using KBX.Core;

namespace KBX.Ads;

/// <summary>
/// Advertising's reports and counters through the SDK's analytics component once it has started; before that (or
/// without it) the counters of this run stand in, so pacing always has numbers to work with.
/// </summary>
public sealed class AnalyticsAdsHook : IAdsAnalytics
{
    /// <summary>Counts of this run, used while the analytics component has not started.</summary>
    public SessionAdsAnalytics Fallback { get; } = new();

    private static KBXAnalytics? Live => KBXAnalytics.Current is { DidInit: true, UserData: not null } a ? a : null;

    public long FirstTouchTimestamp => Live?.UserData!.FirstTouchTimestamp ?? Fallback.FirstTouchTimestamp;
    public int AmountSession => Live?.UserData!.AmountSession ?? Fallback.AmountSession;
    public int AmountInterstitialImpressions => Live?.UserData!.AmountInterstitialImpressions ?? Fallback.AmountInterstitialImpressions;
    public int SessionInterCount => Live?.SessionInterCount ?? Fallback.SessionInterCount;
    public int SessionCurrentFailedLevelCount => Live?.SessionCurrentFailedLevelCount ?? Fallback.SessionCurrentFailedLevelCount;

    public void OnImpressionRequested(AdUnitType type)
    {
        Fallback.OnImpressionRequested(type);
        KBXAnalytics.Current?.OnImpressionRequested(type);
    }

    public void LogMissedOpportunity(AdUnitType type)
    {
        Fallback.LogMissedOpportunity(type);
        KBXAnalytics.Current?.LogMissedOpportunity(type);
    }

    public void LogImpression(AdUnitType type, string networkName, string placementId, double revenue,
        double clearingPrice, double lastCPM, string encryptedCPM, string rewardedPlace) =>
        KBXAnalytics.Current?.LogImpression(type, networkName, placementId, revenue, clearingPrice, lastCPM,
            encryptedCPM, rewardedPlace);

    public void OnImpression(AdUnitType type)
    {
        Fallback.OnImpression(type);
        KBXAnalytics.Current?.OnImpression(type);
    }

    public void LogGenericEvent(string name) => KBXAnalytics.Current?.LogGenericEvent(name);

    /// <summary>The attribution as the attribution SDK's JSON, or a bare network name.</summary>
    public void SetUserAttribution(string attribution)
    {
        Fallback.SetUserAttribution(attribution);
        var analytics = KBXAnalytics.Current;
        if (analytics is null) return;
        UserAttribution? parsed = null;
        if (attribution.TrimStart().StartsWith('{'))
        {
            try
            {
                parsed = JsonSerializer.Deserialize<UserAttribution>(attribution);
            }
            catch (JsonException)
            {
            }
        }
        analytics.UserAttribution = parsed ?? new UserAttribution { Network = attribution };
    }

    /// <summary>A level event for the fallback counters (the analytics component counts its own).</summary>
    public void OnLevelEnded(bool won) => Fallback.OnLevelEnded(won);
}
