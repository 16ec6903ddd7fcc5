/*
 * Keeps a scene's root objects in the order they were added; EngineHost.DestroyNow removes a
 * parentless object here after finishing its tree.
 */
namespace Tessera.Engine;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        // Adding twice keeps the first position, so one Remove is enough.
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    /// <summary>
    /// Gives -1 for an object not in the list.
    /// </summary>
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

