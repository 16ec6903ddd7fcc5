using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The lobby in a real window, left alone with a short quiet period: once its decoration has settled the window
/// skips its still frames (and steps slower), which the frame report counts.
/// </summary>
public sealed partial class IdleWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-idle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"drawn (\d+) of (\d+)")]
    private static partial Regex DrawnLine();

    [WindowFact]
    public void A_lobby_left_alone_settles_and_skips_its_still_frames()
    {
        using var app = new App(display.Display, "--offline", "--data-dir", _dir, "--size", "450x975", "--frame-report",
            "--set", "AmbientQuietSeconds=1.5", "--frames", "420");
        Assert.True(app.WaitForLine("drawn ", TimeSpan.FromSeconds(120), out var line), app.Output);
        var m = DrawnLine().Match(line);
        Assert.True(m.Success, line);
        var drawn = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var frames = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // Awake, the lobby's opening draws every frame and its decoration every other one; settled (after 1.5 s
        // quiet and the 2.5 s ease) nothing is drawn but the rare refresh, so well over a third of the run is skipped.
        Assert.True(frames - drawn >= frames / 3, line + "\n" + app.Output);
    }
}
