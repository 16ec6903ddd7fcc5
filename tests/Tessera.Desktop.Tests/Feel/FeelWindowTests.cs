using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Plays a level headless with the window's seed, so the deal is the window's own, and plans taps that fill the
/// holder without ever completing a group: the holder then holds exactly as many loose tiles as taps.
/// </summary>
public static class LooseTilesPlan
{
    public const int Width = LevelReplica.Width, Height = LevelReplica.Height;

    /// <summary>Window pixels (origin top-left) of <paramref name="count"/> taps, and the window pixel of a free tile left.</summary>
    public static (List<(int X, int Y)> Clicks, (int X, int Y, string Tile) Free) Plan(int progress, int seed, int count)
    {
        // The engine's state is static and window-test classes run in parallel: one planner at a time.
        lock (LevelReplica.EngineGate) return PlanAlone(progress, seed, count);
    }

    private static (List<(int X, int Y)> Clicks, (int X, int Y, string Tile) Free) PlanAlone(int progress, int seed, int count)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        try
        {
            var host = new EngineHost();
            Device.ScreenWidth = Width;
            Device.ScreenHeight = Height;
            PlayerProgress.Progress = progress;
            LevelSeed.Pending = seed;
            var scene = GameScene.Build(autoStart: true);
            host.Step(1f / 60f);
            host.RunFor(2.0);

            var clicks = new List<(int, int)>();
            var inHolder = new Dictionary<int, int>();
            while (clicks.Count < count)
            {
                var tc = FreeTiles(scene).FirstOrDefault(t => inHolder.GetValueOrDefault(t.TileType) < 2)
                    ?? throw new InvalidOperationException("The level offers no tile that keeps the holder loose.");
                var at = ScreenOf(scene, tc);
                host.Input.QueuePress(at);
                host.Step(1f / 60f);
                host.Input.QueueRelease(at);
                host.Step(1f / 60f);
                if (!tc.IsInStack) throw new InvalidOperationException($"The plan's tap at {at} did not take its tile.");
                inHolder[tc.TileType] = inHolder.GetValueOrDefault(tc.TileType) + 1;
                clicks.Add(((int)at.X, Height - (int)at.Y));
                host.RunFor(0.6);
            }
            var free = FreeTiles(scene).First();
            var f = ScreenOf(scene, free);
            return (clicks, ((int)f.X, Height - (int)f.Y, $"layer={free.LayerId} col={free.ColumnId} row={free.RowId}"));
        }
        finally
        {
            EngineHost.ResetStatics();
        }
    }

    private static IEnumerable<TileController> FreeTiles(GameSceneObjects scene) =>
        scene.Board.board!.GetAllTilesInList().Select(t => (TileController)t.tileController!).Where(t => t.IsInBoard && t.IsActive);

    private static Vector2 ScreenOf(GameSceneObjects scene, TileController tc)
    {
        var p = scene.Camera.WorldToScreenPoint(tc.boxCollider.Transform.Position);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }
}

public sealed class FeelWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    // The middle of the holder in the 450 × 975 window.
    private static readonly (int X, int Y) Holder = (225, 810);

    [WindowFact("xdotool", "import")]
    public void The_free_tile_under_the_mouse_lifts()
    {
        using var game = new GameWindow(display.Display, "--set", "Progress=4", "--seed", "7");
        var (_, free) = LooseTilesPlan.Plan(progress: 4, seed: 7, count: 0);
        Assert.True(game.WaitForOutput("Level 5 started (layout 303, seed 7)", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForOutput("screen opened PlayScreen", Patience), game.Output);
        Assert.True(game.WaitForBoard(Patience), game.Output);
        // The board slides in after the screen opens; the mouse is moved again until the tile answers.
        Assert.True(game.MoveMouseUntil(free.X, free.Y, "tile hovered " + free.Tile, Patience),
            $"no hover reported for {free.Tile} at ({free.X}, {free.Y})\n{game.Output}");
        // The picture is for a look only: taken once the lift has eased in and the holder has faded in.
        game.CaptureWhenStill(Path.Combine(AppContext.BaseDirectory, "hover.png"), 60, TimeSpan.FromSeconds(10), (free.X, free.Y), Holder);

        Assert.True(game.MoveMouseUntil(4, 4, "tile hovered none", Patience), game.Output);
    }
}

/// <summary>The holder's warnings, in a class of its own so that it runs beside the hover test.</summary>
public sealed class HolderWarningWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowFact("xdotool", "import")]
    public void The_holder_warns_at_six_of_seven()
    {
        using var game = new GameWindow(display.Display, "--set", "Progress=2", "--seed", "3");
        var (clicks, _) = LooseTilesPlan.Plan(progress: 2, seed: 3, count: 6);
        Assert.True(game.WaitForOutput("Level 3 started (layout 301, seed 3)", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForBoard(Patience), game.Output);
        for (var i = 0; i < clicks.Count; i++)
        {
            Assert.True(game.ClickTile(clicks[i].X, clicks[i].Y, Patience), $"tap {i + 1} was not taken\n{game.Output}");
            Assert.True(game.WaitForLanded(i + 1, Patience), game.Output);
            if (i == 4) Assert.True(game.WaitForOutput("holder warning Amber", Patience), "no amber warning at 5 of 7\n" + game.Output);
        }
        Assert.True(game.WaitForOutput("holder warning Red", Patience), "no red warning at 6 of 7\n" + game.Output);
        Assert.DoesNotContain("failed.", game.Output);
        game.Click(4, 4);   // the mouse off the board, so no tile shows its hover in the picture
        // For a look only: taken once the last tapped place has come to rest (its hover let go).
        game.CaptureWhenStill(Path.Combine(AppContext.BaseDirectory, "holder-warning.png"), 60, TimeSpan.FromSeconds(5), clicks[^1]);
    }
}
