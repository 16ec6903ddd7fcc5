/*
 * Turns each report into an event name and a list of typed parameters for the mobile backend. The
 * public methods choose the name and build the list, AddExtra appends the caller's own parameters,
 * and the private Log hands both to BackendAnalytics.Current. Numbers are widened to long or
 * double, and a value with no numeric form here goes as text. Apart from the flag that makes Start
 * run once, the class keeps no state, so reports do not depend on each other or on their order.
 */
using KBX.Ads;
using KBX.Core;
using Tessera.Platform;

namespace KBX.Analytics;

/// <summary>
/// Mirrors a reduced form of each report to the mobile backend's analytics service, with typed parameters.
/// </summary>
public sealed class BackendAnalyticsHandler
{
    /// <summary>The generic event logged when the push-messaging service hands over a token.</summary>
    public const string PushTokenEvent = "push_token_received";

    /// <summary>
    /// Guards Start alone; the logging methods do not consult it.
    /// </summary>
    private bool _started;

    /// <summary>
    /// In an expression the simple name Log means the private method of this class, so the logger
    /// is written with its namespace.
    /// </summary>
    private static KBX.Core.Log L => KBX.Core.Log.Instance;

    public void Start()
    {
        if (_started) return;
        _started = true;
        // Push messaging has no desktop service; with the flag set the arrival of a token would be reported.
        if (Settings.Instance.UsePushNotifications)
            L.Debug("Push notifications requested; no push-messaging service on this platform", "BackendAnalyticsHandler");
    }

    /// <summary>
    /// Goes through KBXAnalytics instead of logging here, and does nothing when there is no
    /// instance. Only the fact of arrival is reported; the token itself is not passed on.
    /// </summary>
    public void OnPushToken(string token) => KBXAnalytics.Instance?.LogGenericEvent(PushTokenEvent);

