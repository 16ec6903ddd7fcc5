using System.Globalization;
using Tessera.Game.Board;

namespace Tessera.Game.Scenes.Editor;

/// <summary>
/// What of a layout fits the editor: its first <c>layerCount</c> layers, cells inside the grid. Whatever is left
/// out is counted and named, so the designer is told rather than losing tiles silently.
/// </summary>
public sealed class LayoutFit
{
    public required List<List<GridCell>> Layers { get; init; }
    public int LayersLeftOut { get; init; }
    public int TilesOnLayersLeftOut { get; init; }
    public List<(int Layer, GridCell Cell)> CellsOutside { get; init; } = new();

    public bool Complete => LayersLeftOut == 0 && CellsOutside.Count == 0;

    /// <summary>The editor grid's cells run from −size/2 to size − 1 − size/2 (integer division) on each axis.</summary>
    public static bool InGrid(GridCell cell, GridCell gridSize) =>
        cell.x >= -(gridSize.x / 2) && cell.x < gridSize.x - gridSize.x / 2 &&
        cell.y >= -(gridSize.y / 2) && cell.y < gridSize.y - gridSize.y / 2;

    public static LayoutFit Fit(BoardLayoutData layout, int layerCount, GridCell gridSize)
    {
        var layers = new List<List<GridCell>>();
        var outside = new List<(int, GridCell)>();
        for (var l = 0; l < Math.Min(layerCount, layout.LayerDatas.Count); l++)
        {
            var kept = new List<GridCell>();
            foreach (var c in layout.LayerDatas[l])
            {
                if (InGrid(c, gridSize)) kept.Add(c);
                else outside.Add((l, c));
            }
            layers.Add(kept);
        }
        while (layers.Count < layerCount) layers.Add(new List<GridCell>());
        var extra = layout.LayerDatas.Skip(layerCount).ToList();
        return new LayoutFit
        {
            Layers = layers,
            LayersLeftOut = extra.Count,
            TilesOnLayersLeftOut = extra.Sum(l => l.Count),
            CellsOutside = outside,
        };
    }

    /// <summary>One sentence on what was left out, or null when everything fitted.</summary>
    public string? LeftOutText(int layerCount, GridCell gridSize)
    {
        if (Complete) return null;
        var parts = new List<string>();
        if (LayersLeftOut > 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{LayersLeftOut} layer{(LayersLeftOut == 1 ? "" : "s")} above layer {layerCount} ({TilesOnLayersLeftOut} tile{(TilesOnLayersLeftOut == 1 ? "" : "s")})"));
        if (CellsOutside.Count > 0)
        {
            var named = string.Join(", ", CellsOutside.Take(3).Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Cell} on layer {o.Layer + 1}")));
            var more = CellsOutside.Count > 3 ? ", …" : "";
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{CellsOutside.Count} cell{(CellsOutside.Count == 1 ? "" : "s")} outside the {gridSize.x} × {gridSize.y} grid: {named}{more}"));
        }
        return "Left out " + string.Join(" and ", parts) + ".";
    }
}
