using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The review prompt and the cross-promotion panel in the real window, against the in-process local services.
/// Coordinates are window pixels of the 450 × 975 window, y from the top. Each test stands in a class of its own
/// below, so that they run at the same time on displays of their own.
/// </summary>
public abstract class MonetisationWindow(DisplayFixture display) : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-monetisation-").FullName;

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Plays up to the rating panel: the remote configuration puts the prompt at one finished level and lets every
    /// interstitial request through; restarting the tutorial level from the settings panel (and saying yes to its
    /// question) finishes it and asks for one. Each step waits for the game's own report of the one before: the prompt stands in for an interstitial,
    /// so the restart waits until the ads have initialised (their units exist from then on), and the panel's buttons
    /// are tapped only once its opening animation has ended.
    /// </summary>
    protected GameWindow OpenRatingPanel(out Png panel)
    {
        var config = Path.Combine(_dir, "remote.json");
        File.WriteAllText(config, """{"rate_us_show_level":"1","rate_us_type":"0","FirstInterLevel":"1","InterLevelInterval":"-1"}""");
        // Every load fills: the banner is always there (it lifts the screens by its height), so the places are fixed.
        var game = new GameWindow(display.Display, offline: false, AdWindow.Environment("banner,interstitial,rewarded"),
            "--remote-config", config);
        try
        {
            Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", Patience), game.Output);
            Assert.True(game.WaitForOutput("KBX/OnMediationReady: Ads initialized", Patience), game.Output);
            Assert.True(game.ClickUntil(403, 75, "screen opened SettingsScreen", Patience), "the settings did not open\n" + game.Output);
            // The panel pops in and takes no press meanwhile: a lost press is made again soon.
            Assert.True(game.ClickUntil(225, 504, "Restart confirmation opened.", Patience, TimeSpan.FromSeconds(1.5)), "the restart asked nothing\n" + game.Output);
            // The question's yes restarts the level, which asks for an interstitial.
            Assert.True(game.ClickUntil(157, 504, "showInter", Patience), "the restart asked for no interstitial\n" + game.Output);
            Assert.True(game.WaitForOutput("Rate us panel open", Patience), "the rating panel did not open\n" + game.Output);
            panel = game.CaptureUntil(Path.Combine(_dir, "rating-panel.png"), png => Cream(png[225, 440]) && YesGreen(png[150, 511]), Patience);
            Assert.True(Cream(panel[225, 440]) && YesGreen(panel[150, 511]), $"the rating panel is not on view: card {panel[225, 440]}, yes {panel[150, 511]}");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    protected static bool Cream((byte R, byte G, byte B) c) => c.R > 230 && c.G > 220 && c.B > 190;
    protected static bool DialogGreen((byte R, byte G, byte B) c) => c.G > 100 && c.R < 60 && c.B < 110;
    protected static bool YesGreen((byte R, byte G, byte B) c) => c.G > 150 && c.G > c.R + 30;

    /// <summary>Sampled pixels of the video area that differ between two pictures.</summary>
    protected static int Changed(Png first, Png second)
    {
        var changed = 0;
        for (var y = 140; y < 770; y += 4)
            for (var x = 40; x < 410; x += 4)
            {
                var (a, b) = (first[x, y], second[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) changed++;
            }
        return changed;
    }

    protected static bool IsBackdrop((byte R, byte G, byte B) c) => c.R < 30 && c.G < 30 && c.B < 40;

    // The clip's gradient is bright purple to pink: most of the video area is neither black nor the backdrop.
    protected static bool VideoLit(Png png) => png[225, 450].R > 60 && png[225, 450].B > 60;

    protected string FindWindow(App app)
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

    protected Png Capture(string window, string name, Func<Png, bool> until, TimeSpan patience, App app)
    {
        var path = Path.Combine(_dir, name);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(path)) File.Delete(path);
            Run("import", "-window", window, "-depth", "8", "-quality", GameWindow.FastPng, "PNG24:" + path);
            if (File.Exists(path))
            {
                var png = Png.Read(path);
                if (until(png)) return png;
            }
            if (sw.Elapsed > patience) throw new TimeoutException($"the window never showed {name}\n" + app.Output);
            Thread.Sleep(250);
        }
    }

    private string Run(string tool, params string[] args) => XTool.Run(display.Display, tool, args);
}

