using System.Diagnostics;
using System.Globalization;
using Tessera.Engine.Desktop;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>Where the first window goes and how a remembered one is made safe for the desktop it comes back to.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1200, 450, 975)]    // fits: as asked
    [InlineData(1920, 1080, 449, 972)]    // 975 is more than 90 % of 1080
    [InlineData(1366, 768, 360, 691)]     // laptop: 90 % of the height, never narrower than the minimum
    [InlineData(1280, 600, 360, 640)]     // tiny screen: the minimum wins
    public void The_default_window_fits_the_work_area(int workW, int workH, int wantW, int wantH)
    {
        var p = WindowPlacement.Default(450, 975, new Rect(0, 0, workW, workH));
        Assert.Equal((wantW, wantH), (p.Width, p.Height));
        Assert.True(p.Height <= Math.Max(WindowPlacement.MinHeight, workH * 0.9f) + 1);
        Assert.Equal((workW - wantW) / 2, p.X);
    }

    [Theory]
    [InlineData(100, 50, 500, 800, 100, 50, 500, 800)]          // on screen: unchanged
    [InlineData(3000, 2000, 500, 800, 1420, 280, 500, 800)]      // was on a monitor since unplugged: pulled back
    [InlineData(-400, -100, 120, 120, 0, 0, 360, 640)]           // too small and off the top-left
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]             // larger than the work area
    public void A_remembered_window_is_kept_on_the_desktop_and_at_least_the_minimum(
        int x, int y, int w, int h, int wantX, int wantY, int wantW, int wantH)
    {
        var p = new WindowPlacement(x, y, w, h, false, false).FitTo(new Rect(0, 0, 1920, 1080));
        Assert.Equal((wantX, wantY, wantW, wantH), (p.X, p.Y, p.Width, p.Height));
    }
}

/// <summary>
/// The real window: letterbox, minimum size, remembered place, full screen. Two classes (below), so that they run
/// side by side on displays of their own.
/// </summary>
public abstract class DesktopWindow(DisplayFixture display) : IDisposable
{
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-window-").FullName;
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Focuses the window and holds the key over a few frames, again until the line appears.</summary>
    protected bool PressUntil(App app, string key, string line, out string seen)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Tessera$").Trim().Split('\n')[^1];
            XdoTool("windowfocus", "--sync", window);
            XdoTool("keydown", "--window", window, key, "sleep", "0.1", "keyup", "--window", window, key);
            if (app.WaitForLine(line, TimeSpan.FromSeconds(3), out seen)) return true;
        }
        seen = "";
        return false;
    }

    protected string _lastOutput = "";

    protected Png Shot(string name, params string[] extra)
    {
        var shot = Path.Combine(_dir, name);
        // Once the game scene (its theme's backdrop) is on view.
        var args = new List<string> { "--offline", "--data-dir", _dir, "--screenshot", shot, "--trace-taps",
            "--screenshot-when", "screen opened LobbyScreen", "--after", "0.2" };
        args.AddRange(extra);
        using var app = new App(display.Display, args.ToArray());
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        _lastOutput = app.Output;
        return Png.Read(shot);
    }

    protected string XdoTool(params string[] args) => XTool.Run(display.Display, "xdotool", args);
}

public sealed class DesktopWindowBehaviourTests(DisplayFixture display) : DesktopWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void A_wide_window_fills_the_letterbox_with_the_backdrop_not_black()
    {
        var png = Shot("wide.png", "--size", "1200x700");
        Assert.Equal((1200, 700), (png.Width, png.Height));
        // The game area is about 323 px wide in the middle; sample the bars on both sides, top to bottom.
        var colours = new HashSet<(byte, byte, byte)>();
        foreach (var x in new[] { 20, 200, 1000, 1180 })
            for (var y = 10; y < 700; y += 40)
            {
                var (r, g, b) = png[x, y];
                Assert.True(r + g + b > 90, $"letterbox pixel ({x},{y}) is ({r},{g},{b}): black");
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count > 4, "the bars are one flat colour, not the backdrop");
    }

    [Fact]
    public void The_window_is_never_smaller_than_the_minimum()
    {
        var png = Shot("small.png", "--size", "120x120");
        Assert.Equal((WindowPlacement.MinWidth, WindowPlacement.MinHeight), (png.Width, png.Height));
    }
}

