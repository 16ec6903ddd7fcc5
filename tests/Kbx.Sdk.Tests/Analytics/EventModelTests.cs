/*
 * Checks what an analytics event contains and how it is written, stored and read back. Wire and
 * DataOf turn an event into JSON text, and exact comparison of that text fixes key names, key
 * order and number format together. EveryClass supplies builders to one theory that checks type,
 * data and a round trip through Encode and Decode; separate tests cover damaged stored lists,
 * formatting rules and held clock times. Several tests switch to a German culture while values are
 * formatted, because a decimal comma would expose culture-dependent code. A second class checks
 * desktop device facts without the analytics setup.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using KBX.Ltv;
using Tessera.Engine;
using Xunit;

namespace Kbx.Sdk.Tests.Analytics;

/// <summary>
/// The base class supplies the fixed device values and the manual clock that the expected texts
/// rely on. The component exists only once a test touches Analytics, and some tests depend on
/// creating an event before that moment.
/// </summary>
public sealed class EventModelTests : AnalyticsTest
{
    public EventModelTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Serializes by runtime type. With the declared type EventBase, System.Text.Json would follow
    /// the base type's contract instead of that of the concrete event class.
    /// </summary>
    private static string Wire(EventBase e) => JsonSerializer.Serialize(e, e.GetType());

    /// <summary>
    /// Writes the keys in the order in which the dictionary yields them, so a comparison with this
    /// text also fails when two keys swap places.
    /// </summary>
    private static string DataOf(EventBase e) => JsonSerializer.Serialize(e.EventData);

    /// <summary>
    /// Compares the whole envelope as one string, so an added, missing or moved member fails the
    /// test. A change to the envelope therefore has to be repeated in the expected text.
    /// </summary>
    [Fact]
    public void The_envelope_has_every_member_in_order_with_the_user_record_and_invariant_numbers()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 61.5 as 61,5, so a number formatted with the current culture would break
        // the comparison. The finally block restores the culture for later code on this thread.
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
        try
        {
            var analytics = Analytics;
            // The user values are set before the event is built, so that the envelope can pick
            // them up.
            analytics.UserData!.UserId = "user-1";
            analytics.UserData.AdvertisingIdentifier = "00000000-0000-0000-0000-000000000000";
            var e = new LevelEvent(7, LevelStatus.Success, 61.5f,
                new Dictionary<string, object> { ["Elo"] = 1200.25f, ["hintUsage"] = 1 });
            var session = analytics.GetSessionId().ToString(CultureInfo.InvariantCulture);
            // The event id and session id differ on every run, so both are swapped for fixed
            // words. Longer replacement values are not needed, because only their position is
            // compared.
            var json = Wire(e).Replace(e.Id, "ID").Replace(session, "SESSION");
            var ms = Start.ToUnixTimeMilliseconds();
            // Three dollar signs mean that only triple braces insert a value, which leaves the
            // JSON braces literal. The line breaks serve reading only and are removed at the end.
            // Locale and engine version are taken from the running process because they depend on
            // where the test runs. The timezone offset is in seconds: the clock's zone is UTC+3,
            // and 3 * 3600 = 10800.
            var expected = $$$"""
                {"event_id":"ID","event_timestamp":{{{ms}}},"event_type":"level_event","user_id":"user-1","first_event_timestamp":{{{ms}}},
                "device":{"model":"Test Machine","operating_system":"Linux 6.1.0 x86_64","operating_system_version":"Android x86_64",
                "language":"English","device_id":"device-1","wifi_state":"1","carrier":"unknown","locale":"{{{e.Device!.Locale}}}","is_tablet":"0"},
                "location":{"continent":null,"country":null,"region":null,"city":null},
                "app_info":{"id":"com.tessera.game","app_version":"1.2.0","engine_version":"{{{AppInfo.EngineVersionText}}}","sdk_version":"3.1.1","game_id":"game-42"},
                "platform":"android",
                "attribution":{"ad_id":null,"network":null,"ad_group":null,"campaign":null,"creative":null,"click_label":null,"tracker_name":null,"tracker_token":null},
                "event_data":{"level":"7","progress":"0","duration":"61.5","status":"1","play_count":"0","Elo":"1200.25","hintUsage":"1"},
                "user_properties":{"session_id":"SESSION","session_number":"1","advertising_id":"00000000-0000-0000-0000-000000000000",
                "is_lat":"1","timezone_offset":"10800","free_diskspace":"-1","total_diskspace":"-1","push_notifications_status":"0","ad_interval_config_id":"0"}}
                """.ReplaceLineEndings("");
            Assert.Equal(expected, json);
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = previous;
        }
    }

    [Fact]
    public void Without_a_user_record_the_envelope_has_no_user_fields_and_ids_differ_while_the_session_is_shared()
    {
        // Must be created before the first use of Analytics, because reading that property brings
        // the component and its user record into being. Moving this line down would fill the
        // fields that are expected to be empty.
        var bare = new GenericEvent("before");
        Assert.Null(bare.UserId);
        Assert.Equal(0, bare.FirstEventTimestamp);
        Assert.Empty(bare.UserProperties);
        // Location and attribution are present as objects even without data; only their members
        // are null, so the envelope keeps its shape.
        Assert.NotNull(bare.Location);
        Assert.NotNull(bare.Attribution);
        Assert.Null(bare.Attribution!.Network);

        Analytics.UserAttribution = new UserAttribution { Network = "organic", Campaign = "spring" };
        var a = new GenericEvent("a");
        var b = new GenericEvent("b");
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(36, a.Id.Length);
        // Each event gets its own id, but both carry the session id of the one component instance.
        Assert.Equal(a.UserProperties["session_id"], b.UserProperties["session_id"]);
        Assert.Equal("0", a.UserProperties["is_lat"]);
        Assert.Equal("organic", b.Attribution!.Network);
        Assert.Equal("spring", b.Attribution.Campaign);
    }

    /// <summary>
    /// Each row has a label, a builder, the event type and the exact data text. Builders are
    /// delegates so that the event is made inside the test, under its culture and after its setup.
    /// The rows also fix the fallbacks: an undefined ad unit value gives an empty type, an unknown
    /// native ad name gives banner, null text becomes empty, and a missing previous prediction
    /// gives -1. Flags of the event classes are written as 1 or 0, whereas a bool in a caller's
    /// dictionary becomes True.
    /// </summary>
    public static TheoryData<string, Func<EventBase>, string, string> EveryClass() => new()
    {
        { "session", () => new SessionStartEvent(123456789012345L, 3), "session_start", """{"session_id":"123456789012345","session_number":"3"}""" },
        { "first open", () => new FirstOpenEvent(1700000000123L), "first_open", """{"first_open_time":"1700000000123"}""" },
        { "update", () => new AppUpdateEvent("1.0", "1.1"), "app_update", """{"from":"1.0","to":"1.1"}""" },
        { "engagement", () => new UserEngagement(1234.5, "bg"), "engagement", """{"engagement_time_msec":"1234.5","origin":"bg"}""" },
        { "level text", () => new LevelEvent("boss", LevelStatus.Start, 0f, new Dictionary<string, object> { ["n"] = 1200, ["f"] = 0.5f, ["b"] = true }),
            "level_event", """{"level":"boss","progress":"0","duration":"0","status":"2","play_count":"0","n":"1200","f":"0.5","b":"True"}""" },
        { "market", () => new MarketEvent("booster", 5, 2.5), "market_purchase", """{"type":"booster","id":"5","cost":"2.5"}""" },
        { "iap", () => new InAppPurchaseEvent("pack", "EUR", 1.99, true), "iap", """{"product":"pack","currency":"EUR","price":"1.99","valid":"1"}""" },
        { "impression", () => new ImpressionEvent(AdUnitType.Interstitial, "net", "pl", 0.0125, 0, 0, "", false), "interstitial_impression",
            """{"network":"net","placement_id":"pl","revenue":"0.0125","mediation_mode":"tessera_test_ads"}""" },
        { "impression full", () => new ImpressionEvent(AdUnitType.Banner, null, null, 1, 0.5, 2.25, "enc", true), "banner_impression",
            """{"clearing_price":"0.5","last_cpm":"2.25","encrypted_cpm":"enc","network":"","placement_id":"","revenue":"1","mediation_mode":"tessera_test_ads","engagement_time_msec":"0"}""" },
        { "ad request", () => new AdRequestEvent(AdUnitType.Rewarded), "ad_request", """{"type":"rewarded"}""" },
        { "missed", () => new MissedOpportunityEvent((AdUnitType)9), "missed_opportunity", """{"type":""}""" },
        { "ad load", () => new AdLoadEvent(AdUnitType.Interstitial, new StepbackAdLoad { AdType = "INTERSTITIAL", Duration = 900, Stepback = 2, FillIndex = 3, PreviousFillIndex = 1, IsLat = true, Network = "n", LineItemName = "li", CurrentFloor = "1.5", PreviousFloor = "2" }),
            "ad_load", """{"type":"interstitial","load_time":"900","stepback":"2","previous_fill_index":"1","fill_index":"3","is_lat":"1","network":"n","line_item_name":"li","current_floor":"1.5","previous_floor":"2","sampled":"0","impression_count":"0","missed_count":"0"}""" },
        { "line item", () => new StepbackFill(AdUnitType.Banner, new StepbackFillEvent { Duration = 40, FillIndex = 1, Network = "n", LineItemName = "li" }, false),
            "line_item_request", """{"ad_type":"banner","is_lat":"0","network":"n","line_item_name":"li","duration":"40","status":"0","fill_index":"1","previous_fill_index":"0","current_floor":"","previous_floor":""}""" },
        { "expired", () => new AdExpiredEvent("""{"line":"li","network":"n","stepback":4,"is_lat":true,"ad_type":"SOMETHING"}"""), "ad_expired",
            """{"type":"banner","line_item_name":"li","network":"n","stepback":"4","is_lat":"1"}""" },
        { "expired rewarded", () => new AdExpiredEvent("""{"ad_type":"REWARDED_VIDEO"}"""), "ad_expired",
            """{"type":"rewarded","line_item_name":"","network":"","stepback":"0","is_lat":"0"}""" },
        { "promo impression", () => new CrossPromoImpressionEvent("g", "Game", "c"), "cross_promo_impression", """{"game_id":"g","game_name":"Game","creative":"c"}""" },
        { "promo click", () => new CrossPromoClickEvent("g", "Game", "c"), "cross_promo_click", """{"game_id":"g","game_name":"Game","creative":"c"}""" },
        { "consent", () => new GDPRGaveConsentEvent(false), "gdpr_gave_consent", """{"consent":"0"}""" },
        { "rate impression", () => new RateUsImpressionEvent(), "rate_us_impression", """{"config_show_level":"-1","config_show_session":"-1","config_show_type":"1"}""" },
        { "rate choice", () => new RateUsChoiceEvent(2, 9, true, 3, 8, 1), "rate_us_choice",
            """{"showed_session":"2","showed_level":"9","choice":"1","config_show_level":"8","config_show_session":"3","config_show_type":"1"}""" },
        { "prediction", () => new PredictionEvent(new LTVPredictionResponse { Range = 2, Prediction = 0.75, Model = "m", ConversionValue = 5, ConversionType = 1, ProcessedTimestamp = "17" }),
            "prediction_event", """{"ltv_range":"2","ltv_prediction":"0.75","model":"m","model_version":"","model_response_time":"","prediction_timestamp":"","conversion_value":"5","conversion_type":"1","conversion_value_binary_format":"","processed_timestamp":"17","trigger_config":"0","range_format":""}""" },
        { "d0", () => new D0RangeEvent(new LTVPredictionResponse { Range = 1 }), "d0_range_event",
            """{"ltv_range":"1","ltv_prediction":"0","model":"","model_version":"","model_response_time":"","prediction_timestamp":"","conversion_value":"0","conversion_type":"0","conversion_value_binary_format":"","processed_timestamp":"","trigger_config":"0","range_format":""}""" },
        { "consume", () => new ConversionValueConsumeEvent(new ConversionValueAcknowledgeItem { Range = 3, Prediction = 1.5, ConsumeResult = 1, ConsumeTimestamp = "99" }, null), "conversion_value_event",
            """{"ltv_range":"3","ltv_prediction":"1.5","previous_ltv_range":"-1","previous_ltv_prediction":"-1","model":"","model_version":"","model_response_time":"","prediction_timestamp":"","conversion_value":"0","previous_conversion_value":"-1","conversion_type":"0","conversion_value_binary_format":"","prediction_type":"0","processed_timestamp":"","consume_result":"1","consume_timestamp":"99","trigger_config":"0","range_format":""}""" },
        { "generic", () => new GenericEvent("market_click"), "market_click", "{}" },
        { "generic params", () => new GenericEventWithParams("custom", new Dictionary<string, object> { ["x"] = 2L, ["y"] = 0.25 }), "custom", """{"x":"2","y":"0.25"}""" },
    };

    /// <summary>
    /// A new event class needs a row in EveryClass to be covered here. The round trip compares the
    /// full text before and after storage, so a member lost by either Encode or Decode is noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryClass))]
    public void Each_class_has_its_type_and_data_keys_in_order_and_comes_back_from_the_store_as_itself(
        string name, Func<EventBase> build, string type, string data)
    {
        // The label only tells the cases apart in the test results.
        _ = name;
        var previous = CultureInfo.CurrentCulture;
        // Only the building runs under the German culture, because event data is already text once
        // the constructor is done. The checks that follow need no special culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        EventBase e;
        try
        {
            e = build();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(type, e.EventType);
        Assert.Equal(data, DataOf(e));
        var wire = JsonNode.Parse(Wire(e))!.AsObject();
        Assert.Equal(type, (string?)wire["event_type"]);
        // The class tag belongs to the stored form only; what goes over the wire must not contain
        // it.
        Assert.False(wire.ContainsKey("$class"));

        // Encode adds the tag that lets Decode choose the concrete class. Without it the event
        // would come back as a plain EventBase and fail the type check below.
        var back = Assert.Single(AnalyticsServerHttpImpl.Decode(AnalyticsServerHttpImpl.Encode([e]))!);
        Assert.IsType(e.GetType(), back);
        Assert.Equal(e.Id, back.Id);
        Assert.Equal(type, back.EventType);
        Assert.Equal(Wire(e), Wire(back));
    }

    /// <summary>
    /// Builds a stored list of five elements: a normal event, a plain EventBase, one with a foreign
    /// class name, the number 42, and one whose tag comes last. Three must survive in their
    /// original order, and two must be logged as dropped.
    /// </summary>
    [Fact]
    public void A_stored_list_with_an_unknown_class_or_a_broken_element_keeps_the_rest()
    {
        var good = new SessionStartEvent(1, 1);
        var plain = new EventBase();
        var stored = JsonNode.Parse(AnalyticsServerHttpImpl.Encode([good, plain]))!.AsArray();
        // The base class is stored without a tag, so a missing tag has to be read as EventBase and
        // not as an error.
        Assert.Null(stored[1]!["$class"]);
        var alien = JsonNode.Parse(Wire(new GenericEvent("x")))!.AsObject();
        // The tag names a real .NET type that is no event class. The element must be dropped, not
        // created as that type.
        alien.Insert(0, "$class", "System.IO.FileInfo");
        stored.Add(alien);
        stored.Add(JsonValue.Create(42));
        var late = new FirstOpenEvent(5);
        var tagLast = JsonNode.Parse(Wire(late))!.AsObject();
        // Puts the tag behind all other members, so reading must find it wherever it stands and
        // not only as the first member.
        tagLast.Add("$class", "FirstOpenEvent");
        stored.Add(tagLast);

        var back = AnalyticsServerHttpImpl.Decode(stored.ToJsonString())!;
        Assert.Equal([good.Id, plain.Id, late.Id], back.Select(b => b.Id));
        Assert.IsType<FirstOpenEvent>(back[2]);
        Assert.IsType<SessionStartEvent>(back[0]);
        Assert.Equal("event_base", back[1].EventType);
        Assert.Equal(2, Logs.Entries.Count(l => l.Message.Contains("Dropped a stored event", StringComparison.Ordinal)));
        // Text that is not JSON at all gives null, which callers can tell apart from a list that
        // has merely lost elements.
        Assert.Null(AnalyticsServerHttpImpl.Decode("not json"));
    }

    [Fact]
    public void Parameters_tablets_os_versions_and_ad_names_follow_their_rules()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Expects a decimal point and no group separators, whereas German formatting would use
            // a comma.
            Assert.Equal("1234567.5", new EventParameter("k", 1234567.5).Value);
            // A float has to be formatted as a float; widened to double first, 0.1f would show as
            // 0.10000000149011612.
            Assert.Equal("0.1", new EventParameter("k", 0.1f).Value);
            Assert.Equal("-3", new EventParameter("k", -3).Value);
            // This is 2^53 + 1, the first whole number a double cannot hold, so it would change if
            // longs passed through double.
            Assert.Equal("9007199254740993", new EventParameter("k", 9007199254740993L).Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.True(TabletRule.IsTablet(1600, 2560, 320, phonePlatform: true));   // 9.4 inches
        Assert.False(TabletRule.IsTablet(1080, 1920, 420, phonePlatform: true));  // 5.2 inches
        // The diagonal here is about 922 pixels, or 18.4 inches at 50 dpi, so size alone would
        // make it a tablet; the minimum for the long side decides.
        Assert.False(TabletRule.IsTablet(600, 700, 50, phonePlatform: true));     // long side under 800
        Assert.False(TabletRule.IsTablet(1600, 2560, 320, phonePlatform: false));
        // The middle word is left out here, and a text of a single word, as in the next case,
        // comes back unchanged.
        Assert.Equal("Android 13", DeviceData.OperatingSystemVersionOf("Android OS 13"));
        Assert.Equal("Plan9", DeviceData.OperatingSystemVersionOf("Plan9"));
        Assert.Equal(AdUnitType.Rewarded, AdTypeNames.FromNative("REWARDED_VIDEO"));
        // Only the native spelling is recognised. The SDK's own event name for rewarded falls
        // through to banner like any unknown text.
        Assert.Equal(AdUnitType.Banner, AdTypeNames.FromNative("rewarded"));
        Assert.Equal("interstitial", AdTypeNames.Of(AdUnitType.Interstitial));

        // Reachability and carrier are set before Current is called, since it reads the device
        // state at that moment. Mobile data gives wifi_state 0.
        Device.Reachability = NetworkReachability.ViaCarrierData;
        Device.Carrier = "Telco";
        var d = DeviceData.Current();
        Assert.Equal("0", d.WifiState);
        Assert.Equal("Telco", d.Carrier);
    }

    /// <summary>
    /// The first value wins: a second parameter with the same key is ignored without an exception,
    /// so the order of AppendData calls matters.
    /// </summary>
    [Fact]
    public void A_key_is_added_once_per_event()
    {
        var e = new GenericEvent("g");
        e.AppendData(new EventParameter("k", "first"));
        e.AppendData(new EventParameter("k", "second"));
        Assert.Equal("first", e.EventData["k"]);
    }

    [Fact]
    public void An_event_made_while_a_moment_is_held_carries_that_moment_on_this_thread_only()
    {
        // Creates the component first; without it the event would have no user properties and the
        // timezone check below would fail.
        _ = Analytics;
        var held = Start.AddMinutes(-5).ToUnixTimeMilliseconds();
        var later = Start.AddMinutes(-1).ToUnixTimeMilliseconds();
        LevelEvent e;
        long otherThread = 0, nested = 0;
        using (AnalyticsClock.HoldAt(held))
        {
            // The inner hold ends on this same line, so the event built next also proves that
            // disposing it brings back the outer moment and not the real clock.
            using (AnalyticsClock.HoldAt(later)) nested = AnalyticsClock.NowMs;
            e = new LevelEvent(7, LevelStatus.Start, 0f, null);
            var t = new Thread(() => otherThread = AnalyticsClock.NowMs);
            t.Start();
            // Waits for the thread while the outer hold is still active, so its reading shows that
            // the hold does not reach other threads, and otherThread is written before it is
            // checked.
            t.Join();
        }
        Assert.Equal(later, nested);
        Assert.Equal(held, e.Time);
        Assert.Equal("10800", e.UserProperties["timezone_offset"]);
        Assert.Equal(Start.ToUnixTimeMilliseconds(), otherThread);      // the clock itself never moved
        Assert.Equal(Start.ToUnixTimeMilliseconds(), AnalyticsClock.NowMs); // and the hold ends with its scope
    }
}

/// <summary>
/// Needs neither the services fixture nor the manual clock, because it calls static functions with
/// a folder or a culture passed in.
/// </summary>
public sealed class DesktopDeviceFactsTests
{
    [Fact]
    public void The_device_id_is_made_once_in_the_data_folder_and_read_back_on_later_runs()
    {
        // A folder of its own keeps the test away from any id stored elsewhere and makes the first
        // call start without a file.
        var dir = Directory.CreateTempSubdirectory("tessera-device-").FullName;
        try
        {
            var first = Tessera.Platform.DesktopDeviceFacts.StableDeviceId(dir);
            Assert.True(Guid.TryParse(first, out _));
            Assert.Equal(first, Tessera.Platform.DesktopDeviceFacts.StableDeviceId(dir));
            // Content that is not a GUID must not be returned as an id. It counts as no id, and a
            // new one is made, different from the first.
            File.WriteAllText(Path.Combine(dir, Tessera.Platform.DesktopDeviceFacts.DeviceIdFile), "garbage");
            Assert.NotEqual(first, Tessera.Platform.DesktopDeviceFacts.StableDeviceId(dir));
        }
        finally
        {
            // Recursive, because the id file is still in the folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The name must be English whatever the language itself is called: de-DE gives German, not
    /// Deutsch.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "German")]
    [InlineData("en-US", "English")]
    [InlineData("", "English")]
    public void The_language_is_named_in_English(string culture, string expected) =>
        Assert.Equal(expected, Tessera.Platform.DesktopDeviceFacts.LanguageName(CultureInfo.GetCultureInfo(culture)));

}
