namespace Tessera.Engine;

/// <summary>
/// A store held in memory (tests, and the fallback when no file can be opened). A value read as another type than
/// it was written gives the default, as the persistent store does.
/// </summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore, IPreferenceKinds
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetBool(string key, bool value) => Set(key, value);

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public PreferenceKind? KindOf(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v)
                ? v switch { int => PreferenceKind.Int, float => PreferenceKind.Float, string => PreferenceKind.Text, _ => PreferenceKind.Bool }
                : null;
    }
    public void DeleteKey(string key) { lock (_gate) _values.Remove(key); }
    public void DeleteAll() { lock (_gate) _values.Clear(); }

    private T Get<T>(string key, T defaultValue)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }
}