/// <summary>The rating panel after the configured level; yes leads to the store's own dialog.</summary>
public sealed class MonetisationWindowTests(DisplayFixture display) : MonetisationWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void After_the_configured_level_the_rating_panel_shows_and_yes_leads_to_the_store_dialog()
    {
        using var game = OpenRatingPanel(out var panel);
        var no = panel[296, 511];
        Assert.True(no.R is > 110 and < 170 && Math.Abs(no.R - no.B) < 30, $"no button is {no}");

        Assert.True(game.ClickUntil(150, 511, "Store review dialog opened.", Patience, TimeSpan.FromSeconds(6)), "yes did not lead to the store dialog\n" + game.Output);
        var dialog = game.CaptureUntil(Path.Combine(_dir, "store-dialog.png"), png => DialogGreen(png[225, 290]) && !Cream(png[225, 440]), Patience);
        Assert.True(DialogGreen(dialog[225, 290]), $"store dialog title bar is {dialog[225, 290]}");
        game.Click(281, 400);
        var rated = game.CaptureUntil(Path.Combine(_dir, "fourth-star.png"), png => png[281, 400] is { R: > 220, G: > 170, B: < 120 }, Patience);
        Assert.True(rated[281, 400] is { R: > 220, G: > 170, B: < 120 }, $"fourth star is {rated[281, 400]}");
        var unlit = rated[337, 404];
        Assert.True(unlit.B > 180 && unlit.G > 180, $"fifth star is {unlit}");
    }
}

/// <summary>The rating panel's no.</summary>
public sealed class RatingPanelNoWindowTests(DisplayFixture display) : MonetisationWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void No_closes_the_rating_panel_without_a_store_dialog()
    {
        using var game = OpenRatingPanel(out _);
        game.Click(296, 511);
        var closed = game.CaptureUntil(Path.Combine(_dir, "closed-panel.png"), png => !Cream(png[225, 440]), Patience);
        Assert.False(Cream(closed[225, 440]), "the rating panel stayed open");
        // The game behind takes taps again: the restarted tutorial's first tiles fly to the holder. A store dialog
        // (it follows a yes within about a second of game time) would have opened by the time they have landed.
        // The plan follows the tutorial, which starts again with the restarted level: a tap before it starts
        // leads the tutorial to other tiles than the plan's.
        Assert.True(game.WaitFor(() => game.CountOf("Tut Activated") >= 2, Patience), "the restarted tutorial did not start\n" + game.Output);
        var clicks = LevelReplica.PlanClicks(progress: 0, max: 3);
        foreach (var (x, y) in clicks)
            Assert.True(game.ClickTile(x, y, Patience), $"the tile at ({x}, {y}) was not taken\n{game.Output}");
        Assert.True(game.WaitForLanded(clicks.Count, Patience), game.Output);
        var after = game.CaptureUntil(Path.Combine(_dir, "game-behind.png"), _ => true, Patience);
        Assert.DoesNotContain("Store review dialog opened.", game.Output);
        Assert.False(DialogGreen(after[225, 290]), "a store dialog opened");
        Assert.False(Cream(after[225, 440]), "the rating panel came back");
    }
}

/// <summary>The lobby's more-games panel and its video.</summary>
public sealed class CrossPromotionWindowTests(DisplayFixture display) : MonetisationWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void The_cross_promotion_panel_plays_its_video()
    {
        var final = Path.Combine(_dir, "final.png");
        using var app = new App(Display.Display, "--data-dir", _dir, "--press", "MoreGamesButton@0.5",
            "--screenshot", final, "--after", "40");
        var window = FindWindow(app);
        // Wait on state: the panel's dark backdrop covers the lobby's sky.
        var first = Capture(window, "a.png", png => IsBackdrop(png[8, 60]) && VideoLit(png), TimeSpan.FromSeconds(60), app);
        // The video plays: the window is captured again until its video area has moved on from the first picture.
        var second = first;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Changed(first, second) <= 50 && DateTime.UtcNow < deadline)
            second = Capture(window, "b.png", _ => true, TimeSpan.FromSeconds(10), app);
        var changed = Changed(first, second);
        Assert.True(changed > 50, $"only {changed} sampled pixels of the video area changed in 20 s");
        Assert.True(IsBackdrop(second[8, 60]), "the panel closed");
        Assert.True(File.Exists(Path.Combine(_dir, "KBXCrossVideos", "gem-cascade.mp4")), "the offer's video was not cached");
    }
}
