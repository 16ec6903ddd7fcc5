namespace Tessera.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added to it are owned by it: they no longer play on their own and
/// start (capturing their start values) when the timeline reaches them. Set a tween's delay, loops and speed
/// before adding it; its delay shifts it within the timeline. Time within a sequence runs linearly (its own ease
/// is not used); its delay, loops, time base and target work as for any tween. Inserted callbacks run on forward
/// passes only. A recyclable sequence takes its children back to their pools with it.
/// </summary>
public sealed class Sequence : Tween
{
    // Ordered by position, then by insertion: the order in which a forward pass reaches them.
    private readonly List<Tween> _children = new();
    private float _lastStart;
    private int _passLoop;
    private bool _passBackward;

    private Sequence() : base(0)
    {
        EaseKind = Ease.Linear;
    }

    private Sequence(bool spare)
    {
    }

    private protected override void AddSpare() => TweenPool<Sequence>.Shared.Return(new Sequence(spare: true));

    internal static void Fill(int count)
    {
        var pool = TweenPool<Sequence>.Shared;
        while (pool.Count < count && pool.Count < TweenPool<Sequence>.Limit) pool.Return(new Sequence(spare: true));
    }

    /// <summary>A kept (not recyclable) sequence ended: its pooled children are replaced in their pools too.</summary>
    internal void ReplaceChildrenInPool()
    {
        for (var i = 0; i < _children.Count; i++) _children[i].ReplaceInPool();
    }

    internal static Sequence Rent()
    {
        if (!TweenPool<Sequence>.Shared.TryRent(out var s)) return new Sequence();
        s.Revive(0);
        s.EaseKind = Ease.Linear;
        return s;
    }

