using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The game's own start in a real window: start-up scene, lobby, tutorial level and settings. One class a screen
/// (below), so that they run at the same time on displays of their own. Interface probes are placed within the
/// named elements' reported rectangles, so a layout change moves them along.
/// </summary>
public abstract class GameScreensWindow(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-screens-").FullName;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A screenshot and where each visible interface element stood in it (path → window rectangle), taken once the
    /// output has shown <paramref name="when"/> and then <paramref name="settle"/> seconds of game time have run
    /// (the screen's own opening animations).
    /// </summary>
    protected (Png Png, Dictionary<string, (int X, int Y, int W, int H)> Elements) Shot(string when, double settle, params string[] presses) =>
        Shot(when, settle, lobbyAtOnce: false, presses);

    /// <param name="lobbyAtOnce">The lobby's start button is there from the first frame (shots of the screens after it).</param>
    protected (Png Png, Dictionary<string, (int X, int Y, int W, int H)> Elements) Shot(string when, double settle, bool lobbyAtOnce, params string[] presses)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--screenshot-when", when, "--trace-taps",
            "--after", settle.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir, "--report-elements" };
        // A VIP user sees no advertisement: the banner would lift the screens' bottom edge.
        args.AddRange(["--set", "ZVQ.VIPUser=1"]);
        if (lobbyAtOnce) args.Add("--lobby-at-once");
        foreach (var p in presses) { args.Add("--press"); args.Add(p); }
        using var app = new App(display.Display, args.ToArray());
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        var elements = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        foreach (var line in app.Output.Split('\n'))
        {
            if (!line.StartsWith("element ", StringComparison.Ordinal)) continue;
            var f = line.Trim().Split(' ');
            var n = f.Length;
            elements.TryAdd(f[1], (int.Parse(f[n - 4]), int.Parse(f[n - 3]), int.Parse(f[n - 2]), int.Parse(f[n - 1])));
        }
        return (Png.Read(shot), elements);
    }

    /// <summary>The window pixel at fractions of the named element's rectangle (the path's last parts, e.g. "LobbyScreen/StartButton").</summary>
    protected static (int X, int Y) At(Dictionary<string, (int X, int Y, int W, int H)> elements, string name, double fx, double fy)
    {
        var key = elements.Keys.FirstOrDefault(k => k.EndsWith("/" + name, StringComparison.Ordinal));
        Assert.True(key is not null, $"no visible element {name}; seen: {string.Join(", ", elements.Keys)}");
        var (x, y, w, h) = elements[key!];
        return ((int)(x + fx * w), (int)(y + fy * h));
    }

    protected static void Assert_(Png png, (int X, int Y) at, Func<int, int, int, bool> ok, string what) => Assert_(png, at.X, at.Y, ok, what);

    protected static void Assert_(Png png, int x, int y, Func<int, int, int, bool> ok, string what)
    {
        var (r, g, b) = png[x, y];
        Assert.True(ok(r, g, b), $"{what}: pixel ({x},{y}) is ({r},{g},{b})");
    }
}

public sealed class GameScreensWindowTests(DisplayFixture display) : GameScreensWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_default_start_reaches_the_lobby_with_its_logo_and_start_button()
    {
        // The start button pops in a while after the lobby opens; the game reports when it stands whole.
        var (png, ui) = Shot("Lobby start button shown.", 0.3);
        Assert_(png, At(ui, "LobbyScreen/StartButton", 0.2, 0.49), (r, g, b) => g > 150 && r < 140 && b < 140, "green start button");
        Assert_(png, At(ui, "LobbyScreen/TopPart/Logo", 0.17, 0.71), (r, g, b) => b > 110 && r < 130 && g < 90, "purple logo banner");
    }
}

public sealed class TutorialScreenWindowTests(DisplayFixture display) : GameScreensWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_tutorial_level_shows_the_booster_bar_the_plate_and_the_hand()
    {
        var (png, ui) = Shot("Tut Activated", 2.5, lobbyAtOnce: true, "StartButton@0.5");
        Assert_(png, At(ui, "PlayScreen/HintButton", 0.24, 0.83), (r, g, b) => r > 150 && g < 110 && b < 110, "hint button body");
        Assert_(png, At(ui, "PlayScreen/HintButton/Badge", 0.3, 0.7), (r, g, b) => r > 190 && g < 100, "count badge");
        Assert_(png, At(ui, "PlayScreen/LevelPlate", 0.19, 0.5), (r, g, b) => b > 90 && r < 140 && g < 90, "level plate");
        // The hand is drawn in the world, not on a canvas: it stands over the marked tile of the tutorial layout.
        Assert_(png, 300, 545, (r, g, b) => r > 200 && g > 170 && b > 140, "hand over the marked tile");
    }
}

public sealed class SettingsScreenWindowTests(DisplayFixture display) : GameScreensWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_settings_panel_opens_from_the_play_screen()
    {
        var (png, ui) = Shot("screen opened SettingsScreen", 1.0, lobbyAtOnce: true, "StartButton@0.5", "SettingsButton@0.5");
        Assert_(png, At(ui, "SettingsScreen/Panel", 0.5, 0.155), (r, g, b) => r > 230 && g > 215 && b > 180, "cream panel");
        Assert_(png, At(ui, "SettingsScreen/Panel/RestartButton", 0.5, 0.66), (r, g, b) => r > 220 && g > 110 && g < 200 && b < 90, "orange restart button");
        Assert_(png, At(ui, "SoundRow/SoundSwitch/On", 0.49, 0.52), (r, g, b) => g > 150 && r < 140, "sound switch on");
    }
}
