namespace Tessera.Engine;

/// <summary>
/// Runs every live tween and delayed call once per frame, after the per-frame updates. Tweens created during a
/// frame wait for the next frame's step; they then play in creation order. The per-frame path allocates nothing.
/// A recyclable tween that ended goes back to its pool when the step drops it from its list (never earlier: a
/// pooled object is never listed twice).
/// </summary>
public static partial class Tweening
{
    // Tweens created since the last step (plus those created in the current frame, which wait for the next one).
    // Room for a busy board from the start: growing them mid-level is an allocation in play.
    private static readonly List<Tween> Added = new(512);
    private static readonly List<Tween> Running = new(1024);

    internal static void Register(Tween tween)
    {
        tween.CreatedFrame = Time.FrameCount;
        tween.Listed = true;
        Added.Add(tween);
    }

    internal static void Update(float gameDt, float realDt, float ambientDt = 0f)
    {
        var frame = Time.FrameCount;
        var keep = 0;
        for (var i = 0; i < Added.Count; i++)
        {
            var t = Added[i];
            if (!t.Active || t.Owner is not null) { Drop(t); continue; }
            if (t.CreatedFrame < frame) Running.Add(t);
            else Added[keep++] = t;
        }
        Added.RemoveRange(keep, Added.Count - keep);

        // Callbacks may create, kill or complete tweens: new ones go to Added, dead ones are dropped below.
        var n = Running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = Running[i];
            // A tween restarted in this frame waits for the next step, as a new one does.
            if (!t.Active || t.Owner is not null || t.CreatedFrame >= frame) continue;
            try { t.Tick(t.Ambient ? ambientDt : t.GameTime ? gameDt : realDt); }
            catch (Exception e) { Tween.Fail(t, e); }
        }

        keep = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.Active && t.Owner is null) Running[keep++] = t;
            else Drop(t);
        }
        Running.RemoveRange(keep, Running.Count - keep);
    }

    private static void Drop(Tween t)
    {
        t.Listed = false;
        if (t.Active || t.Owner is not null) return;
        if (t.Recyclable) t.Recycle();
        else
        {
            t.ReplaceInPool();
            if (t is Sequence s) s.ReplaceChildrenInPool();
        }
    }

    /// <summary>Drops every tween without callbacks; handles kept elsewhere report inactive.</summary>
    internal static void Reset()
    {
        foreach (var t in Running) t.Active = t.Listed = false;
        foreach (var t in Added) t.Active = t.Listed = false;
        Added.Clear();
        Running.Clear();
    }

    internal static int ActiveCount => Count(Running) + Count(Added);

    private static int Count(List<Tween> list)
    {
        var n = 0;
        foreach (var t in list)
            if (t.Active && t.Owner is null) n++;
        return n;
    }

    internal static int KillTarget(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = target as SceneObject;
        return KillWhere(target, owner, complete, all: false);
    }

    internal static int KillAll(bool complete) => KillWhere(null, null, complete, all: true);

    private static int KillWhere(object? target, SceneObject? owner, bool complete, bool all)
    {
        // Snapshot: completing runs callbacks, which may create or kill tweens (and kill again: a nested call
        // takes a list of its own).
        var matches = _killScratch ?? new List<Tween>();
        _killScratch = null;
        try
        {
            return KillMatches(target, owner, complete, all, matches);
        }
        finally
        {
            matches.Clear();
            _killScratch = matches;
        }
    }

    private static List<Tween>? _killScratch;

    private static int KillMatches(object? target, SceneObject? owner, bool complete, bool all, List<Tween> matches)
    {
        Collect(Running, target, owner, all, matches);
        Collect(Added, target, owner, all, matches);
        var killed = 0;
        foreach (var t in matches)
        {
            if (!t.Active) continue;
            killed++;
            t.Kill(complete);
        }
        return killed;
    }

    private static void Collect(List<Tween> list, object? target, SceneObject? owner, bool all, List<Tween> into)
    {
        foreach (var t in list)
        {
            if (!t.Active || t.Owner is not null) continue;
            if (all || ReferenceEquals(t.TargetObject, target) || (owner is not null && t.BoundObject == owner))
                into.Add(t);
        }
    }
}
