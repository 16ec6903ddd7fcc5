namespace Tessera.Engine;

/// <summary>
/// A write-through cache in front of another store. Every write goes to the inner store first, so it is as durable
/// as the inner store makes it before the call returns; reads are answered from memory once a key has been written
/// or read. A value read as another type than it was stored gives the caller's default, as the stores do.
/// Only this process's writes are seen: the inner store must not be changed behind the cache's back.
/// </summary>
public sealed class CachedPreferenceStore : IPreferenceStore, IDisposable
{
    private enum Kind { Absent, Int, Float, Text, Bool }

    private readonly record struct Entry(Kind Kind, object? Value);

    private readonly IPreferenceStore _inner;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public CachedPreferenceStore(IPreferenceStore inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public IPreferenceStore Inner => _inner;

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { Kind: Kind.Int, Value: int v } ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { Kind: Kind.Float, Value: float v } ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { Kind: Kind.Text, Value: string v } ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        Read(key) is { Kind: Kind.Bool, Value: bool v } ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, () => _inner.SetInt(key, value), new Entry(Kind.Int, value));
    public void SetFloat(string key, float value) => Write(key, () => _inner.SetFloat(key, value), new Entry(Kind.Float, value));
    public void SetString(string key, string value) =>
        Write(key, () => _inner.SetString(key, value ?? ""), new Entry(Kind.Text, value ?? ""));
    public void SetBool(string key, bool value) => Write(key, () => _inner.SetBool(key, value), new Entry(Kind.Bool, value));

    public bool HasKey(string key) => Read(key).Kind != Kind.Absent;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _cache.Remove(key);
            _inner.DeleteKey(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            _inner.DeleteAll();
        }
    }

    public void Dispose() => (_inner as IDisposable)?.Dispose();

    private void Write(string key, Action store, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // A write that throws leaves the key to be read again from the inner store.
            _cache.Remove(key);
            store();
            _cache[key] = entry;
        }
    }

    private Entry Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var cached)) return cached;
            var entry = Load(key);
            if (entry is not null) _cache[key] = entry.Value;
            return entry ?? new Entry(Kind.Absent, null);
        }
    }

    /// <summary>
    /// Reads the stored value as the type it was written as: asked where the store can say, else found by reading
    /// with two different defaults (only a stored value answers both alike).
    /// </summary>
    private Entry? Load(string key)
    {
        if (_inner is IPreferenceKinds kinds)
        {
            // Probing type by type would make the store warn of every read "as another type".
            switch (kinds.KindOf(key))
            {
                case null: return _inner.HasKey(key) ? null : new Entry(Kind.Absent, null);
                case PreferenceKind.Int:
                    var si = _inner.GetInt(key, 0);
                    return si == _inner.GetInt(key, 1) ? new Entry(Kind.Int, si) : null;
                case PreferenceKind.Float:
                    var sf = _inner.GetFloat(key, 0f);
                    return sf.Equals(_inner.GetFloat(key, 1f)) ? new Entry(Kind.Float, sf) : null;
                case PreferenceKind.Text:
                    var t = _inner.GetString(key, "");
                    return t == _inner.GetString(key, "\u0001") ? new Entry(Kind.Text, t) : null;
                default:
                    var sb = _inner.GetBool(key, false);
                    return sb == _inner.GetBool(key, true) ? new Entry(Kind.Bool, sb) : null;
            }
        }
        if (!_inner.HasKey(key)) return new Entry(Kind.Absent, null);
        var i = _inner.GetInt(key, 0);
        if (i == _inner.GetInt(key, 1)) return new Entry(Kind.Int, i);
        var f = _inner.GetFloat(key, 0f);
        var f2 = _inner.GetFloat(key, 1f);
        if (f.Equals(f2)) return new Entry(Kind.Float, f);
        var s = _inner.GetString(key, "");
        if (s == _inner.GetString(key, "\u0001")) return new Entry(Kind.Text, s);
        var b = _inner.GetBool(key, false);
        if (b == _inner.GetBool(key, true)) return new Entry(Kind.Bool, b);
        // No typed read answers alike: nothing to cache; the next read asks the inner store again.
        return null;
    }
}
