namespace Tessera.Game.Board;

/// <summary>Counting queries over a board; every walk goes from layer 0 upward, each layer in map order.</summary>
public static class BoardExtension
{
    public static int TotalTileCount(this Board board) => board.tiles.Sum(l => l.Count);

    public static List<Tile> GetTopTiles(this Board board) => Where(board, t => t.IsOnTop);

    public static List<Tile> GetAllTilesInList(this Board board) => Where(board, _ => true);

    public static List<Tile> GetActiveTiles(this Board board) => Where(board, t => t.isActive);

    /// <summary>Tiles not yet merged, holder tiles included; the level is won at 0.</summary>
    public static int GetActiveTileCount(this Board board)
    {
        var n = 0;
        foreach (var layer in board.tiles)
            foreach (var t in layer.Values)
                if (t.TileState != TileStates.Collected) n++;
        return n;
    }

    public static List<int> GetNaturalNumbers(int num)
    {
        var list = new List<int>(Math.Max(num, 0));
        for (var i = 0; i < num; i++) list.Add(i);
        return list;
    }

    private static List<Tile> Where(Board board, Func<Tile, bool> keep)
    {
        var result = new List<Tile>();
        foreach (var layer in board.tiles)
            foreach (var t in layer.Values)
                if (keep(t)) result.Add(t);
        return result;
    }
}
