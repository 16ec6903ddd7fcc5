using System.Globalization;
using System.Text;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Internal.GameConfig;

/// <summary>The mobile backend's remote-config service as the SDK reads it: one text per key, "" when it has none.</summary>
public interface IRemoteConfigValues
{
    string GetValue(string key);
}

/// <summary>
/// The SDK's remote settings: built-in defaults, the values fetched once per start from the configuration
/// service, and per-key overrides from the remote-config service read at every lookup.
/// </summary>
public sealed partial class KBXGameConfig : AutoSingleton<KBXGameConfig>
{
    private static readonly JsonSerializerOptions JsonObjectOptions = new() { IncludeFields = true };

    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _remoteData = new(StringComparer.Ordinal);

    private KBXGameConfig() => Init();

    /// <summary>Raised once per fetch, after a success and after an error alike.</summary>
    public event Action? GameConfigFetched;

    /// <summary>The remote-config service of the mobile backend; none means no key is overridden.</summary>
    public IRemoteConfigValues? RemoteConfig { get; set; }

    /// <summary>The analytics user id sent with the fetch; none or null sends "".</summary>
    public Func<string?>? UserIdSource { get; set; }

    /// <summary>Set by a cross-promotion panel while one is loaded; called with the advertising id.</summary>
    public Action<string>? CrossPromotionOffer { get; set; }

    private static Log L => Log.Instance;

    public void Init()
    {
        _defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        _remoteData = new Dictionary<string, string>(StringComparer.Ordinal);
        AddDefaults();
    }

    private void AddDefaults()
    {
        foreach (var (key, value) in GlobalConfigKeys.Defaults) _defaults[key] = value;
    }

    // ---- fetch ----------------------------------------------------------------------------------------------

    public void Fetch(string advertisingId)
    {
        string userId;
        try
        {
            userId = UserIdSource?.Invoke() ?? "";
        }
        catch (Exception e)
        {
            L.Exception(e, "Fetch");
            userId = "";
        }
        var request = new ConfigRequest
        {
            BundleVersion = Device.AppVersion,
            BundleId = Device.BundleId,
            DeviceId = Device.DeviceId,
            BuildNumber = KBXApp.BuildNumber,
            GameId = Settings.Instance.ZVQGameId,
            Os = KBXApp.Os,
            AdvertisingId = advertisingId,
            SdkVersion = KBXApp.SdkVersion,
            UserId = userId,
        };
        RequestRunner.Post<ConfigRequest, ConfigResponse>(RequestType.GetGameConfig, request, false,
            response => OnGetGameConfigSuccess(response, advertisingId), _ => RaiseFetched());
    }

    private void OnGetGameConfigSuccess(ConfigResponse response, string advertisingId)
    {
        _remoteData = response.Data is null ? null : new Dictionary<string, string>(response.Data, StringComparer.Ordinal);

        if (GetBoolValue(GlobalConfigKeys.ForceLogLevel))
        {
            var level = GetIntValue(GlobalConfigKeys.LogLevel);
            L.SetLogLevel((LogLevel)level, true);
            KeyValueStorage.Instance.SetInt(StorageKeys.ConfigLogLevel, level);
        }
        else if (KeyValueStorage.Instance.HasKey(StorageKeys.ConfigLogLevel))
        {
            KeyValueStorage.Instance.Delete(StorageKeys.ConfigLogLevel);
        }

        if (Settings.Instance.UseCrossPromotion && GetBoolValue(GlobalConfigKeys.UseCrossPromotion) &&
            CrossPromotionOffer is { } offer)
        {
            try
            {
                offer(advertisingId);
            }
            catch (Exception e)
            {
                L.Exception(e, "OnGetGameConfigSuccess");
            }
        }

        if (L.IsDebugEnabled) L.Debug(AdConditionsLine(), "OnGetGameConfigSuccess");
        RaiseFetched();
    }

