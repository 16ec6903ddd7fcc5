using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Advertisements in the real window: banner, interstitial between levels, rewarded refill and revive. One class
/// each, so that they run at the same time, each on its own display; every wait is on the game's output or on
/// what the window shows.
/// </summary>
internal static class AdPlaces
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    // 450 × 975 window: canvas units × 0.4 = pixels, y from the top; the close button sits top right.
    public const int CloseX = 402, CloseY = 60;
    /// <summary>The test network has a rewarded video ready to show.</summary>
    public const string RewardedLoaded = "Test ad loaded: Rewarded";

    public static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, name);

    /// <summary>
    /// Takes the planned tiles, each click confirmed by the game before the next; with <paramref name="stopAt"/>,
    /// until that line appears (a lost level takes no more tiles).
    /// </summary>
    public static void TakeTiles(GameWindow game, IEnumerable<(int X, int Y)> clicks, string? stopAt = null)
    {
        foreach (var (x, y) in clicks)
        {
            if (stopAt is not null && game.Output.Contains(stopAt)) return;
            var taken = game.CountOf("tile taken ");
            var deadline = DateTime.UtcNow + Patience;
            while (game.CountOf("tile taken ") == taken)
            {
                if (stopAt is not null && game.Output.Contains(stopAt)) return;
                Assert.True(DateTime.UtcNow < deadline, $"the tile at ({x}, {y}) was not taken\n{game.Output}");
                game.Click(x, y);
                var retryAt = DateTime.UtcNow + GameWindow.TileRetry;
                while (DateTime.UtcNow < retryAt && game.CountOf("tile taken ") == taken && !(stopAt is not null && game.Output.Contains(stopAt)))
                    Thread.Sleep(50);
            }
        }
    }
}

public sealed class AdBannerWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void The_banner_shows_at_the_bottom_with_the_board_and_booster_bar_above_it()
    {
        using var game = new GameWindow(display.Display, offline: false, AdWindow.Environment("banner,interstitial,rewarded"));
        Assert.True(game.WaitForOutput("Level 1 started", AdPlaces.Patience), game.Output);
        // The gems banner's purple across the bottom strip, its green button at the right, the hint button whole above.
        static bool Body((byte R, byte G, byte B) c) => c.B > 100 && c.R > 50 && c.G < 80;
        static bool Button((byte R, byte G, byte B) c) => c.G > 150 && c.R < 150;
        static bool Hint((byte R, byte G, byte B) c) => c.R > 150 && c.G < 110 && c.B < 110;
        var png = game.CaptureUntil(AdPlaces.Shot("banner.png"), p => Body(p[225, 950]) && Button(p[360, 946]) && Hint(p[70, 875]), AdPlaces.Patience);
        Assert.True(Body(png[225, 950]), $"banner body {png[225, 950]}");
        Assert.True(Button(png[360, 946]), $"banner button {png[360, 946]}");
        Assert.True(Hint(png[70, 875]), $"hint button {png[70, 875]}");
        Assert.DoesNotContain("Exception", game.Output);
    }
}

