using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The review prompt and the cross-promotion panel in the real window, against the in-process local services.
/// Coordinates are window pixels of the 450 × 975 window, y from the top.
/// </summary>
[Collection("display")]
public sealed class MonetisationWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-monetisation-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The rating panel after the first finished level: the remote configuration puts the prompt at one finished
    /// level and lets every interstitial request through; restarting the level finishes it and asks for one.
    /// </summary>
    private Png ReviewRun(double screenshotAt, params string[] extraPresses)
    {
        var config = Path.Combine(_dir, "remote.json");
        File.WriteAllText(config, """{"rate_us_show_level":"1","rate_us_type":"0","FirstInterLevel":"1","InterLevelInterval":"-1"}""");
        var shot = Path.Combine(_dir, "review.png");
        var args = new List<string>
        {
            "--data-dir", _dir, "--remote-config", config, "--screenshot", shot,
            "--after", screenshotAt.ToString(CultureInfo.InvariantCulture),
            "--press", "StartButton@3.6", "--press", "SettingsButton@6.5", "--press", "RestartButton@7.5",
        };
        foreach (var p in extraPresses) args.AddRange(["--press", p]);
        using var app = new App(display.Display, args.ToArray());
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        return Png.Read(shot);
    }

    private static bool Cream((byte R, byte G, byte B) c) => c.R > 230 && c.G > 220 && c.B > 190;
    private static bool DialogGreen((byte R, byte G, byte B) c) => c.G > 100 && c.R < 60 && c.B < 110;

    [WindowFact]
    public void The_rating_panel_shows_in_place_of_the_interstitial_after_the_configured_level()
    {
        var png = ReviewRun(9.2);
        Assert.True(Cream(png[225, 440]), $"panel card at (225,440) is {png[225, 440]}");
        var yes = png[150, 511];
        Assert.True(yes.G > 150 && yes.G > yes.R + 30, $"yes button is {yes}");
        var no = png[296, 511];
        Assert.True(no.R is > 110 and < 170 && Math.Abs(no.R - no.B) < 30, $"no button is {no}");
    }

    [WindowFact]
    public void Yes_leads_to_the_store_review_dialog()
    {
        var png = ReviewRun(12.5, "YesButton@9.2", "Star4@11.6");
        Assert.True(DialogGreen(png[225, 290]), $"dialog header at (225,290) is {png[225, 290]}");
        var lit = png[281, 400];
        Assert.True(lit.R > 220 && lit.G > 170 && lit.B < 120, $"fourth star is {lit}");
        var unlit = png[337, 404];
        Assert.True(unlit.B > 180 && unlit.G > 180, $"fifth star is {unlit}");
        Assert.False(Cream(png[225, 440]), "the rating panel is still open");
    }

    [WindowFact]
    public void No_closes_the_panel_without_a_store_dialog()
    {
        var png = ReviewRun(11, "NoButton@9.2");
        Assert.False(Cream(png[225, 440]), $"the rating panel is still open: {png[225, 440]}");
        Assert.False(DialogGreen(png[225, 290]), "a store dialog opened");
    }

    [WindowFact("xdotool", "import")]
    public void The_cross_promotion_panel_plays_its_video()
    {
        var final = Path.Combine(_dir, "final.png");
        using var app = new App(display.Display, "--data-dir", _dir, "--press", "MoreGamesButton@4.5",
            "--screenshot", final, "--after", "40");
        var window = FindWindow(app);
        // Wait on state: the panel's dark backdrop covers the lobby's sky.
        var first = Capture(window, "a.png", png => IsBackdrop(png[8, 60]) && VideoLit(png), TimeSpan.FromSeconds(60), app);
        Thread.Sleep(1000);
        var second = Capture(window, "b.png", _ => true, TimeSpan.FromSeconds(10), app);

        var changed = 0;
        for (var y = 140; y < 770; y += 4)
            for (var x = 40; x < 410; x += 4)
            {
                var (a, b) = (first[x, y], second[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) changed++;
            }
        Assert.True(changed > 50, $"only {changed} sampled pixels of the video area changed in a second");
        Assert.True(IsBackdrop(second[8, 60]), "the panel closed");
        Assert.True(File.Exists(Path.Combine(_dir, "KBXCrossVideos", "gem-cascade.mp4")), "the offer's video was not cached");
    }

    private static bool IsBackdrop((byte R, byte G, byte B) c) => c.R < 30 && c.G < 30 && c.B < 40;

    // The clip's gradient is bright purple to pink: most of the video area is neither black nor the backdrop.
    private static bool VideoLit(Png png) => png[225, 450].R > 60 && png[225, 450].B > 60;

    private string FindWindow(App app)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Patience)
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--name", "^Tessera$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1].Trim();
            Thread.Sleep(300);
        }
        throw new TimeoutException("no Tessera window\n" + app.Output);
    }

    private Png Capture(string window, string name, Func<Png, bool> until, TimeSpan patience, App app)
    {
        var path = Path.Combine(_dir, name);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(path)) File.Delete(path);
            Run("import", "-window", window, "-depth", "8", "PNG24:" + path);
            if (File.Exists(path))
            {
                var png = Png.Read(path);
                if (until(png)) return png;
            }
            if (sw.Elapsed > patience) throw new TimeoutException($"the window never showed {name}\n" + app.Output);
            Thread.Sleep(250);
        }
    }

    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
        return output.Result;
    }
}