    private protected override void ReleaseToPool()
    {
        // The children were handed over to this sequence: they go back with it.
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c.Owner = null;
            c.Active = false;
            // One made in the frame it was added is still queued: the tween step recycles it when it drops it.
            if (c.Listed) c.Recyclable = true;
            else c.Recycle();
        }
        _children.Clear();
        _lastStart = 0;
        _passLoop = 0;
        _passBackward = false;
        TweenPool<Sequence>.Shared.Return(this);
    }

    /// <summary>Adds <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween) => Place(DurationSeconds, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween or callback added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float atTime, Tween tween) => Place(Sanitize(atTime), tween);

    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        DurationSeconds += Sanitize(seconds);
        return this;
    }

    /// <summary>Shifts everything already added later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        var s = Sanitize(seconds);
        foreach (var c in _children) c.SequencePosition += s;
        DurationSeconds += s;
        _lastStart += s;
        return this;
    }

    public Sequence AppendCallback(Action action) => Place(DurationSeconds, CallbackTween.Rent(0, action));

    public Sequence InsertCallback(float atTime, Action action) => Place(Sanitize(atTime), CallbackTween.Rent(0, action));

    /// <summary>Calls <paramref name="action"/> with <paramref name="state"/> at the current end; a static lambda makes no closure.</summary>
    public Sequence AppendCallback<TState>(TState state, Action<TState> action) where TState : class =>
        Place(DurationSeconds, CallbackTween.Rent(0, state, action));

    public Sequence InsertCallback<TState>(float atTime, TState state, Action<TState> action) where TState : class =>
        Place(Sanitize(atTime), CallbackTween.Rent(0, state, action));

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Owner is not null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (!tween.Active || tween.Started || tween.ElapsedSeconds > 0 || tween.DelayElapsed > 0)
            throw new ArgumentException("Only a fresh tween can be added to a sequence.", nameof(tween));
        if (tween.LoopCount < 0) throw new ArgumentException("A tween inside a sequence cannot loop endlessly.", nameof(tween));
        ResolveSpeed(tween);

        tween.Owner = this;
        tween.SequencePosition = at;
        var i = _children.Count;
        while (i > 0 && _children[i - 1].SequencePosition > at) i--;
        _children.Insert(i, tween);
        _lastStart = at;
        var end = at + tween.Span;
        if (end > DurationSeconds) DurationSeconds = (float)end;
        return this;
    }

    private static void ResolveSpeed(Tween tween)
    {
        switch (tween)
        {
            case Tweener<float> f: f.ResolveSpeedNow(); break;
            case Tweener<System.Numerics.Vector2> v2: v2.ResolveSpeedNow(); break;
            case Tweener<System.Numerics.Vector3> v3: v3.ResolveSpeedNow(); break;
            case Tweener<Color> c: c.ResolveSpeedNow(); break;
        }
    }

    private void EnsureEditable()
    {
        if (Started || !Active) throw new InvalidOperationException("A sequence cannot be changed once it has started or ended.");
    }

    // ---- playing ------------------------------------------------------------------------------------------

    private protected override void ApplyTime(double time, bool reachedEnd)
    {
        var d = (double)DurationSeconds;
        Locate(time, reachedEnd, out var loop, out var position);
        if (d <= 0)
        {
            Forward(0);
            return;
        }
        // Finish the passes this step leaves behind (bounded: a tiny sequence cannot spin a frame forever).
        if (loop - _passLoop > 1000) _passLoop = loop - 1000;
        while (_passLoop < loop)
        {
            if (_passBackward) Backward(0); else Forward(d);
            _passLoop++;
            var backward = LoopKind == LoopType.Yoyo && (_passLoop & 1) == 1;
            if (!backward && LoopKind != LoopType.Yoyo)
            {
                for (var i = _children.Count - 1; i >= 0; i--) _children[i].Rewind();
            }
            else
            {
                for (var i = 0; i < _children.Count; i++) _children[i].PassDone = false;
            }
            _passBackward = backward;
        }
        var target = _passBackward ? d - position : position;
        if (_passBackward) Backward(target); else Forward(target);
    }

    /// <summary>
    /// Plays forward to <paramref name="to"/>: starts, moves and completes children in timeline order. Callbacks run
    /// in time order, each after the tweens before it were brought to its time, even when one step spans several.
    /// </summary>
    private void Forward(double to)
    {
        var children = _children;
        while (true)
        {
            var next = -1;
            var nextTime = double.MaxValue;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.SequencePosition > to + Epsilon) break;
                if (c is not CallbackTween || c.PassDone || !c.Active) continue;
                var fire = c.SequencePosition + c.Span;
                if (fire <= to + Epsilon && fire < nextTime - Epsilon)
                {
                    next = i;
                    nextTime = fire;
                }
            }
            if (next < 0) break;
            ForwardTweens(nextTime, next);
            ForwardChild(children[next], nextTime);
        }
        ForwardTweens(to, children.Count);
    }

    /// <summary>Brings the tweens (not callbacks) to <paramref name="to"/>; those starting exactly then only if added before <paramref name="before"/>.</summary>
    private void ForwardTweens(double to, int before)
    {
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var pos = c.SequencePosition;
            if (pos > to + Epsilon || (i >= before && pos >= to - Epsilon)) break;
            if (c is CallbackTween) continue;
            ForwardChild(c, to);
        }
    }

    private void ForwardChild(Tween c, double to)
    {
        if (c.PassDone || !c.Active) return;
        var local = to - c.SequencePosition - c.DelaySeconds;
        if (local < -Epsilon) return;
        try
        {
            if (!c.TargetAlive())
            {
                c.Abort();
                return;
            }
            var full = c.FullDuration;
            var end = local >= full - Epsilon;
            c.ElapsedSeconds = end ? full : Math.Max(0, local);
            c.Advance(c.ElapsedSeconds, end);
            if (end) c.CompleteNested();
        }
        catch (Exception e)
        {
            Fail(c, e);
        }
    }

    /// <summary>Plays backward to <paramref name="to"/> (a yoyo pass): no callbacks, children return to their starts.</summary>
    private void Backward(double to)
    {
        var children = _children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.PassDone || !c.Active || !c.Started || c is CallbackTween) continue;
            var local = to - c.SequencePosition - c.DelaySeconds;
            var full = c.FullDuration;
            if (local >= full - Epsilon) continue;
            try
            {
                if (!c.TargetAlive())
                {
                    c.Abort();
                    continue;
                }
                c.ElapsedSeconds = Math.Max(0, local);
                c.Advance(c.ElapsedSeconds, reachedEnd: false);
                if (local <= 0) c.PassDone = true;
            }
            catch (Exception e)
            {
                Fail(c, e);
            }
        }
    }

    internal override void Rewind()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Rewind();
        _passLoop = 0;
        _passBackward = false;
        PassDone = false;
    }

    internal override void OnEnded(bool quietly)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c.Active) continue;
            c.Active = false;
            try
            {
                c.OnEnded(quietly);
                if (!quietly) c.KillAction.Invoke();
            }
            catch (Exception e)
            {
                Fail(c, e);
            }
        }
    }
}
