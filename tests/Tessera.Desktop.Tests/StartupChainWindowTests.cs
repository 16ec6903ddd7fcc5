/*
 * Starts the game on a test display and checks its start-up states from three sides: the log, a
 * screenshot of the lobby and the files the local services write. Run starts the app, waits for
 * the line that marks the chain as settled, then for the exit, and returns the log with the
 * decoded picture. AssertLobby takes the start button's place from that log and looks for its
 * green in that picture, so both must come from the same run. One class runs with the services,
 * the other offline.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The SDK start-up chain in the real game: as the README starts it, and offline (a class each, run side by side).</summary>
public abstract class StartupChainWindow(DisplayFixture display) : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    /// <summary>
    /// The order matters: the default start must log these states in exactly this sequence, each of
    /// them once.
    /// </summary>
    protected static readonly string[] Chain =
        ["Created", "Idle", "AdvertisingId", "FetchingConfig", "Registering", "Consent", "Stepback", "Running"];

    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-chain-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected DisplayFixture Display => display;

    protected (string Output, Png Shot) Run(params string[] extra)
    {
        // Run does not ask for the screenshot itself. The caller has to pass --screenshot with
        // this same path in extra, or there is no file to read.
        var shot = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "--data-dir", _dir, "--frame-report", "--report-elements" };
        args.AddRange(extra);
        using var app = new App(display.Display, args.ToArray());
        // The screenshot is taken once the chain has settled and the lobby stands, so the picture and the log belong together.
        var settled = extra.Contains("--offline") ? "Checking internet connection..." : "State Running";
        Assert.True(app.WaitForLine(settled, Patience, out _), "the chain did not get there\n" + app.Output);
        var png = Png.Read(WaitForShot(app, shot));
        // Copied out now because Dispose deletes the folder with the picture in it.
        if (Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        return (app.Output, png);
    }

    private string WaitForShot(App app, string shot)
    {
        // The exit comes before the read, since a picture read while the app still runs might be
        // only half written.
        Assert.True(app.WaitForExit(Patience, out var code), "the app did not quit after the screenshot\n" + app.Output);
        Assert.True(code == 0, $"exit code {code}\n{app.Output}");
        return shot;
    }

    // The lobby's start button, found by name: the advertising banner lifts the screens by its height.
    protected static void AssertLobby(Png png, string output)
    {
        // The second word of an element line is the element's path, and only its last part has to
        // match, whatever the button's parents are.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("element ", StringComparison.Ordinal) &&
            l.Split(' ')[1].EndsWith("/StartButton", StringComparison.Ordinal));
        Assert.True(line is not null, "no visible start button\n" + output);
        // The last four words are x, y, width and height. Counting from the end keeps them right
        // however many words stand before them.
        var f = line!.Trim().Split(' ');
        var n = f.Length;
        var (x, y, w, h) = (int.Parse(f[n - 4]), int.Parse(f[n - 3]), int.Parse(f[n - 2]), int.Parse(f[n - 1]));
        var green = 0;
        // Takes every second pixel both ways, about a quarter of the area.
        for (var py = y; py < y + h; py += 2)
            for (var px = x; px < x + w; px += 2)
            {
                var (r, g, b) = png[px, py];
                if (g > 150 && r < 140 && b < 140) green++;
            }
        // Times 4 undoes the sampling and times 3 asks for more than a third of the area. A 200 by
        // 80 button gives 4000 samples and needs 1334 green ones: 1334 * 12 = 16008, just over
        // 16000.
        Assert.True(green * 4 * 3 > w * h, $"the start button at ({x},{y},{w},{h}) is not mostly green ({green} green samples)");
    }
}

/// <summary>As the README starts it: the local services in the game.</summary>
public sealed class StartupChainWindowTests(DisplayFixture display) : StartupChainWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void The_default_start_runs_the_chain_to_Running_the_services_record_it_and_a_second_start_keeps_the_id()
    {
        var (output, png) = Run("--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-when", "State Running",
            "--screenshot-when", "Lobby start button shown.", "--after", "0.3");
        AssertLobby(png, output);

        var lines = output.Split('\n');
        // Finds the first line of each state. The check on the line's end keeps a state from
        // matching a longer name that starts the same way.
        var at = Chain.Select(s => Array.FindIndex(lines, l => l.Contains("[INFO]KBX/KBX: State " + s + "", StringComparison.Ordinal) && l.TrimEnd().EndsWith(s, StringComparison.Ordinal))).ToArray();
        // Has to come before the order check: a missing state gives -1, and a list such as -1, 5,
        // 9 would pass as sorted.
        Assert.True(at.All(i => i >= 0), "missing states\n" + output);
        Assert.Equal(at.OrderBy(i => i), at);
        // The indexes above see only the first occurrence, so a state entered twice would slip
        // through without this.
        foreach (var s in Chain) Assert.Single(lines, l => l.TrimEnd().EndsWith("State " + s, StringComparison.Ordinal));

        var services = Path.Combine(_dir, "services");
        // Single also proves that one start registers only once, which the count after the second
        // start builds on.
        var registration = JsonNode.Parse(Assert.Single(File.ReadAllLines(Path.Combine(services, "install-registrations.jsonl"))))!;
        var advertisingId = File.ReadAllText(Path.Combine(_dir, "advertising-id")).Trim();
        Assert.Equal(advertisingId, (string?)registration["a"]);
        var stepback = JsonNode.Parse(Assert.Single(File.ReadAllLines(Path.Combine(services, "stepback-requests.jsonl"))))!;
        Assert.Equal(1, (int)stepback["config_id"]!);
        Assert.Equal(advertisingId, (string?)stepback["idfa"]);
        Assert.Contains(File.ReadAllLines(Path.Combine(services, "attribution-calls.jsonl")), l => l.Contains("\"kind\":\"session\""));

        var cost = lines.Single(l => l.StartsWith("sdk start-up chain on the main thread", StringComparison.Ordinal));
        Assert.Contains("frames over 20 ms", cost);

        // A second start of the same install registers again with the same advertising identifier. No screenshot:
        // the app runs until the chain is running, then it is closed.
        using (var again = new App(Display.Display, "--data-dir", _dir))
            Assert.True(again.WaitForLine("State Running", Patience, out _), "the second start did not get there\n" + again.Output);
        // Read after the second app is disposed. Two equal entries show that the second start
        // added its own registration and took the stored identifier instead of making a new one.
        var registrations = File.ReadAllLines(Path.Combine(services, "install-registrations.jsonl"))
            .Select(l => (string)JsonNode.Parse(l)!["a"]!).ToArray();
        Assert.Equal([advertisingId, advertisingId], registrations);
    }
}

public sealed class StartupChainOfflineWindowTests(DisplayFixture display) : StartupChainWindow(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void Offline_the_chain_waits_for_the_network_and_the_game_plays_on()
    {
        var (output, png) = Run("--offline", "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-when", "Checking internet connection...",
            "--screenshot-when", "Lobby start button shown.", "--after", "0.3");
        AssertLobby(png, output);
        Assert.Contains("State WaitingForNetwork", output);
        Assert.Contains("Checking internet connection...", output);
        // AdvertisingId follows Idle in the chain, so its absence shows that the chain was held
        // before that step. The process has exited by now, so the line can no longer turn up late.
        Assert.DoesNotContain("State AdvertisingId", output);
        Assert.False(File.Exists(Path.Combine(_dir, "services", "install-registrations.jsonl")));
    }
}
