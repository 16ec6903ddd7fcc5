namespace Tessera.Engine;

/// <summary>
/// Owns the loaded scenes and runs frames: input snapshot → posted work → first-frame steps → per-frame update
/// → tweens and delayed calls → routines → late update → deferred destroys → pending scene load.
/// The desktop host calls <see cref="Step"/> from its loop; tests drive it with a manual clock.
/// </summary>
public sealed class EngineHost
{
    private readonly List<SceneComponent> _live = new();
    private List<SceneComponent> _startQueue = new();
    private List<SceneComponent> _startBuffer = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<SceneComponent> _destroyComponents = new();
    private readonly List<SceneObject> _deferredActivations = new();
    private readonly List<SceneObject> _destroyScratch = new();
    private readonly List<SceneComponent> _destroyComponentScratch = new();
    private readonly List<SceneObject> _activationScratch = new();
    private int _deferDepth;
    private bool _liveDirty;
    private static readonly Predicate<SceneComponent> IsDead = c => c.Destroyed;

    public EngineHost()
    {
        Current = this;
        MainThread.BindToCurrentThread();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner();
    }

    /// <summary>The host of this process (the last one created).</summary>
    public static EngineHost? Current { get; private set; }

    public SceneManager Scenes { get; }
    public PointerInput Input { get; } = new();
    internal RoutineRunner Routines { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Clears every registered piece of process-wide state and the current host: a clean start.</summary>
    public static void ResetStatics()
    {
        Current = null;
        Time.Reset();
        MainThread.Reset();
        Application.Reset();
        Device.Reset();
        EngineLog.Reset();
        Tweening.Reset();
        Resources.ClearCache();
        StaticState.ResetAll();
    }

    // ---- frames -------------------------------------------------------------------------------------------

    /// <summary>Runs one frame that advances the clock by <paramref name="dt"/> seconds of real time.</summary>
    /// <summary>
    /// The frame's drawing list, filled at the end of every step once a drawing host has asked for it
    /// (<see cref="EnableRenderList"/>); null on a host that never draws, which then pays nothing for it.
    /// </summary>
    public RenderList? RenderList { get; private set; }

    /// <summary>Makes every step end by filling <see cref="RenderList"/>, and fills it now.</summary>
    public RenderList EnableRenderList()
    {
        if (RenderList is null)
        {
            RenderList = new RenderList();
            RenderList.Fill();
        }
        return RenderList;
    }

    public void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        Current = this;
        // The main thread is the one that runs frames: a caller that awaited between making the host and stepping
        // it may step from another thread, and work posted "to the main thread" must still run here.
        MainThread.BindToCurrentThread();
        InFrame = true;
        try
        {
            Time.Advance(dt);
            Input.BeginFrame();
            AmbientMotion.Step(Time.UnscaledDeltaTime, Input.ActiveThisFrame);
            UiSystem.ProcessPointer(Input);
            MainThread.Drain();
            RunStarts();
            RunUpdates();
            Tweening.Update(Time.DeltaTime, Time.UnscaledDeltaTime, AmbientMotion.DeltaTime);
            Routines.Step();
            RunLateUpdates();
            ProcessDestroys();
            Scenes.ProcessPendingLoad();
            RenderList?.Fill();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, float dt = 1f / 60f)
    {
        var end = Time.RealTime + seconds - 1e-7;
        while (Time.RealTime < end) Step(dt);
    }

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, float dt = 1f / 60f)
    {
        var end = Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (Time.RealTime >= end) return false;
            Step(dt);
        }
        return true;
    }

    public void SetApplicationPause(bool paused)
    {
        Application.IsPaused = paused;
        foreach (var c in LiveSnapshot()) c.OnApplicationPause(paused);
    }

    public void Quit()
    {
        Application.IsQuitting = true;
        foreach (var c in LiveSnapshot()) c.OnApplicationQuit();
    }

    private SceneComponent[] LiveSnapshot() => _live.Where(c => !c.Destroyed).ToArray();

    private void RunStarts()
    {
        (_startQueue, _startBuffer) = (_startBuffer, _startQueue);
        for (var i = 0; i < _startBuffer.Count; i++)
        {
            var c = _startBuffer[i];
            c.StartQueued = false;
            if (c.Destroyed || c.Started || !c.EnabledActive) continue;
            c.Started = true;
            Guard(c, static x => x.OnStart(), "start");
        }
        _startBuffer.Clear();
    }

    private void RunUpdates()
    {
        // Components created during this loop are appended and skipped: they have not started yet.
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c.Started && c.EnabledActive && !c.Destroyed) Guard(c, static x => x.OnUpdate(), "update");
        }
    }

    private void RunLateUpdates()
    {
        var n = _live.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c.Started && c.EnabledActive && !c.Destroyed) Guard(c, static x => x.OnLateUpdate(), "late update");
        }
    }

    private static void Guard(SceneComponent c, Action<SceneComponent> call, string phase)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed in {phase}: {e}"); }
    }

    // ---- lifecycle ----------------------------------------------------------------------------------------

    /// <summary>
    /// While the returned scope is open, creation and enabling of new components wait; they run, tree by tree,
    /// when the outermost scope closes. Templates and scene builders use it so that fields set after
    /// <c>AddComponent</c> are in place before creation runs.
    /// </summary>
    public DeferScope DeferCreation()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope(EngineHost host) : IDisposable
    {
        public void Dispose() => host.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        if (_deferredActivations.Count == 0) return;
        // Activate whole trees from their top: a parent's components are created before its children's,
        // whatever order the builder added them in. An object under another pending object is reached by
        // that object's tree walk.
        var pending = _activationScratch.Count == 0 ? _activationScratch : new List<SceneObject>();
        pending.AddRange(_deferredActivations);
        _deferredActivations.Clear();
        try
        {
            foreach (var o in pending)
                if (!HasPendingAncestor(o, pending) && o.ActiveInHierarchy) ActivateTree(o);
        }
        finally
        {
            pending.Clear();
        }
    }

    private static bool HasPendingAncestor(SceneObject o, List<SceneObject> pending)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (pending.Contains(t.SceneObject)) return true;
        return false;
    }

    internal void ActivateComponent(SceneComponent c)
    {
        if (_deferDepth > 0)
        {
            if (!_deferredActivations.Contains(c.SceneObject)) _deferredActivations.Add(c.SceneObject);
            return;
        }
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            _live.Add(c);
            Guard(c, static x => x.OnCreate(), "create");
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        TryEnable(c);
    }

    internal void TryEnable(SceneComponent c)
    {
        if (!c.Created || c.Destroyed || c.EnabledActive || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return;
        c.EnabledActive = true;
        Guard(c, static x => x.OnEnable(), "enable");
        if (!c.Started && !c.StartQueued && !c.Destroyed)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void TryDisable(SceneComponent c)
    {
        if (!c.EnabledActive) return;
        c.EnabledActive = false;
        c.StopAllRoutines();
        Guard(c, static x => x.OnDisable(), "disable");
    }

    internal void ActivateTree(SceneObject o)
    {
        if (_deferDepth > 0)
        {
            if (!_deferredActivations.Contains(o)) _deferredActivations.Add(o);
            return;
        }
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            ActivateComponent(comps[i]);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) ActivateTree(children[i].SceneObject);
    }

    internal void DeactivateTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) TryDisable(comps[i]);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) DeactivateTree(children[i].SceneObject);
    }

    internal void QueueDestroy(SceneObject o)
    {
        MarkDestroyed(o);
        // Outside a frame (set-up code, tests) the end of "this frame" is the end of the next one.
        _destroyObjects.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Components) c.Destroyed = true;
        foreach (var child in o.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    internal void QueueDestroy(SceneComponent c)
    {
        c.Destroyed = true;
        _destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                _destroyComponentScratch.AddRange(_destroyComponents);
                _destroyComponents.Clear();
                foreach (var c in _destroyComponentScratch) FinishComponent(c, detach: true);
                _destroyComponentScratch.Clear();
            }
            if (_destroyObjects.Count > 0)
            {
                _destroyScratch.Clear();
                _destroyScratch.AddRange(_destroyObjects);
                _destroyObjects.Clear();
                foreach (var o in _destroyScratch) DestroyNow(o);
                _destroyScratch.Clear();
            }
        }
        if (_liveDirty)
        {
            _live.RemoveAll(IsDead);
            _liveDirty = false;
        }
    }

    private void FinishComponent(SceneComponent c, bool detach)
    {
        if (c.DestroyCalled) return;
        c.DestroyCalled = true;
        c.Destroyed = true;
        if (c.EnabledActive)
        {
            c.EnabledActive = false;
            Guard(c, static x => x.OnDisable(), "disable");
        }
        c.StopAllRoutines();
        if (c.Created) Guard(c, static x => x.OnDestroy(), "destroy");
        Guard(c, static x => x.Unlisten(), "unlisten");
        if (detach) c.SceneObject.RemoveComponent(c);
        _liveDirty = true;
    }

    /// <summary>Destroys an object tree at once: disabled, then destroyed, children first detached.</summary>
    internal void DestroyNow(SceneObject o)
    {
        MarkDestroyed(o);
        var wasRootOf = o.Transform.Parent is null ? o.Scene : null;
        FinishTree(o);
        o.Transform.DetachFromParentForDestroy();
        wasRootOf?.RemoveRoot(o);
        _liveDirty = true;
    }

    private void FinishTree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) FinishComponent(c, detach: false);
        foreach (var child in o.Transform.Children.ToArray()) FinishTree(child.SceneObject);
    }
}
