/*
 * Runs the undo, hint, shuffle and revive boosters against a live board and holder. Tests fill the
 * holder with Take, call a booster through BoostersManager, then check its return value, the tile
 * states and the fixture's event log. Time moves when Host is stepped, so asserts before a RunFor
 * see the immediate effect with flights and merges still pending, and asserts after it see the
 * settled result. The undo history and the redeal flag are read through static members, and
 * several tests check how one booster changes what another may do.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Xunit;

namespace Tessera.Game.Tests.Boosters;

public sealed class UndoTests : BoosterFixture
{
    /// <summary>
    /// The second layer puts a tile over (1, 1), which gives undo a covering relation to restore.
    /// </summary>
    public UndoTests() : base(withTopLayer: true)
    {
    }

    [Fact]
    public void Undo_returns_the_latest_take_first_and_the_history_then_runs_out()
    {
        var top = Take(1, 1, layer: 1);
        Assert.True(At(1, 1).IsActive); // the tile below is free now
        var b = Take(4, 0);
        Host.RunFor(0.5f);

        Assert.True(Boosters.UseUndo());
        Assert.Equal(new[] { "undo 4" }, Events);
        Assert.DoesNotContain(b, Holder.stackTiles);
        // The state changes at once, but the flight back needs clock time, so the position is
        // checked after another second.
        Assert.Equal(TileStates.InBoard, b.TileState);
        Host.RunFor(1f);
        Assert.Equal(CellPosition(b), b.Transform.LocalPosition);

        Assert.True(Boosters.UseUndo());
        Host.RunFor(1f);
        Assert.Empty(Holder.stackTiles);
        Assert.Equal(TileStates.InBoard, top.TileState);
        // The covering relation is rebuilt: the tile below is covered again.
        Assert.False(At(1, 1).IsActive);
        Assert.False(UndoLogicController.CanUseUndo);
        Assert.False(Boosters.UseUndo());
        Assert.Equal(new[] { "undo 4", "undo 0" }, Events);
    }

    /// <summary>
    /// Three 3s merge while the lone 6 stays in the holder. The history is dropped as a whole, so
    /// the 6 cannot be undone either, although it took no part in the merge.
    /// </summary>
    [Fact]
    public void A_merge_anywhere_in_the_holder_empties_the_history()
    {
        Take(6, 0);
        Take(3, 0);
        Take(3, 1);
        Take(3, 2);
        // No time has passed since the takes, so the merge is still to come and the history is
        // usable.
        Assert.True(UndoLogicController.CanUseUndo);
        Host.RunFor(1f);
        Assert.Equal(new[] { 6 }, HolderIcons());
        Assert.False(UndoLogicController.CanUseUndo);
        Assert.False(Boosters.UseUndo());
        Assert.Empty(Events);
    }

    /// <summary>
    /// The fixture has already called Initialize once, so two more calls must leave the listener
    /// count unchanged; a second subscription would handle each click twice.
    /// </summary>
    [Fact]
    public void The_history_listens_once_per_scene_and_stops_when_the_boosters_go()
    {
        var before = Listeners(typeof(TileController), "ATileClickedUp");
        Boosters.Initialize(Holder, Tbc);
        Boosters.Initialize(Holder, Tbc);
        Assert.Equal(before, Listeners(typeof(TileController), "ATileClickedUp"));

        SceneObject.Destroy(Boosters.SceneObject);
        Host.Step(0.02f);
        Assert.Equal(before - 1, Listeners(typeof(TileController), "ATileClickedUp"));
        Assert.Equal(0, Listeners(typeof(BoostersManager), "HintUsed") - 1); // only the fixture's own listener
        Take(5, 0);
        Assert.Empty(UndoLogicController.UndoableTiles);
    }
}

public sealed class HintTests : BoosterFixture
{
    /// <summary>
    /// Held and pulled tiles add up to the group size of 3: two 5s need one more, one 5 needs two,
    /// and an empty holder needs a full group.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    public void Hint_pulls_tiles_until_the_first_holder_icon_makes_a_group(int inHolder, int pulled)
    {
        for (var y = 0; y < inHolder; y++) Take(5, y);
        Host.RunFor(0.5f);

        Assert.True(Boosters.UseHint());
        // With an empty holder the icon comes from the board's first free tile (icon 0 here).
        var icon = inHolder > 0 ? 5 : 0;
        Assert.Equal(3, HolderIcons().Count(i => i == icon));
        Assert.Equal(pulled, Holder.stackTiles.Count(t => t.isUsedForHint));
        Assert.All(Holder.stackTiles.Where(t => t.isUsedForHint), t => Assert.Equal(TileStates.InStack, t.TileState));
        Assert.Equal(new[] { "hint" }, Events);
        Assert.False(UndoLogicController.CanUseUndo); // hinted tiles cannot be undone

        // The completed group merges during this run, which leaves 18 of the 21 tiles on the
        // board.
        Host.RunFor(1.5f);
        Assert.Empty(Holder.stackTiles);
        Assert.Equal(18, BoardIcons().Count);
    }

    /// <summary>
    /// Layout order runs along the row from column 0, so once the 0s are gone the next free tile is
    /// (1, 0) and the second hint pulls 1s. The clock stands still between the hints, so the 0s
    /// have not merged yet.
    /// </summary>
    [Fact]
    public void With_only_hinted_tiles_in_the_holder_the_target_comes_from_the_board()
    {
        Boosters.UseHint(); // an empty holder: three hinted 0s, nothing loose
        Assert.Equal(new[] { 0, 0, 0 }, HolderIcons());
        // The logic controller answers false here, yet UseHint on the manager succeeds right
        // after, so the two answers are not interchangeable.
        Assert.False(new HintLogicController(Holder, Tbc).CanUseHint());
        // The board's first free tile is a hinted 0 in flight; the target is the first free tile still on the board.
        Assert.True(Boosters.UseHint());
        Assert.Equal(3, HolderIcons().Count(i => i == 1));
    }

    [Fact]
    public void A_hint_with_nothing_to_pull_changes_nothing_and_reports_it()
    {
        // The first holder group (three 0s) is complete and still flying in; a loose 6 makes the hint usable,
        // but its target icon 0 has no tile left on the board.
        Take(0, 0);
        Take(0, 1);
        Take(0, 2);
        Take(6, 2);
        Events.Clear();
        // Both helpers build new lists, so these snapshots keep the state from before the hint.
        var holder = HolderIcons();
        var board = BoardIcons();
        Assert.False(Boosters.CanUseHint);

        Assert.False(Boosters.UseHint());

        Assert.Empty(Events);
        Assert.Equal(holder, HolderIcons());
        Assert.Equal(board, BoardIcons());
        Assert.True(UndoLogicController.CanUseUndo); // the history survives a hint that did nothing
    }
}

public sealed class ShuffleTests : BoosterFixture
{
    [Fact]
    public void Shuffle_keeps_the_board_icons_and_the_holder_and_blocks_presses_until_the_redeal()
    {
        Take(2, 0);
        var held = Holder.stackTiles[0];
        // Keyed by controller, so the check after the redeal shows that each tile came back to its
        // own place, not just that the places are filled.
        var positions = Tbc.tiles![0].Values.Where(t => t.IsInBoard).ToDictionary(t => t, t => t.Transform.LocalPosition);
        // BoardIcons is sorted: equal lists mean the same icons in the same numbers, and leave
        // open which tile got which.
        var before = BoardIcons();

        Assert.True(Boosters.UseShuffle());
        Assert.Equal(new[] { "shuffle" }, Events);
        // The flag is set as soon as UseShuffle returns. Until the redeal ends, a hint or a second
        // shuffle returns false and raises no event.
        Assert.True(BoostersManager.IsRedealing);
        Assert.False(UndoLogicController.CanUseUndo);
        Assert.False(Boosters.UseHint());
        Assert.False(Boosters.UseShuffle());
        Assert.Equal(new[] { "shuffle" }, Events);

        Host.RunFor(3f);
        Assert.False(BoostersManager.IsRedealing);
        Assert.Equal(before, BoardIcons());
        Assert.Equal(new[] { held }, Holder.stackTiles);
        Assert.Equal(2, held.TileType);
        foreach (var (tc, p) in positions) Assert.Equal(p, tc.Transform.LocalPosition);
        Assert.All(Tbc.LayerTransforms, t => Assert.Equal(System.Numerics.Vector3.Zero, t.LocalPosition));
        Assert.True(Boosters.UseHint());
    }

    [Fact]
    public void A_redeal_left_waiting_when_a_new_level_starts_does_not_touch_the_new_board()
    {
        Boosters.UseShuffle();
        var fresh = new Board.Board(LayoutId, Geometry);
        // Mirrors the icons, so column 0 holds 6 and column 6 holds 0. A deal left over from the
        // old board would show up as a changed icon.
        foreach (var (cell, tile) in fresh.tiles[0]) tile.tileType = 6 - cell.x;
        Tbc.Initialize(fresh);
        Levels.StartLevel();
        Assert.False(BoostersManager.IsRedealing);

        // Runs as long as the shuffle test above, where a redeal ends within this time, so a
        // pending one would have struck by now.
        Host.RunFor(3f);
        foreach (var (cell, tc) in Tbc.tiles![0]) Assert.Equal(6 - cell.x, tc.TileType);
    }
}

public sealed class ReviveTests : BoosterFixture
{
    /// <summary>
    /// The holder ends up with eight tiles, 0 0 1 1 2 2 3 4. Revive keeps the first five and sends
    /// back 2, 3 and 4, so the board goes from 13 tiles to 16.
    /// </summary>
    [Fact]
    public void Revive_returns_the_last_three_holder_tiles_deals_again_and_resumes_the_level()
    {
        int overflows = 0;
        HorizontalStackController.OnStackOverShoot += _ => overflows++;
        foreach (var x in new[] { 0, 1, 2 }) { Take(x, 0); Take(x, 1); }
        var hinted = At(3, 0); // a hinted tile that ends up among the returned ones
        hinted.OnUsedForHint();
        Holder.CaptureTile(hinted);
        Take(4, 0);
        Assert.Equal(1, overflows);
        // Set by hand, so that the InLevel check below shows a change made by UseRevive.
        Levels.levelState = LevelState.LevelFailed;
        Tbc.ActivateFailAnim();
        var holderBefore = Holder.stackTiles.ToList();
        var boardBefore = BoardIcons();

        Assert.True(Boosters.UseRevive());

        Assert.Equal(LevelState.InLevel, Levels.levelState);
        Assert.Equal(new[] { "revive" }, Events);
        Assert.Equal(holderBefore.Take(5), Holder.stackTiles);
        var returned = holderBefore.Skip(5).ToList();
        Assert.Equal(new[] { 2, 3, 4 }, returned.Select(t => t.TileType));
        Assert.All(returned, t =>
        {
            Assert.Equal(TileStates.InBoard, t.TileState);
            Assert.False(t.isUsedForHint);
            // No clock step has run since UseRevive, so the tiles must be put into their cells
            // directly and not flown back as undo does.
            Assert.Equal(CellPosition(t), t.Transform.LocalPosition);
        });
        Assert.Equal(boardBefore.Concat(new[] { 2, 3, 4 }).OrderBy(i => i), BoardIcons());
        Assert.True(BoostersManager.IsRedealing);

        Host.RunFor(3f);
        Assert.False(BoostersManager.IsRedealing);
        Assert.Equal(boardBefore.Concat(new[] { 2, 3, 4 }).OrderBy(i => i), BoardIcons());
        // The level goes on: it can fail again.
        for (var guard = 0; overflows < 2 && guard < 10; guard++)
        {
            // Skipping icons already held twice keeps a group of three from forming, so the holder
            // fills until it overflows. After ten takes the guard ends the loop, and the count
            // below fails if no overflow came.
            var next = Tbc.tiles![0].Values.First(t => t.IsInBoard && t.IsActive && Holder.GetCountOfType(t.TileType) < 2);
            next.OnTileClickedUp();
            Holder.CaptureTile(next);
        }
        Assert.Equal(2, overflows);
    }
}
