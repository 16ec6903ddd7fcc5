using System.Globalization;
using Tessera.Engine;
using Tessera.Engine.Desktop;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Desktop;

/// <summary>
/// With --guide-clicks: plays a level by real clicks made outside the game. Whenever the board is ready for the
/// next tap it prints "guide click X Y" (window pixels) for the free tile the bot's look-ahead player takes; a driver clicks there (xdotool). Prints "guide level started" and "guide level won" with the collections and
/// memory of the level, marks those frames in the frame report, and quits a few seconds after the win.
/// </summary>
public sealed class PlayGuide : SceneComponent
{
    private const float TapGap = 0.45f;
    private const float Retry = 2f;
    /// <summary>The board deals in with a flight: clicks wait until it has settled.</summary>
    private const float DealSettle = 2.5f;

    /// <summary>Engine screen point to window pixels, and the frame statistics to mark (set by the window's owner).</summary>
    public static Func<System.Numerics.Vector2, (int X, int Y)>? ToWindow;
    public static FrameStats? Stats;

    private TileBoardController? _board;
    private HorizontalStackController? _holder;
    private float _sinceClick = float.MaxValue;
    private bool _waitingForTap;
    private bool _playing;
    private bool _firstTap;
    private float _quitIn = -1;
    private int _gc0, _gc1, _gc2;
    private long _allocated;
    private readonly Dictionary<int, int> _freeCount = new();
    private readonly List<Tile> _free = new();
    private readonly List<Tile> _freed = new();
    private readonly List<int> _icons = new();

