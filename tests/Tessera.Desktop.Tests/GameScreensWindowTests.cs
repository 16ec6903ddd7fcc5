using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The game's own start in a real window: start-up scene, lobby, tutorial level and settings.</summary>
[Collection("display")]
public sealed class GameScreensWindowTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-screens-").FullName;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Png Shot(double after, params string[] presses)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir };
        // A VIP user sees no advertisement: the banner would lift the screens' bottom edge.
        args.AddRange(["--set", "ZVQ.VIPUser=1"]);
        foreach (var p in presses) { args.Add("--press"); args.Add(p); }
        using var app = new App(display.Display, args.ToArray());
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        return Png.Read(shot);
    }

    private static void Assert_(Png png, int x, int y, Func<int, int, int, bool> ok, string what)
    {
        var (r, g, b) = png[x, y];
        Assert.True(ok(r, g, b), $"{what}: pixel ({x},{y}) is ({r},{g},{b})");
    }

    // A 450 × 975 window: canvas units × 0.4 = pixels, y from the top.
    [Fact]
    public void The_default_start_reaches_the_lobby_with_its_logo_and_start_button()
    {
        var png = Shot(4.5);
        Assert_(png, 150, 735, (r, g, b) => g > 150 && r < 140 && b < 140, "green start button");
        Assert_(png, 100, 310, (r, g, b) => b > 110 && r < 130 && g < 90, "purple logo banner");
    }

    [Fact]
    public void The_tutorial_level_shows_the_booster_bar_the_plate_and_the_hand()
    {
        var png = Shot(8, "StartButton@3.6");
        Assert_(png, 70, 945, (r, g, b) => r > 150 && g < 110 && b < 110, "hint button body");
        Assert_(png, 120, 888, (r, g, b) => r > 190 && g < 100, "count badge");
        Assert_(png, 150, 80, (r, g, b) => b > 90 && r < 140 && g < 90, "level plate");
        Assert_(png, 300, 545, (r, g, b) => r > 200 && g > 170 && b > 140, "hand over the marked tile");
    }

    [Fact]
    public void The_settings_panel_opens_from_the_play_screen()
    {
        var png = Shot(7.5, "StartButton@3.6", "SettingsButton@6.5");
        Assert_(png, 225, 300, (r, g, b) => r > 230 && g > 215 && b > 180, "cream panel");
        Assert_(png, 225, 585, (r, g, b) => r > 220 && g > 110 && g < 200 && b < 90, "orange restart button");
        Assert_(png, 320, 372, (r, g, b) => g > 150 && r < 140, "sound switch on");
    }
}
