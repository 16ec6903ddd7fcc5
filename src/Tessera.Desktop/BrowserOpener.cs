using System.Diagnostics;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Hands an address the engine has already checked (<see cref="Application.OpenUrl"/>) to the desktop's browser or
/// file viewer. Set TESSERA_NO_BROWSER=1 (the test script does) to only log the address instead.
/// </summary>
public static class BrowserOpener
{
    public const string DisableVariable = "TESSERA_NO_BROWSER";

    /// <summary>Installs the opener unless the environment turns it off.</summary>
    public static void Install()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DisableVariable))) return;
        Application.UrlOpener = Open;
    }

    public static void Open(Uri uri)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            // Not redirected: a pipe nobody reads could stall the opener; its few lines go to the game's console.
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("no process for " + uri);
        EngineLog.Info($"OpenUrl: {uri} (handed to the desktop)");
    }
}
