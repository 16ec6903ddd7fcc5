namespace Tessera.Game.Board;

public enum TileStates
{
    InBoard = 0,
    Empty = 1,
    InStack = 2,
    Collected = 3,
}

/// <summary>What the model needs from a tile's scene component: a recolour when its free state changes.</summary>
public interface ITileController
{
    void UpdateActive();
}

/// <summary>One tile of a board: its icon, its place in the covering network and its state.</summary>
public sealed class Tile
{
    public int tileType;
    public List<Tile> upperNeighbours = new();
    public List<Tile> downNeighbours = new();
    public TileStates TileState = TileStates.InBoard;
    public bool isActive;
    public bool isConnectedToNetwork = true;
    /// <summary>Non-owning link to the scene component; null until the board is in the scene.</summary>
    public ITileController? tileController;
    public int layerId;
    public int rowId;
    public int columnId;
    public int solutionIndex;

    public Tile()
    {
    }

    /// <summary>Copies the icon and solution index only; position, state and links start fresh.</summary>
    public Tile(Tile source)
    {
        tileType = source.tileType;
        solutionIndex = source.solutionIndex;
    }

    public bool collected => TileState == TileStates.Collected;
    public bool isInStack => TileState == TileStates.InStack;
    public bool IsInBoard => TileState == TileStates.InBoard;
    public bool IsOnTop => GetUpperNeighbourCount() == 0;

    public GridCell Cell => new(columnId, rowId);

    public void AddUpperNeighbour(Tile tile) => upperNeighbours.Add(tile);

    public void AddDownerNeighbour(Tile tile) => downNeighbours.Add(tile);

    public void RemoveUpperNeighbour(Tile tile)
    {
        upperNeighbours.Remove(tile);
        isActive = GetUpperNeighbourCount() == 0;
        tileController?.UpdateActive();
    }

    public void RemoveDownerNeighbour(Tile tile) => downNeighbours.Remove(tile);

    public int GetUpperNeighbourCount()
    {
        var n = 0;
        foreach (var t in upperNeighbours)
            if (t is not null) n++;
        return n;
    }

    /// <summary>
    /// Leaves the covering network, which may free the tiles below. State and own lists stay; callers set them.
    /// </summary>
    public void RemoveFromNetwork()
    {
        if (!isConnectedToNetwork) return;
        isConnectedToNetwork = false;
        // Copies: a neighbour's removal must not disturb the walk over our own lists. The copy list is reused
        // (every take comes here); a nested call takes a fresh one.
        var copy = Interlocked.Exchange(ref _walkCopy, null) ?? new List<Tile>();
        copy.AddRange(downNeighbours);
        foreach (var below in copy) below.RemoveUpperNeighbour(this);
        copy.Clear();
        copy.AddRange(upperNeighbours);
        foreach (var above in copy) above.RemoveDownerNeighbour(this);
        copy.Clear();
        _walkCopy = copy;
    }

    private static List<Tile>? _walkCopy;

    public override string ToString() => tileType.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
