using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>The built executable, started as a child process with its output collected line by line.</summary>
public sealed class App : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    // Set when the child's standard output has been read to its end: its last lines are queued by then.
    private volatile bool _outputEnded;
    private readonly List<string> _all = new();
    private readonly string _home = Directory.CreateTempSubdirectory("tessera-app-home-").FullName;

    /// <summary>src/Tessera.Desktop/bin/&lt;same configuration as these tests&gt;/net10.0.</summary>
    public static string? ExecutablePath => Built(Path.Combine("src", "Tessera.Desktop"), "Tessera.dll");

    /// <summary>tools/Tessera.Sandbox/bin/&lt;same configuration&gt;/net10.0: the game with the demo scenes beside it.</summary>
    public static string? SandboxPath => Built(Path.Combine("tools", "Tessera.Sandbox"), "Tessera.Sandbox.dll");

    private static string? Built(string project, string file)
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = testDir.Parent?.Name ?? "Release";   // .../bin/<Configuration>/net10.0
        for (var dir = testDir; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", file);
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    /// <summary>The sandbox tool (demo scenes) with these arguments.</summary>
    public static App Sandbox(string display, params string[] args) =>
        new(display, SandboxPath ?? throw new InvalidOperationException("Tessera.Sandbox is not built."), null, args);

    public App(string display, params string[] args) : this(display, (IReadOnlyDictionary<string, string>?)null, args) { }

    /// <summary>With environment variables set for the child (they win over the private defaults).</summary>
    public App(string display, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this(display, ExecutablePath ?? throw new InvalidOperationException("Tessera is not built."), environment, args)
    {
    }

    private App(string display, string executable, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = StartInfo(executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display.Length > 0)
        {
            psi.Environment["DISPLAY"] = display;
            // The X display or nothing: never a silent fall-back to an off-screen video driver.
            psi.Environment["SDL_VIDEODRIVER"] = "x11";
        }
        else { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        // Whatever a run writes without --data-dir lands in this private folder, never the player's real one.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        // No sound device on test machines; keep OpenAL from probing for one.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Window tests run several games at once, each rendering in software: one rasteriser thread each draws these
        // sizes as fast as two (measured: same wall time, a fifth less CPU) and leaves the cores to the other games.
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { _outputEnded = true; return; }
            lock (_all) _all.Add(e.Data);
            _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_all) _all.Add("err: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// "dotnet DLL", with SIGINT and SIGTERM at their default handling: a test run started in the background
    /// (a CI job, `./test.sh &`) ignores SIGINT, which every child would inherit, and the signal tests would send
    /// Ctrl+C into a process that cannot hear it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll)
    {
        var withEnv = OperatingSystem.IsLinux() && File.Exists("/usr/bin/env");
        var psi = new ProcessStartInfo(withEnv ? "/usr/bin/env" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (withEnv)
        {
            psi.ArgumentList.Add("--default-signal=INT,TERM");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        return psi;
    }

    public int Id => _process.Id;

    /// <summary>Where the game keeps its data when it runs without --data-dir.</summary>
    public string DefaultDataFolder => Path.Combine(_home, "data", "Tessera");

    /// <summary>Sends a signal (TERM, INT) the way a shell or a service manager would, to the game itself.</summary>
    public void Signal(string name)
    {
        // env execs dotnet, so the process started is the game.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }
    public string Output { get { lock (_all) return string.Join("\n", _all); } }

    /// <summary>Waits for an output line that contains the text; false on time-out or exit.</summary>
    public bool WaitForLine(string contains, TimeSpan timeout, out string line)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_lines.TryTake(out var l, 100))
            {
                if (l.Contains(contains, StringComparison.Ordinal)) { line = l; return true; }
            }
            // An exited process may still have lines on their way from the reader: stop only once its output ended.
            else if (_process.HasExited && _outputEnded && _lines.Count == 0) break;
        }
        line = "";
        return false;
    }

    public bool WaitForExit(TimeSpan timeout, out int exitCode)
    {
        var done = _process.WaitForExit(timeout);
        if (done) _process.WaitForExit();   // drain the output readers
        exitCode = done ? _process.ExitCode : -1;
        return done;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _lines.Dispose();
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }
}
