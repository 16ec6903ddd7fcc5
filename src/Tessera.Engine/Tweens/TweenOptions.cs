namespace Tessera.Engine;

/// <summary>Chained options; each returns the tween itself. Timing options must be set before a tween joins a sequence.</summary>
public static class TweenOptions
{
    /// <summary>Waits <paramref name="seconds"/> before starting (the start value is captured after the wait).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.DelaySeconds = Tween.Sanitize(seconds);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>A custom curve: linear progress in [0, 1] to eased progress (0 → 0 and 1 → 1 expected).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> times (−1: endlessly; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.LoopCount = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>
    /// The duration argument becomes a speed in units per second; the duration is the distance from the start
    /// value to the end divided by it, fixed when the tween starts.
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        EnsureTimingEditable(tween);
        if (tween.Started) throw new InvalidOperationException("A tween cannot become speed-based once started.");
        tween.SpeedBased = speedBased && tween is not Sequence && tween is not CallbackTween;
        return tween;
    }

    /// <summary>
    /// Runs on the ambient clock (<see cref="AmbientMotion"/>): for endless decoration only, which then eases to a
    /// stop after a quiet period and comes back on input. Never for anything the player waits on.
    /// </summary>
    public static T SetAmbient<T>(this T tween, bool ambient = true) where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.Ambient = ambient;
        return tween;
    }

    /// <summary>Runs on game time (follows the time scale) instead of real time.</summary>
    public static T UseGameTime<T>(this T tween, bool gameTime = true) where T : Tween
    {
        EnsureTimingEditable(tween);
        tween.GameTime = gameTime;
        return tween;
    }

    /// <summary>
    /// Sets the object <see cref="Tween.Kill(object, bool)"/> matches. A scene component, scene object or transform
    /// also binds the tween's life to it: once it is destroyed or inactive in the hierarchy, the tween dies quietly
    /// (no callbacks). Extension methods for other component types should set their component here.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        switch (target)
        {
            case SceneComponent c:
                tween.BoundComponent = c;
                tween.BoundObject = c.SceneObject;
                break;
            case SceneObject o:
                tween.BoundComponent = null;
                tween.BoundObject = o;
                break;
            case Transform tr:
                tween.BoundComponent = null;
                tween.BoundObject = tr.SceneObject;
                break;
            default:
                tween.BoundComponent = null;
                tween.BoundObject = null;
                break;
        }
        return tween;
    }

    /// <summary>Runs when the tween reaches its end (also through Complete), not when killed. Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteAction.Set(action);
        return tween;
    }

    /// <summary>The same with a state object passed to <paramref name="action"/>: with a static lambda no closure is made.</summary>
    public static T OnComplete<T, TState>(this T tween, TState state, Action<TState> action) where T : Tween where TState : class
    {
        tween.CompleteAction.Set(state, action);
        return tween;
    }

    /// <summary>Runs after every step that moved the tween. Replaces an earlier one.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateAction.Set(action);
        return tween;
    }

    /// <summary>The same with a state object passed to <paramref name="action"/>: with a static lambda no closure is made.</summary>
    public static T OnUpdate<T, TState>(this T tween, TState state, Action<TState> action) where T : Tween where TState : class
    {
        tween.UpdateAction.Set(state, action);
        return tween;
    }

    /// <summary>Runs once when the tween stops, completed or killed (not when it dies with its target). Replaces an earlier one.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillAction.Set(action);
        return tween;
    }

    /// <summary>The same with a state object passed to <paramref name="action"/>: with a static lambda no closure is made.</summary>
    public static T OnKill<T, TState>(this T tween, TState state, Action<TState> action) where T : Tween where TState : class
    {
        tween.KillAction.Set(state, action);
        return tween;
    }

    /// <summary>Runs once when the tween actually starts (after its delay). Replaces an earlier one.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartAction.Set(action);
        return tween;
    }

    /// <summary>The same with a state object passed to <paramref name="action"/>: with a static lambda no closure is made.</summary>
    public static T OnStart<T, TState>(this T tween, TState state, Action<TState> action) where T : Tween where TState : class
    {
        tween.StartAction.Set(state, action);
        return tween;
    }

    /// <summary>
    /// Returns the tween object to a pool once it has ended (completed, killed or died with its target), to be
    /// handed out again: a steady stream of short animations then allocates nothing. From then on the object may
    /// belong to another animation, so keep <see cref="Tween.Handle"/> rather than the tween. A sequence takes its
    /// children with it. A tween meant to be <see cref="Tween.Restart"/>ed later must not be recyclable.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        if (tween.Owner is not null)
            throw new InvalidOperationException("A tween inside a sequence is recycled with its sequence.");
        tween.Recyclable = recyclable;
        return tween;
    }

    private static void EnsureTimingEditable(Tween tween)
    {
        if (tween.Owner is not null)
            throw new InvalidOperationException("Set a tween's timing before adding it to a sequence.");
    }
}
