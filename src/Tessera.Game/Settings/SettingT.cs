using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>
/// A typed stored setting (int, float, bool or text). The default may follow another setting; an optional clamp
/// shapes every write.
/// </summary>
public sealed class Setting<T> : Setting where T : notnull
{
    private readonly Func<T> _default;
    private readonly Func<T, T>? _clamp;

    public Setting(string key, string category, T defaultValue, Func<T, T>? clamp = null)
        : this(key, category, () => defaultValue, clamp)
    {
    }

    public Setting(string key, string category, Func<T> defaultValue, Func<T, T>? clamp = null) : base(key, category)
    {
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(bool) && typeof(T) != typeof(string))
            throw new NotSupportedException($"A setting holds int, float, bool or string, not {typeof(T).Name}.");
        _default = defaultValue;
        _clamp = clamp;
    }

    public T Default => _default();

    /// <summary>The stored value, or the default when nothing (or another type) is stored.</summary>
    public T Value
    {
        get => ValueOr(_default());
        set => Write(_clamp is null ? value : _clamp(value));
    }

    /// <summary>The stored value, or <paramref name="fallback"/> when nothing (or another type) is stored.</summary>
    public T ValueOr(T fallback)
    {
        if (typeof(T) == typeof(int)) return (T)(object)PreferenceStore.GetInt(Key, (int)(object)fallback);
        if (typeof(T) == typeof(float)) return (T)(object)PreferenceStore.GetFloat(Key, (float)(object)fallback);
        if (typeof(T) == typeof(bool)) return (T)(object)PreferenceStore.GetBool(Key, (bool)(object)fallback);
        return (T)(object)PreferenceStore.GetString(Key, (string)(object)fallback);
    }

    private void Write(T value)
    {
        if (typeof(T) == typeof(int)) PreferenceStore.SetInt(Key, (int)(object)value);
        else if (typeof(T) == typeof(float)) PreferenceStore.SetFloat(Key, (float)(object)value);
        else if (typeof(T) == typeof(bool)) PreferenceStore.SetBool(Key, (bool)(object)value);
        else PreferenceStore.SetString(Key, (string)(object)value);
    }

    public override Type ValueType => typeof(T);
    public override string DefaultText => Format(Default);
    public override string Text => Format(Value);

    /// <summary>Integers in the invariant format (sign and surrounding space allowed), "true"/"false" in any case.</summary>
    public override bool TrySetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (typeof(T) == typeof(int))
        {
            if (!UtilityFunctions.TryParseInt(text, out var i)) return false;
            Value = (T)(object)i;
        }
        else if (typeof(T) == typeof(float))
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
            Value = (T)(object)f;
        }
        else if (typeof(T) == typeof(bool))
        {
            if (!UtilityFunctions.TryParseBool(text, out var b)) return false;
            Value = (T)(object)b;
        }
        else Value = (T)(object)text;
        return true;
    }
}
