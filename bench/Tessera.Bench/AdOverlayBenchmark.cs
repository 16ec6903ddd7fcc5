/*
 * Times one engine step at a time while an advertisement stays open. For each Format value, Setup
 * resets the engine's static state, installs a test ad network with fixed creatives, builds the
 * scene and steps the host until the advertisement is up. Frame then steps that same host, so each
 * measured frame carries on from the state the previous one left.
 */
using BenchmarkDotNet.Attributes;
using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Screens.Ads;
using Tessera.Game.Startup;
using Tessera.Game.Scenes;
using Tessera.Platform.Ads;

namespace Tessera.Bench;

/// <summary>
/// One headless frame of the game scene while a full-screen advertisement covers it: the level under the
/// advertisement (game time stopped), the overlay updating its countdown, the banner strip and the camera fit.
/// </summary>
[MemoryDiagnoser]
public class AdOverlayBenchmark
{
    private EngineHost _host = null!;

    [Params(AdFormat.Interstitial, AdFormat.Rewarded)]
    public AdFormat Format { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        Device.Dpi = 183;
        var creatives = new AdCreative[]
        {
            new() { Id = "b", Format = "banner", Headline = "Banner", Picture = "ad_banner_gems", Revenue = 0.001, Network = "Lumen", ClickUrl = "https://example.com/b" },
            new() { Id = "i", Format = "interstitial", Headline = "Inter", Picture = "ad_pic_gems", Revenue = 0.01, Network = "Lumen", ClickUrl = "https://example.com/i" },
            // Long enough that the video plays through every measured frame.
            new() { Id = "r", Format = "rewarded", Headline = "Video", Picture = "ad_pic_pond", Revenue = 0.02, Network = "Lumen", ClickUrl = "https://example.com/r", Duration = 15 },
        };
        // With a fill rate of 1 and delays of 0.1 s, ads load early in the warm-up. At 1/60 s a
        // step, 1e9 s is 6e10 steps, so no banner refresh falls due while measuring.
        AdMediation.Current = new TestAdNetwork(new TestAdNetworkOptions
        {
            ReadyDelaySeconds = 0.1, LoadSeconds = 0.1, FillRate = 1, Seed = 1, RewardedMaxSeconds = 1e9, RewardedMinSeconds = 1e9,
            BannerRefreshSeconds = 1e9,
        }, new FixedCreativeSource(creatives));
        GameScene.Build(autoStart: true);
        // Subscribed before Start so that a request raised during startup is not missed.
        KBXAds.AdsRequested += () => KBXAds.ShowBanner(null);
        AdsStartup.Start();
        // 120 steps are 2 s of game time, against 0.1 s to get ready and 0.1 s to load.
        for (var i = 0; i < 120; i++) _host.Step(1f / 60f);
        if (Format == AdFormat.Interstitial) KBXAds.ShowInterstitial(null, ignoreConditions: true);
        else KBXAds.ShowRewardedVideo(null, "Hint");
        for (var i = 0; i < 60; i++) _host.Step(1f / 60f);
        // A missing overlay fails here too, since null is not true; otherwise the benchmark would
        // time an uncovered scene.
        if (AdOverlay.Current?.IsShowingFullScreen != true) throw new InvalidOperationException("No advertisement on screen.");
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetStatics();
}
