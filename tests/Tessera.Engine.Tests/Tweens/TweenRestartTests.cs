/*
 * Checks that Restart gives an existing tween a fresh run with a new target and duration, without
 * a second update per frame and without allocating. Host.Step advances the frame time by hand, and
 * the tests then read the value, the callback counts and Tween.ActiveCount. Linear tweens the
 * field _v, so whatever the first run left there is where the second run starts.
 */
using Xunit;

namespace Tessera.Engine.Tests.Tweens;

/// <summary>Reusing one tween object for a retargeted fade or a re-armed delayed call.</summary>
public class TweenRestartTests : EngineTest
{
    private float _v;

    private Tweener<float> Linear(float end, float duration) =>
        Tween.To(() => _v, x => _v = x, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData("running")]
    [InlineData("finished")]
    [InlineData("killed, still listed")]
    [InlineData("killed, dropped")]
    public void A_restarted_tween_runs_once_per_frame_from_the_current_value(string state)
    {
        var completes = 0;
        var t = Linear(10, 1).OnComplete(() => completes++);
        Host.Step(0.5f);   // at 5
        switch (state)
        {
            case "finished": Host.Step(1f); break;
            case "killed, still listed": t.Kill(); break;
            case "killed, dropped": t.Kill(); Host.Step(0.1f); break;
        }
        // This is 5 when the first run was cut off at half time and 10 when it finished. The new
        // run falls by 4 over 2 s, so 1 s must give from - 2; a tween listed twice would already
        // be at from - 4.
        var from = _v;
        var reused = t.Restart(from - 4, 2);
        Assert.Same(t, reused);
        Assert.True(t.IsActive);

        Host.Step(1f);     // halfway: one tick per frame, not two
        Assert.Equal(from - 2, _v, 3);
        Host.Step(1f);
        Assert.Equal(from - 4, _v, 3);
        Assert.False(t.IsActive);
        // Kill does not count as completion, so only the finished case has a completion from its
        // first run.
        Assert.Equal(state == "finished" ? 2 : 1, completes);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_rearmed_before_its_time_fires_once_at_the_new_time()
    {
        var fired = 0;
        var call = Tween.DelayedCall(0.5f, () => fired++);
        Host.Step(0.4f);
        call.Kill();
        call.Restart(0.5f);
        // 0.8 s after creation is past the first deadline of 0.5 s, but only 0.4 s after the
        // restart. The next step makes it 0.55 s.
        Host.Step(0.4f);
        Assert.Equal(0, fired);
        Host.Step(0.15f);
        Assert.Equal(1, fired);
        Host.Step(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Restarting_a_sequence_or_a_child_is_refused()
    {
        var child = Linear(1, 1);
        var seq = Tween.Sequence().Append(child);
        // Append hands the child's timing to the sequence, so the child can no longer be restarted
        // by itself.
        Assert.Throws<InvalidOperationException>(() => child.Restart(2, 1));
        Assert.Throws<NotSupportedException>(() => seq.Restart(1));
    }

    [Fact]
    public void Retargeting_colour_fades_on_every_tap_allocates_nothing()
    {
        var renderers = new SpriteRenderer[50];
        var fades = new Tweener<Color>[50];
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i] = new SceneObject("tile" + i).AddComponent<SpriteRenderer>();
            fades[i] = renderers[i].ColorTo(Color.Gray, 0.3f);
        }
        Host.RunFrames(3);
        void Tap(Color to)
        {
            for (var i = 0; i < fades.Length; i++) fades[i].Restart(to, 0.3f);
            // Five steps make 0.5 s, longer than the 0.3 s fade, so each tap restarts fades that
            // have already ended.
            for (var f = 0; f < 5; f++) Host.Step(0.1f);
        }
        Tap(Color.White);   // first use of every path
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The last tap is number 19, which is odd, so the colours end on white.
        for (var tap = 0; tap < 20; tap++) Tap(tap % 2 == 0 ? Color.Gray : Color.White);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Color.White, renderers[7].Color);
    }
}
