using KBX.Ads;
using KBX.Internal.GameConfig;
using Tessera.Platform.Ads;
using Xunit;

namespace Kbx.Sdk.Tests.Ads;

/// <summary>
/// The ads facade over a scripted test network on the manual clock: units load after 0.5 s, the network is ready
/// 1 s after start, every load fills unless a test says otherwise, and the wall clock is the test's own.
/// </summary>
public abstract class AdsTest : SdkTest
{
    public const string BannerId = "unit-banner";
    public const string InterId = "unit-inter";
    public const string RewardedId = "unit-rewarded";

    protected AdsTest(ServicesFixture fixture) : base(fixture)
    {
        AdsSettings.Instance = new AdsSettings
        {
            AndroidBannerAdUnitId = BannerId,
            AndroidInterstitialAdUnitId = InterId,
            AndroidRewardedVideoAdUnitId = RewardedId,
            InterstitialImpressionEvent = "ev-inter",
            RewardedImpressionEvent = "ev-rv",
            BannerImpressionEvent = "ev-banner",
            InterstitialClickEvent = "ev-click",
            Network8PublisherId = "1234567890",
        };
        Network = new TestAdNetwork(new TestAdNetworkOptions
        {
            ReadyDelaySeconds = 1, FillRate = 1, LoadSeconds = 0.5, Seed = 7, BannerRefreshSeconds = 30,
        }, new FixedCreativeSource(Creatives));
        AdMediation.Current = Network;
        KBXAds.Analytics = Analytics;
        KBXAds.Ltv = Ltv;
        KBXAds.Attribution = Attribution;
        KBXAds.Consent = Consent;
        KBXGameConfig.Instance.RemoteConfig = Overrides;
        AdClock.UtcNowMs = () => NowMs;
    }

    public static readonly AdCreative[] Creatives =
    [
        new() { Id = "b1", Format = "banner", Headline = "Banner", Picture = "ad_banner_gems", Revenue = 0.001, Network = "Lumen", PlacementId = "p-b", ClickUrl = "https://example.com/b" },
        new() { Id = "i1", Format = "interstitial", Headline = "Inter", Picture = "ad_pic_gems", Revenue = 0.01, Network = "Lumen", PlacementId = "p-i", ClickUrl = "https://example.com/i" },
        new() { Id = "r1", Format = "rewarded", Headline = "Video", Picture = "ad_pic_pond", Revenue = 0.02, Network = "Lumen", PlacementId = "p-r", ClickUrl = "https://example.com/r", Duration = 6 },
    ];

    protected TestAdNetwork Network { get; }
    protected SessionAdsAnalytics Analytics { get; } = new();
    protected NoLtv Ltv { get; } = new();
    protected RecordingAttribution Attribution { get; } = new();
    protected NoConsent Consent { get; } = new();
    protected OverrideValues Overrides { get; } = new();
    protected long NowMs { get; set; } = 1_700_000_000_000;

    protected sealed class OverrideValues : IRemoteConfigValues
    {
        public readonly Dictionary<string, string> Values = new();
        public string GetValue(string key) => Values.GetValueOrDefault(key, "");
    }

    protected static KBXAds Ads => KBXAds.Instance!;

    /// <summary>Pre-initialises and starts the facade and runs until its units exist and have loaded.</summary>
    protected void StartAds()
    {
        KBXAds.PreInitializeMediation();
        KBXAds.Init(MediationMode.Mediation);
        Host.RunFor(2);
        Assert.True(Ads.IsReady);
    }

    /// <summary>Seconds of real time on both clocks (the engine's and the facade's wall clock).</summary>
    protected void Wait(double seconds)
    {
        NowMs += (long)(seconds * 1000);
        Host.RunFor(seconds);
    }
}
