/*
 * Holds the stepback answer between the service and the native layer. Deserialising starts from
 * the defaults set here and calls a setter only for members present in the JSON; string and list
 * setters also turn null back into the default. KBXGameConfig.GetStepbackConfig keeps the result
 * in CachedStepbackConfig, and uses a plain new instance when the whole answer is JSON null.
 * ToJson writes the members back under the same wire names, so defaults that the service left out
 * are written as well.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace KBX.Internal.GameConfig;

/// <summary>
/// How the native ad layer walks the mediation waterfall. Every member is optional in the answer: a missing
/// member, or one the service sends as null, keeps its default. Members are written in declaration order when the
/// configuration is handed to the native layer.
/// </summary>
[JsonNumberHandling(JsonNumberHandling.AllowReadingFromString)]
public sealed class StepbackConfig
{
    /// <summary>
    /// Text, not a number, because the members that use it are strings on the wire; ToJson
    /// therefore writes it in quotes.
    /// </summary>
    private const string Zero = "0";

    /// <summary>
    /// Initialised here because a setter does not run for a member missing from the answer; without
    /// this its getter would return null.
    /// </summary>
    private string _bannerSecondNetworkStepdown = Zero, _interstitialSecondNetworkStepdown = Zero, _rewardedSecondNetworkStepdown = Zero;
    private string _bannerSecondNetworkStepup = Zero, _interstitialSecondNetworkStepup = Zero, _rewardedSecondNetworkStepup = Zero;
    private string _bannerFirstSkip = Zero, _interstitialFirstSkip = Zero, _rewardedFirstSkip = Zero;
    private string _bannerFirstSkipSecondNetwork = Zero, _interstitialFirstSkipSecondNetwork = Zero, _rewardedFirstSkipSecondNetwork = Zero;
    private string _bannerFirstScanGeneral = Zero, _interstitialFirstScanGeneral = Zero, _rewardedFirstScanGeneral = Zero;
    private string _bannerFirstScanNetwork = Zero, _interstitialFirstScanNetwork = Zero, _rewardedFirstScanNetwork = Zero;
    /// <summary>
    /// Each instance gets its own lists, so adding to one configuration's list leaves the others
    /// alone.
    /// </summary>
    private List<string> _bannerLat = new(), _interstitialLat = new(), _rewardedLat = new(), _exclude = new();

    /// <summary>
    /// Starts at -1 so that an answer without the member can be told from one that sends 0.
    /// </summary>
    [JsonPropertyName("error_code")] public int ErrorCode { get; set; } = -1;
    /// <summary>
    /// The number handling on the class lets integer members arrive quoted: 2 and "2" both read as
    /// 2. ToJson still writes a bare 2, since only reading is relaxed.
    /// </summary>
    [JsonPropertyName("banner_stepback")] public int BannerStepback { get; set; }
    [JsonPropertyName("interstitial_stepback")] public int InterstitialStepback { get; set; }
    [JsonPropertyName("rewarded_stepback")] public int RewardedStepback { get; set; }
    [JsonPropertyName("banner_stepback_after_scan")] public int BannerStepbackAfterScan { get; set; }
    [JsonPropertyName("interstitial_stepback_after_scan")] public int InterstitialStepbackAfterScan { get; set; }
    [JsonPropertyName("rewarded_stepback_after_scan")] public int RewardedStepbackAfterScan { get; set; }
    /// <summary>
    /// The relaxed number handling does not reach booleans: these must arrive as JSON true or
    /// false, not as quoted text.
    /// </summary>
    [JsonPropertyName("enable_stepback")] public bool EnableStepback { get; set; }
    [JsonPropertyName("send_backend_events")] public bool SendBackendEvents { get; set; }
    [JsonPropertyName("reset_timer")] public int ResetTimer { get; set; }

    /// <summary>
    /// The serializer can pass null here although the type is not nullable, which is why the setter
    /// checks. A null sent for this member is stored as "0", and ToJson then writes "0". The other
    /// string members follow the same pattern.
    /// </summary>
    [JsonPropertyName("banner_second_network_stepdown")]
    public string BannerSecondNetworkStepdown { get => _bannerSecondNetworkStepdown; set => _bannerSecondNetworkStepdown = value ?? Zero; }
    [JsonPropertyName("interstitial_second_network_stepdown")]
    public string InterstitialSecondNetworkStepdown { get => _interstitialSecondNetworkStepdown; set => _interstitialSecondNetworkStepdown = value ?? Zero; }
    [JsonPropertyName("rewarded_second_network_stepdown")]
    public string RewardedSecondNetworkStepdown { get => _rewardedSecondNetworkStepdown; set => _rewardedSecondNetworkStepdown = value ?? Zero; }
    /// <summary>
    /// Moving a property changes its place in the output of ToJson; the order of the backing fields
    /// above has no effect on it.
    /// </summary>
    [JsonPropertyName("banner_second_network_stepup")]
    public string BannerSecondNetworkStepup { get => _bannerSecondNetworkStepup; set => _bannerSecondNetworkStepup = value ?? Zero; }
    [JsonPropertyName("interstitial_second_network_stepup")]
    public string InterstitialSecondNetworkStepup { get => _interstitialSecondNetworkStepup; set => _interstitialSecondNetworkStepup = value ?? Zero; }
    [JsonPropertyName("rewarded_second_network_stepup")]
    public string RewardedSecondNetworkStepup { get => _rewardedSecondNetworkStepup; set => _rewardedSecondNetworkStepup = value ?? Zero; }

    /// <summary>
    /// Only a missing member gives 100. A 0 sent by the service is stored as 0, because no range is
    /// checked here.
    /// </summary>
    [JsonPropertyName("second_network_max_placements_count")] public int SecondNetworkMaxPlacementsCount { get; set; } = 100;

    /// <summary>
    /// The string values are neither parsed nor validated here: whatever text arrives is passed on
    /// unchanged. Only null is replaced, so an empty string stays empty.
    /// </summary>
    [JsonPropertyName("banner_first_skip")]
    public string BannerFirstSkip { get => _bannerFirstSkip; set => _bannerFirstSkip = value ?? Zero; }
    [JsonPropertyName("interstitial_first_skip")]
    public string InterstitialFirstSkip { get => _interstitialFirstSkip; set => _interstitialFirstSkip = value ?? Zero; }
    [JsonPropertyName("rewarded_first_skip")]
    public string RewardedFirstSkip { get => _rewardedFirstSkip; set => _rewardedFirstSkip = value ?? Zero; }
    [JsonPropertyName("banner_first_skip_second_network")]
    public string BannerFirstSkipSecondNetwork { get => _bannerFirstSkipSecondNetwork; set => _bannerFirstSkipSecondNetwork = value ?? Zero; }
    [JsonPropertyName("interstitial_first_skip_second_network")]
    public string InterstitialFirstSkipSecondNetwork { get => _interstitialFirstSkipSecondNetwork; set => _interstitialFirstSkipSecondNetwork = value ?? Zero; }
    [JsonPropertyName("rewarded_first_skip_second_network")]
    public string RewardedFirstSkipSecondNetwork { get => _rewardedFirstSkipSecondNetwork; set => _rewardedFirstSkipSecondNetwork = value ?? Zero; }
    /// <summary>
    /// A new string member needs all three parts seen here: a backing field starting at Zero, the
    /// wire name, and a setter that catches null.
    /// </summary>
    [JsonPropertyName("banner_first_scan_general")]
    public string BannerFirstScanGeneral { get => _bannerFirstScanGeneral; set => _bannerFirstScanGeneral = value ?? Zero; }
    [JsonPropertyName("interstitial_first_scan_general")]
    public string InterstitialFirstScanGeneral { get => _interstitialFirstScanGeneral; set => _interstitialFirstScanGeneral = value ?? Zero; }
    [JsonPropertyName("rewarded_first_scan_general")]
    public string RewardedFirstScanGeneral { get => _rewardedFirstScanGeneral; set => _rewardedFirstScanGeneral = value ?? Zero; }
    [JsonPropertyName("banner_first_scan_network")]
    public string BannerFirstScanNetwork { get => _bannerFirstScanNetwork; set => _bannerFirstScanNetwork = value ?? Zero; }
    [JsonPropertyName("interstitial_first_scan_network")]
    public string InterstitialFirstScanNetwork { get => _interstitialFirstScanNetwork; set => _interstitialFirstScanNetwork = value ?? Zero; }
    [JsonPropertyName("rewarded_first_scan_network")]
    public string RewardedFirstScanNetwork { get => _rewardedFirstScanNetwork; set => _rewardedFirstScanNetwork = value ?? Zero; }

    /// <summary>
    /// Nothing here ties this flag to the lists that follow; they are kept and written out whether
    /// it is true or false.
    /// </summary>
    [JsonPropertyName("is_user_lat")] public bool IsUserLat { get; set; }

    /// <summary>
    /// A null list becomes a new empty one, so readers can loop without a check and ToJson writes
    /// [] instead of null. The getter returns the stored list itself, so a change made through it
    /// also shows in the cached configuration and in later JSON.
    /// </summary>
    [JsonPropertyName("banner_lat_restricted_networks")]
    public List<string> BannerLatRestrictedNetworks { get => _bannerLat; set => _bannerLat = value ?? new(); }
    [JsonPropertyName("interstitial_lat_restricted_networks")]
    public List<string> InterstitialLatRestrictedNetworks { get => _interstitialLat; set => _interstitialLat = value ?? new(); }
    [JsonPropertyName("rewarded_lat_restricted_networks")]
    public List<string> RewardedLatRestrictedNetworks { get => _rewardedLat; set => _rewardedLat = value ?? new(); }
    [JsonPropertyName("exclude_networks")]
    public List<string> ExcludeNetworks { get => _exclude; set => _exclude = value ?? new(); }

    /// <summary>
    /// As with the placement count, the default covers only a missing member; a 0 or a negative
    /// number is stored as sent.
    /// </summary>
    [JsonPropertyName("ad_timeout")] public int AdTimeout { get; set; } = 30;
    /// <summary>
    /// The averages may carry fractions and may come quoted: "2500.5" reads as 2500.5. Quoted text
    /// that is not a number makes deserialising fail instead of falling back to 3000.
    /// </summary>
    [JsonPropertyName("banner_average_cpm")] public float BannerAverageCpm { get; set; } = 3000f;
    [JsonPropertyName("interstitial_average_cpm")] public float InterstitialAverageCpm { get; set; } = 3000f;
    [JsonPropertyName("rewarded_average_cpm")] public float RewardedAverageCpm { get; set; } = 3000f;

    /// <summary>The configuration as the native layer takes it: every member with its wire name, in order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this);
}
