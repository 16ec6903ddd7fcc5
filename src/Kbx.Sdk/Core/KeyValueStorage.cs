using Tessera.Engine;

namespace KBX.Core;

/// <summary>Every preference key the SDK persists (next to the game's keys, never colliding with them).</summary>
public static class StorageKeys
{
    public const string GDPR = "KBX.GDPR";
    public const string VIPUser = "ZVQ.VIPUser";
    public const string AnalyticsUserData = "KBX.AnalyticsUserData";
    public const string EventData = "KBX.EventData";
    public const string EventDataGrpc = "KBX.EventData.gRPC";
    public const string ConfigLogLevel = "KBX.Config.LogLevel";
    public const string CrossPromo = "KBX.CrossPromo";
    public const string CrossPromoCacheTime = "KBX.CrossPromoCacheTime";
    public const string AppVersion = "KBX.AppVersion";
    public const string RateUsShown = "KBX.RateUsShown";
    public const string ConversionValueData = "KBX.ConversionValueData";
    public const string StepbackSamplingUser = "KBX.StepbackSamplingUser";
}

/// <summary>
/// Typed layer over the engine's preference store. The engine's store commits each write before returning,
/// which is the flush every SDK write relies on.
/// </summary>
public sealed class KeyValueStorage : AutoSingleton<KeyValueStorage>
{
    private KeyValueStorage() { }

    public void SetString(string key, string value) => PreferenceStore.SetString(key, value);
    public void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);
    public void SetFloat(string key, float value) => PreferenceStore.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => PreferenceStore.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => PreferenceStore.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => PreferenceStore.GetFloat(key, defaultValue);

    public bool HasKey(string key) => PreferenceStore.HasKey(key);
    public void Delete(string key) => PreferenceStore.DeleteKey(key);
}
