using System.Text.RegularExpressions;
using Tessera.Inspector.Tests;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The game run as the README says (local services in the game), its tutorial won by clicks, seen in the inspector.</summary>
public sealed partial class InspectorWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [GeneratedRegex(@"Events inspector on (http://127\.0\.0\.1:\d+/inspector)")]
    private static partial Regex InspectorLine();

    private const string Won = """<td class="k">status</td><td>1</td>""";

    [WindowFact("xdotool", "chromium")]
    public void The_running_games_session_and_tutorial_appear_on_the_inspector_page()
    {
        // As a VIP user: a banner would lift the board above the places the replica clicks.
        using var game = new GameWindow(display.Display, offline: false, "--set", "ZVQ.VIPUser=1");
        var clicks = LevelReplica.PlanClicks(progress: 0, max: 100);
        Assert.True(game.WaitForOutput("Level 1 started (layout 1000,", TimeSpan.FromSeconds(90)), game.Output);
        // The plan was made with the tutorial leading: a tap before it starts makes it mark other tiles.
        Assert.True(game.WaitForOutput("Tut Activated", TimeSpan.FromSeconds(90)), game.Output);
        var url = InspectorLine().Match(game.Output).Groups[1].Value;
        Assert.StartsWith("http://127.0.0.1:", url);
        foreach (var (x, y) in clicks)
            Assert.True(game.ClickTile(x, y, TimeSpan.FromSeconds(60)), $"the tile at ({x}, {y}) was not taken\n{game.Output}");
        Assert.True(game.WaitForOutput("Level 1 won.", TimeSpan.FromSeconds(60)), game.Output);

        // Events travel on their own; the page (drawn by the services) is read until the win has arrived (a guard,
        // not a timing), then the browser loads it: both views and the picture at once, each Chromium a process of its own.
        using (var http = new HttpClient())
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline
                   && !http.GetStringAsync(url + "?type=level_event").Result.Contains(Won, StringComparison.Ordinal))
                Thread.Sleep(200);
        }
        var levelPage = Task.Run(() => HeadlessChromium.DumpDom(url + "?type=level_event"));
        var allPage = Task.Run(() => HeadlessChromium.DumpDom(url));
        // docs/events-inspector.png is one such capture.
        var picture = Task.Run(() => HeadlessChromium.Screenshot(url, Path.Combine(AppContext.BaseDirectory, "events-inspector-game.png"), 1280, 1000));
        Task.WaitAll(levelPage, allPage, picture);

        var dom = levelPage.Result;
        Assert.Contains(Won, dom, StringComparison.Ordinal);
        Assert.Contains("""<td class="k">status</td><td>2</td>""", dom, StringComparison.Ordinal);
        Assert.Contains("""<td class="k">level</td><td>1000</td>""", dom, StringComparison.Ordinal);

        var all = allPage.Result;
        Assert.Contains("data-type=\"first_open\"", all, StringComparison.Ordinal);
        Assert.Contains("data-type=\"session_start\"", all, StringComparison.Ordinal);
    }
}
