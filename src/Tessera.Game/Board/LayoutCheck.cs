using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// Whether a layout can be played at all. A layout file that exists but cannot be read or holds no playable board
/// is treated like a missing one: the level order skips it, with an error line naming the file and the reason.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Cells further from the centre than this many grid sizes would leave a blank, unplayable view.</summary>
    private const int FarOutsideGrids = 1;

    private static readonly HashSet<int> Reported = new();

    static LayoutCheck() => StaticState.Register(() => { lock (Reported) Reported.Clear(); });

    /// <summary>Null when the layout is playable, else the reason.</summary>
    public static string? WhyUnplayable(BoardLayoutData? layout, GridCell? gridSize = null)
    {
        if (layout is null) return "it cannot be read";
        if (layout.LayerDatas is null) return "it has no layer list";
        var limit = gridSize ?? BoardSettingsContainer.Current?.gridSize ?? new GridCell(20, 24);
        var maxX = Math.Max(1, limit.x) * FarOutsideGrids;
        var maxY = Math.Max(1, limit.y) * FarOutsideGrids;
        var total = 0;
        for (var i = 0; i < layout.LayerDatas.Count; i++)
        {
            var layer = layout.LayerDatas[i];
            if (layer is null) return $"layer {i} is null";
            var seen = new HashSet<GridCell>();
            foreach (var c in layer)
            {
                if (!seen.Add(c)) return $"cell {c} appears twice on layer {i}";
                if (Math.Abs((long)c.x) > maxX || Math.Abs((long)c.y) > maxY)
                    return $"cell {c} on layer {i} lies far outside the {limit.x}x{limit.y} grid";
            }
            total += layer.Count;
        }
        if (total < 3) return $"it holds {total} tile{(total == 1 ? "" : "s")}, fewer than one group of three";
        return null;
    }

    /// <summary>
    /// True when the layout exists and is playable. A layout that exists but is not is reported once per run.
    /// </summary>
    public static bool IsPlayable(int boardId)
    {
        if (!BoardLayoutData.IsBoardExist(boardId)) return false;
        var why = WhyUnplayable(BoardLayoutData.GetBoardLayoutWithLevelId(boardId));
        if (why is null) return true;
        bool first;
        lock (Reported) first = Reported.Add(boardId);
        if (first)
            EngineLog.Error($"Board layout {Resources.JsonPath(BoardLayoutData.ResourcePath(boardId))} is skipped: {why}.");
        return false;
    }
}
