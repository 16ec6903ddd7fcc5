using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The settings panel's restart question and the win and claim screens' fast-forward in the real window. Every wait
/// ends on a line the game prints (scripted presses wait for their button to be pressable), never on a fixed time.
/// The long tests stand in classes of their own below, so that they run at the same time on displays of their own.
/// </summary>
public abstract partial class SettingsWindow(DisplayFixture display)
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    protected DisplayFixture Display => display;

    /// <summary>No test of this project hands a link to a real browser.</summary>
    [ModuleInitializer]
    internal static void NoBrowser() => Environment.SetEnvironmentVariable("TESSERA_NO_BROWSER", "1");

    /// <summary>Plays the tutorial level to its win screen.</summary>
    protected GameWindow WinTutorial(params string[] args)
    {
        var game = new GameWindow(display.Display, args);
        try
        {
            var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
            Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", Patience), game.Output);
            // The plan was made with the tutorial leading: a tap before it starts makes it mark other tiles.
            Assert.True(game.WaitForOutput("Tut Activated", Patience), game.Output);
            foreach (var (x, y) in clicks)
                Assert.True(game.ClickTile(x, y, TimeSpan.FromSeconds(30)), $"the tile at ({x}, {y}) was not taken\n{game.Output}");
            Assert.True(game.WaitForOutput("screen opened WinScreen", Patience), game.Output);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Clicks an empty spot of the screen until the game prints <paramref name="text"/>.</summary>
    protected static void ClickUntil(GameWindow game, string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!game.Output.Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            game.Click(60, 430);
            game.WaitForOutput(text, TimeSpan.FromSeconds(1));
        }
        Assert.True(game.Output.Contains(text, StringComparison.Ordinal), $"no '{text}'\n" + game.Output);
    }

    protected static int Count(string all, string text)
    {
        var n = 0;
        for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [GeneratedRegex(@"Win screen fast-forwarded at (\d+\.\d+) s\.")]
    protected static partial Regex WinForwarded();
}

/// <summary>The restart question, reached from the play screen's settings.</summary>
public sealed class SettingsWindowTests(DisplayFixture display) : SettingsWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void Restart_asks_first_no_keeps_the_level_and_yes_starts_it_again()
    {
        using var game = new GameWindow(Display.Display, "--set", "Progress=1", "--seed", "1",
            "--press", "SettingsButton@0.5", "--press", "RestartButton@0.5", "--press", "ConfirmNoButton@0.5",
            "--press", "RestartButton@0.5", "--press", "ConfirmYesButton@0.5");
        const string started = "Level 2 started (layout 300, seed ";
        Assert.True(game.WaitForOutput("Restart confirmed.", Patience), game.Output);
        Assert.True(game.WaitFor(() => Count(game.Output, started) == 2, Patience), game.Output);

        var output = game.Output;
        var firstStart = output.IndexOf(started, StringComparison.Ordinal);
        var opened = output.IndexOf("Restart confirmation opened.", StringComparison.Ordinal);
        var declined = output.IndexOf("Restart declined.", StringComparison.Ordinal);
        var reopened = output.IndexOf("Restart confirmation opened.", opened + 1, StringComparison.Ordinal);
        var confirmed = output.IndexOf("Restart confirmed.", StringComparison.Ordinal);
        var secondStart = output.IndexOf(started, firstStart + 1, StringComparison.Ordinal);
        Assert.True(firstStart < opened && opened < declined && declined < reopened && reopened < confirmed && confirmed < secondStart,
            "the restart did not wait for its answer\n" + output);
    }
}

/// <summary>The privacy link, reached from the play screen's settings.</summary>
public sealed class PrivacyLinkWindowTests(DisplayFixture display) : SettingsWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void The_privacy_link_opens_the_page_shipped_beside_the_game_as_a_file_address()
    {
        using var game = new GameWindow(Display.Display, "--press", "SettingsButton@0.5", "--press", "PrivacyButton@0.5");
        Assert.True(game.WaitForOutput("OpenUrl: file://", Patience), game.Output);
        var line = game.Output.Split('\n').First(l => l.Contains("OpenUrl: file://", StringComparison.Ordinal)).Trim();
        var uri = new Uri(line[(line.IndexOf("file://", StringComparison.Ordinal))..]);
        Assert.EndsWith("/docs/privacy.md", uri.AbsolutePath);
        Assert.True(File.Exists(uri.LocalPath), line);
        Assert.Contains("## What the game stores", File.ReadAllText(uri.LocalPath));
    }
}

/// <summary>The win screen's fast-forward after the tutorial is won by clicks.</summary>
public sealed class WinScreenWindowTests(DisplayFixture display) : SettingsWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void A_press_on_the_win_screen_makes_the_next_level_button_reachable_at_once()
    {
        using var game = WinTutorial();
        ClickUntil(game, "Win screen fast-forwarded at ");
        Assert.True(game.WaitForOutput("Next level button ready.", Patience), game.Output);
        var output = game.Output;
        var forwarded = WinForwarded().Match(output);
        var at = double.Parse(forwarded.Groups[1].Value, CultureInfo.InvariantCulture);
        // The press came before the button's own time (0.2 s fade, 5.3 s, 1 s of its pop-in) and opened it.
        Assert.True(at < 6.5, output);
        Assert.True(forwarded.Index < output.IndexOf("Next level button ready.", StringComparison.Ordinal), output);
        Assert.True(game.PressKeyUntil("Return", "Level 2 started (layout ", Patience), "NEXT was not reachable\n" + game.Output);
    }
}

/// <summary>The gift claim after the tutorial is won by clicks.</summary>
public sealed class GiftClaimWindowTests(DisplayFixture display) : SettingsWindow(display), IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool", "import")]
    public void The_gift_claim_says_what_it_unlocks_and_a_press_brings_its_button()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-claim-").FullName;
        try
        {
            // Every win fills the gift box; the first gift is a new tile.
            var config = Path.Combine(dir, "remote.json");
            File.WriteAllText(config, """{"GiftPeriod":"1"}""");
            using var game = WinTutorial("--remote-config", config);
            ClickUntil(game, "screen opened GiftClaimScreen");
            Assert.True(game.WaitForOutput("Claim shows: New tile: ", Patience), game.Output);
            ClickUntil(game, "Claim button ready.");
            // Kept beside the test binaries for a look; docs/claim.png is one such capture.
            var path = Path.Combine(AppContext.BaseDirectory, "claim.png");
            Assert.True(game.WaitFor(() =>
            {
                game.Screenshot(path);
                var png = Png.Read(path);
                // The green claim button has grown in at the bottom middle.
                var (r, g, b) = png[135, 743];
                return g > 150 && r < 150 && b < 150;
            }, Patience), "the claim button did not show\n" + game.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
