/*
 * Plays the game scene with a scripted ad network and checks what advertising does to time, sound,
 * input, rewards and screen layout. The constructor installs the network before anything starts;
 * StartWithAds then starts the game, the advertising start-up and the mediation, in that order,
 * and runs the clock until ads are ready. Tests request an ad through KBXAds, AdsManager or a
 * button in the scene, and read the outcome from AdOverlay.Current, the scene or the network
 * object. The VIP test does its own start, because there the network must never be started.
 */
using System.Numerics;
using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Settings;
using Tessera.Game.Screens.Ads;
using Tessera.Game.Startup;
using Tessera.Game.Progression;
using Tessera.Game.Screens;
using Tessera.Platform.Ads;
using Xunit;

namespace Tessera.Game.Tests.Ads;

/// <summary>The game scene with advertising started over a scripted test network, on the manual clock.</summary>
public sealed class AdsInGameTests : FlowFixture
{
    /// <summary>
    /// Kept so that tests can ask the network itself whether it was started (StartOptions) or is
    /// presenting an ad (Presentation).
    /// </summary>
    private readonly TestAdNetwork _network;

    /// <summary>
    /// The ready delay and the load time add up to 1 s, which the 2 s run in StartWithAds covers.
    /// </summary>
    public AdsInGameTests()
    {
        _network = new TestAdNetwork(new TestAdNetworkOptions { ReadyDelaySeconds = 0.5, LoadSeconds = 0.5, FillRate = 1, Seed = 1 },
            new FixedCreativeSource(
            [
                new() { Id = "b", Format = "banner", Headline = "Banner", Picture = "ad_banner_gems", Revenue = 0.001, Network = "Lumen", ClickUrl = "https://example.com/b" },
                new() { Id = "i", Format = "interstitial", Headline = "Inter", Picture = "ad_pic_gems", Revenue = 0.01, Network = "Lumen", ClickUrl = "https://example.com/i" },
                new() { Id = "r", Format = "rewarded", Headline = "Video", Picture = "ad_pic_pond", Revenue = 0.02, Network = "Lumen", ClickUrl = "https://example.com/r", Duration = 6 },
            ]));
        AdMediation.Current = _network;
        Device.Dpi = 183;
    }

    private void StartWithAds(bool banner = false)
    {
        StartGame();
        // Subscribed before Init, so the request event cannot pass before the handler is there.
        if (banner) KBXAds.AdsRequested += () => KBXAds.ShowBanner(_ => { });
        AdsStartup.Start();
        KBXAds.PreInitializeMediation();
        KBXAds.Init(MediationMode.Mediation);
        Host.RunFor(2);
        Assert.True(KBXAds.Instance!.IsReady);
    }

    /// <summary>
    /// Goes through a screen tap at the centre of the rectangle, so whatever lies on top of the
    /// button gets the tap, as it would for a player.
    /// </summary>
    private void Click(LayoutRect rect)
    {
        var at = UiBuild.ScreenCenter(rect);
        Tap(at);
    }

    [Fact]
    public void While_an_interstitial_shows_game_time_stands_still_and_taps_reach_only_the_ad()
    {
        StartWithAds();
        // ignoreConditions lets the ad show at once; the pacing has its own test below.
        KBXAds.ShowInterstitial(null, ignoreConditions: true);
        Host.Step(Frame);
        var overlay = AdOverlay.Current!;
        Assert.True(overlay.IsShowingFullScreen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioSystem.MasterVolume);
        var gameTime = Time.GameTime;
        // The same tile is tapped under the ad and taken after it closes, which shows that the ad,
        // and not the tile's own state, blocked the first tap.
        var tile = FreeTiles.First();
        Tap(tile);
        Assert.True(tile.IsInBoard);
        Assert.False(overlay.CloseButton!.SceneObject.ActiveSelf);
        // The close button is hidden at first and has to be showing after 3.1 s; the clock runs on
        // meanwhile while GameTime stays frozen.
        Host.RunFor(3.1);
        Assert.Equal(gameTime, Time.GameTime);
        Click(overlay.CloseButton.Rect());
        Host.Step(Frame);
        Assert.False(overlay.IsShowingFullScreen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioSystem.MasterVolume);
        Take(tile);
    }

