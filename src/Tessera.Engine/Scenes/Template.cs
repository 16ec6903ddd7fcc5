namespace Tessera.Engine;

/// <summary>A named factory that builds a fresh object tree (a template object).</summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;
    public Func<SceneObject> Build { get; } = build;
    public override string ToString() => $"Template '{Name}'";
}

