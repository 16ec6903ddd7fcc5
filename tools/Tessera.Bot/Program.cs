/*
 * Runs the whole measurement from the command line: it reads the options, sets up a headless
 * engine, plays the levels one after another with a progress line each, and then writes the CSV
 * and the plot. Both files are written only after the last level, so an interrupted run leaves
 * earlier results untouched. The exit code is 0 on success, 1 when there is no level to play and 2
 * for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Bot;
using Tessera.Game.Match.Bot;
using Tessera.Engine;

// Usage: Bot [--seeds N] [--first-seed S] [--csv PATH] [--plot PATH] [--generator]
// Plays every level of the built-in level order with each player model and writes the CSV and the plot.
var seeds = 200;
var firstSeed = 1;
string? csv = null, plot = null;
var mode = DealMode.Randomizer;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // When a guard fails, the option falls through to the default case, so "--seeds 0" or a
        // missing value ends with the usage text. The extra i++ steps over the value just read.
        case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
            seeds = n; i++; break;
        case "--first-seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f):
            firstSeed = f; i++; break;
        case "--csv" when i + 1 < args.Length: csv = args[++i]; break;
        case "--plot" when i + 1 < args.Length: plot = args[++i]; break;
        case "--generator": mode = DealMode.Generator; break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument \"{args[i]}\".");
            Console.Error.WriteLine("usage: Bot [--seeds N] [--first-seed S] [--csv PATH] [--plot PATH] [--generator]");
            return 2;
    }
}

// Has to precede LevelOrder, which would otherwise read its settings from whatever store was
// current.
BotSetup.Headless();
var repo = Path.GetDirectoryName(Resources.Root)!;
// Default outputs go to docs beside the resource folder; a path given as an option is kept.
csv ??= Path.Combine(repo, "docs", "difficulty.csv");
plot ??= Path.Combine(repo, "docs", "difficulty.png");

var levels = DifficultyRun.LevelOrder();
if (levels.Count == 0)
{
    Console.Error.WriteLine($"No layout of the level order exists under {Resources.Root}.");
    return 1;
}
var clock = Stopwatch.StartNew();
var rows = new List<LevelStats>();
foreach (var level in levels)
{
    var row = DifficultyRun.PlayLevel(level, PlayerModels.All, seeds, firstSeed, mode);
    rows.Add(row);
    Console.WriteLine(FormattableString.Invariant(
        $"[{rows.Count}/{levels.Count}] level {level.Index} layout {level.LayoutId} icons {level.IconCount} tiles {row.TileCount}: ") +
        string.Join("  ", row.Models.Select(m => FormattableString.Invariant($"{m.Model} {m.WinRate:P0}"))));
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(csv))!);
File.WriteAllText(csv, DifficultyRun.ToCsv(rows));
Plot.Write(rows, plot, string.Create(CultureInfo.InvariantCulture,
    $"Win rate per player model, {seeds} seeds per level ({(mode == DealMode.Generator ? "generator" : "randomizer")} deal)"));
// Widened to long before multiplying: 1,000 levels with 1,000,000 seeds and 3 models would exceed
// an int.
var games = (long)levels.Count * seeds * PlayerModels.All.Count;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Played {games} games in {clock.Elapsed.TotalSeconds:F1} s. Wrote {csv} and {plot}."));
return 0;
