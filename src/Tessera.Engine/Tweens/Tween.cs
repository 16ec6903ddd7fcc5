using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A timed animation: a value tween, a sequence or a delayed call. A new tween plays by itself: it starts ticking
/// on the next frame's tween step (its creation counts as t = 0), waits out its delay, then captures its start
/// value and runs. Real time by default (<see cref="TweenOptions.UseGameTime{T}"/> for scaled game time).
/// A tween bound to a scene component or object (<see cref="TweenOptions.SetTarget{T}"/>, or implicitly by the
/// shortcut extensions) dies quietly once that target is destroyed or inactive in the hierarchy.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    internal const double Epsilon = 1e-6;

    // Options.
    internal float DelaySeconds;
    internal float DurationSeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind = Ease.OutQuad;
    internal Func<float, float>? EaseCurve;
    internal bool SpeedBased;
    internal bool SpeedResolved;
    internal bool GameTime;
    // Decoration on the ambient clock (AmbientMotion): settles when nobody plays.
    internal bool Ambient;
    internal bool Paused;
    internal object? TargetObject;
    internal SceneComponent? BoundComponent;
    internal SceneObject? BoundObject;
    internal TweenCallback CompleteAction, UpdateAction, KillAction, StartAction;
    // Goes back to its pool once it ends (see TweenOptions.SetRecyclable); Version counts its lives.
    internal bool Recyclable;
    internal bool Pooled;
    internal int Version;
    // Taken from a pool: if it ends without being recyclable, a fresh object takes its place there.
    internal bool FromPool;

    // State.
    internal bool Active = true;
    internal bool Started;
    internal double DelayElapsed;
    internal double ElapsedSeconds;
    internal long CreatedFrame;
    // In Tweening's Added or Running list (a restarted tween must not be listed twice).
    internal bool Listed;

    // Inside a sequence: owner, start position within it, and whether this pass is done with it.
    internal Sequence? Owner;
    internal float SequencePosition;
    internal bool PassDone;

    private protected Tween(float duration)
    {
        DurationSeconds = Sanitize(duration);
        Tweening.Register(this);
    }

    /// <summary>A spare for a pool: ended, unlisted, waiting to be handed out.</summary>
    private protected Tween()
    {
        Active = false;
        Pooled = true;
    }

    /// <summary>Fresh options and state for a tween taken from its pool, then listed like a new one.</summary>
    private protected void Revive(float duration)
    {
        DelaySeconds = 0;
        DurationSeconds = Sanitize(duration);
        LoopCount = 1;
        LoopKind = LoopType.Restart;
        EaseKind = Ease.OutQuad;
        EaseCurve = null;
        SpeedBased = SpeedResolved = GameTime = Ambient = Paused = false;
        Active = true;
        Started = false;
        DelayElapsed = ElapsedSeconds = 0;
        Owner = null;
        SequencePosition = 0;
        PassDone = false;
        Recyclable = Pooled = false;
        FromPool = true;
        Tweening.Register(this);
    }

    /// <summary>
    /// Back to the pool: a new generation (stale handles see it as ended), and no references kept to targets or
    /// callbacks. Only for a tween that ended and is no longer listed or owned.
    /// </summary>
    internal void Recycle()
    {
        if (Pooled) return;
        Pooled = true;
        Active = false;
        Version++;
        Owner = null;
        TargetObject = null;
        BoundComponent = null;
        BoundObject = null;
        EaseCurve = null;
        CompleteAction.Clear();
        UpdateAction.Clear();
        KillAction.Clear();
        StartAction.Clear();
        ReleaseToPool();
    }

    /// <summary>Drops type-specific references and pushes this object onto its type's pool.</summary>
    private protected abstract void ReleaseToPool();

    /// <summary>
    /// This tween was taken from a pool but is kept by its owner (not recyclable): a fresh spare replaces it, so
    /// tweens that are not recyclable (a level start's slides, a screen's entrance) never drain the pools that
    /// recyclable ones rely on during play.
    /// </summary>
    internal void ReplaceInPool()
    {
        if (!FromPool || Recyclable || Pooled) return;
        FromPool = false;
        AddSpare();
    }

    /// <summary>Pushes a new, unlisted spare of this type onto its pool.</summary>
    private protected abstract void AddSpare();

    /// <summary>A handle that stays safe after this tween is recycled (see <see cref="TweenHandle"/>).</summary>
    public TweenHandle Handle => new(this);

    /// <summary>False once the tween completed, was killed or died with its target.</summary>
    public bool IsActive => Active;

    /// <summary>Active and not paused (also true while it waits out its delay).</summary>
    public bool IsPlaying => Active && !Paused;

    /// <summary>Seconds played since it started, delay excluded, all loops included.</summary>
    public float Elapsed => (float)ElapsedSeconds;

    /// <summary>
    /// Seconds of one loop, delay excluded. A speed-based tween knows it once started (or once added to a
    /// sequence); a sequence's is its current length.
    /// </summary>
    public float Duration => SpeedBased && !SpeedResolved ? 0f : DurationSeconds;

    public float Delay => DelaySeconds;

    /// <summary>Number of loops; −1 for endless.</summary>
    public int Loops => LoopCount;

    /// <summary>The object set with SetTarget (or by a shortcut extension), used by <see cref="Kill(object, bool)"/>.</summary>
    public object? Target => TargetObject;

    /// <summary>True when it belongs to a sequence (which then drives it).</summary>
    public bool IsNested => Owner is not null;

    // ---- factories -----------------------------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        FloatTweener.Rent().Bind(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Vector2Tweener.Rent().Bind(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Vector3Tweener.Rent().Bind(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        ColorTweener.Rent().Bind(getter, setter, end, duration);

    // State-passing forms: the value is read and written through <paramref name="target"/> by static lambdas
    // (`Tween.To(t, static t => t.Position, static (t, p) => t.Position = p, end, 0.3f)`), so no closure is made.
    // The target is only passed to the accessors; bind the tween's life with SetTarget as usual.

    public static Tweener<float> To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter,
        float end, float duration) where TTarget : class =>
        FloatTweener.Rent().Bind(target, getter, setter, end, duration);

    public static Tweener<Vector2> To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter,
        Vector2 end, float duration) where TTarget : class =>
        Vector2Tweener.Rent().Bind(target, getter, setter, end, duration);

    public static Tweener<Vector3> To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter,
        Vector3 end, float duration) where TTarget : class =>
        Vector3Tweener.Rent().Bind(target, getter, setter, end, duration);

    public static Tweener<Color> To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter,
        Color end, float duration) where TTarget : class =>
        ColorTweener.Rent().Bind(target, getter, setter, end, duration);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> have passed (real time by default).</summary>
    public static Tween DelayedCall(float seconds, Action action) => CallbackTween.Rent(seconds, action);

    /// <summary>Runs <paramref name="action"/> with <paramref name="state"/> after <paramref name="seconds"/>; a static lambda makes no closure.</summary>
    public static Tween DelayedCall<TState>(float seconds, TState state, Action<TState> action) where TState : class =>
        CallbackTween.Rent(seconds, state, action);

    /// <summary>A new, empty sequence; it plays by itself like any tween.</summary>
    public static Sequence Sequence() => Engine.Sequence.Rent();

    /// <summary>
    /// Fills the pools with spare tween objects, up to the given numbers (ones already there count), so that the
    /// first busy moments of play do not make them: call it while loading.
    /// </summary>
    /// <summary>
    /// Plays one short sequence of a tween of every value kind (with a curve, a delay and a callback) on a target
    /// of its own, nothing else: the first screen to animate such values (the play screen's buttons move by
    /// <see cref="Vector2"/> tweens) then finds their code compiled rather than compiling it in its frame. Main
    /// thread; the sequence ends by itself a few frames later.
    /// </summary>
    public static void WarmUp()
    {
        var target = new WarmTarget();
        var seq = Sequence().SetTarget(target);
        seq.Insert(0.01f, To(target, static t => t.Vector2, static (t, v) => t.Vector2 = v, Vector2.One, 0.03f).SetEase(static x => x));
        seq.Insert(0.01f, To(target, static t => t.Float, static (t, v) => t.Float = v, 1f, 0.03f).SetEase(Ease.OutBack));
        seq.Insert(0.01f, To(target, static t => t.Vector3, static (t, v) => t.Vector3 = v, Vector3.One, 0.03f));
        seq.Insert(0.01f, To(target, static t => t.Color, static (t, v) => t.Color = v, Color.White, 0.03f));
        seq.AppendCallback(target, static t => t.Done = true);
        seq.SetDelay(0.01f);
        seq.Play();
    }

    private sealed class WarmTarget
    {
        public Vector2 Vector2;
        public Vector3 Vector3;
        public float Float;
        public Color Color;
        public bool Done;
    }

    public static void Prewarm(int floats = 0, int vector2s = 0, int vector3s = 0, int colors = 0, int calls = 0, int sequences = 0)
    {
        FloatTweener.Fill(floats);
        Vector2Tweener.Fill(vector2s);
        Vector3Tweener.Fill(vector3s);
        ColorTweener.Fill(colors);
        CallbackTween.Fill(calls);
        Engine.Sequence.Fill(sequences);
    }

    // ---- control -------------------------------------------------------------------------------------------

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (see <see cref="Complete"/>);
    /// otherwise the value stays where it is and only OnKill runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!Active) return;
        if (complete)
        {
            Complete();
            return;
        }
        Active = false;
        Guarded(this, static t =>
        {
            t.OnEnded(quietly: false);
            t.KillAction.Invoke();
        });
    }

    /// <summary>
    /// Jumps to the end (for endless loops, the end of the current loop), runs every callback on the way (a
    /// sequence's inserted callbacks included), then OnComplete and OnKill. A tween whose target is gone just dies.
    /// </summary>
    public void Complete()
    {
        if (!Active || Owner is not null) return;
        Guarded(this, static t =>
        {
            if (!t.TargetAlive())
            {
                t.Abort();
                return;
            }
            t.DelayElapsed = t.DelaySeconds;
            t.EnsureStarted();
            double end;
            if (t.LoopCount >= 0 || t.DurationSeconds <= 0) end = t.FullDuration;
            else
            {
                var d = t.DurationSeconds;
                end = (Math.Floor(t.ElapsedSeconds / d + Epsilon) + 1) * d;
            }
            t.ElapsedSeconds = end;
            t.Advance(end, reachedEnd: true);
            if (t.Active) t.Finish();
        });
    }

    public void Pause() => Paused = true;

    /// <summary>
    /// Plays this tween again from the start over <paramref name="duration"/> seconds, reusing the object (a
    /// delayed call re-armed, a tween replayed to the same end); see <see cref="Rearm"/>.
    /// </summary>
    public Tween Restart(float duration)
    {
        Rearm(duration);
        return this;
    }

    /// <summary>
    /// Plays this tween again from the start with its options and callbacks kept, whether it is running, finished
    /// or killed: a way to reuse one tween object instead of making a new one. Not for a tween inside a sequence.
    /// </summary>
    private protected void Rearm(float duration)
    {
        if (Owner is not null) throw new InvalidOperationException("A tween inside a sequence is restarted by its sequence.");
        if (this is Sequence) throw new NotSupportedException("A sequence cannot be restarted; build a new one.");
        if (Pooled) throw new InvalidOperationException("This tween was recycled; keep a TweenHandle to a recyclable tween.");
        DurationSeconds = Sanitize(duration);
        SpeedResolved = false;
        Started = false;
        DelayElapsed = 0;
        ElapsedSeconds = 0;
        PassDone = false;
        Active = true;
        if (!Listed) Tweening.Register(this);
        else CreatedFrame = Time.FrameCount;
    }

    public void Play() => Paused = false;

    /// <summary>Kills every live top-level tween whose target is <paramref name="target"/> (for a scene object:
    /// also those bound to its transform or components). Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false) => Tweening.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => Tweening.KillAll(complete);

    /// <summary>Live top-level tweens (nested ones count with their sequence).</summary>
    public static int ActiveCount => Tweening.ActiveCount;

    // ---- engine side ---------------------------------------------------------------------------------------

    internal double FullDuration
    {
        get
        {
            var d = DurationSeconds;
            if (d <= 0) return 0;
            return LoopCount < 0 ? double.PositiveInfinity : d * LoopCount;
        }
    }

    /// <summary>Delay plus all loops: the room the tween takes in a sequence.</summary>
    internal double Span => DelaySeconds + FullDuration;

    internal bool TargetAlive() =>
        (BoundComponent is null || BoundComponent.IsAlive) && (BoundObject is null || BoundObject.ActiveInHierarchy);

    /// <summary>One top-level frame step.</summary>
    internal void Tick(float dt)
    {
        if (Paused) return;
        if (!TargetAlive())
        {
            Abort();
            return;
        }
        double step = dt;
        if (DelayElapsed < DelaySeconds)
        {
            DelayElapsed += step;
            if (DelayElapsed < DelaySeconds - Epsilon) return;
            step = Math.Max(0, DelayElapsed - DelaySeconds);
            DelayElapsed = DelaySeconds;
        }
        ElapsedSeconds += step;
        EnsureStarted();
        var full = FullDuration;
        var end = ElapsedSeconds >= full - Epsilon;
        if (end) ElapsedSeconds = full;
        Advance(ElapsedSeconds, end);
        if (end && Active) Finish(); // a callback on the way may have killed it
    }

    /// <summary>Moves to <paramref name="time"/> seconds after the start (delay excluded) and runs OnUpdate.</summary>
    internal void Advance(double time, bool reachedEnd)
    {
        EnsureStarted();
        ApplyTime(time, reachedEnd);
        if (Active) UpdateAction.Invoke();
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
        StartAction.Invoke();
    }

    /// <summary>Captures start values (called once, when the tween actually starts).</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="time"/>; <paramref name="reachedEnd"/> means the end of the current loop.</summary>
    private protected abstract void ApplyTime(double time, bool reachedEnd);

    /// <summary>Back to the start state, for a sequence that restarts a loop.</summary>
    internal virtual void Rewind()
    {
        if (Started) ApplyTime(0, reachedEnd: false);
        PassDone = false;
    }

    /// <summary>A sequence's child reached its end in the current pass.</summary>
    internal void CompleteNested()
    {
        PassDone = true;
        CompleteAction.Invoke();
    }

    internal void Finish()
    {
        Active = false;
        CompleteAction.Invoke();
        OnEnded(quietly: false);
        KillAction.Invoke();
    }

    /// <summary>Dies without callbacks: its target is gone, or one of its callbacks failed.</summary>
    internal void Abort()
    {
        if (!Active) return;
        Active = false;
        OnEnded(quietly: true);
    }

    /// <summary>The tween stopped for good (a sequence ends its children here).</summary>
    internal virtual void OnEnded(bool quietly) { }

    /// <summary>Splits <paramref name="time"/> into loop index and position within the loop.</summary>
    private protected void Locate(double time, bool reachedEnd, out int loop, out double position)
    {
        var d = DurationSeconds;
        if (d <= 0)
        {
            loop = Math.Max(0, LoopCount - 1);
            position = 0;
            return;
        }
        double index;
        if (reachedEnd)
        {
            index = LoopCount > 0 ? LoopCount - 1 : Math.Max(0, Math.Ceiling(time / d - Epsilon) - 1);
            position = d;
        }
        else
        {
            index = Math.Floor(time / d);
            position = Math.Clamp(time - index * d, 0, d);
        }
        loop = index >= int.MaxValue ? int.MaxValue : (int)index;
    }

    /// <summary>Runs <paramref name="body"/>; a failure is logged and kills only <paramref name="tween"/>.</summary>
    internal static void Guarded(Tween tween, Action<Tween> body)
    {
        try { body(tween); }
        catch (Exception e) { Fail(tween, e); }
    }

    internal static void Fail(Tween tween, Exception e)
    {
        EngineLog.Error($"Tween {tween.Describe()} failed and was killed: {e}");
        tween.Abort();
    }

    private string Describe() => TargetObject switch
    {
        null => GetType().Name,
        SceneComponent c => $"{GetType().Name} on '{c.SceneObject.Name}' ({c.GetType().Name})",
        SceneObject o => $"{GetType().Name} on '{o.Name}'",
        Transform tr => $"{GetType().Name} on '{tr.SceneObject.Name}'",
        var other => $"{GetType().Name} on {other.GetType().Name}",
    };

    internal static float Sanitize(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    internal float EaseValue(float t) => EaseCurve is not null ? EaseCurve(t) : Easing.Evaluate(EaseKind, t);
}

