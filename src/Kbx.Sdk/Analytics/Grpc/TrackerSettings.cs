using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using KBX.Core;
using Tessera.Engine;

namespace KBX.Analytics;

/// <summary>
/// Where the tracker is and which certificate it may show. The platform's trusted roots always apply; one extra
/// root may be added (the local services' own certificate). Verification is never switched off: a name that
/// does not match, or a chain that reaches neither the platform's roots nor the extra one, is refused.
/// </summary>
public static class TrackerSettings
{
    public const string HostVariable = "KBX_TRACKER_HOST";
    public const string PortVariable = "KBX_TRACKER_PORT";
    public const string RootFileVariable = "KBX_TRACKER_ROOT_CERT_FILE";
    public const int DefaultPort = 443;
    private const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>Environment overrides: the host, the port and a PEM file holding the extra root.</summary>
    public static void ApplyEnvironment(Settings settings, Func<string, string?> read)
    {
        var host = read(HostVariable);
        if (!string.IsNullOrWhiteSpace(host)) settings.TrackerHost = host.Trim();
        var port = read(PortVariable);
        if (!string.IsNullOrWhiteSpace(port))
        {
            if (int.TryParse(port.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536)
                settings.TrackerPort = p;
            else
                EngineLog.Warning($"[WARN]KBX/Settings: {PortVariable} '{port}' is not a port; keeping {settings.TrackerPort}");
        }
        var rootFile = read(RootFileVariable);
        if (!string.IsNullOrWhiteSpace(rootFile))
        {
            try
            {
                settings.TrackerTrustedRootPem = File.ReadAllText(rootFile.Trim());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"[WARN]KBX/Settings: tracker root file '{rootFile}' could not be read: {e.GetType().Name}");
            }
        }
    }

    /// <summary>Points the SDK at a tracker (the in-process local services do this).</summary>
    public static void UseTracker(this Settings settings, string host, int port, string trustedRootPem)
    {
        settings.TrackerHost = host;
        settings.TrackerPort = port;
        settings.TrackerTrustedRootPem = trustedRootPem;
    }

    /// <summary>"https://host:port", or null when no tracker host is set.</summary>
    public static Uri? Address(Settings settings)
    {
        var host = settings.TrackerHost?.Trim();
        if (string.IsNullOrEmpty(host)) return null;
        var port = settings.TrackerPort is > 0 and < 65536 ? settings.TrackerPort : DefaultPort;
        return Uri.TryCreate($"https://{host}:{port.ToString(CultureInfo.InvariantCulture)}", UriKind.Absolute, out var uri) ? uri : null;
    }

    /// <summary>The extra root, or null when none is set or its text is not a certificate.</summary>
    public static X509Certificate2? ExtraRoot(Settings settings)
    {
        var pem = settings.TrackerTrustedRootPem;
        if (string.IsNullOrWhiteSpace(pem)) return null;
        try
        {
            return X509Certificate2.CreateFromPem(pem);
        }
        catch (CryptographicException e)
        {
            Log.Instance.Warn("The tracker's extra trusted root is not a PEM certificate (" + e.Message + "); using the platform's roots only", "KBXGRPC");
            return null;
        }
    }

    /// <summary>
    /// TLS check with the platform's roots plus <paramref name="extraRoot"/>. Only a chain failure may be mended
    /// by the extra root; a missing certificate or a name mismatch is always refused.
    /// </summary>
    public static bool Validate(X509Certificate2? extraRoot, X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (extraRoot is null || certificate is null) return false;
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(extraRoot);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthOid));
        if (presented is not null)
            foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        return chain.Build(leaf);
    }
}
