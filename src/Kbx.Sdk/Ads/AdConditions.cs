/*
 * Decides whether an interstitial may be shown now, from two stored display times, the
 * configuration and the analytics counters. AreConditionsMet reads all its settings first, then
 * applies the rewarded grace, the interval and the lost-level limit in that order, and the first
 * that fails refuses. The interval comes from TryGetCurrentAdInterval, which tries the table of
 * the configured mode through TryPick and falls back to the fixed setting. The checks change
 * nothing, so the caller has to report displays through InterstitialDisplayed and
 * RewardedVideoDisplayed for the waits to restart.
 */
using System.Globalization;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.Engine;

namespace KBX.Ads;

/// <summary>
/// The SDK's interstitial pacing: a minimum interval since the last interstitial (fixed, or chosen from a table
/// by days since install, session number or impressions so far), a grace period after a rewarded video and a
/// limit on consecutive lost levels. Times are seconds of unscaled real time since start-up.
/// </summary>
public sealed class AdConditions
{
    /// <summary>
    /// Both times start at 0, so the interval and the grace also run from start-up: with an
    /// interval of 30, no interstitial passes in the first 30 seconds.
    /// </summary>
    internal float _lastInterstitialShownTime;
    internal float _lastRewardedShownTime;

    /// <summary>
    /// Invoked at each use instead of keeping its result, so the counters come from whichever
    /// component it returns at that moment.
    /// </summary>
    private readonly Func<IAdsAnalytics> _analytics;

    internal AdConditions(Func<IAdsAnalytics> analytics) => _analytics = analytics;

    private static Log L => Log.Instance;
    private static KBXGameConfig Config => KBXGameConfig.Instance;
    private static float Now => (float)Time.RealTime;

    public float LastInterstitialShownTime => _lastInterstitialShownTime;
    public float LastRewardedShownTime => _lastRewardedShownTime;

    public bool AreConditionsMet()
    {
        const string tag = "AreConditionsMet";
        // Read once, so that both time checks and their log lines use the same moment.
        var now = Now;
        if (!TryGetCurrentAdInterval(out var interval)) return false;
        if (!TryInt(GlobalConfigKeys.RewardedGraceSeconds, RemoteConfigOverrideKeys.RewardedGraceSeconds, tag, out var grace)) return false;
        if (!TryInt(GlobalConfigKeys.AdPreventInterstitialOnLostLevels, RemoteConfigOverrideKeys.AdPreventInterstitialOnLostLevels, tag, out var limit)) return false;

        L.Debug(string.Format(CultureInfo.InvariantCulture,
            "Checking Ad Conditions: Interval: {0} Now: {1} Last Interstitial Time: {2} Last Rewarded Time: {3} PreventInterOnLostLevel: {4}",
            interval, now, _lastInterstitialShownTime, _lastRewardedShownTime, limit), tag);
        // Passes as soon as the grace has run out exactly, whereas the interval check below needs
        // strictly more time: shown at 100 with interval 30, 130 is still refused.
        if (now < _lastRewardedShownTime + grace)
        {
            L.Debug(string.Format(CultureInfo.InvariantCulture, "Rewarded Grace: {0}/{1} seconds left",
                _lastRewardedShownTime + grace - now, grace), tag);
            return false;
        }
        if (now <= _lastInterstitialShownTime + interval)
        {
            L.Debug(string.Format(CultureInfo.InvariantCulture, "Inter Interval: {0}/{1} seconds left",
                _lastInterstitialShownTime + interval - now, interval), tag);
            return false;
        }
        var failed = _analytics().SessionCurrentFailedLevelCount;
        // A negative limit turns this check off. With limit 3 the third lost level refuses, and
        // limit 0 refuses even with no losses.
        if (limit >= 0 && failed >= limit)
        {
            L.Debug(string.Format(CultureInfo.InvariantCulture,
                "Lost too many levels! SessionFailedLevelCount: {0} Config: {1}", failed, limit), tag);
            return false;
        }
        L.Debug("Ad conditions pass", tag);
        return true;
    }

    /// <summary>Seconds between interstitials now; −1 when a remote override of an integer setting is not a number.</summary>
    public int GetCurrentAdInterval() => TryGetCurrentAdInterval(out var interval) ? interval : -1;

