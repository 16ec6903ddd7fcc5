using System.Globalization;
using System.Text.Json.Serialization;
using KBX.Analytics.Events;
using KBX.Core;
using KBX.Internal.GameConfig;

namespace KBX.Analytics;

/// <summary>
/// The envelope every analytics record shares: who, on what device, in which app, when; plus the event's type
/// and its flat text data. Built complete by the subclass constructors and not changed afterwards.
/// </summary>
/// <remarks>
/// The discriminators below are used only for the stored list of undelivered events, where each element must come
/// back as its own class. They are an allow-list: the reader never instantiates a class the data names. A subclass
/// serialized on its own (the wire form) carries no discriminator.
/// </remarks>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$class",
    UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToBaseType)]
[JsonDerivedType(typeof(SessionStartEvent), "SessionStartEvent")]
[JsonDerivedType(typeof(FirstOpenEvent), "FirstOpenEvent")]
[JsonDerivedType(typeof(AppUpdateEvent), "AppUpdateEvent")]
[JsonDerivedType(typeof(UserEngagement), "UserEngagement")]
[JsonDerivedType(typeof(LevelEvent), "LevelEvent")]
[JsonDerivedType(typeof(MarketEvent), "MarketEvent")]
[JsonDerivedType(typeof(InAppPurchaseEvent), "InAppPurchaseEvent")]
[JsonDerivedType(typeof(ImpressionEvent), "ImpressionEvent")]
[JsonDerivedType(typeof(AdRequestEvent), "AdRequestEvent")]
[JsonDerivedType(typeof(MissedOpportunityEvent), "MissedOpportunityEvent")]
[JsonDerivedType(typeof(AdLoadEvent), "AdLoadEvent")]
[JsonDerivedType(typeof(StepbackFill), "StepbackFill")]
[JsonDerivedType(typeof(AdExpiredEvent), "AdExpiredEvent")]
[JsonDerivedType(typeof(CrossPromoImpressionEvent), "CrossPromoImpressionEvent")]
[JsonDerivedType(typeof(CrossPromoClickEvent), "CrossPromoClickEvent")]
[JsonDerivedType(typeof(GDPRGaveConsentEvent), "GDPRGaveConsentEvent")]
[JsonDerivedType(typeof(RateUsImpressionEvent), "RateUsImpressionEvent")]
[JsonDerivedType(typeof(RateUsChoiceEvent), "RateUsChoiceEvent")]
[JsonDerivedType(typeof(PredictionEvent), "PredictionEvent")]
[JsonDerivedType(typeof(D0RangeEvent), "D0RangeEvent")]
[JsonDerivedType(typeof(ConversionValueConsumeEvent), "ConversionValueConsumeEvent")]
[JsonDerivedType(typeof(GenericEvent), "GenericEvent")]
[JsonDerivedType(typeof(GenericEventWithParams), "GenericEventWithParams")]
public class EventBase
{
    private const string AllZeroAdId = "00000000-0000-0000-0000-000000000000";

    /// <summary>Builds a complete envelope from the live state (user record, session, attribution).</summary>
    public EventBase() : this(EnvelopeSource.Live)
    {
    }

    /// <summary>For the JSON reader: an empty shell the stored members fill.</summary>
    private protected EventBase(EnvelopeSource source)
    {
        if (source == EnvelopeSource.Stored) return;
        Id = Guid.NewGuid().ToString();
        Time = AnalyticsClock.NowMs;
        Device = DeviceData.Current();
        Location = new GeoLocation();
        App = AppInfo.Current();
        Platform = KBXApp.Os;

        var analytics = KBXAnalytics.Current;
        var user = analytics?.UserData;
        if (user is not null)
        {
            Location = user.Location?.Copy() ?? new GeoLocation();
            FirstEventTimestamp = user.FirstTouchTimestamp;
            UserId = user.UserId;
            var p = UserProperties;
            p["session_id"] = analytics!.GetSessionId().ToString(CultureInfo.InvariantCulture);
            p["session_number"] = user.AmountSession.ToString(CultureInfo.InvariantCulture);
            p["advertising_id"] = user.AdvertisingIdentifier;
            p["is_lat"] = user.AdvertisingIdentifier == AllZeroAdId ? "1" : "0";
            p["timezone_offset"] = TimezoneOffsetSeconds(Time).ToString(CultureInfo.InvariantCulture);
            p["free_diskspace"] = "-1";
            p["total_diskspace"] = "-1";
            p["push_notifications_status"] = "0";
            p["ad_interval_config_id"] = KBXGameConfig.Instance.GetIntValueWithOverride(
                GlobalConfigKeys.AdIntervalConfigId, RemoteConfigOverrideKeys.AdIntervalConfigId)
                .ToString(CultureInfo.InvariantCulture);
        }
        Attribution = UserAttribution.CopyOf(analytics?.UserAttribution);
    }

