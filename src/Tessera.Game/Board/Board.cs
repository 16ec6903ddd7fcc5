using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// The tiles of one level, layer by layer, with the covering network. Each layer map keeps the layout's cell
/// order, which the icon dealing, the hint and the tutorial rely on.
/// </summary>
public sealed class Board
{
    /// <summary>Visited by the covering network builder, in this order.</summary>
    private static readonly GridCell[] NeighbourOffsets =
    {
        new(1, 1), new(1, 0), new(1, -1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(0, 1), new(0, 0),
    };

    public List<OrderedDictionary<GridCell, Tile>> tiles = new();
    public BoardLayoutData? boardLayoutData;
    public BoardSettings boardSettings;
    public int initialTileCount;
    public int boardLayoutId;
    /// <summary>The order in which the board can be cleared; filled by the copying constructor only.</summary>
    public List<Tile> solution = new();

    public Board(int boardLayoutId, BoardSettings boardSettings)
    {
        this.boardLayoutId = boardLayoutId;
        this.boardSettings = boardSettings;
        boardLayoutData = LoadLayout(boardLayoutId);
        GenerateTiles();
        initialTileCount = this.GetActiveTileCount();
    }

    /// <summary>A board of a layout held in memory (one being drawn in the editor), not read from the content.</summary>
    public Board(BoardLayoutData layout, BoardSettings boardSettings, int boardLayoutId = 0)
    {
        this.boardLayoutId = boardLayoutId;
        this.boardSettings = boardSettings;
        boardLayoutData = layout;
        GenerateTiles();
        initialTileCount = this.GetActiveTileCount();
    }

    /// <summary>
    /// A fresh board of the same layout carrying the source's icons and solution indices, with
    /// <see cref="solution"/> in solution order (equal indices keep layout order).
    /// </summary>
    public Board(Board source)
    {
        boardLayoutId = source.boardLayoutId;
        boardSettings = source.boardSettings;
        boardLayoutData = LoadLayout(boardLayoutId);
        var all = new List<Tile>();
        if (boardLayoutData is not null)
        {
            for (var i = 0; i < boardLayoutData.LayerDatas.Count; i++)
            {
                var map = new OrderedDictionary<GridCell, Tile>();
                foreach (var cell in boardLayoutData.LayerDatas[i])
                {
                    var copy = new Tile(source.tiles[i][cell]);
                    all.Add(copy);
                    map.Add(cell, copy);
                }
                tiles.Add(map);
            }
        }
        initialTileCount = this.GetActiveTileCount();
        // OrderBy is a stable sort; List.Sort is not.
        solution = all.OrderBy(t => t.solutionIndex).ToList();
    }

    private static BoardLayoutData? LoadLayout(int id)
    {
        var layout = BoardLayoutData.GetBoardLayoutWithLevelId(id);
        if (layout is null) EngineLog.Error($"Board layout {id} is missing.");
        return layout;
    }

    public void GenerateTiles()
    {
        tiles = new List<OrderedDictionary<GridCell, Tile>>();
        if (boardLayoutData is null) return;
        for (var i = 0; i < boardLayoutData.LayerDatas.Count; i++)
        {
            var map = new OrderedDictionary<GridCell, Tile>();
            foreach (var c in boardLayoutData.LayerDatas[i])
            {
                var tile = new Tile { layerId = i, rowId = c.y, columnId = c.x };
                if (!map.TryAdd(c, tile))
                    throw new InvalidDataException(
                        $"Board layout {boardLayoutId}: cell {c} is listed twice on layer {i}.");
            }
            tiles.Add(map);
        }
    }

    public Tile? IsTileExist(GridCell cell, int layerid) =>
        tiles[layerid].TryGetValue(cell, out var tile) ? tile : null;

    /// <summary>The tiles still on the board in the 3 × 3 block around the cell on one layer.</summary>
    public List<Tile> GetNeighbourAtLayer(GridCell cell, int layer)
    {
        var result = new List<Tile>();
        FillNeighboursAtLayer(cell, layer, result);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillNeighboursAtLayer(GridCell cell, int layer, List<Tile> into)
    {
        into.Clear();
        EnsureCellIndex();
        var cells = _cellIndex![layer];
        foreach (var offset in NeighbourOffsets)
        {
            var t = CellAt(cells, cell + offset);
            if (t is not null && t.TileState == TileStates.InBoard) into.Add(t);
        }
    }

    // The tiles of each layer in a dense grid over the board's bounding box: the covering network asks for 9
    // cells on every other layer of every tile (~10,000 lookups on a large board), which a hash lookup made slow
    // and, before the runtime had optimised it, allocating. Rebuilt when the layer maps are replaced or resized.
    private Tile?[][]? _cellIndex;
    private List<OrderedDictionary<GridCell, Tile>>? _indexedTiles;
    private int[] _indexedCounts = [];
    private int _minX, _minY, _width, _height;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureCellIndex()
    {
        if (ReferenceEquals(_indexedTiles, tiles) && _indexedCounts.Length == tiles.Count && CountsUnchanged()) return;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var layer in tiles)
            foreach (var c in layer.Keys)
            {
                minX = Math.Min(minX, c.x);
                minY = Math.Min(minY, c.y);
                maxX = Math.Max(maxX, c.x);
                maxY = Math.Max(maxY, c.y);
            }
        if (minX > maxX) minX = minY = maxX = maxY = 0;
        (_minX, _minY, _width, _height) = (minX, minY, maxX - minX + 1, maxY - minY + 1);
        _cellIndex = new Tile?[tiles.Count][];
        _indexedCounts = new int[tiles.Count];
        for (var l = 0; l < tiles.Count; l++)
        {
            var cells = new Tile?[_width * _height];
            foreach (var (c, t) in tiles[l]) cells[(c.y - _minY) * _width + c.x - _minX] = t;
            _cellIndex[l] = cells;
            _indexedCounts[l] = tiles[l].Count;
        }
        _indexedTiles = tiles;
    }

    private bool CountsUnchanged()
    {
        for (var l = 0; l < tiles.Count; l++)
            if (tiles[l].Count != _indexedCounts[l]) return false;
        return true;
    }

    private Tile? CellAt(Tile?[] cells, GridCell c)
    {
        int x = c.x - _minX, y = c.y - _minY;
        return (uint)x < (uint)_width && (uint)y < (uint)_height ? cells[y * _width + x] : null;
    }

    // The network's loops run at each level start (and after an undo or a revive), too seldom for the runtime to
    // optimise them before the first level: they are compiled optimised from the first call.

    // One list for the whole network build: a list per tile and layer made a level start allocate ~100 KB.
    private readonly List<Tile> _neighbourScratch = new();

    /// <summary>Builds or rebuilds the covering network over the tiles on the board right now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MakeNeighbourConnections()
    {
        var top = tiles.Count;
        for (var i = 0; i < top; i++)
        {
            foreach (var (cell, tile) in tiles[i])
            {
                if (tile.TileState != TileStates.InBoard) continue;
                // Emptied in place: a rebuild (an undo, a revive) reuses the tile's lists.
                tile.upperNeighbours.Clear();
                tile.downNeighbours.Clear();
                tile.isConnectedToNetwork = true;
                for (var l = i + 1; l < top; l++)
                {
                    FillNeighboursAtLayer(cell, l, _neighbourScratch);
                    foreach (var t in _neighbourScratch) tile.AddUpperNeighbour(t);
                }
                for (var l = 0; l < i; l++)
                {
                    FillNeighboursAtLayer(cell, l, _neighbourScratch);
                    foreach (var t in _neighbourScratch) tile.AddDownerNeighbour(t);
                }
                _neighbourScratch.Clear();
                tile.isActive = tile.GetUpperNeighbourCount() == 0;
                tile.tileController?.UpdateActive();
            }
        }
    }

    /// <summary>The first free tile not yet merged, lowest layer first, in layout order. Not random.</summary>
    public Tile? GetRandomActiveTile()
    {
        foreach (var layer in tiles)
            foreach (var tile in layer.Values)
                if (tile.TileState != TileStates.Collected && tile.isActive) return tile;
        return null;
    }

    public Vector3 CalculatePos(int layerId, int rowid, int colid) => new(
        boardSettings.gridLenght * colid + boardSettings.layerOfset.X * layerId,
        boardSettings.gridLenght * rowid + boardSettings.layerOfset.Y * layerId,
        0f);

    /// <summary>The shift that centres the layout's bounding box on the origin.</summary>
    public Vector3 CalculateOfset()
    {
        if (boardLayoutData is null) return Vector3.Zero;
        var box = boardLayoutData.EvaluateBoard();
        return new Vector3(
            -((box.X + box.Y) * 0.5f * boardSettings.gridLenght),
            -((box.Z + box.W) * 0.5f * boardSettings.gridLenght),
            0f);
    }
}
