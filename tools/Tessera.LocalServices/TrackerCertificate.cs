using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tessera.LocalServices;

/// <summary>
/// The tracker's TLS certificate: self-signed for 127.0.0.1 and localhost, made once per data folder and kept
/// there ("tracker-cert.pem", public; "tracker-key.pem", owner-only). A copy that is unreadable, expiring within
/// 30 days or missing its key is replaced. The certificate is its own root: callers trust exactly this file.
/// </summary>
public static class TrackerCertificate
{
    public const string CertificateFile = "tracker-cert.pem";
    public const string KeyFile = "tracker-key.pem";
    private const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>Loads or makes the certificate; returns it with its private key and its public PEM text.</summary>
    public static (X509Certificate2 Certificate, string RootPem) LoadOrCreate(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var certPath = Path.Combine(dataDirectory, CertificateFile);
        var keyPath = Path.Combine(dataDirectory, KeyFile);
        var existing = TryLoad(certPath, keyPath);
        if (existing is not null) return existing.Value;

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Tessera local tracker", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthOid)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(2));

        var certPem = made.ExportCertificatePem();
        WritePrivate(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certPath, certPem);
        return (Usable(made), certPem);
    }

    private static (X509Certificate2, string)? TryLoad(string certPath, string keyPath)
    {
        if (!File.Exists(certPath) || !File.Exists(keyPath)) return null;
        try
        {
            var certPem = File.ReadAllText(certPath);
            using var loaded = X509Certificate2.CreateFromPem(certPem, File.ReadAllText(keyPath));
            if (!loaded.HasPrivateKey || loaded.NotAfter.ToUniversalTime() < DateTime.UtcNow.AddDays(30)) return null;
            return (Usable(loaded), certPem);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A PEM-loaded key is ephemeral; a round trip through PKCS#12 gives one every TLS stack accepts.</summary>
    private static X509Certificate2 Usable(X509Certificate2 certificate) =>
        X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);

    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }
        // An existing file keeps its old mode on open; tighten it either way.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
