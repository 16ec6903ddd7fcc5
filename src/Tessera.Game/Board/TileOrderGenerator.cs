using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Board;

/// <summary>
/// Deals a level's icons together with a recorded solution. It first writes the play sequence (the icons in the
/// order the solution takes them) by simulating the holder, so that only a few loose tiles ever wait in it, then
/// plays that sequence against the layout, giving each entry's icon to a tile that is free at that moment.
/// Every draw comes from the engine generator seeded with the layout id, so a layout, difficulty and active icon
/// list always give the same board.
/// </summary>
public sealed class TileOrderGenerator
{
    /// <summary>The working board; its tiles receive icons, solution indices and network changes.</summary>
    public readonly Board board;

    public readonly int boardLayoutId;

    // Scratch reused across the placements of one generation.
    private readonly List<Tile> _active = new();

    public TileOrderGenerator(int boardLayoutId, BoardSettings boardSettings)
    {
        this.boardLayoutId = boardLayoutId;
        board = new Board(boardLayoutId, boardSettings);
    }

    /// <summary>Kinds before the tile-count limit: (d / 10)^1.5 × 14 + 3, with two tuned exceptions.</summary>
    public static int KindCount(int difficulty) => difficulty switch
    {
        10 => 20,
        11 => 22,
        _ => (int)(Math.Pow(Math.Max(difficulty, 0), 1.5) / 31.622776601683793 * 14) + 3,
    };

    /// <summary>How many loose tiles the sequence lets gather in the holder (one more while a triple closes).</summary>
    public static int HolderTarget(int difficulty) => difficulty switch
    {
        < 2 => 1,
        < 4 => 2,
        < 6 => 3,
        < 8 => 4,
        _ => 5,
    };

    /// <summary>Number of kinds a layout of <paramref name="tileCount"/> tiles uses at a difficulty.</summary>
    public static int UsedKindCount(int tileCount, int difficulty) => Math.Min(tileCount / 3, KindCount(difficulty));

    /// <summary>Deals with the player's active icon list.</summary>
    public Board GenerateTileOrder(int difficulty) =>
        GenerateTileOrder(difficulty, TileTypeProgress.GetActiveTypeTileList());

    /// <summary>
    /// Deals the working board and returns a fresh copy of it carrying the icons, with its solution in order.
    /// </summary>
    public Board GenerateTileOrder(int difficulty, IReadOnlyList<int> activeIcons)
    {
        difficulty = Math.Max(difficulty, 0);
        GameRandom.InitState(boardLayoutId);
        ResetTiles();

        var total = board.TotalTileCount();
        if (total < 3)
        {
            // Nothing can ever merge on such a board; it is a content fault, not something to deal around.
            EngineLog.Error($"Board layout {boardLayoutId} has {total} tiles; a level needs at least 3.");
            return new Board(board);
        }

        var kinds = UsedKindCount(total, difficulty);
        var sequence = WriteSequence(total, kinds, HolderTarget(difficulty), out _);
        var icons = ChooseIcons(sequence, activeIcons);

        board.MakeNeighbourConnections();
        for (var i = 0; i < sequence.Count; i++) sequence[i] = icons[sequence[i]];
        Place(sequence, difficulty);
        return new Board(board);
    }

    /// <summary>A second generation on the same generator starts from blank tiles.</summary>
    private void ResetTiles()
    {
        foreach (var layer in board.tiles)
            foreach (var t in layer.Values)
            {
                t.tileType = 0;
                t.solutionIndex = 0;
            }
    }

    // ---- the play sequence, as kinds ----------------------------------------------------------------------

