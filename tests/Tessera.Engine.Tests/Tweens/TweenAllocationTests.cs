/*
 * Checks that updating many running tweens allocates no managed memory. It starts endless tweens
 * and sequences of several kinds, runs them for a while, and then measures the allocation counter
 * around direct calls to Tweening.Update.
 */
using Xunit;

namespace Tessera.Engine.Tests.Tweens;

public class TweenAllocationTests : EngineTest
{
    [Fact]
    public void The_per_frame_step_allocates_nothing_with_hundreds_of_tweens_running()
    {
        var fired = 0;
        float value = 0;
        for (var i = 0; i < 100; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.MoveTo(new System.Numerics.Vector3(i, 1, 0), 0.5f).SetLoops(-1, LoopType.Yoyo);
            o.AddComponent<SpriteRenderer>().FadeTo(0, 0.3f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce);
            Tween.To(() => value, v => value = v, 1, 0.2f).SetRelative().SetLoops(-1, LoopType.Incremental).UseGameTime();
        }
        for (var i = 0; i < 50; i++)
        {
            Tween.Sequence()
                .Append(Tween.To(() => value, v => value = v, 2, 0.1f))
                .InsertCallback(0.05f, () => fired++)
                .AppendInterval(0.05f)
                .SetLoops(-1, LoopType.Yoyo);
        }
        // First-use work gets done here, outside the measured stretch.
        Host.RunFrames(30);
        // 100 rounds of three tweens plus 50 sequences; the tweens inside the sequences are not
        // counted.
        Assert.Equal(350, Tween.ActiveCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++) Tweening.Update(1f / 60f, 1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a measurement of idle tweens: 50 sequences must have fired more than once
        // each on average.
        Assert.True(fired > 50);
    }
}
