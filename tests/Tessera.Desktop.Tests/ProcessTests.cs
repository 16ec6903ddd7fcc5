/*
 * Starts the real executable as a child process and judges it by its exit code, its printed lines
 * and the files it leaves in its data folder. ProcessRun gives the test classes a temporary folder
 * and the display; the last class instead starts the local services as a process of their own and
 * points a game at them. The tests wait for a line or a file before they act, since the child runs
 * at its own pace. Where a test opens the preference store itself, it does so after the game has
 * exited and while holding LevelReplica.EngineGate.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Engine;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>
/// How the executable starts and stops: bad options, no display, signals, the headless wait. The signal and
/// remote-settings tests stand in classes of their own (below), so that they run beside the quick ones.
/// </summary>
public abstract class ProcessRun(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every InlineData row starts with an empty
    /// folder of its own.
    /// </summary>
    protected readonly string _dir = Directory.CreateTempSubdirectory("tessera-process-").FullName;
    /// <summary>
    /// The limit holds for one wait, not for a whole test: a test with four waits can take four
    /// times as long to fail.
    /// </summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    protected DisplayFixture Display => display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static bool WaitForFile(string path)
    {
        // Polls ten times a second. True says only that the file exists, not that its writer has
        // finished with it.
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(path)) return true;
            Thread.Sleep(100);
        }
        return false;
    }
}

/// <summary>
/// xUnit makes one DisplayFixture for the class, shares it among the tests and runs them one after
/// another.
/// </summary>
public sealed class ProcessTests(DisplayFixture display) : ProcessRun(display), IClassFixture<DisplayFixture>
{
    [Theory]
    [InlineData("empty", "--data-dir needs a folder, got an empty value.")]
    [InlineData("file", "is a file, not a folder.")]
    [InlineData("uncreatable", "cannot be created")]
    public void A_data_dir_that_cannot_be_used_gives_one_clear_line_and_a_non_zero_exit(string kind, string message)
    {
        var dir = kind switch
        {
            "empty" => "",
            "file" => Path.Combine(_dir, "a-file"),
            _ => Path.Combine(_dir, "a-file", "below"),
        };
        // Must come before the start: it is the file for the "file" case, and it blocks the
        // "below" path, as no folder can be made under a regular file.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");

        using var app = new App(Display.Display, "--headless", "--offline", "--data-dir", dir);
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        // The exact code tells a refusal from a crash, which would also end with a non-zero code.
        Assert.Equal(2, code);
        Assert.Contains(message, app.Output);
        Assert.DoesNotContain("Unhandled exception", app.Output);
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_at_once()
    {
        using var app = new App("", "--offline", "--data-dir", _dir);
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.NotEqual(0, code);
        Assert.Contains("No display: set DISPLAY or run with --headless", app.Output);
    }

    [Fact]
    public void A_run_without_data_dir_stays_in_the_tests_private_folder()
    {
        using var app = new App(Display.Display, "--headless", "--offline", "--frames", "5");
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.Equal(0, code);
        // The child was given no --data-dir, so a store found here shows which folder it chose by
        // itself.
        Assert.True(File.Exists(Path.Combine(app.DefaultDataFolder, "prefs.db")), app.Output);
    }
}

public sealed class ProcessSignalTests(DisplayFixture display) : ProcessRun(display), IClassFixture<DisplayFixture>
{
    [Theory]
    [InlineData("TERM", true)]
    [InlineData("INT", true)]
    [InlineData("TERM", false)]
    public void Ctrl_c_and_sigterm_close_the_game_cleanly_with_its_services(string signal, bool window)
    {
        var args = new List<string> { "--data-dir", _dir, "--frames", "100000", "--trace-taps" };   // long enough to wait for the signal
        if (!window) args.Add("--headless");
        using var app = new App(Display.Display, args.ToArray());
        // The in-process services are up (they used to take the signal for themselves) and the game scene runs.
        Assert.True(app.WaitForLine("Local services on", Patience, out _), app.Output);
        Assert.True(WaitForFile(Path.Combine(_dir, "prefs.db")), app.Output);
        Assert.True(app.WaitForLine("screen opened LobbyScreen", Patience, out _), app.Output);

        // Sent only after the services, the store and the lobby have shown themselves, so the
        // shutdown has all of them to close. At 60 frames a second, 100000 frames last nearly 28
        // minutes, so an exit within Patience is not the frame limit.
        app.Signal(signal);

        Assert.True(app.WaitForExit(Patience, out var code), "the game did not stop\n" + app.Output);
        Assert.True(code == 0, $"exit {code}\n{app.Output}");
        Assert.Contains($"SIG{signal}: closing.", app.Output);
        // Nothing escapes: no unhandled exception, no ObjectDisposedException from a handler run after disposal.
        Assert.False(app.Output.Contains("Unhandled exception", StringComparison.Ordinal)
                     || app.Output.Contains("ObjectDisposedException", StringComparison.Ordinal), app.Output);
        // The save is whole and opens without recovery.
        lock (LevelReplica.EngineGate)
        {
            // Opened before the store and disposed after it, so the capture spans both the opening
            // and the closing of the store.
            using var log = EngineLog.Capture();
            // The game has exited by now, so this reads what its shutdown left on disk and does
            // not compete with a running process.
            using (var store = new SqlitePreferenceStore(_dir)) Assert.False(store.IsInMemoryFallback);
        }
        // Checked after the store was reopened, so a file set aside by the game or by that
        // reopening would be found.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }
}

public sealed class HeadlessRemoteSettingsTests(DisplayFixture display) : ProcessRun(display), IClassFixture<DisplayFixture>
{
    [Fact]
    public void Headless_waits_for_remote_settings_in_real_time_and_applies_them()
    {
        // A remote configuration that answers after a second of wall-clock time.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 asks the system for a free port, and the number is known only once the listener
        // has started.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Serves one connection and ends. The task is not awaited, so a failure in it shows only
        // later, as settings missing from the store.
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            // The request is read but not looked at: the answer is the same whatever was asked.
            _ = await stream.ReadAsync(buffer);
            await Task.Delay(1000);
            var body = "{\"TileVisualType\":\"3\",\"GiftPeriod\":\"6\"}";
            // body.Length counts characters, which equals the Content-Length in bytes only while
            // the body stays plain ASCII.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
        });

        // 240 frames at 60 a second: four seconds of real time, enough for the answer, well inside the 8-second wait.
        using var app = new App(Display.Display, "--headless", "--offline", "--frames", "240", "--data-dir", _dir,
            "--remote-config", $"http://127.0.0.1:{port}/config");
        Assert.True(app.WaitForExit(Patience, out var code), app.Output);
        Assert.Equal(0, code);

        lock (LevelReplica.EngineGate)
        {
            using var store = new SqlitePreferenceStore(_dir);
            // The default of -1 makes a setting that never arrived differ from the expected one.
            // The answer sends "3" as text, and it must come back as the number 3.
            Assert.Equal(3, store.GetInt("TileVisualType", -1));
            Assert.Equal(6, store.GetInt("GiftPeriod", -1));
        }
    }
}

/// <summary>The README's way to run the local services on their own and point the game at them.</summary>
public sealed class StandaloneServicesTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tessera-readme-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_runs_against_local_services_started_on_their_own()
    {
        // Takes the services from the same build configuration as the tests: for
        // /x/bin/Debug/net10.0/ the middle part is Debug. Without the trim, GetDirectoryName would
        // only drop the last slash and the part would be net10.0.
        var dll = Path.Combine(GameWindow.RepoRoot, "tools", "Tessera.LocalServices", "bin",
            Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!), "net10.0", "Tessera.LocalServices.dll");
        Assert.True(File.Exists(dll), dll);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", "0" }) psi.ArgumentList.Add(a);
        // The game below gets the same value; with another one it would look for the key in a
        // different folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        // The child inherits the test's environment, so a key set in the developer's shell would
        // otherwise reach it.
        psi.Environment.Remove("KBX_REQUEST_KEY");
        using var services = System.Diagnostics.Process.Start(psi)!;
        var output = new StringBuilder();
        string? root = null;
        var rootSeen = new ManualResetEventSlim();
        services.OutputDataReceived += (_, e) =>
        {
            // The two handlers run on other threads than the test and StringBuilder is not
            // thread-safe, so all access to output takes this lock.
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.StartsWith("Local services listening on ", StringComparison.Ordinal) == true)
            {
                // Filled before Set, so the test thread finds it ready when the wait ends.
                root = e.Data["Local services listening on ".Length..].Trim();
                rootSeen.Set();
            }
        };
        services.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both pipes have to be read all the time: a child that fills an unread one blocks on its
        // next write.
        services.BeginOutputReadLine();
        services.BeginErrorReadLine();
        string Seen() { lock (output) return output.ToString(); }
        try
        {
            Assert.True(rootSeen.Wait(TimeSpan.FromSeconds(60)), Seen());

            // The game finds the services' key where they keep it; the data folder is the test's own.
            using var game = new App("", new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_home, "data") },
                "--headless", "--frames", "100000", "--services", root!,
                "--data-dir", Path.Combine(_home, "game"));
            // The start-up chain has fetched the configuration and registered by the time it runs; then the game is closed.
            Assert.True(game.WaitForLine("State Running", TimeSpan.FromSeconds(90), out _), game.Output);
            game.Signal("TERM");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90), out var code), game.Output);
            Assert.True(code == 0, $"exit {code}\n{game.Output}");
            Assert.Contains("Using the local services at " + root, game.Output);
            // The services' lines arrive through a pipe and may lag behind the game's exit.
            // Running out of time is no failure here; the assertions below decide and show the
            // output.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !Seen().Contains("POST /config/v1 -> 200")) Thread.Sleep(100);
            var seen = Seen();
            Assert.Contains("GET /backend/config -> 200", seen);
            Assert.Contains("POST /config/v1 -> 200", seen);
            Assert.DoesNotContain("refused", seen);
        }
        finally
        {
            // Disposing a Process only frees the handle, so the services need an explicit kill,
            // also after a failed assertion. The game is declared inside the try and is therefore
            // disposed first.
            if (!services.HasExited) services.Kill();
        }
    }
}
