using Tessera.Game.Board;

namespace Tessera.Game.Match;

/// <summary>The holder's rules as plain data: group size, overflow limit, and a tile list of its own.</summary>
public sealed class StackModel
{
    public int GroupSize;
    public int Capacity;
    public List<Tile> StackTiles = new();

    public StackModel()
    {
    }

    public StackModel(int groupSize, int capacity)
    {
        GroupSize = groupSize;
        Capacity = capacity;
    }

    public void SetCapacity(int n) => Capacity = n;
    public void SetGroupSize(int n) => GroupSize = n;
    public void ClearStack() => StackTiles = new List<Tile>();

    public void CaptureTile(Tile tile)
    {
        tile.TileState = TileStates.InStack;
        InsertOneTile(tile);
    }

    public void InsertOneTile(Tile tile) => StackTiles.Add(tile);

    /// <summary>Removes the group of the last tile's icon when it is exactly complete.</summary>
    public void UpdateStackTiles()
    {
        if (StackTiles.Count == 0) return;
        var icon = StackTiles[^1].tileType;
        var group = StackTiles.Where(t => t.tileType == icon).ToList();
        if (group.Count > 0 && group.Count == GroupSize)
            StackTiles.RemoveAll(t => t.tileType == icon);
    }

    public int GetActiveCountOfStack() => LooseCount(StackTiles.Select(t => t.tileType), GroupSize);

    public bool IsStackOverShoot => GetActiveCountOfStack() >= Capacity;

    public int GetCountOfType(int icon) => StackTiles.Count(t => t.tileType == icon);

    /// <summary>Tiles that belong to no complete group: per icon, the count beyond whole groups.</summary>
    internal static int LooseCount(IEnumerable<int> icons, int groupSize)
    {
        var total = 0;
        foreach (var g in icons.GroupBy(i => i))
        {
            var n = g.Count();
            total += groupSize > 0 ? n % groupSize : n;
        }
        return total;
    }
}
