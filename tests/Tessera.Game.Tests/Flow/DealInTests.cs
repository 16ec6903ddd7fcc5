using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Flow;

/// <summary>
/// A level's tiles are placed over the first frames of its start, while the layers are still off screen, and
/// end exactly as a board placed at once; anything that reads or moves the board first completes the deal.
/// </summary>
public sealed class DealInTests : FlowFixture
{
    private sealed record Placed(int Layer, int Column, int Row, int Type, Vector3 Local, string Parent, bool Active,
        (int, int, int) Orders, Color Face, Color Icon, TileStates State);

    private List<Placed> Snapshot() => Scene.Board.tiles!
        .SelectMany(map => map.Values)
        .Select(tc => new Placed(tc.LayerId, tc.ColumnId, tc.RowId, tc.TileType, tc.Transform.LocalPosition,
            tc.Transform.Parent!.SceneObject.Name, tc.IsActive,
            (tc.tileVisualizer!.ThickNessSpriteRenderer.SortingOrder, tc.tileVisualizer.topSpriteRenderer.SortingOrder,
                tc.tileTypeRenderer.tileTopSpriteRenderer.SortingOrder),
            tc.tileVisualizer.topSpriteRenderer.Color, tc.tileTypeRenderer.tileTopSpriteRenderer.Color, tc.TileState))
        .ToList();

    private int PlacedCount => Scene.Board.tiles!.Sum(map => map.Count);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.03f)]
    [InlineData(0.1f)]   // the longest step the window makes
    public void Tiles_are_placed_over_the_first_frames_while_off_screen_and_end_as_a_board_placed_at_once(float frame)
    {
        PlayerProgress.Progress = 87;
        StartGame();
        var tbc = Scene.Board;
        var board = tbc.board!;
        var total = board.TotalTileCount();
        Assert.True(total > 2 * TileBoardController.DealPerFrame, $"a board of {total} tiles shows no spreading");

        tbc.Initialize(board);                                   // all at once
        tbc.PlayStartAnimation();
        Host.RunFor(2.0);
        var atOnce = Snapshot();
        Assert.Equal(total, atOnce.Count);
        var any = tbc.tiles![0].GetAt(0).Value;
        var halfPx = MathF.Abs(Scene.Camera.WorldToScreenPoint(any.Transform.TransformPoint(new Vector3(1.5f, 0f, 0f))).X
                               - Scene.Camera.WorldToScreenPoint(any.Transform.Position).X);

        tbc.Initialize(board, placeNow: 0);                      // as a level start places them
        tbc.PlayStartAnimation();
        Assert.True(tbc.IsDealing);
        Assert.Equal(0, PlacedCount);
        var frames = 0;
        while (tbc.IsDealing)
        {
            var before = PlacedCount;
            AssertUnplacedOffScreen(halfPx);
            Host.Step(frame);
            frames++;
            Assert.True(PlacedCount > before, "a frame placed nothing");
            Assert.True(PlacedCount - before <= TileBoardController.DealPerFrame || !tbc.IsDealing);
        }
        Assert.True(frames <= (total + TileBoardController.DealPerFrame - 1) / TileBoardController.DealPerFrame);
        Assert.True(frames * frame < TileBoardController.DealInTime + frame);
        // The pile slabs are looked at in the frame the last tile is placed.
        foreach (var t in board.GetAllTilesInList().Where(t => t.isActive))
        {
            var tc = (TileController)t.tileController!;
            Assert.Equal(StackDepthMarks.HiddenUnder(board, t), tc.SceneObject.GetComponent<TileStackEdges>()?.Shown ?? 0);
        }
        Host.RunFor(2.0);
        Assert.Equal(atOnce, Snapshot());
        Assert.All(board.GetAllTilesInList(), t => Assert.Same(t, ((TileController)t.tileController!).tile));
    }

    // A tile not placed yet would, placed at the start, lie wholly beside the screen where its layer is now (its
    // face is 2 local units wide; half as much again is allowed for its thickness and shadow).
    private void AssertUnplacedOffScreen(float halfPx)
    {
        var tbc = Scene.Board;
        var board = tbc.board!;
        var offset = board.CalculateOfset();
        foreach (var t in board.GetAllTilesInList())
        {
            if (tbc.tiles![t.layerId].ContainsKey(t.Cell)) continue;
            var at = tbc.LayerTransforms[t.layerId].TransformPoint(board.CalculatePos(t.layerId, t.rowId, t.columnId) + offset);
            var x = Scene.Camera.WorldToScreenPoint(at).X;
            Assert.True(x + halfPx < 0 || x - halfPx > Device.ScreenWidth, $"a tile still to be placed would show at x {x}");
        }
    }

    [Fact]
    public void A_query_completes_the_deal_and_a_restart_during_it_leaves_the_rest_in_the_pool()
    {
        PlayerProgress.Progress = 87;
        StartGame();
        var tbc = Scene.Board;
        var board = tbc.board!;
        tbc.Initialize(board, placeNow: 0);
        tbc.PlayStartAnimation();
        var top = tbc.GetTopTiles();
        Assert.False(tbc.IsDealing);
        Assert.Equal(board.TotalTileCount(), PlacedCount);
        Assert.NotEmpty(top);
        Assert.All(board.GetAllTilesInList(), t => Assert.IsType<TileController>(t.tileController));

        var pool = TileController.TilePool!;
        var owned = pool.TotalCount;
        tbc.Initialize(board, placeNow: 0);
        Host.Step(Frame);
        Assert.True(tbc.IsDealing);
        tbc.ResetTiles();
        Host.RunFor(0.5);
        Assert.False(tbc.IsDealing);
        Assert.Empty(pool.Activeobjects);
        Assert.Equal(owned, pool.TotalCount);
    }
}