    protected override void OnCreate()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        LevelManager.LevelStarted += OnStarted;
        LevelManager.LevelWonEvent += OnWon;
        TileController.ATileClickedUp += OnTaken;
        TileController.ATileSitStack += OnLanded;
    }

    // The next pick waits for the last tile to land (and a merge to start), so the holder is read as it is.
    private void OnLanded(TileController _) => _sinceClick = Math.Max(_sinceClick, TapGap - 0.25f);

    protected override void OnDestroy()
    {
        LevelManager.LevelStarted -= OnStarted;
        LevelManager.LevelWonEvent -= OnWon;
        TileController.ATileClickedUp -= OnTaken;
        TileController.ATileSitStack -= OnLanded;
    }

    // The frames of the level start and of the first tap are what is measured: the guide only marks the start
    // frame. Finding the board, printing the start line (a scene search and a console write, ~1-2 ms) and a first,
    // unused pick (its code compiled, ~3 ms otherwise in the frame before the first tap) wait until the board has
    // slid halfway in, between the two.
    private int _startedLevel = -1;
    private const float AnnounceAfter = DealSettle / 2;

    private void OnStarted(int level)
    {
        _playing = true;
        _firstTap = true;
        _sinceClick = -DealSettle;
        (_gc0, _gc1, _gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _allocated = GC.GetTotalAllocatedBytes();
        Stats?.MarkNext("level start");
        _startedLevel = level;
        _board = null;
    }

    private void AnnounceStart()
    {
        var level = _startedLevel;
        _startedLevel = -1;
        _board = SceneObject.FindObjectOfType<TileBoardController>();
        _holder = SceneObject.FindObjectOfType<HorizontalStackController>();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"guide level started {level} layout {_board?.board?.boardLayoutId} tiles {_board?.board?.TotalTileCount()}"));
        if (_board?.board is { } board) Choose(board, _holder);
    }

    private void OnTaken(TileController _)
    {
        _waitingForTap = false;
        _sinceClick = -10f;   // until it lands
        if (!_firstTap) return;
        _firstTap = false;
        Stats?.MarkNext("first tap");
    }

    private void OnWon()
    {
        _playing = false;
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"guide level won: gc during the level gen0 {GC.CollectionCount(0) - _gc0} gen1 {GC.CollectionCount(1) - _gc1} " +
            $"gen2 {GC.CollectionCount(2) - _gc2}, allocated {(GC.GetTotalAllocatedBytes() - _allocated) / 1024} KB, " +
            $"gc heap {info.HeapSizeBytes / 1048576.0:F1} MB, gc committed {info.TotalCommittedBytes / 1048576.0:F1} MB"));
        Stats?.MarkNext("level won");
        _quitIn = 3f;
    }

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_quitIn >= 0 && (_quitIn -= dt) < 0) Application.Quit();
        if (_startedLevel >= 0)
        {
            if ((_sinceClick += dt) < AnnounceAfter - DealSettle) return;
            AnnounceStart();
            return;
        }
        if (!_playing || _board?.board is not { } board || ToWindow is null || Camera.Main is not { } camera) return;
        _sinceClick += dt;
        if (_sinceClick < (_waitingForTap ? Retry : TapGap)) return;
        var pick = Choose(board, _holder);
        if (pick is null) return;
        if (pick.tileController is not TileController tc) return;
        var (x, y) = ToWindow(camera.WorldToScreenPoint(tc.boxCollider.Transform.Position));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"guide click {x} {y}"));
        _sinceClick = 0;
        _waitingForTap = true;
    }

    /// <summary>
    /// The bot's look-ahead player on the live board: never a tap that overflows the holder while another is
    /// possible; a merge first, then fewer loose holder tiles, larger groups, holder icons the board can still
    /// complete, and the tiles the tap uncovers.
    /// </summary>
    private Tile? Choose(Board board, HorizontalStackController? holder)
    {
        if (holder is null) return null;
        _free.Clear();
        _freeCount.Clear();
        // The board's own tile list is made anew on every call: walking the layers adds nothing to the figures.
        foreach (var layer in board.tiles)
            foreach (var t in layer.Values)
                if (t.IsInBoard && t.isActive)
                {
                    _free.Add(t);
                    _freeCount[t.tileType] = _freeCount.GetValueOrDefault(t.tileType) + 1;
                }
        int group = holder.groupSize, capacity = holder.capacity, loose = holder.GetActiveCountOfStack();
        Tile? best = null;
        var bestScore = long.MinValue;
        foreach (var t in _free)
        {
            var inHolder = holder.GetCountOfType(t.tileType);
            var completes = inHolder + 1 == group;
            var looseAfter = completes ? loose - (group - 1) : loose + 1;
            long score;
            if (!completes && looseAfter >= capacity) score = -1_000_000;
            else
            {
                _freed.Clear();
                foreach (var below in t.downNeighbours)
                    if (below.IsInBoard && below.GetUpperNeighbourCount() == 1) _freed.Add(below);
                foreach (var f in _freed) _freeCount[f.tileType] = _freeCount.GetValueOrDefault(f.tileType) + 1;
                _freeCount[t.tileType]--;
                var completable = 0;
                var canCompleteNext = false;
                foreach (var icon in HolderIcons(holder))
                {
                    var h = holder.GetCountOfType(icon) + (icon == t.tileType ? 1 : 0);
                    if (icon == t.tileType && completes) continue;
                    if (h > 0 && _freeCount.GetValueOrDefault(icon) >= group - h) completable++;
                    if (h == group - 1 && _freeCount.GetValueOrDefault(icon) > 0) canCompleteNext = true;
                }
                if (!completes && inHolder == 0 && _freeCount.GetValueOrDefault(t.tileType) >= group - 1) completable++;
                var cornered = looseAfter == capacity - 1 && !canCompleteNext;
                _freeCount[t.tileType]++;
                foreach (var f in _freed) _freeCount[f.tileType]--;
                var built = completes ? 0 : inHolder + 1;
                score = (completes ? 100_000 : 0) - (cornered ? 500_000 : 0) - 1_000L * looseAfter + 300L * built +
                        100L * completable + _freed.Count;
            }
            if (score > bestScore) { bestScore = score; best = t; }
        }
        return best;
    }

    // Reused, so that the guide adds no allocation of its own to the frame report's figures.
    private List<int> HolderIcons(HorizontalStackController holder)
    {
        _icons.Clear();
        foreach (var t in holder.stackTiles)
            if (!_icons.Contains(t.TileType)) _icons.Add(t.TileType);
        return _icons;
    }
}
