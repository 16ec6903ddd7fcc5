/*
 * Measures how hard levels are by simulated play. LevelOrder turns the stored settings into level
 * specs, PlayLevel plays one spec with the given models and averages the results, and ToCsv writes
 * the collected rows as text. The class keeps no state between calls, so a caller can play levels
 * one by one and gather the rows itself. The preference store has to be in place before LevelOrder
 * reads the settings.
 */
using System.Globalization;
using System.Text;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match.Bot;
using Tessera.Game.Settings;

namespace Tessera.Bot;

public sealed record ModelStats(string Model, int Games, double WinRate, double MeanMoves, double MeanHolderFill);

public sealed record LevelStats(LevelSpec Level, int TileCount, IReadOnlyList<ModelStats> Models);

/// <summary>Plays every level of the level order with every player model over a range of seeds.</summary>
public static class DifficultyRun
{
    /// <summary>
    /// The stored level order and icon-count order (the built-in ones on a fresh store), at the starting rating;
    /// layouts that do not exist are skipped as the game skips them. Easy: an icon count in the lowest quarter.
    /// </summary>
    public static List<LevelSpec> LevelOrder()
    {
        var levels = SettingsTable.LevelOrderWithDifficulty.Values ?? SettingsTable.LevelOrderWithDifficulty.DefaultValues!;
        var icons = SettingsTable.IconCountOrderText.Values ?? SettingsTable.IconCountOrderText.DefaultValues!;
        var specs = new List<LevelSpec>();
        for (var i = 0; i < levels.Count; i++)
        {
            if (!BoardLayoutData.IsBoardExist(levels[i].boardLayoutId)) continue;
            // The index i counts skipped layouts too, so a missing layout leaves a gap in the
            // level indexes instead of shifting later levels. The floor of 1 holds even if the
            // added effect is negative.
            var count = Math.Max(1, icons.AtMod(i) + EloSystemVariables.IconCountEffect);
            specs.Add(new LevelSpec(i, levels[i].boardLayoutId, levels[i].difficulty, count));
        }
        if (specs.Count == 0) return specs;
        var sorted = specs.Select(s => s.IconCount).OrderBy(c => c).ToList();
        // With 10 levels the index is (10 - 1) / 4 = 2, the third smallest count. Levels that tie
        // with it are also easy, so more than a quarter can be marked.
        var quarter = sorted[(sorted.Count - 1) / 4];
        return specs.Select(s => s with { IsEasy = s.IconCount <= quarter }).ToList();
    }

    public static LevelStats PlayLevel(LevelSpec level, IReadOnlyList<IPlayerModel> models, int seeds, int firstSeed = 1,
        DealMode mode = DealMode.Randomizer)
    {
        var stats = new List<ModelStats>();
        var tiles = 0;
        foreach (var model in models)
        {
            int wins = 0;
            long moves = 0;
            double fill = 0;
            for (var s = 0; s < seeds; s++)
            {
                var seed = firstSeed + s;
                // Deal and player both start from the same seed, and every model goes through the
                // same seeds, which keeps their win rates comparable.
                var game = BotGame.Deal(level, seed, mode);
                tiles = game.Board.TotalTileCount();
                var r = game.Play(model, new Random(seed));
                if (r.Won) wins++;
                moves += r.Moves;
                fill += r.MeanHolderFill;
            }
            // The casts come before the division; in integers 150 wins of 200 would give 0. Seeds
            // must be positive, as zero would yield NaN.
            stats.Add(new ModelStats(model.Name, seeds, (double)wins / seeds, (double)moves / seeds, fill / seeds));
        }
        return new LevelStats(level, tiles, stats);
    }

    public static string ToCsv(IEnumerable<LevelStats> rows)
    {
        // The header order must match the fields appended below. Invariant formatting keeps the
        // decimal point, since a decimal comma would split a column.
        var sb = new StringBuilder("level_index,layout_id,difficulty,icon_count,tiles,easy,model,games,win_rate,mean_moves,mean_holder_fill\n");
        foreach (var row in rows)
            foreach (var m in row.Models)
                sb.Append(string.Create(CultureInfo.InvariantCulture,
                    $"{row.Level.Index},{row.Level.LayoutId},{row.Level.Difficulty},{row.Level.IconCount},{row.TileCount},{(row.Level.IsEasy ? 1 : 0)},{m.Model},{m.Games},{m.WinRate:F4},{m.MeanMoves:F2},{m.MeanHolderFill:F3}\n"));
        return sb.ToString();
    }
}
