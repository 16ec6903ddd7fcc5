using Xunit;

namespace Tessera.Desktop.Tests;

[Collection("display")]
public sealed class LevelWindowTests(DisplayFixture display)
{
    // Window start-up, the level's automatic start and its slide-in.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2.5);

    [WindowFact("xdotool")]
    public void The_tutorial_level_is_won_by_clicking_its_tiles()
    {
        var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
        Assert.Equal(12, clicks.Count);

        using var game = new GameWindow(display.Display);
        Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", TimeSpan.FromSeconds(20)), game.Output);
        Thread.Sleep(SettleTime);
        foreach (var (x, y) in clicks)
        {
            game.Click(x, y);
            Thread.Sleep(450);
        }

        Assert.True(game.WaitForOutput("Level 1 won.", TimeSpan.FromSeconds(10)), game.Output);
        Assert.DoesNotContain("failed.", game.Output);
    }

    [WindowFact("xdotool", "import", "convert")]
    public void A_mid_level_board_shows_tiles_in_the_holder()
    {
        var (clicks, slots) = LevelReplica.Plan(progress: 1, max: 4);

        // A fixed seed deals the same icons every run: the slot's brightness then never hangs on a dark icon.
        using var game = new GameWindow(display.Display, "--set", "Progress=1", "--seed", "1");
        Assert.True(game.WaitForOutput("Level 2 started (layout 300, seed ", TimeSpan.FromSeconds(20)), game.Output);
        Thread.Sleep(SettleTime);
        foreach (var (x, y) in clicks)
        {
            game.Click(x, y);
            Thread.Sleep(350);
        }
        Thread.Sleep(1200);

        // Kept beside the test binaries for a look; docs/level-midgame.png is one such capture.
        var path = Path.Combine(AppContext.BaseDirectory, "level-midgame.png");
        game.Screenshot(path);
        // Tiles stand in the first slots (bright faces); the last slot is still the empty frame.
        var first = GameWindow.Brightness(path, slots[0].X, slots[0].Y);
        var last = GameWindow.Brightness(path, slots[^1].X, slots[^1].Y);
        Assert.True(first > 0.5 && last < 0.4 && first - last > 0.3, $"slot brightness {first:F2} vs {last:F2}");
        Assert.DoesNotContain("failed.", game.Output);
    }
}
