using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The lobby in a real window, driven through xdotool. The game prints where its interface elements stand after
/// each of its lobby log lines ("Lobby: ..."), so every wait ends on the game's own report. A class a test (below),
/// each on a display of its own, so that they run at the same time.
/// </summary>
public abstract class LobbyWindow(DisplayFixture display) : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-lobby-").FullName;

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected App Start() => new(display.Display, "--offline", "--trace-taps", "--data-dir", _dir, "--size", "450x975",
        "--set", "Progress=2", "--set", "ZVQ.VIPUser=1", "--report-elements-on", "Lobby: ");

    /// <summary>The running game's window, its output and the element reports it printed.</summary>
    protected sealed class Lobby
    {
        private readonly App _app;
        private readonly string _display;
        public string WindowId { get; }

        public Lobby(App app, string displayName)
        {
            _app = app;
            _display = displayName;
            var id = "";
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < Patience && id.Length == 0)
            {
                id = Run("xdotool", "search", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (id.Length == 0) Thread.Sleep(100);
            }
            Assert.True(id.Length > 0, "the window did not appear\n" + app.Output);
            WindowId = id;
        }

        private string[] Lines => _app.Output.Split('\n');

        public int Reports => Lines.Count(l => l == "elements end");

        private int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

        public bool WaitFor(string text, int seenBefore)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < Patience)
            {
                if (Count(text) > seenBefore) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>
        /// Turns the wheel and waits until the path has settled ("Lobby: path scrolled") and a report drawn after that
        /// has come: a report already due for an earlier line shows the path where it was. False when the turn moved
        /// nothing within a few seconds (it came while the lobby was still opening).
        /// </summary>
        public bool ScrollAndReport(bool up)
        {
            var scrolled = Count("Lobby: path scrolled");
            Wheel(up);
            var sw = Stopwatch.StartNew();
            while (Count("Lobby: path scrolled") <= scrolled)
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(5)) return false;
                Thread.Sleep(50);
            }
            // The report printed after the settled line (the game prints it with the next frame drawn).
            while (sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                var lines = Lines;
                var at = Array.FindLastIndex(lines, l => l.Contains("Lobby: path scrolled", StringComparison.Ordinal));
                if (Array.IndexOf(lines, "elements end", at + 1) > at) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        public bool WaitForReport(int count)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(5))
            {
                if (Reports >= count) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The named element's rectangle (x, y, w, h in window pixels) in the last whole report.</summary>
        public (int X, int Y, int W, int H)? Last(string suffix)
        {
            var lines = Lines;
            var end = Array.LastIndexOf(lines, "elements end");
            // Back to the report before: lines the game wrote meanwhile from other threads (its error output, the
            // offline connectivity warning every second) can fall between the element lines of one report.
            for (var i = end - 1; i >= 0 && lines[i] != "elements end"; i--)
            {
                if (!lines[i].StartsWith("element ", StringComparison.Ordinal)) continue;
                var f = lines[i].Trim().Split(' ');
                if (!f[1].EndsWith(suffix, StringComparison.Ordinal)) continue;
                var n = f.Length;
                return (int.Parse(f[n - 4], CultureInfo.InvariantCulture), int.Parse(f[n - 3], CultureInfo.InvariantCulture),
                    int.Parse(f[n - 2], CultureInfo.InvariantCulture), int.Parse(f[n - 1], CultureInfo.InvariantCulture));
            }
            return null;
        }

        /// <summary>One notch of the wheel with the mouse over the middle of the window.</summary>
        public void Wheel(bool up)
        {
            Run("xdotool", "mousemove", "--window", WindowId, "225", "600");
            Run("xdotool", "click", up ? "4" : "5");
        }

        public void Click(int x, int y)
        {
            Run("xdotool", "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(60);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(70);
            Run("xdotool", "mouseup", "1");
        }

        /// <summary>Presses a key until the game reports <paramref name="text"/> once more (a press during a screen change is repeated).</summary>
        public bool PressUntil(string key, string text)
        {
            var before = Count(text);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < Patience)
            {
                Run("xdotool", "windowfocus", "--sync", WindowId);
                Run("xdotool", "keydown", "--window", WindowId, key);
                Thread.Sleep(80);
                Run("xdotool", "keyup", "--window", WindowId, key);
                var retry = Stopwatch.StartNew();
                while (retry.Elapsed < TimeSpan.FromSeconds(2))
                {
                    if (Count(text) > before) return true;
                    Thread.Sleep(50);
                }
            }
            return false;
        }

        public string Run(string file, params string[] args) => XTool.Run(_display, file, args);
    }
}

