/*
 * Checks the timing, values, callbacks and lifetime of tweens and sequences against numbers worked
 * out by hand. Most tests build a tween, advance frames with Host.Step or Host.RunFor, and compare
 * the tweened variable, a log of callbacks and IsActive or Tween.ActiveCount. LinearX tweens the
 * field _x with a linear ease, so the expected value is simply start plus distance times elapsed
 * share. Many steps are binary fractions such as 0.25, which lets many comparisons be exact.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Tweens;

public class TweenTests : EngineTest
{
    private float _x;

    private Tweener<float> LinearX(float end, float duration) =>
        Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Creates a tween from inside a frame's update instead of between frames. Make is cleared
    /// after use, so one assignment yields one tween, and Made keeps it for later checks.
    /// </summary>
    private sealed class Spawner : SceneComponent
    {
        public Func<Tween>? Make;
        public Tween? Made;
        protected internal override void OnUpdate()
        {
            if (Make is null) return;
            Made = Make();
            Make = null;
        }
    }

    [Fact]
    public void A_tween_created_during_a_frame_starts_on_the_next_frame_counting_from_its_creation()
    {
        var log = new List<string>();
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        Host.Step(0.25f); // starts the spawner
        spawner.Make = () => Tween.Sequence()
            .InsertCallback(0, () => log.Add("at 0"))
            .Append(LinearX(1, 1));

        Host.Step(0.25f); // created in this frame's update: nothing runs yet
        Assert.Empty(log);
        Assert.Equal(0f, _x);
        Assert.Equal(1, Tween.ActiveCount);

        // The first step after the creating frame counts in full: 0.25 s of a 1 s tween to 1 gives
        // 0.25, and the callback at time 0 fires in the same step.
        Host.Step(0.25f);
        Assert.Equal(new[] { "at 0" }, log);
        Assert.Equal(0.25f, _x);
        Assert.Equal(0.25f, spawner.Made!.Elapsed);
    }

    [Fact]
    public void A_delay_waits_first_and_the_start_value_is_taken_when_the_tween_really_starts()
    {
        var t = LinearX(20, 1).SetDelay(0.5f);
        Host.Step(0.25f);
        Assert.Equal(0f, _x);
        Assert.Equal(0f, t.Elapsed);
        _x = 10; // changed during the delay: the tween must start from here

        // The total is 0.625 s, less the delay of 0.5 s. From 10 to 20 in 1 s, the remaining 0.125
        // s adds 1.25. Had the start been read at creation, the value would be 2.5.
        Host.Step(0.375f); // 0.125 s past the delay
        Assert.Equal(10f, t.StartValue);
        Assert.Equal(11.25f, _x, 4);
        Assert.Equal(0.125f, t.Elapsed, 5);

        // Seven more steps of 0.125 s bring the elapsed time to exactly 1 s.
        Host.RunFor(0.875, 0.125f);
        Assert.Equal(20f, _x);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Real_time_is_the_default_and_ignores_the_time_scale_while_game_time_follows_it()
    {
        float real = 0, game = 0;
        Tween.To(() => real, v => real = v, 1, 1).SetEase(Ease.Linear);
        Tween.To(() => game, v => game = v, 1, 1).SetEase(Ease.Linear).UseGameTime();
        var delayedReal = false;
        var delayedGame = false;
        Tween.DelayedCall(0.5f, () => delayedReal = true);
        Tween.DelayedCall(0.5f, () => delayedGame = true).UseGameTime();

        // At half scale a step of 0.5 s is only 0.25 s of game time, so the game tween shows 0.25
        // and the game delay of 0.5 s has not run out.
        Time.TimeScale = 0.5f;
        Host.Step(0.5f);
        Assert.Equal(0.5f, real);
        Assert.Equal(0.25f, game);
        Assert.True(delayedReal);
        Assert.False(delayedGame);

        // With the scale at zero, game time stands still while the real-time tween covers its
        // second half.
        Time.TimeScale = 0;
        Host.Step(0.5f);
        Assert.Equal(1f, real);
        Assert.Equal(0.25f, game);
        Assert.False(delayedGame);
    }

    [Fact]
    public void Speed_based_duration_is_distance_over_speed_measured_at_the_start()
    {
        var o = new SceneObject("tile");
        // The distance from the origin to (3, 4, 0) is 5, and at 10 units per second that takes
        // 0.5 s. The value 10 passed as duration is read as a speed.
        var move = o.Transform.MoveTo(new Vector3(3, 4, 0), 10).SetSpeedBased().SetEase(Ease.Linear);
        Assert.Equal(0f, move.Duration); // not known before it starts
        Host.Step(0.25f);
        Assert.Equal(0.5f, move.Duration, 5);
        Assert.Equal(new Vector3(1.5f, 2f, 0), o.Transform.Position);
        Host.Step(0.25f);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.False(move.IsActive);

        // Inside a sequence the duration is fixed from the current value when it is added.
        _x = 2;
        // From 2 to 10 is 8 units, at 4 per second 2 s. The sequence needs this length when the
        // tween is appended, to place the callback behind it.
        var s = Tween.Sequence().Append(LinearX(10, 4).SetSpeedBased()).AppendCallback(() => { });
        Assert.Equal(2f, s.Duration, 5);
    }

    public enum Stop { Kill, KillComplete, Complete }

    /// <summary>
    /// One step of 0.25 s leaves the value at 0.25 if it is only killed. Both completing ways write
    /// the end value 1 and call OnComplete before OnKill.
    /// </summary>
    [Theory]
    [InlineData(Stop.Kill, 0.25f, "kill")]
    [InlineData(Stop.KillComplete, 1f, "complete,kill")]
    [InlineData(Stop.Complete, 1f, "complete,kill")]
    public void Kill_leaves_the_value_and_skips_completion_while_complete_jumps_to_the_end(Stop how, float value, string calls)
    {
        var log = new List<string>();
        var t = LinearX(1, 1).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Host.Step(0.25f);

        switch (how)
        {
            case Stop.Kill: t.Kill(); break;
            case Stop.KillComplete: t.Kill(complete: true); break;
            case Stop.Complete: t.Complete(); break;
        }
        // If this stopped the tween again, the log would hold a second "kill".
        t.Kill(); // a second stop does nothing
        Host.RunFor(1, 0.25f);

        Assert.Equal(value, _x);
        Assert.Equal(calls, string.Join(",", log));
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Completing_a_sequence_before_it_ran_runs_every_step_and_callback_in_order()
    {
        var log = new List<string>();
        // The first child logs _x in its own OnComplete. Reading 5 there proves that its end value
        // was written first and that the second tween had not yet moved _x towards 7.
        var s = Tween.Sequence()
            .Append(LinearX(5, 1).OnComplete(() => log.Add($"x={_x}")))
            .AppendCallback(() => log.Add("mid"))
            .Append(LinearX(7, 1))
            .AppendCallback(() => log.Add("close canvas"))
            .OnComplete(() => log.Add("done"));
        s.Complete();
        Assert.Equal(new[] { "x=5", "mid", "close canvas", "done" }, log);
        Assert.Equal(7f, _x);
        // A further frame must not replay anything, so the log stays at four entries.
        Host.Step(0.25f);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Kill_by_target_stops_only_the_tweens_of_that_target()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var r = a.AddComponent<SpriteRenderer>();
        a.Transform.ScaleTo(2, 1);
        r.FadeTo(0, 1);
        b.Transform.ScaleTo(2, 1);
        Assert.Equal(3, Tween.ActiveCount);

        // Kill returns how many tweens it stopped. The transform matches only its scale tween,
        // since the fade has the renderer as its target.
        Assert.Equal(1, Tween.Kill(a.Transform));
        Assert.Equal(1, Tween.Kill(a)); // the object: its remaining (renderer) tween
        Assert.Equal(1, Tween.ActiveCount);
        Host.Step(0.5f);
        // The tween was killed before its first step, so the scale was not touched.
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.True(b.Transform.LocalScale.X > 1);
    }

    public enum Loss { DestroyObject, DestroyComponent, DeactivateParent }

    [Theory]
    [InlineData(Loss.DestroyObject)]
    [InlineData(Loss.DestroyComponent)]
    [InlineData(Loss.DeactivateParent)]
    public void A_tween_whose_target_goes_away_dies_quietly(Loss loss)
    {
        var pool = new SceneObject("pool");
        // The tile is a child of the pool, so deactivating the pool reaches it only through the
        // hierarchy.
        var tile = new SceneObject("tile", pool.Transform);
        var sprite = tile.AddComponent<SpriteRenderer>();
        var calls = 0;
        // Both OnComplete and OnKill count here, so any callback from the dying fade would show up
        // in calls.
        var fade = sprite.FadeTo(0, 1).SetEase(Ease.Linear).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => { });
        var move = tile.Transform.MoveLocalTo(new Vector3(4, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => calls++);
        // A sequence keeps going when one of its tweens loses its target.
        var after = false;
        // This scale tween targets the tile's transform, which survives only when just the
        // renderer is destroyed. The callback behind it must run in each case.
        Tween.Sequence().Append(tile.Transform.ScaleTo(3, 1)).AppendCallback(() => after = true);
        using var logs = EngineLog.Capture();
        Host.Step(0.5f);
        Assert.Equal(0.5f, sprite.Color.A, 5);

        switch (loss)
        {
            case Loss.DestroyObject: SceneObject.Destroy(tile); break;
            case Loss.DestroyComponent: SceneComponent.Destroy(sprite); break;
            case Loss.DeactivateParent: pool.SetActive(false); break;
        }
        // At 0.5 s the alpha is 0.5 and the tile is at x = 2. Another 1.5 s is more than enough
        // for whatever still lives to finish, while a dead tween leaves these values as they are.
        Host.RunFor(1.5, 0.25f);

        Assert.False(fade.IsActive);
        Assert.Equal(0.5f, sprite.Color.A, 5);
        // Only the renderer went away: the move of its (live) object still arrives and completes.
        var objectLives = loss == Loss.DestroyComponent;
        // The fade adds nothing in any case; the single call can come only from the move
        // completing.
        Assert.Equal(objectLives ? 1 : 0, calls);
        Assert.Equal(objectLives ? 4f : 2f, tile.Transform.LocalPosition.X, 5);
        Assert.False(move.IsActive);
        Assert.True(after);
        Assert.Empty(logs.Entries);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_kills_only_its_own_tween()
    {
        using var logs = EngineLog.Capture();
        float other = 0;
        // OnUpdate runs after the value is written, so _x reaches 0.5 in the first step before the
        // exception. The tween is then killed, and the second step neither moves _x nor logs
        // again.
        var bad = LinearX(1, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        // Created after the failing tween, it must still be updated in the same frame and reach 1.
        var good = Tween.To(() => other, v => other = v, 1, 0.5f).SetEase(Ease.Linear);
        Host.Step(0.25f);
        Host.Step(0.25f);

        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, _x);
        Assert.Equal(1f, other);
        Assert.False(good.IsActive);
        var error = Assert.Single(logs.Entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains("boom", error.Message);
    }

    /// <summary>
    /// A loop lasts 0.5 s and is sampled each 0.25 s, giving two samples per loop and six in all.
    /// Restart shows 0 at inner boundaries but 1 at the very end. Yoyo runs its second loop
    /// backwards, so the third ends on 1 again. Incremental adds the full distance of 1 per loop
    /// and ends on 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void Loops_restart_bounce_or_build_on_each_other(LoopType type, float[] samples)
    {
        var completed = 0;
        var t = LinearX(1, 0.5f).SetLoops(3, type).OnComplete(() => completed++);
        var seen = new List<float>();
        for (var i = 0; i < samples.Length; i++)
        {
            Host.Step(0.25f);
            seen.Add(_x);
        }
        // The restart after a full loop shows the start value exactly at the loop boundary.
        Assert.Equal(samples, seen);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void An_endless_relative_incremental_rotation_keeps_turning()
    {
        var sun = new SceneObject("sun");
        sun.Transform.LocalRotationZ = 30;
        // Relative means 360 is added to the starting 30 instead of being the target angle. Each
        // loop then builds on the last, and -1 loops leave no final end.
        var spin = sun.Transform.RotateLocalTo(360, 12).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // 18 s is one and a half loops of 12 s, so the turn is 540 degrees. Completing then moves
        // on to the end of the second loop, 720.
        Host.RunFor(18, 0.5f);
        Assert.Equal(30 + 540f, sun.Transform.LocalRotationZ, 3);
        Assert.True(spin.IsActive);
        spin.Complete(); // the end of the current loop
        Assert.Equal(30 + 720f, sun.Transform.LocalRotationZ, 3);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.OutElastic, 1.01563f)]
    public void Every_ease_starts_at_0_ends_at_1_and_has_its_shape(Ease ease, float atHalf)
    {
        // The two ends are checked for every row, and the midpoint tells the curves apart. OutQuad
        // gives 1 - 0.5² = 0.75 and InCubic 0.5³ = 0.125, while the Back curves leave the range 0
        // to 1. The midpoint uses four decimals because several expected values are rounded.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_a_custom_curve_replaces_it()
    {
        float y = 0;
        // No ease is set here, so the default applies: 1 - 0.5² = 0.75 at half time. The custom
        // curve below gives 0.5³ = 0.125.
        Tween.To(() => _x, v => _x = v, 1, 1);
        Tween.To(() => y, v => y = v, 1, 1).SetEase(t => t * t * t);
        Host.Step(0.5f);
        Assert.Equal(0.75f, _x);
        Assert.Equal(0.125f, y);
        Host.Step(0.5f);
        Assert.Equal(1f, _x);
        Assert.Equal(1f, y);
    }

    [Fact]
    public void From_jumps_to_its_value_at_once_and_tweens_back()
    {
        _x = 3;
        // Without an argument From swaps the ends: the target 10 becomes the start and the current
        // 3 becomes the end. Half way is therefore 6.5.
        LinearX(10, 1).From(); // shows 10 at once, ends on 3
        Assert.Equal(10f, _x);
        Host.Step(0.5f);
        Assert.Equal(6.5f, _x);
        Host.Step(0.5f);
        Assert.Equal(3f, _x);

        var scale = new SceneObject("button").Transform;
        // With an argument only the start is replaced. The end stays at scale 1, so a quarter of
        // the time gives 0.25 on each axis.
        scale.ScaleTo(1, 1).From(System.Numerics.Vector3.Zero).SetEase(Ease.Linear);
        Assert.Equal(System.Numerics.Vector3.Zero, scale.LocalScale);
        Host.Step(0.25f);
        Assert.Equal(new System.Numerics.Vector3(0.25f), scale.LocalScale);
    }
}