/// <summary>The remembered place and full screen.</summary>
public sealed class DesktopWindowPlaceTests(DisplayFixture display) : DesktopWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void Size_and_position_come_back_after_a_restart()
    {
        string first;
        using (var app = new App(Display.Display, "--offline", "--data-dir", _dir, "--size", "500x800", "--frames", "20"))
        {
            Assert.True(app.WaitForLine("Window placed:", Patience, out first), app.Output);
            Assert.True(app.WaitForExit(Patience, out var code) && code == 0, app.Output);
        }
        var again = Shot("again.png");   // no --size: the remembered place
        Assert.Equal((500, 800), (again.Width, again.Height));
        Assert.Contains(first, _lastOutput);
    }

    [WindowFact("xdotool")]
    public void F11_toggles_borderless_full_screen_and_back()
    {
        using var app = new App(Display.Display, "--offline", "--data-dir", _dir, "--size", "450x975");
        Assert.True(app.WaitForLine("Window placed:", Patience, out _), app.Output);
        Assert.True(PressUntil(app, "F11", "Full screen on:", out var on), "F11 did nothing\n" + app.Output);
        Assert.DoesNotContain("450x975", on);
        Assert.True(PressUntil(app, "F11", "Full screen off:", out var off), "F11 again did nothing\n" + app.Output);
        Assert.Contains("450x975", off);
    }
}

/// <summary>Sprites come from the half-size pages in a small window and from the full ones in a tall window.</summary>
public sealed class SpriteDetailWindowTests(DisplayFixture display) : DesktopWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void A_small_window_draws_from_the_half_size_pages_and_a_tall_one_from_the_full_ones()
    {
        using var app = new App(Display.Display, "--offline", "--data-dir", _dir, "--size", "450x975");
        Assert.True(app.WaitForLine("Sprite detail:", Patience, out var detail), app.Output);
        Assert.Contains("half-size pages (975 px tall)", detail);
        Assert.True(app.WaitForLine("Sprite page 'main_", Patience, out var page), app.Output);
        Assert.Contains("'main_h", page);
        var window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Tessera$").Trim().Split('\n')[^1];
        // Taller than the display (X allows it): the reference size the sprites are made for.
        XdoTool("windowsize", window, "1125", "2436");
        Assert.True(app.WaitForLine("Sprite detail: full-size pages (2436 px tall)", Patience, out _), "no switch to full size\n" + app.Output);
        Assert.True(app.WaitForLine("Sprite page 'main_", Patience, out page), "nothing drawn after the switch\n" + app.Output);
        Assert.DoesNotContain("'main_h", page);
        XdoTool("windowsize", window, "450", "975");
        Assert.True(app.WaitForLine("Sprite detail: half-size pages (975 px tall)", Patience, out _), "no switch back\n" + app.Output);
        // Dropped with the first switch, the half-size page is uploaded again.
        Assert.True(app.WaitForLine("Sprite page 'main_", Patience, out page), "nothing drawn after the switch back\n" + app.Output);
        Assert.Contains("'main_h", page);
        Assert.DoesNotContain("placeholder", app.Output);
    }
}

/// <summary>An image kept alone that nothing draws any more is let go: the lobby's logo during a level.</summary>
public sealed class UnseenSpriteWindowTests(DisplayFixture display) : DesktopWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_lobby_logo_is_released_once_a_level_has_covered_it_for_a_while()
    {
        using var app = new App(Display.Display, "--offline", "--data-dir", _dir, "--size", "450x975", "--press", "StartButton@0.5");
        Assert.True(app.WaitForLine("Level 1 started", Patience, out _), "no level started\n" + app.Output);
        Assert.True(app.WaitForLine("Sprite 'ui_logo' released after", TimeSpan.FromSeconds(30) + Patience, out _),
            "the logo stayed uploaded under the level\n" + app.Output);
        Assert.DoesNotContain("could not be read", app.Output);
    }
}