    private string AdConditionsLine()
    {
        var line = new StringBuilder();
        line.AppendFormat(CultureInfo.InvariantCulture, "AdConditions: kbx_interstitial_interval_seconds: {0} ",
            GetIntValueWithOverride(GlobalConfigKeys.InterstitialIntervalSeconds,
                RemoteConfigOverrideKeys.InterstitialIntervalSeconds));
        line.AppendFormat(CultureInfo.InvariantCulture, "kbx_rewarded_grace: {0} ",
            GetIntValueWithOverride(GlobalConfigKeys.RewardedGraceSeconds, RemoteConfigOverrideKeys.RewardedGraceSeconds));
        line.AppendFormat(CultureInfo.InvariantCulture, "ad_interval_config_id: {0} ",
            GetIntValueWithOverride(GlobalConfigKeys.AdIntervalConfigId, RemoteConfigOverrideKeys.AdIntervalConfigId));
        line.Append("ad_interval_days_config: ").Append(GetStringValueWithOverride(
            GlobalConfigKeys.AdIntervalDaysConfig, RemoteConfigOverrideKeys.AdIntervalDaysConfig));
        line.Append(" ad_interval_sessions_config: ").Append(GetStringValueWithOverride(
            GlobalConfigKeys.AdIntervalSessionsConfig, RemoteConfigOverrideKeys.AdIntervalSessionsConfig));
        line.Append(" ad_interval_ads_config: ").Append(GetStringValueWithOverride(
            GlobalConfigKeys.AdIntervalAdsConfig, RemoteConfigOverrideKeys.AdIntervalAdsConfig));
        line.Append(" ad_interval_session_ads_config: ").Append(GetStringValueWithOverride(
            GlobalConfigKeys.AdIntervalSessionAdsConfig, RemoteConfigOverrideKeys.AdIntervalSessionAdsConfig));
        return line.ToString();
    }

    private void RaiseFetched()
    {
        var handlers = GameConfigFetched;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                L.Exception(e, "GameConfigFetched");
            }
        }
    }

    // ---- lookups --------------------------------------------------------------------------------------------

    /// <summary>The fetched value (even when empty), else the default, else "" with a warning.</summary>
    public string GetValue(string key)
    {
        if (_remoteData is not null && _remoteData.TryGetValue(key, out var remote)) return remote ?? "";
        if (_defaults.TryGetValue(key, out var fallback)) return fallback;
        L.Warn(_remoteData is null
            ? "Remote Data was null and requested key " + key + " was not found in defaults"
            : "Requested key " + key + " was neither in Remote or defaults", "GetValue");
        return "";
    }

    public string GetStringValue(string key) => GetValue(key);

    public int GetIntValue(string key)
    {
        var text = GetValue(key);
        if (text.Length == 0) return -1;
        try
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            L.Exception(e, "GetIntValue");
            return -1;
        }
    }

    /// <summary>True exactly for a value that reads as the integer 1 ("true" reads as false).</summary>
    public bool GetBoolValue(string key)
    {
        var text = GetValue(key);
        if (text.Length == 0) return false;
        try
        {
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            L.Exception(e, "GetBoolValue");
            return false;
        }
    }

    /// <summary>Numbers use the invariant format, so a device's decimal comma never changes a value.</summary>
    public double GetDoubleValue(string key)
    {
        var text = GetValue(key);
        if (text.Length == 0) return -1;
        try
        {
            return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            L.Exception(e, "GetDoubleValue");
            return -1;
        }
    }

    public float GetFloatValue(string key)
    {
        var text = GetValue(key);
        if (text.Length == 0) return -1;
        try
        {
            return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            L.Exception(e, "GetFloatValue");
            return -1;
        }
    }

    public T? GetJsonObject<T>(string key)
    {
        var text = GetValue(key);
        if (text.Length == 0) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonObjectOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            L.Exception(e, "GetJsonObject");
            return default;
        }
    }

    // ---- overrides ------------------------------------------------------------------------------------------

    /// <summary>True when the remote-config service has a non-empty value for the key; false when the lookup fails.</summary>
    public bool HasOverride(string overrideKey) => !string.IsNullOrEmpty(ReadOverride(overrideKey));

    /// <summary>
    /// The override parsed as an integer, else <see cref="GetIntValue"/>. An override that is not an integer is
    /// ignored with a warning, so a typo in the remote-config console never reaches callers as an exception.
    /// </summary>
    public int GetIntValueWithOverride(string kbxKey, string overrideKey)
    {
        var text = ReadOverride(overrideKey);
        if (string.IsNullOrEmpty(text)) return GetIntValue(kbxKey);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        L.Warn("Override " + overrideKey + " value '" + text + "' is not an integer; using " + kbxKey,
            "GetIntValueWithOverride");
        return GetIntValue(kbxKey);
    }

    public string GetStringValueWithOverride(string kbxKey, string overrideKey)
    {
        var text = ReadOverride(overrideKey);
        return string.IsNullOrEmpty(text) ? GetValue(kbxKey) : text;
    }

    private string? ReadOverride(string overrideKey)
    {
        var source = RemoteConfig;
        if (source is null) return null;
        try
        {
            return source.GetValue(overrideKey);
        }
        catch (Exception e)
        {
            L.Exception(e, "HasOverride");
            return null;
        }
    }
}
