/*
 * Checks the board model without a scene: linking tiles across layers, freeing them as covers
 * leave, picking a free tile, and copying, measuring and saving layouts. Layers are given as
 * arrays of (x, y) cells, and NewBoard registers them under a level id before it builds a Board
 * from that id, so a layer's number is its position in the argument list. Tiles have no links
 * until MakeNeighbourConnections runs, so tests about covering call it first. Layouts are
 * registered in static state, which the base class resets before and after each test.
 */
using System.Numerics;
using Tessera.Game.Board;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class BoardModelTests : BoardTestFixture
{
    /// <summary>
    /// Counts UpdateActive calls, so a test can see how often a tile notifies its controller and
    /// not just how it ends up.
    /// </summary>
    private sealed class RecordingView : ITileController
    {
        public int Updates;
        public void UpdateActive() => Updates++;
    }

    /// <summary>
    /// Covering depends on the cell offset, not on the distance in layers. Seen from (3, 3), the
    /// tile at (4, 2) is off by (1, -1) and covers it, while (5, 3) is off by (2, 0) and does not.
    /// </summary>
    [Fact]
    public void Covering_reaches_across_empty_layers_and_only_the_three_by_three_block()
    {
        var board = NewBoard(1, new[] { (9, 9) }, new[] { (3, 3) }, Array.Empty<(int, int)>(), Array.Empty<(int, int)>(),
            new[] { (4, 2), (5, 3) });
        board.MakeNeighbourConnections();

        var low = board.IsTileExist(new GridCell(3, 3), 1)!;
        var cover = board.IsTileExist(new GridCell(4, 2), 4)!;
        var beside = board.IsTileExist(new GridCell(5, 3), 4)!;
        Assert.Equal(new[] { cover }, low.upperNeighbours);
        Assert.False(low.isActive);
        Assert.Contains(low, cover.downNeighbours);
        Assert.DoesNotContain(low, beside.downNeighbours);
        Assert.True(cover.isActive);
        var bottom = board.IsTileExist(new GridCell(9, 9), 0)!;
        Assert.True(bottom.isActive);
        Assert.Empty(bottom.downNeighbours);
        Assert.Equal(5, board.tiles.Count);
        Assert.Empty(board.tiles[2]);
    }

    [Fact]
    public void Taking_the_last_cover_frees_the_tile_below_once()
    {
        var board = NewBoard(2, new[] { (0, 0) }, new[] { (1, 1), (-1, -1) });
        board.MakeNeighbourConnections();
        var low = board.IsTileExist(new GridCell(0, 0), 0)!;
        var view = new RecordingView();
        // The view is attached after linking, so it counts removals alone: one update per cover
        // taken, even for the first, which leaves isActive unchanged.
        low.tileController = view;
        var a = board.IsTileExist(new GridCell(1, 1), 1)!;
        var b = board.IsTileExist(new GridCell(-1, -1), 1)!;

        a.RemoveFromNetwork();
        Assert.False(low.isActive);
        b.RemoveFromNetwork();
        Assert.True(low.isActive);
        Assert.Equal(2, view.Updates);

        b.RemoveFromNetwork(); // second call is a no-op
        Assert.Equal(2, view.Updates);
        Assert.Empty(low.upperNeighbours);
        Assert.False(b.isConnectedToNetwork);
    }

    /// <summary>
    /// A second linking pass leaves tiles that are not InBoard out of the lists of those that are.
    /// At first (0, 0) has two covers, (1, 0) one layer up and (0, 1) two layers up; once their
    /// states change, the pass finds neither.
    /// </summary>
    [Fact]
    public void Rebuild_links_only_tiles_still_on_the_board()
    {
        var board = NewBoard(3, new[] { (0, 0), (4, 0) }, new[] { (1, 0) }, new[] { (0, 1) });
        board.MakeNeighbourConnections();
        var low = board.IsTileExist(new GridCell(0, 0), 0)!;
        Assert.Equal(2, low.GetUpperNeighbourCount());

        board.IsTileExist(new GridCell(1, 0), 1)!.TileState = TileStates.InStack;
        board.IsTileExist(new GridCell(0, 1), 2)!.TileState = TileStates.Collected;
        // ToList takes a copy; comparing the live list with itself after the rebuild would prove
        // nothing.
        var stale = board.IsTileExist(new GridCell(1, 0), 1)!.downNeighbours.ToList();
        board.MakeNeighbourConnections();

        Assert.True(low.isActive);
        Assert.Empty(low.upperNeighbours);
        // Tiles off the board keep the lists they had.
        Assert.Equal(stale, board.IsTileExist(new GridCell(1, 0), 1)!.downNeighbours);
        // Just two tiles are still InBoard, so a count of 3 shows that GetActiveTileCount does not
        // filter by TileState.
        Assert.Equal(3, board.GetActiveTileCount());
        Assert.Equal(4, board.TotalTileCount());
    }

    /// <summary>
    /// The tile at (1, 0) covers both (0, 0) and (2, 0), which leaves (6, 0) as the first free tile
    /// of the lowest layer.
    /// </summary>
    [Fact]
    public void Random_active_tile_is_the_first_free_one_in_layout_order_and_stays_while_in_the_holder()
    {
        var board = NewBoard(4, new[] { (0, 0), (2, 0), (6, 0) }, new[] { (1, 0) });
        Assert.Null(board.GetRandomActiveTile()); // no network yet: nothing is active
        board.MakeNeighbourConnections();
        var first = board.IsTileExist(new GridCell(6, 0), 0)!;
        Assert.Same(first, board.GetRandomActiveTile());
        Assert.Same(first, board.GetRandomActiveTile());

        // The choice holds while the tile is InStack, even after it leaves the network. Once it is
        // Collected the search runs again, passes the two covered tiles and reaches (1, 0) on the
        // next layer.
        first.TileState = TileStates.InStack;
        first.RemoveFromNetwork();
        Assert.Same(first, board.GetRandomActiveTile());
        first.TileState = TileStates.Collected;
        Assert.Same(board.IsTileExist(new GridCell(1, 0), 1), board.GetRandomActiveTile());
    }

    /// <summary>
    /// Ties in solutionIndex must stay in source order. With i % 3 as index and i as type, the
    /// expected types are 0, 3 ... 39, then 1, 4 ... 37, then 2, 5 ... 38. List.Sort in .NET is
    /// unstable but happens to keep ties in order for up to 16 items, so a short list would not
    /// reveal it.
    /// </summary>
    [Fact]
    public void Copy_orders_the_solution_stably_by_index_with_more_than_sixteen_tiles()
    {
        var cells = Enumerable.Range(0, 40).Select(i => (i * 2, 0)).ToArray();
        var source = NewBoard(5, cells);
        var all = source.GetAllTilesInList();
        for (var i = 0; i < all.Count; i++)
        {
            all[i].solutionIndex = i % 3;
            all[i].tileType = i;
        }

        var copy = new Board.Board(source);

        var expected = all.OrderBy(t => t.solutionIndex).Select(t => t.tileType).ToList();
        Assert.Equal(expected, copy.solution.Select(t => t.tileType).ToList());
        Assert.Equal(40, copy.initialTileCount);
        Assert.All(copy.solution, t => Assert.Equal((0, 0, 0), (t.layerId, t.rowId, t.columnId)));
        Assert.All(copy.solution, t => Assert.False(t.isActive));
    }

    [Fact]
    public void Layer_maps_keep_layout_order_and_a_cell_twice_aborts()
    {
        var order = new[] { (5, 5), (-3, 1), (0, 0), (9, -9), (2, 2) };
        var board = NewBoard(6, order);
        Assert.Equal(order.Select(c => new GridCell(c.Item1, c.Item2)), board.tiles[0].Keys);
        Assert.Equal((0, 5, 5), (board.tiles[0][new GridCell(5, 5)].layerId, board.tiles[0][new GridCell(5, 5)].rowId,
            board.tiles[0][new GridCell(5, 5)].columnId));

        // Registered separately so that the Board is built inside the lambda, where Assert.Throws
        // can catch the exception.
        RegisterLayout(7, new[] { (1, 1), (3, 1), (1, 1) });
        Assert.Throws<InvalidDataException>(() => new Board.Board(7, UnitGeometry));
    }

    /// <summary>
    /// The bounds come as (maxX, minX, maxY, minY) and start at 0. For x values 2, 4, 6 the minimum
    /// therefore stays 0, and for the single cell (-2, -7) both maxima stay 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 4, 6 }, new[] { 1, 2 }, 6f, 0f, 2f, 0f)]     // minima start at 0
    [InlineData(new[] { -3, 5, 0 }, new[] { 1, 4, 2 }, 5f, -3f, 4f, 0f)]
    [InlineData(new[] { -2 }, new[] { -7 }, 0f, -2f, 0f, -7f)]
    public void EvaluateBoard_box_always_contains_the_origin(int[] xs, int[] ys, float maxX, float minX, float maxY, float minY)
    {
        var layout = RegisterLayout(8, xs.Select(x => (x, ys[0])).ToArray(), ys.Select(y => (xs[0], y)).ToArray());
        Assert.Equal(new Vector4(maxX, minX, maxY, minY), layout.EvaluateBoard());
    }

    /// <summary>
    /// The layer shift is not scaled by the grid. For layer 3, row 1, column 6, x is 2 * 6 + 3 *
    /// 0.5 = 13.5 and y is 2 * 1 - 3 * 0.25 = 1.25, so the column drives x and the row drives y.
    /// </summary>
    [Fact]
    public void Positions_follow_grid_and_layer_shift_and_the_offset_centres_the_box()
    {
        RegisterLayout(9, new[] { (2, 1), (6, 1) });
        var g = new BoardSettings { gridLenght = 2f, layerOfset = new Vector2(0.5f, -0.25f) };
        var board = new Board.Board(9, g);
        Assert.Equal(new Vector3(2f * 6 + 1.5f, 2f * 1 - 0.75f, 0f), board.CalculatePos(3, 1, 6));
        // With the origin included the box spans 0 to 6 by 0 to 1. Its centre (3, 0.5) is negated
        // and scaled by the grid length 2.
        Assert.Equal(new Vector3(-3f * 2f, -0.5f * 2f, 0f), board.CalculateOfset());
    }

    [Fact]
    public void Natural_numbers_and_queries()
    {
        Assert.Equal(new[] { 0, 1, 2 }, BoardExtension.GetNaturalNumbers(3));
        Assert.Empty(BoardExtension.GetNaturalNumbers(-4));

        var board = NewBoard(10, new[] { (0, 0), (8, 8) }, new[] { (1, 1) });
        board.MakeNeighbourConnections();
        Assert.Equal(2, board.GetTopTiles().Count);
        Assert.Equal(2, board.GetActiveTiles().Count);
        Assert.Equal("0", new Tile().ToString());
        // A copied tile takes over type and solution index but not row or state; it starts InBoard
        // and connected.
        var copy = new Tile(new Tile { tileType = 7, solutionIndex = 4, rowId = 3, TileState = TileStates.InStack });
        Assert.Equal((7, 4, 0, TileStates.InBoard, true), (copy.tileType, copy.solutionIndex, copy.rowId, copy.TileState, copy.isConnectedToNetwork));
    }

    [Fact]
    public void Missing_layout_gives_none_and_an_empty_board()
    {
        Assert.Null(BoardLayoutData.GetBoardLayoutWithLevelId(-12345));
        Assert.False(BoardLayoutData.IsBoardExist(-12345));
        Assert.Equal("BoardLayouts/Level_37", BoardLayoutData.ResourcePath(37));
        var board = new Board.Board(-12345, UnitGeometry);
        Assert.Empty(board.tiles);
        Assert.Null(board.GetRandomActiveTile());
    }

    /// <summary>
    /// Cells flagged false are dropped, but a layer without cells stays as an empty list, so layers
    /// keep their index.
    /// </summary>
    [Fact]
    public void Editor_save_keeps_selected_cells_in_layer_order()
    {
        var layers = new[]
        {
            new[] { (new GridCell(-1, 0), true), (new GridCell(-1, 1), false), (new GridCell(0, 0), true) },
            Array.Empty<(GridCell, bool)>(),
        };
        var data = BoardLayoutData.SaveEditorLayersToBoardData(layers, 42, 9);
        Assert.Equal("Level_42", data.name);
        Assert.Equal(9, data.uniqueIconCount);
        Assert.Equal(new[] { new GridCell(-1, 0), new GridCell(0, 0) }, data.LayerDatas[0]);
        Assert.Empty(data.LayerDatas[1]);
        Assert.Equal(Vector2.Zero, data.ofset);
    }

    /// <summary>
    /// The remainder operator in C# keeps the sign of the dividend: -7 % 3 is -1 and has to wrap to
    /// 2. Math.Abs would throw for int.MinValue; its remainder of -2 wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    [InlineData(-7, 2)]
    [InlineData(int.MinValue, 1)]
    public void Geometry_is_chosen_by_id_mod_count_even_for_negative_ids(int id, int expectedIndex)
    {
        var container = new BoardSettingsContainer
        {
            BoardSettingses = { new() { gridLenght = 1 }, new() { gridLenght = 2 }, new() { gridLenght = 3 } },
        };
        Assert.Same(container.BoardSettingses[expectedIndex], container.GetBoardSettingsWithId(id));
    }

    [Fact]
    public void Stored_tile_order_round_trips_through_json()
    {
        var board = NewBoard(11, new[] { (0, 0), (2, 0) }, new[] { (1, 1) });
        board.tiles[1][new GridCell(1, 1)].tileType = 5;
        board.tiles[1][new GridCell(1, 1)].solutionIndex = 2;
        var saved = TileOrderData.SaveData(board.tiles, 11, 6, 3);
        var json = System.Text.Json.JsonSerializer.Serialize(saved, Tessera.Engine.Resources.JsonOptions);
        var back = System.Text.Json.JsonSerializer.Deserialize<TileOrderData>(json, Tessera.Engine.Resources.JsonOptions)!;
        Assert.Equal((11, 6, 3), (back.boardLayoutId, back.uniqueIconCount, back.difficulty));
        var t = back.tiles[1][new GridCell(1, 1)];
        Assert.Equal((5, 2, 1, 1, 1), (t.tileType, t.solutionIndex, t.layerId, t.rowId, t.columnId));
        // The arguments go layout, icon count, difficulty, while the name puts difficulty before
        // the count. The distinct values would reveal a swap.
        Assert.Equal("TileOrders/Level_11_Difficulty3_UniqueIconCount6", TileOrderData.ResourcePath(11, 6, 3));
    }
}
