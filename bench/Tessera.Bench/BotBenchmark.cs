using BenchmarkDotNet.Attributes;
using Tessera.Bot;
using Tessera.Game.Match.Bot;
using Tessera.Game.Board;

namespace Tessera.Bench;

/// <summary>
/// Whole bot games (deal on the real board, play to the end) on a 90-tile level of the order, one core. The
/// figure of interest is games per second = 1 / mean time.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmark
{
    private LevelSpec _level;
    private int _seed;
    private readonly GreedyPlayer _greedy = new();
    private readonly LookAheadPlayer _lookAhead = new();

    [GlobalSetup]
    public void Setup()
    {
        BotSetup.Headless();
        var levels = DifficultyRun.LevelOrder();
        _level = levels.Select(l => (l, tiles: BotGame.Deal(l, 1).Board.TotalTileCount()))
            .OrderBy(p => Math.Abs(p.tiles - 90)).First().l;
        Console.WriteLine($"// level {_level.Index}, layout {_level.LayoutId}, {BotGame.Deal(_level, 1).Board.TotalTileCount()} tiles, {_level.IconCount} icons");
    }

    [Benchmark(Baseline = true)]
    public bool GreedyGame() => BotGame.Deal(_level, ++_seed).Play(_greedy, new Random(_seed)).Won;

    [Benchmark]
    public bool LookAheadGame() => BotGame.Deal(_level, ++_seed).Play(_lookAhead, new Random(_seed)).Won;
}
