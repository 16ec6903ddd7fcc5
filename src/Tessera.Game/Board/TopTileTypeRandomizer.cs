using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Board;

/// <summary>
/// Deals a level's icons at random: the tiles form groups of <see cref="groupSize"/>, the groups go round the
/// chosen kinds, and the resulting icons are spread over the board. Records no solution.
/// </summary>
public sealed class TopTileTypeRandomizer : BaseRandomizer
{
    public float maxDivider = 2.5f;
    public float minDivider = 1.5f;
    public int uniqueTileCount = 5;
    public int groupSize = 3;
    public int tileTypeSize = 3;

    public override void Initialize(Dictionary<string, string> vars, TileTypes tt)
    {
        base.Initialize(vars, tt);
        maxDivider = ReadFloat(vars, "maxDivider", maxDivider);
        minDivider = ReadFloat(vars, "minDivider", minDivider);
        uniqueTileCount = ReadInt(vars, "uniqueTileCount", uniqueTileCount);
        groupSize = ReadInt(vars, "groupSize", groupSize);
        tileTypeSize = ReadInt(vars, "tileTypeSize", tileTypeSize);
    }

    /// <summary>Deals with the player's active icon list.</summary>
    public override void RandomizeBoard(Board board) =>
        RandomizeBoard(board, TileTypeProgress.GetActiveTypeTileList());

    public void RandomizeBoard(Board board, IReadOnlyList<int> activeIcons)
    {
        var total = board.TotalTileCount();
        if (total == 0) return;
        if (tileTypes is null || groupSize <= 0)
        {
            EngineLog.Error($"Board {board.boardLayoutId}: the randomizer has no icon set or group size {groupSize}; icons are left as they are.");
            return;
        }

        var top = board.GetTopTiles();
        var all = board.GetAllTilesInList();

        var a = GameRandom.Range(
            (int)MathF.Ceiling(top.Count / maxDivider),
            (int)MathF.Floor(top.Count / minDivider) + 1);

        var groups = total / groupSize;
        var rest = total - groups * groupSize;
        if (rest != 0)
            EngineLog.Error($"Board layout {board.boardLayoutId} has {total} tiles, not a multiple of {groupSize}: {rest} tiles can never merge.");

        // A board too small for one group still gets one kind, so every tile carries a real icon.
        if (uniqueTileCount > groups) uniqueTileCount = groups;
        if (uniqueTileCount < 1) uniqueTileCount = 1;

        var kinds = TileTypeEvaluator.GetTileTipesTobeInGroup(tileTypes, uniqueTileCount);
        if (kinds.Count == 0)
        {
            EngineLog.Error($"Icon set has no icon with a sprite; board {board.boardLayoutId} keeps its icons.");
            return;
        }
        if (kinds.Count < uniqueTileCount)
        {
            EngineLog.Warning($"Icon set has only {kinds.Count} icons with sprites; {uniqueTileCount} kinds were asked for.");
            uniqueTileCount = kinds.Count;
        }
        var n = uniqueTileCount;

        var topKinds = kinds.GetRange(0, Math.Min(n, a));
        Utility.Shuffle(kinds);

        var groupCounts = new int[n];
        for (var g = 0; g < groups; g++) groupCounts[g % n] += groupSize;
        // Tiles beyond the last full group join the kind the next group would have had.
        if (rest != 0) groupCounts[groups % n] += rest;
        var pool = new List<int>(total);
        for (var i = 0; i < n; i++)
            for (var k = 0; k < groupCounts[i]; k++) pool.Add(kinds[i]);

        var topIcons = new List<int>(topKinds);
        foreach (var kind in topKinds) pool.Remove(kind);

        while (topIcons.Count < top.Count && topKinds.Count > 0)
        {
            var x = topKinds[GameRandom.Range(0, topKinds.Count)];
            if (pool.Remove(x)) topIcons.Add(x);
            else topKinds.Remove(x);
        }

        Utility.Shuffle(topIcons);
        foreach (var tile in top)
        {
            if (topIcons.Count == 0) break;
            tile.tileType = topIcons.PopLast();
            all.Remove(tile);
        }

        Utility.Shuffle(pool);
        foreach (var tile in all)
        {
            if (pool.Count == 0) break;
            tile.tileType = pool.PopLast();
        }

        ReMarkTilesAccordingToActiveTypeTileList(board, activeIcons);
    }

    /// <summary>
    /// Replaces each kind on the board by an icon of the player's active list; the last active icon (the one
    /// unlocked most recently) always gets a kind.
    /// </summary>
    public static void ReMarkTilesAccordingToActiveTypeTileList(Board board, IReadOnlyList<int> activeIcons)
    {
        var distinct = new List<int>();
        foreach (var tile in board.GetAllTilesInList())
            if (!distinct.Contains(tile.tileType)) distinct.Add(tile.tileType);
        if (distinct.Count == 0) return;
        if (activeIcons.Count == 0)
        {
            EngineLog.Error("The active icon list is empty; the board keeps the icon set's own icons.");
            return;
        }

        var active = activeIcons.ToList();
        var map = new Dictionary<int, int>();

        void MapRandomKindTo(int icon)
        {
            var i = GameRandom.Range(0, distinct.Count);
            map[distinct[i]] = icon;
            distinct.RemoveAt(i);
        }

        MapRandomKindTo(active.PopLast());
        Utility.Shuffle(active);
        for (var i = 0; i < active.Count - 1 && distinct.Count > 0; i++) MapRandomKindTo(active[i]);

        // The walk above leaves the last shuffled icon out; it serves a board with that many kinds.
        if (distinct.Count > 0 && active.Count > 0) MapRandomKindTo(active[^1]);
        if (distinct.Count > 0)
        {
            // More kinds than active icons: kinds share icons. Every kind holds whole groups, so the board
            // stays clearable.
            EngineLog.Warning($"{distinct.Count} kinds more than the {activeIcons.Count} active icons; some icons repeat.");
            var all = activeIcons.ToList();
            for (var i = 0; distinct.Count > 0; i++) MapRandomKindTo(all[i % all.Count]);
        }

        foreach (var tile in board.GetAllTilesInList()) tile.tileType = map[tile.tileType];
    }

    private static float ReadFloat(Dictionary<string, string> vars, string key, float fallback)
    {
        if (vars.TryGetValue(key, out var text) &&
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            return v;
        EngineLog.Warning($"Randomizer setting {key} is missing or not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    private static int ReadInt(Dictionary<string, string> vars, string key, int fallback)
    {
        if (vars.TryGetValue(key, out var text) &&
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return v;
        EngineLog.Warning($"Randomizer setting {key} is missing or not an integer; using {fallback}.");
        return fallback;
    }
}
