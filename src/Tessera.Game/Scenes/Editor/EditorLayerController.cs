using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Scenes.Editor;

/// <summary>One editor layer: its grid of places, in the order the grid is built (x ascending, then y).</summary>
public sealed class EditorLayerController : SceneComponent
{
    public int layerId;
    public BoardSettings boardSettings = new();
    public EditorTemplates templates = new();
    public OrderedDictionary<GridCell, EditorTileController> tileArray = new();
    public bool IsActive { get; private set; }

    /// <summary>Cell (i − gx/2, j − gy/2) for i, j over the grid, at (g·x + ox·L, g·y + oy·L).</summary>
    public void BuildGrid()
    {
        var size = boardSettings.gridSize;
        var g = boardSettings.gridLenght;
        for (var i = 0; i < size.x; i++)
        for (var j = 0; j < size.y; j++)
        {
            var cell = new GridCell(i - size.x / 2, j - size.y / 2);
            var pos = new Vector3(g * cell.x + boardSettings.layerOfset.X * layerId, g * cell.y + boardSettings.layerOfset.Y * layerId, 0f);
            tileArray[cell] = EditorTileController.Create(this, cell, pos, g);
        }
    }

    public void SelectLayer() => SetLook(active: true, gameLook: false);

    public void DeselectLayer() => SetLook(active: false, gameLook: false);

    /// <summary>The preview: empty places hide, tiles show as on the layer being edited, nothing reacts.</summary>
    public void GameLook() => SetLook(active: false, gameLook: true);

    private void SetLook(bool active, bool gameLook)
    {
        IsActive = active;
        foreach (var place in tileArray.Values)
        {
            place.isLayerActive = active;
            place.isGameLook = gameLook;
            place.UpdateActivitiy(false, false);
        }
    }

    /// <summary>Every place empty and the layer inactive.</summary>
    public void ClearLayer()
    {
        IsActive = false;
        foreach (var place in tileArray.Values)
        {
            place.SetSelected(false, notify: false);
            place.isLayerActive = false;
            place.isGameLook = false;
            place.UpdateActivitiy(false, false);
        }
    }

    public EditorTileController? At(GridCell cell) => tileArray.TryGetValue(cell, out var p) ? p : null;

    /// <summary>Whether any of the eight cells around holds a tile on this layer.</summary>
    public bool HasNeighbourTile(GridCell cell)
    {
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
        {
            if (dx == 0 && dy == 0) continue;
            if (At(new GridCell(cell.x + dx, cell.y + dy)) is { isSelected: true }) return true;
        }
        return false;
    }

    /// <summary>(cell, holds a tile) in the layer's order, for saving.</summary>
    public IEnumerable<(GridCell cell, bool isSelected)> Cells()
    {
        foreach (var (cell, place) in tileArray) yield return (cell, place.isSelected);
    }

    public int TileCount => tileArray.Values.Count(p => p.isSelected);
}
