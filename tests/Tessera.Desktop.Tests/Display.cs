using System.Diagnostics;
using Xunit;

// Test classes run in parallel, each window-test class on an X server of its own (its DisplayFixture); the tests
// of one class, and of one collection, run one after another. Every running game keeps about one core busy drawing
// in software: 14 at once fit a 15-core machine beside the test host (18 or 20 ran slower there, measured).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 14)]

namespace Tessera.Desktop.Tests;

/// <summary>
/// An X display for the window tests: an Xvfb of its own, started on a free display number and stopped after the
/// tests, so that windows, pointer and keyboard focus of tests running at the same time never meet. Without Xvfb,
/// the display in DISPLAY (shared; set TESSERA_TEST_DISPLAY to use a given display instead of Xvfb).
/// Use it as a class fixture (<c>IClassFixture&lt;DisplayFixture&gt;</c>) for a display per test class, or through
/// the "display" collection, whose classes share one display and run one at a time.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        var asked = Environment.GetEnvironmentVariable("TESSERA_TEST_DISPLAY");
        if (!string.IsNullOrEmpty(asked)) { Display = asked; return; }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OnPath("Xvfb") && !string.IsNullOrEmpty(existing)) { Display = existing; return; }
        // Fixtures of parallel classes (and other test runs on the machine) start servers at the same time: each
        // begins at a different number, and a server counts as ours only once its lock file names our process.
        // One fixture of this process at a time picks and starts its server: two looking at the same stale lock at
        // once could each clear it and start a server on the same number.
        lock (StartGate)
        {
            (_xvfb, Display) = Start();
        }
    }

    private static readonly object StartGate = new();

    private static (Process, string) Start()
    {
        var first = (int)(((uint)Environment.ProcessId * 7u + (uint)Interlocked.Increment(ref _started) * 13u) % 110u);
        for (var i = 0; i < 110; i++)
        {
            var n = 90 + (first + i) % 110;
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1600x1200x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited && !Owns(p, n)) Thread.Sleep(20);
            if (!p.HasExited && Owns(p, n)) return (p, $":{n}");
            if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display from :90 to :199.");
    }

    private static int _started;

    /// <summary>The server has made its socket and its lock file names it (not another server that won the number).</summary>
    private static bool Owns(Process p, int n)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{n}")) return false;
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) && pid == p.Id; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A display is taken while its lock names a live process; a lock left by a killed server is stale, and its
    /// files are cleared so that dead servers do not use up the range over many runs.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && pid > 0 && !Directory.Exists($"/proc/{pid}"))
            {
                // Another run may be clearing the same stale lock and starting its server right now: a lock written
                // in the last seconds is left alone, so that its new server's files are never taken for stale ones.
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(lockFile) < TimeSpan.FromSeconds(10)) return true;
                File.Delete(lockFile);
                File.Delete(socket);
                return false;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return true;
    }

    public string Display { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                // TERM lets the server remove its lock file and socket; a killed one leaves them for the next run to clear.
                using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])))
                    term?.WaitForExit(5000);
                if (!_xvfb.WaitForExit(5000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        _xvfb.Dispose();
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? MissingPrerequisite()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run under X on Linux";
        if (App.ExecutablePath is null) return "the Tessera executable is not built";
        if (OnPath("Xvfb")) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TESSERA_TEST_DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no Xvfb installed (apt-get install xvfb) and no DISPLAY";
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

/// <summary>A fact that needs a window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        var missing = DisplayFixture.MissingPrerequisite();
        if (missing is null)
            foreach (var t in tools)
                if (!DisplayFixture.OnPath(t)) { missing = $"{t} is not installed"; break; }
        if (missing is not null) Skip = missing;
    }
}