    /// <summary>
    /// The kinds in the order the solution takes them: complete triples only, at most <paramref name="total"/>
    /// entries (the last total mod 3 tiles get none). <paramref name="skippedCompletions"/> counts the passes
    /// that found the holder empty and had nothing to complete.
    /// </summary>
    internal static List<int> WriteSequence(int total, int n, int target, out int skippedCompletions)
    {
        var skipped = 0;
        var sequence = new List<int>(total);
        var openLists = new List<int>[n]; // per kind, the sequence indices of its entries not yet in a triple
        for (var k = 0; k < n; k++) openLists[k] = new List<int>(3);
        var used = new int[n];
        var open = 0;
        var pass = 1;
        var t = 3; // the first pass aims at three loose tiles whatever the difficulty

        void Append(int kind)
        {
            openLists[kind].Add(sequence.Count);
            sequence.Add(kind);
            open++;
        }

        void CloseTriples()
        {
            for (var k = 0; k < n; k++)
            {
                if (openLists[k].Count < 3) continue;
                open -= openLists[k].Count;
                openLists[k].Clear();
                used[k]++;
            }
        }

        // Draw kinds until the holder holds the target number of loose tiles.
        void DrawUntilTargetLoose()
        {
            while (open < t && sequence.Count <= total - 3)
            {
                Append(GameRandom.Range(0, n));
                CloseTriples();
            }
        }

        // Bring one kind to a full triple: the first pair, else a random single.
        void CompleteOneKind()
        {
            var longest = 1;
            foreach (var list in openLists) longest = Math.Max(longest, list.Count);
            if (longest == 2)
            {
                for (var k = 0; k < n; k++)
                {
                    if (openLists[k].Count != 2) continue;
                    Append(k);
                    break;
                }
                return;
            }
            var singles = 0;
            foreach (var list in openLists) if (list.Count == 1) singles++;
            // No single means the holder is empty because the drawing ran into the end of the board:
            // everything drawn is already in triples and there is nothing to complete.
            if (singles == 0)
            {
                skipped++;
                return;
            }
            var pick = GameRandom.Range(0, singles);
            for (var k = 0; k < n; k++)
            {
                if (openLists[k].Count != 1) continue;
                if (pick-- > 0) continue;
                Append(k);
                Append(k);
                break;
            }
        }

        // Every second pass empties the holder, while there is room for it.
        void EmptyHolderOnEvenPasses()
        {
            if (pass % 2 != 0 || open < 1 || sequence.Count > total - 10) return;
            for (var k = 0; k < n; k++)
            {
                var c = openLists[k].Count;
                if (c == 1) { Append(k); Append(k); }
                else if (c == 2) Append(k);
            }
        }

        void EndPass()
        {
            pass++;
            CloseTriples();
            t = target;
        }

        // Only complete triples stay.
        void DropLooseEntries()
        {
            var dropped = new bool[sequence.Count];
            var any = false;
            for (var k = 0; k < n; k++)
            {
                if (openLists[k].Count == 0) continue;
                foreach (var index in openLists[k]) dropped[index] = true;
                used[k]--;
                any = true;
            }
            if (!any) return;
            var w = 0;
            for (var i = 0; i < sequence.Count; i++)
                if (!dropped[i]) sequence[w++] = sequence[i];
            sequence.RemoveRange(w, sequence.Count - w);
        }

        // Kinds never used come first.
        void FillWithWholeTriples()
        {
            var fresh = new List<int>();
            for (var k = 0; k < n; k++) if (used[k] == 0) fresh.Add(k);
            var left = total - sequence.Count;
            if (left < 3) return;
            for (var i = left / 3; i > 0; i--)
            {
                var kind = GameRandom.Range(0, n);
                if (fresh.Count > 0)
                {
                    kind = fresh[^1];
                    fresh.RemoveAt(fresh.Count - 1);
                }
                sequence.Add(kind);
                sequence.Add(kind);
                sequence.Add(kind);
                used[kind]++;
            }
        }

        while (sequence.Count <= total - 3)
        {
            DrawUntilTargetLoose();
            CompleteOneKind();
            EmptyHolderOnEvenPasses();
            EndPass();
        }
        DropLooseEntries();
        FillWithWholeTriples();
        skippedCompletions = skipped;
        return sequence;
    }

    // ---- kinds to icons -----------------------------------------------------------------------------------

