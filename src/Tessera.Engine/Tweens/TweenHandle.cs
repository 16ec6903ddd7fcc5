namespace Tessera.Engine;

/// <summary>
/// A tween remembered together with the generation it had when the handle was taken. A recyclable tween goes back
/// to its pool once it ends and may then be handed out again for some other animation; the handle notices and
/// acts as if its tween had ended, so killing or completing a stale handle never touches the new owner's tween.
/// Keep a handle, not the tween object, for anything marked <see cref="TweenOptions.SetRecyclable{T}"/>.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    private bool Current => _tween is not null && _tween.Version == _version;

    /// <summary>True while the tween this handle was taken from is still playing (or waiting out its delay).</summary>
    public bool IsActive => Current && _tween!.Active;

    /// <summary>The tween, while it is still the one the handle was taken from; null once recycled.</summary>
    public Tween? Tween => Current ? _tween : null;

    /// <summary>Kills the tween if it is still this handle's; a stale or empty handle does nothing.</summary>
    public void Kill(bool complete = false)
    {
        if (Current) _tween!.Kill(complete);
    }

    public void Complete()
    {
        if (Current) _tween!.Complete();
    }

    public void Pause()
    {
        if (IsActive) _tween!.Pause();
    }

    public void Play()
    {
        if (IsActive) _tween!.Play();
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_tween, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// One callback slot of a tween: a plain action, or an action with a state object passed back to it (a static
/// lambda and its state make no closure, so setting one allocates nothing).
/// </summary>
internal struct TweenCallback
{
    private Action? _plain;
    private Delegate? _typed;
    private object? _state;
    private Action<Delegate, object>? _thunk;

    public void Set(Action? action) => this = new TweenCallback { _plain = action };

    public void Set<TState>(TState state, Action<TState> action) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        this = new TweenCallback { _typed = action, _state = state, _thunk = CallbackThunk<TState>.Invoke };
    }

    public readonly bool IsSet => _plain is not null || _typed is not null;

    public readonly void Invoke()
    {
        if (_plain is not null) _plain();
        else if (_typed is not null) _thunk!(_typed, _state!);
    }

    public void Clear() => this = default;
}

/// <summary>Calls a typed state callback stored as a plain delegate; one cached instance per state type.</summary>
internal static class CallbackThunk<TState> where TState : class
{
    public static readonly Action<Delegate, object> Invoke = static (d, s) => ((Action<TState>)d)((TState)s);
}

/// <summary>Reads and writes a tweened value through a target object and static accessors.</summary>
internal static class StateAccess<TTarget, T> where TTarget : class
{
    public static readonly Func<Delegate, object, T> Get = static (d, s) => ((Func<TTarget, T>)d)((TTarget)s);
    public static readonly Action<Delegate, object, T> Set = static (d, s, v) => ((Action<TTarget, T>)d)((TTarget)s, v);
}

/// <summary>Finished recyclable tweens of one type, waiting to be handed out again. Bounded.</summary>
internal sealed class TweenPool<T> where T : Tween
{
    internal const int Limit = 1024;
    private readonly Stack<T> _free = new();

    public static readonly TweenPool<T> Shared = new();

    static TweenPool() => StaticState.Register(() => Shared._free.Clear());

    public int Count => _free.Count;

    public bool TryRent(out T tween) => _free.TryPop(out tween!);

    public void Return(T tween)
    {
        if (_free.Count < Limit) _free.Push(tween);
    }
}
