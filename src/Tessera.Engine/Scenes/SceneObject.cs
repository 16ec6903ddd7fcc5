/*
 * Binds a name, a transform and a list of components to a scene, and tells the host when
 * components must wake or sleep. The parent links live in the transforms, so searches begin at a
 * scene's roots or at one object and follow Transform.Children. Whether an object is active in the
 * hierarchy is computed on each read, not stored; code that changes it reads ActiveInHierarchy
 * first and hands the old answer to OnHierarchyActiveMaybeChanged afterwards. Destroy only queues
 * with the host, and lookups skip components already flagged as destroyed.
 */
namespace Tessera.Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a transform, components and children. A new object
/// joins the active scene of the current host (or its parent's scene).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneComponent> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // Captured once and never replaced. An object built while no host is current has no scene
        // unless its parent has one, and its activation and Destroy calls do nothing.
        Host = EngineHost.Current;
        if (parent is not null)
        {
            // Taking the parent's scene first lets SetParent skip the scene move. Under an
            // inactive parent SetParent also reports a change to inactive, while the component
            // list is still empty.
            Scene = parent.SceneObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = Host?.Scenes.ActiveScene;
            Scene?.AddRoot(this);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// Decoration moved only by the ambient clock (<see cref="AmbientMotion"/>), with everything under it: a drawing
    /// host may show its motion at a lower frame rate than gameplay's (<see cref="RenderFingerprint"/>).
    /// </summary>
    public bool AmbientDecoration { get; set; }
    private int _layer;

    /// <summary>The object's layer, 0..31 (ray-cast masks have one bit per layer).</summary>
    public int Layer
    {
        get => _layer;
        // An invalid value throws before the assignment, so the previous layer stays in place.
        set => _layer = value is >= 0 and <= 31
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
    }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    internal EngineHost? Host { get; }
    internal bool Destroyed { get; set; }

    public bool IsAlive => !Destroyed;
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (Destroyed) return false;
            // One switched-off ancestor is enough to make the object inactive, so the cost of a
            // read grows with the depth.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<SceneComponent> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag changes. Under an inactive parent both answers are false,
        // so only the flag is stored and it takes effect once the parent becomes active.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || Host is null) return;
        if (now) Host.ActivateTree(this);
        else Host.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : SceneComponent, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : SceneComponent
    {
        // A component keeps its first object for good, since nothing here clears the link again.
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        // The link and the list entry come before activation, so callbacks run by the host can
        // already use SceneObject and GetComponent. On an inactive object activation waits for
        // ActivateTree.
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy) Host?.ActivateComponent(component);
        return component;
    }

    internal void RemoveComponent(SceneComponent c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added, and T may be an interface. Destroyed
        // ones can still be in the list until RemoveComponent runs, hence the check.
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the method returns false, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first: own components, then each child's whole subtree in sibling order. An
        // inactive child yields null here, and the search goes on with its next sibling.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list through the recursion, parents before children. A destroyed object
    /// ends its branch even when inactive ones are included.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (Destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with the object itself and ignores whether it or its ancestors are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void MoveToScene(Scene? scene)
    {
        // The early return relies on a subtree sharing one scene. Root lists are not touched here;
        // callers update them.
        if (Scene == scene) return;
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    // ---- object-level statics -------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame; it counts as gone at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        obj.Host?.QueueDestroy(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Climbs to the top first, so passing a nested child keeps its entire tree, siblings
        // included.
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        var host = obj.Host ?? EngineHost.Current;
        if (host is null) return;
        var target = host.Scenes.PersistentScene;
        if (root.SceneObject.Scene == target) return;
        // The old root entry must go before MoveToScene overwrites Scene, which is the only link
        // to the old list used here.
        root.SceneObject.Scene?.RemoveRoot(root.SceneObject);
        root.SceneObject.MoveToScene(target);
        target.AddRoot(root.SceneObject);
    }

    /// <summary>Builds a fresh object tree from a template under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        SceneObject obj;
        // Parenting happens inside the deferral scope, so the scope closes only when the tree
        // already hangs in its final place. The template's local position, rotation and scale are
        // kept and read relative to the new parent.
        using (host.DeferCreation())
        {
            obj = template.Build();
            if (parent is not null) obj.Transform.SetParent(parent, false);
        }
        return obj;
    }

    /// <summary>
    /// An unknown name throws KeyNotFoundException from Templates.Get.
    /// </summary>
    public static SceneObject Instantiate(string templateName, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), parent);

    /// <summary>The first component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var host = EngineHost.Current;
        if (host is null) return null;
        // The active scene comes first, so a match there wins over one in the persistent scene.
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>
    /// Gives an empty list, not null, when no host is running.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = EngineHost.Current;
        if (host is null) return list;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
