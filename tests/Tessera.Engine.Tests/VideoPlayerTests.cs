/*
 * Tests video playback against a fake decoder whose frames carry their own number, so the picture
 * on the target tells which frame is showing. Each playback test sets the static
 * VideoPlayer.Decoder first, builds a player with Make, and advances the host by exact time steps.
 * Where the result depends on decoding that proceeds on its own, the tests poll, through Until or
 * a bounded loop, instead of assuming a moment. The last test checks StreamedImage alone, without
 * a player.
 */
using System.Diagnostics;
using Xunit;

namespace Tessera.Engine.Tests;

public sealed class VideoPlayerTests : EngineTest
{
    /// <summary>A clip of <paramref name="frames"/> 2 × 1 frames whose first byte is the frame's number.</summary>
    private sealed class CountingDecoder(int frames, double fps) : IVideoDecoder
    {
        /// <summary>
        /// Incremented with Interlocked, so the count holds even when Open is called from another
        /// thread.
        /// </summary>
        public int Opens;

        public IVideoFrameSource Open(string path, CancellationToken cancellation)
        {
            Interlocked.Increment(ref Opens);
            if (path.Contains("broken")) throw new InvalidDataException("broken clip");
            return new Source(frames, fps);
        }

        private sealed class Source(int frames, double fps) : IVideoFrameSource
        {
            private int _next;
            public int Width => 2;
            public int Height => 1;
            public double FrameRate => fps;

            public bool ReadFrame(byte[] rgba, CancellationToken cancellation)
            {
                if (_next >= frames) return false;
                rgba.AsSpan().Fill(255);
                // The red byte holds the frame number, which Shown reads back; the cast wraps
                // after 255, so clips here stay shorter than that.
                rgba[0] = (byte)_next++;
                return true;
            }

            public void Dispose() { }
        }
    }

    /// <summary>
    /// The start count sits in a one-element array because the event handler and the caller must
    /// share it; a plain int in the tuple would be a copy frozen at zero.
    /// </summary>
    private (VideoPlayer Player, List<string> Errors, int[] Started) Make(string url, bool loop = true)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Url = url;
        player.IsLooping = loop;
        var errors = new List<string>();
        var started = new int[1];
        player.ErrorReceived += errors.Add;
        player.PlaybackStarted += () => started[0]++;
        return (player, errors, started);
    }

    /// <summary>
    /// Steps by zero seconds, so waiting for the decoder does not move playback on, and gives up
    /// with false after 10 s of wall time.
    /// </summary>
    private bool Until(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Host.Step(0f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Turns the 0 to 1 channel back into its byte; adding 0.5 before the cast rounds, so 2.9999
    /// gives 3.
    /// </summary>
    private static int Shown(VideoPlayer p) => (int)(p.Target.GetPixel(0, 0).R * 255 + 0.5f);

    [Fact]
    public void Frames_follow_real_time_and_a_long_frame_skips_ahead()
    {
        VideoPlayer.Decoder = new CountingDecoder(100, 10);
        var (player, errors, started) = Make("file:///clips/a.mp4");
        player.Prepare();
        // Six buffered frames let the later jump to frame 3 happen without waiting for the
        // decoder.
        Assert.True(Until(() => player.IsPrepared && player.BufferedFrames >= 6));

        player.Play();
        Host.Step(0.01f);
        Assert.Equal(0, Shown(player));
        Assert.Equal(1, started[0]);
        Host.Step(0.05f);
        Assert.Equal(0, Shown(player));   // 0.06 s: still the first frame at 10 fps
        // The steps sum to 0.01 + 0.05 + 0.3 = 0.36 s, which at 10 fps lies within frame 3.
        Host.Step(0.3f);
        Assert.Equal(3, Shown(player));   // 0.36 s: frames 1 and 2 were dropped
        Assert.Equal(1, started[0]);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_a_single_play_ends()
    {
        var decoder = new CountingDecoder(3, 30);
        VideoPlayer.Decoder = decoder;
        var (looping, _, _) = Make("/clips/a.mp4");
        looping.Play();
        // A second Open is the sign of a new round; the sleep gives decoding wall time, and 400
        // steps bound the wait.
        for (var i = 0; i < 400 && decoder.Opens < 2; i++) { Host.Step(0.04f); Thread.Sleep(1); }
        Assert.True(decoder.Opens >= 2);
        Assert.True(looping.IsPlaying);

        var (once, _, _) = Make("/clips/b.mp4", loop: false);
        once.Play();
        // The condition itself steps by 0.05 s, since Until alone would never bring the clip to
        // its end.
        Assert.True(Until(() => { Host.Step(0.05f); return !once.IsPlaying; }));
        Assert.Equal(3, once.FramesShown);
    }

    [Theory]
    [InlineData(true, "/clips/a.mp4", "no video decoder is available")]
    [InlineData(false, "/clips/broken.mp4", "broken clip")]
    [InlineData(false, "", "invalid video address")]
    public void Failures_are_reported_once_on_the_main_thread(bool noDecoder, string url, string message)
    {
        VideoPlayer.Decoder = noDecoder ? null : new CountingDecoder(3, 30);
        var (player, errors, started) = Make(url);
        var thread = -1;
        player.ErrorReceived += _ => thread = Environment.CurrentManagedThreadId;
        player.Play();
        Assert.True(Until(() => errors.Count > 0));
        // One more step gives a repeated report the chance to appear before Assert.Single counts
        // them.
        Host.Step(0.1f);
        Assert.StartsWith(message, Assert.Single(errors));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, started[0]);
    }

    [Fact]
    public void A_frame_smaller_than_its_size_is_refused()
    {
        var image = new StreamedImage();
        // A 2 by 1 image at four bytes per pixel needs 8 bytes, so 7 is one short.
        Assert.Throws<ArgumentException>(() => image.SetFrame(new byte[7], 2, 1));
        image.SetFrame(new byte[8], 2, 1);
        long seen = 0;
        Assert.True(image.ReadIfNewer(ref seen, (_, w, h) => Assert.Equal((2, 1), (w, h))));
        // The first read moved seen forward, so without a new SetFrame there is nothing newer to
        // read.
        Assert.False(image.ReadIfNewer(ref seen, (_, _, _) => { }));
    }
}
