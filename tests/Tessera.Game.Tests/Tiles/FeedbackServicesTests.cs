/*
 * Covers what the player hears, feels and sees when a tile is pressed, taken, refused or merged:
 * sounds, haptics, merge particles, the object pool behind them and the synthesised clips. Tests
 * call the event methods on real tiles and then inspect play counts or the haptics recorded by a
 * fake backend. Sound, vibration and particle handlers have to be built before the tile events,
 * since they respond only while they exist. Time-dependent behaviour is checked by running the
 * host for a chosen span of game time.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Feedback;
using Tessera.Game.Settings;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Tiles;

public sealed class FeedbackServicesTests : TileFixture
{
    private readonly RecordingHaptics _haptics = new();

    /// <summary>
    /// Installed before each test body, so vibrations land in a list that starts empty for every
    /// case.
    /// </summary>
    public FeedbackServicesTests() => Haptics.Current = _haptics;

    /// <summary>
    /// With pitches 1, 2, 3 the first take plays at 2, the next at 3, and then the index wraps to
    /// 1. A single entry wraps onto itself, so 1.5 repeats.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 3f }, new[] { 2f, 3f, 1f, 2f, 3f })]
    [InlineData(new[] { 1.5f }, new[] { 1.5f, 1.5f })]
    [InlineData(new float[0], new[] { 1f, 1f })] // no pitches: the source keeps its own
    public void Takes_step_through_the_pitch_list_starting_at_the_second_entry(float[] pitches, float[] expected)
    {
        var sound = SoundManager.Build();
        sound.PitchSounds = pitches.ToList();
        var tc = MakeTile();
        var played = new List<float>();
        foreach (var _ in expected)
        {
            tc.OnTileClickedUp();
            played.Add(sound.TileClickUpAudio!.Pitch);
        }
        Assert.Equal(expected, played);
        Assert.Equal(expected.Length, sound.TileClickUpAudio!.PlayCount);
        Assert.Equal(expected.Length, sound.Count);
    }

    [Fact]
    public void Each_tile_event_plays_its_own_clip_and_sound_off_silences_all_without_counting()
    {
        var sound = SoundManager.Build();
        var tc = MakeTile();
        tc.OnTileClickedDown();
        tc.OnTileClickFailed();
        Assert.Equal(1, sound.TileClickDownAudio!.PlayCount);
        Assert.Equal(1, sound.TileClickFailAudio!.PlayCount);

        SoundManager.isSoundOn = false;
        tc.OnTileClickedDown();
        tc.OnTileClickedUp();
        tc.OnTileClickFailed();
        tc.Merge();
        // Count follows takes only. The press and refusal before the switch did not raise it, and
        // the take made while sound is off must not either.
        Assert.Equal(0, sound.Count);
        // In the order press, take, refuse, merge: the two ones are from before sound was switched
        // off, and nothing was added later.
        Assert.Equal(new[] { 1, 0, 1, 0 }, new[] { sound.TileClickDownAudio, sound.TileClickUpAudio!, sound.TileClickFailAudio, sound.mergeAudio! }.Select(s => s.PlayCount));
    }

    [Fact]
    public void Three_merge_events_give_one_chime_and_one_vibration()
    {
        // A merge vibrates in mode 0, whereas the default mode stays still on merges, so the mode
        // must be set for this test to record anything.
        VibrationVariables.VibrationMode = 0;
        var sound = SoundManager.Build();
        new SceneObject("Haptics").AddComponent<TripleMatchVibrationController>();
        // Brings game time to 0.5 s, beyond the 0.3 s minimum gap between merge vibrations, before
        // the first merge.
        Host.RunFor(0.5);

        foreach (var t in new[] { MakeTile(), MakeTile(), MakeTile() }) t.Merge();

        Assert.Equal(1, sound.mergeAudio!.PlayCount);
        Assert.Equal(new[] { HapticType.Failure }, _haptics.Played);
    }

    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.4, 2)]
    public void Merges_closer_than_0_3_s_of_game_time_vibrate_once(double apart, int vibrations)
    {
        VibrationVariables.VibrationMode = 0;
        new SceneObject("Haptics").AddComponent<TripleMatchVibrationController>();
        Host.RunFor(0.5);
        MakeTile().Merge();
        // Small 0.01 s frames keep the gap close to the requested 0.2 s or 0.4 s, one on each side
        // of the limit.
        Host.RunFor(apart, 0.01f);
        MakeTile().Merge();
        Assert.Equal(vibrations, _haptics.Played.Count);
    }

    [Fact]
    public void The_default_profile_vibrates_on_press_and_refusal_only()
    {
        new SceneObject("Haptics").AddComponent<TripleMatchVibrationController>();
        Host.RunFor(0.5);
        var tc = MakeTile();
        tc.OnTileClickedDown();
        tc.OnTileClickFailed();
        tc.OnTileClickedUp();
        tc.Merge();
        // Four events give two haptics: the rigid one for the press and the light one for the
        // refusal. The take and the merge add nothing.
        Assert.Equal(new[] { HapticType.RigidImpact, HapticType.LightImpact }, _haptics.Played);
    }

    /// <summary>
    /// A null expectation means nothing reaches the backend, as for ids outside 1 to 10 or with the
    /// switch off. Id 10 differs: it does reach the backend, with the value None.
    /// </summary>
    [Theory]
    [InlineData(0, true, null)]
    [InlineData(11, true, null)]
    [InlineData(-3, true, null)]
    [InlineData(6, false, null)]
    [InlineData(6, true, HapticType.Failure)]
    [InlineData(1, true, HapticType.LightImpact)]
    [InlineData(4, true, HapticType.SoftImpact)]
    [InlineData(5, true, HapticType.RigidImpact)]
    [InlineData(7, true, HapticType.Selection)]
    [InlineData(8, true, HapticType.Success)]
    [InlineData(9, true, HapticType.Warning)]
    [InlineData(10, true, HapticType.None)]
    public void Vibration_ids_map_to_haptics_and_the_switch_silences_them(int id, bool on, HapticType? expected)
    {
        VibrationManager.IsVibrating = on;
        VibrationManager.VibrateWithId(id);
        Assert.Equal(expected is { } e ? new[] { e } : Array.Empty<HapticType>(), _haptics.Played);
    }

    [Fact]
    public void Merge_effects_appear_at_the_tile_and_go_back_after_a_second_and_the_pool_grows_past_ten()
    {
        var manager = new SceneObject("Particles").AddComponent<ParticlesManager>();
        var pool = manager.MergeAnimPool!;
        Assert.Equal(10, pool.pooledObjects.Count);

        // One tile more than the ten pooled effects, so the last merge forces the pool to grow.
        // Tile i stands at x = 4i, which puts the eleventh effect at x = 40.
        var tiles = Enumerable.Range(0, 11).Select(i => MakeTile(position: new Vector3(i * 4, 3, 0))).ToList();
        foreach (var t in tiles) t.Merge();

        Assert.Equal(11, pool.Activeobjects.Count);
        Assert.Equal(new Vector3(40, 3, 0), pool.Activeobjects[10].Transform.Position);
        // 0.9 s and then another 0.2 s bracket the one-second life of an effect.
        Host.RunFor(0.9);
        Assert.Equal(11, pool.Activeobjects.Count);
        Host.RunFor(0.2);
        Assert.Empty(pool.Activeobjects);
        // The extra object is kept once it comes back, so the pool stays at eleven and does not
        // shrink to its starting size.
        Assert.Equal(11, pool.pooledObjects.Count);
        Assert.All(pool.pooledObjects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void The_pool_takes_back_only_its_own_objects_in_use_and_each_once()
    {
        var pool = new PoolController(Templates.Get(TileTemplates.TileTemplateName), 2, "TilePool");
        var a = pool.CreateObject();
        var parent = new SceneObject("Layer");
        var b = pool.CreateObject(parent.Transform);
        Assert.Same(parent.Transform, b.Transform.Parent);

        Assert.True(pool.ReturnPooledObject(b));
        Assert.Same(parent.Transform, b.Transform.Parent); // keeps its parent
        // The object is already back, so a second return is refused through either method, as is
        // an object the pool did not create.
        Assert.False(pool.ReturnPooledObject(b));
        Assert.False(pool.DestroyObject(b));
        Assert.False(pool.DestroyObject(new SceneObject("Stranger")));
        Assert.True(pool.DestroyObject(a));
        // DestroyObject moves the object back under the pool's container, while ReturnPooledObject
        // above left it under its layer.
        Assert.Same(pool.Container.Transform, a.Transform.Parent);

        Assert.Equal(2, pool.pooledObjects.Distinct().Count());
        Assert.Equal(2, pool.TotalCount);
        // Had b been put back twice, both calls could hand out the same object. Two different ones
        // with an unchanged total show that each was stored once.
        var c = pool.CreateObject();
        var d = pool.CreateObject();
        Assert.NotSame(c, d);
        Assert.Equal(2, pool.TotalCount);
    }

    [Fact]
    public void Clips_made_early_on_a_worker_are_the_ones_registering_makes_and_are_taken_once()
    {
        string[] names = [SoundSynth.PressClip, SoundSynth.TakeClip, SoundSynth.RefuseClip, SoundSynth.MergeClip,
            SoundSynth.LockedClip, SoundSynth.WarnAmberClip, SoundSynth.WarnRedClip];
        SoundSynth.StartEarly();
        // The first registration uses up the clips begun by StartEarly, so the second has to make
        // new ones.
        SoundSynth.RegisterAll();
        var early = names.Select(n => AudioClips.Get(n)).ToArray();
        SoundSynth.RegisterAll();
        var fresh = names.Select(n => AudioClips.Get(n)).ToArray();

        for (var i = 0; i < names.Length; i++)
        {
            Assert.NotNull(early[i]);
            Assert.NotSame(early[i], fresh[i]);
            // Different objects with equal samples: synthesis gives the same result on a worker as
            // it does on the calling thread.
            Assert.Equal(fresh[i]!.Samples, early[i]!.Samples);
        }
    }

    [Fact]
    public void Synthesised_clips_are_audible_unclipped_and_start_and_end_silently()
    {
        foreach (var clip in new[] { SoundSynth.Press(), SoundSynth.Take(), SoundSynth.Refuse(), SoundSynth.Merge() })
        {
            var peak = clip.Samples.Max(MathF.Abs);
            // At least 0.2 is loud enough to hear, and at most 1 stays within full scale.
            Assert.InRange(peak, 0.2f, 1f);
            // A clip that starts or stops away from zero makes an audible click. The end is held
            // to a tighter limit than the start.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, clip.Name);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.001f, clip.Name);
            Assert.InRange(clip.Length, 0.05f, 1f);
        }
        Assert.True(SoundSynth.Merge().Length > SoundSynth.Take().Length);
    }
}
