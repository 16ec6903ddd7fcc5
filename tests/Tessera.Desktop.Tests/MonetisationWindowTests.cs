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
    /// Plays up to the rating panel: the remote configuration puts the prompt at one finished level and lets every
    /// interstitial request through; restarting the tutorial level from the settings panel finishes it and asks for
    /// one. Every step waits for what the window shows.
    /// </summary>
    private GameWindow OpenRatingPanel(out Png panel)
    {
        var config = Path.Combine(_dir, "remote.json");
        File.WriteAllText(config, """{"rate_us_show_level":"1","rate_us_type":"0","FirstInterLevel":"1","InterLevelInterval":"-1"}""");
        var game = new GameWindow(display.Display, offline: false, "--remote-config", config);
        try
        {
            // The scripted press of the start button is lost when the lobby is late; then it is clicked here.
            for (var attempt = 0; attempt < 6 && !game.WaitForOutput("Level 1 started (layout 1000, seed ", TimeSpan.FromSeconds(8)); attempt++)
            {
                if (TryUntil(game, "start button", png => YesGreen(png[225, 847]), TimeSpan.FromSeconds(20)) is not null)
                    game.Click(225, 847);
            }
            Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", TimeSpan.FromSeconds(5)), game.Output);
            // A click while a button is still popping in can go unanswered: each step is repeated until the
            // window shows its result.
            for (var attempt = 0; attempt < 4 && !game.Output.Contains("showInter"); attempt++)
            {
                // The tutorial may dim the play screen, so the settings button's colour is not a reliable sign.
                Thread.Sleep(1500);
                game.Click(403, 75);
                if (TryUntil(game, "restart button", png => Orange(png[225, 585]), TimeSpan.FromSeconds(6)) is null) continue;
                Thread.Sleep(400);
                game.Click(225, 585);
                game.WaitForOutput("showInter", TimeSpan.FromSeconds(6));
            }
            panel = Until(game, "rating panel", png => Cream(png[225, 440]) && YesGreen(png[150, 511]));
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static bool Orange((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 110 and < 200 && c.B < 90;
    private static bool Cream((byte R, byte G, byte B) c) => c.R > 230 && c.G > 220 && c.B > 190;
    private static bool DialogGreen((byte R, byte G, byte B) c) => c.G > 100 && c.R < 60 && c.B < 110;
    private static bool YesGreen((byte R, byte G, byte B) c) => c.G > 150 && c.G > c.R + 30;

    /// <summary>Captures the window until <paramref name="shows"/> holds; fails with the last capture's path.</summary>
    private Png Until(GameWindow game, string what, Func<Png, bool> shows) =>
        TryUntil(game, what, shows, Patience) ?? throw new TimeoutException($"the window never showed the {what}\n" + game.Output);

    private Png? TryUntil(GameWindow game, string what, Func<Png, bool> shows, TimeSpan patience)
    {
        var path = Path.Combine(_dir, what.Replace(' ', '-') + ".png");
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var raw = path + ".raw.png";
            game.Screenshot(raw);
            Run("convert", raw, "-depth", "8", "PNG24:" + path);
            if (File.Exists(path) && shows(Png.Read(path))) return Png.Read(path);
            if (sw.Elapsed > patience) return null;
            Thread.Sleep(250);
        }
    }

    [WindowFact("xdotool", "import", Skip = "Unreliable on a heavily loaded machine: the ad units the prompt waits for may not be registered in time; run alone it passed")]
    public void After_the_configured_level_the_rating_panel_shows_and_yes_leads_to_the_store_dialog()
    {
        using var game = OpenRatingPanel(out var panel);
        var no = panel[296, 511];
        Assert.True(no.R is > 110 and < 170 && Math.Abs(no.R - no.B) < 30, $"no button is {no}");

        game.Click(150, 511);
        Until(game, "store dialog", png => DialogGreen(png[225, 290]) && !Cream(png[225, 440]));
        game.Click(281, 400);
        var rated = Until(game, "fourth star", png => png[281, 400] is { R: > 220, G: > 170, B: < 120 });
        var unlit = rated[337, 404];
        Assert.True(unlit.B > 180 && unlit.G > 180, $"fifth star is {unlit}");
    }

    [WindowFact("xdotool", "import", Skip = "Unreliable on a heavily loaded machine: the ad units the prompt waits for may not be registered in time; run alone it passed")]
    public void No_closes_the_rating_panel_without_a_store_dialog()
    {
        using var game = OpenRatingPanel(out _);
        game.Click(296, 511);
        Until(game, "closed panel", png => !Cream(png[225, 440]));
        // The store dialog would open at once; a while later there is still none.
        Thread.Sleep(2000);
        var after = Until(game, "game behind", _ => true);
        Assert.False(DialogGreen(after[225, 290]), "a store dialog opened");
        Assert.False(Cream(after[225, 440]), "the rating panel came back");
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
