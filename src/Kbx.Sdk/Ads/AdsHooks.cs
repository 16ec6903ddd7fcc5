using Tessera.Engine;

namespace KBX.Ads;

/// <summary>What advertising reports to and reads from the SDK's analytics component.</summary>
public interface IAdsAnalytics
{
    long FirstTouchTimestamp { get; }
    int AmountSession { get; }
    int AmountInterstitialImpressions { get; }
    int SessionInterCount { get; }
    int SessionCurrentFailedLevelCount { get; }

    void OnImpressionRequested(AdUnitType type);
    void LogMissedOpportunity(AdUnitType type);
    void LogImpression(AdUnitType type, string networkName, string placementId, double revenue, double clearingPrice,
        double lastCPM, string encryptedCPM, string rewardedPlace);
    /// <summary>Advances the impression counters the pacing reads.</summary>
    void OnImpression(AdUnitType type);
    void LogGenericEvent(string name);
    void SetUserAttribution(string attribution);
}

/// <summary>The lifetime-value component as advertising reaches it.</summary>
public interface IAdsLtv
{
    void OnImpression(double revenue);
    /// <summary>True when the lifetime-value trigger is the interstitial impression.</summary>
    bool TriggersOnInterstitialImpression { get; }
    void StartDelayedTrigger();
}

/// <summary>The store review prompt, which may take the place of an interstitial.</summary>
public interface IReviewPrompt
{
    bool ShouldShowThisLevel();
    void Show();
}

/// <summary>The consent outcome of the consent flow; null while there is none.</summary>
public interface IAdsConsent
{
    (bool NeedsConsent, bool AdsConsent)? Result { get; }
}

/// <summary>The attribution SDK as advertising uses it.</summary>
public interface IAdsAttribution
{
    void TrackAdRevenue(string source, string impressionJson);
    void TrackEvent(string eventId, double? revenue, string? currency, IReadOnlyList<KeyValuePair<string, string>> callbackParameters);
    /// <summary>Answers the current attribution (null when there is none yet).</summary>
    void GetAttribution(Action<string?> onAttribution);
}

/// <summary>
/// Counters kept for this run until the analytics component is wired in: sessions and impressions start at the
/// values given, lost levels follow <see cref="OnLevelEnded"/>. Reports are recorded for inspection.
/// </summary>
public sealed class SessionAdsAnalytics : IAdsAnalytics
{
    public long FirstTouchTimestamp { get; set; } = AdClock.UtcNowMs();
    public int AmountSession { get; set; } = 1;
    public int AmountInterstitialImpressions { get; set; }
    public int SessionInterCount { get; set; }
    public int SessionCurrentFailedLevelCount { get; set; }
    public string? UserAttribution { get; private set; }
    public List<string> Reports { get; } = new();

    /// <summary>A level event: a loss raises the lost-level count, a win resets it.</summary>
    public void OnLevelEnded(bool won) => SessionCurrentFailedLevelCount = won ? 0 : SessionCurrentFailedLevelCount + 1;

    public void OnImpressionRequested(AdUnitType type) => Reports.Add("requested " + type);
    public void LogMissedOpportunity(AdUnitType type) => Reports.Add("missed " + type);

    public void LogImpression(AdUnitType type, string networkName, string placementId, double revenue,
        double clearingPrice, double lastCPM, string encryptedCPM, string rewardedPlace) =>
        Reports.Add(FormattableString.Invariant(
            $"impression {type} {networkName} {placementId} {revenue} {clearingPrice} {lastCPM} '{encryptedCPM}' '{rewardedPlace}'"));

    public void OnImpression(AdUnitType type)
    {
        if (type != AdUnitType.Interstitial) return;
        AmountInterstitialImpressions++;
        SessionInterCount++;
    }

    public void LogGenericEvent(string name) => Reports.Add("event " + name);
    public void SetUserAttribution(string attribution) => UserAttribution = attribution;
}

/// <summary>No lifetime-value component: revenue is summed, the trigger never fires.</summary>
public sealed class NoLtv : IAdsLtv
{
    public double Revenue { get; private set; }
    public bool TriggersOnInterstitialImpression { get; set; }
    public int TriggersStarted { get; private set; }
    public void OnImpression(double revenue) => Revenue += revenue;
    public void StartDelayedTrigger() => TriggersStarted++;
}

/// <summary>No review prompt yet: never due.</summary>
public sealed class NotDueReviewPrompt : IReviewPrompt
{
    public bool ShouldShowThisLevel() => false;
    public void Show() { }
}

/// <summary>No consent flow: no result.</summary>
public sealed class NoConsent : IAdsConsent
{
    public (bool NeedsConsent, bool AdsConsent)? Result { get; set; }
}

/// <summary>The consent outcome read from wherever the consent flow keeps it, at each use.</summary>
public sealed class ReadAdsConsent(Func<(bool NeedsConsent, bool AdsConsent)?> read) : IAdsConsent
{
    public (bool NeedsConsent, bool AdsConsent)? Result => read();
}

/// <summary>No attribution SDK: calls are recorded and written to the debug log.</summary>
public sealed class RecordingAttribution : IAdsAttribution
{
    public List<string> AdRevenue { get; } = new();
    public List<(string Id, double? Revenue, string? Currency, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Events { get; } = new();
    public string? Attribution { get; set; }

    public void TrackAdRevenue(string source, string impressionJson) => AdRevenue.Add(source + " " + impressionJson);

    public void TrackEvent(string eventId, double? revenue, string? currency,
        IReadOnlyList<KeyValuePair<string, string>> callbackParameters) =>
        Events.Add((eventId, revenue, currency, callbackParameters));

    public void GetAttribution(Action<string?> onAttribution) => onAttribution(Attribution);
}

/// <summary>The wall clock in UTC Unix milliseconds; tests replace it.</summary>
public static class AdClock
{
    private static readonly Func<long> System = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static AdClock() => StaticState.Register(() => UtcNowMs = System);

    public static Func<long> UtcNowMs { get; set; } = System;
}
