/*
 * Animates one struct value: a getter reads it, the subclasses do its arithmetic, and a setter
 * writes it back. An object comes from a pool or a constructor, then Bind gives it accessors, an
 * end and a duration, which must happen before anything reads or writes the value. Startup
 * captures the start and works out the change; ApplyTime then turns elapsed time into an eased
 * value and writes it. The sealed float, Vector2, Vector3 and Color classes supply the operators
 * and own the traffic with their pools.
 */
using System.Numerics;

namespace Tessera.Engine;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    // Either closures (getter/setter) or a target object with static accessors called through cached thunks.
    private Func<T>? _getter;
    private Action<T>? _setter;
    private object? _state;
    private Delegate? _stateGetter, _stateSetter;
    /// <summary>
    /// Typed on Delegate and object so that the target's type stays out of the class; StateAccess,
    /// chosen in Bind, knows the real types.
    /// </summary>
    private Func<Delegate, object, T>? _getThunk;
    private Action<Delegate, object, T>? _setThunk;
    /// <summary>
    /// The end as the caller gave it: an absolute value, or an offset while _relative is set.
    /// Startup resolves it into _end.
    /// </summary>
    private T _endArgument;
    private bool _relative;
    /// <summary>
    /// Meaningful only after Startup; Arm resets them to default.
    /// </summary>
    private T _start, _end, _change;

    private protected Tweener() : base(0)
    {
    }

    /// <summary>A spare for the pool (<paramref name="spare"/> is always true).</summary>
    private protected Tweener(bool spare)
    {
    }

    /// <summary>A fresh tweener: new, or one taken from the pool and revived.</summary>
    private protected static TSelf Rent<TSelf>(Func<TSelf> make) where TSelf : Tweener<T>
    {
        // The factory runs only when the pool has nothing to give. A pooled object must be revived
        // before use, and either kind still needs Bind.
        if (!TweenPool<TSelf>.Shared.TryRent(out var t)) return make();
        t.Revive(0);
        return t;
    }

    internal Tweener<T> Bind(Func<T> getter, Action<T> setter, T end, float duration)
    {
        if (getter is null || setter is null) Refuse(getter is null ? nameof(getter) : nameof(setter));
        _getter = getter;
        _setter = setter;
        return Arm(end, duration);
    }

    internal Tweener<T> Bind<TTarget>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T end, float duration)
        where TTarget : class
    {
        // Checked before any field is stored; with several nulls, the first in parameter order is
        // named.
        if (target is null || getter is null || setter is null)
            Refuse(target is null ? nameof(target) : getter is null ? nameof(getter) : nameof(setter));
        _state = target;
        _stateGetter = getter;
        _stateSetter = setter;
        _getThunk = StateAccess<TTarget, T>.Get;
        _setThunk = StateAccess<TTarget, T>.Set;
        return Arm(end, duration);
    }

    // The object was already listed when it was taken: it must not stay there without accessors.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Refuse(string argument)
    {
        Abort();
        throw new ArgumentNullException(argument);
    }

    /// <summary>
    /// Common tail of both Bind forms. It clears the relative flag and captured values, so a pooled
    /// object carries nothing over from its last animation.
    /// </summary>
    private Tweener<T> Arm(T end, float duration)
    {
        DurationSeconds = Sanitize(duration);
        _endArgument = end;
        _relative = false;
        _start = _end = _change = default;
        return this;
    }

    /// <summary>
    /// Closures win when present, so a leftover _getter would hide a newly bound target;
    /// ReleaseAccessors prevents that between uses.
    /// </summary>
    private T Get() => _getter is not null ? _getter() : _getThunk!(_stateGetter!, _state!);

    private void Set(T value)
    {
        if (_setter is not null) _setter(value);
        else _setThunk!(_stateSetter!, _state!, value);
    }

    /// <summary>
    /// Also drops the references to target and closures, so a pooled object does not keep them
    /// alive.
    /// </summary>
    private protected void ReleaseAccessors()
    {
        _getter = null;
        _setter = null;
        _state = null;
        _stateGetter = _stateSetter = null;
        _getThunk = null;
        _setThunk = null;
    }

    /// <summary>The value captured when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The value it ends on (known once started when relative).</summary>
    public T EndValue => Started ? _end : _endArgument;

    /// <summary>The end value is an offset from the start value captured when the tween starts.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        // Read when the end is resolved at Startup, so a change made after that leaves the current
        // _end as it is.
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Tweens again, from the value at its new start to <paramref name="end"/> over <paramref name="duration"/>,
    /// reusing this object (options and callbacks kept): a fade retargeted on every tap allocates nothing.
    /// </summary>
    public Tweener<T> Restart(T end, float duration)
    {
        // The relative flag is kept: with it set, Restart(5, 1) on a value now at 10 ends on 15.
        _endArgument = end;
        Rearm(duration);
        return this;
    }

    /// <summary>Plays backwards: jumps at once to the given end, and tweens back to the current value.</summary>
    public Tweener<T> From()
    {
        // Read before the jump overwrites it. With a value of 10 and an end of 0, the value
        // becomes 0 and the end 10, now absolute, hence the cleared flag.
        var current = Get();
        Set(_endArgument);
        _endArgument = current;
        _relative = false;
        return this;
    }

    /// <summary>Jumps at once to <paramref name="start"/>, and tweens from there to the given end.</summary>
    public Tweener<T> From(T start)
    {
        // The start is not stored: Startup reads it back through the getter, so a write to the
        // value in between moves the start.
        Set(start);
        return this;
    }

    private protected override void Startup()
    {
        _start = Get();
        _end = _relative ? Add(_start, _endArgument) : _endArgument;
        _change = Subtract(_end, _start);
        if (SpeedBased && !SpeedResolved) ResolveSpeed(Distance(_start, _end));
    }

    /// <summary>Fixes a speed-based duration from the current value (a sequence needs it before the start).</summary>
    internal void ResolveSpeedNow()
    {
        // Once resolved here, Startup skips its own resolving, and the duration stays fixed even
        // if the value moves before the start.
        if (!SpeedBased || SpeedResolved) return;
        var now = Get();
        ResolveSpeed(Distance(now, _relative ? Add(now, _endArgument) : _endArgument));
    }

    private void ResolveSpeed(float distance)
    {
        // Until this point DurationSeconds holds a speed: a distance of 10 at 4 units per second
        // becomes 2.5 seconds. SpeedResolved guards against a second pass, which would divide 10
        // by 2.5.
        var speed = DurationSeconds;
        // A non-positive speed would never arrive; it is treated as instant.
        DurationSeconds = speed > 0 && float.IsFinite(distance) ? distance / speed : 0;
        SpeedResolved = true;
    }

    private protected override void ApplyTime(double time, bool reachedEnd)
    {
        Locate(time, reachedEnd, out var loop, out var position);
        var d = DurationSeconds;
        // A zero duration counts as finished, which also avoids dividing by zero.
        var ratio = d <= 0 ? 1f : (float)(position / d);
        // Odd loops run mirrored, so 0.25 becomes 0.75. Mirroring before easing makes the way back
        // retrace the same curve.
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) ratio = 1f - ratio;
        var eased = EaseValue(ratio);
        // Incremental loops stack whole changes: from 0 to 10, loop 2 at eased 0.5 gives 0 + 20 +
        // 5 = 25. Otherwise eased values of exactly 1 and 0 write the stored ends, free of
        // rounding error; values outside that range are not clamped, so a curve may overshoot.
        if (LoopKind == LoopType.Incremental && loop > 0)
            Set(Add(Add(_start, Scale(_change, loop)), Scale(_change, eased)));
        else if (eased == 1f) Set(_end);
        else if (eased == 0f) Set(_start);
        else Set(Add(_start, Scale(_change, eased)));
    }

    private protected abstract T Add(T a, T b);
    private protected abstract T Subtract(T a, T b);
    private protected abstract T Scale(T a, float k);
    /// <summary>
    /// Must not be negative: divided by the speed, it becomes the duration.
    /// </summary>
    private protected abstract float Distance(T a, T b);
}

