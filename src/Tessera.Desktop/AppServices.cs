using Tessera.Engine;
using Tessera.LocalServices;
using KbxSettings = KBX.Core.Settings;

namespace Tessera.Desktop;

/// <summary>
/// What the executable wires up before the first scene: the persistent preference store and, unless the player
/// runs offline or the publisher's hosts are configured, the loopback stand-in of the publisher's services.
/// </summary>
public sealed class AppServices : IAsyncDisposable
{
    private LocalServicesHost? _services;
    private SqlitePreferenceStore? _prefs;

    /// <summary>The remote-configuration address of the running local services, or null.</summary>
    public Uri? RemoteConfigEndpoint { get; private set; }

    /// <summary>The test-ad network's creative endpoint of the running local services, or null.</summary>
    public Uri? AdCreativesEndpoint { get; private set; }

    /// <summary>The attribution service of the running local services, or null.</summary>
    public Uri? AttributionEndpoint { get; private set; }

    public static string DataFolder =>
        !string.IsNullOrEmpty(Application.PersistentDataPath) ? Application.PersistentDataPath : SqlitePreferenceStore.DefaultFolder;

    public void InstallPreferenceStore()
    {
        _prefs = new SqlitePreferenceStore(DataFolder);
        PreferenceStore.Current = new CachedPreferenceStore(_prefs);   // the store warns by itself when it runs from memory
    }

    /// <summary>Hosts given in the environment win; otherwise the local services start on 127.0.0.1.</summary>
    public async Task StartServicesAsync(bool offline)
    {
        MonetisationWiring.InstallPlatform();
        if (offline)
        {
            EngineLog.Info("Offline: no publisher services.");
            return;
        }
        var configured = KbxSettings.HostVariables.Any(h => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(h.Variable)));
        if (configured) return;
        try
        {
            _services = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataDirectory = Path.Combine(DataFolder, "services"),
                AnswersFile = File.Exists(LocalServices.Program.DefaultAnswers) ? LocalServices.Program.DefaultAnswers : null,
                AcceptPlainJson = KbxSettings.Instance.DebugMode || KbxSettings.Instance.DevelopmentMode,
                Listening = root => ServicesWarmUp.Start(root),
                // The game needs the tracker only once it sends events; until then they wait in the SDK's buffer.
                WaitForTracker = false,
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Local services did not start ({e.GetType().Name}: {e.Message}); playing offline.");
            return;
        }
        var urls = _services.Urls;
        var settings = KbxSettings.Instance;
        settings.RequestKey = _services.RequestKey;
        var hosts = settings.Hosts;
        hosts.Consent = urls.Consent;
        hosts.Configuration = urls.Configuration;
        hosts.Analytics = urls.Analytics;
        hosts.Identity = urls.Identity;
        hosts.CrossPromotion = urls.CrossPromotion;
        hosts.Prediction = urls.Prediction;
        hosts.InstallRegistration = urls.InstallRegistration;
        TrackerWiring.UseWhenStarted(_services.TrackerStarted);
        RemoteConfigEndpoint = new Uri(urls.RemoteConfig);
        MonetisationWiring.UseLocalServices(_services);
        AdCreativesEndpoint = new Uri(urls.Root + AdEndpoints.Path);
        AttributionEndpoint = new Uri(urls.Attribution);
        EngineLog.Info($"Local services on {urls.Root}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_services is not null) await _services.DisposeAsync().ConfigureAwait(false);
        _prefs?.Dispose();
    }
}
