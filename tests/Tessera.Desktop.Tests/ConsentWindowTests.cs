using System.Globalization;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The consent screens in the real window, against the in-process local consent service. Two classes share these
/// helpers, so that their tests run at the same time on displays of their own.
/// </summary>
public abstract class ConsentWindow(DisplayFixture display) : IDisposable
{
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-consent-").FullName;
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // Ireland is one of the local consent service's consent regions; the invariant culture is in none.
    protected static readonly Dictionary<string, string> InConsentRegion = new() { ["LANG"] = "en_IE.UTF-8", ["LC_ALL"] = "en_IE.UTF-8" };

    protected static readonly string[] Decline =
        ["GDPRPrivacyToggle@0.5", "GDPRAgeToggle@0.5", "GDPRStartButton@0.5", "GDPRWarningConfirm@0.5", "GDPRLastConfirm@0.5"];

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static string[] Args(string dir, double? shotAfter, string shot, IEnumerable<string> presses, IEnumerable<string>? when = null,
        bool lobbyAtOnce = false)
    {
        // A VIP user sees no advertisement: the banner would lift the lobby this test probes.
        var args = new List<string> { "--data-dir", dir, "--set", "ZVQ.VIPUser=1" };
        // The lobby's start button from the first frame, for tests that only pass through the lobby.
        if (lobbyAtOnce) args.Add("--lobby-at-once");
        if (shotAfter is { } after) args.AddRange(["--screenshot", shot, "--after", after.ToString(CultureInfo.InvariantCulture)]);
        foreach (var w in when ?? []) { args.Add("--screenshot-when"); args.Add(w); }
        foreach (var p in presses) { args.Add("--press"); args.Add(p); }
        return args.ToArray();
    }

    /// <summary>
    /// The window once every line of <paramref name="when"/> has been written and then <paramref name="settle"/>
    /// seconds of game time have run (the screens' fades).
    /// </summary>
    protected Png Shot(Dictionary<string, string>? env, string[] when, double settle, params string[] presses) =>
        Shot(env, when, settle, false, presses);

    protected Png Shot(Dictionary<string, string>? env, string[] when, double settle, bool lobbyAtOnce, params string[] presses)
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var app = new App(display.Display, env, Args(_dir, settle, shot, presses, when, lobbyAtOnce));
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        return Png.Read(shot);
    }

    protected static void Pixel(Png png, int x, int y, Func<int, int, int, bool> ok, string what)
    {
        var (r, g, b) = png[x, y];
        Assert.True(ok(r, g, b), $"{what}: pixel ({x},{y}) is ({r},{g},{b})");
    }

    protected static bool Cream(int r, int g, int b) => r > 240 && g > 240 && b > 230;
    protected static bool Dimmed(int r, int g, int b) => r < 70 && g < 60 && b < 90;

}

/// <summary>The first start in a consent region: the initial screen.</summary>
public sealed class ConsentWindowTests(DisplayFixture display) : ConsentWindow(display), IClassFixture<DisplayFixture>
{
    // A 450 × 975 window; the consent panel is centred, 18 px from either side.
    [Fact]
    public void A_first_start_in_a_consent_region_shows_the_initial_screen_over_the_dimmed_game()
    {
        var png = Shot(InConsentRegion, ["Consent screen shown: UIInitialGDPR"], 0.5);
        Pixel(png, 400, 280, Cream, "panel");
        Pixel(png, 10, 100, Dimmed, "dim around the panel");
        Pixel(png, 150, 735, (r, g, b) => b > 180 && r < 190 && r > 120, "start button, disabled");
    }
}

/// <summary>Accepting through the first start's screens.</summary>
public sealed class ConsentAcceptedWindowTests(DisplayFixture display) : ConsentWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void Switching_privacy_ads_and_age_and_starting_completes_the_flow_and_the_lobby_plays()
    {
        using var app = new App(Display.Display, InConsentRegion, Args(_dir, null, "", [
            "GDPRPrivacyToggle@0.5", "GDPRAdsToggle@0.5", "GDPRAgeToggle@0.5", "GDPRStartButton@0.5", "StartButton@0.5",
        ], lobbyAtOnce: true));
        Assert.True(app.WaitForLine("Level 1 started", Patience, out _), "the lobby's start button never started a level\n" + app.Output);
        Assert.DoesNotContain("Consent service failed", app.Output);
    }
}

/// <summary>Declining.</summary>
public sealed class ConsentDeclinedWindowTests(DisplayFixture display) : ConsentWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void Declining_leaves_the_support_banner_over_a_usable_lobby()
    {
        var png = Shot(InConsentRegion, ["Consent screen shown: UISupportBannerGDPR", "Lobby start button shown."], 0.5, Decline);
        Pixel(png, 330, 24, (r, g, b) => b > 80 && b < 140 && r > 45 && r < 100, "support banner");
        Pixel(png, 150, 847, (r, g, b) => g > 150 && r < 140 && b < 140, "lobby start button, not dimmed");
    }
}

/// <summary>The consent settings, reached from the game's settings after declining.</summary>
public sealed class ConsentSettingsWindowTests(DisplayFixture display) : ConsentWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_settings_entry_opens_the_consent_settings_panel()
    {
        var png = Shot(InConsentRegion, ["Consent screen shown: UISettingsPanelGDPR"], 0.8, lobbyAtOnce: true,
            [.. Decline, "StartButton@0.5", "SettingsButton@0.5", "PrivacySettingsButton@0.5"]);
        Pixel(png, 30, 487, Cream, "consent panel");
        Pixel(png, 10, 487, Dimmed, "dim over the game's settings");
        Pixel(png, 66, 520, (r, g, b) => r > 240 && g > 240 && b > 240, "advertising switch, off");
        Pixel(png, 225, 600, (r, g, b) => b > 200 && r < 200, "save button");
    }
}
