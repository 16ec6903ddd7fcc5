using System.Collections.Concurrent;
using System.Text.Json;

namespace Tessera.Engine;

/// <summary>
/// Loads content by resource path, once, and holds it. A path maps to a registered asset, a template of that
/// name, or the JSON file content/&lt;path&gt;.json; sprites live at content/Sprites/&lt;name&gt;.png. A missing or
/// unreadable asset is returned as null with a log line; the caller decides.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(string, Type), object> Cache = new();
    private static readonly ConcurrentDictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static string? _root;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
    };

    /// <summary>The content folder. Found by walking up from the program's folder unless set.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set { _root = value; ClearCache(); }
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("TESSERA_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, ".content-root"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Registers an in-memory asset at a path (code-defined assets, test fixtures).</summary>
    public static void Register(string path, object asset)
    {
        Registered[path] = asset;
        Forget(path);
    }

    public static void Unregister(string path) => Registered.TryRemove(path, out _);

    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path) || !IsSafePath(path)) return null;
        if (Registered.TryGetValue(path, out var reg)) return reg as T;
        if (typeof(T) == typeof(Template)) return Templates.TryGet(path, out var t) ? t as T : null;
        var key = (path, typeof(T));
        if (Cache.TryGetValue(key, out var cached)) return (T?)cached;
        // Only successes are cached: an asset written later (the level editor saves layouts) is found then.
        var loaded = LoadFile(path, typeof(T));
        return loaded is null ? null : (T)Cache.GetOrAdd(key, loaded)!;
    }

    private static object? LoadFile(string path, Type type)
    {
        var file = JsonPath(path);
        if (!File.Exists(file))
        {
            EngineLog.Warning($"Resource '{path}' not found.");
            return null;
        }
        try
        {
            if (type == typeof(string)) return File.ReadAllText(file);
            using var stream = File.OpenRead(file);
            var value = JsonSerializer.Deserialize(stream, type, JsonOptions);
            if (value is null) EngineLog.Error($"Resource '{path}' could not be read: it holds no value.");
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static bool Exists(string path)
    {
        if (string.IsNullOrEmpty(path) || !IsSafePath(path)) return false;
        return Registered.ContainsKey(path) || Templates.Exists(path) || File.Exists(JsonPath(path));
    }

    public static bool SpriteExists(string? name) =>
        !string.IsNullOrEmpty(name) && IsSafePath(name) && File.Exists(SpritePath(name));

    public static string SpritePath(string name) => Path.Combine(Root, "Sprites", name + ".png");
    public static string JsonPath(string path) => Path.Combine(Root, path + ".json");

    /// <summary>Resource paths are relative names: no rooted paths and no ".." segments.</summary>
    public static bool IsSafePath(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(s => s == "..") && path.IndexOf('\0') < 0;

    public static void ClearCache() => Cache.Clear();

    /// <summary>Drops the cached asset at a path, so the next load reads it again.</summary>
    public static void Forget(string path)
    {
        foreach (var key in Cache.Keys)
            if (key.Item1 == path) Cache.TryRemove(key, out _);
    }

    static Resources() => StaticState.Register(() => Registered.Clear());
}
