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
    private Board _dealBoard = null!;
    private TopTileTypeRandomizer _randomizer = null!;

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

        // The default deal: the top-tile randomizer, set up as a level start sets it up.
        var icons = TileTypes.Normal ?? throw new InvalidOperationException("No icon set under " + Resources.Root);
        _randomizer = new TopTileTypeRandomizer();
        _randomizer.Initialize(new Dictionary<string, string>
        {
            ["minDivider"] = "1.5",
            ["maxDivider"] = "2.5",
            ["uniqueTileCount"] = "12",
            ["groupSize"] = "3",
            ["tileTypeSize"] = icons.iconTypeDatas.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, icons);
        _dealBoard = new Board(_layoutId, _settings);
    }

    /// <summary>The default deal path on the same layout: icons spread by the top-tile randomizer.</summary>
    [Benchmark]
    public Board RandomizeTopTiles_Largest()
    {
        _randomizer.RandomizeBoard(_dealBoard, _icons);
        return _dealBoard;
    }

    /// <summary>What a level start pays on the default path: the board built from the layout, then the deal.</summary>
    [Benchmark]
    public Board NewBoardAndRandomize_Largest()
    {
        var board = new Board(_layoutId, _settings);
        _randomizer.RandomizeBoard(board, _icons);
        return board;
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
