/*
 * Builds the concrete analytics records: a constructor turns its arguments, and for some events
 * live session counters or config values, into text entries in EventData under fixed keys. The
 * wire type name comes from EventType, which is constant per class except in ImpressionEvent,
 * GenericEvent and GenericEventWithParams, where it is kept in a field and restored on reading.
 * When the stored list is read, the discriminator picks the class and the JSON reader then fills
 * the envelope and data through the property setters. A new class here also needs a
 * JsonDerivedType entry on EventBase; without one it is stored as a plain EventBase and comes back
 * with the type "event_base".
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using KBX.Ads;
using KBX.Core;
using KBX.Internal.GameConfig;
using KBX.Ltv;

namespace KBX.Analytics.Events;

// Each class builds its envelope first (the base constructor), then its data keys in wire order. The private
// parameterless constructors are for the stored list of undelivered events only.

public sealed class SessionStartEvent : EventBase
{
    /// <summary>
    /// The envelope's user properties carry their own session_id and session_number, read from the
    /// live state while the base constructor runs. They agree with these arguments only if that
    /// state already holds the new session when the event is created.
    /// </summary>
    public SessionStartEvent(long sessionId, int sessionNumber)
    {
        AppendData(new EventParameter("session_id", sessionId));
        AppendData(new EventParameter("session_number", sessionNumber));
    }

    /// <summary>
    /// Chaining to Stored skips the new id, the clock and the live user state, so the stored values
    /// are the ones the event ends up with. The attribute is needed because the constructor is
    /// private; without it the reader would turn to the public constructor, whose parameters match
    /// no stored member.
    /// </summary>
    [JsonConstructor] private SessionStartEvent() : base(EnvelopeSource.Stored) { }

    /// <summary>
    /// Not serialized under its own name: the base class's event_type member reads this property
    /// and writes the text.
    /// </summary>
    [JsonIgnore] public override string EventType => "session_start";
}

public sealed class FirstOpenEvent : EventBase
{
    /// <summary>
    /// The timestamp is the caller's value and is separate from the envelope's own event_timestamp,
    /// which is taken from the clock at creation.
    /// </summary>
    public FirstOpenEvent(long timestamp) => AppendData(new EventParameter("first_open_time", timestamp));

    [JsonConstructor] private FirstOpenEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "first_open";
}

public sealed class AppUpdateEvent : EventBase
{
    public AppUpdateEvent(string from, string to)
    {
        // A null version becomes empty text, so both keys are present whatever the caller knows.
        AppendData(new EventParameter("from", from ?? ""));
        AppendData(new EventParameter("to", to ?? ""));
    }

    [JsonConstructor] private AppUpdateEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "app_update";
}

public sealed class UserEngagement : EventBase
{
    /// <summary>
    /// The time is a double and keeps its fraction in the text, for example 1500.5 becomes "1500.5"
    /// in any culture.
    /// </summary>
    public UserEngagement(double engagementTime, string origin)
    {
        AppendData(new EventParameter("engagement_time_msec", engagementTime));
        AppendData(new EventParameter("origin", origin ?? ""));
    }

    [JsonConstructor] private UserEngagement() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "engagement";
}

public sealed class LevelEvent : EventBase
{
    /// <summary>
    /// Converts the number to invariant text and hands over to the string overload, so level 7 and
    /// level "7" give the same data.
    /// </summary>
    public LevelEvent(int level, LevelStatus status, float duration,
        IEnumerable<KeyValuePair<string, object>>? extraParams = null)
        : this(level.ToString(CultureInfo.InvariantCulture), status, duration, extraParams)
    {
    }

    public LevelEvent(string level, LevelStatus status, float duration,
        IEnumerable<KeyValuePair<string, object>>? extraParams = null)
    {
        // Read once and written under two keys, progress and play_count, which therefore hold the
        // same number. It is 0 when analytics is not running or has no user record.
        var playCount = KBXAnalytics.Current?.UserData?.PlayCount ?? 0;
        AppendData(new EventParameter("level", level ?? ""));
        AppendData(new EventParameter("progress", playCount));
        AppendData(new EventParameter("duration", duration));
        // The status goes out as the enum's number: Fail is "0", Success "1", Start "2".
        // Renumbering LevelStatus would change the meaning of the data.
        AppendData(new EventParameter("status", (int)status));
        AppendData(new EventParameter("play_count", playCount));
        // Comes last so that the fixed keys win: AppendData keeps the first value for a key, so an
        // extra entry named "duration" is dropped with a warning.
        AppendExtraParams(extraParams);
    }

    [JsonConstructor] private LevelEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "level_event";
}

public sealed class MarketEvent : EventBase
{
    /// <summary>
    /// Same event as the text overload below, with the id as invariant digits: id 42 is stored as
    /// "42".
    /// </summary>
    public MarketEvent(string type, int id, double cost) : this(type, id.ToString(CultureInfo.InvariantCulture), cost) { }

    public MarketEvent(string type, string id, double cost)
    {
        AppendData(new EventParameter("type", type ?? ""));
        AppendData(new EventParameter("id", id ?? ""));
        AppendData(new EventParameter("cost", cost));
    }

    [JsonConstructor] private MarketEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "market_purchase";
}

public sealed class InAppPurchaseEvent : EventBase
{
    /// <summary>
    /// The price is written as the bare number, 4.99 as "4.99", and has meaning only together with
    /// the currency text. A purchase that failed validation is still recorded, with valid set to
    /// "0".
    /// </summary>
    public InAppPurchaseEvent(string productName, string currency, double price, bool validated)
    {
        AppendData(new EventParameter("product", productName ?? ""));
        AppendData(new EventParameter("currency", currency ?? ""));
        AppendData(new EventParameter("price", price));
        AppendData(new EventParameter("valid", validated ? 1 : 0));
    }

    [JsonConstructor] private InAppPurchaseEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "iap";
}

public sealed class ImpressionEvent : EventBase
{
    /// <summary>The lower-case name of the ad-mediation layer in use (the desktop test-ad network).</summary>
    public const string MediationMode = "tessera_test_ads";

    /// <summary>
    /// Starts non-null because the base constructor runs before the real name is set. It is also
    /// what remains after reading if the stored event has no event_type.
    /// </summary>
    private string _eventType = "";

    public ImpressionEvent(AdUnitType type, string? network, string? placement, double revenue, double clearingPrice,
        double lastCPM, string? encryptedCPM, bool appendEngagement)
    {
        // Set before any data is added, so that a duplicate-key warning from AppendData shows the
        // right type. Banner gives "banner_impression"; an ad type unknown to AdTypeNames gives
        // just "_impression".
        _eventType = AdTypeNames.Of(type) + "_impression";
        // The two price figures and the encrypted one are optional: zero, negative or NaN prices
        // and empty text leave the key out altogether. Revenue, by contrast, is written even when
        // it is 0.
        if (clearingPrice > 0) AppendData(new EventParameter("clearing_price", clearingPrice));
        if (lastCPM > 0) AppendData(new EventParameter("last_cpm", lastCPM));
        if (!string.IsNullOrEmpty(encryptedCPM)) AppendData(new EventParameter("encrypted_cpm", encryptedCPM));
        AppendData(new EventParameter("network", network ?? ""));
        AppendData(new EventParameter("placement_id", placement ?? ""));
        AppendData(new EventParameter("revenue", revenue));
        AppendData(new EventParameter("mediation_mode", MediationMode));
        if (appendEngagement)
        {
            // Measured up to a fresh clock reading, not the envelope's Time, which was taken
            // slightly earlier in the base constructor. Without running analytics the value is 0,
            // but the key is still written.
            var engagement = KBXAnalytics.Current?.CalculateEngagementTime(AnalyticsClock.NowMs) ?? 0;
            AppendData(new EventParameter("engagement_time_msec", engagement));
        }
    }

    [JsonConstructor] private ImpressionEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => _eventType;

    /// <summary>
    /// The ad type is not stored as a member of its own, so the name cannot be rebuilt from it; the
    /// base class's event_type setter passes the stored text here instead.
    /// </summary>
    private protected override void RestoreEventType(string eventType) => _eventType = eventType ?? "";
}

public sealed class AdRequestEvent : EventBase
{
    /// <summary>
    /// An ad type without a text in AdTypeNames still writes the key, with an empty value.
    /// </summary>
    public AdRequestEvent(AdUnitType type) => AppendData(new EventParameter("type", AdTypeNames.Of(type)));

    [JsonConstructor] private AdRequestEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "ad_request";
}

public sealed class MissedOpportunityEvent : EventBase
{
    public MissedOpportunityEvent(AdUnitType type) => AppendData(new EventParameter("type", AdTypeNames.Of(type)));

    [JsonConstructor] private MissedOpportunityEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "missed_opportunity";
}

public sealed class AdLoadEvent : EventBase
{
    public AdLoadEvent(AdUnitType type, StepbackAdLoad fill)
    {
        // Stops before any data is added; the envelope has already been built by the base
        // constructor at this point.
        ArgumentNullException.ThrowIfNull(fill);
        var analytics = KBXAnalytics.Current;
        AppendData(new EventParameter("type", AdTypeNames.Of(type)));
        AppendData(new EventParameter("load_time", fill.Duration));
        AppendData(new EventParameter("stepback", fill.Stepback));
        AppendData(new EventParameter("previous_fill_index", fill.PreviousFillIndex));
        AppendData(new EventParameter("fill_index", fill.FillIndex));
        AppendData(new EventParameter("is_lat", fill.IsLat ? "1" : "0"));
        AppendData(new EventParameter("network", fill.Network ?? ""));
        AppendData(new EventParameter("line_item_name", fill.LineItemName ?? ""));
        AppendData(new EventParameter("current_floor", fill.CurrentFloor ?? ""));
        AppendData(new EventParameter("previous_floor", fill.PreviousFloor ?? ""));
        // Reported as "0" both for users outside the sampling and when there is no running
        // analytics.
        AppendData(new EventParameter("sampled", analytics?.StepbackSamplingUser == true ? "1" : "0"));
        // Other ad types have no session counters here, so their event ends with the keys above
        // and an empty type text.
        if (type is not (AdUnitType.Banner or AdUnitType.Interstitial or AdUnitType.Rewarded)) return;

        // The scan values come from a hook that may be unset or return nothing for this ad type;
        // in both cases the four scan keys are left out, not written empty.
        if (KBXAnalytics.CachedStepbackValues?.Invoke(type) is { } scan)
        {
            AppendData(new EventParameter("first_skip", scan.FirstSkip ?? ""));
            AppendData(new EventParameter("first_scan_general", scan.FirstScanGeneral ?? ""));
            AppendData(new EventParameter("first_scan_network", scan.FirstScanNetwork ?? ""));
            AppendData(new EventParameter("stepback_after_scan", scan.StepbackAfterScan));
        }
        // The counts are the session totals at the moment of the load, or 0 without analytics.
        // Banners have no missed_count key.
        switch (type)
        {
            case AdUnitType.Banner:
                AppendData(new EventParameter("impression_count", analytics?.SessionBannerCount ?? 0));
                break;
            case AdUnitType.Interstitial:
                AppendData(new EventParameter("impression_count", analytics?.SessionInterCount ?? 0));
                AppendData(new EventParameter("missed_count", analytics?.SessionMissedInterCount ?? 0));
                break;
            // Can only be Rewarded, because the check above has returned for types other than the
            // three. A new ad type let through that check would be counted as rewarded until it
            // gets its own case.
            default:
                AppendData(new EventParameter("impression_count", analytics?.SessionRewardedCount ?? 0));
                AppendData(new EventParameter("missed_count", analytics?.SessionMissedRewardedCount ?? 0));
                break;
        }
    }

    [JsonConstructor] private AdLoadEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "ad_load";
}

public sealed class StepbackFill : EventBase
{
    /// <summary>
    /// The ad type goes under "ad_type" here, whereas AdLoadEvent uses "type"; the two events share
    /// many other keys but not that one. Failed requests are recorded as well, with status "0".
    /// </summary>
    public StepbackFill(AdUnitType type, StepbackFillEvent fill, bool success)
    {
        ArgumentNullException.ThrowIfNull(fill);
        AppendData(new EventParameter("ad_type", AdTypeNames.Of(type)));
        AppendData(new EventParameter("is_lat", fill.IsLat ? "1" : "0"));
        AppendData(new EventParameter("network", fill.Network ?? ""));
        AppendData(new EventParameter("line_item_name", fill.LineItemName ?? ""));
        AppendData(new EventParameter("duration", fill.Duration));
        AppendData(new EventParameter("status", success ? "1" : "0"));
        AppendData(new EventParameter("fill_index", fill.FillIndex));
        AppendData(new EventParameter("previous_fill_index", fill.PreviousFillIndex));
        AppendData(new EventParameter("current_floor", fill.CurrentFloor ?? ""));
        AppendData(new EventParameter("previous_floor", fill.PreviousFloor ?? ""));
    }

    [JsonConstructor] private StepbackFill() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "line_item_request";
}

public sealed class AdExpiredEvent : EventBase
{
    /// <summary>Decodes the native expiry notice; text that is no notice reports an empty banner expiry.</summary>
    public AdExpiredEvent(string json)
    {
        AdExpired notice;
        try
        {
            // Null input is turned into empty text because Deserialize throws
            // ArgumentNullException on null, which the catch below does not handle; empty text
            // raises a JsonException, which it does. The JSON literal null parses without error
            // but yields no object, hence the second fallback.
            notice = JsonSerializer.Deserialize<AdExpired>(json ?? "") ?? new AdExpired();
        }
        catch (JsonException e)
        {
            Log.Instance.Exception(e, "AdExpiredEvent");
            notice = new AdExpired();
        }
        // Goes through the enum to turn the native text into the wire text: "REWARDED_VIDEO"
        // becomes "rewarded", and unknown or missing text becomes "banner".
        AppendData(new EventParameter("type", AdTypeNames.Of(AdTypeNames.FromNative(notice.AdType))));
        AppendData(new EventParameter("line_item_name", notice.Line ?? ""));
        AppendData(new EventParameter("network", notice.Network ?? ""));
        AppendData(new EventParameter("stepback", notice.Stepback));
        AppendData(new EventParameter("is_lat", notice.IsLat ? "1" : "0"));
    }

    [JsonConstructor] private AdExpiredEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "ad_expired";
}

public sealed class CrossPromoImpressionEvent : EventBase
{
    public CrossPromoImpressionEvent(string gameId, string gameName, string creative)
    {
        AppendData(new EventParameter("game_id", gameId ?? ""));
        AppendData(new EventParameter("game_name", gameName ?? ""));
        AppendData(new EventParameter("creative", creative ?? ""));
    }

    [JsonConstructor] private CrossPromoImpressionEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "cross_promo_impression";
}

public sealed class CrossPromoClickEvent : EventBase
{
    /// <summary>
    /// Writes the same three keys as CrossPromoImpressionEvent; the two records differ in their
    /// event type.
    /// </summary>
    public CrossPromoClickEvent(string gameId, string gameName, string creative)
    {
        AppendData(new EventParameter("game_id", gameId ?? ""));
        AppendData(new EventParameter("game_name", gameName ?? ""));
        AppendData(new EventParameter("creative", creative ?? ""));
    }

    [JsonConstructor] private CrossPromoClickEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "cross_promo_click";
}

public sealed class GDPRGaveConsentEvent : EventBase
{
    /// <summary>
    /// Built for a refusal too, despite the name: consent false gives the same event type with the
    /// value "0".
    /// </summary>
    public GDPRGaveConsentEvent(bool consent) => AppendData(new EventParameter("consent", consent ? "1" : "0"));

    [JsonConstructor] private GDPRGaveConsentEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "gdpr_gave_consent";
}

public sealed class RateUsImpressionEvent : EventBase
{
    /// <summary>
    /// Reads the settings itself at creation, with remote overrides applied. As the class's only
    /// constructor it also serves the JSON reader, so reading a stored event first builds a live
    /// envelope and looks up the config, and the stored members are then set over those values.
    /// </summary>
    public RateUsImpressionEvent()
    {
        var config = KBXGameConfig.Instance;
        AppendData(new EventParameter("config_show_level",
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowLevel, RemoteConfigOverrideKeys.RateUsShowLevel)));
        AppendData(new EventParameter("config_show_session",
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowSession, RemoteConfigOverrideKeys.RateUsShowSession)));
        AppendData(new EventParameter("config_show_type",
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsType, RemoteConfigOverrideKeys.RateUsType)));
    }


    [JsonIgnore] public override string EventType => "rate_us_impression";
}

public sealed class RateUsChoiceEvent : EventBase
{
    /// <summary>
    /// The config values are passed in, not looked up as in RateUsImpressionEvent. Each pair of
    /// ints takes the session before the level, while the config keys below are written level
    /// first; swapped arguments would compile without complaint.
    /// </summary>
    public RateUsChoiceEvent(int showedSession, int showedLevel, bool choice, int configShowSession,
        int configShowLevel, int showType)
    {
        AppendData(new EventParameter("showed_session", showedSession));
        AppendData(new EventParameter("showed_level", showedLevel));
        AppendData(new EventParameter("choice", choice ? "1" : "0"));
        AppendData(new EventParameter("config_show_level", configShowLevel));
        AppendData(new EventParameter("config_show_session", configShowSession));
        AppendData(new EventParameter("config_show_type", showType));
    }

    [JsonConstructor] private RateUsChoiceEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "rate_us_choice";
}

/// <summary>Shared keys of the prediction and the day-0 range event.</summary>
public abstract class PredictionEventBase : EventBase
{
    /// <summary>The lifetime-value trigger setting as int; the lifetime-value component may supply its own.</summary>
    public static Func<int> TriggerConfigSource { get; set; } = DefaultTriggerConfig;

    /// <summary>
    /// Uses the plain GetIntValue lookup, unlike the rate-us settings, which go through
    /// GetIntValueWithOverride.
    /// </summary>
    private static int DefaultTriggerConfig() => KBXGameConfig.Instance.GetIntValue(GlobalConfigKeys.LtvTrigger);

    /// <summary>
    /// Writes all the data of both subclasses, which add only their type name, so a key added here
    /// appears in both events.
    /// </summary>
    private protected PredictionEventBase(LTVPredictionResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        AppendData(new EventParameter("ltv_range", response.Range));
        AppendData(new EventParameter("ltv_prediction", response.Prediction));
        AppendData(new EventParameter("model", response.Model ?? ""));
        AppendData(new EventParameter("model_version", response.ModelVersion ?? ""));
        AppendData(new EventParameter("model_response_time", response.ModelResponseTime ?? ""));
        AppendData(new EventParameter("prediction_timestamp", response.PredictionTimestamp ?? ""));
        AppendData(new EventParameter("conversion_value", response.ConversionValue));
        AppendData(new EventParameter("conversion_type", response.ConversionType));
        AppendData(new EventParameter("conversion_value_binary_format", response.ConversionValueBinaryFormat ?? ""));
        AppendData(new EventParameter("processed_timestamp", response.ProcessedTimestamp ?? ""));
        // The source is called anew for each event, so replacing it affects only events created
        // afterwards. It is invoked without a null check and must therefore stay set.
        AppendData(new EventParameter("trigger_config", TriggerConfigSource()));
        AppendData(new EventParameter("range_format", response.RangeFormat ?? ""));
    }

    /// <summary>
    /// The subclasses' private constructors reach this one through their implicit base call, which
    /// is how they get the stored form without naming it.
    /// </summary>
    private protected PredictionEventBase() : base(EnvelopeSource.Stored) { }

    /// <summary>
    /// Gives ConversionValueConsumeEvent, which does not derive from this class, the same trigger
    /// value as the prediction events.
    /// </summary>
    internal static int TriggerConfig() => TriggerConfigSource();
}

public sealed class PredictionEvent : PredictionEventBase
{
    public PredictionEvent(LTVPredictionResponse response) : base(response) { }

    [JsonConstructor] private PredictionEvent() { }

    [JsonIgnore] public override string EventType => "prediction_event";
}

public sealed class D0RangeEvent : PredictionEventBase
{
    public D0RangeEvent(LTVPredictionResponse response) : base(response) { }

    [JsonConstructor] private D0RangeEvent() { }

    [JsonIgnore] public override string EventType => "d0_range_event";
}

public sealed class ConversionValueConsumeEvent : EventBase
{
    /// <summary>
    /// Takes its data from the acknowledged item, which is required, and compares it with the
    /// previous prediction, which may be null.
    /// </summary>
    public ConversionValueConsumeEvent(ConversionValueAcknowledgeItem item, LTVPredictionResponse? previous)
    {
        ArgumentNullException.ThrowIfNull(item);
        AppendData(new EventParameter("ltv_range", item.Range));
        AppendData(new EventParameter("ltv_prediction", item.Prediction));
        // With no previous prediction, the three previous_ keys are written as "-1" and not left
        // out; the double -1d also prints as "-1".
        AppendData(new EventParameter("previous_ltv_range", previous?.Range ?? -1));
        AppendData(new EventParameter("previous_ltv_prediction", previous?.Prediction ?? -1d));
        AppendData(new EventParameter("model", item.Model ?? ""));
        AppendData(new EventParameter("model_version", item.ModelVersion ?? ""));
        AppendData(new EventParameter("model_response_time", item.ModelResponseTime ?? ""));
        AppendData(new EventParameter("prediction_timestamp", item.PredictionTimestamp ?? ""));
        AppendData(new EventParameter("conversion_value", item.ConversionValue));
        AppendData(new EventParameter("previous_conversion_value", previous?.ConversionValue ?? -1));
        AppendData(new EventParameter("conversion_type", item.ConversionType));
        AppendData(new EventParameter("conversion_value_binary_format", item.ConversionValueBinaryFormat ?? ""));
        AppendData(new EventParameter("prediction_type", item.PredictionType));
        AppendData(new EventParameter("processed_timestamp", item.ProcessedTimestamp ?? ""));
        AppendData(new EventParameter("consume_result", item.ConsumeResult));
        AppendData(new EventParameter("consume_timestamp", item.ConsumeTimestamp ?? ""));
        AppendData(new EventParameter("trigger_config", PredictionEventBase.TriggerConfig()));
        AppendData(new EventParameter("range_format", item.RangeFormat ?? ""));
    }

    [JsonConstructor] private ConversionValueConsumeEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => "conversion_value_event";
}

public sealed class GenericEvent : EventBase
{
    private string _eventName = "";

    /// <summary>
    /// Carries the caller's name and no event data; a null name becomes empty text.
    /// </summary>
    public GenericEvent(string eventName) => _eventName = eventName ?? "";

    [JsonConstructor] private GenericEvent() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => _eventName;

    /// <summary>
    /// Without this override a stored event would come back with an empty name, since the reading
    /// constructor leaves the field at its initial value.
    /// </summary>
    private protected override void RestoreEventType(string eventType) => _eventName = eventType ?? "";
}

public sealed class GenericEventWithParams : EventBase
{
    private string _eventName = "";

    public GenericEventWithParams(string type, IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        // The name is set before the parameters are added because a duplicate-key warning prints
        // it.
        _eventName = type ?? "";
        // A null collection adds nothing. Numbers of type int, long, float and double become
        // invariant text, so 1.5f gives "1.5"; a null value gives empty text, and other types use
        // their own ToString, so true gives "True". Keys are compared by exact case, so "Score"
        // and "score" are two entries.
        AppendExtraParams(extraParams);
    }

    [JsonConstructor] private GenericEventWithParams() : base(EnvelopeSource.Stored) { }

    [JsonIgnore] public override string EventType => _eventName;

    private protected override void RestoreEventType(string eventType) => _eventName = eventType ?? "";
}
