/*
 * Turns the executable's arguments into one settings object that the start-up code reads. Parse
 * walks the arguments once, from left to right, and writes each option into a property; an option
 * that is not given leaves its property at the initial value. The setters are private, so callers
 * only read the scalar options. Bad input surfaces as an ArgumentException, which Program.Run
 * catches to print the message with the usage text and exit with code 2. Checks that need more
 * than the text, such as whether a scene is registered or a folder can be used, happen later in
 * Program.
 */
using System.Globalization;

namespace Tessera.Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public string? ScreenshotPath { get; private set; }
    public double ScreenshotAfter { get; private set; } = 1.0;
    /// <summary>The screenshot waits for output lines containing each of these, then --after seconds of game time.</summary>
    public List<string> ScreenshotWhen { get; } = new();
    /// <summary>
    /// Stays 0 when not given, which no typed value can produce because the parser demands at least
    /// 1. A headless run turns that 0 into 60 frames.
    /// </summary>
    public int Frames { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// A list, so order and repeated keys are kept; Program stores the pairs one after another and
    /// picks each value's type from its text.
    /// </summary>
    public List<KeyValuePair<string, string>> Settings { get; } = new();
    public int Width { get; private set; } = 450;
    public int Height { get; private set; } = 975;
    public bool Headless { get; private set; }
    /// <summary>--size was given (it wins over the remembered window size).</summary>
    public bool SizeGiven { get; private set; }
    public bool FrameReport { get; private set; }
    public bool ReportElements { get; private set; }
    /// <summary>Print the element report after every log line holding this text (window tests wait on it).</summary>
    public string? ReportElementsOn { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Wins over the TESSERA_REMOTE_CONFIG variable, which in turn wins over the address the
    /// services supply.
    /// </summary>
    public string? RemoteConfig { get; private set; }
    public List<(string Button, double At)> Presses { get; } = new();
    /// <summary>
    /// Also overrides --services: with both given, the external address is not used.
    /// </summary>
    public bool Offline { get; private set; }
    /// <summary>Build index of the scene to open first, when given.</summary>
    public int? Scene { get; private set; }
    /// <summary>Seed of the first level started, to replay a logged board.</summary>
    public int? Seed { get; private set; }
    public bool TraceTaps { get; private set; }
    public bool AutoPlay { get; private set; }
    public bool GuideClicks { get; private set; }
    public string? FrameCsv { get; private set; }
    public bool Debug { get; private set; }
    /// <summary>The lobby's start button is there at once, without its entrance (scripted runs, window tests).</summary>
    public bool LobbyAtOnce { get; private set; }
    /// <summary>Root address of local services started on their own.</summary>
    public string? Services { get; private set; }

    /// <summary>
    /// Printed to standard output for --help and to standard error after a parse error. Nothing
    /// ties this text to the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
        "Usage: Tessera [options]\n" +
        "  --screenshot PATH     save the window as PNG after --after seconds, then quit\n" +
        "  --after SECONDS       when to take the screenshot (default 1)\n" +
        "  --screenshot-when T   take it once an output line has contained T (repeatable: each of them),\n" +
        "                        then --after seconds of game time later\n" +
        "  --frames N            run N frames, then quit\n" +
        "  --frame-report        print per-frame CPU times and allocations on exit\n" +
        "  --report-elements     with --screenshot, print each visible interface element's window rectangle\n" +
        "  --report-elements-on TEXT  print the element report after each log line holding TEXT (no quitting)\n" +
        "  --data-dir DIR        folder for saved data\n" +
        "  --set Key=Value       override a stored preference (repeatable)\n" +
        "  --size WxH            window size (default: the remembered one, else 450x975 fitted to the screen)\n" +
        "  --headless            run the engine without a window\n" +
        "  --remote-config SRC   remote settings: an http(s) address (the local services' /backend/config) or a JSON file\n" +
        "  --press NAME@SECONDS  tap the button named NAME at that time (repeatable)\n" +
        "  --offline             do not start or call the publisher's services\n" +
        "  --seed S              seed of the first level started (replays a board logged as \"seed S\")\n" +
        "  --debug               open the debug console (F1) at start\n" +
        "  --lobby-at-once       the lobby's start button is there at once (no 2 s delay and pop-in)\n" +
        "  --trace-taps          print a line for every tile taken and landed (window tests wait on it)\n" +
        "  --autoplay            take a free tile every half second while a level is played (for --frame-report)\n" +
        "  --guide-clicks        print where to click next to win the level (a driver clicks; see docs/performance.md)\n" +
        "  --frame-csv PATH      with --frame-report, also write every frame's times to PATH\n" +
        "  --services URL        use local services started on their own at URL (http://127.0.0.1:5080)\n" +
        "  --scene N             open the scene registered at build index N\n" +
        "  --editor              open the level editor (the scene at build index 2)";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so a consumed value is not read again as an option.
            // The value is taken whatever it looks like, which lets "--seed -5" work; only running
            // out of arguments throws.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--after": c.ScreenshotAfter = ParseDouble(a, Next()); break;
                case "--screenshot-when": c.ScreenshotWhen.Add(Next()); break;
                case "--frames": c.Frames = ParseInt(a, Next(), 1); break;
                case "--frame-report": c.FrameReport = true; break;
                case "--report-elements": c.ReportElements = true; break;
                // Turns on the element report as well, so --report-elements need not be given with
                // it.
                case "--report-elements-on": c.ReportElements = true; c.ReportElementsOn = Next(); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--set":
                {
                    var kv = Next();
                    // Only the first '=' splits: "a=b=c" gives key "a" and value "b=c", and "a="
                    // gives an empty value. An index of 0 (no key) or -1 (no '=') is refused.
                    var eq = kv.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--set expects Key=Value, got '{kv}'.");
                    c.Settings.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                }
                case "--size":
                {
                    var v = Next();
                    // "800x600" gives two parts; "800" gives one and "1x2x3" three, both refused
                    // here. "800x" passes this check but fails in ParseInt on its empty second
                    // part.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2) throw new ArgumentException($"--size expects WxH, got '{v}'.");
                    c.Width = ParseInt(a, parts[0], 64);
                    c.Height = ParseInt(a, parts[1], 64);
                    c.SizeGiven = true;
                    break;
                }
                case "--headless": c.Headless = true; break;
                case "--offline": c.Offline = true; break;
                case "--scene": c.Scene = ParseInt(a, Next(), 0); break;
                // Writes the same property as --scene, so whichever of the two comes last wins.
                case "--editor": c.Scene = Tessera.Game.Scenes.Editor.EditorScene.BuildIndex; break;
                // The lowest int as minimum means no lower limit: negative seeds are accepted.
                case "--seed": c.Seed = ParseInt(a, Next(), int.MinValue); break;
                case "--trace-taps": c.TraceTaps = true; break;
                case "--autoplay": c.AutoPlay = true; break;
                case "--guide-clicks": c.GuideClicks = true; break;
                case "--frame-csv": c.FrameCsv = Next(); break;
                case "--debug": c.Debug = true; break;
                case "--lobby-at-once": c.LobbyAtOnce = true; break;
                case "--services": c.Services = Next(); break;
                case "--remote-config": c.RemoteConfig = Next(); break;
                case "--press": c.Presses.Add(ScriptedPresses.Parse(Next())); break;
                // Does not end the loop, so a bad argument after --help still throws, and the
                // error is shown instead of the help.
                case "--help" or "-h": c.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return c;
    }

    /// <summary>
    /// Text that is no whole number, one beyond the int range and one below min all end in the same
    /// message, which names the option. The invariant culture keeps parsing independent of the
    /// user's locale.
    /// </summary>
    private static int ParseInt(string option, string s, int min)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new ArgumentException($"{option} expects a whole number of at least {min}, got '{s}'.");
        return v;
    }

    /// <summary>
    /// NaN needs its own test because "NaN &lt; 0" is false and would let it through. The decimal
    /// separator is a point in every locale: "1.5" is accepted and "1,5" refused.
    /// </summary>
    private static double ParseDouble(string option, string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < 0 || double.IsNaN(v))
            throw new ArgumentException($"{option} expects a non-negative number of seconds, got '{s}'.");
        return v;
    }
}
