/*
 * Exercises two engine parts that together let a window skip work: the ambient clock, whose speed
 * eases to zero once input has been quiet long enough, and the gate that decides for each frame
 * whether to draw. The first class builds a scene with ambient decoration, advances it through
 * Host.Step or Host.RunFor, and feeds the fingerprint of its render list to a gate. Because the
 * AmbientMotion settings are static, that class relies on the base class calling
 * EngineHost.ResetStatics around each test. The second class needs no host and hands the gate
 * made-up fingerprints and times.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>
/// Ambient decoration settles after a quiet period without input, eased, so still frames are skipped; input brings
/// it back; gameplay tweens and particles never run on its clock.
/// </summary>
public sealed class AmbientMotionTests : EngineTest
{
    private const float Frame = 1f / 60f;

    private sealed record Scene(ParticleEmitter Sparks, SceneObject Lotus, RenderList List);

    /// <summary>
    /// Puts a still tile beside two ambient movers, an emitter and an endless tween. No frame is
    /// stepped here, so the caller's first step starts the motion.
    /// </summary>
    private Scene Build()
    {
        new SceneObject("cam").AddComponent<Camera>().OrthographicSize = 5f;
        new SceneObject("tile").AddComponent<SpriteRenderer>().Sprite = "tile";
        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        sparks.Ambient = true;
        sparks.Loop = true;
        // Without a burst, the steady rate alone fills the emitter. At 3 a second and at least 12
        // s of life, roughly 36 particles are alive by second 14, which gives the settled stage a
        // count to hold.
        sparks.BurstCount = 0;
        sparks.Rate = 3f;
        sparks.LifetimeMin = 12f;
        sparks.LifetimeMax = 18f;
        sparks.VelocityMin = new Vector2(0, 1);
        sparks.VelocityMax = new Vector2(0, 2);
        sparks.Play();
        var lotus = new SceneObject("lotus");
        lotus.AddComponent<SpriteRenderer>().Sprite = "petal";
        // The tween reads and writes this captured local, and its setter copies the value to the
        // rotation. Since it loops without end, it moves the picture for as long as the ambient
        // clock runs.
        var angle = 0f;
        Tween.To(() => angle, a => { angle = a; lotus.Transform.LocalRotationZ = a; }, 30f, 2f)
            .SetLoops(-1, LoopType.Yoyo).SetAmbient().SetTarget(lotus);
        return new Scene(sparks, lotus, Host.EnableRenderList());
    }

    /// <summary>Steps for <paramref name="seconds"/>, counting the frames a drawing host would draw.</summary>
    private int DrawnOver(StillFrameGate gate, RenderList list, double seconds)
    {
        var drawn = 0;
        // The tiny tolerance keeps a clock that rounds to just under the end from adding one more
        // step, so 14 s gives exactly 840 steps.
        var end = Time.RealTime + seconds - 1e-7;
        while (Time.RealTime < end)
        {
            Host.Step(Frame);
            // The gate is asked after the step, so it judges the picture that step produced. It
            // counts in milliseconds while the clock counts in seconds.
            if (gate.ShouldDraw(RenderFingerprint.Compute(list), Time.RealTime * 1000, visible: true)) drawn++;
        }
        return drawn;
    }

    /// <summary>
    /// The three stages share one gate and one running clock, so their order matters. The first
    /// needs a quiet period of at least 14 s, or the speed would already have dropped when it is
    /// checked.
    /// </summary>
    [Fact]
    public void Ambient_effects_ease_to_a_stop_after_the_quiet_period_and_still_frames_are_then_skipped()
    {
        var s = Build();
        var gate = new StillFrameGate();
        // Awake: every frame moves, every frame is drawn.
        Assert.Equal(60 * 14, DrawnOver(gate, s.List, 14));
        Assert.Equal(1f, AmbientMotion.Speed);

        // The ease: the speed falls through the values between, never jumping from full to still.
        var speeds = new List<float>();
        // No input was queued, so the quiet period counts from the start of the clock and this end
        // is an absolute time, not a span from here.
        var end = AmbientMotion.DefaultQuietSeconds + AmbientMotion.SettleSeconds + 0.1;
        while (Time.RealTime < end) { Host.Step(Frame); speeds.Add(AmbientMotion.Speed); }
        // Each speed is paired with the next one. Equal neighbours pass, because the speed rests
        // at 1 before the ease and at 0 after it.
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.Second <= p.First), "the speed only falls");
        Assert.True(speeds.Zip(speeds.Skip(1)).All(p => p.First - p.Second < 0.05f), "no step is a snap");
        Assert.Contains(speeds, v => v is > 0.2f and < 0.8f);
        Assert.True(AmbientMotion.IsSettled);

        // Settled: the same art, held still; only the half-second refresh draws.
        var particles = s.Sparks.ParticleCount;
        var rotation = s.Lotus.Transform.LocalRotationZ;
        Assert.True(particles > 0);
        // 5 s divided by the half-second refresh gives 10 draws out of 300 steps; a changing
        // fingerprint would add more.
        Assert.Equal(10, DrawnOver(gate, s.List, 5));
        Assert.Equal(particles, s.Sparks.ParticleCount);
        Assert.Equal(rotation, s.Lotus.Transform.LocalRotationZ);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("press")]
    [InlineData("key")]
    [InlineData("wheel")]
    [InlineData("text")]
    public void Any_input_brings_ambient_motion_back(string input)
    {
        var s = Build();
        Host.RunFor(AmbientMotion.DefaultQuietSeconds + AmbientMotion.SettleSeconds + 0.5);
        Assert.True(AmbientMotion.IsSettled);
        // Taken while settled, so the later inequality shows that the picture itself moved, beyond
        // the speed value returning to 1.
        var before = RenderFingerprint.Compute(s.List);
        switch (input)
        {
            case "move": Host.Input.QueueMove(new Vector2(40, 40)); break;
            case "press": Host.Input.QueuePress(Vector2.Zero); break;
            case "key": Host.Input.QueueKeyDown("Space"); break;
            case "wheel": Host.Input.QueueScroll(1f); break;
            case "text": Host.Input.QueueText('a'); break;
        }
        Host.RunFor(AmbientMotion.WakeSeconds + 0.05);
        Assert.Equal(1f, AmbientMotion.Speed);
        Assert.NotEqual(before, RenderFingerprint.Compute(s.List));
        // And it stays awake for the quiet period again.
        Host.RunFor(AmbientMotion.DefaultQuietSeconds - 1);
        // The time since the input is now WakeSeconds + 0.05 + DefaultQuietSeconds - 1, which lies
        // inside the new quiet period as long as waking takes less than 0.95 s.
        Assert.Equal(1f, AmbientMotion.Speed);
    }

    [Fact]
    public void Gameplay_tweens_and_particles_keep_real_time_while_ambient_motion_is_settled()
    {
        Build();
        Host.RunFor(AmbientMotion.DefaultQuietSeconds + AmbientMotion.SettleSeconds + 0.5);
        Assert.True(AmbientMotion.IsSettled);

        // Everything from here on is created after the ambient clock has stopped and is not marked
        // ambient, so it can finish only on real time.
        var flight = new SceneObject("flight");
        var move = flight.Transform.MoveTo(new Vector3(10, 0, 0), 0.5f);
        var fired = false;
        Tween.DelayedCall(0.25f, () => fired = true);
        var burst = new SceneObject("burst").AddComponent<ParticleEmitter>();
        burst.BurstCount = 8;
        burst.LifetimeMin = burst.LifetimeMax = 0.3f;
        burst.Play();
        // 0.3 s covers both the 0.25 s call and the 0.3 s particle life. The further 0.25 s below
        // brings the total to 0.55 s, past the end of the 0.5 s move.
        Host.RunFor(0.3);
        Assert.True(fired);
        Assert.Equal(0, burst.ParticleCount);
        Host.RunFor(0.25);
        Assert.False(move.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), flight.Transform.Position);
        // None of that was input: the decoration stays settled.
        Assert.True(AmbientMotion.IsSettled);
    }

    [Fact]
    public void A_held_clock_settles_without_waiting_and_a_disallowed_one_never_moves()
    {
        var s = Build();
        // After one second the quiet period is far from over, so the settling below comes from
        // Held and takes only the easing time.
        Host.RunFor(1);
        AmbientMotion.Held = true;   // the window lost focus
        Host.RunFor(AmbientMotion.SettleSeconds + 0.05);
        Assert.True(AmbientMotion.IsSettled);
        AmbientMotion.Held = false;
        Host.Input.QueueMove(new Vector2(3, 3));
        Host.RunFor(AmbientMotion.WakeSeconds + 0.05);
        Assert.Equal(1f, AmbientMotion.Speed);

        // Reduce motion: still at once, input or not.
        var allowed = false;
        // The delegate reads the captured local, so changing the local later takes effect without
        // assigning the source again.
        AmbientMotion.AllowedSource = () => allowed;
        // One step must be enough to stop the motion, as the fingerprint taken next has to match
        // the one a second later.
        Host.Step(Frame);
        var still = RenderFingerprint.Compute(s.List);
        Host.Input.QueueMove(new Vector2(9, 9));
        Host.RunFor(1);
        Assert.Equal(still, RenderFingerprint.Compute(s.List));
        // No new input is queued after this: the last move is only about a second old, so
        // permission alone restarts the motion.
        allowed = true;
        Host.RunFor(AmbientMotion.WakeSeconds + 0.05);
        Assert.Equal(1f, AmbientMotion.Speed);
    }

    [Fact]
    public void The_quiet_period_is_read_every_frame()
    {
        Build();
        // Far shorter than the default, so settling after about 2 s shows that the source is used.
        var quiet = 2f;
        AmbientMotion.QuietSecondsSource = () => quiet;
        Host.RunFor(2 + AmbientMotion.SettleSeconds + 0.05);
        Assert.True(AmbientMotion.IsSettled);
        quiet = 60f;   // longer than it has been quiet: awake again without input
        Host.RunFor(AmbientMotion.WakeSeconds + 0.05);
        Assert.Equal(1f, AmbientMotion.Speed);
    }
}

/// <summary>The window's draw decision: changed pictures, invalidation, the refresh, nothing while hidden.</summary>
public sealed class StillFrameGateTests
{
    [Fact]
    public void Draws_changes_and_invalidations_skips_still_frames_but_refreshes_every_half_second()
    {
        var gate = new StillFrameGate();
        Assert.True(gate.ShouldDraw(1, 0, visible: true));
        Assert.False(gate.ShouldDraw(1, 16, visible: true));
        Assert.True(gate.ShouldDraw(2, 33, visible: true));
        Assert.False(gate.ShouldDraw(2, 50, visible: true));
        gate.Invalidate();
        Assert.True(gate.ShouldDraw(2, 66, visible: true));
        Assert.False(gate.ShouldDraw(2, 66 + StillFrameGate.RefreshMs - 1, visible: true));
        Assert.True(gate.ShouldDraw(2, 66 + StillFrameGate.RefreshMs, visible: true));
        // Time 100 lies before the previous draw and the picture is unchanged, so only force can
        // cause this draw.
        Assert.True(gate.ShouldDraw(2, 100, visible: true, force: true));
    }

    [Fact]
    public void A_hidden_window_draws_nothing_and_draws_again_when_shown()
    {
        var gate = new StillFrameGate();
        gate.ShouldDraw(1, 0, visible: true);
        // The fingerprint changes on each call and the times run to 9,950 ms, so neither a change
        // nor an overdue refresh may draw while hidden.
        for (var i = 1; i < 200; i++) Assert.False(gate.ShouldDraw((ulong)i, i * 50, visible: false));
        // Shown again with the same picture as the last hidden frame: drawn anyway (the buffer may be gone).
        Assert.True(gate.ShouldDraw(199, 10_000, visible: true));
        Assert.False(gate.ShouldDraw(199, 10_016, visible: true));
    }

    [Fact]
    public void Decoration_alone_is_drawn_at_the_ambient_rate_and_gameplay_at_every_frame()
    {
        var gate = new StillFrameGate();
        var drawn = 0;
        // 60 steps a second; the whole picture changes every step, gameplay only in the second half.
        for (var i = 0; i < 120; i++)
            if (gate.ShouldDraw((ulong)i, i < 60 ? 7UL : (ulong)i, i * 1000.0 / 60, visible: true)) drawn++;
        // This overload takes the whole picture first and the gameplay part second. Gameplay stays
        // at 7 for the first 60 steps, giving AmbientFrameRate draws in that second; then it
        // changes on each step, giving 60 more.
        Assert.Equal(StillFrameGate.AmbientFrameRate + 60, drawn);
    }

    [Fact]
    public void A_still_picture_goes_idle_after_a_second_and_a_change_ends_it()
    {
        var gate = new StillFrameGate();
        gate.ShouldDraw(1, 0, visible: true);
        Assert.False(gate.IsIdle(500));
        gate.ShouldDraw(1, 500, visible: true);   // the refresh of a still picture is no change
        // Idleness is measured from the last change, at 0. Had the refresh at 500 counted, the
        // gate would still be active here.
        Assert.True(gate.IsIdle(StillFrameGate.IdleAfterMs));
        gate.ShouldDraw(2, 1100, visible: true);
        Assert.False(gate.IsIdle(1200));
        gate.Invalidate();                          // input
        gate.ShouldDraw(2, 2200, visible: true);
        // The picture has been the same since 1100, so it is the invalidation, drawn at 2200, that
        // keeps the gate active at 2300.
        Assert.False(gate.IsIdle(2300));
    }

    /// <summary>
    /// The lower rates act as caps: a target of 10 stays 10 while hidden, and 0 stays 0. When a
    /// window is both hidden and idle, the hidden rate wins.
    /// </summary>
    [Theory]
    [InlineData(60, true, false, 60)]
    [InlineData(60, false, false, StillFrameGate.HiddenStepRate)]
    [InlineData(60, true, true, StillFrameGate.IdleStepRate)]
    [InlineData(60, false, true, StillFrameGate.HiddenStepRate)]
    [InlineData(10, false, false, 10)]
    [InlineData(0, false, true, 0)]
    public void Steps_slower_only_while_hidden_or_idle(int target, bool visible, bool idle, int expected) =>
        Assert.Equal(expected, StillFrameGate.StepRate(target, visible, idle));
}
