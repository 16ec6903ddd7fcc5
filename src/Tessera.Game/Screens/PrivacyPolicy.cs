using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>
/// Where the privacy policy lives: a stored setting (key "PrivacyPolicyUrl") so that it can change without a
/// release. It holds an http(s) address or a file path; the default is the page shipped beside the game,
/// docs/privacy.md. A path is turned into a file:// address before it goes to <see cref="Application.OpenUrl"/>,
/// which opens local files only from the game's own documents folder.
/// </summary>
public static class PrivacyPolicy
{
    public const string DefaultUrl = SettingsTable.DefaultPrivacyPolicyUrl;

    public static string Url
    {
        get => SettingsTable.PrivacyPolicyUrl.Value;
        set => SettingsTable.PrivacyPolicyUrl.Value = value;
    }

    /// <summary>
    /// The address to open for a setting's text: a web address as it is, a file:// address as it is, a path as a
    /// file:// address (a relative one taken from <paramref name="baseFolder"/>); null for an empty or unusable text.
    /// </summary>
    public static Uri? Resolve(string? setting, string baseFolder)
    {
        var text = setting?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (!Path.IsPathRooted(text) && Uri.TryCreate(text, UriKind.Absolute, out var absolute))
            return absolute.Scheme is "http" or "https" or "file" ? absolute : null;
        try
        {
            var full = Path.GetFullPath(Path.IsPathRooted(text) ? text : Path.Combine(baseFolder, text));
            return new Uri(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>Opens the page in the system's browser; false (with a log line) when it cannot be opened.</summary>
    public static bool Open()
    {
        var url = Url;
        var uri = Resolve(url, AppContext.BaseDirectory);
        if (uri is null)
        {
            EngineLog.Warning("Privacy policy address refused: " + url);
            return false;
        }
        return Application.OpenUrl(uri.AbsoluteUri);
    }
}
