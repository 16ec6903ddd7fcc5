using System.Diagnostics;

namespace Tessera.Engine.Desktop;

/// <summary>Thrown when no usable sans-serif font exists on the machine.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>
/// Finds a system sans-serif TrueType font at run time (no font ships with the game): fontconfig first, then
/// the usual places on Linux, Windows and macOS.
/// </summary>
public static class FontLocator
{
    public const string MissingFontMessage =
        "No sans-serif TrueType font was found. Install one, e.g. on Debian/Ubuntu: apt-get install fonts-dejavu-core";

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    };

    /// <summary>The path of a usable font; throws <see cref="FontNotFoundException"/> naming the package to install.</summary>
    public static string Find()
    {
        var fromEnv = Environment.GetEnvironmentVariable("TESSERA_FONT");
        if (IsUsable(fromEnv)) return fromEnv!;
        var fc = FromFontconfig();
        if (IsUsable(fc)) return fc!;
        foreach (var p in KnownPaths)
            if (IsUsable(p)) return p;
        throw new FontNotFoundException(MissingFontMessage);
    }

    private static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
         path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));

    private static string? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:style=Regular");
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;   // no fontconfig on this machine: fall back to known paths
        }
    }
}
