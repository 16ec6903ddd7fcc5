/*
 * Names the settings that the SDK reads from its remote configuration and from the backend's
 * remote-config service. Defaults pairs every configuration key with the text used as its built-in
 * value, and ByConfigKey links a configuration key to the key that can override it. A new setting
 * needs a constant and an entry in Defaults; one that can be overridden also needs a constant in
 * the second class and an entry in ByConfigKey.
 */
namespace KBX.Internal.GameConfig;

/// <summary>Every key of the remote game configuration, so callers never spell one themselves.</summary>
public static class GlobalConfigKeys
{
    /// <summary>
    /// These are compile-time constants, so their text is copied into the assemblies that use them;
    /// after a change, those assemblies must be rebuilt.
    /// </summary>
    public const string EnableSrDebugger = "enable_sr_debugger";
    public const string FirstInterstitialDelaySeconds = "first_interstitial_delay_seconds";
    public const string InterstitialIntervalSeconds = "interstitial_interval_seconds";
    public const string RewardedGraceSeconds = "rewarded_grace_seconds";
    /// <summary>
    /// The default is "-1", and the override key is the short "sb", which cannot be worked out from
    /// this name.
    /// </summary>
    public const string StepbackConfigId = "stepback_config_id";
    public const string ForceLogLevel = "force_log_level";
    public const string LogLevel = "log_level";
    public const string UseCrossPromotion = "use_cross_promotion";
    public const string LtvTrigger = "ltv_trigger";
    public const string LtvConversionType = "ltv_conversion_type";
    public const string LtvTriggerDelay = "ltv_trigger_delay";
    public const string LtvPredictionFirstNSeconds = "ltv_prediction_first_n_seconds";
    public const string EnableLtvPrediction = "enable_ltv_prediction";
    /// <summary>
    /// A whole percentage that KBXAnalytics compares with a roll from 0 to 99, so the default of
    /// "0" selects nobody.
    /// </summary>
    public const string LineItemSamplingPercentage = "line_item_sampling_percentage";
    public const string StepbackSamplingPercentage = "stepback_sampling_percentage";
    public const string StepbackSamplingConfigId = "stepback_sampling_config_id";
    /// <summary>
    /// Compared with the install's total number of sessions when analytics starts; from that
    /// session on, the stored sampling flag is deleted.
    /// </summary>
    public const string StepbackSamplingResetInSessions = "stepback_sampling_reset_in_sessions";
    public const string AdIntervalConfigId = "ad_interval_config_id";
    /// <summary>
    /// This key and the next three default to the bracketed text "[30]", so their values cannot be
    /// read as plain integers.
    /// </summary>
    public const string AdIntervalDaysConfig = "ad_interval_days_config";
    public const string AdIntervalSessionsConfig = "ad_interval_sessions_config";
    public const string AdIntervalAdsConfig = "ad_interval_ads_config";
    public const string AdIntervalSessionAdsConfig = "ad_interval_session_ads_config";
    public const string AdPreventInterstitialOnLostLevels = "ad_prevent_interstitial_on_lost_levels";
    /// <summary>
    /// Read once, in KBXAnalytics.Init, to choose the transport; a value that matches no available
    /// transport leaves the current one in place.
    /// </summary>
    public const string ServerImplementationProtocol = "server_implementation_protocol";
    public const string RateUsTitleText = "rate_us_title_text";
    public const string RateUsText = "rate_us_text";
    /// <summary>
    /// KBXAnalytics reads this and the two display keys below together with their overrides and
    /// attaches them to the rating answer it reports.
    /// </summary>
    public const string RateUsType = "rate_us_type";
    public const string RateUsShowLevel = "rate_us_show_level";
    public const string RateUsShowSession = "rate_us_show_session";

