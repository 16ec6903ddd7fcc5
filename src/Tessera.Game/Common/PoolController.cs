using Tessera.Engine;

namespace Tessera.Game.Common;

/// <summary>
/// A pool of scene objects copied from one template. Objects waiting in the pool are inactive children of the
/// pool's container; the pool grows by one copy whenever it runs dry and never shrinks.
/// </summary>
public sealed class PoolController
{
    public readonly SceneObject Container;
    private readonly Template _objectToPool;
    public readonly int amountToPool;
    private readonly List<SceneObject> _pooledObjects = new();
    private readonly List<SceneObject> _activeObjects = new();

    public PoolController(Template ObjectToPool, int poolSize, string Name)
    {
        _objectToPool = ObjectToPool ?? throw new ArgumentNullException(nameof(ObjectToPool));
        amountToPool = Math.Max(0, poolSize);
        Container = new SceneObject(Name);
        for (var i = 0; i < amountToPool; i++) _pooledObjects.Add(NewInactiveCopy());
    }

    /// <summary>Objects ready for use, oldest first.</summary>
    public IReadOnlyList<SceneObject> pooledObjects => _pooledObjects;

    /// <summary>Objects handed out and not yet returned.</summary>
    public IReadOnlyList<SceneObject> Activeobjects => _activeObjects;

    /// <summary>Every object the pool has made that is still alive.</summary>
    public int TotalCount => _pooledObjects.Count + _activeObjects.Count;

    /// <summary>
    /// Makes at most <paramref name="most"/> inactive copies while the pool owns fewer than
    /// <paramref name="target"/> objects, handing each to <paramref name="prepare"/>; returns how many it made.
    /// Called a few at a time over frames, it fills the pool before it is needed without a long frame.
    /// </summary>
    public int Warm(int target, int most, Action<SceneObject>? prepare = null)
    {
        var made = 0;
        if (!Container.IsAlive) return 0;
        _pooledObjects.RemoveAll(o => !o.IsAlive);
        while (made < most && TotalCount < target)
        {
            var obj = NewInactiveCopy();
            prepare?.Invoke(obj);
            _pooledObjects.Add(obj);
            made++;
        }
        if (made > 0)
        {
            _pooledObjects.EnsureCapacity(target);
            _activeObjects.EnsureCapacity(target);
        }
        return made;
    }

    public SceneObject CreateObject()
    {
        // A scene change may have torn down pooled copies; they can no longer be handed out.
        _pooledObjects.RemoveAll(o => !o.IsAlive);
        if (_pooledObjects.Count == 0)
        {
            // Room for every object the pool owns, made now: returning them during play then never grows a list.
            _pooledObjects.EnsureCapacity(TotalCount + 1);
            _activeObjects.EnsureCapacity(TotalCount + 1);
            _pooledObjects.Add(NewInactiveCopy());
        }

        var obj = _pooledObjects[0];
        _pooledObjects.RemoveAt(0);
        _activeObjects.Add(obj);
        obj.SetActive(true);
        obj.Transform.LocalRotationZ = 0f;
        return obj;
    }

    public SceneObject CreateObject(Transform _parent)
    {
        var obj = CreateObject();
        obj.Transform.SetParent(_parent, false);
        return obj;
    }

    /// <summary>Takes an object back and deactivates it where it is.</summary>
    public bool ReturnPooledObject(SceneObject returntoPool) => TakeBack(returntoPool);

    /// <summary>Takes an object back and parks it under the pool's container.</summary>
    public bool DestroyObject(SceneObject returntoPool)
    {
        if (!TakeBack(returntoPool)) return false;
        if (Container.IsAlive) returntoPool.Transform.SetParent(Container.Transform, false);
        return true;
    }

    // Only objects this pool handed out come back, and only once: a double return would otherwise hand the same
    // object to two users later.
    private bool TakeBack(SceneObject? obj)
    {
        if (obj is null || !_activeObjects.Remove(obj))
        {
            EngineLog.Warning($"Pool '{Container.Name}' refused {obj?.ToString() ?? "nothing"}: not one of its objects in use.");
            return false;
        }
        if (obj.IsAlive)
        {
            obj.SetActive(false);
            _pooledObjects.Add(obj);
        }
        return true;
    }

    private SceneObject NewInactiveCopy()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        SceneObject obj;
        // Deactivated inside the creation scope, so a pooled copy is created and enabled only when first used.
        using (host.DeferCreation())
        {
            obj = SceneObject.Instantiate(_objectToPool, Container.Transform);
            obj.SetActive(false);
        }
        return obj;
    }
}
