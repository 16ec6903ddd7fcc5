/*
 * Drives tweens, named animation clips, audio sources and particle emitters through the engine
 * host and checks their state at chosen moments. Each test builds its scene objects, starts
 * something, advances the host with RunFor or RunFrames, and then asserts, so the durations passed
 * to RunFor have to fall clearly before or after the end being tested. The interface tests share
 * the element built by Panel.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Ui;

public class UiTweenAndAnimationTests : EngineTest
{
    /// <summary>
    /// Starts the element at height 100 with a size of 200 by 50, the values from which the tween
    /// test's positions and corners follow.
    /// </summary>
    private static (Canvas Canvas, UiImage Image, CanvasGroup Group) Panel()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var o = new SceneObject("panel", canvas.Transform);
        o.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(200, 50));
        var img = o.AddComponent<UiImage>();
        img.Type = ImageType.Filled;
        var group = o.AddComponent<CanvasGroup>();
        return (canvas, img, group);
    }

    [Fact]
    public void Interface_tweens_reach_their_ends_in_real_time()
    {
        var (_, img, group) = Panel();
        var rect = img.Rect;
        Time.TimeScale = 0;   // real time by default: a paused game still animates its screens
        rect.AnchoredMoveTo(new Vector2(0, 400), 0.5f);
        img.FillTo(0.25f, 0.5f);
        img.ColorTo(Color.Red, 0.5f);
        group.FadeTo(0, 0.5f);

        Host.RunFor(0.25);
        // Half of the 0.5 s has run, and the wide range between start 100 and end 400 accepts any
        // easing curve.
        Assert.InRange(rect.AnchoredPosition.Y, 101, 399);
        Host.RunFor(0.3);
        Assert.Equal(new Vector2(0, 400), rect.AnchoredPosition);
        Assert.Equal(0.25f, img.FillAmount);
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(0f, group.Alpha);
        // The anchored move moved the transform too: the pivot is the bottom edge, 400 units up.
        var c = rect.GetWorldCorners();
        // The pivot is at the bottom, so the lower corner lies at 400 and the upper one at 400 +
        // 50 = 450.
        Assert.Equal(400, c[0].Y, 2);
        Assert.Equal(450, c[1].Y, 2);
    }

    [Fact]
    public void A_tween_of_a_destroyed_element_dies_quietly()
    {
        var (_, img, _) = Panel();
        var completed = false;
        img.FadeTo(0, 1f).OnComplete(() => completed = true);
        Host.RunFor(0.2);
        SceneObject.Destroy(img.SceneObject);
        // Capturing starts after the destroy, and the 1.5 s that follow run well past the end of
        // the 1 s tween, where a surviving tween would complete or log an error.
        using var log = EngineLog.Capture();
        Host.RunFor(1.5);
        Assert.False(completed);
        Assert.DoesNotContain(log.Entries, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void The_animation_player_plays_one_named_clip_at_a_time_and_reports_its_end()
    {
        var (_, img, _) = Panel();
        var player = img.SceneObject.AddComponent<AnimationPlayer>();
        // Clips are given as factories, and this one lasts 0.2 + 0.2 = 0.4 s, so a run of 0.5 s
        // covers it whole.
        player.AddClip("Pop", _ => Tween.Sequence()
            .Append(img.Transform.ScaleTo(2f, 0.2f))
            .Append(img.Transform.ScaleTo(1f, 0.2f)));
        player.AddClip("Fade", _ => Tween.Sequence().Append(img.FadeTo(0f, 1f)));
        var finished = new List<string>();
        player.Finished += finished.Add;

        Assert.True(player.Play("Pop"));
        Assert.True(player.IsPlayingClip("Pop"));
        Host.RunFor(0.5);
        Assert.False(player.IsPlaying);
        Assert.Equal(new[] { "Pop" }, finished);
        Assert.Equal(Vector3.One, img.Transform.LocalScale);

        player.Play("Fade");
        Host.RunFor(0.5);
        player.Play("Pop");   // replaces the fade where it stands
        Host.RunFor(0.5);
        // The fade was cut off after 0.5 s of its 1 s, so it reports no end and leaves the alpha
        // near the middle.
        Assert.Equal(new[] { "Pop", "Pop" }, finished);
        Assert.InRange(img.Color.A, 0.2f, 0.8f);

        player.Play("Fade");
        img.SceneObject.SetActive(false);   // a deactivated player stops its clip
        Assert.False(player.IsPlaying);
        using var log = EngineLog.Capture();
        Assert.False(player.Play("Missing"));
        Assert.True(log.Contains("no clip 'Missing'"));
    }

    [Fact]
    public void An_audio_source_keeps_exact_state_without_a_device()
    {
        var src = new SceneObject("sfx").AddComponent<AudioSource>();
        src.Clip = AudioClips.Register(AudioSynth.Tone("blip", 880, 440, 0.5f));
        src.Pitch = 2f;   // twice as fast: 0.25 s of real time
        Host.RunFrames(1);
        src.Play();
        Assert.True(src.IsPlaying);
        Host.RunFor(0.2);
        Assert.True(src.IsPlaying);
        Host.RunFor(0.1);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        Host.RunFor(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // History gains one entry per Play call, not per loop: the second call sounded for 2 s,
        // several times the 0.25 s length, and still added only one.
        Assert.Equal(new[] { "blip", "blip" }, AudioSystem.History.Select(h => h.ClipName));
    }

    [Fact]
    public void A_particle_burst_lives_its_lifetime_and_needs_no_game_random_draws()
    {
        GameRandom.InitState(42);
        var before = GameRandom.State;
        var e = new SceneObject("fx").AddComponent<ParticleEmitter>();
        e.BurstCount = 10;
        e.LifetimeMin = e.LifetimeMax = 0.5f;
        e.Gravity = new Vector2(0, -10);
        e.VelocityMin = e.VelocityMax = Vector2.Zero;
        e.Play();
        Assert.Equal(10, e.ParticleCount);
        Host.RunFor(0.3);
        // The particles start with zero velocity, so only gravity can have carried them below
        // zero.
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.Position.Y < 0));
        Host.RunFor(0.3);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        // An unchanged state shows that emitting drew nothing from the game's seeded random
        // sequence, which would otherwise shift later draws.
        Assert.Equal(before, GameRandom.State);
    }
}
