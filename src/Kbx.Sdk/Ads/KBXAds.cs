/*
 * Takes advertising from start-up to the reporting of each impression. PreInitializeMediation
 * stores the three unit ids on the single instance, and Init relies on them when it starts the
 * mediation, so it has to come second. The mediation's Ready event then leads to OnMediationReady,
 * which passes consent on, marks the facade ready and has CreateUnits fill the unit slots through
 * SetAdUnit. The static show, hide and destroy calls look up the instance and work on those slots,
 * while impressions arrive separately through OnImpression. Collaborators such as Analytics and
 * Consent are static and get a default on first read, so they do not depend on the instance's
 * lifetime.
 */
using System.Globalization;
using KBX.Core;
using Tessera.Engine;
using Tessera.Platform.Ads;

namespace KBX.Ads;

/// <summary>
/// The SDK's single entry point to advertising: prepares and starts the mediation SDK with consent and the
/// mediated networks, creates the banner, interstitial and rewarded units once it is ready, shows and hides the
/// banner (a request made before that moment is remembered), paces interstitials, rate-limits rewarded videos and
/// reports every impression to attribution, analytics and lifetime value.
/// </summary>
public sealed class KBXAds : AutoSingletonMono<KBXAds>
{
    public const string InterClickEvent = "inter_click";
    public const string UnknownImpressionEvent = "unknown_impression";
    /// <summary>
    /// Shortest gap between two accepted rewarded requests: 4999 ms after the last one is refused,
    /// 5000 ms is allowed. The warning in ShowRewardedVideo counts down from its own literal 5, so
    /// the two values must change together.
    /// </summary>
    public const long RewardedCoolDownMs = 5000;

    /// <summary>
    /// Backing delegate of AdsRequested. It is static, so subscribers are kept apart from any one
    /// instance and are dropped by the reset registered below.
    /// </summary>
    private static Action? _adsRequested;
    private static IAdsAnalytics? _analytics;
    private static IAdsLtv? _ltv;
    private static IReviewPrompt? _review;
    private static IAdsConsent? _consent;
    private static IAdsAttribution? _attribution;

    internal InterstitialAd? _interstitialAd;
    internal RewardedAd? _rewardedAd;
    internal BannerAd? _bannerAd;
    internal AdConditions? _adConditions;
    internal string _bannerAdUnit = "";
    internal string _interstitialAdUnit = "";
    internal string _rewardedAdUnit = "";
    /// <summary>
    /// Set together with _bannerCallback when ShowBanner is called before the mediation is ready.
    /// HideBanner withdraws the request and CreateUnits carries it out.
    /// </summary>
    internal bool _bannerShouldShow;
    internal Action<float>? _bannerCallback;
    /// <summary>
    /// Records what ShowBanner and HideBanner last asked for; it is not read back from the banner
    /// unit.
    /// </summary>
    internal bool _bannerShown;
    internal string _lastRewardedPlace = "";
    /// <summary>
    /// Time of the last rewarded request that passed the cool-down, whether or not a video was
    /// loaded then.
    /// </summary>
    internal long _lastRewardedCalledFromClient;
    internal bool _initComplete;
    internal MediationMode _mediationMode;
    private IAdMediation? _mediation;
    /// <summary>
    /// Identity of the rewarded request still waiting for its result, or null when none is.
    /// Completion handlers compare their own token with it by reference.
    /// </summary>
    private object? _rewardedInFlight;

    /// <summary>
    /// Registers a reset of the static state, so that handlers and collaborators from one run do
    /// not leak into the next.
    /// </summary>
    static KBXAds() => StaticState.Register(() =>
    {
        _adsRequested = null;
        _analytics = null;
        _ltv = null;
        _review = null;
        _consent = null;
        _attribution = null;
    });

    private static Log L => Log.Instance;

    // ---- what advertising reaches beyond itself (replaceable until those components are wired in) ----------

    public static IAdsAnalytics Analytics { get => _analytics ??= new AnalyticsAdsHook(); set => _analytics = value; }
    /// <summary>
    /// As with the other collaborators, the default is created on first read, and assigning null
    /// makes the next read create it again.
    /// </summary>
    public static IAdsLtv Ltv { get => _ltv ??= new NoLtv(); set => _ltv = value; }
    public static IReviewPrompt Review { get => _review ??= new NotDueReviewPrompt(); set => _review = value; }
    public static IAdsConsent Consent { get => _consent ??= new NoConsent(); set => _consent = value; }
    public static IAdsAttribution Attribution { get => _attribution ??= new RecordingAttribution(); set => _attribution = value; }

