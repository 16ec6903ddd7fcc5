using System.Numerics;

namespace Tessera.Engine;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endArgument;
    private bool _relative;
    private T _start, _end, _change;

    private protected Tweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _endArgument = end;
    }

    /// <summary>The value captured when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The value it ends on (known once started when relative).</summary>
    public T EndValue => Started ? _end : _endArgument;

    /// <summary>The end value is an offset from the start value captured when the tween starts.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Tweens again, from the value at its new start to <paramref name="end"/> over <paramref name="duration"/>,
    /// reusing this object (options and callbacks kept): a fade retargeted on every tap allocates nothing.
    /// </summary>
    public Tweener<T> Restart(T end, float duration)
    {
        _endArgument = end;
        Rearm(duration);
        return this;
    }

    /// <summary>Plays backwards: jumps at once to the given end, and tweens back to the current value.</summary>
    public Tweener<T> From()
    {
        var current = _getter();
        _setter(_endArgument);
        _endArgument = current;
        _relative = false;
        return this;
    }

    /// <summary>Jumps at once to <paramref name="start"/>, and tweens from there to the given end.</summary>
    public Tweener<T> From(T start)
    {
        _setter(start);
        return this;
    }

    private protected override void Startup()
    {
        _start = _getter();
        _end = _relative ? Add(_start, _endArgument) : _endArgument;
        _change = Subtract(_end, _start);
        if (SpeedBased && !SpeedResolved) ResolveSpeed(Distance(_start, _end));
    }

    /// <summary>Fixes a speed-based duration from the current value (a sequence needs it before the start).</summary>
    internal void ResolveSpeedNow()
    {
        if (!SpeedBased || SpeedResolved) return;
        var now = _getter();
        ResolveSpeed(Distance(now, _relative ? Add(now, _endArgument) : _endArgument));
    }

    private void ResolveSpeed(float distance)
    {
        var speed = DurationSeconds;
        // A non-positive speed would never arrive; it is treated as instant.
        DurationSeconds = speed > 0 && float.IsFinite(distance) ? distance / speed : 0;
        SpeedResolved = true;
    }

    private protected override void ApplyTime(double time, bool reachedEnd)
    {
        Locate(time, reachedEnd, out var loop, out var position);
        var d = DurationSeconds;
        var ratio = d <= 0 ? 1f : (float)(position / d);
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) ratio = 1f - ratio;
        var eased = EaseValue(ratio);
        if (LoopKind == LoopType.Incremental && loop > 0)
            _setter(Add(Add(_start, Scale(_change, loop)), Scale(_change, eased)));
        else if (eased == 1f) _setter(_end);
        else if (eased == 0f) _setter(_start);
        else _setter(Add(_start, Scale(_change, eased)));
    }

    private protected abstract T Add(T a, T b);
    private protected abstract T Subtract(T a, T b);
    private protected abstract T Scale(T a, float k);
    private protected abstract float Distance(T a, T b);
}

internal sealed class FloatTweener(Func<float> getter, Action<float> setter, float end, float duration)
    : Tweener<float>(getter, setter, end, duration)
{
    private protected override float Add(float a, float b) => a + b;
    private protected override float Subtract(float a, float b) => a - b;
    private protected override float Scale(float a, float k) => a * k;
    private protected override float Distance(float a, float b) => MathF.Abs(b - a);
}

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : Tweener<Vector2>(getter, setter, end, duration)
{
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    private protected override Vector2 Scale(Vector2 a, float k) => a * k;
    private protected override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : Tweener<Vector3>(getter, setter, end, duration)
{
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    private protected override Vector3 Scale(Vector3 a, float k) => a * k;
    private protected override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : Tweener<Color>(getter, setter, end, duration)
{
    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    private protected override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    private protected override Color Scale(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    private protected override float Distance(Color a, Color b)
    {
        float dr = b.R - a.R, dg = b.G - a.G, db = b.B - a.B, da = b.A - a.A;
        return MathF.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }
}
