using System.Globalization;
using System.Runtime.InteropServices;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>
/// Fills the engine's device facts from the desktop: a readable machine description, the system language, a device
/// id kept in the data folder (made once, then the same on every run) and no carrier.
/// </summary>
public static class DesktopDeviceFacts
{
    public const string DeviceIdFile = "device-id";

    public static void Apply(string dataFolder)
    {
        Device.Model = MachineDescription();
        Device.Language = LanguageName(CultureInfo.CurrentUICulture);
        Device.Carrier = "";
        Device.DeviceId = StableDeviceId(dataFolder);
    }

    /// <summary>The machine's vendor and product from the firmware tables, else its processor architecture.</summary>
    public static string MachineDescription()
    {
        var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        var text = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
        if (text.Length > 0) return text;
        var arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + " desktop";
        var cpu = CpuModel();
        return cpu is null ? arch : arch + " (" + cpu + ")";
    }

    private static string? CpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            var colon = line?.IndexOf(':') ?? -1;
            return colon < 0 ? null : line![(colon + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The language's English name ("German" for de-DE); English for the invariant culture.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return "English";
        try
        {
            return CultureInfo.GetCultureInfo(culture.TwoLetterISOLanguageName).EnglishName;
        }
        catch (CultureNotFoundException)
        {
            return "English";
        }
    }

    /// <summary>Read from the data folder, made there at the first run; a folder that cannot be written gives a per-run id.</summary>
    public static string StableDeviceId(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DeviceIdFile);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept.ToString();
            Directory.CreateDirectory(dataFolder);
            var id = Guid.NewGuid().ToString();
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Device id could not be kept in '{dataFolder}': {e.Message}");
            return Guid.NewGuid().ToString();
        }
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
