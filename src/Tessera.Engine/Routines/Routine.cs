using System.Collections;

namespace Tessera.Engine;

/// <summary>
/// An iterator routine resumed once per frame on the main thread. Yield null (next frame), one of the wait
/// objects, a <see cref="Task"/>, another <see cref="IEnumerator"/> (run as a nested routine) or a
/// <see cref="Routine"/> (wait for it to end).
/// </summary>
public sealed class Routine
{
    private enum Wait : byte { None, GameTime, RealTime, Until, While, Task, Routine }

    private readonly Stack<IEnumerator> _stack = new();
    // The current wait lives in plain fields (no closure per yield), so waiting costs nothing per frame.
    private Wait _wait;
    private double _until;
    private object? _waitOn;

    internal Routine(IEnumerator body, SceneComponent? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    private Routine() => IsDone = true;

    /// <summary>An already-ended routine, returned when a routine could not start.</summary>
    public static Routine Finished { get; } = new();

    public SceneComponent? Owner { get; }
    public bool IsDone { get; private set; }
    public event Action? Completed;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        ClearWait();
        Owner?.Routines?.Remove(this);
    }

    /// <summary>Advances the routine if its wait is over. Returns false once it has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (Owner is not null && !Owner.CanRunRoutines)
        {
            Stop();
            return false;
        }
        if (_wait != Wait.None)
        {
            bool ready;
            try { ready = WaitIsOver(); }
            catch (Exception e) { Fail(e); return false; }
            if (!ready) return true;
            ClearWait();
        }

        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return false; }
            if (IsDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is null) return true;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (!BeginWait(current)) return true;
            bool readyNow;
            try { readyNow = WaitIsOver(); }
            catch (Exception e) { Fail(e); return false; }
            // A wait that is already over still yields the frame, as a routine step always does.
            if (readyNow) ClearWait();
            return true;
        }
        Finish();
        return false;
    }

    private bool BeginWait(object instruction)
    {
        switch (instruction)
        {
            case WaitForSeconds w:
                _wait = Wait.GameTime;
                _until = Time.GameTime + w.Seconds - 1e-6;
                return true;
            case WaitForSecondsRealtime w:
                _wait = Wait.RealTime;
                _until = Time.RealTime + w.Seconds - 1e-6;
                return true;
            case WaitUntil w:
                _wait = Wait.Until;
                _waitOn = w.Condition;
                return true;
            case WaitWhile w:
                _wait = Wait.While;
                _waitOn = w.Condition;
                return true;
            case WaitForTask w:
                _wait = Wait.Task;
                _waitOn = w.Task;
                return true;
            case Task t:
                _wait = Wait.Task;
                _waitOn = t;
                return true;
            case Routine r:
                _wait = Wait.Routine;
                _waitOn = r;
                return true;
            default:
                // Anything else waits one frame, like null.
                return false;
        }
    }

    private bool WaitIsOver() => _wait switch
    {
        Wait.GameTime => Time.GameTime >= _until,
        Wait.RealTime => Time.RealTime >= _until,
        Wait.Until => ((Func<bool>)_waitOn!)(),
        Wait.While => !((Func<bool>)_waitOn!)(),
        Wait.Task => ((Task)_waitOn!).IsCompleted,
        Wait.Routine => ((Routine)_waitOn!).IsDone,
        _ => true,
    };

    private void ClearWait()
    {
        _wait = Wait.None;
        _waitOn = null;
    }

    private void Fail(Exception e)
    {
        EngineLog.Error($"Routine{(Owner is null ? "" : $" of {Owner}")} failed: {e}");
        Finish();
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        ClearWait();
        Owner?.Routines?.Remove(this);
        Completed?.Invoke();
    }
}

internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private bool _stepping;

    /// <summary>Runs the routine up to its first wait at once, then once per frame.</summary>
    public void Start(Routine r)
    {
        if (!r.Step()) return;
        if (_stepping) _added.Add(r);
        else _running.Add(r);
    }

    public void Step()
    {
        _stepping = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                if (!_running[i].Step())
                {
                    _running.RemoveAt(i);
                    i--;
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    public int Count => _running.Count;
}