    /// <summary>
    /// The icon of every kind (indexed by kind). A random kind gets the last active icon (the most recently
    /// unlocked), the others random icons of the rest of the list.
    /// </summary>
    private static int[] ChooseIcons(List<int> sequence, IReadOnlyList<int> activeIcons)
    {
        var kindCount = 0;
        foreach (var k in sequence) kindCount = Math.Max(kindCount, k + 1);
        var icons = new int[kindCount];
        var seen = new bool[kindCount];
        var kinds = new List<int>(kindCount); // in order of first appearance
        foreach (var k in sequence)
        {
            if (seen[k]) continue;
            seen[k] = true;
            kinds.Add(k);
        }

        var pool = activeIcons.ToList();
        if (pool.Count == 0)
        {
            EngineLog.Warning("The active icon list is empty; dealing from every icon.");
            pool = TileTypeProgress.TileTypesList.ToList();
        }

        if (kinds.Count == 0) return icons;
        var first = GameRandom.Range(0, kinds.Count);
        icons[kinds[first]] = pool[^1];
        kinds.RemoveAt(first);
        pool.RemoveAt(pool.Count - 1);

        ShuffleWithSeed(pool);
        for (var k = 0; k < pool.Count - 1; k++)
        {
            if (kinds.Count == 0) break;
            var j = GameRandom.Range(0, kinds.Count);
            icons[kinds[j]] = pool[k];
            kinds.RemoveAt(j);
        }

        if (kinds.Count > 0) ShareIcons(kinds, icons, pool, activeIcons);
        return icons;
    }

    /// <summary>
    /// More kinds than the list can hand out (a small icon list, or the hardest difficulties on a fresh
    /// install). The spare last shuffled icon goes first; after that kinds share icons. Sharing never breaks
    /// the solution: two kinds with one icon merge among themselves, which can only lower the loose count.
    /// </summary>
    private static void ShareIcons(List<int> kinds, int[] icons, List<int> pool, IReadOnlyList<int> activeIcons)
    {
        EngineLog.Info(
            $"The deal needs {kinds.Count} more distinct icons than the {activeIcons.Count} active ones allow; " +
            "some icons serve two kinds.");
        var spare = new List<int>(pool.Count + 1);
        if (pool.Count > 0) spare.Add(pool[^1]);
        for (var k = 0; k < pool.Count - 1; k++) spare.Add(pool[k]);
        if (spare.Count == 0) spare.Add(activeIcons.Count > 0 ? activeIcons[^1] : TileTypeProgress.TileTypesList[^1]);
        var next = 0;
        while (kinds.Count > 0)
        {
            var j = GameRandom.Range(0, kinds.Count);
            icons[kinds[j]] = spare[next++ % spare.Count];
            kinds.RemoveAt(j);
        }
    }