    private protected enum EnvelopeSource
    {
        Live,
        Stored,
    }

    [JsonPropertyName("event_id"), JsonPropertyOrder(0)]
    public string Id { get; set; } = "";

    [JsonPropertyName("event_timestamp"), JsonPropertyOrder(1)]
    public long Time { get; set; }

    /// <summary>The event's type name; fixed per class, or given at creation for the three classes that take one.</summary>
    [JsonIgnore]
    public virtual string EventType => "event_base";

    // The wire member for the type. Reading it back only matters to the classes that store their type.
    [JsonInclude, JsonPropertyName("event_type"), JsonPropertyOrder(2)]
    private string EventTypeMember
    {
        get => EventType;
        set => RestoreEventType(value);
    }

    /// <summary>Called by the JSON reader with the stored type name; classes with a fixed type ignore it.</summary>
    private protected virtual void RestoreEventType(string eventType)
    {
    }

    [JsonPropertyName("user_id"), JsonPropertyOrder(3)]
    public string? UserId { get; set; }

    [JsonPropertyName("first_event_timestamp"), JsonPropertyOrder(4)]
    public long FirstEventTimestamp { get; set; }

    [JsonPropertyName("device"), JsonPropertyOrder(5)]
    public DeviceData? Device { get; set; }

    [JsonPropertyName("location"), JsonPropertyOrder(6)]
    public GeoLocation? Location { get; set; }

    [JsonPropertyName("app_info"), JsonPropertyOrder(7)]
    public AppInfo? App { get; set; }

    [JsonPropertyName("platform"), JsonPropertyOrder(8)]
    public string? Platform { get; set; }

    [JsonPropertyName("attribution"), JsonPropertyOrder(9)]
    public UserAttribution? Attribution { get; set; }

    [JsonPropertyName("event_data"), JsonPropertyOrder(10)]
    public Dictionary<string, string> EventData { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyName("user_properties"), JsonPropertyOrder(11)]
    public Dictionary<string, string> UserProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Adds one parameter; a key is added once per event (a second value for it is ignored).</summary>
    public void AppendData(EventParameter parameter)
    {
        if (!EventData.TryAdd(parameter.Key, parameter.Value))
            Log.Instance.Warn("Key " + parameter.Key + " already set on " + EventType + "; second value ignored", "AppendData");
    }

    /// <summary>Level events and generic events with parameters: one key per entry, numbers as invariant text.</summary>
    private protected void AppendExtraParams(IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        if (extraParams is null) return;
        foreach (var (key, value) in extraParams) AppendData(new EventParameter(key, ExtraParamText(value)));
    }

    internal static string ExtraParamText(object? value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        null => "",
        _ => value.ToString() ?? "",
    };

    private static long TimezoneOffsetSeconds(long unixMs)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(unixMs);
        return (long)AnalyticsClock.LocalZone.GetUtcOffset(at).TotalSeconds;
    }

    public override string ToString() => EventType + " " + Id;
}

/// <summary>One event parameter; numbers become invariant-culture text (a point, no group separators).</summary>
public readonly record struct EventParameter(string Key, string Value)
{
    public EventParameter(string key, int value) : this(key, value.ToString(CultureInfo.InvariantCulture)) { }
    public EventParameter(string key, long value) : this(key, value.ToString(CultureInfo.InvariantCulture)) { }
    public EventParameter(string key, float value) : this(key, value.ToString(CultureInfo.InvariantCulture)) { }
    public EventParameter(string key, double value) : this(key, value.ToString(CultureInfo.InvariantCulture)) { }
}

public enum LevelStatus
{
    Fail = 0,
    Success = 1,
    Start = 2,
}

/// <summary>The texts the events use for ad types.</summary>
public static class AdTypeNames
{
    public static string Of(KBX.Ads.AdUnitType type) => type switch
    {
        KBX.Ads.AdUnitType.Banner => "banner",
        KBX.Ads.AdUnitType.Interstitial => "interstitial",
        KBX.Ads.AdUnitType.Rewarded => "rewarded",
        _ => "",
    };

    /// <summary>The native ad layer's type texts; anything unknown counts as a banner.</summary>
    public static KBX.Ads.AdUnitType FromNative(string? text) => text switch
    {
        "INTERSTITIAL" => KBX.Ads.AdUnitType.Interstitial,
        "REWARDED_VIDEO" => KBX.Ads.AdUnitType.Rewarded,
        _ => KBX.Ads.AdUnitType.Banner,
    };
}
