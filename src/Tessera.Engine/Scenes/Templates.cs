namespace Tessera.Engine;

/// <summary>The registry of templates by name; a template is also reachable as a resource at its name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> Registry = new(StringComparer.Ordinal);

    static Templates() => StaticState.Register(() => Registry.Clear());

    public static Template Register(string name, Func<SceneObject> build)
    {
        var t = new Template(name, build);
        Registry[name] = t;
        return t;
    }

    public static bool TryGet(string name, out Template template) => Registry.TryGetValue(name, out template!);

    public static Template Get(string name) =>
        Registry.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named '{name}'.");

    public static bool Exists(string name) => Registry.ContainsKey(name);
}