    /// <summary>In-place shuffle on the engine generator: for k from the length down to 2, swap j in [0, k) with k − 1.</summary>
    public static void ShuffleWithSeed(List<int> list)
    {
        for (var k = list.Count; k >= 2; k--)
        {
            var j = GameRandom.Range(0, k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
    }

    // ---- placing the sequence ------------------------------------------------------------------------------

    private void Place(List<int> sequence, int difficulty)
    {
        var typeLastUsed = new Dictionary<int, Tile>();
        var recent = new Queue<int>(4);
        Tile?[]? previousHoles = null;
        Func<int, bool> holeSteps = difficulty == 10 ? HoleSteps10 : HoleSteps;

        for (var k = 0; k < sequence.Count; k++)
        {
            var icon = sequence[k];
            var free = ActiveTiles();
            if (free.Count == 0)
            {
                // Cannot happen while the sequence is no longer than the board: the topmost unplaced tile is free.
                EngineLog.Error($"Board layout {boardLayoutId}: no free tile for sequence entry {k}.");
                break;
            }

            Tile chosen;
            if (difficulty <= 8)
            {
                chosen = FindFurthestTile(typeLastUsed, free, icon, difficulty);
            }
            else
            {
                if (holeSteps(k))
                {
                    var holes = FindHoles(free);
                    var j = GameRandom.Range(0, 4);
                    chosen = holes[j]!;
                    if (previousHoles is not null)
                    {
                        for (var tries = 0; tries < 6; tries++)
                        {
                            if (previousHoles[j]!.tileType != chosen.tileType) break;
                            j = GameRandom.Range(0, 4);
                            chosen = holes[j]!;
                        }
                    }
                    previousHoles = holes;
                }
                else if (recent.Contains(icon))
                {
                    chosen = FindFurthestTile(typeLastUsed, free, icon, difficulty);
                }
                else
                {
                    var lowest = free[0];
                    var second = free[0];
                    foreach (var a in free)
                    {
                        if (a.layerId >= lowest.layerId) continue;
                        second = lowest;
                        lowest = a;
                    }
                    var x = GameRandom.Range(0, 4);
                    if (difficulty == 9) x = GameRandom.Range(0, 2);
                    chosen = x > 0 ? lowest : second;
                }
                recent.Enqueue(icon);
                if (recent.Count == 4) recent.Dequeue();
            }

            chosen.tileType = icon;
            chosen.RemoveFromNetwork();
            chosen.isActive = false;
            chosen.solutionIndex = k;
            typeLastUsed[icon] = chosen;
        }
    }

    private static bool HoleSteps10(int k) => k is <= 15 or (>= 36 and <= 49);

    private static bool HoleSteps(int k) => k is <= 3 or (>= 39 and <= 44);

    /// <summary>The board's free tiles in board order, into a reused list.</summary>
    private List<Tile> ActiveTiles()
    {
        _active.Clear();
        foreach (var layer in board.tiles)
            foreach (var t in layer.Values)
                if (t.isActive) _active.Add(t);
        return _active;
    }

    /// <summary>
    /// A free tile far from the last tile given the same icon: the further and the more layers apart, the
    /// higher the difficulty asks. A random free tile when the icon is new or nothing qualifies.
    /// </summary>
    public static Tile FindFurthestTile(
        IReadOnlyDictionary<int, Tile> typeLastUsed, IReadOnlyList<Tile> activeTiles, Tile currentTile,
        int difficulty) =>
        FindFurthestTile(typeLastUsed, activeTiles, currentTile.tileType, difficulty);

    private static Tile FindFurthestTile(
        IReadOnlyDictionary<int, Tile> typeLastUsed, IReadOnlyList<Tile> activeTiles, int icon, int difficulty)
    {
        if (!typeLastUsed.TryGetValue(icon, out var last))
            return activeTiles[GameRandom.Range(0, activeTiles.Count)];

        var d = difficulty / 10f;
        Tile? s0 = null, s1 = null, s2 = null, s3 = null, s4 = null, s5 = null;
        foreach (var a in activeTiles)
        {
            var dist = Math.Abs(a.rowId - last.rowId) + Math.Abs(a.columnId - last.columnId);
            var dl = Math.Abs(a.layerId - last.layerId);
            if (dist > 4 * d) s0 = a;
            if (difficulty < 4 || !(dist > 8 * d)) continue;
            s1 = a;
            if (dl > d) s2 = a;
            if (difficulty < 6) continue;
            if (dl > 2 * d) s3 = a;
            if (dl > 3 * d) s4 = a;
            if (dl > 4 * d) s5 = a;
        }
        return s5 ?? s4 ?? s3 ?? s2 ?? s1 ?? s0 ?? activeTiles[GameRandom.Range(0, activeTiles.Count)];
    }

    /// <summary>
    /// Four corner tiles of the free set: [0] highest row and lowest column, [1] lowest row and column,
    /// [2] highest row and column, [3] lowest row and highest column. A later tile replaces an earlier one only
    /// when strictly better in both. All null for an empty set.
    /// </summary>
    public static Tile?[] FindHoles(IReadOnlyList<Tile> activeTiles)
    {
        var h = new Tile?[4];
        if (activeTiles.Count == 0) return h;
        Tile h0 = activeTiles[0], h1 = h0, h2 = h0, h3 = h0;
        foreach (var a in activeTiles)
        {
            if (a.rowId > h0.rowId && a.columnId < h0.columnId) h0 = a;
            if (a.rowId < h1.rowId && a.columnId < h1.columnId) h1 = a;
            if (a.rowId > h2.rowId && a.columnId > h2.columnId) h2 = a;
            if (a.rowId < h3.rowId && a.columnId > h3.columnId) h3 = a;
        }
        h[0] = h0;
        h[1] = h1;
        h[2] = h2;
        h[3] = h3;
        return h;
    }
}
