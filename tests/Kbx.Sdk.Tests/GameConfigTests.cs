/*
 * Exercises KBXGameConfig, which answers lookups from fetched data, built-in defaults and, in the
 * WithOverride getters, a remote override source. Most tests prepare an answer on the local
 * services, call the Fetch helper, which returns once GameConfigFetched has been raised, and then
 * read values through the typed getters. The configuration is a shared singleton, so settings such
 * as RemoteConfig or UserIdSource must be in place before the call that uses them. Log entries are
 * checked beside the values, because a fallback such as -1 can look the same as a real value.
 */
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class GameConfigTests : SdkTest
{
    public GameConfigTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Override source for the tests. A missing key gives an empty string, which the configuration
    /// treats as no override, and Throw imitates a source that fails on every read.
    /// </summary>
    private sealed class Overrides : IRemoteConfigValues
    {
        public readonly Dictionary<string, string> Values = new();
        public bool Throw;
        public string GetValue(string key) => Throw ? throw new InvalidOperationException("offline") : Values.GetValueOrDefault(key, "");
    }

    private static KBXGameConfig Config => KBXGameConfig.Instance;

    /// <summary>Answers the next fetch with this data object and waits for the notification.</summary>
    private int Fetch(string dataJson)
    {
        // The data is pasted in as raw JSON, so passing null as text produces {"data":null}, not
        // an empty object.
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Body = JsonNode.Parse($$"""{"data":{{dataJson}}}""") });
        var raised = 0;
        // The listener stays attached after the method returns, but each call counts in its own
        // variable, so a second Fetch in the same test still returns its own count.
        Config.GameConfigFetched += () => raised++;
        Config.Fetch("ad-id-1");
        Assert.True(Pump(() => raised > 0));
        return raised;
    }

    [Fact]
    public void Every_key_has_its_default_before_any_fetch()
    {
        // The two counts fail when a key is added or removed, a reminder to look at the
        // expectations here as well.
        Assert.Equal(29, GlobalConfigKeys.Defaults.Count);
        Assert.Equal(15, RemoteConfigOverrideKeys.ByConfigKey.Count);
        foreach (var (key, value) in GlobalConfigKeys.Defaults) Assert.Equal(value, Config.GetValue(key));

        Assert.Equal(-1, Config.GetIntValue(GlobalConfigKeys.StepbackConfigId));
        Assert.Equal("Please rate us", Config.GetValue(GlobalConfigKeys.RateUsText));
        Assert.Equal(3600, Config.GetIntValue("ltv_prediction_first_n_seconds"));
        // The default is stored as the text [30] and only becomes a list when it is read as JSON.
        Assert.Equal([30], Config.GetJsonObject<List<int>>(GlobalConfigKeys.AdIntervalDaysConfig));
        Assert.Equal("sb", RemoteConfigOverrideKeys.ByConfigKey["stepback_config_id"]);
        Assert.Equal("kbx_rewarded_grace", RemoteConfigOverrideKeys.RewardedGraceSeconds);
        // GetIntValue also answers -1 for a missing or unparsable value, but logs a warning or
        // error then. A log with only Info entries shows that the -1 above was a real default.
        Assert.DoesNotContain(Logs.Entries, e => e.Kind != LogKind.Info);
    }

    [Fact]
    public void A_fetch_sends_the_request_and_fetched_values_win_even_when_empty()
    {
        // Device and user id go into the request, so they have to be set before the fetch.
        Device.DeviceId = "dev-7";
        Config.UserIdSource = () => "user-9";

        Assert.Equal(1, Fetch("""{"ad_interval_config_id":"","rate_us_text":"Enjoying it?","extra":"x"}"""));

        var sent = JsonNode.Parse(Services.Received.Single(r => r.Path == "/config/v1").Json!)!;
        Assert.Equal("ad-id-1", (string?)sent["advertising_id"]);
        Assert.Equal("user-9", (string?)sent["user_id"]);
        Assert.Equal("game-42", (string?)sent["game_id"]);
        Assert.Equal("3.1.1", (string?)sent["sdk_version"]);
        Assert.Equal("android", (string?)sent["os"]);
        Assert.Equal("dev-7", (string?)sent["device_id"]);
        // The fetched empty string is used instead of being skipped, and an empty text reads as
        // -1.
        Assert.Equal(-1, Config.GetIntValue(GlobalConfigKeys.AdIntervalConfigId));
        Assert.Equal("Enjoying it?", Config.GetValue(GlobalConfigKeys.RateUsText));
        // Keys unknown to the defaults are kept and can be read; a known key missing from the
        // answer, as in the next check, still gets its default.
        Assert.Equal("x", Config.GetValue("extra"));
        Assert.Equal("30", Config.GetValue(GlobalConfigKeys.InterstitialIntervalSeconds));
        Assert.Contains(Logs.Messages, m => m.StartsWith(
            "[DEBUG]KBX/OnGetGameConfigSuccess: AdConditions: kbx_interstitial_interval_seconds: 30 kbx_rewarded_grace: 5 ad_interval_config_id: -1 ad_interval_days_config: [30] ad_interval_sessions_config: [30]"));
    }

    [Fact]
    public void Forced_log_level_is_applied_and_kept_for_the_next_start_until_an_answer_drops_it()
    {
        // Starts from a different level, so Debug below can only come from the fetched answer.
        Log.Instance.SetLogLevel(LogLevel.Error);

        Fetch("""{"log_level":"3","force_log_level":"1"}""");
        Assert.Equal(LogLevel.Debug, Log.Instance.GetLogLevel());
        Assert.Equal(3, PreferenceStore.GetInt(StorageKeys.ConfigLogLevel, -9));

        // Without the force flag the stored level is removed, even though the answer still carries
        // a log_level.
        Fetch("""{"log_level":"1"}""");
        Assert.False(PreferenceStore.HasKey(StorageKeys.ConfigLogLevel));
    }

    [Fact]
    public void A_failed_fetch_still_notifies_and_defaults_stay()
    {
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Status = 500, Raw = "down" });
        var raised = 0;
        Config.GameConfigFetched += () => raised++;
        // Placed between two good listeners on purpose: the total of 1 + 10 = 11 is reached only
        // if the exception stops neither the notification nor the listener after it.
        Config.GameConfigFetched += () => throw new InvalidOperationException("a bad listener");
        Config.GameConfigFetched += () => raised += 10;

        Config.Fetch("ad");
        Assert.True(Pump(() => raised > 0));

        Assert.Equal(11, raised);
        Assert.Equal(30, Config.GetIntValue(GlobalConfigKeys.InterstitialIntervalSeconds));
    }

    [Fact]
    public void A_null_data_object_falls_back_to_defaults_and_says_so_for_unknown_keys()
    {
        Fetch("null");

        Assert.Equal("Like the game?", Config.GetValue(GlobalConfigKeys.RateUsTitleText));
        Assert.Equal("", Config.GetValue("no_such_key"));
        Assert.Contains("[WARN]KBX/GetValue: Remote Data was null and requested key no_such_key was not found in defaults", Logs.Messages);

        // The same lookup now gives the other warning, because after Init the remote data is no
        // longer null.
        Config.Init();
        Assert.Equal(-1, Config.GetIntValue("no_such_key"));
        Assert.Contains("[WARN]KBX/GetValue: Requested key no_such_key was neither in Remote or defaults", Logs.Messages);
    }

    /// <summary>
    /// Booleans are true only for the integer 1, so 2 and the word true both give false. Integers
    /// accept surrounding spaces but no fraction or exponent: 1e3 is -1 as an integer and 1000 as a
    /// double. 99999999999 is beyond the int limit of 2147483647 and falls back to -1, while the
    /// double keeps it.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1, 1.0)]
    [InlineData("2", false, 2, 2.0)]
    [InlineData("true", false, -1, -1.0)]
    [InlineData(" 1 ", true, 1, 1.0)]
    [InlineData("0.5", false, -1, 0.5)]
    [InlineData("1e3", false, -1, 1000.0)]
    [InlineData("", false, -1, -1.0)]
    [InlineData("99999999999", false, -1, 99999999999.0)]
    public void Typed_reads(string value, bool asBool, int asInt, double asDouble)
    {
        Fetch($$"""{"v":"{{value}}"}""");

        Assert.Equal(asBool, Config.GetBoolValue("v"));
        Assert.Equal(asInt, Config.GetIntValue("v"));
        Assert.Equal(asDouble, Config.GetDoubleValue("v"), 6);
        // The expected value goes through the same narrowing to float, so the rounding of
        // 99999999999 to 99999997952 happens on both sides.
        Assert.Equal((float)asDouble, Config.GetFloatValue("v"), 3);
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German uses the point as a group separator, so parsing by the current culture would
            // turn 2.5 into 25.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Fetch("""{"v":"2.5"}""");
            Assert.Equal(2.5, Config.GetDoubleValue("v"));
        }
        finally
        {
            // The thread may go on to run other tests, which would otherwise inherit the German
            // culture.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Unparsable_values_log_and_answer_the_fallback()
    {
        // The broken JSON sits inside a string value, so the answer as a whole still decodes and
        // only the later typed read fails.
        Fetch("""{"n":"abc","j":"{broken"}""");

        Assert.Equal(-1, Config.GetIntValue("n"));
        Assert.False(Config.GetBoolValue("n"));
        Assert.Equal(-1, Config.GetDoubleValue("n"));
        Assert.Null(Config.GetJsonObject<List<int>>("j"));
        foreach (var tag in new[] { "GetIntValue", "GetBoolValue", "GetDoubleValue", "GetJsonObject" })
            Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith($"[EXCEPTION]KBX/{tag}: "));
    }

    [Fact]
    public void Overrides_are_read_at_every_lookup()
    {
        var overrides = new Overrides();
        Config.RemoteConfig = overrides;
        Fetch("""{"interstitial_interval_seconds":"60","rate_us_text":"fetched"}""");

        // The source is set but holds no value for this key, so the lookup goes on to the fetched
        // 60.
        Assert.False(Config.HasOverride(RemoteConfigOverrideKeys.InterstitialIntervalSeconds));
        Assert.Equal(60, Config.GetIntValueWithOverride(GlobalConfigKeys.InterstitialIntervalSeconds, RemoteConfigOverrideKeys.InterstitialIntervalSeconds));

        // Changed after the fetch and without a new one; the next lookup must already see it, so
        // override values cannot be cached.
        overrides.Values["kbx_interstitial_interval_seconds"] = "45";
        overrides.Values["rate_us_text"] = "overridden";
        Assert.True(Config.HasOverride("kbx_interstitial_interval_seconds"));
        Assert.Equal(45, Config.GetIntValueWithOverride(GlobalConfigKeys.InterstitialIntervalSeconds, RemoteConfigOverrideKeys.InterstitialIntervalSeconds));
        Assert.Equal("overridden", Config.GetStringValueWithOverride(GlobalConfigKeys.RateUsText, RemoteConfigOverrideKeys.RateUsText));

        // A throwing source counts as having no override, and the lookup returns the fetched text
        // instead of passing the exception on.
        overrides.Throw = true;
        Assert.False(Config.HasOverride("kbx_interstitial_interval_seconds"));
        Assert.Equal("fetched", Config.GetStringValueWithOverride(GlobalConfigKeys.RateUsText, RemoteConfigOverrideKeys.RateUsText));
    }

    [Theory]
    [InlineData("forty-five")]
    [InlineData("4.5")]
    [InlineData("99999999999")]
    public void A_malformed_integer_override_falls_back_with_a_warning(string bad)
    {
        Config.RemoteConfig = new Overrides { Values = { ["kbx_rewarded_grace"] = bad } };

        // Nothing has been fetched yet, so the fallback is the default of 5. A value such as 4.5
        // is rejected, not rounded.
        Assert.Equal(5, Config.GetIntValueWithOverride(GlobalConfigKeys.RewardedGraceSeconds, RemoteConfigOverrideKeys.RewardedGraceSeconds));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning &&
            e.Message.StartsWith("[WARN]KBX/GetIntValueWithOverride: Override kbx_rewarded_grace value '" + bad + "' is not an integer"));

        // The bad override is still in place, so 8 shows that the fallback takes the normal lookup
        // order, with fetched data before defaults.
        Fetch("""{"rewarded_grace_seconds":"8"}""");
        Assert.Equal(8, Config.GetIntValueWithOverride(GlobalConfigKeys.RewardedGraceSeconds, RemoteConfigOverrideKeys.RewardedGraceSeconds));
    }

    [Fact]
    public void Cross_promotion_starts_only_when_both_switches_are_on_and_a_panel_listens()
    {
        var offered = new List<string>();
        Config.CrossPromotionOffer = offered.Add;

        Fetch("""{"use_cross_promotion":"1"}""");
        Assert.Empty(offered);

        Settings.Instance.UseCrossPromotion = true;
        Fetch("""{"use_cross_promotion":"0"}""");
        Assert.Empty(offered);

        // Of the three fetches only this one finds both the local setting and the fetched switch
        // on. The panel is given the advertising id passed to Config.Fetch, once, by the time
        // Fetch returns.
        Fetch("""{"use_cross_promotion":"1"}""");
        Assert.Equal(["ad-id-1"], offered);
    }
}
