/*
 * Lets the in-memory store and the cache in front of another store be used interchangeably by
 * callers.
 */
namespace Tessera.Engine;

/// <summary>The device's persistent key-value store: typed read-with-default, write, has-key, delete.</summary>
public interface IPreferenceStore
{
    /// <summary>
    /// CachedPreferenceStore may read a key twice with different defaults to detect a stored value,
    /// so return the caller's default unchanged.
    /// </summary>
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool GetBool(string key, bool defaultValue = false);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
