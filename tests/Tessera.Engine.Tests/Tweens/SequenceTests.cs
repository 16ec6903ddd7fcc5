/*
 * Checks that a sequence runs its tweens and callbacks at the right times, alone, looped or
 * nested. The tests build a timeline, step the host by exact binary fractions such as 0.25 s, and
 * compare the shared fields and the log after each step. Linear easing makes every expected value
 * a plain share of elapsed time.
 */
using Xunit;

namespace Tessera.Engine.Tests.Tweens;

public class SequenceTests : EngineTest
{
    private float _a, _b, _c;
    private readonly List<string> _log = new();

    private Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration) =>
        Tween.To(get, set, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Append places a step at the end, Join starts it together with the last appended one, and
    /// Insert uses an absolute time. The insert ends at 0.75, inside the first tween, so it does
    /// not lengthen the timeline.
    /// </summary>
    private Sequence Timeline() => Tween.Sequence()
        .Append(Linear(() => _a, v => _a = v, 1, 1))          // 0 .. 1
        .Join(Linear(() => _b, v => _b = v, 1, 0.5f))         // 0 .. 0.5
        .AppendCallback(() => _log.Add($"c1@{_a}"))           // 1
        .Insert(0.5f, Linear(() => _c, v => _c = v, 1, 0.25f).OnComplete(() => _log.Add("c done"))) // 0.5 .. 0.75
        .InsertCallback(0.25f, () => _log.Add($"c0@{_a}"))
        .AppendInterval(0.5f)
        .AppendCallback(() => _log.Add("end"))                // 1.5
        .OnComplete(() => _log.Add("complete"));

    [Fact]
    public void A_timeline_places_steps_at_absolute_times_and_starts_each_when_reached()
    {
        var s = Timeline();
        Assert.Equal(1.5f, s.Duration);

        Host.Step(0.25f);
        Assert.Equal(new[] { "c0@0.25" }, _log);
        Assert.Equal((0.25f, 0.5f, 0f), (_a, _b, _c));

        _c = 5; // the inserted tween takes its start value at 0.5, not at creation
        // Time is now 0.625: _a is at 0.625, _b ended at 0.5, and _c is halfway through its 0.25
        // s, between 5 and 1, so at 3.
        Host.Step(0.375f);
        Assert.Equal((0.625f, 1f, 3f), (_a, _b, _c));

        // This step goes from 0.625 to 1 and passes two events, which must fire by time: the
        // insert's end at 0.75, then the callback at 1.
        Host.Step(0.375f);
        Assert.Equal(new[] { "c0@0.25", "c done", "c1@1" }, _log);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));

        // At 1.25 the trailing interval is still running, which keeps the sequence active although
        // no tween is left.
        Host.Step(0.25f);
        Assert.True(s.IsActive);
        Host.Step(0.25f);
        Assert.Equal(new[] { "c0@0.25", "c done", "c1@1", "end", "complete" }, _log);
        Assert.False(s.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void One_long_frame_runs_every_step_of_the_timeline_in_time_order()
    {
        Timeline();
        Host.Step(5f);
        Assert.Equal(new[] { "c0@0.25", "c done", "c1@1", "end", "complete" }, _log);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
    }

    [Fact]
    public void Consecutive_moves_of_one_value_chain_from_where_the_previous_one_ended()
    {
        var s = Tween.Sequence()
            .Append(Linear(() => _a, v => _a = v, 10, 0.5f))
            .Append(Linear(() => _a, v => _a = v, 4, 0.25f))
            .PrependInterval(0.25f)
            .SetDelay(0.25f);
        // 0.25 + 0.5 + 0.25 = 1; the delay set by SetDelay is not part of the duration.
        Assert.Equal(1f, s.Duration);

        Host.Step(0.5f);
        Assert.Equal(0f, _a); // the sequence's delay and the prepended pause
        // At 0.75 the first move has run for 0.25 of its 0.5 s, so it is halfway to 10.
        Host.Step(0.25f);
        Assert.Equal(5f, _a);
        // At 1.125 the second move is 0.125 into its 0.25 s, halfway from 10 to 4. It must take
        // its start when reached, since _a was 0 when it was built.
        Host.Step(0.375f); // past the first move: the second starts from its end
        Assert.Equal(7f, _a);
        Host.Step(0.125f);
        Assert.Equal(4f, _a);
    }

    [Fact]
    public void A_looping_sequence_replays_its_tweens_and_callbacks()
    {
        var s = Tween.Sequence()
            .Append(Linear(() => _a, v => _a = v, 1, 0.5f))
            .AppendCallback(() => _log.Add($"end of pass {_a}"))
            .SetLoops(2, LoopType.Restart);
        Host.Step(0.25f);
        Host.Step(0.5f); // over the loop boundary: pass 1 ends, pass 2 restarts from the start value
        Assert.Equal(new[] { "end of pass 1" }, _log);
        Assert.Equal(0.5f, _a);
        Host.Step(0.25f);
        Assert.Equal(new[] { "end of pass 1", "end of pass 1" }, _log);
        Assert.False(s.IsActive);

        _a = 0;
        Tween.Sequence().Append(Linear(() => _a, v => _a = v, 1, 0.5f)).SetLoops(2, LoopType.Yoyo);
        // 0.75 s is one pass up and half a pass back down, which gives 0.5; the last quarter
        // second brings the value back to 0.
        Host.Step(0.75f);
        Assert.Equal(0.5f, _a);
        Host.Step(0.25f);
        Assert.Equal(0f, _a);
    }

    [Fact]
    public void Only_fresh_tweens_can_join_and_then_they_no_longer_play_on_their_own()
    {
        var running = Linear(() => _b, v => _b = v, 1, 1);
        // One step is enough to make the tween no longer fresh, so Append must refuse it.
        Host.Step(0.25f);
        var s = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => s.Append(running));
        var endless = Linear(() => _c, v => _c = v, 1, 1).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => s.Append(endless));
        // Refused tweens still play on their own, so this one is killed to keep it out of the
        // count below.
        endless.Kill();

        var nested = Linear(() => _a, v => _a = v, 1, 1);
        s.AppendInterval(0.5f).Append(nested);
        var other = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => other.Append(nested));
        Assert.Throws<InvalidOperationException>(() => nested.SetDelay(1));
        other.Kill();
        Assert.Equal(2, Tween.ActiveCount); // the sequence and the running tween
        // At 0.25 the nested tween is still behind the 0.5 s interval. Had it kept playing on its
        // own, _a would have moved by now.
        Host.Step(0.25f);
        Assert.Equal(0f, _a);
        Host.Step(0.5f);
        Assert.Equal(0.25f, _a);
        // The timeline is closed once the sequence has begun to play.
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1));
    }

    [Fact]
    public void A_nested_sequence_plays_inside_its_parent_and_replays_with_its_loops()
    {
        var inner = Tween.Sequence()
            .Append(Linear(() => _a, v => _a = v, 1, 0.5f))
            .AppendCallback(() => _log.Add($"inner {_a}"));
        var outer = Tween.Sequence().AppendInterval(0.25f).Append(inner).AppendCallback(() => _log.Add("outer")).SetLoops(2);
        Assert.Equal(0.75f, outer.Duration);

        Host.Step(0.5f);
        Assert.Equal(0.5f, _a);
        // Time 1.0 is 0.25 into the second loop, just where the pause ends, so _a must be back at
        // 0 and not left at the 1 of the first pass.
        Host.Step(0.5f); // into the second loop: rewound to the start value, still in the leading pause
        Assert.Equal(0f, _a);
        Assert.Equal(new[] { "inner 1", "outer" }, _log);
        Host.Step(0.5f);
        Assert.Equal(new[] { "inner 1", "outer", "inner 1", "outer" }, _log);
        Assert.Equal(1f, _a);
        Assert.False(outer.IsActive);
    }
}
