using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>The built executable, started as a child process with its output collected line by line.</summary>
public sealed class App : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _all = new();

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
        new(display, SandboxPath ?? throw new InvalidOperationException("Tessera.Sandbox is not built."), args);

    public App(string display, params string[] args)
        : this(display, ExecutablePath ?? throw new InvalidOperationException("Tessera is not built."), args)
    {
    }

    private App(string display, string executable, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // No sound device on test machines; keep OpenAL from probing for one.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (_all) _all.Add(e.Data); _lines.Add(e.Data); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_all) _all.Add("err: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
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
            else if (_process.HasExited && _lines.Count == 0) break;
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
    }
}
