using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Desktop;

/// <summary>
/// Plays the level in the window by itself (`--autoplay`), for the frame report of a played level: every half
/// second a press and, a few frames later, a release on a free tile, through the ordinary pointer input. It
/// takes a tile of an icon that can complete a triple from the holder and the free tiles, fullest in the holder
/// first, then the one that uncovers most. Chooses without allocating, so what it measures is the game's: the
/// managed allocation of every whole frame (update, draw, present) on the main thread from 1.5 s after the first
/// merge to the win, printed with the GC counts when the level ends.
/// </summary>
public sealed class AutoPlay : SceneComponent
{
    public const double Interval = 0.5;
    private const int ReleaseFrames = 3;
    private const int IconRoom = 256;

    private readonly int[] _freeOfIcon = new int[IconRoom];
    private double _nextAt = double.NaN;
    private System.Numerics.Vector2? _releaseAt;
    private int _releaseIn;

    // Per-frame allocation over the level's steady play.
    private long _lastBytes = -1;
    private int _merges;
    private double _steadyFrom = double.NaN;
    private long _frames, _allocatingFrames, _bytes, _maxBytes;
    private int _gen0, _gen2;
    private Action<Tessera.Game.Board.TileController>? _onMerged;
    private Action? _onEnded;

    protected override void OnCreate()
    {
        _onMerged = _ => { if (++_merges == 3) _steadyFrom = Time.RealTime + 1.5; };
        _onEnded = Report;
        Listen(() => TileController.AtileMerged += _onMerged, () => TileController.AtileMerged -= _onMerged);
        Listen(() => LevelEvents.LevelWonEvent += _onEnded, () => LevelEvents.LevelWonEvent -= _onEnded);
        Listen(() => LevelEvents.LevelLostEvent += _onEnded, () => LevelEvents.LevelLostEvent -= _onEnded);
    }

    private void Measure()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var frame = _lastBytes < 0 ? 0 : bytes - _lastBytes;
        _lastBytes = bytes;
        if (double.IsNaN(_steadyFrom) || Time.RealTime < _steadyFrom) return;
        if (_frames == 0)
        {
            _gen0 = GC.CollectionCount(0);
            _gen2 = GC.CollectionCount(2);
        }
        _frames++;
        _bytes += frame;
        if (frame > 0) _allocatingFrames++;
        if (frame > _maxBytes) _maxBytes = frame;
    }

    private void Report()
    {
        if (_frames == 0) return;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"autoplay report: {_merges / 3} merges; steady play {_frames} frames, {_bytes} B allocated " +
            $"(mean {(double)_bytes / _frames:F1} B per frame, max {_maxBytes} B, {_allocatingFrames} frames allocating); " +
            $"gc collections meanwhile: gen0 {GC.CollectionCount(0) - _gen0}, gen2 {GC.CollectionCount(2) - _gen2}"));
        _frames = 0;
        _steadyFrom = double.NaN;
        _merges = 0;
    }

    protected override void OnUpdate()
    {
        Measure();
        var input = EngineHost.Current?.Input;
        if (input is null) return;
        if (_releaseAt is { } at)
        {
            if (--_releaseIn > 0) return;
            input.QueueRelease(at);
            _releaseAt = null;
            return;
        }
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState != LevelState.InLevel || BoardRedeal.IsRedealing) return;
        var now = Time.RealTime;
        if (double.IsNaN(_nextAt)) _nextAt = now + 2 * Interval; // let the board slide in
        if (now < _nextAt) return;
        _nextAt = now + Interval;

        if (lm.gameMode is not TripleMatchController mode || !mode.tileBoardController.Alive() ||
            !mode.horizontalStackController.Alive() || Camera.Main is not { } cam) return;
        var pick = Choose(mode.tileBoardController!, mode.horizontalStackController!);
        if (pick is null) return;
        var point = cam.WorldToScreenPoint(pick.boxCollider.Transform.Position);
        input.QueuePress(point);
        _releaseAt = point;
        _releaseIn = ReleaseFrames;
    }

    private TileController? Choose(TileBoardController board, HorizontalStackController holder)
    {
        if (board.tiles is null) return null;
        Array.Clear(_freeOfIcon);
        foreach (var layer in board.tiles)
            foreach (var tc in layer.Values)
                if (IsFree(tc) && (uint)tc.TileType < IconRoom) _freeOfIcon[tc.TileType]++;

        TileController? best = null;
        (int, int, int) bestScore = (-1, -1, -1);
        foreach (var layer in board.tiles)
            foreach (var tc in layer.Values)
            {
                if (!IsFree(tc)) continue;
                var free = (uint)tc.TileType < IconRoom ? _freeOfIcon[tc.TileType] : 1;
                var held = holder.GetCountOfType(tc.TileType);
                var score = (held + free >= 3 ? 1 : 0, held, Uncovers(tc));
                if (score.CompareTo(bestScore) > 0)
                {
                    bestScore = score;
                    best = tc;
                }
            }
        return best;
    }

    private static bool IsFree(TileController tc) => tc.Alive() && tc.tile is not null && tc.IsInBoard && tc.IsActive;

    private static int Uncovers(TileController tc)
    {
        var n = 0;
        foreach (var below in tc.tile.downNeighbours)
            if (below.GetUpperNeighbourCount() == 1) n++;
        return n;
    }
}
