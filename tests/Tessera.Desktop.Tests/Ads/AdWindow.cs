using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The game with its local services and the test-ad network in a real window, clicked through xdotool. Every
/// load fills (the formats given), so what appears does not depend on chance.
/// </summary>
public sealed class AdWindow : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;
    private readonly string _dataDir;
    private readonly Stopwatch _since = Stopwatch.StartNew();

    public string WindowId { get; }

    public AdWindow(string display, string formats, params string[] args)
    {
        _display = display;
        _dataDir = Directory.CreateTempSubdirectory("tessera-ads-").FullName;
        var config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        var exe = Path.Combine(GameWindow.RepoRoot, "src", "Tessera.Desktop", "bin", config, "net10.0", "Tessera.dll");
        if (!File.Exists(exe)) throw new FileNotFoundException("The game executable is not built.", exe);
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = GameWindow.RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--data-dir", _dataDir, "--size", "450x975", "--press", "StartButton@3.2" }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["TESSERA_ADS_FILL_RATE"] = "1";
        psi.Environment["TESSERA_ADS_FORMATS"] = formats;
        psi.Environment["TESSERA_ADS_VIDEO_SECONDS"] = "5";
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WindowId = WaitFor(() =>
        {
            var ids = Run("xdotool", "search", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture));
            return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        }, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("The game window did not appear.\n" + Output);
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Seconds since the game was started (it paces interstitials from its own start).</summary>
    public double Elapsed => _since.Elapsed.TotalSeconds;

    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(70);
        Run("xdotool", "mouseup", "1");
    }

    public void Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run("import", "-window", WindowId, path);
    }

    public bool WaitForOutput(string text, TimeSpan timeout) => WaitFor(() => Output.Contains(text) ? "" : null, timeout) is not null;

    private static string? WaitFor(Func<string?> probe, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var v = probe();
            if (v is not null) return v;
            Thread.Sleep(100);
        }
        return null;
    }

    private string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return text;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
