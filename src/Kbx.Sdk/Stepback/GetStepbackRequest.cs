/*
 * Carries the fields of a stepback configuration request, each bound to a fixed wire name, so C#
 * renames leave the JSON alone; KBXGameConfig.GetStepbackConfig fills a new one per call and posts
 * it.
 */
using System.Text.Json.Serialization;

namespace KBX.Internal.Network;

/// <summary>The body of a stepback configuration request ("/s/v3").</summary>
public sealed class GetStepbackRequest
{
    /// <summary>
    /// Not applied by itself: the caller has to copy it into Version.
    /// </summary>
    public const string CurrentVersion = "v3";

    [JsonPropertyName("idfa")] public string? UserAdvertisingId { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("os")] public string? OperatingSystem { get; set; }
    [JsonPropertyName("app_version")] public string? AppVersion { get; set; }
    [JsonPropertyName("sdk_version")] public string? SdkVersion { get; set; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    [JsonPropertyName("version")] public string? Version { get; set; }
    [JsonPropertyName("config_id")] public int ConfigId { get; set; }
}
