/*
 * Checks the pooling of tweens and sequences: when an ended object may be reused, who may still
 * control it, and that reuse saves allocation. Tweens join a pool only if marked with
 * SetRecyclable, and a step returns them after they end, so the tests end a tween, step the host,
 * and then create another. Object identity shows whether it was reused. Box holds the animated
 * value and logs callbacks, which reveals any call that reaches the wrong owner.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Tweens;

/// <summary>Recyclable tweens: handed out again once ended, never firing or obeying their previous owner.</summary>
public class TweenPoolTests : EngineTest
{
    /// <summary>
    /// Passed to tweens as state, so the static lambdas capture nothing and a call can be traced to
    /// the Box it was meant for.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public readonly List<string> Calls = new();
    }

    private static Tweener<float> Move(Box b, float end, float duration) =>
        Tween.To(b, static x => x.Value, static (x, v) => x.Value = v, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData("completed")]
    [InlineData("killed")]
    [InlineData("target destroyed")]
    public void A_recycled_tween_serves_its_new_owner_only(string ending)
    {
        var old = new Box();
        var owner = new SceneObject("owner");
        var first = Move(old, 10, 1).SetTarget(owner).SetRecyclable()
            .OnComplete(old, static b => b.Calls.Add("complete"))
            .OnKill(old, static b => b.Calls.Add("kill"));
        // Taken while the tween is still running, so it belongs to the first use of the object and
        // must go dead when that use ends.
        var stale = first.Handle;
        Host.Step(0.5f);
        switch (ending)
        {
            // 0.5 s has passed already, so one more second takes the tween beyond its duration of
            // 1 s.
            case "completed": Host.Step(1f); break;
            case "killed": stale.Kill(); break;
            case "target destroyed": SceneObject.Destroy(owner); Host.Step(0.01f); break;
        }
        // Which callbacks fire depends on the ending, so the calls so far are kept as the baseline
        // for the check at the end.
        var oldCalls = old.Calls.ToList();
        Host.Step(0.01f); // the step drops the ended tween and returns it to the pool

        var fresh = new Box();
        var second = Move(fresh, 4, 1).OnComplete(fresh, static b => b.Calls.Add("complete"));
        Assert.Same(first, second); // the pool handed the same object out again
        Assert.False(stale.IsActive);
        Assert.Null(stale.Tween);

        // The stale handle can neither stop nor finish the new animation.
        stale.Kill();
        stale.Complete();
        stale.Kill(complete: true);
        stale.Pause();
        Assert.True(second.IsActive);
        Assert.True(second.IsPlaying);

        // Half of the 1 s move from 0 to 4 gives 2, so the new tween runs at its own pace with
        // nothing left over from the old one.
        Host.Step(0.5f);
        Assert.Equal(2f, fresh.Value, 3);
        Host.Step(0.6f);
        Assert.Equal(4f, fresh.Value, 3);
        Assert.Equal(["complete"], fresh.Calls);
        Assert.Equal(oldCalls, old.Calls); // nothing more for the old owner, whatever the ending
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Tweens_not_marked_recyclable_are_never_handed_out_again()
    {
        var b = new Box();
        var kept = Move(b, 1, 0.1f);
        Host.Step(0.2f);
        // The extra step gives the engine its chance to collect the ended tween, so the check
        // below would catch one pooled by mistake.
        Host.Step(0.01f);
        Assert.False(kept.IsActive);
        var next = Move(b, 2, 0.1f);
        Assert.NotSame(kept, next);
        Assert.False(kept.IsActive);
        // A kept tween can still be replayed; a recycled one refuses, so two owners never share one object.
        kept.Restart(0.1f);
        Assert.True(kept.IsActive);

        var gone = Move(b, 3, 0.1f).SetRecyclable();
        gone.Kill();
        // The step moves the killed tween to the pool, and from then on Restart must throw.
        Host.Step(0.01f);
        Assert.Throws<InvalidOperationException>(() => gone.Restart(0.1f));
    }

    [Fact]
    public void A_kept_tween_that_took_a_pooled_object_leaves_a_spare_in_its_place()
    {
        var b = new Box();
        var pooled = Move(b, 1, 0.1f).SetRecyclable();
        Host.RunFor(0.2);
        var pool = TweenPool<FloatTweener>.Shared;
        Assert.Equal(1, pool.Count);

        // With one object in the pool, this move takes it and leaves the pool empty until it ends.
        var kept = Move(b, 2, 0.1f);   // not recyclable: its owner may hold it for good
        Assert.Same(pooled, kept);
        Assert.Equal(0, pool.Count);
        Host.RunFor(0.2);
        Assert.Equal(1, pool.Count);    // a fresh spare, so play never runs the pool dry

        var next = Move(b, 3, 0.1f).SetRecyclable();
        // The new tween must get the spare, because the object in kept still belongs to its
        // holder.
        Assert.NotSame(kept, next);
        Assert.False(kept.IsActive);
        Host.RunFor(0.2);
        Assert.Equal(3f, b.Value, 3);
    }

    [Fact]
    public void A_recycled_sequence_plays_the_new_timeline_in_order_and_never_the_old_one()
    {
        var old = new Box();
        var s1 = Tween.Sequence()
            .Append(Move(old, 1, 0.2f))
            .AppendCallback(old, static b => b.Calls.Add("a"))
            .Append(Move(old, 2, 0.2f))
            .AppendCallback(old, static b => b.Calls.Add("b"))
            .SetRecyclable();
        Host.RunFor(0.6);
        // The timeline lasts 0.4 s and has ended; this step makes sure the sequence is back in its
        // pool before the next one is built.
        Host.Step(0.01f);
        Assert.Equal(["a", "b"], old.Calls);
        Assert.Equal(2f, old.Value, 3);

        var box = new Box();
        var s2 = Tween.Sequence()
            .Append(Move(box, 5, 0.2f))
            .AppendCallback(box, static b => b.Calls.Add("one"))
            .Join(Move(box, 5, 0.1f).OnComplete(box, static b => b.Calls.Add("joined")))
            .AppendCallback(box, static b => b.Calls.Add("two"))
            .AppendInterval(0.1f)
            .AppendCallback(box, static b => b.Calls.Add("three"))
            .SetRecyclable();
        Assert.Same(s1, s2);
        // At 0.25 the joined tween is still running, so "one" is the only entry so far.
        Host.RunFor(0.25);
        Assert.Equal(5f, box.Value, 3);
        Assert.Equal(["one"], box.Calls);
        Host.RunFor(0.5);
        Assert.Equal(["one", "joined", "two", "three"], box.Calls);
        Assert.Equal(["a", "b"], old.Calls);
        Assert.Equal(2f, old.Value, 3);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_sequence_killed_in_the_frame_it_was_built_recycles_each_child_once()
    {
        var b = new Box();
        var children = new List<Tween>();
        var s = Tween.Sequence().SetRecyclable();
        for (var i = 0; i < 3; i++)
        {
            var c = Move(b, i, 0.1f);
            children.Add(c);
            s.Append(c);
        }
        // Killed before any step, when the children may still be known both as new tweens and as
        // parts of the sequence. Returning one twice would hand the same object to two owners.
        s.Kill();
        Host.Step(0.01f);

        // Each object comes back exactly once: no two live tweens share one.
        var reused = new HashSet<Tween>(ReferenceEqualityComparer.Instance);
        // Six is more than the three pooled children, so the pool is emptied and the rest must be
        // other objects.
        var boxes = Enumerable.Range(0, 6).Select(_ => new Box()).ToList();
        foreach (var box in boxes) Assert.True(reused.Add(Move(box, 8, 0.8f)));
        Assert.Equal(3, children.Count(c => reused.Contains(c)));
        // Half of 0.8 s takes each value to 4; an object ticked twice a frame would already be
        // further.
        Host.Step(0.4f);
        Assert.Equal(6, Tween.ActiveCount); // each listed once
        Assert.All(boxes, box => Assert.Equal(4f, box.Value, 3)); // and ticked once a frame
    }

    [Fact]
    public void A_tween_refused_for_a_missing_accessor_is_not_left_playing()
    {
        // The first call lacks the getter and the second the setter. Both must throw before the
        // tween is registered, or the next step would run one with no accessor.
        Assert.Throws<ArgumentNullException>(() => Tween.To<Box>(new Box(), null!, static (b, v) => b.Value = v, 1f, 1f));
        Assert.Throws<ArgumentNullException>(() => Tween.To(() => 0f, null!, 1f, 1f));
        Assert.Equal(0, Tween.ActiveCount);
        Host.Step(0.1f);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void The_warm_up_sequence_ends_by_itself_within_a_few_frames_and_leaves_nothing_playing()
    {
        var box = new Box();
        var other = Move(box, 3, 1f);
        Tween.WarmUp();
        Assert.Equal(2, Tween.ActiveCount);
        // Six frames make 0.1 s, so the 1 s move is still running when the warm-up must be gone.
        for (var i = 0; i < 6; i++) Host.Step(1f / 60f);
        Assert.Equal(1, Tween.ActiveCount);                      // only the game's own tween
        Assert.True(other.IsActive);
        Host.RunFor(1.1);
        Assert.Equal(3f, box.Value, 3);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Prewarmed_pools_serve_the_first_tweens_without_making_any()
    {
        var tiles = Enumerable.Range(0, 8).Select(i => new SceneObject("t" + i).Transform).ToArray();
        var box = new Box();
        // Starts one move per tile and a single delayed call. The static callback takes the box as
        // its argument and needs no closure.
        void Start(int count)
        {
            for (var i = 0; i < count; i++) tiles[i].MoveTo(Vector3.One, 0.1f).SetRecyclable();
            Tween.DelayedCall(0.1f, box, static b => b.Value++).SetRecyclable();
        }
        // Once first: a static lambda's delegate is cached on its first use, as any static is.
        Start(1);
        Host.RunFor(0.2);
        Tween.Prewarm(vector3s: 8, calls: 2);
        // Asks for 4 while 8 are present, so nothing is added: the number is a level to fill up
        // to, not an amount to add.
        Tween.Prewarm(vector3s: 4); // ones already there count
        Assert.Equal(8, TweenPool<Vector3Tweener>.Shared.Count);

        // The counter covers this thread alone, so allocations made elsewhere do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Start(8);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Host.RunFor(0.2);
        // One from the trial Start(1) and one from the measured Start(8).
        Assert.Equal(2f, box.Value);
        Assert.All(tiles, t => Assert.Equal(Vector3.One, t.Position));
    }

    [Fact]
    public void A_steady_stream_of_recyclable_flights_and_sequences_allocates_nothing()
    {
        var tiles = new Transform[20];
        for (var i = 0; i < tiles.Length; i++) tiles[i] = new SceneObject("t" + i).Transform;
        var landed = new Box();

        // One round starts a move, a two-part scale sequence and a delayed call for each tile,
        // then runs until all have ended and gone back to their pools.
        void Cycle(int round)
        {
            for (var i = 0; i < tiles.Length; i++)
            {
                // round % 2 swaps the target between x = 0 and x = 1, so the tiles really travel
                // from one round to the next.
                tiles[i].MoveTo(new Vector3(round % 2, i, 0), 0.1f).SetEase(Ease.Linear).SetRecyclable()
                    .OnComplete(landed, static b => b.Value++);
                Tween.Sequence()
                    .Append(tiles[i].ScaleTo(1.2f, 0.05f))
                    .Append(tiles[i].ScaleTo(1f, 0.05f))
                    .AppendCallback(landed, static b => b.Value++)
                    .SetRecyclable();
                Tween.DelayedCall(0.05f, landed, static b => b.Value++).SetRecyclable();
            }
            // Ends some tweens early, so objects returned by a kill are part of the steady state
            // too.
            Tween.Kill(tiles[0]);
            // Ten frames are about 0.167 s, longer than the 0.1 s animations, which leaves time
            // for recycling before the next round.
            for (var f = 0; f < 10; f++) Host.Step(1f / 60f);
        }

        for (var r = 0; r < 5; r++) Cycle(r); // fills the pools
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < 20; r++) Cycle(r);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the callbacks really ran: the 19 tiles not killed add 3 each, or 57 a round,
        // which over 25 rounds makes at least 1425.
        Assert.True(landed.Value > 20 * 50);
    }
}