public sealed class AdInterstitialWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private const int IntervalSeconds = 5;

    [WindowFact("xdotool", "import")]
    public void After_the_next_level_button_an_interstitial_shows_once_the_pacing_interval_has_passed_and_its_close_button_ends_it()
    {
        // Every request of the game reaches the SDK's pacing (the shipped settings let only every third through),
        // whose interval since start-up is shortened from 30 seconds.
        var remote = Path.Combine(Path.GetTempPath(), "tessera-ads-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(remote, $$"""{"FirstInterLevel":"1","InterLevelInterval":"1","kbx_interstitial_interval_seconds":"{{IntervalSeconds}}"}""");
        try
        {
            using var game = new GameWindow(display.Display, offline: false, AdWindow.Environment("interstitial,rewarded"), "--remote-config", remote);
            var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
            Assert.True(game.WaitForOutput("Level 1 started (layout 1000", AdPlaces.Patience), game.Output);
            // The plan was made with the tutorial leading: a tap before it starts makes it mark other tiles.
            Assert.True(game.WaitForOutput("Tut Activated", AdPlaces.Patience), game.Output);
            foreach (var (x, y) in clicks)
                Assert.True(game.ClickTile(x, y, AdPlaces.Patience), $"the tile at ({x}, {y}) was not taken\n{game.Output}");
            Assert.True(game.WaitForOutput("Level 1 won.", AdPlaces.Patience), game.Output);
            // The pacing counts real time from the game's start, which is never ahead of the time since the process began.
            while (game.Elapsed < IntervalSeconds + 0.5) Thread.Sleep(100);
            // A press on an empty spot of the win screen brings its buttons in at once (they also come by themselves
            // after a few seconds); then the next button, pressed until the next level starts.
            var ready = DateTime.UtcNow + AdPlaces.Patience;
            while (!game.Output.Contains("Next level button ready.", StringComparison.Ordinal) && DateTime.UtcNow < ready)
            {
                game.Click(60, 430);
                game.WaitForOutput("Next level button ready.", TimeSpan.FromSeconds(1));
            }
            Assert.True(game.Output.Contains("Next level button ready.", StringComparison.Ordinal), game.Output);
            Assert.True(game.ClickUntil(225, 736, "Level 2 started", AdPlaces.Patience), game.Output);
            Assert.True(game.WaitForOutput("Test ad shown: Interstitial", AdPlaces.Patience), game.Output);

            // A click on the close button's place before it is there does nothing.
            game.Click(AdPlaces.CloseX, AdPlaces.CloseY);
            var shot = game.CaptureUntil(AdPlaces.Shot("ad-interstitial.png"), p => p[130, 750] is { G: > 150, R: < 150 }, AdPlaces.Patience);
            Assert.True(game.WaitForOutput("Test ad: close button shown.", AdPlaces.Patience), game.Output);
            var output = game.Output;
            var closed = output.IndexOf("Test ad closed.", StringComparison.Ordinal);
            Assert.True(closed < 0 || closed > output.IndexOf("Test ad: close button shown.", StringComparison.Ordinal),
                "the interstitial closed before its close button was there\n" + output);
            if (closed < 0) Assert.True(game.ClickUntil(AdPlaces.CloseX, AdPlaces.CloseY, "Test ad closed.", AdPlaces.Patience), game.Output);
            var (r, g, _) = shot[130, 750];
            Assert.True(g > 150 && r < 150, $"install button {shot[130, 750]}");
        }
        finally
        {
            File.Delete(remote);
        }
    }
}

public sealed class AdReviveWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void A_rewarded_video_pays_for_a_revive_that_puts_the_holder_tiles_back()
    {
        // A holder of three and a fixed deal: the same three loose tiles lose the level every run.
        using var game = new GameWindow(display.Display, offline: false, AdWindow.Environment("interstitial,rewarded"),
            "--set", "Progress=1", "--set", "StackSize=3", "--seed", "1");
        var (clicks, _) = LevelReplica.Plan(progress: 1, max: 6);
        Assert.True(game.WaitForOutput("Level 2 started (layout 300", AdPlaces.Patience), game.Output);
        Assert.True(game.WaitForBoard(AdPlaces.Patience), game.Output);
        AdPlaces.TakeTiles(game, clicks, stopAt: "Level 2 failed.");
        Assert.True(game.WaitForOutput("Level 2 failed.", AdPlaces.Patience), "the level was not lost\n" + game.Output);
        // A revive asked for before a video has loaded is refused, and the next ask waits out a cool-down.
        Assert.True(game.WaitForOutput(AdPlaces.RewardedLoaded, AdPlaces.Patience), game.Output);
        // The fail screen's revive button, pressed until the video starts (the screen animates in). A press that
        // comes late lands on the video's headline (below its picture), which takes no press.
        Assert.True(game.ClickUntil(225, 600, "Test ad shown: Rewarded", AdPlaces.Patience, TimeSpan.FromSeconds(1)), game.Output);
        // The close button is there from the start of a video (closing early forfeits the reward).
        static bool White((byte R, byte G, byte B) c) => c.R > 220 && c.G > 220 && c.B > 220;
        var shot = game.CaptureUntil(AdPlaces.Shot("ad-rewarded.png"), p => White(p[AdPlaces.CloseX - 25, AdPlaces.CloseY]), AdPlaces.Patience);
        Assert.True(White(shot[AdPlaces.CloseX - 25, AdPlaces.CloseY]), $"close button {shot[AdPlaces.CloseX - 25, AdPlaces.CloseY]}");
        Assert.True(game.WaitForOutput("Test ad: reward earned.", AdPlaces.Patience), game.Output);
        Assert.True(game.WaitForOutput("Revived: 0 tiles in the holder", AdPlaces.Patience), game.Output);
        Assert.True(game.ClickUntil(AdPlaces.CloseX, AdPlaces.CloseY, "Test ad closed.", AdPlaces.Patience), game.Output);
    }
}

public sealed class AdHintRefillWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void An_empty_hint_count_is_refilled_by_a_rewarded_video()
    {
        using var game = new GameWindow(display.Display, offline: false, AdWindow.Environment("interstitial,rewarded"),
            "--set", "CurrentHintCount=0", "--set", "Progress=1");
        Assert.True(game.WaitForOutput("Level 2 started", AdPlaces.Patience), game.Output);
        // A refill asked for before a video has loaded is refused, and the next ask waits out a cool-down.
        Assert.True(game.WaitForOutput(AdPlaces.RewardedLoaded, AdPlaces.Patience), game.Output);
        // The hint button with its refill picture, bottom left, pressed until the video starts (a press that comes
        // late lands on the video's network line, which takes no press).
        Assert.True(game.ClickUntil(100, 940, "Test ad shown: Rewarded", AdPlaces.Patience, TimeSpan.FromSeconds(1)), game.Output);
        Assert.True(game.WaitForOutput("Test ad: reward earned.", AdPlaces.Patience), game.Output);
        Assert.True(game.ClickUntil(AdPlaces.CloseX, AdPlaces.CloseY, "Test ad closed.", AdPlaces.Patience), game.Output);
        // The count badge is back on the hint button.
        static bool Badge((byte R, byte G, byte B) c) => c.R > 190 && c.G < 100;
        var png = game.CaptureUntil(AdPlaces.Shot("hint-refilled.png"), p => Badge(p[120, 888]), AdPlaces.Patience);
        Assert.True(Badge(png[120, 888]), $"count badge {png[120, 888]}");
    }
}