    [Fact]
    public void An_empty_hint_count_is_refilled_by_a_rewarded_video_with_a_countdown()
    {
        // With no hints left, the hint button leads to the rewarded video instead of spending a
        // hint.
        BoosterVariables.CurrentHintCount = 0;
        BoosterVariables.RewardedHintReward = 2;
        StartWithAds();
        Host.RunFor(1);
        Click(Scene.Ui!.HintButton.Rect());
        var overlay = AdOverlay.Current!;
        Host.Step(Frame);
        Assert.True(overlay.IsShowingFullScreen);
        Assert.Equal("Reward in 6 s", overlay.Countdown!.Text);
        Host.RunFor(3);
        Assert.Equal("Reward in 3 s", overlay.Countdown.Text);
        Assert.Equal(0, BoosterVariables.CurrentHintCount);
        // In total 6.1 s have passed, just over the creative's Duration of 6.
        Host.RunFor(3.1);
        Assert.Equal("Reward earned!", overlay.Countdown.Text);
        Assert.Equal(2, BoosterVariables.CurrentHintCount);
        Assert.Equal("Hint", KBXAds.Instance!.LastRewardedPlace);
        Click(overlay.CloseButton!.Rect());
        Host.Step(Frame);
        Assert.False(overlay.IsShowingFullScreen);
        // The reward came when the countdown ended, and closing the ad must not add it a second
        // time.
        Assert.Equal(2, BoosterVariables.CurrentHintCount);
    }

    /// <summary>
    /// The expected world height of the strip's top is position - size * (1 - 2 * strip / height):
    /// a strip of 0 gives the bottom edge of the view, and one of half the screen gives the
    /// camera's centre.
    /// </summary>
    [Fact]
    public void The_banner_keeps_the_screens_and_the_board_above_its_strip()
    {
        StartWithAds(banner: true);
        Host.RunFor(1);
        var strip = Canvas.ScreenInsetBottom;
        Assert.True(strip > 55, $"inset {strip}");
        Assert.True(AdOverlay.Current!.IsShowingBanner);
        Span<Vector2> corners = stackalloc Vector2[4];
        AdOverlay.Current.BannerRect!.GetScreenCorners(corners);
        Assert.Equal(0f, corners[0].Y, 1);
        Assert.InRange(corners[2].X - corners[0].X, 360, 370);
        Scene.Ui!.HintButton.Rect().GetScreenCorners(corners);
        Assert.True(corners[0].Y >= strip, $"hint button bottom {corners[0].Y} under the strip {strip}");
        // The camera's view ends at the strip's top, and the holder stands above it.
        Assert.Equal(Scene.Camera.ScreenToWorldPoint(new Vector2(0, strip)).Y,
            Scene.Camera.Transform.Position.Y - Scene.Camera.OrthographicSize * (1 - 2 * strip / Device.ScreenHeight), 2);
        Assert.True(Scene.Camera.WorldToScreenPoint(Scene.Holder.Transform.Position).Y > strip + 20);
        Assert.All(FreeTiles, t => Assert.True(ScreenOf(t).Y > strip));
    }

    [Fact]
    public void The_restart_and_next_level_requests_reach_the_pacing()
    {
        StartWithAds();
        // Asked for soon after the start, the request is counted but shows nothing; the same
        // request 30 s later presents an ad.
        AdsManager.ShowInter();
        Assert.Null(_network.Presentation);
        Host.RunFor(30);
        AdsManager.ShowInter();
        Assert.NotNull(_network.Presentation);
        Assert.Equal(2, AdsManager.InterRequestCount);
    }

    [Fact]
    public void A_vip_user_sees_no_advertisement()
    {
        // Stored before StartGame, so the game already finds the VIP mark when it starts.
        PreferenceStore.SetInt(KBX.Core.StorageKeys.VIPUser, 1);
        StartGame();
        AdsStartup.Start();
        // The start-up chain's advertising step, as it runs at the end of the chain.
        KBX.Core.KBX.Instance!.InitAds(0);
        Host.RunFor(3);
        Assert.Null(_network.StartOptions);
        Assert.False(KBXAds.Instance!.IsReady);
        // Starts as null because Assert.False also fails on null, so the check proves that the
        // callback ran, and did so before ShowRewardedVideo returned.
        bool? result = null;
        KBXAds.ShowRewardedVideo(r => result = r, "Hint");
        Assert.False(result);
    }
}

/// <summary>
/// Shortens the lookup of a component's LayoutRect for the tests above; the component's object must
/// have one, as the result is not checked for null.
/// </summary>
internal static class RectOf
{
    public static LayoutRect Rect(this SceneComponent c) => c.SceneObject.GetComponent<LayoutRect>()!;
}
