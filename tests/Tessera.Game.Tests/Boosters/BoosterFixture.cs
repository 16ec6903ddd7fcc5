/*
 * Builds the scene that the booster tests share and offers short ways to act on it and read it
 * back. The constructor goes from layout data to Board, board controller, holder and finally
 * BoostersManager, which needs both the holder and the board controller. Booster events are logged
 * in Events as short strings, so a test can check what fired and in which order. Take moves a tile
 * from the board to the holder, and the icon helpers read either side.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Tests.Tiles;

namespace Tessera.Game.Tests.Boosters;

/// <summary>
/// A real board controller, holder and boosters on the manual clock. The board is one layer of a 7 × 3 grid
/// (icon = column, so each icon has three tiles) plus an optional second layer covering cell (1, 1).
/// </summary>
public abstract class BoosterFixture : TileFixture
{
    protected const int LayoutId = 9100;
    protected static readonly BoardSettings Geometry = new() { gridLenght = 2f };
    protected readonly TileBoardController Tbc;
    protected readonly HorizontalStackController Holder;
    protected readonly BoostersManager Boosters;
    protected readonly LevelManager Levels;
    protected readonly List<string> Events = new();

    protected BoosterFixture(bool withTopLayer = false)
    {
        var bottom = new List<GridCell>();
        // Cells are added row by row, so the first tiles in layout order are (0, 0) and (1, 0),
        // with icons 0 and 1. The hint tests rely on this.
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 7; x++) bottom.Add(new GridCell(x, y));
        var layers = new List<List<GridCell>> { bottom };
        if (withTopLayer) layers.Add(new List<GridCell> { new(1, 1) });
        Resources.Register(BoardLayoutData.ResourcePath(LayoutId), new BoardLayoutData { LayerDatas = layers });
        var board = new Board.Board(LayoutId, Geometry);
        // Icons are set before Tbc.Initialize receives the board, so the controllers start with
        // known values.
        foreach (var layer in board.tiles)
            foreach (var (cell, tile) in layer) tile.tileType = cell.x;
        // Replaces the icon 1 given by the loop, so the covering tile differs from the one beneath
        // it.
        if (withTopLayer) board.tiles[1][new GridCell(1, 1)].tileType = 0;

        Levels = new SceneObject("Levels").AddComponent<LevelManager>();
        Levels.levelState = LevelState.InLevel;
        Tbc = new SceneObject("Board").AddComponent<TileBoardController>();
        Tbc.CurTileType = Icons;
        Tbc.Initialize(board);
        Holder = Match.HolderTemplates.BuildHolder(null, 4f);
        Holder.Transform.Position = new Vector3(0, -20, 0);
        Holder.SetTileType(0);
        Holder.SetBoardSettings(Geometry);
        Holder.InitializeStack(3, 7);
        Holder.SetSpeed(75f);
        Boosters = new SceneObject("Boosters").AddComponent<BoostersManager>();
        Boosters.Initialize(Holder, Tbc);
        BoostersManager.HintUsed += () => Events.Add("hint");
        BoostersManager.ShuffleUsed += () => Events.Add("shuffle");
        BoostersManager.ReviveUsed += () => Events.Add("revive");
        BoostersManager.UndoUsed += t => Events.Add("undo " + t.TileType);
        // Gives start-up movement time to end, so tests begin with tiles at rest.
        Host.RunFor(1f);
    }

    /// <summary>
    /// Layer 1 exists only if the fixture was built with withTopLayer.
    /// </summary>
    protected TileController At(int x, int y, int layer = 0) => Tbc.tiles![layer][new GridCell(x, y)];

    /// <summary>Takes a free board tile the way the game mode does on a release.</summary>
    protected TileController Take(int x, int y, int layer = 0)
    {
        var tc = At(x, y, layer);
        // The undo history is fed by the click event, so a tile that is captured without it cannot
        // be undone. Nothing here checks that the tile is free; the caller must choose one that
        // is.
        tc.OnTileClickedUp();
        Holder.CaptureTile(tc);
        return tc;
    }

    /// <summary>
    /// Sorted, so two deals of the same icons compare equal; HolderIcons keeps the holder's order
    /// instead.
    /// </summary>
    protected List<int> BoardIcons() =>
        Tbc.tiles!.SelectMany(l => l.Values).Where(t => t.IsInBoard).Select(t => t.TileType).OrderBy(i => i).ToList();

    protected List<int> HolderIcons() => Holder.stackTiles.Select(t => t.TileType).ToList();

    protected Vector3 CellPosition(TileController tc) =>
        Tbc.board!.CalculatePos(tc.LayerId, tc.RowId, tc.ColumnId) + Tbc.board.CalculateOfset();
}
