/*
 * Drives a TileBoardController through its life on a hand-stepped clock: building tiles, sliding
 * layers in, the loss effects, undo, merges, restart and destruction. Show from the fixture
 * registers a layout and initializes the controller, after which Host.RunFor or Host.Step moves
 * time and the tests read layer offsets, face colours and tile states. Several tests call Show
 * twice, or undo tiles, while delayed effects are pending, because those effects must be cancelled
 * before tiles are reused. Timing checks depend on the order of calls, since each delay counts
 * from the moment the controller is called.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Startup;
using Xunit;

namespace Tessera.Game.Tests.BoardController;

public sealed class TileBoardControllerTests : BoardControllerFixture
{
    [Fact]
    public void Every_cell_gets_a_tile_under_its_layer_at_its_place_and_covered_tiles_are_dimmed()
    {
        // Layers 0, 1 and 3; layer 2 is empty.
        var board = Show(11, Row(0, 0, 1, 2), Row(0, 0, 1, 2), [], Row(0, 1, 2, 3));

        // The list holds layer indices, not a count, and skips the empty layer 2, whereas
        // LayerTransforms still has an entry for it so that layer numbers can index it directly.
        Assert.Equal(new[] { 0, 1, 3 }, Controller.nonEmptyLayers);
        Assert.Equal(9, Controller.InitialTileCount);
        Assert.Equal(4, Controller.LayerTransforms.Count);
        Assert.Equal(new[] { 3, 3, 0, 3 }, Controller.tiles!.Select(l => l.Count));
        foreach (var (layer, map) in Controller.tiles!.Select((m, i) => (i, m)))
        {
            foreach (var (cell, tc) in map)
            {
                // Model and view must point at each other: the controller's tile is the board's
                // own object, and that object leads back to the same controller.
                Assert.Same(board.tiles[layer][cell], tc.tile);
                Assert.Same(tc, tc.tile.tileController);
                Assert.Same(Controller.LayerTransforms[layer], tc.Transform.Parent);
                Assert.Equal((layer, cell.y, cell.x), (tc.LayerId, tc.RowId, tc.ColumnId));
                Assert.Equal(board.CalculatePos(layer, cell.y, cell.x) + board.CalculateOfset(), tc.Transform.LocalPosition);
                Assert.Equal(TileStates.InBoard, tc.TileState);
                Assert.Equal(tc.tile.tileType % 27, tc.TileType % 27);
            }
        }
        // At takes layer, x, y. Cell (1, 0) of layer 0 lies under layer 1, while (3, 0) of layer 3
        // has nothing above it.
        Assert.False(At(0, 1, 0).IsActive);
        Assert.True(At(3, 3, 0).IsActive);
        // Dimming is a timed fade, so the activity flag is right at once but the face colour only
        // after this wait.
        Host.RunFor(0.35);
        AssertColor(At(0, 1, 0).PassiveColor, FaceColor(At(0, 1, 0)));
        AssertColor(Color.White, FaceColor(At(3, 3, 0)));
    }

    [Fact]
    public void The_slide_in_alternates_sides_and_lands_the_layers_012_seconds_apart_in_real_time()
    {
        Show(12, Row(0, 0, 1, 2), Row(0, 0, 1, 2), [], Row(0, 1, 2, 3));
        Host.RunFor(0.35);
        // At quarter speed a slide on scaled time would need 2.4 s instead of 0.6 s, so the
        // landing times below prove that real time is used.
        Time.TimeScale = 0.25f;
        Controller.PlayStartAnimation();

        Assert.Equal(60f, MathF.Abs(LayerX(0)));
        // Sides alternate over the non-empty layers only. Layer 3 is the third of them and
        // therefore starts on the same side as layer 0, while the empty layer 2 stays at zero.
        Assert.Equal(-LayerX(0), LayerX(1));
        Assert.Equal(-LayerX(1), LayerX(3));
        Assert.Equal(0f, LayerX(2));
        // Every tile turns white for the slide, covered ones included.
        Host.RunFor(0.31, 0.01f);
        Assert.All(AllTiles(), tc => AssertColor(Color.White, FaceColor(tc)));

        // Layer 0 lands at 0.6 s, layer 1 at 0.72 s, layer 3 at 0.84 s (0.24 s after the first).
        var landed = new Dictionary<int, double>();
        // The clock starts at 0.31 because that much of the slide has already been run. Landing is
        // an exact comparison with zero, so the motion has to finish precisely on its target.
        for (var t = 0.31; t < 1.2; t += 0.01)
        {
            Host.Step(0.01f);
            foreach (var l in new[] { 0, 1, 3 })
                if (!landed.ContainsKey(l) && LayerX(l) == 0f) landed[l] = t + 0.01;
        }
        Assert.Equal(0.60, landed[0], 2);
        Assert.Equal(0.72, landed[1], 2);
        Assert.Equal(0.84, landed[3], 2);

        // On arrival the covered tiles are dimmed again.
        Host.RunFor(0.35);
        Assert.False(At(0, 1, 0).IsActive);
        AssertColor(At(0, 1, 0).PassiveColor, FaceColor(At(0, 1, 0)));
        AssertColor(Color.White, FaceColor(At(3, 1, 0)));
    }

    [Fact]
    public void The_loss_slide_out_moves_the_top_layer_first_and_reports_its_length()
    {
        // Six layers of one tile each; the last argument puts its tile at x = 5 of row 0.
        Show(13, Row(0, 0), Row(0, 0), Row(0, 0), Row(0, 0), Row(0, 0), Row(0, 5));
        Assert.Equal(6, Controller.nonEmptyLayers.Count);
        Host.RunFor(1.0);

        var length = Controller.SetLayerPositionToAnimationStarTPosWithMotion(0.15f, 0.6f, true);
        // The reported length counts one delay per layer: 6 × 0.15 + 0.6 = 1.5 s. The last layer
        // leaves after five delays, at 0.75 s, and arrives at 1.35 s, inside that length.
        Assert.Equal(6 * 0.15f + 0.6f, length, 4);

        var started = new Dictionary<int, double>();
        for (var t = 0.0; t < 2.0; t += 0.01)
        {
            Host.Step(0.01f);
            // The time noted is the one before the step, so a layer that leaves without delay is
            // recorded at 0.
            for (var l = 0; l < 6; l++)
                if (!started.ContainsKey(l) && LayerX(l) != 0f) started[l] = t;
        }
        // Top layer (5) first, then one every 0.15 s down to the bottom layer at 0.75 s.
        for (var l = 0; l < 6; l++) Assert.InRange(started[l], (5 - l) * 0.15 - 0.001, (5 - l) * 0.15 + 0.015);
        for (var l = 0; l < 6; l++) Assert.Equal(60f, MathF.Abs(LayerX(l)));
        // Neighbouring layers must end on opposite sides, each 60 units from the centre.
        for (var l = 1; l < 6; l++) Assert.Equal(-LayerX(l - 1), LayerX(l));
    }

    [Fact]
    public void Five_layers_give_a_loss_slide_out_of_135_seconds_and_the_default_one_uses_the_slide_in_timing()
    {
        Show(14, Row(0, 0), Row(0, 0), Row(0, 0), Row(0, 0), Row(0, 5));
        Assert.Equal(1.35f, Controller.SetLayerPositionToAnimationStarTPosWithMotion(0.15f, 0.6f, true), 4);
        // No time passes between the two calls, so this one must replace the reversed slide.
        // Otherwise layer 4, first to leave in reverse order, would have moved by the check below;
        // here it waits 4 × 0.12 = 0.48 s.
        Assert.Equal(5 * 0.12f + 0.6f, Controller.SetLayerPositionToAnimationStarTPosWithMotion(), 4);
        // Not reversed: the bottom layer leaves first.
        Host.RunFor(0.05, 0.01f);
        Assert.NotEqual(0f, LayerX(0));
        Assert.Equal(0f, LayerX(4));
    }

    [Fact]
    public void After_a_loss_the_board_reddens_row_by_row_the_holder_at_one_second_then_the_layers_slide_out()
    {
        // One layer with rows 0, 5 and 9. The gaps make the delay per row visible: 0.9 s plus 0.01
        // s for each row number.
        Show(15, [.. Row(0, 0, 1, 2), .. Row(5, 0, 1, 2), .. Row(9, 0, 1, 2)]);
        Host.RunFor(1.0);
        var taken = At(0, 0, 9);
        // Once in the stack, the tile follows the holder's time of 1.0 s and not the 0.99 s of its
        // row 9.
        taken.OnTileClickedUp();
        Assert.Equal(TileStates.InStack, taken.TileState);
        var merged = At(0, 1, 9);
        // The state is set directly because Merge would also shrink the tile and send it back to
        // the pool, leaving no face to watch.
        merged.TileState = TileStates.Collected;
        Host.RunFor(0.35);

        Controller.ActivateFailAnim();
        var firstRed = new Dictionary<TileController, double>();
        // A negative value means the slide has not begun; zero would be a legitimate start time.
        double slideStart = -1;
        for (var t = 0.0; t < 1.15; t += 0.01)
        {
            Host.Step(0.01f);
            foreach (var tc in AllTiles())
                if (!firstRed.ContainsKey(tc) && IsReddening(tc)) firstRed[tc] = t;
            if (slideStart < 0 && LayerX(0) != 0f) slideStart = t;
        }
        // Row 0 from 0.9 s, row 5 from 0.95 s, row 9 from 0.99 s; the holder tile at 1.0 s; a merged tile never.
        Assert.True(firstRed[At(0, 0, 0)] is >= 0.90 and < 0.92);
        Assert.True(firstRed[At(0, 2, 5)] is >= 0.95 and < 0.97);
        Assert.True(firstRed[At(0, 2, 9)] is >= 0.99 and < 1.0);
        Assert.True(firstRed[taken] is >= 1.0 and < 1.02);
        Assert.False(firstRed.ContainsKey(merged));
        // The slide-out waits 0.6 s: it begins with the only layer at 0.6 s.
        Assert.True(slideStart is >= 0.6 and < 0.62, $"slide-out began at {slideStart}");
    }

    [Fact]
    public void A_restart_before_the_loss_effects_run_keeps_them_off_the_next_board()
    {
        Show(16, Row(0, 0, 1, 2), Row(1, 0, 1, 2));
        Host.RunFor(1.0);
        // AllTiles is evaluated lazily, so the set has to be built now, before the second Show
        // replaces the tiles.
        var firstTiles = AllTiles().Select(t => t.SceneObject).ToHashSet();

        Controller.ActivateFailAnim();
        // Stops short of both effects: the slide-out is due at 0.6 s and the first red at 0.9 s,
        // so both are still pending at the restart.
        Host.RunFor(0.5);
        Show(16, Row(0, 0, 1, 2), Row(1, 0, 1, 2));
        Controller.PlayStartAnimation();
        // The pool hands some of the same objects out again, so stale delayed steps would land on them.
        Assert.Contains(AllTiles(), t => firstTiles.Contains(t.SceneObject));

        // Three seconds go well past the time at which the old reddening would have run, and
        // checking each step also catches a brief flash.
        for (var t = 0.0; t < 3.0; t += 0.01)
        {
            Host.Step(0.01f);
            Assert.DoesNotContain(AllTiles(), IsReddening);
        }
        Assert.Equal(0f, LayerX(0));
    }

    [Fact]
    public void A_restart_during_the_loss_slide_out_stops_it_before_the_new_slide_in()
    {
        Show(17, Row(0, 0, 1, 2), Row(1, 0, 1, 2), Row(2, 0, 1, 2));
        Host.RunFor(1.0);
        Controller.ActivateFailAnim();
        Host.RunFor(0.7);   // the top layer is on its way out, the lower ones still wait
        Show(17, Row(0, 0, 1, 2), Row(1, 0, 1, 2), Row(2, 0, 1, 2));
        Controller.PlayStartAnimation();
        // Long enough for the new slide-in to finish and for a surviving slide-out to push a layer
        // away from zero.
        Host.RunFor(3.0);
        for (var l = 0; l < 3; l++) Assert.Equal(0f, LayerX(l));
    }

    [Fact]
    public void A_revive_before_the_loss_effects_run_keeps_the_board_in_place_and_uncoloured()
    {
        Show(18, Row(0, 0, 1, 2, 3, 4, 5));
        Host.RunFor(1.0);
        var holder = new SceneObject("Holder").Transform;
        // Cells stay mapped to their tiles after a click, but the array is kept because
        // UndoTileList takes exactly the tiles to bring back.
        var inHolder = new[] { At(0, 3, 0), At(0, 4, 0), At(0, 5, 0) };
        foreach (var tc in inHolder)
        {
            tc.OnTileClickedUp();
            // Keeps the world position while changing parent; the next line then moves the tile
            // far from its cell, so the later position check cannot pass by accident.
            tc.Transform.SetParent(holder, true);
            tc.Transform.Position = new Vector3(0, -12, 0);
        }

        Controller.ActivateFailAnim();
        Host.RunFor(0.3);
        // Has to cancel the slide-out and the reddening as well as return the tiles, since only
        // 0.3 s have passed and both are still to come.
        Controller.UndoTileList(inHolder);

        foreach (var tc in inHolder)
        {
            Assert.Equal(TileStates.InBoard, tc.TileState);
            Assert.Same(Controller.LayerTransforms[0], tc.Transform.Parent);
            // No time has passed since the call, so the revive places tiles at once, unlike
            // UndoTileMovement, which flies them home.
            Assert.Equal(Controller.CalculatePos(0, 0, tc.ColumnId) + Controller.CalculateOfset(), tc.Transform.LocalPosition);
            Assert.True(tc.IsActive);
        }
        for (var t = 0.0; t < 3.0; t += 0.01)
        {
            Host.Step(0.01f);
            Assert.DoesNotContain(AllTiles(), IsReddening);
            // Checked at each step, because a slide that left and came back would pass a single
            // check at the end.
            Assert.Equal(0f, LayerX(0));
        }
    }

    [Fact]
    public void A_merge_marks_the_tile_at_its_cell_collected_and_a_merge_elsewhere_changes_nothing()
    {
        Show(19, Row(0, 0, 1, 2));
        // Its cell (7, 7) is not in the layout, so the controller hears of a merge for which it
        // has no tile.
        var stranger = MakeTile(layer: 0, row: 7, col: 7);
        stranger.Merge();
        Assert.All(AllTiles(), tc => Assert.Equal(TileStates.InBoard, tc.TileState));
        // Layer 5 lies beyond the board's only layer, so the lookup must also cope with a layer
        // index out of range.
        var farLayer = MakeTile(layer: 5, row: 0, col: 0);
        farLayer.Merge();
        Assert.All(AllTiles(), tc => Assert.Equal(TileStates.InBoard, tc.TileState));

        At(0, 1, 0).Merge();
        Assert.Equal(TileStates.Collected, At(0, 1, 0).TileState);
        // The collected tile stays in the map but drops out of the active count: 3 − 1 = 2.
        Assert.Equal(2, Controller.GetActiveTileCount());
    }

    [Fact]
    public void A_restart_returns_every_tile_not_merged_to_the_pool_including_those_in_the_holder()
    {
        Show(20, Row(0, 0, 1, 2, 3, 4, 5));
        var pool = TileController.TilePool!;
        Assert.Equal(6, pool.Activeobjects.Count);
        var holder = new SceneObject("Holder").Transform;
        var taken = At(0, 0, 0);
        taken.OnTileClickedUp();
        // The tile now hangs under the holder, so a reset that only walked the children of the
        // layers would miss it.
        taken.Transform.SetParent(holder, true);
        foreach (var x in new[] { 1, 2, 3 }) At(0, x, 0).Merge();
        Host.RunFor(0.5);   // the merged tiles shrink and go back to the pool themselves
        Assert.Equal(3, pool.Activeobjects.Count);

        using var log = EngineLog.Capture();
        // Must return the three remaining tiles and leave out the merged ones already in the pool;
        // the log check demands that nothing above Info is reported on the way.
        Controller.ResetTiles();
        Assert.Empty(pool.Activeobjects);
        Assert.Null(Controller.tiles);
        Assert.Empty(Controller.nonEmptyLayers);
        Assert.Same(pool.Container.Transform, taken.Transform.Parent);
        Assert.DoesNotContain(log.Entries, e => e.Kind != LogKind.Info);
    }

    [Fact]
    public void Undo_flies_the_tile_home_and_rebuilds_the_network_after_the_flight_in_real_time()
    {
        Show(21, Row(0, 0), Row(0, 0));
        Host.RunFor(1.0);
        var below = At(0, 0, 0);
        var top = At(1, 0, 0);
        // Taking the upper tile uncovers the lower one, which gives the flight a visible effect to
        // reverse.
        top.OnTileClickedUp();
        Assert.True(below.IsActive);
        top.Transform.SetParent(null, true);
        top.Transform.Position = top.Transform.Position + new Vector3(0, -15, 0);

        // At half speed a flight on scaled time would last 0.4 s, so the checks at 0.18 s and 0.22
        // s show that it runs in real time.
        Time.TimeScale = 0.5f;
        Controller.UndoTileMovement(top);
        // Parent and state change immediately, while the lower tile stays active until the flight
        // ends and the covering is worked out again.
        Assert.Same(Controller.LayerTransforms[1], top.Transform.Parent);
        Assert.Equal(TileStates.InBoard, top.TileState);
        // 15 units at the default 75 units per second: 0.2 s.
        Host.RunFor(0.18, 0.01f);
        Assert.True(below.IsActive);
        Host.RunFor(0.04, 0.01f);
        Assert.False(below.IsActive);
        Assert.Equal(Controller.CalculatePos(1, 0, 0) + Controller.CalculateOfset(), top.Transform.LocalPosition);
    }

    [Fact]
    public void The_board_queries_are_forwarded_and_a_destroyed_controller_stops_listening()
    {
        var board = Show(22, Row(0, 0, 1, 2), Row(0, 1));
        Assert.Equal(4, Controller.TotalTileCount());
        Assert.Equal(board.GetTopTiles(), Controller.GetTopTiles());
        Assert.Equal(board.GetAllTilesInList(), Controller.GetAllTilesInList());
        Assert.Same(board.solution, Controller.GetSolution());
        // Despite its name, the query returns the tile itself, and it must be the board's own
        // object.
        Assert.Same(board.tiles[1][new GridCell(1, 0)], Controller.IsTileExist(new GridCell(1, 0), 1));
        Assert.Same(board.GetRandomActiveTile(), Controller.GetRandomActiveTile());

        var tc = At(0, 0, 0);
        SceneObject.Destroy(Controller.SceneObject);
        // The frame lets the destruction go through before listeners are counted. A controller
        // still subscribed would go on reacting to merges on later boards.
        Host.RunFrames(1);
        Assert.Equal(0, Listeners(typeof(TileController), nameof(TileController.AtileMerged)));
    }
}
