using Xunit;

namespace Tessera.Desktop.Tests;

public sealed class LevelWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    // Patience for each tile: waits end on the game's own report, so a slow machine only makes them longer.
    private static readonly TimeSpan TilePatience = TimeSpan.FromSeconds(30);

    [WindowFact("xdotool")]
    public void The_tutorial_level_is_won_by_clicking_its_tiles()
    {
        // The one level test that waits for the lobby's start button to pop in, as a player does.
        using var game = GameWindow.WithLobbyEntrance(display.Display);
        // Planned while the game starts (every window test plans after its game has begun).
        var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
        Assert.Equal(12, clicks.Count);
        Assert.True(game.WaitForOutput("Lobby start button shown.", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", TimeSpan.FromSeconds(60)), game.Output);
        // The plan was made with the tutorial leading: a tap before it starts makes it mark other tiles.
        Assert.True(game.WaitForOutput("Tut Activated", TimeSpan.FromSeconds(60)), game.Output);
        foreach (var (x, y) in clicks)
            Assert.True(game.ClickTile(x, y, TilePatience), $"the tile at ({x}, {y}) was not taken\n{game.Output}");

        Assert.True(game.WaitForOutput("Level 1 won.", TimeSpan.FromSeconds(30)), game.Output);
        Assert.DoesNotContain("failed.", game.Output);
    }
}

/// <summary>A board part-played by clicks, in a class of its own so that it runs beside the tutorial's win.</summary>
public sealed class LevelMidgameWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private static readonly TimeSpan TilePatience = TimeSpan.FromSeconds(30);

    [WindowFact("xdotool", "import", "convert")]
    public void A_mid_level_board_shows_tiles_in_the_holder()
    {
        // A fixed seed deals the same icons every run: the slot's brightness then never hangs on a dark icon.
        using var game = new GameWindow(display.Display, "--set", "Progress=1", "--seed", "1");
        var (clicks, slots) = LevelReplica.Plan(progress: 1, max: 4);
        Assert.True(game.WaitForOutput("Level 2 started (layout 300, seed ", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForBoard(TilePatience), game.Output);
        foreach (var (x, y) in clicks)
            Assert.True(game.ClickTile(x, y, TilePatience), $"the tile at ({x}, {y}) was not taken\n{game.Output}");
        // Every flight has ended; then the holder settles (a group of three may merge and the rest close up), so the
        // picture is taken again until it shows the settled row, on the game's time however slow the machine.
        Assert.True(game.WaitForLanded(clicks.Count, TilePatience), game.Output);
        // Kept beside the test binaries for a look; docs/level-midgame.png is one such capture.
        var path = Path.Combine(AppContext.BaseDirectory, "level-midgame.png");
        double first = 0, last = 1;
        var deadline = DateTime.UtcNow + TilePatience;
        do
        {
            Thread.Sleep(300);
            game.Screenshot(path);
            // Tiles stand in the first slots (bright faces); the last slot is still the empty frame.
            first = GameWindow.Brightness(path, slots[0].X, slots[0].Y);
            last = GameWindow.Brightness(path, slots[^1].X, slots[^1].Y);
        } while (!(first > 0.5 && last < 0.4 && first - last > 0.3) && DateTime.UtcNow < deadline);
        Assert.True(first > 0.5 && last < 0.4 && first - last > 0.3, $"slot brightness {first:F2} vs {last:F2}");
        Assert.DoesNotContain("failed.", game.Output);
    }
}

/// <summary>The desktop keys in the real window.</summary>
public sealed class KeyboardWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowFact("xdotool")]
    public void Escape_opens_and_closes_the_settings_and_control_z_undoes_the_last_take()
    {
        using var game = new GameWindow(display.Display, "--set", "Progress=1", "--seed", "1");
        var (clicks, _) = LevelReplica.Plan(progress: 1, max: 1);
        Assert.True(game.WaitForOutput("Level 2 started (layout 300, seed ", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForBoard(Patience), game.Output);
        Assert.True(game.ClickTile(clicks[0].X, clicks[0].Y, Patience), game.Output);
        Assert.True(game.WaitForLanded(1, Patience), game.Output);

        Assert.True(game.PressKeyUntil("Escape", "screen opened SettingsScreen", Patience), "Esc did not open the settings\n" + game.Output);
        Assert.True(game.PressKeyUntil("Escape", "screen opened PlayScreen", Patience), "Esc did not close the settings\n" + game.Output);
        Assert.True(game.PressKeyUntil("ctrl+z", "tile undone ", Patience), "Ctrl+Z did not undo\n" + game.Output);
    }
}
