using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>The web pages the consent screens open in the system browser.</summary>
public static class ConsentPages
{
    public const string HostVariable = "KBX_CONSENT_PAGES_URL";
    public const string DefaultHost = "https://tessera-game.example";

    public const string PrivacyPath = "/privacy";
    public const string ConsentPath = "/consent";
    public const string TermsPath = "/terms";
    public const string RequestPath = "/request";

    private static string? _host;

    static ConsentPages() => StaticState.Register(() => _host = null);

    /// <summary>Base address of the pages: set here, else the environment variable, else the default.</summary>
    public static string Host
    {
        get => _host ??= FromEnvironment();
        set => _host = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static string FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(HostVariable);
        return string.IsNullOrWhiteSpace(v) ? DefaultHost : v.Trim();
    }

    public static string Url(string path) => Host.TrimEnd('/') + path;

    /// <summary>Opens a page; the engine refuses anything but an absolute web address.</summary>
    public static bool Open(string path) => Application.OpenUrl(Url(path));
}