public sealed class LobbyWindowTests(DisplayFixture display) : LobbyWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void The_wheel_scrolls_the_path_and_escape_asks_before_quitting_which_closes_the_game_cleanly()
    {
        using var app = Start();
        var ui = new Lobby(app, Display.Display);
        Assert.True(ui.WaitFor("Lobby: path shown", 0), app.Output);

        // Up reveals the levels ahead: the path moves down the window. A wheel turned while the lobby was still
        // opening is not counted, so it is turned again until the path reports a move with its stop on view.
        const string stop = "LevelPath/Content/Stop_3/Disc";
        (int X, int Y, int W, int H)? before = null;
        for (var i = 0; i < 4 && before is null; i++)
            if (ui.ScrollAndReport(up: true)) before = ui.Last(stop);
        Assert.True(before is not null, "no report with the current stop after turning the wheel\n" + app.Output);
        Assert.True(ui.ScrollAndReport(up: false), "the path did not move back\n" + app.Output);
        var after = ui.Last(stop);
        Assert.True(after is not null, app.Output);
        Assert.True(before!.Value.Y - after!.Value.Y > 30, $"the stop did not move up: {before} then {after}");
        Assert.Equal(before.Value.X, after.Value.X);

        Assert.True(ui.PressUntil("Escape", "Lobby: quit confirmation shown"), "Esc did not ask to quit\n" + app.Output);
        Assert.True(ui.PressUntil("Escape", "Lobby: quit confirmation closed"), "Esc did not close the question\n" + app.Output);
        Assert.True(ui.PressUntil("Escape", "Lobby: quit confirmation shown"), app.Output);
        Assert.True(ui.WaitForReport(ui.Reports), app.Output);
        var yes = ui.Last("QuitConfirmation/Dialog/QuitYesButton");
        Assert.True(yes is not null, app.Output);
        ui.Click(yes!.Value.X + yes.Value.W / 2, yes.Value.Y + yes.Value.H / 2);

        Assert.True(app.WaitForExit(Patience, out var code), "the game did not close after YES\n" + app.Output);
        Assert.Equal(0, code);
        Assert.Contains("Lobby: quitting", app.Output);
        Assert.DoesNotContain("[Error]", app.Output);
    }
}

public sealed class LobbyHoverWindowTests(DisplayFixture display) : LobbyWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "xprop")]
    public void The_counter_explains_itself_on_hover_the_settings_button_opens_the_settings_over_the_lobby_and_the_window_has_its_title_and_icon()
    {
        using var app = Start();
        var ui = new Lobby(app, Display.Display);
        Assert.True(ui.WaitFor("Lobby: path shown", 0), app.Output);
        Assert.Equal("Tessera", ui.Run("xdotool", "getwindowname", ui.WindowId).Trim());
        var icon = ui.Run("xprop", "-id", ui.WindowId, "_NET_WM_ICON");
        Assert.Contains("Icon (128 x 128)", icon);

        (int X, int Y, int W, int H)? settings = null;
        for (var i = 0; i < 4 && settings is null; i++)
        {
            var reports = ui.Reports;
            ui.Wheel(up: true);
            if (ui.WaitForReport(reports + 1)) settings = ui.Last("LobbyScreen/LobbySettingsButton");
        }
        Assert.True(settings is not null, app.Output);

        // The counter explains itself while the mouse rests on it.
        var counter = ui.Last("LobbyScreen/VirtuePanel");
        Assert.True(counter is not null, app.Output);
        ui.Run("xdotool", "mousemove", "--window", ui.WindowId, (counter!.Value.X + counter.Value.W / 2).ToString(CultureInfo.InvariantCulture),
            (counter.Value.Y + counter.Value.H / 2).ToString(CultureInfo.InvariantCulture));
        Assert.True(ui.WaitFor("Lobby: tooltip shown (Lotus points)", 0), "no tooltip over the counter\n" + app.Output);

        ui.Click(settings!.Value.X + settings.Value.W / 2, settings.Value.Y + settings.Value.H / 2);
        Assert.True(ui.WaitFor("screen opened SettingsScreen", 0), "the settings did not open\n" + app.Output);

        // Back from the settings is the lobby again: Esc there asks to quit.
        Assert.True(ui.PressUntil("Escape", "Lobby: quit confirmation shown"), "Esc did not lead back to the lobby\n" + app.Output);
        Assert.DoesNotContain("screen opened PlayScreen", app.Output);
    }
}

public sealed class LobbyFontWindowTests(DisplayFixture display) : LobbyWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void Without_the_rounded_font_the_game_runs_with_the_system_sans()
    {
        using var app = new App(Display.Display, new Dictionary<string, string> { ["TESSERA_DISPLAY_FONT"] = Path.Combine(_dir, "missing.ttf") },
            "--offline", "--data-dir", _dir, "--size", "450x975", "--screenshot", Path.Combine(_dir, "shot.png"),
            "--screenshot-when", "Lobby: path shown", "--after", "0.2");
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.Equal(0, code);
        Assert.Contains("No rounded display font found (fonts-comfortaa); titles use the body font.", app.Output);
        Assert.Contains("Lobby: path shown", app.Output);
        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")), app.Output);
    }
}
