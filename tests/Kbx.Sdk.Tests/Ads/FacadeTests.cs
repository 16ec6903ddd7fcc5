/*
 * Drives the static ads facade against a scripted network and checks what reaches that network,
 * the log, the analytics, the attribution and the revenue total. A test first changes settings,
 * consent or scripted loads, then starts the facade, then moves the manual clock so that
 * readiness, loads and refreshes fall due, and asserts on the recorders. Some impression tests
 * skip the network and hand the facade a built impression directly, which allows combinations the
 * stock creatives do not produce. A few tests call pure helpers such as the backdrop height, the
 * tablet check and the impression classification without starting anything.
 */
using System.Reflection;
using KBX.Ads;
using KBX.Core;
using Tessera.Engine;
using Tessera.Platform.Ads;
using Xunit;

namespace Kbx.Sdk.Tests.Ads;

/// <summary>
/// xUnit builds a new instance for each test case, so the base constructor installs fresh settings,
/// a fresh network and fresh recorders each time. A test can therefore overwrite them freely, but
/// has to do so before the start calls that read them.
/// </summary>
public sealed class FacadeTests(ServicesFixture fixture) : AdsTest(fixture)
{
    // ---- start-up -----------------------------------------------------------------------------------------

    [Fact]
    public void Start_up_hands_the_networks_in_order_and_creates_the_units_when_ready()
    {
        // These ids go in before pre-initialisation because the network lists are built from the
        // settings. Network8 needs no line here, since the base constructor already gives it a
        // publisher id.
        AdsSettings.Instance.SecondNetworkAppId = "app-2";
        AdsSettings.Instance.Network4GameId = "game-4";
        AdsSettings.Instance.Network7AppId = "app-7";
        var requested = 0;
        KBXAds.AdsRequested += () => requested++;
        KBXAds.PreInitializeMediation();
        Assert.Equal(BannerId, Network.PreInitializeOptions!.AdUnitId);
        Assert.Equal(MediationLogLevel.None, Network.PreInitializeOptions.LogLevel);
        Assert.Equal(["network2", "network4", "network7", "network8"], Network.PreInitializeOptions.Networks.Select(n => n.Name));

        KBXAds.Init(MediationMode.Mediation);
        var start = Network.StartOptions!;
        Assert.Equal(MediationLogLevel.Debug, start.LogLevel);
        Assert.True(start.LegitimateInterestAllowed);
        // The second network is absent from the pre-initialise list and comes first in the start
        // list. The indexes below depend on this order: 0 is the second network, 3 is network7 and
        // 4 is network8.
        Assert.Equal([KBXAds.SecondNetworkName, "network2", "network4", "network7", "network8"], start.Networks.Select(n => n.Name));
        Assert.Equal("app-2", start.Networks[0].Configuration!["appid"]);
        Assert.Empty(start.Networks[0].MediationSettings!);
        Assert.Equal("Network7AdapterConfiguration", start.Networks[3].ConfigurationClass);
        Assert.Equal("1234567890", start.Networks[4].Configuration!["publisherId"]);

        // The network is ready 1 s after start, so 0.9 s falls just short and the next 0.2 s
        // crosses it. Loads take another 0.5 s, so the units are filled by about 1.5 s and the
        // check at 1.7 s finds them.
        Host.RunFor(0.9);
        Assert.False(Ads.IsReady);
        Assert.Null(Ads.Interstitial);
        Host.RunFor(0.2);
        Assert.True(Ads.IsReady);
        Assert.Equal(1, requested);
        Assert.True(Logs.Contains("Ads initialized"));
        Assert.NotNull(Ads.Banner);
        Host.RunFor(0.6);
        Assert.True(KBXAds.IsInterstitialAvailable());
        Assert.True(KBXAds.IsRewardedLoaded(false));
        // Null means the network was told nothing about consent, which differs from being told
        // false.
        Assert.Null(Network.ConsentGiven);
    }

