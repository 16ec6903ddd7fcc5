namespace Tessera.Engine;

/// <summary>Application-wide facts and actions.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsPaused { get; internal set; }

    /// <summary>Folder for the player's saved data (the preference store's file); the host may point it elsewhere.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataPath();

    // The user's data folder ($XDG_DATA_HOME or ~/.local/share), created when the store opens; never a temporary
    // folder, where saves would vanish.
    private static string DefaultDataPath() => SqlitePreferenceStore.DefaultFolder;
    public static bool IsQuitting { get; internal set; }

    /// <summary>Opens an address in the system browser. Set by the host; tests record calls.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    /// <summary>Asks the host to close the application at the end of the frame.</summary>
    public static Action? QuitRequested { get; set; }

    /// <summary>
    /// The only folder from which <see cref="OpenUrl"/> opens local files (the pages shipped with the game, such as
    /// the privacy policy); null allows none.
    /// </summary>
    public static string? DocumentsFolder { get; set; } = DefaultDocumentsFolder();

    private static string DefaultDocumentsFolder() => Path.Combine(AppContext.BaseDirectory, "docs");

    /// <summary>
    /// Opens an absolute http or https address, or a file:// address of an existing file inside
    /// <see cref="DocumentsFolder"/>. Anything else (relative paths, other files, javascript:, custom schemes) is
    /// refused with a log line, so data can never make the desktop open an arbitrary file or run a program.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            EngineLog.Warning($"OpenUrl refused a non-web address: '{url}'");
            return false;
        }
        var opener = UrlOpener;
        if (opener is null)
        {
            EngineLog.Info($"OpenUrl: {uri}");
            return true;
        }
        try
        {
            opener(uri!);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"OpenUrl failed for {uri}: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenableUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.IsFile)
        {
            if (!IsShippedDocument(u)) return false;
            uri = u;
            return true;
        }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static bool IsShippedDocument(Uri file)
    {
        var folder = DocumentsFolder;
        if (string.IsNullOrEmpty(folder) || !file.IsAbsoluteUri || file.IsUnc) return false;
        try
        {
            var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var path = Path.GetFullPath(file.LocalPath);
            return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    public static void Quit() => QuitRequested?.Invoke();

    internal static void Reset()
    {
        IsPaused = false;
        IsQuitting = false;
        UrlOpener = null;
        QuitRequested = null;
        TargetFrameRate = 60;
        PersistentDataPath = DefaultDataPath();
        DocumentsFolder = DefaultDocumentsFolder();
    }
}
