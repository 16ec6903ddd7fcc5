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

    /// <summary>The Debian package of the rounded display face.</summary>
    public const string DisplayPackage = "fonts-comfortaa";

    private static readonly string[] DisplayPaths =
    {
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/TTF/Comfortaa-Bold.ttf",
        "/usr/local/share/fonts/Comfortaa-Bold.ttf",
        @"C:\Windows\Fonts\Comfortaa-Bold.ttf",
        "/Library/Fonts/Comfortaa-Bold.ttf",
    };

    /// <summary>
    /// The rounded display face for titles and buttons (Comfortaa Bold, or TESSERA_DISPLAY_FONT); null when
    /// missing, and the body face serves instead. fontconfig is asked by family only and its answer kept only
    /// when it really is that family (it otherwise answers with its nearest sans).
    /// </summary>
    public static string? FindDisplay(IEnumerable<string>? candidates = null)
    {
        var fromEnv = Environment.GetEnvironmentVariable("TESSERA_DISPLAY_FONT");
        if (fromEnv is not null) return IsUsable(fromEnv) ? fromEnv : null;
        foreach (var p in candidates ?? DisplayPaths)
            if (IsUsable(p)) return p;
        if (candidates is not null) return null;
        var fc = FromFontconfig("Comfortaa:style=Bold");
        return IsUsable(fc) && Path.GetFileName(fc)!.Contains("comfortaa", StringComparison.OrdinalIgnoreCase) ? fc : null;
    }

    private static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
         path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));

    private static string? FromFontconfig(string pattern = "sans-serif:style=Regular")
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
            psi.ArgumentList.Add(pattern);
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
