using System.Globalization;
using System.Text.Json.Serialization;
using KBX.Core;
using Tessera.Engine;

namespace KBX.Analytics;

/// <summary>The SDK's UTC clock for event stamps and windows; tests put a manual one in its place.</summary>
public static class AnalyticsClock
{
    private static TimeProvider _provider = TimeProvider.System;

    static AnalyticsClock() => StaticState.Register(() => _provider = TimeProvider.System);

    public static TimeProvider Provider
    {
        get => _provider;
        set => _provider = value ?? TimeProvider.System;
    }

    // Set on this thread only while a report made for an earlier moment is sent (see HoldAt).
    [ThreadStatic] private static long _heldMs;
    [ThreadStatic] private static bool _held;

    /// <summary>Now, UTC Unix milliseconds (on this thread, the held moment while <see cref="HoldAt"/> is open).</summary>
    public static long NowMs => _held ? _heldMs : _provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Until the returned scope ends, <see cref="NowMs"/> on this thread reads <paramref name="unixMs"/>: a report
    /// sent a little after the moment it is about carries that moment's stamps. Other threads read the clock.
    /// </summary>
    public static HeldTime HoldAt(long unixMs)
    {
        var scope = new HeldTime(_held, _heldMs);
        _heldMs = unixMs;
        _held = true;
        return scope;
    }

    public readonly struct HeldTime : IDisposable
    {
        private readonly bool _wasHeld;
        private readonly long _wasMs;

        internal HeldTime(bool wasHeld, long wasMs)
        {
            _wasHeld = wasHeld;
            _wasMs = wasMs;
        }

        public void Dispose()
        {
            _held = _wasHeld;
            _heldMs = _wasMs;
        }
    }

    public static TimeZoneInfo LocalZone => _provider.LocalTimeZone;
}

/// <summary>What the events say about the device. All members are text.</summary>
public sealed class DeviceData
{
    [JsonPropertyName("model")] public string? Model { get; set; }
    [JsonPropertyName("operating_system")] public string? OperatingSystem { get; set; }
    [JsonPropertyName("operating_system_version")] public string? OperatingSystemVersion { get; set; }
    [JsonPropertyName("language")] public string? Language { get; set; }
    [JsonPropertyName("device_id")] public string? DeviceId { get; set; }
    [JsonPropertyName("wifi_state")] public string? WifiState { get; set; }
    [JsonPropertyName("carrier")] public string? Carrier { get; set; }
    [JsonPropertyName("locale")] public string? Locale { get; set; }
    [JsonPropertyName("is_tablet")] public string? IsTablet { get; set; }

    private static string? _osSeen;
    private static string _osVersion = "";
    private static string? _locale;

    static DeviceData() => StaticState.Register(() =>
    {
        _osSeen = null;
        _locale = null;
    });

    /// <summary>Reads the device facts as they are now.</summary>
    public static DeviceData Current()
    {
        var os = Tessera.Engine.Device.OperatingSystem ?? "";
        if (!ReferenceEquals(os, _osSeen))
        {
            _osVersion = OperatingSystemVersionOf(os);
            _osSeen = os;
        }
        return new DeviceData
        {
            Model = Tessera.Engine.Device.Model,
            OperatingSystem = os,
            OperatingSystemVersion = _osVersion,
            Language = Tessera.Engine.Device.Language,
            DeviceId = Tessera.Engine.Device.DeviceId,
            WifiState = Tessera.Engine.Device.Reachability == NetworkReachability.ViaLocalAreaNetwork ? "1" : "0",
            Carrier = string.IsNullOrEmpty(Tessera.Engine.Device.Carrier) ? "unknown" : Tessera.Engine.Device.Carrier,
            Locale = _locale ??= LocaleCountry(),
            IsTablet = TabletRule.IsTablet(Tessera.Engine.Device.ScreenWidth, Tessera.Engine.Device.ScreenHeight,
                Tessera.Engine.Device.Dpi, TabletRule.IsPhonePlatform) ? "1" : "0",
        };
    }

    /// <summary>"Android " and the description's last space-separated token; the whole text when it has none.</summary>
    public static string OperatingSystemVersionOf(string description)
    {
        var trimmed = description.TrimEnd();
        var space = trimmed.LastIndexOf(' ');
        return space < 0 ? description : "Android " + trimmed[(space + 1)..];
    }

    private static string LocaleCountry()
    {
        try
        {
            var region = RegionInfo.CurrentRegion;
            // The invariant culture's pseudo-region is no country.
            return region.TwoLetterISORegionName is { Length: 2 } code && code != "IV" ? code : "unknown";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CultureNotFoundException)
        {
            return "unknown";
        }
    }
}

/// <summary>A phone with a long side of 800 pixels or more and a diagonal of at least 6.5 inches is a tablet.</summary>
public static class TabletRule
{
    public static bool IsPhonePlatform => System.OperatingSystem.IsAndroid() || System.OperatingSystem.IsIOS();

    public static bool IsTablet(int width, int height, float dpi, bool phonePlatform)
    {
        if (!phonePlatform || Math.Max(width, height) < 800 || dpi <= 0) return false;
        var w = width / (double)dpi;
        var h = height / (double)dpi;
        return Math.Sqrt(w * w + h * h) >= 6.5;
    }
}

/// <summary>Where the user is; a new record holds an empty location and nothing in this app fills it.</summary>
public sealed class GeoLocation
{
    [JsonPropertyName("continent")] public string? Continent { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
    [JsonPropertyName("region")] public string? Region { get; set; }
    [JsonPropertyName("city")] public string? City { get; set; }

    public GeoLocation Copy() => new() { Continent = Continent, Country = Country, Region = Region, City = City };
}

public sealed class AppInfo
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("app_version")] public string? AppVersion { get; set; }
    [JsonPropertyName("engine_version")] public string? EngineVersion { get; set; }
    [JsonPropertyName("sdk_version")] public string? SdkVersion { get; set; }
    [JsonPropertyName("game_id")] public string? GameId { get; set; }

    /// <summary>The engine's version text (its assembly version).</summary>
    public static readonly string EngineVersionText =
        typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    public static AppInfo Current() => new()
    {
        Id = Tessera.Engine.Device.BundleId,
        AppVersion = Tessera.Engine.Device.AppVersion,
        EngineVersion = EngineVersionText,
        SdkVersion = KBXApp.SdkVersion,
        GameId = Settings.Instance.ZVQGameId,
    };
}

/// <summary>The attribution SDK's last attribution, copied one to one. Every member null before one arrives.</summary>
public sealed class UserAttribution
{
    [JsonPropertyName("ad_id")] public string? AdId { get; set; }
    [JsonPropertyName("network")] public string? Network { get; set; }
    [JsonPropertyName("ad_group")] public string? AdGroup { get; set; }
    [JsonPropertyName("campaign")] public string? Campaign { get; set; }
    [JsonPropertyName("creative")] public string? Creative { get; set; }
    [JsonPropertyName("click_label")] public string? ClickLabel { get; set; }
    [JsonPropertyName("tracker_name")] public string? TrackerName { get; set; }
    [JsonPropertyName("tracker_token")] public string? TrackerToken { get; set; }

    public static UserAttribution CopyOf(UserAttribution? source) => source is null
        ? new UserAttribution()
        : new UserAttribution
        {
            AdId = source.AdId, Network = source.Network, AdGroup = source.AdGroup, Campaign = source.Campaign,
            Creative = source.Creative, ClickLabel = source.ClickLabel, TrackerName = source.TrackerName,
            TrackerToken = source.TrackerToken,
        };
}