    /// <summary>
    /// Returns false only when a remote override of the mode or of the fixed interval is not a
    /// number. A bad table is logged by TryPick and replaced by the fixed interval.
    /// </summary>
    private bool TryGetCurrentAdInterval(out int interval)
    {
        const string tag = "GetCurrentAdInterval";
        interval = 0;
        if (!TryInt(GlobalConfigKeys.AdIntervalConfigId, RemoteConfigOverrideKeys.AdIntervalConfigId, tag, out var modeValue)) return false;
        var mode = (AdIntervalConfig)modeValue;
        var table = mode switch
        {
            AdIntervalConfig.TimeBased => Config.GetStringValueWithOverride(GlobalConfigKeys.AdIntervalDaysConfig, RemoteConfigOverrideKeys.AdIntervalDaysConfig),
            AdIntervalConfig.SessionBased => Config.GetStringValueWithOverride(GlobalConfigKeys.AdIntervalSessionsConfig, RemoteConfigOverrideKeys.AdIntervalSessionsConfig),
            AdIntervalConfig.AdsBased => Config.GetStringValueWithOverride(GlobalConfigKeys.AdIntervalAdsConfig, RemoteConfigOverrideKeys.AdIntervalAdsConfig),
            AdIntervalConfig.SessionAdBased => Config.GetStringValueWithOverride(GlobalConfigKeys.AdIntervalSessionAdsConfig, RemoteConfigOverrideKeys.AdIntervalSessionAdsConfig),
            _ => "",
        };
        if (!string.IsNullOrEmpty(table) && TryPick(mode, table, tag, out interval)) return true;
        return TryInt(GlobalConfigKeys.InterstitialIntervalSeconds, RemoteConfigOverrideKeys.InterstitialIntervalSeconds, tag, out interval);
    }

    /// <summary>
    /// Picks the table entry for the current day, session or impression count. Indexes are clamped
    /// to the table, so its last entry holds for everything beyond its end.
    /// </summary>
    private bool TryPick(AdIntervalConfig mode, string table, string tag, out int interval)
    {
        interval = 0;
        int[]? values;
        try
        {
            // Expects a JSON array of whole numbers such as [60,45,30]; an entry like 1.5 or "60"
            // throws. The text "null" parses without an exception, hence the null check below.
            values = JsonSerializer.Deserialize<int[]>(table);
        }
        catch (JsonException e)
        {
            L.Error("Interval table '" + table + "' is not a list of integers: " + e.Message, tag);
            return false;
        }
        var n = values?.Length ?? 0;
        if (values is null || n == 0)
        {
            L.Error("Interval table '" + table + "' is empty", tag);
            return false;
        }
        var analytics = _analytics();
        int i;
        switch (mode)
        {
            case AdIntervalConfig.TimeBased:
                var elapsed = AdClock.UtcNowMs() - analytics.FirstTouchTimestamp;
                // A first touch at or after the current clock time, as when the device clock was
                // set back, counts as day 0.
                if (elapsed <= 0) i = 0;
                else
                {
                    // Whole days from milliseconds: 2.5 days give 2, the third entry. With three
                    // entries, day 10 gives index 2. Comparing before the cast keeps a large long
                    // from overflowing int.
                    var d = elapsed / 86_400_000L;
                    L.Debug(string.Format(CultureInfo.InvariantCulture, "TimeBased: Days since first_open: {0}", d), tag);
                    i = d < n ? (int)d : n - 1;
                }
                break;
            case AdIntervalConfig.SessionBased:
                var s = analytics.AmountSession;
                L.Debug(string.Format(CultureInfo.InvariantCulture, "SessionBased: Number of Sessions: {0}", s), tag);
                // Sessions count from 1, so session 1 takes index 0 and session 2 index 1; a count
                // of 0 is raised to index 0.
                i = s < n ? Math.Max(s - 1, 0) : n - 1;
                break;
            case AdIntervalConfig.AdsBased:
                var a = analytics.AmountInterstitialImpressions;
                L.Debug("AdsBased: Number of inters: " + a.ToString(CultureInfo.InvariantCulture), tag);
                // Impressions count from 0, so the entry used before the first one is index 0,
                // with no shift as for sessions.
                i = a < n ? Math.Max(a, 0) : n - 1;
                break;
            // Only SessionAdBased gets here, as modes without a table never reach TryPick.
            default:
                var sa = analytics.SessionInterCount;
                L.Debug("SessionAdBased: Number of inters: " + sa.ToString(CultureInfo.InvariantCulture), tag);
                i = sa < n ? Math.Max(sa, 0) : n - 1;
                break;
        }
        interval = values[i];
        return true;
    }

    /// <summary>
    /// An integer setting: a non-empty remote override must be a number, else the SDK value (−1 when unreadable).
    /// A override that is not a number is reported by its key and stops this interstitial attempt.
    /// </summary>
    private static bool TryInt(string kbxKey, string overrideKey, string tag, out int value)
    {
        var config = Config;
        if (config.HasOverride(overrideKey))
        {
            var text = config.GetStringValueWithOverride(kbxKey, overrideKey);
            // Invariant parsing keeps the result independent of the device's language. "30.5" and
            // numbers beyond the int range fail as well as plain text.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
            L.Warn("Remote override " + overrideKey + " is not a number ('" + text + "'); no interstitial this time", tag);
            return false;
        }
        // This path cannot refuse: whatever GetIntValue returns is used, so a −1 for the
        // lost-level limit switches that check off.
        value = config.GetIntValue(kbxKey);
        return true;
    }

    public void InterstitialDisplayed() => _lastInterstitialShownTime = Now;

    public void RewardedVideoDisplayed(bool completed)
    {
        // A video left early keeps the earlier time, so it neither starts nor extends the grace
        // period.
        if (completed) _lastRewardedShownTime = Now;
    }
}
