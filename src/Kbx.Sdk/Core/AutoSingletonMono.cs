using Tessera.Engine;

namespace KBX.Core;

/// <summary>Base of the SDK's scene components.</summary>
public abstract class KBXComponent : SceneComponent
{
}

/// <summary>
/// A scene-component singleton. The first T created registers itself; later ones stay alive but never replace
/// it. When none is registered, <see cref="Instance"/> creates one on an object named "_KBX_" + the type name.
/// Quitting clears the registration so late callers do not reach a component that is going away.
/// </summary>
public abstract class AutoSingletonMono<T> : KBXComponent where T : AutoSingletonMono<T>, new()
{
    private static T? _instance;

    static AutoSingletonMono() => StaticState.Register(() => _instance = null);

    /// <summary>The registered component, created on first use; null when no engine runs or the app is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance.Alive()) return _instance;
            _instance = null;
            if (EngineHost.Current is null || Application.IsQuitting) return null;
            var obj = new SceneObject("_KBX_" + typeof(T).Name);
            var created = obj.AddComponent<T>();
            // Inside a deferred-creation scope OnCreate has not run yet; the new component is still the one.
            _instance ??= created;
            SceneObject.DontDestroyOnLoad(obj);
            return _instance;
        }
    }

    /// <summary>The registered component without creating one.</summary>
    public static bool HasInstance => _instance.Alive();

    protected override void OnCreate()
    {
        if (!_instance.Alive()) _instance = (T)this;
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>Runs routines for SDK objects that are not scene components; survives scene loads.</summary>
public sealed class CoroutineRunner : AutoSingletonMono<CoroutineRunner>
{
    public static Routine Begin(System.Collections.IEnumerator routine)
    {
        var runner = Instance;
        return runner is null ? Routine.Finished : runner.StartRoutine(routine);
    }

    public static void End(Routine? handle) => handle?.Stop();
}
