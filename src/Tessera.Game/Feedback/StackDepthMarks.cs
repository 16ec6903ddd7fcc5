using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Game.Feedback;

/// <summary>
/// Shows that a free tile stands on a pile: one slab edge under it per tile hidden beneath it on the same cell
/// (up to <see cref="MaxEdges"/>), so a pile reads as deeper than a single tile. Looked at every few frames;
/// the slabs are made once per tile and kept through the tile pool. While no level is played the tile copies
/// parked in the pool get theirs ahead, a few a frame, so the first look at a new board makes none.
/// </summary>
public sealed class StackDepthMarks : SceneComponent
{
    public const int MaxEdges = 3;
    public const int CheckEveryFrames = 6;

    public TileBoardController? Board;
    private int _frame;
    private readonly Dictionary<TileController, TileStackEdges> _edges = new(ReferenceEqualityComparer.Instance);

    protected override void OnStart() => Board ??= SceneObject.GetComponent<TileBoardController>();

    protected override void OnCreate()
    {
        Listen(() => TileController.ATileClickedUp += HideNow, () => TileController.ATileClickedUp -= HideNow);
        Listen(() => LevelEvents.LevelStarted += OnLevelPlayed, () => LevelEvents.LevelStarted -= OnLevelPlayed);
        Listen(() => LevelEvents.LevelResumed += OnLevelPlayed, () => LevelEvents.LevelResumed -= OnLevelPlayed);
        Listen(() => LevelEvents.LevelEnded += OnLevelEnded, () => LevelEvents.LevelEnded -= OnLevelEnded);
    }

    /// <summary>Parked tile copies given their slabs per frame while no level is played.</summary>
    public const int WarmPerFrame = 8;

    private bool _inLevel;
    private readonly HashSet<SceneObject> _warmed = new(ReferenceEqualityComparer.Instance);

    private void OnLevelPlayed(int _) => _inLevel = true;
    private void OnLevelEnded(LevelState _) => _inLevel = false;

    /// <summary>
    /// Gives at most <paramref name="most"/> tile copies parked in the pool all their slabs (hidden); returns how
    /// many. Never during a level: play makes nothing.
    /// </summary>
    internal int WarmParkedCopies(int most)
    {
        if (_inLevel || TileController.TilePool is not { } pool || _warmed.Count >= pool.TotalCount) return 0;
        var parked = pool.pooledObjects;
        var done = 0;
        for (var i = 0; i < parked.Count && done < most; i++)
        {
            var copy = parked[i];
            if (!copy.IsAlive || !_warmed.Add(copy)) continue;
            if (copy.GetComponent<TileController>() is not { } tc) continue;
            EdgesOf(tc).Prepare(MaxEdges);
            done++;
        }
        return done;
    }

    // A taken tile leaves its pile at once, not at the next look.
    private static void HideNow(TileController tc) => tc.SceneObject.GetComponent<TileStackEdges>()?.Show(tc, 0);

    protected override void OnLateUpdate()
    {
        WarmParkedCopies(WarmPerFrame);
        // While the board's tiles are still being placed (the first frames of a level, all off screen) there is
        // nothing to look at yet; the first look is the frame the last tile is placed, so the slabs the tiles need
        // are made for all of them at once (Pile), never one by one during play.
        if (Board.Alive() && Board!.IsDealing)
        {
            _afterDeal = true;
            return;
        }
        var due = (_frame++ % CheckEveryFrames) == 0;
        if (!due && !_afterDeal) return;
        _afterDeal = false;
        Refresh();
    }

    private bool _afterDeal;

    /// <summary>Sets every tile's slabs from the board as it is now.</summary>
    public void Refresh()
    {
        var board = Board.Alive() ? Board!.board : null;
        if (board is null) return;
        if (!ReferenceEquals(board, _piledBoard)) Pile(board);
        var layers = board.tiles;
        for (var l = 0; l < layers.Count; l++)
        {
            var map = layers[l];
            for (var i = 0; i < map.Count; i++)
            {
                var tile = map.GetAt(i).Value;
                if (tile.tileController is not TileController tc || !tc.IsAlive) continue;
                // A lookup of our own: the object's component search enumerates through an interface and allocates.
                if (_edges.TryGetValue(tc, out var edges) && !edges.IsAlive) edges = null;
                var n = tile.IsInBoard && tile.isActive && tc.TileState == TileStates.InBoard ? OnBoard(_under.GetValueOrDefault(tile)) : 0;
                if (n == 0 && edges is null) continue;
                edges ??= EdgesOf(tc);
                edges.Show(tc, n);
            }
        }
    }

