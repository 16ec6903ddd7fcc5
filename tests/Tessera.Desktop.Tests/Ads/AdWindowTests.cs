using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>Advertisements in the real window: banner, interstitial between levels, rewarded refill and revive.</summary>
[Collection("display")]
public sealed class AdWindowTests(DisplayFixture display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    // 450 × 975 window: canvas units × 0.4 = pixels, y from the top; the close button sits top right.
    private const int CloseX = 402, CloseY = 60;

    private sealed class Deleting(string path) : IDisposable
    {
        public void Dispose() => File.Delete(path);
    }

    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, name);

    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var p = Png.Read(png);
        return p[x, y];
    }

    [WindowFact("xdotool", "import")]
    public void The_banner_shows_at_the_bottom_with_the_board_and_booster_bar_above_it()
    {
        using var game = new AdWindow(display.Display, "banner,interstitial,rewarded");
        Assert.True(game.WaitForOutput("Level 1 started", Patience), game.Output);
        Thread.Sleep(4000);
        var path = Shot("banner.png");
        game.Screenshot(path);
        var png = Png.Read(path);
        // The gems banner's purple across the bottom strip, its green button at the right.
        var (r, g, b) = png[225, 950];
        Assert.True(b > 100 && r > 50 && g < 80, $"banner body ({r},{g},{b})");
        (r, g, b) = png[360, 946];
        Assert.True(g > 150 && r < 150, $"banner button ({r},{g},{b})");
        // The hint button stands whole above the strip.
        (r, g, b) = png[70, 875];
        Assert.True(r > 150 && g < 110 && b < 110, $"hint button ({r},{g},{b})");
        Assert.DoesNotContain("Exception", game.Output);
    }

    [WindowFact("xdotool", "import")]
    public void After_the_next_level_button_an_interstitial_shows_once_30_seconds_have_passed_and_its_close_button_ends_it()
    {
        var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
        // Every request of the game reaches the SDK's pacing (the shipped settings let only every third through).
        var remote = Path.Combine(Path.GetTempPath(), "tessera-ads-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(remote, """{"FirstInterLevel":"1","InterLevelInterval":"1"}""");
        using var cleanup = new Deleting(remote);
        using var game = new AdWindow(display.Display, "interstitial,rewarded", "--remote-config", remote);
        Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", Patience), game.Output);
        Thread.Sleep(2500);
        foreach (var (x, y) in clicks)
        {
            game.Click(x, y);
            Thread.Sleep(450);
        }
        Assert.True(game.WaitForOutput("Level 1 won.", TimeSpan.FromSeconds(10)), game.Output);
        // The win screen's animations, and the pacing's 30 s from start-up (the game clock may lag the wall clock on a busy machine).
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(5, 40 - game.Elapsed)));
        game.Click(225, 736);
        Assert.True(game.WaitForOutput("Test ad shown: Interstitial", Patience), game.Output);
        Assert.Contains("Level 2 started", game.Output);
        Thread.Sleep(1000);
        var path = Shot("ad-interstitial.png");
        game.Screenshot(path);
        // Before 3 s the close button is not there: a click on its place does nothing.
        game.Click(CloseX, CloseY);
        Thread.Sleep(500);
        Assert.DoesNotContain("Test ad closed.", game.Output);
        Thread.Sleep(2500);
        game.Click(CloseX, CloseY);
        Assert.True(game.WaitForOutput("Test ad closed.", TimeSpan.FromSeconds(10)), game.Output);
        var (r, g, b) = Pixel(path, 130, 750);
        Assert.True(g > 150 && r < 150, $"install button ({r},{g},{b})");
    }

    [WindowFact("xdotool", "import")]
    public void A_rewarded_video_pays_for_a_revive_that_puts_the_holder_tiles_back()
    {
        // A holder of three: three loose tiles lose the level.
        var (clicks, _) = LevelReplica.Plan(progress: 1, max: 6);
        using var game = new AdWindow(display.Display, "interstitial,rewarded", "--set", "Progress=1", "--set", "StackSize=3");
        Assert.True(game.WaitForOutput("Level 2 started (layout 300, seed ", Patience), game.Output);
        Thread.Sleep(2500);
        foreach (var (x, y) in clicks)
        {
            if (game.Output.Contains("Level 2 failed.")) break;
            game.Click(x, y);
            Thread.Sleep(450);
        }
        Assert.True(game.WaitForOutput("Level 2 failed.", TimeSpan.FromSeconds(5)), "the level was not lost\n" + game.Output);
        Thread.Sleep(4500);
        game.Click(225, 600);
        Assert.True(game.WaitForOutput("Test ad shown: Rewarded", Patience), game.Output);
        Thread.Sleep(2000);
        var path = Shot("ad-rewarded.png");
        game.Screenshot(path);
        Assert.True(game.WaitForOutput("Test ad: reward earned.", TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.WaitForOutput("Revived: 0 tiles in the holder", TimeSpan.FromSeconds(5)), game.Output);
        game.Click(CloseX, CloseY);
        Assert.True(game.WaitForOutput("Test ad closed.", TimeSpan.FromSeconds(10)), game.Output);
        // The close button is there from the start of a video (closing early forfeits the reward).
        var (r, g, b) = Pixel(path, CloseX - 25, CloseY);
        Assert.True(r > 220 && g > 220 && b > 220, $"close button ({r},{g},{b})");
    }

    [WindowFact("xdotool", "import")]
    public void An_empty_hint_count_is_refilled_by_a_rewarded_video()
    {
        using var game = new AdWindow(display.Display, "interstitial,rewarded", "--set", "CurrentHintCount=0", "--set", "Progress=1");
        Assert.True(game.WaitForOutput("Level 2 started", Patience), game.Output);
        Thread.Sleep(3000);
        // The hint button with its refill picture, bottom left.
        game.Click(100, 940);
        Assert.True(game.WaitForOutput("Test ad shown: Rewarded", Patience), game.Output);
        Assert.True(game.WaitForOutput("Test ad: reward earned.", TimeSpan.FromSeconds(10)), game.Output);
        game.Click(CloseX, CloseY);
        Assert.True(game.WaitForOutput("Test ad closed.", TimeSpan.FromSeconds(10)), game.Output);
        Thread.Sleep(800);
        var path = Shot("hint-refilled.png");
        game.Screenshot(path);
        // The count badge is back on the hint button.
        var (r, g, b) = Pixel(path, 120, 888);
        Assert.True(r > 190 && g < 100, $"count badge ({r},{g},{b})");
    }
}
