using System.Security.Cryptography;
using System.Text;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The device's unique identifier as the app sees it (stable across starts of one install).</summary>
public interface IDeviceIdentity
{
    string UniqueId { get; }
}

/// <summary>
/// The desktop's device id: the machine's id (/etc/machine-id) hashed together with the app's bundle id, so the
/// raw machine id never leaves the machine and two apps see different ids, as phones do. A machine without one
/// gets a random id kept in the data folder (file "device-id").
/// </summary>
public sealed class DesktopDeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device-id";
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    private readonly Lazy<string> _id;

    public DesktopDeviceIdentity(string dataFolder, string bundleId, IEnumerable<string>? machineIdFiles = null)
    {
        var sources = machineIdFiles?.ToArray() ?? MachineIdFiles;
        _id = new Lazy<string>(() => Derive(sources, bundleId) ?? Kept(Path.Combine(dataFolder, FileName)));
    }

    public string UniqueId => _id.Value;

    private static string? Derive(IEnumerable<string> files, string bundleId)
    {
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file)) continue;
                var machine = File.ReadAllText(file).Trim();
                if (machine.Length == 0) continue;
                var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "/" + bundleId));
                return Convert.ToHexStringLower(hash, 0, 16);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static string Kept(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            }
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Device id could not be kept in '{path}': {e.Message}");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