    /// <summary>
    /// The npa extra appears only when consent is needed and was not given. When consent is not
    /// needed, the network is told neither yes nor no, hence the null in the last row.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, null)]
    public void Consent_decides_the_npa_extra_and_what_the_network_is_told(bool needs, bool given, bool npa, bool? told)
    {
        // With this id set, the second network heads the start list, so Networks[0] below is the
        // entry whose extras carry npa.
        AdsSettings.Instance.SecondNetworkAppId = "app-2";
        Consent.Result = (needs, given);
        StartAds();
        var extras = Network.StartOptions!.Networks[0].MediationSettings!;
        // A missing key counts as no npa, so the rows expecting false pass whether the extra is
        // left out or holds something other than "1".
        Assert.Equal(npa, extras.TryGetValue("npa", out var v) && (string)v == "1");
        Assert.Equal(told, Network.ConsentGiven);
        if (told is { } t) Assert.True(Logs.Contains(t ? "Granted ads consent" : "Revoked ads consent"));
    }

    [Fact]
    public void Without_unit_ids_advertising_stays_off_and_nothing_fails()
    {
        AdsSettings.Instance = new AdsSettings();
        KBXAds.PreInitializeMediation();
        KBXAds.Init(MediationMode.Mediation);
        Host.RunFor(3);
        Assert.Null(Network.PreInitializeOptions);
        Assert.Null(Network.StartOptions);
        // Exactly two entries are expected over the two calls above: advertising that is off gets
        // reported, but without an exception and without options reaching the network.
        Assert.Equal(2, Logs.Entries.Count(e => e.Message.Contains("No ad units are set")));
        Assert.False(Ads.IsReady);
    }

    [Fact]
    public void One_empty_unit_id_leaves_that_unit_out()
    {
        AdsSettings.Instance.AndroidBannerAdUnitId = "";
        StartAds();
        // With the banner id empty, the start options carry the interstitial's id instead, so the
        // network still starts with a usable unit.
        Assert.Equal(InterId, Network.StartOptions!.AdUnitId);
        Assert.True(Logs.Contains("Banner Ad Unit is empty!"));
        KBXAds.ShowBanner(null);
        Assert.True(Logs.Contains("No registered banner unit!"));
        Assert.NotNull(Ads.Interstitial);
    }

