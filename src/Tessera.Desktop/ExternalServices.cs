using Tessera.Engine;
using Tessera.LocalServices;
using KbxSettings = KBX.Core.Settings;

namespace Tessera.Desktop;

/// <summary>
/// --services ROOT: points the SDK and the remote configuration at local services started on their own
/// (dotnet run --project tools/Tessera.LocalServices -- --port 5080), instead of starting them in-process.
/// The shared key comes from KBX_REQUEST_KEY or KBX_REQUEST_KEY_FILE, else from the key file the standalone
/// services keep in their default data folder.
/// </summary>
internal static class ExternalServices
{
    /// <summary>Sets the hosts and the key; returns the remote-configuration address, or null with a reason.</summary>
    public static Uri? Use(string root, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(root.TrimEnd('/'), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"--services expects the services' root address (http://127.0.0.1:PORT), got '{root}'.";
            return null;
        }
        var urls = ServiceUrls.At(uri.AbsoluteUri.TrimEnd('/'));
        var settings = KbxSettings.Instance;
        var hosts = settings.Hosts;
        hosts.Consent = urls.Consent;
        hosts.Configuration = urls.Configuration;
        hosts.Analytics = urls.Analytics;
        hosts.Identity = urls.Identity;
        hosts.CrossPromotion = urls.CrossPromotion;
        hosts.Prediction = urls.Prediction;
        hosts.InstallRegistration = urls.InstallRegistration;
        if (string.IsNullOrEmpty(settings.RequestKey))
        {
            var keyFile = Path.Combine(LocalServices.Program.DefaultDataFolder, "request.key");
            try
            {
                if (File.Exists(keyFile)) settings.RequestKey = File.ReadAllText(keyFile).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The services' key file '{keyFile}' could not be read: {e.GetType().Name}");
            }
        }
        if (string.IsNullOrEmpty(settings.RequestKey))
        {
            error = "--services: no request key; set KBX_REQUEST_KEY or KBX_REQUEST_KEY_FILE to the services' key.";
            return null;
        }
        EngineLog.Info($"Using the local services at {urls.Root}");
        return new Uri(urls.RemoteConfig);
    }
}
