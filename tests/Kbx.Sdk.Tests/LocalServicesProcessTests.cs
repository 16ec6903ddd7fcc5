/*
 * Runs the services program as a child process, sends it a signal with the kill command and checks
 * that it ends by itself. Both output streams feed one buffer, guarded by a lock on itself because
 * the handlers run on other threads. The signal goes out only after the ready line has been seen,
 * so it meets a running program. Seen() supplies the collected text to the failure messages and to
 * the last checks.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>The standalone local services: Ctrl+C and SIGTERM stop them with exit code 0.</summary>
public sealed class LocalServicesProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-services-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_stops_the_standalone_services_cleanly(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dll = Path.Combine(AppContext.BaseDirectory, "Tessera.LocalServices.dll");
        // env resets SIGINT and SIGTERM to their defaults: a test run started in the background ignores SIGINT,
        // and every child would inherit that.
        var psi = new ProcessStartInfo("/usr/bin/env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", dll, "--data", _dir }) psi.ArgumentList.Add(a);
        psi.Environment["KBX_REQUEST_KEY"] = ServicesFixture.Key;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var ready = new ManualResetEventSlim();
        // Data is null when the stream ends, hence the null-conditional test.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); if (e.Data?.Contains("Press Ctrl+C to stop.") == true) ready.Set(); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Seen() { lock (output) return output.ToString(); }
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), Seen());

            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

            Assert.True(p.WaitForExit(30_000), "still running after SIG" + signal + "\n" + Seen());
            // The overload with a timeout can return before the redirected output has been
            // handled; this one also waits for the end of both streams, so the text checks below
            // see the last lines.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{Seen()}");
            Assert.DoesNotContain("Exception", Seen());
            Assert.Contains("Stopping.", Seen());
        }
        finally
        {
            // Reached with a live process only when a check above failed; without it the child
            // would outlive the test.
            if (!p.HasExited) p.Kill();
        }
    }
}
