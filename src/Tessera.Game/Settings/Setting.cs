using System.Globalization;

namespace Tessera.Game.Settings;

/// <summary>
/// One stored setting: its key, the class that names it (its category in tools), its value type and default. The
/// typed handles (<see cref="Setting{T}"/>, <see cref="ListSetting{TItem}"/>) read and write the preference store
/// at the moment of use; <see cref="SettingsTable"/> declares every one of them once.
/// </summary>
public abstract class Setting
{
    protected Setting(string key, string category)
    {
        Key = key;
        Category = category;
    }

    /// <summary>The preference key (case-sensitive).</summary>
    public string Key { get; }

    /// <summary>The settings class whose static property forwards to this handle.</summary>
    public string Category { get; }

    public abstract Type ValueType { get; }

    /// <summary>The default as invariant text.</summary>
    public abstract string DefaultText { get; }

    /// <summary>The current value as invariant text.</summary>
    public abstract string Text { get; }

    /// <summary>Stores the value the text gives; false, storing nothing, when the text is not one of this type.</summary>
    public abstract bool TrySetText(string text);

    public override string ToString() => $"{Category}.{Key} = {Text}";

    public static string Format<T>(T value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}
