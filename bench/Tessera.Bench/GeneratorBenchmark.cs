using BenchmarkDotNet.Attributes;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;

namespace Tessera.Bench;

/// <summary>
/// The deal at level start on the largest layout of the level order, at the hardest difficulty, and the
/// covering-network rebuild that runs at every level start, undo and revive.
/// </summary>
[MemoryDiagnoser]
public class GeneratorBenchmark
{
    private int _layoutId;
    private BoardSettings _settings = null!;
    private List<int> _icons = null!;
    private TileOrderGenerator _generator = null!;
    private Board _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _settings = BoardSettingsContainer.Current ?? new BoardSettings();
        _icons = TileTypeProgress.GetActiveTypeTileList();
        var levels = UtilityFunctions.StringToLevelPropertyList(GameSettings.DefaultLevelOrderWithDifficulty)!;
        var best = levels
            .Select(l => (id: l.boardLayoutId, layout: BoardLayoutData.GetBoardLayoutWithLevelId(l.boardLayoutId)))
            .Where(p => p.layout is not null)
            .MaxBy(p => p.layout!.TileCount);
        if (best.layout is null)
            throw new InvalidOperationException($"No layout of the level order under {Resources.Root}.");
        _layoutId = best.id;
        Console.WriteLine($"// largest layout: {_layoutId}, {best.layout.TileCount} tiles, " +
                          $"{best.layout.LayerDatas.Count} layers");
        _generator = new TileOrderGenerator(_layoutId, _settings);
        _board = new Board(_layoutId, _settings);
    }

    [Benchmark]
    public Board GenerateTileOrder_Largest_D12() => _generator.GenerateTileOrder(12, _icons);

    /// <summary>What a level start pays: the working board is built from the layout first.</summary>
    [Benchmark]
    public Board NewGeneratorAndGenerate_Largest_D12() =>
        new TileOrderGenerator(_layoutId, _settings).GenerateTileOrder(12, _icons);

    [Benchmark]
    public Board MakeNeighbourConnections_Largest()
    {
        _board.MakeNeighbourConnections();
        return _board;
    }
}
