using Tessera.Game.Board;

namespace Tessera.LevelGen;

/// <summary>Turns a shape family and a few parameters into layers of cells that obey the tile geometry.</summary>
internal static class LayoutBuilder
{
    // Largest |x| and |y| a cell may take; inside the level editor's 20 × 24 grid.
    public const int MaxX = 8;
    public const int MaxY = 10;
    private const double HalfWidth = 7.4;
    private const double HalfHeight = 9.4;

    public sealed record Parameters(Shape Shape, int Layers, double Scale, int Pattern, (int x, int y) Parity);

    /// <summary>
    /// Cells of each layer sit on a grid of even steps shifted by the layer's parity, so two cells of one layer
    /// are always at least two steps apart and never overlap. A cell above must rest on enough cells below.
    /// Stops early when a layer comes out empty.
    /// </summary>
    public static List<HashSet<GridCell>> Build(Parameters p)
    {
        var s = p.Shape;
        var w = HalfWidth * p.Scale * s.AspectX;
        var h = HalfHeight * p.Scale * s.AspectY;
        var pattern = Patterns.All[p.Pattern];
        var layers = new List<HashSet<GridCell>>();
        for (var l = 0; l < p.Layers; l++)
        {
            var (ox, oy) = ParityOf(p, l);
            var t = p.Layers == 1 ? 0 : l / (p.Layers - 1.0);
            var need = 0;
            if (l > 0)
            {
                var (px, py) = ParityOf(p, l - 1);
                var most = (ox != px ? 2 : 1) * (oy != py ? 2 : 1);
                need = s.SupportFromAnyLayer ? Math.Min(s.Support, 1) : Math.Min(s.Support, most);
            }
            var set = new HashSet<GridCell>();
            for (var x = -MaxX; x <= MaxX; x++)
            {
                if (Mod2(x) != ox) continue;
                for (var y = -MaxY; y <= MaxY; y++)
                {
                    if (Mod2(y) != oy) continue;
                    if (!s.Inside(Math.Abs(x) / w, y / h, t)) continue;
                    var cell = new GridCell(x, y);
                    if (l > 0 && Supports(layers, l, cell, s.SupportFromAnyLayer) < need) continue;
                    set.Add(cell);
                }
            }
            if (set.Count == 0) break;
            layers.Add(set);
        }
        return layers;

        static (int, int) ParityOf(Parameters p, int layer)
        {
            var pattern = Patterns.All[p.Pattern];
            var (x, y) = pattern[layer % pattern.Length];
            return ((x + p.Parity.x) & 1, (y + p.Parity.y) & 1);
        }
    }

    private static int Mod2(int v) => v & 1;

    private static int Supports(List<HashSet<GridCell>> layers, int layer, GridCell c, bool anyLayer)
    {
        var n = 0;
        for (var l = anyLayer ? 0 : layer - 1; l < layer; l++)
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (layers[l].Contains(new GridCell(c.x + dx, c.y + dy))) n++;
        return n;
    }

    /// <summary>True when no cell of a higher layer lies within one step: taking it away uncovers nothing.</summary>
    public static bool IsFree(List<HashSet<GridCell>> layers, int layer, GridCell c)
    {
        for (var l = layer + 1; l < layers.Count; l++)
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (layers[l].Contains(new GridCell(c.x + dx, c.y + dy))) return false;
        return true;
    }

    /// <summary>
    /// Brings the count down to a multiple of three without breaking the mirror symmetry: a cell on the axis
    /// counts one, a mirrored pair two. Only uncovered cells are taken, topmost first.
    /// </summary>
    public static bool TrimToMultipleOfThree(List<HashSet<GridCell>> layers)
    {
        for (var guard = 0; guard < 8; guard++)
        {
            var n = layers.Sum(l => l.Count);
            var excess = n % 3;
            if (excess == 0) return true;
            // One off: an axis cell if there is one, otherwise a pair (two pairs then fix the rest).
            var wantSingle = excess == 1;
            if (!(wantSingle ? RemoveAxisCell(layers) : RemovePair(layers)) && !(wantSingle ? RemovePair(layers) : RemoveAxisCell(layers)))
                return false;
            while (layers.Count > 0 && layers[^1].Count == 0) layers.RemoveAt(layers.Count - 1);
        }
        return layers.Sum(l => l.Count) % 3 == 0;
    }

    private static bool RemoveAxisCell(List<HashSet<GridCell>> layers)
    {
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            var pick = layers[l].Where(c => c.x == 0 && IsFree(layers, l, c))
                .OrderByDescending(c => Math.Abs(c.y)).ThenBy(c => c.y).Select(c => (GridCell?)c).FirstOrDefault();
            if (pick is { } cell) { layers[l].Remove(cell); return true; }
        }
        return false;
    }

    private static bool RemovePair(List<HashSet<GridCell>> layers)
    {
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            var pick = layers[l]
                .Where(c => c.x > 0 && IsFree(layers, l, c) && layers[l].Contains(new GridCell(-c.x, c.y))
                            && IsFree(layers, l, new GridCell(-c.x, c.y)))
                .OrderByDescending(c => c.x + Math.Abs(c.y)).ThenBy(c => c.y).Select(c => (GridCell?)c).FirstOrDefault();
            if (pick is { } cell)
            {
                layers[l].Remove(cell);
                layers[l].Remove(new GridCell(-cell.x, cell.y));
                return true;
            }
        }
        return false;
    }

    /// <summary>The order the level editor saves: column by column, rows ascending.</summary>
    public static List<List<GridCell>> InEditorOrder(IEnumerable<IEnumerable<GridCell>> layers) =>
        layers.Select(l => l.OrderBy(c => c.x).ThenBy(c => c.y).ToList()).ToList();
}