    // The tiles straight under each tile, found once per board: the board's cell lookups allocate.
    private Board.Board? _piledBoard;
    private readonly Dictionary<Tile, Tile[]> _under = new(ReferenceEqualityComparer.Instance);

    private void Pile(Board.Board board)
    {
        _piledBoard = board;
        _under.Clear();
        var below = new List<Tile>();
        for (var l = 1; l < board.tiles.Count; l++)
            for (var i = 0; i < board.tiles[l].Count; i++)
            {
                var tile = board.tiles[l].GetAt(i).Value;
                below.Clear();
                for (var k = l - 1; k >= 0; k--)
                    if (board.tiles[k].TryGetValue(tile.Cell, out var under)) below.Add(under);
                if (below.Count == 0) continue;
                _under[tile] = below.ToArray();
                // The slabs this tile can ever need are made now, at the deal, not when play uncovers it.
                if (tile.tileController is TileController tc && tc.IsAlive)
                    EdgesOf(tc).Prepare(Math.Min(below.Count, MaxEdges));
            }
    }

    private TileStackEdges EdgesOf(TileController tc)
    {
        if (!_edges.TryGetValue(tc, out var edges) || !edges.IsAlive)
        {
            edges = tc.SceneObject.GetComponent<TileStackEdges>() ?? tc.SceneObject.AddComponent<TileStackEdges>();
            _edges[tc] = edges;
        }
        return edges;
    }

    private static int OnBoard(Tile[]? under)
    {
        if (under is null) return 0;
        var n = 0;
        for (var i = 0; i < under.Length && n < MaxEdges; i++)
            if (under[i].IsInBoard) n++;
        return n;
    }

    /// <summary>Tiles still on the board straight under a tile (same cell, lower layers), at most <see cref="MaxEdges"/>.</summary>
    public static int HiddenUnder(Board.Board board, Tile tile)
    {
        var n = 0;
        var cell = tile.Cell;
        for (var l = tile.layerId - 1; l >= 0 && n < MaxEdges; l--)
            if (board.tiles[l].TryGetValue(cell, out var under) && under.IsInBoard) n++;
        return n;
    }
}

/// <summary>The slab edges of one tile: copies of its thickness art, each a little lower and darker.</summary>
public sealed class TileStackEdges : SceneComponent
{
    /// <summary>Drop of each slab below the one above, in the tile's local units (its face is 2 wide).</summary>
    public const float Step = 0.17f;

    private readonly SpriteRenderer?[] _slabs = new SpriteRenderer?[StackDepthMarks.MaxEdges];
    private static readonly string[] SlabNames = ["StackEdge0", "StackEdge1", "StackEdge2"];
    public int Shown { get; private set; }

    /// <summary>Slabs made so far (shown or hidden).</summary>
    public int Made => _slabs.Count(s => s is not null);

    /// <summary>Makes the first <paramref name="count"/> slabs (hidden) if they are not there yet.</summary>
    public void Prepare(int count)
    {
        for (var i = 0; i < Math.Min(count, _slabs.Length); i++)
        {
            if (_slabs[i] is not null) continue;
            _slabs[i] = Slab(i);
            _slabs[i]!.Enabled = false;
        }
    }

    private SpriteRenderer Slab(int i) =>
        new SceneObject(i < SlabNames.Length ? SlabNames[i] : "StackEdge" + i, Transform).AddComponent<SpriteRenderer>();

    public void Show(TileController tc, int count)
    {
        count = Math.Clamp(count, 0, StackDepthMarks.MaxEdges);
        var source = tc.tileVisualizer.Alive() ? tc.tileVisualizer!.ThickNessSpriteRenderer : null;
        if (count == Shown && (count == 0 || (_slabs[0]?.Sprite == source?.Sprite && _slabs[0]?.SortingOrder == source!.SortingOrder - 1)))
            return;
        Shown = count;
        for (var i = 0; i < _slabs.Length; i++)
        {
            var on = i < count && source is not null;
            var r = _slabs[i];
            if (!on)
            {
                if (r is not null) r.Enabled = false;
                continue;
            }
            r ??= _slabs[i] = Slab(i);
            r!.Sprite = source!.Sprite;
            r.Size = source.Size;
            r.Transform.LocalPosition = new Vector3(0f, -Step * (i + 1), 0f);
            // Below the tile's own thickness, above the face of the layer under it.
            r.SortingOrder = source.SortingOrder - 1;
            var shade = 0.74f - 0.1f * i;
            r.Color = new Color(shade, shade * 0.97f, shade * 0.94f);
            r.Enabled = true;
        }
    }
}
