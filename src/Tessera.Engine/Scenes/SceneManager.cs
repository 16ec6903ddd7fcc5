namespace Tessera.Engine;

/// <summary>Scenes registered by build index as builder functions; loading happens at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private readonly EngineHost _host;
    private readonly Scene[] _loaded = new Scene[2];
    private int? _pending;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded[1] = PersistentScene;
    }

    public Scene ActiveScene
    {
        get => _loaded[0];
        private set => _loaded[0] = value;
    }

    public Scene PersistentScene { get; }

    /// <summary>The active scene, then the scene of objects kept across loads.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has been built (its objects created and enabled).</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    /// <summary>Asks for a scene load at the end of the current frame; the last request in a frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_registry.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene registered at build index {buildIndex}.");
        _pending = buildIndex;
    }

    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>
    /// Loads at once when called outside a frame (hosts and tests opening the first scene). Inside a frame the
    /// load waits for the end of the frame, so no component is destroyed under the running update loop.
    /// </summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        if (!_host.InFrame) ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not { } index) return;
        _pending = null;
        var (name, build) = _registry[index];
        var old = ActiveScene;
        // Destroy callbacks may create objects in the old scene; they go too.
        while (old.Roots.Count > 0) _host.DestroyNow(old.Roots[0]);
        old.IsLoaded = false;
        var scene = new Scene(name, index);
        ActiveScene = scene;
        using (_host.DeferCreation()) build(scene);
        SceneLoaded?.Invoke(scene);
    }
}
