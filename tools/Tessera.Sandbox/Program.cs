/*
 * Starts the desktop game with the demo scenes added. Main picks out the sandbox options, gathers
 * the other arguments in their order, and hands them to the desktop program with a callback that
 * registers the scenes. The exit code is that program's, or 2 for a bad tile count.
 */
using System.Globalization;

namespace Tessera.Sandbox;

/// <summary>
/// The game's executable with demo scenes of the engine and the game's builders beside the real ones, for looking
/// at pieces in isolation. Its own options come first; every other option is the game's.
/// </summary>
public static class Program
{
    public const string Usage =
        "Usage: Tessera.Sandbox [sandbox options] [game options]\n" +
        "  --demo                open the host demo scene (the default)\n" +
        "  --demo-tiles N        host demo board with N tiles (three sprites each)\n" +
        "  --demo-board          two-layer board of game tiles over the holder\n" +
        "  --scene N             99: host demo, 98: tiles, 97: board slide-in, 96: result screens, 0: the game\n";

    public static int Main(string[] args)
    {
        var rest = new List<string>();
        var tiles = 0;
        // The last scene option wins: "--demo-tiles 30 --demo-board" opens the tile board, while
        // the host demo still keeps its 30 tiles.
        var first = DemoScene.BuildIndex;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--demo": first = DemoScene.BuildIndex; break;
                case "--demo-board": first = TilesDemoScene.BuildIndex; break;
                case "--demo-tiles":
                    // The length test must come first, since ++i then steps onto the value and
                    // also keeps the loop from reading it as an option. "-3" parses but is
                    // rejected by the range test.
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out tiles) || tiles < 0)
                    {
                        Console.Error.WriteLine("--demo-tiles expects a whole number of at least 0.");
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    first = DemoScene.BuildIndex;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    // Passed on as well, so the game's own option handling also sees the help
                    // request.
                    rest.Add(args[i]);
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        return Tessera.Desktop.Program.Run(rest, new Tessera.Desktop.HostExtras
        {
            RegisterScenes = host =>
            {
                DemoScene.Register(host, tiles);
                TilesDemoScene.Register(host);
                BoardDemoScene.Register(host);
                ResultsDemoScene.Register(host);
            },
            FirstScene = first,
            Sprites = DemoArt.All().ToList(),
        });
    }
}