internal sealed class FloatTweener : Tweener<float>
{
    public FloatTweener()
    {
    }

    private FloatTweener(bool spare) : base(spare)
    {
    }

    internal static FloatTweener Rent() => Rent(static () => new FloatTweener());

    private protected override void AddSpare() => TweenPool<FloatTweener>.Shared.Return(new FloatTweener(spare: true));

    /// <summary>
    /// Tops the pool up to count rather than adding count: with 3 pooled and a count of 8, it adds
    /// 5. The Limit test ends the loop for larger requests.
    /// </summary>
    internal static void Fill(int count)
    {
        var pool = TweenPool<FloatTweener>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<FloatTweener>.Limit) pool.Return(new FloatTweener(spare: true));
    }

    private protected override void ReleaseToPool()
    {
        // Cleared before the return, since from then on the object can be rented again.
        ReleaseAccessors();
        TweenPool<FloatTweener>.Shared.Return(this);
    }

    private protected override float Add(float a, float b) => a + b;
    private protected override float Subtract(float a, float b) => a - b;
    private protected override float Scale(float a, float k) => a * k;
    private protected override float Distance(float a, float b) => MathF.Abs(b - a);
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener()
    {
    }

    private Vector2Tweener(bool spare) : base(spare)
    {
    }

    internal static Vector2Tweener Rent() => Rent(static () => new Vector2Tweener());

    private protected override void AddSpare() => TweenPool<Vector2Tweener>.Shared.Return(new Vector2Tweener(spare: true));

    internal static void Fill(int count)
    {
        var pool = TweenPool<Vector2Tweener>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<Vector2Tweener>.Limit) pool.Return(new Vector2Tweener(spare: true));
    }

    private protected override void ReleaseToPool()
    {
        ReleaseAccessors();
        TweenPool<Vector2Tweener>.Shared.Return(this);
    }

    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    private protected override Vector2 Scale(Vector2 a, float k) => a * k;
    /// <summary>
    /// Straight-line length, so a speed covers both axes together: (0, 0) to (3, 4) is 5 units, or
    /// half a second at speed 10.
    /// </summary>
    private protected override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener()
    {
    }

    private Vector3Tweener(bool spare) : base(spare)
    {
    }

    internal static Vector3Tweener Rent() => Rent(static () => new Vector3Tweener());

    private protected override void AddSpare() => TweenPool<Vector3Tweener>.Shared.Return(new Vector3Tweener(spare: true));

    internal static void Fill(int count)
    {
        var pool = TweenPool<Vector3Tweener>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<Vector3Tweener>.Limit) pool.Return(new Vector3Tweener(spare: true));
    }

    private protected override void ReleaseToPool()
    {
        ReleaseAccessors();
        TweenPool<Vector3Tweener>.Shared.Return(this);
    }

    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    private protected override Vector3 Scale(Vector3 a, float k) => a * k;
    private protected override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener()
    {
    }

    private ColorTweener(bool spare) : base(spare)
    {
    }

    internal static ColorTweener Rent() => Rent(static () => new ColorTweener());

    private protected override void AddSpare() => TweenPool<ColorTweener>.Shared.Return(new ColorTweener(spare: true));

    internal static void Fill(int count)
    {
        var pool = TweenPool<ColorTweener>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<ColorTweener>.Limit) pool.Return(new ColorTweener(spare: true));
    }

    private protected override void ReleaseToPool()
    {
        ReleaseAccessors();
        TweenPool<ColorTweener>.Shared.Return(this);
    }

    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// A difference, not a displayable colour: channels can be negative, as when alpha going from 1
    /// to 0.25 gives -0.75.
    /// </summary>
    private protected override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    private protected override Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    private protected override float Distance(Color a, Color b)
    {
        // Alpha weighs as much as the other channels: a pure fade from 1 to 0 is 1 unit, while
        // black to white at equal alpha is about 1.73.
        float dr = b.R - a.R, dg = b.G - a.G, db = b.B - a.B, da = b.A - a.A;
        return MathF.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }
}
