using BenchmarkDotNet.Attributes;
using Tessera.Bot;
using Tessera.Game.Board;
using Tessera.Game.Match.Bot;
using Tessera.Game.Scenes.Editor;

namespace Tessera.Bench;

/// <summary>
/// What the level editor's BOT WIN RATE button costs: every model over the editor's seeds on a ~90-tile layout
/// dealt from memory (one core, no frames in between). The mean is the designer's wait, less frame pacing.
/// </summary>
[MemoryDiagnoser]
public class EditorBotBenchmark
{
    private BoardLayoutData _layout = null!;
    private int _icons;

    [GlobalSetup]
    public void Setup()
    {
        BotSetup.Headless();
        var level = DifficultyRun.LevelOrder().Select(l => (l, tiles: BotGame.Deal(l, 1).Board.TotalTileCount()))
            .OrderBy(p => Math.Abs(p.tiles - 90)).First().l;
        _layout = BoardLayoutData.GetBoardLayoutWithLevelId(level.LayoutId)!;
        _icons = level.IconCount;
        Console.WriteLine($"// layout {level.LayoutId}, {_layout.TileCount} tiles, {_icons} icons, {EditorWinRate.DefaultSeeds} seeds x {PlayerModels.All.Count} models");
    }

    [Benchmark]
    public int WinRateRun()
    {
        var wins = 0;
        foreach (var model in PlayerModels.All)
            for (var seed = 1; seed <= EditorWinRate.DefaultSeeds; seed++)
                if (BotGame.Deal(_layout, _icons, seed).Play(model, new Random(seed)).Won) wins++;
        return wins;
    }
}
