using System.Diagnostics;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The real executable in a real window (under Xvfb when no display is set). The pointer tests stand in a class of
/// their own (below), so that they run beside the screenshots.
/// </summary>
public abstract class DemoWindow(DisplayFixture display) : IDisposable
{
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-desktop-").FullName;
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected void Click(string window, int x, int y)
    {
        // Hold the button: a press and release inside one frame would be seen as no click at all.
        XdoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture), "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    protected string XdoTool(params string[] args) => XTool.Run(display.Display, "xdotool", args);

    protected static void AssertNear(Png png, int x, int y, string hex, int tolerance = 14)
    {
        var want = Convert.FromHexString(hex.TrimStart('#'));
        var (r, g, b) = png[x, y];
        var ok = Math.Abs(r - want[0]) <= tolerance && Math.Abs(g - want[1]) <= tolerance && Math.Abs(b - want[2]) <= tolerance;
        Assert.True(ok, $"pixel ({x},{y}) is #{r:X2}{g:X2}{b:X2}, expected about {hex}");
    }
}

public sealed class DemoWindowTests(DisplayFixture display) : DemoWindow(display), IClassFixture<DisplayFixture>
{
    // The demo's layout: bar 900×80 at 250 units below the top, left half filled; button 600×180 at 300 units
    // above the bottom; board in the middle. Canvas units × 975/2436 = pixels in a 975-pixel-high view.
    [Theory]
    [InlineData(450, 975, 0)]
    [InlineData(900, 975, 225)]   // wider window: letterboxed, bars left and right
    public void The_screenshot_shows_the_board_the_half_filled_bar_and_the_button(int width, int height, int left)
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var app = App.Sandbox(Display.Display, "--demo", "--screenshot", shot, "--screenshot-when", "demo ready", "--after", "0.2", "--size", $"{width}x{height}",
            "--data-dir", _dir);
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");

        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 3)
            for (var x = 0; x < png.Width; x += 3) colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        AssertNear(png, left + 100, 100, "#3CC850");   // bar, filled half
        AssertNear(png, left + 350, 100, "#2A2F45");   // bar, empty half
        AssertNear(png, left + 10, 487, "#1E3640");    // camera background beside the board
        AssertNear(png, left + 120, 830, "#3B7BE0");   // button
        var (r, g, b) = png[left + 243, 469];          // a top-layer tile face: light
        Assert.True(r > 190 && g > 190 && b > 170, $"tile face at centre is ({r},{g},{b})");
        if (left > 0) AssertNear(png, left / 2, 487, "#101D23", 6);   // letterbox bar: the camera background, dimmed
    }

    [Theory]
    [InlineData("--scene", "99")]
    [InlineData("--scene", "96")]
    [InlineData("--demo", null)]
    public void The_game_itself_has_no_demo_scenes(string option, string? value)
    {
        var args = new List<string> { "--headless", "--offline", "--data-dir", _dir, "--frames", "5", option };
        if (value is not null) args.Add(value);
        using var app = new App(Display.Display, args.ToArray());
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.Equal(2, code);
    }

    [Fact]
    public void Headless_runs_the_frames_and_reports_them()
    {
        using var app = App.Sandbox(Display.Display, "--headless", "--frames", "30", "--frame-report", "--demo-tiles", "30",
            "--offline", "--data-dir", _dir);
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.Equal(0, code);
        Assert.Contains("frame report (headless): 30 frames", app.Output);
        Assert.Contains("Ran 30 frames headless.", app.Output);
    }
}

/// <summary>Clicks and taps on the demo scene through the pointer.</summary>
public sealed class DemoPointerWindowTests(DisplayFixture display) : DemoWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void A_click_on_stacked_tiles_reaches_the_top_most_layer_and_the_button_reacts()
    {
        using var app = App.Sandbox(Display.Display, "--demo", "--data-dir", _dir);
        Assert.True(app.WaitForLine("demo ready", Patience, out _), "the demo did not start\n" + app.Output);
        var window = XdoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (window is null)   // a window is not always tied to the pid when started through dotnet
            window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Tessera$").Trim().Split('\n')[^1];

        // World point (0.3, 0.3): inside a tile of each of the three layers; the top one must win.
        Click(window, 243, 469);
        Assert.True(app.WaitForLine("hit tile", TimeSpan.FromSeconds(15), out var hit), "no tile hit\n" + app.Output);
        Assert.Equal("hit tile layer=2 col=1 row=1", hit);

        Click(window, 120, 830);
        Assert.True(app.WaitForLine("button clicked", TimeSpan.FromSeconds(15), out var clicked), "no click\n" + app.Output);
        Assert.Equal("button clicked 1", clicked);
    }

    [WindowFact("xdotool")]
    public void A_quick_tap_whose_press_and_release_fall_between_two_frames_still_counts()
    {
        using var app = App.Sandbox(Display.Display, "--demo", "--data-dir", _dir);
        Assert.True(app.WaitForLine("demo ready", Patience, out _), "the demo did not start\n" + app.Output);
        var window = XdoTool("search", "--sync", "--onlyvisible", "--name", "^Tessera$").Trim().Split('\n')[^1];

        // Press and release in one xdotool call, microseconds apart: no frame polls the button in between.
        XdoTool("mousemove", "--window", window, "120", "830", "sleep", "0.2", "mousedown", "1", "mouseup", "1");
        Assert.True(app.WaitForLine("button clicked", TimeSpan.FromSeconds(15), out var clicked), "the tap was lost\n" + app.Output);
        Assert.Equal("button clicked 1", clicked);
        XdoTool("mousedown", "1", "mouseup", "1");
        Assert.True(app.WaitForLine("button clicked", TimeSpan.FromSeconds(15), out clicked), "the second tap was lost\n" + app.Output);
        Assert.Equal("button clicked 2", clicked);
    }
}
