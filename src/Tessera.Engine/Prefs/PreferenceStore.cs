/*
 * Forwards each call to one process-wide store, so game code needs no reference to it. Setting
 * Current swaps the store without copying, so values written earlier stay behind in the old one.
 */
namespace Tessera.Engine;

/// <summary>Static access to the store in use (in memory until the host installs the persistent one).</summary>
public static class PreferenceStore
{
    private static IPreferenceStore _current = new InMemoryPreferenceStore();

    /// <summary>
    /// When run, the registered reset puts a new empty store in place, so an installed one must be
    /// set again afterwards.
    /// </summary>
    static PreferenceStore() => StaticState.Register(() => _current = new InMemoryPreferenceStore());

    public static IPreferenceStore Current
    {
        get => _current;
        // Refusing null here lets the forwarding methods use _current unchecked.
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// With the in-memory store nothing is converted: after SetFloat("a", 1f), GetInt("a", 5) gives
    /// 5.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => _current.GetBool(key, defaultValue);
    public static void SetInt(string key, int value) => _current.SetInt(key, value);
    public static void SetFloat(string key, float value) => _current.SetFloat(key, value);
    public static void SetString(string key, string value) => _current.SetString(key, value);
    public static void SetBool(string key, bool value) => _current.SetBool(key, value);
    public static bool HasKey(string key) => _current.HasKey(key);
    public static void DeleteKey(string key) => _current.DeleteKey(key);
    public static void DeleteAll() => _current.DeleteAll();
}
