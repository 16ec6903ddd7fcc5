using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// What the executable checks before it starts anything, and how it stops: a data folder it can use, a display to
/// draw on, and Ctrl+C / SIGTERM closing the game the way closing its window does.
/// </summary>
internal static class ProcessGuards
{
    public const string NoDisplayMessage = "No display: set DISPLAY or run with --headless";

    /// <summary>The full path of a usable data folder (created, private), or null with the reason.</summary>
    public static string? PrepareDataDir(string dir, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(dir))
        {
            error = "--data-dir needs a folder, got an empty value.";
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--data-dir '{dir}' is not a usable path: {e.Message}";
            return null;
        }
        if (File.Exists(full))
        {
            error = $"--data-dir '{full}' is a file, not a folder.";
            return null;
        }
        try
        {
            SqlitePreferenceStore.CreatePrivateFolder(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"--data-dir '{full}' cannot be created: {e.Message}";
            return null;
        }
        return full;
    }

    /// <summary>
    /// Without a display the window would be created on SDL's invisible fallback and run unseen: refuse at once.
    /// An explicitly chosen SDL video driver is left to the user.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
               || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
    }

    /// <summary>
    /// Ctrl+C and SIGTERM ask the game to quit on its main thread, as closing the window does (the quit step saves);
    /// a second signal while it is still closing is left to the default (the process ends).
    /// </summary>
    public static IDisposable QuitOnSignals()
    {
        var asked = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) == 1) return;
            context.Cancel = true;
            Console.Error.WriteLine($"{context.Signal}: closing.");
            MainThread.Post(Application.Quit);
        }
        var registrations = new List<PosixSignalRegistration>
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        };
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }
}