    public void LogLevel(int progress, string level, bool levelIsNumber, LevelStatus status, float? duration,
        IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        var p = new List<BackendParameter>(8) { BackendParameter.Of("progress", progress) };
        // Sent as a number only if the caller says so and the text parses as a long: "12" becomes
        // 12, while "12b", or a value too large for a long, stays text.
        p.Add(levelIsNumber && long.TryParse(level, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? BackendParameter.Of("level", n)
            : BackendParameter.Of("level", level));
        p.Add(BackendParameter.Of("status", (long)status));
        // An unknown duration is left out, so it cannot be mistaken for a duration of zero.
        if (duration is { } d) p.Add(BackendParameter.Of("duration", Widen(d)));
        AddExtra(p, extraParams);
        Log("level_event", p);
    }

    public void LogMarket(string type, string id, bool idIsNumber, double cost)
    {
        var p = new List<BackendParameter> { BackendParameter.Of("type", type) };
        // Follows the rule used for the level: a number when flagged and parsable, otherwise the
        // text as given.
        p.Add(idIsNumber && long.TryParse(id, out var n) ? BackendParameter.Of("id", n) : BackendParameter.Of("id", id));
        p.Add(BackendParameter.Of("cost", cost));
        Log("market", p);
    }

    /// <summary>
    /// A purchase is reported whether or not it is valid; the outcome travels as the number 1 or 0.
    /// </summary>
    public void LogInAppPurchase(string product, string currency, double price, bool valid) => Log("iap",
    [
        BackendParameter.Of("product", product), BackendParameter.Of("currency", currency),
        BackendParameter.Of("price", price), BackendParameter.Of("valid", valid ? 1L : 0L),
    ]);

    public void LogGeneric(string key) => Log(key, []);

    /// <summary>
    /// With null or empty extras this sends the same as LogGeneric: the key and an empty list.
    /// </summary>
    public void LogGenericWithParams(string key, IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        var p = new List<BackendParameter>();
        AddExtra(p, extraParams);
        Log(key, p);
    }

    public void LogImpression(AdUnitType type, string? network, double revenue, string? placementId, string? rewardedPlace)
    {
        var p = new List<BackendParameter>
        {
            BackendParameter.Of("network", network ?? ""), BackendParameter.Of("revenue", revenue),
            BackendParameter.Of("placement_id", placementId ?? ""),
        };
        // The place is added only for a rewarded ad that has one, whereas a missing network or
        // placement id is sent as empty text.
        if (type == AdUnitType.Rewarded && !string.IsNullOrEmpty(rewardedPlace))
            p.Add(BackendParameter.Of("rewarded_place", rewardedPlace));
        // The ad type is part of the event name here, not a parameter as in LogAdRequest, so each
        // type name gives its own event.
        Log(AdTypeNames.Of(type) + "_impression", p);
    }

    public void LogAdRequest(AdUnitType type) => Log("ad_request", [BackendParameter.Of("type", AdTypeNames.Of(type))]);

    /// <summary>
    /// The is_lat and sampled flags go as the text "1" or "0", unlike the numeric flags of
    /// LogInAppPurchase and LogRateUsChoice.
    /// </summary>
    public void LogAdStatistics(AdUnitType type, StepbackAdLoad load, bool stepbackSamplingUser) => Log("ad_load",
    [
        BackendParameter.Of("type", AdTypeNames.Of(type)), BackendParameter.Of("load_time", load.Duration),
        BackendParameter.Of("stepback", (long)load.Stepback),
        BackendParameter.Of("previous_fill_index", (long)load.PreviousFillIndex),
        BackendParameter.Of("fill_index", (long)load.FillIndex), BackendParameter.Of("is_lat", load.IsLat ? "1" : "0"),
        BackendParameter.Of("network", load.Network), BackendParameter.Of("line_item_name", load.LineItemName),
        BackendParameter.Of("current_floor", load.CurrentFloor), BackendParameter.Of("previous_floor", load.PreviousFloor),
        BackendParameter.Of("sampled", stepbackSamplingUser ? "1" : "0"),
    ]);

    /// <summary>
    /// Here status is the text "1" or "0", while the status in LogLevel is a number, and the ad
    /// type goes under "ad_type" where LogAdStatistics uses "type".
    /// </summary>
    public void LogLineItem(AdUnitType type, StepbackFillEvent fill, bool success) => Log("line_item_request",
    [
        BackendParameter.Of("ad_type", AdTypeNames.Of(type)), BackendParameter.Of("stepback", (long)fill.Stepback),
        BackendParameter.Of("previous_fill_index", (long)fill.PreviousFillIndex),
        BackendParameter.Of("fill_index", (long)fill.FillIndex), BackendParameter.Of("is_lat", fill.IsLat ? "1" : "0"),
        BackendParameter.Of("network", fill.Network), BackendParameter.Of("line_item_name", fill.LineItemName),
        BackendParameter.Of("current_floor", fill.CurrentFloor), BackendParameter.Of("previous_floor", fill.PreviousFloor),
        BackendParameter.Of("duration", fill.Duration), BackendParameter.Of("status", success ? "1" : "0"),
    ]);

    public void LogMissedOpportunity(AdUnitType type) =>
        Log("missed_opportunity", [BackendParameter.Of("type", AdTypeNames.Of(type))]);

    /// <summary>
    /// The caller's event name is used unchanged, so different cross-promotion events share this
    /// one parameter set.
    /// </summary>
    public void LogCrossPromo(string eventName, string gameId, string gameName, string creative) => Log(eventName,
    [
        BackendParameter.Of("game_id", gameId), BackendParameter.Of("game_name", gameName),
        BackendParameter.Of("creative", creative),
    ]);

    public void LogRateUsChoice(int session, int level, bool choice) => Log("rate_us_choice",
    [
        BackendParameter.Of("showed_session", (long)session), BackendParameter.Of("showed_level", (long)level),
        BackendParameter.Of("choice", choice ? 1L : 0L),
    ]);

    /// <summary>
    /// Appends in the caller's order without comparing keys: an extra named like a parameter
    /// already in the list becomes a second entry and replaces nothing.
    /// </summary>
    private static void AddExtra(List<BackendParameter> p, IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        if (extraParams is null) return;
        foreach (var (key, value) in extraParams)
        {
            // A boxed value matches only its exact type, so int needs its own arm beside long, and
            // float beside double. Whatever else comes, such as a bool, a short or null, falls to
            // the last arm and is sent as text.
            p.Add(value switch
            {
                int i => BackendParameter.Of(key, (long)i),
                long l => BackendParameter.Of(key, l),
                float f => BackendParameter.Of(key, Widen(f)),
                double d => BackendParameter.Of(key, d),
                _ => BackendParameter.Of(key, EventBase.ExtraParamText(value)),
            });
        }
    }

    /// <summary>The double that prints as the float does (0.059f becomes 0.059, not 0.0590000003576).</summary>
    private static double Widen(float value) => float.IsFinite(value)
        ? double.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)
        : value;

    private static void Log(string name, IReadOnlyList<BackendParameter> parameters)
    {
        // Reporting must not disturb the caller: an exception thrown by the backend call is logged
        // and goes no further, and the event is not tried again. The parameters are built before
        // this point.
        try
        {
            BackendAnalytics.Current.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            L.Exception(e, "BackendAnalyticsHandler");
        }
    }
}
