namespace Tessera.Desktop.Tests;

/// <summary>
/// The game with its local services and the test-ad network in a real window (a <see cref="GameWindow"/> started
/// online). Every load fills (the formats given), so what appears does not depend on chance.
/// </summary>
public sealed class AdWindow : IDisposable
{
    public AdWindow(string display, string formats, params string[] args)
    {
        Game = new GameWindow(display, offline: false, Environment(formats), "tessera-ads-", args);
    }

    /// <summary>The variables that make the test-ad network fill every load of the given formats, the same way every run.</summary>
    public static Dictionary<string, string> Environment(string formats) => new()
    {
        ["TESSERA_ADS_FILL_RATE"] = "1",
        ["TESSERA_ADS_FORMATS"] = formats,
        // The shortest video: the tests are about what a reward pays for, not how long it takes to earn.
        ["TESSERA_ADS_VIDEO_SECONDS"] = "1",
        // The first banner creative stays for the whole test, however slow the machine.
        ["TESSERA_ADS_BANNER_REFRESH_SECONDS"] = "3600",
    };

    /// <summary>The window itself, with all of <see cref="GameWindow"/>'s waits.</summary>
    public GameWindow Game { get; }

    public string WindowId => Game.WindowId;
    public string Output => Game.Output;

    /// <summary>Seconds since the game was started (it paces interstitials from its own start).</summary>
    public double Elapsed => Game.Elapsed;

    public void Click(int x, int y) => Game.Click(x, y);
    public void Screenshot(string path) => Game.Screenshot(path);
    public bool WaitForOutput(string text, TimeSpan timeout) => Game.WaitForOutput(text, timeout);
    public void Dispose() => Game.Dispose();
}
