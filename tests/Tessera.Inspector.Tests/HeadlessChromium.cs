using System.Diagnostics;
using System.Text;
using Xunit;

namespace Tessera.Inspector.Tests;

/// <summary>The system's Chromium (Debian's package), run headless with a throw-away profile.</summary>
public static class HeadlessChromium
{
    public const string ExecutablePath = "/usr/bin/chromium";

    public static bool IsInstalled => File.Exists(ExecutablePath);

    // Chromium refuses to start its sandbox as root; only then is it switched off.
    private static bool RunningAsRoot => Environment.IsPrivilegedProcess;

    /// <summary>The page's DOM after it has loaded.</summary>
    public static string DumpDom(string url) => Run(["--dump-dom", url]);

    /// <summary>A PNG of the page at the given window size.</summary>
    public static void Screenshot(string url, string path, int width, int height)
    {
        Run(["--hide-scrollbars", $"--window-size={width},{height}", "--screenshot=" + path, url]);
        Assert.True(File.Exists(path), "Chromium wrote no screenshot");
    }

    private static string Run(IEnumerable<string> args)
    {
        var profile = Directory.CreateTempSubdirectory("tessera-chromium-").FullName;
        try
        {
            var psi = new ProcessStartInfo(ExecutablePath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-extensions", "--user-data-dir=" + profile })
                psi.ArgumentList.Add(a);
            if (RunningAsRoot) psi.ArgumentList.Add("--no-sandbox");
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // A guard against a hung browser, not a timing.
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("Chromium did not finish: " + stderr);
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"Chromium exited with {p.ExitCode}: {stderr}");
            lock (stdout) return stdout.ToString();
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A test that needs the system's Chromium; skipped with the reason when it is missing.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (!HeadlessChromium.IsInstalled) Skip = $"no Chromium at {HeadlessChromium.ExecutablePath} (Debian package chromium)";
    }
}
