using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The platform's "is this app installed" check by bundle identifier.</summary>
public interface IInstalledApps
{
    bool IsInstalled(string? bundleId);
}

/// <summary>
/// The desktop's installed apps: a fixed set of bundle identifiers (from the command line or a test). The
/// running game itself always counts as installed.
/// </summary>
public sealed class InstalledApps : IInstalledApps
{
    private static IInstalledApps _current = new InstalledApps();

    static InstalledApps() => StaticState.Register(() => _current = new InstalledApps());

    public static IInstalledApps Current
    {
        get => _current;
        set => _current = value ?? new InstalledApps();
    }

    private readonly HashSet<string> _ids;

    public InstalledApps(IEnumerable<string>? bundleIds = null) =>
        _ids = new HashSet<string>(bundleIds ?? [], StringComparer.Ordinal);

    public bool IsInstalled(string? bundleId) =>
        !string.IsNullOrEmpty(bundleId) && (_ids.Contains(bundleId) || bundleId == Device.BundleId);
}
