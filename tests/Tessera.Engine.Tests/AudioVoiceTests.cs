/*
 * Follows a voice from its start to its reuse, from both sides of the hand-over. The first test
 * runs an AudioSource against a backend that records calls, to pin down when a voice is released
 * or stopped. The others drive VoicePool directly with fake voices, where a voice becomes idle
 * only once its owner has let go and it is silent.
 */
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>Voices handed back by sources and reused by the desktop's pool.</summary>
public sealed class AudioVoiceTests : EngineTest
{
    private sealed class Voice(string sound)
    {
        public string Sound { get; } = sound;
        public bool Playing { get; set; } = true;
        public bool Disposed { get; set; }
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        private int _made;
        /// <summary>
        /// Voices are numbered in order of starting, v0 then v1, so the recorded calls show which
        /// voice each one concerned.
        /// </summary>
        public object? Start(AudioClip clip, float volume, float pitch, bool loop) { Calls.Add("start " + clip.Name); return "v" + _made++; }
        public void Stop(object voice) => Calls.Add("stop " + voice);
        public void Update(object voice, float volume, float pitch) => Calls.Add("update " + voice);
        public void Release(object voice) => Calls.Add("release " + voice);
    }

    /// <summary>
    /// The delegates tell the pool, in order, how to make a voice, whether it has fallen silent,
    /// how to stop it and how to free it. Each voice made is also kept in the caller's list, so
    /// freed ones can still be inspected.
    /// </summary>
    private static VoicePool<string, Voice> Pool(List<Voice> made, int keep = 8) =>
        new(s => { var v = new Voice(s); made.Add(v); return v; }, v => !v.Playing, v => v.Playing = false,
            v => v.Disposed = true) { KeepPerSound = keep };

    [Fact]
    public void A_source_hands_its_voice_back_once_when_the_clip_ends_or_it_is_stopped_and_never_touches_it_again()
    {
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        var source = new SceneObject("Tap").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tap", new float[4410]);   // 0.1 s
        source.Play();
        Host.RunFor(0.3);
        source.Play();
        source.Stop();
        Host.RunFor(0.2);

        // v0 ran out during the 0.3 s and is released; v1 was cut short and is stopped, with no
        // release following in the next 0.2 s. Updates are filtered out because their number
        // depends on the frames run.
        Assert.Equal(["start tap", "release v0", "start tap", "stop v1"], backend.Calls.Where(c => !c.StartsWith("update")));
        var released = backend.Calls.IndexOf("release v0");
        Assert.DoesNotContain(backend.Calls.Skip(released + 1), c => c == "update v0");
    }

    [Fact]
    public void A_finished_voice_is_reused_only_after_it_was_handed_back_and_has_fallen_silent()
    {
        var made = new List<Voice>();
        var pool = Pool(made);
        var first = pool.Rent("tap");

        // Silent but still held by its source: not reused.
        first.Playing = false;
        pool.Sweep();
        Assert.NotSame(first, pool.Rent("tap"));

        // Handed back while its last samples still sound: not yet.
        var third = pool.Rent("tap");
        // Release only ends the ownership. Sweep is what moves a released voice to idle, and only
        // when it reports silence, hence the second sweep below.
        pool.Release(third);
        pool.Sweep();
        Assert.Equal(0, pool.IdleCount("tap"));
        third.Playing = false;
        pool.Sweep();
        Assert.Same(third, pool.Rent("tap"));

        // Stopped by its owner: idle at once, and only for its own sound.
        var merge = pool.Rent("merge");
        pool.Stop(merge);
        Assert.False(merge.Playing);
        Assert.NotSame(merge, pool.Rent("tap"));
        Assert.Same(merge, pool.Rent("merge"));
        Assert.DoesNotContain(made, v => v.Disposed);
    }

    [Fact]
    public void Idle_voices_beyond_the_limit_are_freed_and_clearing_frees_all()
    {
        var made = new List<Voice>();
        var pool = Pool(made, keep: 2);
        var voices = Enumerable.Range(0, 4).Select(_ => pool.Rent("tap")).ToList();
        foreach (var v in voices) pool.Stop(v);
        pool.Stop(voices[0]);   // stopping twice parks it once

        // Four voices are stopped with room for two, so two are parked and two freed. Count drops
        // to 2 because freed voices leave the pool.
        Assert.Equal(2, pool.IdleCount("tap"));
        Assert.Equal(2, made.Count(v => v.Disposed));
        Assert.Equal(2, pool.Count);
        pool.Clear();
        Assert.All(made, v => Assert.True(v.Disposed));
        Assert.Equal(0, pool.Count);
    }
}
