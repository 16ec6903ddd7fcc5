using System.Diagnostics;

namespace Tessera.Desktop.Tests;

/// <summary>Runs an X tool (xdotool, import) against one display and returns what it printed.</summary>
public static class XTool
{
    public static string Run(string display, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        // Drained so a chatty tool never blocks on a full pipe.
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000)) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
        return output.Result;
    }
}
