/*
 * Plays whole games with the bot's player models and checks the holder rules, the repeatability of
 * results and the written CSV and plot. xUnit builds a new instance for each test, so
 * BotSetup.Headless runs before it and EngineHost.ResetStatics after it. Statistics come from
 * DifficultyRun.PlayLevel over many seeds, while the rule tests deal a BotGame and take tiles one
 * by one until Over is true.
 */
using Tessera.Bot;
using Tessera.Game.Match.Bot;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Xunit;

namespace Tessera.Bot.Tests;

// The bot seeds the engine's global random generator; these tests must not run beside each other.
[Collection("bot")]
public sealed class BotTests : IDisposable
{
    public BotTests() => BotSetup.Headless();

    public void Dispose() => EngineHost.ResetStatics();

    private static LevelSpec Level(int layoutId) => DifficultyRun.LevelOrder().First(l => l.LayoutId == layoutId);

    [Fact]
    public void Greedy_never_loses_the_tutorial()
    {
        var tutorial = Level(LevelManager.TutorialBoardLayoutId);
        var stats = DifficultyRun.PlayLevel(tutorial, new IPlayerModel[] { new GreedyPlayer() }, seeds: 300);
        Assert.Equal(1.0, stats.Models[0].WinRate);
        // A won game takes every tile, one per move, so with no losses the mean equals the tile
        // count.
        Assert.Equal(stats.TileCount, stats.Models[0].MeanMoves);
    }

    [Fact]
    public void Same_seeds_give_identical_results_for_every_model()
    {
        var level = DifficultyRun.LevelOrder()[10];
        var first = DifficultyRun.PlayLevel(level, PlayerModels.All, seeds: 40, firstSeed: 7);
        // Something else in between must not leak into the next run.
        DifficultyRun.PlayLevel(DifficultyRun.LevelOrder()[3], PlayerModels.All, seeds: 5, firstSeed: 99);
        var second = DifficultyRun.PlayLevel(level, PlayerModels.All, seeds: 40, firstSeed: 7);
        Assert.Equal(first.Models, second.Models);
        Assert.Equal(DifficultyRun.ToCsv(new[] { first }), DifficultyRun.ToCsv(new[] { second }));
    }

    [Fact]
    public void A_game_follows_the_holder_rules()
    {
        var level = DifficultyRun.LevelOrder()[20];
        var game = BotGame.Deal(level, seed: 3);
        // Counted before the first move, as the base for the merged count below.
        var tiles = game.Board.TotalTileCount();
        var merged = 0;
        while (!game.Over)
        {
            var free = game.FreeTiles;
            // Only uncovered tiles still on the board are offered.
            Assert.All(free, t => Assert.True(t.IsInBoard && t.GetUpperNeighbourCount() == 0));
            game.Take(free[0]);
            if (!game.Over) Assert.True(game.LooseInHolder < game.Holder.Capacity);
            // Loose holder tiles still count as remaining, so this grows by whole groups: with
            // groups of 3 and 30 tiles, it stays 0 until a group completes and then becomes 3.
            merged = tiles - game.Remaining;
            Assert.Equal(0, merged % game.Holder.GroupSize);
        }
        // Taking the first free tile follows no strategy, so either ending can occur and both are
        // checked.
        if (game.Lost) Assert.True(game.LooseInHolder >= game.Holder.Capacity || game.FreeTiles.Count == 0);
        else Assert.Equal(tiles, game.Moves);
        Assert.Throws<InvalidOperationException>(() => game.Take(game.Board.GetAllTilesInList()[0]));
    }

    [Fact]
    public void Taking_a_covered_tile_is_refused()
    {
        // The same seed is used here and for the game below, so the deal that was checked is the
        // deal played.
        var level = DifficultyRun.LevelOrder().First(l => BotGame.Deal(l, 1).Board.tiles.Count > 1);
        var game = BotGame.Deal(level, seed: 1);
        var covered = game.Board.GetAllTilesInList().First(t => !t.isActive);
        Assert.Throws<InvalidOperationException>(() => game.Take(covered));
        Assert.Equal(0, game.Moves);
    }

    [Fact]
    public void Look_ahead_never_takes_a_losing_tile_when_a_safe_one_exists()
    {
        var lookAhead = new LookAheadPlayer();
        // One fixed-seed generator serves all the games, so draws from it depend on the order of
        // levels and seeds.
        var random = new Random(1);
        foreach (var level in DifficultyRun.LevelOrder().Take(30))
        {
            for (var seed = 1; seed <= 5; seed++)
            {
                var game = BotGame.Deal(level, seed);
                while (!game.Over)
                {
                    // Worked out before the take, which changes the holder. When every free tile
                    // loses, any choice passes.
                    var safe = game.FreeTiles.Any(t => !LosesAt(game, t));
                    var choice = lookAhead.Choose(game, random);
                    if (safe) Assert.False(LosesAt(game, choice), $"level {level.Index} seed {seed} move {game.Moves}");
                    game.Take(choice);
                }
            }
        }
    }

    /// <summary>
    /// Foresees a loss by a full holder only. With capacity 7, groups of 3 and 6 loose tiles, a
    /// type held once loses (6 + 1 reaches 7), while a type held twice completes its group and does
    /// not.
    /// </summary>
    private static bool LosesAt(BotGame game, Tile t)
    {
        var completes = game.HolderCount(t.tileType) + 1 == game.Holder.GroupSize;
        return !completes && game.LooseInHolder + 1 >= game.Holder.Capacity;
    }

    [Fact]
    public void The_csv_has_one_row_per_level_and_model_and_the_plot_is_written()
    {
        var levels = DifficultyRun.LevelOrder().Take(4).ToList();
        var rows = levels.Select(l => DifficultyRun.PlayLevel(l, PlayerModels.All, seeds: 3)).ToList();
        // TrimEnd drops the final line break, which would otherwise add an empty row to the count.
        var lines = DifficultyRun.ToCsv(rows).TrimEnd().Split('\n');
        Assert.Equal(1 + levels.Count * PlayerModels.All.Count, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Equal(11, l.Split(',').Length));
        var dir = Directory.CreateTempSubdirectory("tessera-bot-");
        try
        {
            var png = Path.Combine(dir.FullName, "plot.png");
            Plot.Write(rows, png, "test");
            Assert.True(new FileInfo(png).Length > 1000);
        }
        finally
        {
            // Runs even when an assertion above fails, so no directory is left behind.
            dir.Delete(true);
        }
    }
}