    /// <summary>
    /// The second-network mode passes through both start calls without handing the network any
    /// start options. The value 7 is cast in because the enum has no such member, which forces the
    /// error branch of the id lookup.
    /// </summary>
    [Fact]
    public void Mode_one_and_an_unknown_unit_type_start_nothing()
    {
        KBXAds.PreInitializeMediation();
        KBXAds.Init(MediationMode.SecondNetwork);
        Host.RunFor(2);
        Assert.Null(Network.StartOptions);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => KBXAds.GetAdUnitId(MediationMode.Mediation, (AdUnitType)7));
        Assert.Contains("Invalid Ad Unit", e.Message);
    }

    [Fact]
    public void The_attribution_known_at_ready_is_stored_for_analytics()
    {
        // Set before the start because the value is picked up when the network becomes ready.
        Attribution.Attribution = "organic";
        StartAds();
        Assert.Equal("organic", Analytics.UserAttribution);
    }

    // ---- banner -------------------------------------------------------------------------------------------

    [Fact]
    public void A_banner_asked_for_before_ready_shows_once_the_units_exist_before_AdsRequested()
    {
        var order = new List<string>();
        // The handler records the banner's visibility at the moment of the event, so
        // "requested:True" proves that the pending banner was shown before AdsRequested was
        // raised.
        KBXAds.AdsRequested += () => order.Add("requested:" + (Network.Banner?.Visible == true));
        var heights = new List<float>();
        KBXAds.ShowBanner(h => heights.Add(h));
        Assert.True(Ads.IsBannerPending);
        StartAds();
        Assert.Equal(["requested:True"], order);
        Assert.True(Logs.Contains("Showing banner before initialization ..."));
        Assert.False(Ads.IsBannerPending);
        Assert.True(KBXAds.IsBannerShowing());
        Host.RunFor(1);
        // One element means the height callback ran once, with the network's own banner height,
        // even though the request was made before any unit existed.
        Assert.Equal([Network.BannerHeightPixels], heights);
    }

    [Fact]
    public void A_banner_asked_for_and_hidden_before_ready_never_shows()
    {
        KBXAds.ShowBanner(_ => { });
        KBXAds.HideBanner();
        StartAds();
        Host.RunFor(2);
        Assert.False(KBXAds.IsBannerShowing());
        // Comparing with true accepts both a hidden banner and no banner at all; either one means
        // that nothing is on screen.
        Assert.NotEqual(true, Network.Banner?.Visible);
    }

    [Fact]
    public void The_banner_callback_runs_once_and_a_second_show_is_refused()
    {
        StartAds();
        var first = 0;
        var second = 0;
        var showing = 0;
        BannerAd.OnBannerShowing += () => showing++;
        KBXAds.ShowBanner(_ => first++);
        KBXAds.ShowBanner(_ => second++);
        Assert.True(Logs.Contains("Banner is already showing!"));
        Host.RunFor(1);
        Assert.Equal(1, showing);
        // The banner refreshes every 30 s, so 31 s more brings one refresh and a second showing
        // event. The first caller's callback stays at one because it is spent on the first
        // showing, and the refused second caller's never runs.
        Host.RunFor(31);
        Assert.Equal(2, showing);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
    }

    [Fact]
    public void A_banner_that_fails_hides_the_backdrop_while_the_facade_still_counts_it_as_shown()
    {
        // Scripted results are used up in order: the first banner load fails and the next one
        // fills.
        Network.ScriptLoads(BannerId, false, true);
        StartAds();
        var hiding = 0;
        BannerAd.OnBannerHiding += () => hiding++;
        KBXAds.ShowBanner(null);
        Host.RunFor(1);
        Assert.Equal(1, hiding);
        // The facade's shown state follows the show and hide calls, not the load result. That is
        // why a second show is refused here while one hide is still accepted, and only the hide
        // after that is refused.
        Assert.True(KBXAds.IsBannerShowing());
        KBXAds.ShowBanner(null);
        Assert.True(Logs.Contains("Banner is already showing!"));
        KBXAds.HideBanner();
        Assert.True(Logs.Contains("Hiding banner..."));
        Assert.False(Network.Banner!.Visible);
        KBXAds.HideBanner();
        Assert.True(Logs.Contains("Banner is not showing!"));
        KBXAds.DestroyBanner();
        Assert.Null(Ads.Banner);
        Assert.True(KBXAds.IsBannerShowing() == false);
    }

    /// <summary>
    /// Expected heights equal a base size times dpi / 160, plus the safe area's offset. For example
    /// 420 / 160 = 2.625, and 54 × 2.625 = 141.75; with an offset of 63 that gives 204.75. The
    /// second screen works out as 60 × 1.65 = 99 and the small one as 32 × 1 = 32.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, 0f, 141.75f)]
    [InlineData(1080, 1920, 420f, 63f, 204.75f)]
    [InlineData(1536, 2048, 264f, 0f, 99f)]
    [InlineData(1536, 2048, 264f, 40f, 139f)]
    [InlineData(320, 380, 160f, 0f, 32f)]
    public void The_backdrop_height_follows_density_screen_and_safe_area(int w, int h, float dpi, float safeY, float expected)
    {
        Assert.Equal(expected, BannerBackground.ComputeHeight(w, h, dpi, safeY, "Android"), 3);
    }

    /// <summary>
    /// The first two calls differ only in the platform name, so the name alone turns the answer to
    /// false. The third shows that a phone-sized screen is refused on a mobile platform too.
    /// </summary>
    [Fact]
    public void A_desktop_is_never_a_tablet()
    {
        Assert.True(BannerBackground.IsTablet(1536, 2048, 264f, "Android"));
        Assert.False(BannerBackground.IsTablet(1536, 2048, 264f, "Desktop"));
        Assert.False(BannerBackground.IsTablet(1080, 1920, 420f, "iOS"));
    }

    [Fact]
    public void The_backdrop_follows_the_banner_and_sizes_itself_to_the_computed_height()
    {
        // The screen is fixed before the backdrop is created. The safe area starts 20 pixels up,
        // so the expected height is 141.75 + 20 = 161.75.
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;
        Device.Dpi = 420;
        Device.SafeArea = new SafeArea(0, 20, 1080, 1900);
        var backdrop = BannerBackground.EnsureCreated()!;
        StartAds();
        Assert.False(backdrop.SceneObject.ActiveSelf);
        Assert.Equal(0f, BannerBackground.VisibleHeightPixels);
        KBXAds.ShowBanner(null);
        Host.RunFor(1);
        Assert.True(backdrop.SceneObject.ActiveSelf);
        Assert.Equal(161.75f, BannerBackground.VisibleHeightPixels, 3);
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        backdrop.GetComponent<LayoutRect>()!.GetScreenCorners(corners);
        // Corner 0 lies on the bottom edge, corner 1 on the top edge and corner 2 at the right
        // side, so these three values pin the backdrop to the screen's bottom, its height and its
        // full width.
        Assert.Equal(0f, corners[0].Y, 1);
        Assert.Equal(161.75f, corners[1].Y, 1);
        Assert.Equal(1080f, corners[2].X, 1);
        KBXAds.HideBanner();
        Assert.False(backdrop.SceneObject.ActiveSelf);
    }

    // ---- impressions --------------------------------------------------------------------------------------

    private static ImpressionData Impression(string format, string network = "Lumen", double? revenue = 0.5,
        string encrypted = "", string json = "{\"a\":1}") => new()
    {
        Format = format, NetworkName = network, NetworkPlacementId = "pl-1", PublisherRevenue = revenue,
        EncryptedCpm = encrypted, ClearingPrice = 12.5, LastCpm = 11.25, JsonRepresentation = json,
    };

    [Fact]
    public void A_rewarded_impression_after_a_revive_video_carries_the_place_and_an_interstitial_none()
    {
        StartAds();
        KBXAds.ShowRewardedVideo(null, "Revive");
        // This interstitial is asked for while the video is still on screen and yields no
        // impression; the event list below holds only one ev-inter, from the later call.
        KBXAds.ShowInterstitial(null, true);
        Assert.Contains("impression Rewarded Lumen p-r 0.02 -1 -1 '' 'Revive'", Analytics.Reports);
        // Ten seconds outlast the 6 s video, and Wait moves the facade's wall clock along with the
        // engine's. Closing the presentation then clears the way for the interstitial.
        Wait(10);
        Network.Close();
        KBXAds.ShowInterstitial(null, true);
        Assert.Contains("impression Interstitial Lumen p-i 0.01 -1 -1 '' ''", Analytics.Reports);
        Assert.Equal(["ev-rv", "ev-inter"], Attribution.Events.Select(e => e.Id));
        // The total is 0.02 for the video plus 0.01 for the interstitial, each counted once.
        Assert.Equal(0.03, Ltv.Revenue, 6);
        Assert.Equal(1, Analytics.AmountInterstitialImpressions);
        Assert.Equal(1, Analytics.SessionInterCount);
        Assert.True(Logs.Contains("Tracked Rewarded impression event."));
    }

    [Fact]
    public void An_undisclosed_network_with_an_encrypted_price_adds_e_l_and_c()
    {
        StartAds();
        // The revenue is null here and is reported as 0. The built impression always holds a last
        // CPM of 11.25 and a clearing price of 12.5, which come out as l and c; the analytics line
        // gives them in the opposite order.
        Ads.OnImpression(InterId, Impression("Fullscreen", "undisclosed", null, "ENC=="));
        var ev = Assert.Single(Attribution.Events);
        Assert.Equal(0.0, ev.Revenue);
        Assert.Equal("USD", ev.Currency);
        Assert.Equal(
            [new("network", "undisclosed"), new("placement_id", "pl-1"), new("version", KBXApp.SdkVersion),
                new("e", "ENC=="), new("l", "11.25"), new("c", "12.5")],
            ev.Parameters);
        Assert.Contains("impression Interstitial undisclosed pl-1 0 12.5 11.25 'ENC==' ''", Analytics.Reports);
    }

    /// <summary>
    /// Each row meets only one of the two conditions, an undisclosed network or an encrypted price.
    /// Neither is enough alone: just network, placement and version are sent, and the prices are
    /// reported as -1 although the impression holds them.
    /// </summary>
    [Theory]
    [InlineData("Lumen", "ENC==")]
    [InlineData("undisclosed", "")]
    public void Other_impressions_report_no_price_details(string network, string encrypted)
    {
        StartAds();
        Ads.OnImpression(InterId, Impression("Fullscreen", network, 0.5, encrypted));
        Assert.Equal(3, Assert.Single(Attribution.Events).Parameters.Count);
        Assert.Contains($"impression Interstitial {network} pl-1 0.5 -1 -1 '' ''", Analytics.Reports);
    }

    /// <summary>
    /// An empty event id suppresses the attribution event and the analytics impression line only.
    /// The ad revenue report, the lifetime total, the interstitial count and the trigger do not
    /// depend on it.
    /// </summary>
    [Fact]
    public void Without_an_event_id_an_impression_still_counts_and_still_triggers()
    {
        AdsSettings.Instance.InterstitialImpressionEvent = "";
        Ltv.TriggersOnInterstitialImpression = true;
        StartAds();
        Ads.OnImpression(InterId, Impression("Fullscreen"));
        Assert.Empty(Attribution.Events);
        Assert.DoesNotContain(Analytics.Reports, r => r.StartsWith("impression"));
        Assert.Single(Attribution.AdRevenue);
        Assert.Equal(0.5, Ltv.Revenue);
        Assert.Equal(1, Analytics.AmountInterstitialImpressions);
        Assert.Equal(1, Ltv.TriggersStarted);
    }

    /// <summary>
    /// The rows with unit "x" match no configured id, so the format alone decides them, in either
    /// spelling of the rewarded one. "Native" is not a known format and falls back to the unit id;
    /// if that is unknown too, the result is null.
    /// </summary>
    [Theory]
    [InlineData("Rewarded Video", "x", AdUnitType.Rewarded)]
    [InlineData("Rewarded video", "x", AdUnitType.Rewarded)]
    [InlineData("Fullscreen", "x", AdUnitType.Interstitial)]
    [InlineData("Banner", "x", AdUnitType.Banner)]
    [InlineData("Native", BannerId, AdUnitType.Banner)]
    [InlineData("Native", InterId, AdUnitType.Interstitial)]
    [InlineData("Native", RewardedId, AdUnitType.Rewarded)]
    [InlineData("Native", "other", null)]
    public void Impressions_are_classified_by_format_then_by_unit_id(string format, string unit, AdUnitType? expected)
    {
        Assert.Equal(expected, KBXAds.Classify(format, unit));
    }

    [Fact]
    public void An_unknown_impression_reaches_the_revenue_report_and_nothing_else()
    {
        StartAds();
        Ads.OnImpression("other", Impression("Native"));
        Assert.Single(Attribution.AdRevenue);
        Assert.Equal(["event unknown_impression"], Analytics.Reports);
        // The impression carries a revenue of 0.5, yet the total stays at 0 because an
        // unclassified impression is not added to it.
        Assert.Equal(0, Ltv.Revenue);
        Assert.True(Logs.Contains("Unknown impression: {\"a\":1}"));
    }

    /// <summary>
    /// The JSON check comes before everything else, so not even the revenue report, which an
    /// unknown impression still reaches, is made.
    /// </summary>
    [Fact]
    public void An_impression_without_json_is_only_logged()
    {
        StartAds();
        Ads.OnImpression(InterId, Impression("Fullscreen", json: ""));
        Assert.Empty(Attribution.AdRevenue);
        Assert.Empty(Analytics.Reports);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("Impression JSON Representation is null or empty!"));
    }

    [Fact]
    public void An_interstitial_click_tracks_its_event_and_opens_the_creative_address()
    {
        var opened = new List<Uri>();
        // Replacing the opener captures the address instead of opening a browser.
        Application.UrlOpener = opened.Add;
        StartAds();
        KBXAds.ShowInterstitial(null, true);
        Network.ClickPresentation();
        Assert.Equal(["https://example.com/i"], opened.Select(u => u.OriginalString));
        // Showing the ad has already recorded its impression event, so the click is searched for
        // by id rather than expected to be the only entry.
        Assert.Contains(Attribution.Events, e => e.Id == "ev-click" && e.Parameters.Count == 0);
        Assert.Contains("event inter_click", Analytics.Reports);
    }

    [Fact]
    public void Before_the_analytics_component_starts_the_pacing_counts_for_itself()
    {
        var hook = new AnalyticsAdsHook();
        // Swapped in before the start, so the facade counts through this hook instead of the
        // recorder from the base class. Failed levels add up until a won level sets the count back
        // to 0.
        KBXAds.Analytics = hook;
        StartAds();
        KBXAds.ShowInterstitial(null, true);
        Assert.Equal(1, hook.AmountInterstitialImpressions);
        Assert.Equal(1, hook.SessionInterCount);
        hook.OnLevelEnded(false);
        hook.OnLevelEnded(false);
        Assert.Equal(2, hook.SessionCurrentFailedLevelCount);
        hook.OnLevelEnded(true);
        Assert.Equal(0, hook.SessionCurrentFailedLevelCount);
    }

    [Fact]
    public void A_banner_click_is_reported_by_the_unit_and_opens_the_creative_address()
    {
        var opened = new List<Uri>();
        Application.UrlOpener = opened.Add;
        StartAds();
        var clicks = 0;
        Ads.Banner!.OnAdClicked += () => clicks++;
        // A click before the banner is shown has no effect; the single click counted at the end
        // comes from the second call.
        Network.ClickBanner();
        Assert.Empty(opened);
        KBXAds.ShowBanner(null);
        Host.RunFor(1);
        Network.ClickBanner();
        Assert.Equal(1, clicks);
        Assert.Equal(["https://example.com/b"], opened.Select(u => u.OriginalString));
    }

    // ---- units --------------------------------------------------------------------------------------------

    [Fact]
    public void A_unit_that_keeps_failing_backs_off_by_the_log_of_its_failures()
    {
        // The wait after the n-th failure in a row is ln(n + 1) seconds: ln 2 ≈ 0.693, ln 3 ≈
        // 1.099, ln 4 ≈ 1.386. With 1 s to ready and four loads of 0.5 s, the fill comes at about
        // 6.2 s, inside the 8 s run. The success then resets the retry count to 0.
        Network.ScriptLoads(InterId, false, false, false, true);
        StartAds();
        Host.RunFor(6);
        Assert.True(Logs.Contains("Backing off for 0.6931471805599453s: " + InterId));
        Assert.True(Logs.Contains("Requesting ad " + InterId + " after 0.6931471805599453s"));
        Assert.True(Logs.Contains("Backing off for 1.0986122886681098s: " + InterId));
        Assert.True(Logs.Contains("Backing off for 1.3862943611198906s: " + InterId));
        Assert.Equal(0, Ads.Interstitial!.RetryCount);
        Assert.True(KBXAds.IsInterstitialAvailable());
    }

    [Fact]
    public void After_a_video_the_next_one_is_requested_at_once()
    {
        StartAds();
        bool? result = null;
        KBXAds.ShowRewardedVideo(r => result = r, "Hint");
        Assert.False(KBXAds.IsRewardedLoaded(false));
        // No such entry exists yet, so the one found after the video ended must come from the
        // request made at that point.
        Assert.False(Logs.Contains("Requesting ad " + RewardedId));
        Host.RunUntil(() => result is not null, 10);
        Assert.True(Logs.Contains("Requesting ad " + RewardedId));
        Host.RunFor(0.6);
        Assert.True(KBXAds.IsRewardedLoaded(false));
    }

    [Theory]
    [InlineData(typeof(AdBase), new[] { "Request" })]
    [InlineData(typeof(BannerAd), new[] { "Request", "Show", "Hide", "Destroy", "RegisterEvents", "UnregisterEvents" })]
    [InlineData(typeof(InterstitialAd), new[] { "Request", "AutoRequest", "Show", "IsLoaded", "IsShowing", "RegisterEvents", "UnregisterEvents" })]
    [InlineData(typeof(RewardedAd), new[] { "Request", "AutoRequest", "Show", "IsShowing", "IsLoaded", "RegisterEvents", "UnregisterEvents" })]
    public void Unit_classes_declare_their_public_virtual_operations_in_slot_order(Type type, string[] order)
    {
        // Accessors are dropped as special names, and non-overridable interface implementations as
        // final. Metadata tokens rise in declaration order, so adding, removing or moving a public
        // virtual method in these classes fails the test.
        var declared = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && !m.IsFinal && !m.IsSpecialName)
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name);
        Assert.Equal(order, declared);
    }
}
