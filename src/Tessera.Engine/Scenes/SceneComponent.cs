using System.Collections;

namespace Tessera.Engine;

/// <summary>
/// Base of every scene component. Lifecycle: <see cref="OnCreate"/> once (when added to an active object or when
/// its object first becomes active), <see cref="OnEnable"/> / <see cref="OnDisable"/> as it becomes enabled and
/// active or stops being so, <see cref="OnStart"/> once on the next frame before its first
/// <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/> after routines, <see cref="OnDestroy"/> at the end of the
/// frame it was destroyed in.
/// </summary>
public abstract class SceneComponent
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledActive;
    internal bool Destroyed;
    internal bool DestroyCalled;
    internal List<Routine>? Routines;
    private List<Action>? _unlisten;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>False once Destroy was requested for this component or its object.</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledActive;

    // Routines may start from OnCreate already (before OnEnable has run), as long as the component is
    // enabled on an active object.
    internal bool CanRunRoutines => Created && !Destroyed && Enabled && SceneObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed) return;
            if (value) SceneObject.Host?.TryEnable(this);
            else SceneObject.Host?.TryDisable(this);
        }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : SceneComponent, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component: it runs to its first wait at once and stops when the component
    /// is disabled or destroyed. Valid from creation on, while the component is enabled on an active object.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var host = SceneObject.Host ?? EngineHost.Current
            ?? throw new InvalidOperationException("No engine host is running.");
        if (!CanRunRoutines)
        {
            EngineLog.Warning($"Routine not started: {GetType().Name} on '{Name}' is inactive.");
            return Routine.Finished;
        }
        var r = new Routine(routine, this);
        (Routines ??= new()).Add(r);
        host.Routines.Start(r);
        return r;
    }

    /// <summary>
    /// Runs <paramref name="subscribe"/> now and <paramref name="unsubscribe"/> when this component is destroyed
    /// (after its <see cref="OnDestroy"/>), so a static event never keeps a dead component listening.
    /// </summary>
    protected void Listen(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        if (Destroyed) return;
        subscribe();
        (_unlisten ??= new()).Add(unsubscribe);
    }

    /// <summary>Whether <see cref="Listen"/> has subscribed something that is still to be removed.</summary>
    protected bool IsListening => _unlisten is not null;

    internal void Unlisten()
    {
        if (_unlisten is null) return;
        var all = _unlisten;
        _unlisten = null;
        foreach (var u in all) u();
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        // Stop removes the routine from the list; walk from the end.
        for (var i = Routines.Count - 1; i >= 0; i--)
            if (i < Routines.Count) Routines[i].Stop();
        Routines.Clear();
    }

    public static void Destroy(SceneComponent? component)
    {
        if (component is null || component.Destroyed) return;
        component.SceneObject.Host?.QueueDestroy(component);
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}

