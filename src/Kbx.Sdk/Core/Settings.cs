using Tessera.Engine;

namespace KBX.Core;

/// <summary>Base addresses of the publisher's services; each request URL is a base plus its fixed path.</summary>
public sealed class ServiceHosts
{
    public string Consent = "";
    public string Configuration = "";
    public string Analytics = "";
    public string Identity = "";
    public string CrossPromotion = "";
    public string Prediction = "";
    public string InstallRegistration = "";
}

/// <summary>
/// The SDK settings asset ("KBXSettings"). Loaded once; a missing resource gives an asset with every field at its
/// zero value. Environment variables override the request key and the hosts so that no secret has to live in
/// the content folder.
/// </summary>
public sealed class Settings
{
    public const string ResourcePath = "KBXSettings";

    public const string RequestKeyVariable = "KBX_REQUEST_KEY";
    public const string RequestKeyFileVariable = "KBX_REQUEST_KEY_FILE";

    /// <summary>Environment variable per host, in <see cref="ServiceHosts"/> order.</summary>
    public static readonly IReadOnlyList<(string Variable, Action<ServiceHosts, string> Apply)> HostVariables =
    [
        ("KBX_CONSENT_URL", (h, v) => h.Consent = v),
        ("KBX_CONFIG_URL", (h, v) => h.Configuration = v),
        ("KBX_ANALYTICS_URL", (h, v) => h.Analytics = v),
        ("KBX_IDENTITY_URL", (h, v) => h.Identity = v),
        ("KBX_CROSSPROMO_URL", (h, v) => h.CrossPromotion = v),
        ("KBX_PREDICTION_URL", (h, v) => h.Prediction = v),
        ("KBX_INSTALL_URL", (h, v) => h.InstallRegistration = v),
    ];

    private static readonly object Gate = new();
    private static Settings? _instance;

    static Settings() => StaticState.Register(() => { lock (Gate) _instance = null; });

    public string ZVQGameId = "";
    public bool DisableAutoInit;
    public bool DebugMode;
    public bool DevelopmentMode;
    public LogLevel LogLevel;
    public bool UseCrossPromotion;
    public bool UsePushNotifications;
    public string AttributionAppToken = "";
    public int AttributionEnvironment;

    /// <summary>The 32-character key shared with the publisher's services. Never logged.</summary>
    public string RequestKey = "";

    public ServiceHosts Hosts = new();

    /// <summary>Largest answer the request runner reads from a service (bytes; 0 or less: the default).</summary>
    public int MaxAnswerBytes = 4 << 20;

    /// <summary>Largest file <c>RequestRunner.Download</c> reads (bytes; 0 or less: the default).</summary>
    public int MaxDownloadBytes = 32 << 20;
    /// <summary>The gRPC event tracker: host, port and one extra trusted root (PEM) beside the platform's roots.</summary>
    public string TrackerHost = "";
    public int TrackerPort = 443;
    public string TrackerTrustedRootPem = "";

    public static Settings Instance
    {
        get
        {
            lock (Gate) return _instance ??= Load();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _instance = value;
        }
    }

    private static Settings Load()
    {
        var loaded = Resources.Load<Settings>(ResourcePath) ?? new Settings();
        // The cached asset is shared by the resource cache; work on a copy so overrides never leak into it.
        var settings = loaded.Copy();
        settings.ApplyEnvironment(Environment.GetEnvironmentVariable);
        return settings;
    }

    /// <summary>Applies the environment overrides (the key, a file holding the key, the hosts).</summary>
    public void ApplyEnvironment(Func<string, string?> read)
    {
        var keyFile = read(RequestKeyFileVariable);
        if (!string.IsNullOrWhiteSpace(keyFile))
        {
            try
            {
                RequestKey = File.ReadAllText(keyFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file name is safe to show; its content is not.
                EngineLog.Warning($"[WARN]KBX/Settings: request key file '{keyFile}' could not be read: {e.GetType().Name}");
            }
        }
        var key = read(RequestKeyVariable);
        if (!string.IsNullOrEmpty(key)) RequestKey = key;
        Hosts ??= new ServiceHosts();
        foreach (var (variable, apply) in HostVariables)
        {
            var value = read(variable);
            if (!string.IsNullOrWhiteSpace(value)) apply(Hosts, value.Trim());
        }
        global::KBX.Analytics.TrackerSettings.ApplyEnvironment(this, read);
    }

    /// <summary>The configured service hosts as addresses (unset and malformed ones left out).</summary>
    public IReadOnlyList<Uri> HostUris()
    {
        var h = Hosts ?? new ServiceHosts();
        return new[] { h.Consent, h.Configuration, h.Analytics, h.Identity, h.CrossPromotion, h.Prediction, h.InstallRegistration }
            .Where(v => !string.IsNullOrWhiteSpace(v))
            .Select(v => Uri.TryCreate(v, UriKind.Absolute, out var u) ? u : null)
            .OfType<Uri>()
            .DistinctBy(u => (u.Host, u.Port))
            .ToArray();
    }

    public Settings Copy()
    {
        var copy = (Settings)MemberwiseClone();
        var h = Hosts ?? new ServiceHosts();
        copy.Hosts = new ServiceHosts
        {
            Consent = h.Consent ?? "", Configuration = h.Configuration ?? "", Analytics = h.Analytics ?? "",
            Identity = h.Identity ?? "", CrossPromotion = h.CrossPromotion ?? "", Prediction = h.Prediction ?? "",
            InstallRegistration = h.InstallRegistration ?? "",
        };
        copy.ZVQGameId ??= "";
        copy.AttributionAppToken ??= "";
        copy.RequestKey ??= "";
        return copy;
    }

    /// <summary>Never prints the key.</summary>
    public override string ToString() => $"Settings(game {ZVQGameId}, debug {DebugMode}, dev {DevelopmentMode})";
}

/// <summary>Facts about the running app that the SDK sends along.</summary>
public static class KBXApp
{
    public const string SdkVersion = "3.1.1";
    public const string Os = "android";
    public const string PlatformName = "Android";

    /// <summary>The app's build number as decimal text (the package's version code).</summary>
    public static string BuildNumber { get; set; } = "1";
}
