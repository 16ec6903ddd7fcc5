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
    internal bool Paused;
    internal object? TargetObject;
    internal SceneComponent? BoundComponent;
    internal SceneObject? BoundObject;
    internal Action? CompleteAction, UpdateAction, KillAction, StartAction;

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
        new FloatTweener(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new Vector2Tweener(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new Vector3Tweener(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ColorTweener(getter, setter, end, duration);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> have passed (real time by default).</summary>
    public static Tween DelayedCall(float seconds, Action action) => new CallbackTween(seconds, action);

    /// <summary>A new, empty sequence; it plays by itself like any tween.</summary>
    public static Sequence Sequence() => new();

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
            t.KillAction?.Invoke();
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
        if (Active) UpdateAction?.Invoke();
    }

    internal void EnsureStarted()
    {
        if (Started) return;
        Started = true;
        Startup();
        StartAction?.Invoke();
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
        CompleteAction?.Invoke();
    }

    internal void Finish()
    {
        Active = false;
        CompleteAction?.Invoke();
        OnEnded(quietly: false);
        KillAction?.Invoke();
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
    private readonly Action _action;

    public CallbackTween(float seconds, Action action) : base(seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        EaseKind = Ease.Linear;
    }

    private protected override void ApplyTime(double time, bool reachedEnd)
    {
        if (reachedEnd) _action();
    }

    internal override void Rewind() => PassDone = false;
}