    /// <summary>Every key with its built-in default, in table order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Defaults =
    [
        new(EnableSrDebugger, "0"),
        new(FirstInterstitialDelaySeconds, "30"),
        new(InterstitialIntervalSeconds, "30"),
        new(RewardedGraceSeconds, "5"),
        new(StepbackConfigId, "-1"),
        new(ForceLogLevel, "0"),
        new(LogLevel, "0"),
        new(UseCrossPromotion, "0"),
        new(LtvTrigger, "0"),
        new(LtvConversionType, "1"),
        new(LtvTriggerDelay, "2"),
        new(LtvPredictionFirstNSeconds, "3600"),
        new(EnableLtvPrediction, "0"),
        new(LineItemSamplingPercentage, "0"),
        new(StepbackSamplingPercentage, "0"),
        new(StepbackSamplingConfigId, "-1"),
        new(StepbackSamplingResetInSessions, "3"),
        new(AdIntervalConfigId, "0"),
        new(AdIntervalDaysConfig, "[30]"),
        new(AdIntervalSessionsConfig, "[30]"),
        new(AdIntervalAdsConfig, "[30]"),
        new(AdIntervalSessionAdsConfig, "[30]"),
        new(AdPreventInterstitialOnLostLevels, "-1"),
        new(ServerImplementationProtocol, "0"),
        new(RateUsTitleText, "Like the game?"),
        new(RateUsText, "Please rate us"),
        new(RateUsType, "1"),
        new(RateUsShowLevel, "-1"),
        new(RateUsShowSession, "-1"),
    ];
}

/// <summary>Keys of the mobile backend's remote-config service that override a configuration key.</summary>
public static class RemoteConfigOverrideKeys
{
    /// <summary>
    /// Member names repeat those in GlobalConfigKeys while the text can differ, so callers must
    /// take care which class they name: here the text has a "kbx_" prefix.
    /// </summary>
    public const string FirstInterstitialDelaySeconds = "kbx_first_interstitial_delay_seconds";
    public const string InterstitialIntervalSeconds = "kbx_interstitial_interval_seconds";
    /// <summary>
    /// Differs from the configuration key by more than the prefix, as it has no "_seconds" ending.
    /// Look overrides up in ByConfigKey instead of building them from the key.
    /// </summary>
    public const string RewardedGraceSeconds = "kbx_rewarded_grace";
    public const string StepbackConfigId = "sb";
    /// <summary>
    /// From here on, the text equals that of the configuration key. The entries in ByConfigKey are
    /// still needed, because a key missing there has no override listed.
    /// </summary>
    public const string AdIntervalConfigId = "ad_interval_config_id";
    public const string AdIntervalDaysConfig = "ad_interval_days_config";
    public const string AdIntervalSessionsConfig = "ad_interval_sessions_config";
    public const string AdIntervalAdsConfig = "ad_interval_ads_config";
    public const string AdIntervalSessionAdsConfig = "ad_interval_session_ads_config";
    public const string AdPreventInterstitialOnLostLevels = "ad_prevent_interstitial_on_lost_levels";
    public const string RateUsTitleText = "rate_us_title_text";
    public const string RateUsText = "rate_us_text";
    public const string RateUsType = "rate_us_type";
    public const string RateUsShowLevel = "rate_us_show_level";
    public const string RateUsShowSession = "rate_us_show_session";

    /// <summary>Configuration key → its override key.</summary>
    public static readonly IReadOnlyDictionary<string, string> ByConfigKey = new Dictionary<string, string>
    {
        [GlobalConfigKeys.FirstInterstitialDelaySeconds] = FirstInterstitialDelaySeconds,
        [GlobalConfigKeys.InterstitialIntervalSeconds] = InterstitialIntervalSeconds,
        [GlobalConfigKeys.RewardedGraceSeconds] = RewardedGraceSeconds,
        [GlobalConfigKeys.StepbackConfigId] = StepbackConfigId,
        [GlobalConfigKeys.AdIntervalConfigId] = AdIntervalConfigId,
        [GlobalConfigKeys.AdIntervalDaysConfig] = AdIntervalDaysConfig,
        [GlobalConfigKeys.AdIntervalSessionsConfig] = AdIntervalSessionsConfig,
        [GlobalConfigKeys.AdIntervalAdsConfig] = AdIntervalAdsConfig,
        [GlobalConfigKeys.AdIntervalSessionAdsConfig] = AdIntervalSessionAdsConfig,
        [GlobalConfigKeys.AdPreventInterstitialOnLostLevels] = AdPreventInterstitialOnLostLevels,
        [GlobalConfigKeys.RateUsTitleText] = RateUsTitleText,
        [GlobalConfigKeys.RateUsText] = RateUsText,
        [GlobalConfigKeys.RateUsType] = RateUsType,
        [GlobalConfigKeys.RateUsShowLevel] = RateUsShowLevel,
        [GlobalConfigKeys.RateUsShowSession] = RateUsShowSession,
    };
}
