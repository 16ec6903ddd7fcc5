/*
 * Reads the review prompt's settings from the game configuration and turns them into the string
 * parameters of two review events. Each setting pairs a global key with a remote override key and
 * is looked up again on every access. The event lists read the settings while they are being
 * built, so an event carries the values in force at that moment, and a list already built does not
 * change with them.
 */
using System.Globalization;
using KBX.Internal.GameConfig;

namespace KBX.Review;

/// <summary>The review prompt's settings and the data of its events, read when asked (never cached).</summary>
public static class ReviewSettings
{
    private static KBXGameConfig C => KBXGameConfig.Instance;

    public static int ShowLevel => C.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowLevel, RemoteConfigOverrideKeys.RateUsShowLevel);
    public static int ShowSession => C.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowSession, RemoteConfigOverrideKeys.RateUsShowSession);
    public static int ShowType => C.GetIntValueWithOverride(GlobalConfigKeys.RateUsType, RemoteConfigOverrideKeys.RateUsType);
    public static string TitleText => C.GetStringValueWithOverride(GlobalConfigKeys.RateUsTitleText, RemoteConfigOverrideKeys.RateUsTitleText);
    public static string Text => C.GetStringValueWithOverride(GlobalConfigKeys.RateUsText, RemoteConfigOverrideKeys.RateUsText);
}

public static class ReviewEventData
{
    /// <summary>
    /// The invariant culture keeps the parameters alike on every device language; -1 is "-1"
    /// everywhere, whatever minus sign the local culture uses.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>"rate_us_impression".</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Impression() =>
    [
        new("config_show_level", N(ReviewSettings.ShowLevel)),
        new("config_show_session", N(ReviewSettings.ShowSession)),
        new("config_show_type", N(ReviewSettings.ShowType)),
    ];

    /// <summary>"rate_us_choice".</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Choice(int session, int level, bool choice) =>
    [
        new("showed_session", N(session)),
        new("showed_level", N(level)),
        new("choice", choice ? "1" : "0"),
        new("config_show_level", N(ReviewSettings.ShowLevel)),
        new("config_show_session", N(ReviewSettings.ShowSession)),
        new("config_show_type", N(ReviewSettings.ShowType)),
    ];
}
