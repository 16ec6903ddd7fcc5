/*
 * Covers three separate engine services: pointer input, opening web addresses and the seeded
 * random generator. The input tests queue events on Host.Input and then step frame by frame, since
 * queued events become visible through the static Input only after a step. The other tests call
 * their static services directly and step no frames.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

public class InputAndApplicationTests : EngineTest
{
    /// <summary>
    /// Steps one frame before reading, so the result describes the frame just run. Each call uses
    /// up a frame, and with it at most one queued press or release.
    /// </summary>
    private (bool Down, bool Held, bool Up, Vector2 Position) Frame()
    {
        Host.Step(0.016f);
        return (Input.GetPointerDown(), Input.GetPointer(), Input.GetPointerUp(), Input.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_are_both_seen_on_consecutive_frames()
    {
        Host.Input.QueuePress(new Vector2(10, 20));
        Host.Input.QueueRelease(new Vector2(12, 22));

        Assert.Equal((true, true, false, new Vector2(10, 20)), Frame());
        Assert.Equal((false, false, true, new Vector2(12, 22)), Frame());
        Assert.Equal((false, false, false, new Vector2(12, 22)), Frame());
    }

    [Fact]
    public void Two_taps_between_frames_become_four_transitions_and_moves_update_the_position()
    {
        var input = Host.Input;
        input.QueuePress(new Vector2(1, 1));
        input.QueueRelease(new Vector2(1, 1));
        input.QueuePress(new Vector2(5, 5));
        input.QueueRelease(new Vector2(5, 5));
        // ToArray forces the lazy query, so the four frames run here, in order, before anything
        // else is queued.
        var seen = Enumerable.Range(0, 4).Select(_ => Frame()).Select(f => (f.Down, f.Up)).ToArray();
        Assert.Equal(new[] { (true, false), (false, true), (true, false), (false, true) }, seen);

        input.QueuePress(new Vector2(0, 0));
        Frame();
        input.QueueMove(new Vector2(30, 40));
        Assert.Equal((false, true, false, new Vector2(30, 40)), Frame()); // drag while held
    }

    [Fact]
    public void Events_queued_from_another_thread_arrive_in_order()
    {
        var worker = new Thread(() =>
        {
            Host.Input.QueuePress(new Vector2(3, 3));
            Host.Input.QueueRelease(new Vector2(3, 3));
        });
        worker.Start();
        // Joining first guarantees that both events are queued before the first frame reads them;
        // the order is then the only thing under test.
        worker.Join();
        Assert.True(Frame().Down);
        Assert.True(Frame().Up);
    }

    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  HTTPS://Example.com/a  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OpenUrl_opens_only_absolute_web_addresses(string? url, bool opens)
    {
        var opened = new List<Uri>();
        // Replaces the opener with a list, so accepted addresses are collected and no browser
        // starts.
        Application.UrlOpener = opened.Add;
        using var log = EngineLog.Capture();

        Assert.Equal(opens, Application.OpenUrl(url));

        Assert.Equal(opens ? 1 : 0, opened.Count);
        if (opens) Assert.True(opened[0].Scheme is "http" or "https");
        else Assert.True(log.Contains("OpenUrl refused"));
    }

    [Fact]
    public void The_random_generator_repeats_for_a_seed_and_stays_in_range()
    {
        GameRandom.InitState(42);
        var first = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(3, 9)).ToArray();
        GameRandom.InitState(42);
        var second = Enumerable.Range(0, 200).Select(_ => GameRandom.Range(3, 9)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 3, 8));
        // The upper bound is exclusive, so Range(3, 9) can give 3 to 8. All six values are
        // expected among the 200 draws.
        Assert.Equal(6, first.Distinct().Count());
        // An empty range returns its lower bound and does not throw.
        Assert.Equal(5, GameRandom.Range(5, 5));
        // The width of this range is 2^32 - 1, which does not fit in an int, so the generator must
        // not overflow when computing it.
        Assert.InRange(GameRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
