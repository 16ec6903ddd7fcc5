/*
 * Puts a scene component in front of a board tile: its properties read and write the linked tile
 * directly and keep no copy, so a change made through either side shows at once in the other.
 */
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>Base of a tile's scene component: the icon renderer and the linked <see cref="Tile"/>.</summary>
public abstract class TileWrapper : SceneComponent, ITileController
{
    public TileTypeRenderer tileTypeRenderer = null!;
    /// <summary>
    /// Must be linked before any property below is used; until then it is null and they throw.
    /// </summary>
    public Tile tile = null!;

    public TileStates TileState { get => tile.TileState; set => tile.TileState = value; }
    public int TileType => tile.tileType;
    public bool IsInStack => tile.isInStack;
    public bool IsActive { get => tile.isActive; set => tile.isActive = value; }
    public bool Collected => tile.collected;
    public bool IsInBoard => tile.IsInBoard;
    public bool IsConnectedToNetwork { get => tile.isConnectedToNetwork; set => tile.isConnectedToNetwork = value; }
    public int LayerId { get => tile.layerId; set => tile.layerId = value; }
    public int RowId { get => tile.rowId; set => tile.rowId = value; }
    public int ColumnId { get => tile.columnId; set => tile.columnId = value; }

    public virtual void UpdateActive()
    {
    }
}
