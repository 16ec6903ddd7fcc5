/*
 * Runs whole levels on the real game scene, from the first press to a win, a loss or the next
 * level. Most tests call StartGame, which subscribes the fixture's counters and lists, builds the
 * scene and waits for the layers to slide in; tiles are then taken by simulated taps and the
 * counters show which events fired. Other tests cover the press rules: how long a press may last,
 * where it may end, and what happens when a tile is covered, already held or pulled away. Board,
 * progress and dealer settings are static and must be set before StartGame.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class LevelFlowTests : FlowFixture
{
    [Fact]
    public void The_tutorial_level_is_played_from_the_first_tap_to_a_win()
    {
        StartGame();
        Assert.Equal(1000, CurrentBoard.boardLayoutId);
        Assert.Equal(1, Started);
        Assert.Equal(LevelState.InLevel, Scene.LevelManager.levelState);
        var total = CurrentBoard.TotalTileCount();

        var taps = 0;
        // The free tiles are queried again on each pass, because taking one can uncover others.
        while (FreeTiles.FirstOrDefault() is { } tc)
        {
            Take(tc);
            taps++;
            // Stops the loop with a failure if a tile is ever offered again after being taken.
            Assert.True(taps <= total);
        }
        Assert.Equal(total, taps);
        Assert.Equal(0, Won);  // the win is reported a second after the last merge

        Host.RunFor(1.5);
        Assert.Equal(total, Merged.Count);
        Assert.Equal(0, CurrentBoard.GetActiveTileCount());
        Assert.Equal(1, Won);
        Assert.Equal(0, Lost);
        Assert.Equal(LevelState.LevelWon, Scene.LevelManager.levelState);
        Assert.Equal(new[] { "-PlayScreen", "+WinScreen" }, Screens.TakeLast(2));
        // A win from a fresh start adds 5 to the rating; the losing test below ends at -5.
        Assert.Equal(5f, EloSystemVariables.CurrentElo);
        Assert.Empty(Scene.Holder.stackTiles);

        // After the win nothing can be taken.
        Host.RunFor(2);
        Assert.Equal(1, Won);
    }

    [Fact]
    public void An_overflowing_holder_loses_the_level_once_and_starts_the_fail_animation()
    {
        GameSettings.IsTest = true;
        GameSettings.testBoardId = 300;
        GameSettings.UniqueTileCount = 12;
        StartGame();

        // Take free tiles without ever completing a group until the holder overflows.
        var taps = 0;
        while (Scene.LevelManager.levelState == LevelState.InLevel)
        {
            // Skipping icons that already have two tiles in the holder means no group of three
            // forms. Seven tiles at two per icon need at least four different icons, and the 12
            // set above leave room for that.
            var pick = FreeTiles.First(t => Scene.Holder.GetCountOfType(t.TileType) < 2);
            Take(pick);
            taps++;
        }
        Assert.Equal(7, taps);
        Assert.Equal(1, Lost);
        Assert.Equal(new[] { "-PlayScreen", "+FailScreen" }, Screens.TakeLast(2));

        // A press after the loss holds nothing; a second overflow report changes nothing.
        var downs = Downs.Count;
        Tap(FreeTiles.First());
        Assert.Equal(downs, Downs.Count);
        // Inserting a tile directly repeats the overflow without a press, so the check does not
        // depend on input being blocked.
        Scene.Holder.InsertOneTile(Scene.Holder.stackTiles[0]);
        Assert.Equal(1, Lost);

        Host.RunFor(2.5);
        // Holder tiles redden after a second; the board's layers have slid out.
        Assert.All(Scene.Holder.stackTiles, t => Assert.Equal(t.FailedColor, t.tileVisualizer!.topSpriteRenderer.Color));
        // The absolute value accepts layers that left on either side.
        Assert.All(Scene.Board.nonEmptyLayers, l => Assert.Equal(60f, MathF.Abs(Scene.Board.LayerTransforms[l].LocalPosition.X)));
        Assert.Equal(0, Won);
        Assert.Equal(-5f, EloSystemVariables.CurrentElo);
    }

    public enum Release { Empty, Same, Other }

    /// <summary>
    /// The hold times sit on both sides of the short-press limit: 0.1 seconds takes the tile
    /// wherever the pointer ends, while 0.5 seconds takes it only if the release is over the same
    /// tile.
    /// </summary>
    [Theory]
    [InlineData(0.1f, Release.Empty, true)]
    [InlineData(0.5f, Release.Empty, false)]
    [InlineData(0.5f, Release.Same, true)]
    [InlineData(0.5f, Release.Other, false)]
    [InlineData(0.1f, Release.Other, true)]
    public void Short_presses_take_the_tile_anywhere_and_long_ones_only_over_it(float hold, Release where, bool taken)
    {
        StartGame();
        var tc = FreeTiles.First();
        var other = FreeTiles.Last();
        var releaseAt = where switch
        {
            Release.Empty => EmptySpot,
            Release.Same => ScreenOf(tc),
            _ => ScreenOf(other),
        };

        Tap(ScreenOf(tc), hold, releaseAt);

        Assert.Equal(new[] { tc }, Downs);
        Assert.Equal(taken, tc.IsInStack);
        Assert.Equal(taken ? 1 : 0, HolderCount);
        // A press ends in exactly one way, a take or a fail, so the holder count and the fail
        // count always add up to 1 here.
        Assert.Equal(taken ? 0 : 1, Fails.Count);
        Assert.False(other.IsInStack);
        Assert.Null(Scene.Mode.clickedTileController);
    }

    [Fact]
    public void A_covered_tile_gives_no_feedback_and_holds_nothing()
    {
        StartGame();
        // Covered tiles with no exposed point give null and are passed over; the first one with a
        // point where its own collider is hit first is used.
        var (_, at) = BoardTiles.Where(t => !t.IsActive)
            .Select(t => (t, PointOnlyOver(t))).First(p => p.Item2 is not null);
        Tap(at!.Value);
        Assert.Empty(Downs);
        Assert.Equal(0, HolderCount);
        Assert.Null(Scene.Mode.clickedTileController);
    }

    [Fact]
    public void A_tap_on_a_board_tile_reaches_it_while_a_taken_tile_flies_over_it()
    {
        StartGame();
        var free = FreeTiles.ToList();
        var (flying, target) = (free[0], free[1]);
        Tap(flying);
        Assert.True(flying.IsInStack);
        // Mid-flight the taken tile passes right over the other one, nearer to the camera.
        var over = target.Transform.Position;
        flying.Transform.Position = over with { Z = over.Z - 5f };
        // The point comes from the target's own collider, so the press is aimed at the board tile
        // even though the moved one now lies in front.
        var at = ScreenOf(target);
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Assert.Contains(target, Downs);
        Assert.Same(target, Scene.Mode.clickedTileController);
    }

    [Fact]
    public void A_second_press_while_a_tile_is_held_refuses_it_and_keeps_it_held()
    {
        StartGame();
        var tc = FreeTiles.First();
        Host.Input.QueuePress(ScreenOf(tc));
        Host.Step(Frame);
        // The handler is called directly because the pointer is already down. The refusal is
        // reported for the held tile itself, which nevertheless stays held.
        Scene.Mode.OnClickDown(default);
        Assert.Equal(new[] { tc }, Fails);
        Assert.Same(tc, Scene.Mode.clickedTileController);
    }

    [Fact]
    public void A_tile_pulled_away_between_press_and_release_is_not_taken_twice()
    {
        StartGame();
        var tc = FreeTiles.First();
        Host.Input.QueuePress(ScreenOf(tc));
        Host.Step(Frame);
        // A hint takes it while the pointer is still down.
        tc.OnUsedForHint();
        // The tile is now in the holder while the scene still remembers it as pressed. The release
        // must clear that memory without adding the tile again or reporting a fail.
        Scene.Holder.CaptureTile(tc);
        Host.Input.QueueRelease(ScreenOf(tc));
        Host.Step(Frame);

        Assert.Equal(1, HolderCount);
        Assert.Empty(Fails);
        Assert.Null(Scene.Mode.clickedTileController);
    }

    [Fact]
    public void Presses_are_ignored_before_the_first_level_starts()
    {
        // StartGame is bypassed and no frame is stepped, so no level begins; the press list
        // therefore has to be subscribed by hand.
        Scene = Scenes.GameScene.Build();
        TileController.ATileClickedDown += Downs.Add;
        Assert.Equal(LevelState.LevelWon, Scene.LevelManager.levelState);
        Scene.Mode.OnClickDown(default);
        Assert.Null(Scene.Mode.clickedTileController);
        Assert.Empty(Downs);
    }

    [Fact]
    public void Solve_clears_a_generated_board()
    {
        GameSettings.OldLevelOrderSystem = false;
        PlayerProgress.Progress = 1;
        StartGame();
        var total = CurrentBoard.TotalTileCount();
        // A board from this dealer carries its solution, one entry per tile; the old dealer leaves
        // the list empty.
        Assert.Equal(total, CurrentBoard.solution.Count);

        Scene.Mode.Solve();
        // The time limit grows with the board: half a second per tile plus 5 seconds, so 60 tiles
        // would get 35.
        Assert.True(Host.RunUntil(() => Won > 0, maxSeconds: total * 0.5 + 5));

        Assert.Equal(1, Won);
        Assert.Equal(0, Lost);
        Assert.Equal(total, Merged.Count);
        Assert.Equal("+WinScreen", Screens.Last());
    }

    [Fact]
    public void A_generated_board_is_won_by_tapping_its_solution()
    {
        GameSettings.OldLevelOrderSystem = false;
        PlayerProgress.Progress = 2;
        StartGame();
        Assert.Equal(301, CurrentBoard.boardLayoutId);

        // The loop walks a copy, so changes to the solution list during play cannot break the
        // iteration.
        foreach (var tile in CurrentBoard.solution.ToList())
        {
            var tc = (TileController)tile.tileController!;
            // Order matters: each tile must already be uncovered when its turn comes, which holds
            // only if the earlier ones were taken first.
            Assert.True(tc.IsActive && tc.IsInBoard);
            Take(tc);
            Assert.Equal(0, Lost);
        }
        Host.RunFor(2);
        Assert.Equal(1, Won);
        Assert.Equal(CurrentBoard.TotalTileCount(), Merged.Count);
    }

    [Fact]
    public void The_old_dealer_gives_the_level_its_icon_count_and_the_next_level_replaces_the_board()
    {
        PlayerProgress.Progress = 1;
        StartGame();
        var first = CurrentBoard;
        Assert.Equal(300, first.boardLayoutId);
        Assert.IsType<TopTileTypeRandomizer>(Scene.Mode.boardRandomizer);
        // Progress 1 deals three different icons and the level after it four, so the count shows
        // that the board was really dealt again.
        Assert.Equal(3, first.GetAllTilesInList().Select(t => t.tileType).Distinct().Count());
        Assert.Empty(first.solution);

        // This leaves a tile taken but unmatched, so the empty holder below proves that the level
        // change clears it.
        Tap(FreeTiles.First());
        Scene.LevelManager.ActivateNextLevel();
        Assert.Equal(301, CurrentBoard.boardLayoutId);
        Assert.Equal(4, CurrentBoard.GetAllTilesInList().Select(t => t.tileType).Distinct().Count());
        Assert.Empty(Scene.Holder.stackTiles);
        Assert.Equal(2, Started);
    }
}
