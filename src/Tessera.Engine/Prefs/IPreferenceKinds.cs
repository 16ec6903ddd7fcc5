namespace Tessera.Engine;

/// <summary>A store that can say what a key holds without being asked for one type (and warning of another).</summary>
public interface IPreferenceKinds
{
    /// <summary>The kind of the key's stored value, or null when the key is absent or cannot be read.</summary>
    PreferenceKind? KindOf(string key);
}