    /// <summary>Raised each time the ad units have been created. Subscribing creates the facade if needed.</summary>
    public static event Action? AdsRequested
    {
        add
        {
            // Instance is read only for its side effect of creating the facade. A handler added
            // after CreateUnits has run is not called for that round.
            _ = Instance;
            _adsRequested += value;
        }
        remove => _adsRequested -= value;
    }

    /// <summary>
    /// True once the mediation has reported ready. It does not promise that a unit exists or has an
    /// advertisement loaded.
    /// </summary>
    public bool IsReady => _initComplete;
    /// <summary>Whether a banner request waits for the units.</summary>
    public bool IsBannerPending => _bannerShouldShow;
    public AdConditions? Conditions => _adConditions;
    public InterstitialAd? Interstitial => _interstitialAd;
    public RewardedAd? Rewarded => _rewardedAd;
    public BannerAd? Banner => _bannerAd;
    public string LastRewardedPlace => _lastRewardedPlace;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The conditions get a function instead of the analytics object, so an Analytics assigned
        // later is the one seen at the next call of that function.
        _adConditions ??= new AdConditions(() => Analytics);
    }

    // ---- start-up -----------------------------------------------------------------------------------------

    /// <summary>The unit id of a type for a mode: mode 0 its mediation id, any other mode the second network's.</summary>
    public static string GetAdUnitId(MediationMode mode, AdUnitType type)
    {
        var s = AdsSettings.Instance;
        var first = mode == MediationMode.Mediation;
        // A null id in the settings becomes an empty string, so callers can test Length directly.
        // A type outside the three throws.
        return type switch
        {
            AdUnitType.Banner => first ? s.AndroidBannerAdUnitId : s.SecondNetworkAndroidBannerAdUnitId,
            AdUnitType.Interstitial => first ? s.AndroidInterstitialAdUnitId : s.SecondNetworkAndroidInterstitialAdUnitId,
            AdUnitType.Rewarded => first ? s.AndroidRewardedVideoAdUnitId : s.SecondNetworkAndroidRewardedVideoAdUnitId,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Invalid Ad Unit"),
        } ?? "";
    }

    public static void PreInitializeMediation()
    {
        var ads = Instance;
        if (ads is null) return;
        // The mediation ids are stored whatever mode Init is given later, and they overwrite ids
        // set earlier through SetAdUnit.
        ads._bannerAdUnit = GetAdUnitId(MediationMode.Mediation, AdUnitType.Banner);
        ads._interstitialAdUnit = GetAdUnitId(MediationMode.Mediation, AdUnitType.Interstitial);
        ads._rewardedAdUnit = GetAdUnitId(MediationMode.Mediation, AdUnitType.Rewarded);
        // One configured unit of any type is enough to go on; with none, the mediation is not
        // touched.
        var id = ads.FirstUnitId();
        if (id.Length == 0)
        {
            L.Warn("No ad units are set; advertising stays off", "PreInitializeMediation");
            return;
        }
        ads._mediation ??= AdMediation.Current;
        ads._mediation.PreInitialize(new MediationStartOptions(id, MediationLogLevel.None, true, MediatedNetworks()));
    }

    public static void Init(MediationMode mode)
    {
        var ads = Instance;
        if (ads is null) return;
        ads._adConditions ??= new AdConditions(() => Analytics);
        // The mode has to be stored before StartMediation, because OnMediationReady and SetAdUnit
        // read it to decide whether to pass on consent and create units.
        ads._mediationMode = mode;
        // The analytics component asks, with each impression request, whether an advertisement was ready.
        KBXAnalytics.AdAvailable ??= type => type switch
        {
            AdUnitType.Interstitial => IsInterstitialAvailable(),
            AdUnitType.Rewarded => IsRewardedLoaded(false),
            _ => IsBannerShowing(),
        };
        L.Info($"Init ads with mediation mode {mode}: banner '{ads._bannerAdUnit}', interstitial '{ads._interstitialAdUnit}', rewarded '{ads._rewardedAdUnit}'", "Init");
        // Any other mode ends here, with the conditions, the mode and the availability callback
        // set but no mediation started.
        if (mode == MediationMode.Mediation) ads.StartMediation();
    }

    /// <summary>
    /// The cast does not check the range, so a number without a named mode is passed on and treated
    /// like any mode other than Mediation.
    /// </summary>
    public static void Init(int mode) => Init((MediationMode)mode);

    /// <summary>
    /// Picks the first id that is set, in the order banner, interstitial, rewarded: with no banner
    /// id and the interstitial id "i1" it gives "i1". An empty result means that no unit is
    /// configured, which both callers take as advertising being off.
    /// </summary>
    private string FirstUnitId() =>
        _bannerAdUnit.Length > 0 ? _bannerAdUnit : _interstitialAdUnit.Length > 0 ? _interstitialAdUnit : _rewardedAdUnit;

    private void StartMediation()
    {
        var mediation = _mediation ??= AdMediation.Current;
        // Removing a handler that is not attached does nothing, so remove-then-add leaves exactly
        // one subscription even if Init is called twice; a second one would report every
        // impression double. Both handlers are attached before Start, so an event raised during
        // that call is not missed.
        mediation.Ready -= OnMediationReady;
        mediation.Ready += OnMediationReady;
        mediation.Impression -= OnImpression;
        mediation.Impression += OnImpression;
        var id = FirstUnitId();
        if (id.Length == 0)
        {
            L.Warn("No ad units are set; advertising stays off", "StartMediation");
            return;
        }
        var level = L.GetLogLevel() == LogLevel.Debug ? MediationLogLevel.Debug : MediationLogLevel.None;
        var extras = new Dictionary<string, object>();
        // The entry is added only when consent is needed and advertising consent was not given.
        // With no consent result, or when none is needed, the extras stay empty.
        if (Consent.Result is { NeedsConsent: true, AdsConsent: false }) extras["npa"] = "1";
        var networks = new List<MediatedNetwork>();
        var settings = AdsSettings.Instance;
        // The direct entry goes in before the fixed list because the second network, when its
        // application id is set, must be the first mediated network.
        if (!string.IsNullOrEmpty(settings.SecondNetworkAppId))
            networks.Add(new MediatedNetwork(SecondNetworkName, Map("appid", settings.SecondNetworkAppId), extras));
        networks.AddRange(MediatedNetworks());
        mediation.Start(new MediationStartOptions(id, level, true, networks));
    }

    /// <summary>
    /// Differs from the plain "network2" entry of MediatedNetworks, since both can stand in the
    /// same list.
    /// </summary>
    public const string SecondNetworkName = "network2-direct";

    /// <summary>The mediated networks in their fixed order; those without their identifier are left out.</summary>
    internal static List<MediatedNetwork> MediatedNetworks()
    {
        var s = AdsSettings.Instance;
        var list = new List<MediatedNetwork>();
        if (!string.IsNullOrEmpty(s.Network1SdkKey)) list.Add(new MediatedNetwork("network1", Map("sdk_key", s.Network1SdkKey)));
        // This entry has no identifier in the settings and is added unconditionally. With every
        // optional identifier empty the list still holds two entries, network2 and then network8.
        list.Add(new MediatedNetwork("network2"));
        if (!string.IsNullOrEmpty(s.Network3ApplicationKey)) list.Add(new MediatedNetwork("network3", Map("applicationKey", s.Network3ApplicationKey)));
        if (!string.IsNullOrEmpty(s.Network4GameId)) list.Add(new MediatedNetwork("network4", Map("gameId", s.Network4GameId)));
        if (!string.IsNullOrEmpty(s.Network5AppId)) list.Add(new MediatedNetwork("network5", Map("appId", s.Network5AppId)));
        if (!string.IsNullOrEmpty(s.Network6AppId))
            list.Add(new MediatedNetwork("network6", Map("appID", s.Network6AppId), null, "Network6AdapterConfiguration"));
        if (!string.IsNullOrEmpty(s.Network7AppId))
            list.Add(new MediatedNetwork("network7", Map("app_id", s.Network7AppId), null, "Network7AdapterConfiguration"));
        // Added whether or not a publisher id is set; a null id is sent as an empty string.
        list.Add(new MediatedNetwork("network8", Map("publisherId", s.Network8PublisherId ?? ""), null, "Network8AdapterConfiguration"));
        return list;
    }

    private static Dictionary<string, string> Map(string key, string value) => new() { [key] = value };

    private void OnMediationReady()
    {
        L.Info("Ads initialized", "OnMediationReady");
        // Cannot be null here, because the handler is attached only in StartMediation, after the
        // field has been assigned.
        var mediation = _mediation!;
        // Each start is answered once: a repeated Ready would otherwise destroy and rebuild units
        // already in use. StartMediation attaches the handler again.
        mediation.Ready -= OnMediationReady;
        // Consent is passed on before any unit is created. With no result, or where consent is not
        // needed, neither call is made and the mediation keeps its own state.
        if (Consent.Result is { NeedsConsent: true } consent)
        {
            if (consent.AdsConsent)
            {
                L.Info("Granted ads consent", "OnMediationReady");
                if (_mediationMode == MediationMode.Mediation) mediation.GrantConsent();
            }
            else
            {
                L.Info("Revoked ads consent", "OnMediationReady");
                if (_mediationMode == MediationMode.Mediation) mediation.RevokeConsent();
            }
        }
        // Must be set before CreateUnits. The ShowBanner call in there would otherwise take the
        // request for an early one and store it again instead of showing the banner.
        _initComplete = true;
        Attribution.GetAttribution(a =>
        {
            // A null attribution is dropped, so analytics keeps whatever it had.
            if (a is not null) Analytics.SetUserAttribution(a);
        });
        CreateUnits();
    }

    private void CreateUnits()
    {
        SetAdUnit(AdUnitType.Banner, _bannerAdUnit);
        SetAdUnit(AdUnitType.Interstitial, _interstitialAdUnit);
        SetAdUnit(AdUnitType.Rewarded, _rewardedAdUnit);
        if (_bannerShouldShow)
        {
            L.Info("Showing banner before initialization ...", "CreateUnits");
            // The callback is copied out because the pending request is cleared before ShowBanner
            // runs; the request is thus used up even if no banner unit exists.
            var callback = _bannerCallback;
            _bannerShouldShow = false;
            _bannerCallback = null;
            ShowBanner(callback);
        }
        // Raised last, so handlers find the unit slots filled and an early banner request already
        // dealt with.
        _adsRequested?.Invoke();
    }

    /// <summary>Replaces one unit: the old one is destroyed; an empty id leaves the slot empty.</summary>
    public static void SetAdUnit(AdUnitType type, string adUnit)
    {
        var ads = Instance;
        if (ads is null) return;
        var mediation = ads._mediation ??= AdMediation.Current;
        // Null is treated as empty: the old unit is still removed and the slot stays empty.
        adUnit ??= "";
        switch (type)
        {
            case AdUnitType.Banner:
                ads._bannerAdUnit = adUnit;
                // The old banner is taken down before the slot is refilled, so two banners are not
                // held at once.
                if (ads._bannerAd is { } b) { b.Destroy(); b.Dispose(); }
                ads._bannerAd = null;
                if (adUnit.Length == 0) L.Info("Banner Ad Unit is empty!", "SetAdUnit");
                else if (ads._mediationMode == MediationMode.Mediation) ads._bannerAd = new MediatedBannerAd(mediation, adUnit);
                break;
            case AdUnitType.Interstitial:
                ads._interstitialAdUnit = adUnit;
                // Events are detached before disposal, so a late mediation callback does not reach
                // a unit that has been replaced.
                if (ads._interstitialAd is { } i) { i.UnregisterEvents(); i.Dispose(); }
                ads._interstitialAd = null;
                if (adUnit.Length == 0) L.Info("Interstitial Ad Unit is empty!", "SetAdUnit");
                else if (ads._mediationMode == MediationMode.Mediation)
                {
                    var unit = new MediatedInterstitialAd(mediation, adUnit);
                    // The click handler belongs to the unit object, so each replacement has to be
                    // given it again or clicks would go unreported.
                    unit.OnAdClicked += ads.OnInterstitialClicked;
                    ads._interstitialAd = unit;
                }
                break;
            case AdUnitType.Rewarded:
                ads._rewardedAdUnit = adUnit;
                if (ads._rewardedAd is { } r) { r.UnregisterEvents(); r.Dispose(); }
                ads._rewardedAd = null;
                if (adUnit.Length == 0) L.Info("Rewarded Ad Unit is empty!", "SetAdUnit");
                else if (ads._mediationMode == MediationMode.Mediation) ads._rewardedAd = new MediatedRewardedAd(mediation, adUnit);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Invalid Ad Unit");
        }
    }

    // ---- banner -------------------------------------------------------------------------------------------

    public static void ShowBanner(Action<float>? onBannerDisplayed)
    {
        const string tag = "ShowBanner";
        var ads = Instance;
        if (ads is null) return;
        if (!ads._initComplete)
        {
            // Only the latest early request counts: a second call before readiness replaces the
            // first one's callback, which is then not called.
            ads._bannerShouldShow = true;
            ads._bannerCallback = onBannerDisplayed;
            return;
        }
        // Neither this exit nor the already-showing one calls onBannerDisplayed, so callers must
        // not wait for it.
        if (ads._bannerAd is not { } banner)
        {
            L.Info("No registered banner unit!", tag);
            return;
        }
        if (ads._bannerShown)
        {
            L.Info("Banner is already showing!", tag);
            return;
        }
        // Flag and callback are set before Show, so a callback that runs during the call already
        // sees the banner as showing.
        ads._bannerShown = true;
        banner.OnAdShown = onBannerDisplayed;
        banner.Show();
    }

    public static void HideBanner()
    {
        const string tag = "HideBanner";
        var ads = Instance;
        if (ads is null) return;
        if (!ads._initComplete)
        {
            // Before readiness there is nothing on screen, so hiding just cancels the remembered
            // request and its callback.
            ads._bannerShouldShow = false;
            ads._bannerCallback = null;
            return;
        }
        if (ads._bannerAd is not { } banner)
        {
            L.Info("No registered banner unit!", tag);
            return;
        }
        if (!ads._bannerShown)
        {
            L.Info("Banner is not showing!", tag);
            return;
        }
        ads._bannerShown = false;
        L.Info("Hiding banner...", tag);
        banner.Hide();
    }

    public static void DestroyBanner()
    {
        var ads = Instance;
        // Covers both a missing instance and an empty slot, so repeated calls are harmless.
        if (ads?._bannerAd is not { } banner) return;
        banner.Destroy();
        banner.Dispose();
        ads._bannerAd = null;
    }

    /// <summary>For a user who became VIP: the interstitial unit goes, the rewarded unit stays.</summary>
    public static void DestroyInterstitial()
    {
        var ads = Instance;
        if (ads?._interstitialAd is not { } unit) return;
        unit.UnregisterEvents();
        unit.Dispose();
        // With the slot empty, ShowInterstitial leaves at its first check, before the review
        // prompt and pacing are consulted.
        ads._interstitialAd = null;
    }

    public static bool IsBannerShowing() => Instance?._bannerShown ?? false;

    public static bool IsInterstitialAvailable() => Instance?._interstitialAd?.IsLoaded() ?? false;

    public static bool IsRewardedLoaded(bool logMissedOpportunity)
    {
        // A missing unit counts as not loaded, so it is also logged as a missed opportunity when
        // asked for. Init passes false, so that analytics merely asking about availability does
        // not add to that count.
        if (Instance?._rewardedAd?.IsLoaded() == true) return true;
        if (logMissedOpportunity)
        {
            Analytics.LogMissedOpportunity(AdUnitType.Rewarded);
            L.Info("Rewarded Video is not loaded yet!", "IsRewardedLoaded");
        }
        return false;
    }

    // ---- interstitial -------------------------------------------------------------------------------------

    /// <summary>Shows an interstitial; <paramref name="onComplete"/> runs only after one was shown and closed.</summary>
    public static void ShowInterstitial(Action? onComplete, bool ignoreConditions)
    {
        const string tag = "ShowInterstitial";
        var ads = Instance;
        if (ads is null) return;
        try
        {
            if (ads._adConditions is not null) L.Debug("Trying to show interstitial...", tag);
            if (ads._interstitialAd is not { } unit)
            {
                L.Info("No registered Insterstitial Unit!", tag);
                return;
            }
            // A due review prompt takes the advertisement's place, even when ignoreConditions is
            // true.
            if (Review.ShouldShowThisLevel())
            {
                Review.Show();
                return;
            }
            var conditions = ads._adConditions ??= new AdConditions(() => Analytics);
            if (!ignoreConditions && !conditions.AreConditionsMet())
            {
                L.Info("Interstitial conditions are not ready yet!", tag);
                return;
            }
            // Reported only after pacing has agreed, so an attempt held back by the conditions
            // counts neither as a request nor as a missed opportunity.
            Analytics.OnImpressionRequested(AdUnitType.Interstitial);
            if (unit.IsLoaded())
            {
                L.Info("Showing interstitial...", tag);
                unit.OnComplete += () =>
                {
                    // Pacing is updated before the caller's callback, so a callback that asks for
                    // another interstitial is judged by the new state.
                    conditions.InterstitialDisplayed();
                    onComplete?.Invoke();
                };
                unit.Show();
            }
            else
            {
                Analytics.LogMissedOpportunity(AdUnitType.Interstitial);
                L.Warn("Interstitial is not ready to be displayed", tag);
            }
        }
        catch (Exception e)
        {
            // Advertising never stops the game: an unexpected fault ends this attempt.
            L.Exception(e, tag);
        }
    }

    private void OnInterstitialClicked()
    {
        var id = AdsSettings.Instance.InterstitialClickEvent;
        // The attribution event needs a configured id; the analytics event below is sent either
        // way.
        if (!string.IsNullOrEmpty(id)) Attribution.TrackEvent(id, null, null, []);
        Analytics.LogGenericEvent(InterClickEvent);
    }

    // ---- rewarded -----------------------------------------------------------------------------------------

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> gets true exactly once when the reward was earned.</summary>
    public static void ShowRewardedVideo(Action<bool>? onComplete, string rewardedPlace)
    {
        const string tag = "ShowRewardedVideo";
        var ads = Instance;
        if (ads?._rewardedAd is not { } unit)
        {
            L.Warn("No rewarded video ad registered!", tag);
            // Unlike ShowInterstitial, each refusal here answers with false, so a caller waiting
            // for the result can always go on.
            onComplete?.Invoke(false);
            return;
        }
        var t = AdClock.UtcNowMs();
        var since = t - ads._lastRewardedCalledFromClient;
        if (since < RewardedCoolDownMs)
        {
            // Whole seconds, rounded up in effect: 1200 ms after the last request gives 5 - 1 = 4,
            // and 4999 ms gives 5 - 4 = 1. A refused call does not move the stored time, so
            // repeated tapping does not lengthen the wait.
            L.Warn(string.Format(CultureInfo.InvariantCulture, "Please cool down! {0} seconds Remaining", 5 - since / 1000), tag);
            onComplete?.Invoke(false);
            return;
        }
        // Stored before the loaded check, so an attempt that finds no video also starts the
        // cool-down.
        ads._lastRewardedCalledFromClient = t;
        Analytics.OnImpressionRequested(AdUnitType.Rewarded);
        if (!unit.IsLoaded())
        {
            Analytics.LogMissedOpportunity(AdUnitType.Rewarded);
            L.Info("Rewarded Video is not loaded yet!", tag);
            onComplete?.Invoke(false);
            return;
        }
        L.Info("Displaying rewarded video...", tag);
        // A fresh object per request serves as its identity. If request A's handler is still
        // attached when B starts, the field holds B's token, so A's handler returns at once and
        // only B's caller is answered.
        var token = new object();
        ads._rewardedInFlight = token;
        var conditions = ads._adConditions ??= new AdConditions(() => Analytics);
        unit.OnComplete += completed =>
        {
            // Only the video shown for this request pays out, and only once.
            if (!ReferenceEquals(ads._rewardedInFlight, token)) return;
            // Cleared before the callback runs, so a second completion, even one raised from
            // inside it, no longer matches.
            ads._rewardedInFlight = null;
            L.Debug("Received reward: " + completed, tag);
            conditions.RewardedVideoDisplayed(completed);
            onComplete?.Invoke(completed);
        };
        // Set before Show because ReportImpression reads it for rewarded impressions, which may
        // arrive while the video is still playing.
        ads._lastRewardedPlace = rewardedPlace ?? "";
        unit.Show();
    }

    // ---- impressions --------------------------------------------------------------------------------------

    internal void OnImpression(string adUnitId, ImpressionData data)
    {
        const string tag = "OnImpression";
        // Keeps a reporting fault from reaching the mediation that raised the event. Reports sent
        // before the fault stand, and the steps after it are skipped.
        try
        {
            ReportImpression(adUnitId, data, tag);
        }
        catch (Exception e)
        {
            L.Exception(e, tag);
        }
    }

    private void ReportImpression(string adUnitId, ImpressionData data, string tag)
    {
        // Without the JSON text nothing at all is reported, neither to attribution nor to lifetime
        // value.
        if (string.IsNullOrEmpty(data.JsonRepresentation))
        {
            L.Error("Impression JSON Representation is null or empty!", tag);
            return;
        }
        // Sent before classification, so the revenue of an impression with an unknown type still
        // reaches attribution.
        Attribution.TrackAdRevenue("mediation", data.JsonRepresentation);

        // An unclassified impression ends with a generic event; lifetime value and the per-type
        // counters are left alone.
        if (Classify(data.Format, adUnitId) is not { } type)
        {
            Analytics.LogGenericEvent(UnknownImpressionEvent);
            L.Info("Unknown impression: " + data.JsonRepresentation, tag);
            return;
        }
        var revenue = data.PublisherRevenue ?? 0;
        var encrypted = "";
        // With no encrypted price both numbers stay at -1 and go to LogImpression that way, which
        // keeps them apart from a real price of 0.
        double clearing = -1, last = -1;
        if (data.NetworkName == "undisclosed" && !string.IsNullOrEmpty(data.EncryptedCpm))
        {
            encrypted = data.EncryptedCpm;
            clearing = data.ClearingPrice;
            last = data.LastCpm;
        }
        var settings = AdsSettings.Instance;
        var eventId = type switch
        {
            AdUnitType.Interstitial => settings.InterstitialImpressionEvent,
            AdUnitType.Rewarded => settings.RewardedImpressionEvent,
            _ => settings.BannerImpressionEvent,
        };
        // An empty event id skips both the attribution event and LogImpression, but the lifetime
        // value and counter updates further down still run.
        if (!string.IsNullOrEmpty(eventId))
        {
            var parameters = new List<KeyValuePair<string, string>>
            {
                new("network", data.NetworkName ?? "NULL"),
                new("placement_id", data.NetworkPlacementId ?? "NULL"),
                new("version", KBXApp.SdkVersion),
            };
            if (encrypted.Length > 0)
            {
                parameters.Add(new("e", encrypted));
                // The invariant culture keeps the decimal point on every device: 0.25 is sent as
                // "0.25", also where the local form is "0,25".
                parameters.Add(new("l", last.ToString(CultureInfo.InvariantCulture)));
                parameters.Add(new("c", clearing.ToString(CultureInfo.InvariantCulture)));
            }
            Attribution.TrackEvent(eventId, revenue, "USD", parameters);
            Analytics.LogImpression(type, data.NetworkName ?? "", data.NetworkPlacementId ?? "", revenue, clearing, last,
                encrypted, type == AdUnitType.Rewarded ? _lastRewardedPlace : "");
        }
        // A missing revenue arrives here as 0, so the impression is still passed on.
        Ltv.OnImpression(revenue);
        Analytics.OnImpression(type);
        if (type == AdUnitType.Interstitial && Ltv.TriggersOnInterstitialImpression) Ltv.StartDelayedTrigger();
        L.Debug(string.Format(CultureInfo.InvariantCulture, "Tracked {0} impression event.", type), tag);
    }

    /// <summary>By format first, then by unit id (banner, interstitial, rewarded ids of the settings).</summary>
    internal static AdUnitType? Classify(string? format, string adUnitId)
    {
        // The comparison is case-sensitive, hence the two spellings for rewarded videos. Any other
        // format, null included, falls through to the unit ids.
        switch (format)
        {
            case "Fullscreen": return AdUnitType.Interstitial;
            case "Rewarded video":
            case "Rewarded Video": return AdUnitType.Rewarded;
            case "Banner": return AdUnitType.Banner;
        }
        var s = AdsSettings.Instance;
        // Only the mediation ids are compared. With an unknown format, an id equal to
        // AndroidInterstitialAdUnitId gives Interstitial, and one that matches none gives null,
        // which the caller reports as unknown.
        if (!string.IsNullOrEmpty(adUnitId))
        {
            if (adUnitId == s.AndroidBannerAdUnitId) return AdUnitType.Banner;
            if (adUnitId == s.AndroidInterstitialAdUnitId) return AdUnitType.Interstitial;
            if (adUnitId == s.AndroidRewardedVideoAdUnitId) return AdUnitType.Rewarded;
        }
        return null;
    }

    protected override void OnDestroy()
    {
        // The mediation can outlive this component, and its events would otherwise keep the
        // destroyed instance referenced and call into it. The field is null if advertising was
        // never started.
        if (_mediation is { } m)
        {
            m.Ready -= OnMediationReady;
            m.Impression -= OnImpression;
        }
        base.OnDestroy();
    }
}
