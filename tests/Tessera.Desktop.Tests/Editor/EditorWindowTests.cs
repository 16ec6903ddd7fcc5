using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The level editor in a real window, driven with xdotool: paint, watch the indicator, save, and play the saved
/// layout in the game. Both runs read a private content folder (the game's content linked in, with a copy of
/// its layouts), so the save never touches the repository.
/// </summary>
public sealed class EditorWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Width = 450, Height = 975;
    private readonly string _root = Directory.CreateTempSubdirectory("tessera-editor-window-").FullName;

    /// <summary>
    /// Window pixel of a canvas point given from the top-left (the canvas is 2436 units high, matched on height).
    /// The bottom panel's top-left corner is at (10, 1676), the top bar's top-right at (1115, 0).
    /// </summary>
    private static (int X, int Y) Px(double x, double y)
    {
        const double s = Height / 2436.0;
        return ((int)Math.Round(x * s), (int)Math.Round(y * s));
    }

    private static readonly (int X, int Y) SaveField = Px(10 + 290, 1676 + 230);
    private static readonly (int X, int Y) SaveButton = Px(10 + 475, 1676 + 230);
    private static readonly (int X, int Y) MinusButton = Px(10 + 590, 1676 + 85);
    private static readonly (int X, int Y) Indicator = Px(1115 - 330, 80);

    private string Content => Path.Combine(_root, "content");

    private void PrepareContent()
    {
        var game = Path.Combine(GameWindow.RepoRoot, "content");
        Directory.CreateDirectory(Content);
        foreach (var entry in Directory.EnumerateFileSystemEntries(game))
        {
            var name = Path.GetFileName(entry);
            var to = Path.Combine(Content, name);
            if (name == "BoardLayouts")
            {
                Directory.CreateDirectory(to);
                foreach (var f in Directory.EnumerateFiles(entry)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(to, entry);
            else File.CreateSymbolicLink(to, entry);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [WindowFact("xdotool", "import", "convert")]
    public void Six_painted_tiles_turn_the_indicator_green_a_seventh_grey_and_the_saved_layout_plays_in_the_game()
    {
        PrepareContent();
        var wait = TimeSpan.FromSeconds(30);
        string savedFile;
        using (var editor = new Window(display.Display, _root, "--editor"))
        {
            // The grid is said again whenever the window's size changes: the line that counts is the one for this
            // window, whose 20 places fit across it.
            Match m;
            do
            {
                Assert.True(editor.WaitFor("Level editor grid: ", TimeSpan.FromSeconds(60), out var gridLine), editor.Output);
                m = Regex.Match(gridLine, @"cell \(0, 0\) at ([\d.]+),([\d.]+) px, ([\d.]+) px a cell");
                Assert.True(m.Success, gridLine);
            } while (D(m.Groups[3].Value) * 20 > Width);
            double ox = D(m.Groups[1].Value), oy = D(m.Groups[2].Value), step = D(m.Groups[3].Value);
            (int, int) Cell(int x, int y) => ((int)Math.Round(ox + x * step), (int)Math.Round(oy - y * step));

            // Six tiles two cells apart on layer 1, each click waited on.
            var cells = new[] { (-6, 0), (-3, 0), (0, 0), (3, 0), (6, 0), (0, 4) };
            for (var i = 0; i < cells.Length; i++)
            {
                editor.Click(Cell(cells[i].Item1, cells[i].Item2));
                Assert.True(editor.WaitFor($"TileCount  {i + 1}", wait, out _), editor.Output);
            }
            Assert.True(editor.WaitFor("Level editor: indicator green at 6 tiles.", wait, out _), editor.Output);
            var shot = Path.Combine(AppContext.BaseDirectory, "editor-six.png");
            // The log line comes with the step that changed the indicator; the picture with a frame drawn after it.
            Assert.Equal("green", HueOnceDrawn(editor, shot, "green", wait));

            editor.Click(Cell(0, -4));
            Assert.True(editor.WaitFor("TileCount  7", wait, out _), editor.Output);
            Assert.True(editor.WaitFor("Level editor: indicator grey at 7 tiles.", wait, out _), editor.Output);
            Assert.Equal("grey", HueOnceDrawn(editor, shot, "grey", wait));

            // The seventh comes off again with the minus brush, so the saved level can be cleared.
            editor.Click(MinusButton);
            editor.Click(Cell(0, -4));
            Assert.True(editor.WaitFor("Level editor: indicator green at 6 tiles.", wait, out _), editor.Output);

            editor.Click(SaveField);
            Assert.True(editor.WaitFor("Level editor: typing into Save id.", wait, out _), editor.Output);
            editor.Type("4242");
            editor.Click(SaveButton);
            Assert.True(editor.WaitFor("Level editor: Saved layout 4242 (6 tiles, 7 icons)", wait, out _), editor.Output);
            savedFile = Path.Combine(Content, "BoardLayouts", "Level_4242.json");
            Assert.True(File.Exists(savedFile));
        }
        Assert.Contains("{ \"x\": -6, \"y\": 0 }", File.ReadAllText(savedFile));

        // The level order comes with the remote settings, which the start-up copies over the stored ones.
        var config = Path.Combine(_root, "remote.json");
        File.WriteAllText(config, """{"OldLevelOrderSystem":"false","LevelOrderWithDifficulty":"4242_1"}""");
        using var game = new Window(display.Display, _root, "--lobby-at-once", "--press", "StartButton@0.5", "--remote-config", config);
        Assert.True(game.WaitFor("Level 1 started (layout 4242, seed ", TimeSpan.FromSeconds(60), out _), game.Output);
        Assert.DoesNotContain("is skipped", game.Output);
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The indicator's hue, captured again until it is <paramref name="expected"/> or the patience is out.</summary>
    private static string HueOnceDrawn(Window editor, string shot, string expected, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            editor.Screenshot(shot);
            var hue = Hue(shot, Indicator);
            if (hue == expected || DateTime.UtcNow > deadline) return hue;
            Thread.Sleep(100);
        }
    }

    /// <summary>"green", "grey" or the pixel's colour, from the middle of the indicator.</summary>
    private static string Hue(string png, (int X, int Y) at)
    {
        var psi = new ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { png, "-crop", $"1x1+{at.X}+{at.Y}", "-format", "%[fx:int(255*r)],%[fx:int(255*g)],%[fx:int(255*b)]", "info:" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit(10000);
        var c = text.Split(',').Select(int.Parse).ToArray();
        if (c[1] > c[0] + 60 && c[1] > c[2] + 60) return "green";
        if (Math.Abs(c[0] - c[1]) < 30 && Math.Abs(c[1] - c[2]) < 40 && c[1] > 80) return "grey";
        return text;
    }

    /// <summary>The executable on a private content folder and data folder, clicked and typed into with xdotool.</summary>
    private sealed class Window : IDisposable
    {
        private readonly App _app;
        private readonly string _display;
        private readonly string _windowId;

        public Window(string display, string root, params string[] args)
        {
            _display = display;
            var data = Directory.CreateTempSubdirectory("tessera-editor-data-").FullName;
            _data = data;
            _app = new App(display, new Dictionary<string, string> { ["TESSERA_CONTENT"] = Path.Combine(root, "content") },
                ["--offline", "--size", $"{Width}x{Height}", "--data-dir", data, .. args]);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            string? id = null;
            while (id is null && DateTime.UtcNow < deadline)
            {
                id = Run("xdotool", "search", "--onlyvisible", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id is null) Thread.Sleep(100);
            }
            _windowId = id ?? throw new InvalidOperationException("The window did not appear.\n" + _app.Output);
        }

        private readonly string _data;

        public string Output => _app.Output;

        public bool WaitFor(string text, TimeSpan timeout, out string line) => _app.WaitForLine(text, timeout, out line);

        public void Click((int X, int Y) at)
        {
            Run("xdotool", "mousemove", "--window", _windowId, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(60);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(80);
            Run("xdotool", "mouseup", "1");
            Thread.Sleep(60);
        }

        public void Type(string text)
        {
            Run("xdotool", "windowfocus", "--sync", _windowId);
            Run("xdotool", "type", "--delay", "120", text);
        }

        public void Screenshot(string path) => Run("import", "-window", _windowId, "-quality", GameWindow.FastPng, path);

        private string Run(string file, params string[] args) => XTool.Run(_display, file, args);

        public void Dispose()
        {
            _app.Dispose();
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }
}
