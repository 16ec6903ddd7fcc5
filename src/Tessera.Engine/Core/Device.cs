/*
 * Keeps process-wide device facts in settable static properties that start with desktop-like
 * defaults. Values are stored as given, with no check and no change event, so a reader sees a new
 * value only when it reads the property again. Reset puts the defaults back, discarding whatever
 * was set before.
 */
namespace Tessera.Engine;

/// <summary>Device facts. The host fills them in; tests may set any of them.</summary>
public static class Device
{
    public static string Model { get; set; } = "Desktop";
    public static string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string Language { get; set; } = "English";
    public static int ScreenWidth { get; set; } = 1125;
    public static int ScreenHeight { get; set; } = 2436;
    public static float Dpi { get; set; } = 96f;
    /// <summary>
    /// Matches the default screen size but is stored separately: setting ScreenWidth or
    /// ScreenHeight does not resize it.
    /// </summary>
    public static SafeArea SafeArea { get; set; } = new(0, 0, 1125, 2436);
    public static string AdvertisingId { get; set; } = "";
    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public static string Carrier { get; set; } = "";
    public static string AppVersion { get; set; } = "1.0.0";
    public static string BundleId { get; set; } = "com.tessera.game";
    public static string DeviceId { get; set; } = "";

    /// <summary>
    /// Repeats the property initialisers by hand, so a changed default must be edited in both
    /// places.
    /// </summary>
    internal static void Reset()
    {
        Model = "Desktop";
        OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        Language = "English";
        ScreenWidth = 1125; ScreenHeight = 2436; Dpi = 96f;
        SafeArea = new(0, 0, 1125, 2436);
        AdvertisingId = "";
        Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Carrier = "";
        AppVersion = "1.0.0";
        BundleId = "com.tessera.game";
        DeviceId = "";
    }
}