/// <summary>Runs an action when its time is up: a delayed call, or a callback inside a sequence.</summary>
internal sealed class CallbackTween : Tween
{
    private TweenCallback _action;

    private CallbackTween(float seconds) : base(seconds)
    {
        EaseKind = Ease.Linear;
    }

    private CallbackTween()
    {
    }

    private protected override void AddSpare() => TweenPool<CallbackTween>.Shared.Return(new CallbackTween());

    internal static void Fill(int count)
    {
        var pool = TweenPool<CallbackTween>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<CallbackTween>.Limit) pool.Return(new CallbackTween());
    }

    private static CallbackTween Rent(float seconds)
    {
        if (!TweenPool<CallbackTween>.Shared.TryRent(out var t)) return new CallbackTween(seconds);
        t.Revive(seconds);
        t.EaseKind = Ease.Linear;
        return t;
    }

    internal static CallbackTween Rent(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Rent(seconds);
        t._action.Set(action);
        return t;
    }

    internal static CallbackTween Rent<TState>(float seconds, TState state, Action<TState> action) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        var t = Rent(seconds);
        t._action.Set(state, action);
        return t;
    }

    private protected override void ApplyTime(double time, bool reachedEnd)
    {
        if (reachedEnd) _action.Invoke();
    }

    internal override void Rewind() => PassDone = false;

    private protected override void ReleaseToPool()
    {
        _action.Clear();
        TweenPool<CallbackTween>.Shared.Return(this);
    }
}
