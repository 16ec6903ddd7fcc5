using System.Diagnostics;
using System.Globalization;
using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// Main-thread time spent inside the SDK start-up chain, summed per frame, for the frame report. Only frames in
/// which chain code ran are kept, so the record stays small.
/// </summary>
public static class ChainCost
{
    public const double BudgetMs = 20;
    private const int MaxFrames = 4096;

    private static readonly object Gate = new();
    private static readonly List<(long Frame, double Ms)> Frames = new();
    private static int _depth;
    private static double _outsideFramesMs;

    /// <summary>Chain work done outside any frame (creating the SDK's objects before the first scene).</summary>
    public static double OutsideFramesMs
    {
        get { lock (Gate) return _outsideFramesMs; }
    }

    static ChainCost() => StaticState.Register(Reset);

    public static Scope Measure() => new(Stopwatch.GetTimestamp());

    /// <summary>Frames with chain work, in order, with the milliseconds it took in each.</summary>
    public static IReadOnlyList<(long Frame, double Ms)> PerFrame
    {
        get { lock (Gate) return Frames.ToArray(); }
    }

    public static double MaxFrameMs
    {
        get { lock (Gate) return Frames.Count == 0 ? 0 : Frames.Max(f => f.Ms); }
    }

    public static string Report()
    {
        var frames = PerFrame;
        var max = frames.Count == 0 ? 0 : frames.Max(f => f.Ms);
        var total = frames.Sum(f => f.Ms);
        var over = frames.Count(f => f.Ms > BudgetMs);
        return string.Create(CultureInfo.InvariantCulture,
            $"sdk start-up chain on the main thread: {frames.Count} frames with chain work, total {total:F3} ms, " +
            $"max {max:F3} ms in one frame, frames over {BudgetMs:F0} ms: {over}; before the first frame {OutsideFramesMs:F3} ms\n  costliest frames: ") +
            string.Join(", ", frames.OrderByDescending(f => f.Ms).Take(8).OrderBy(f => f.Frame)
                .Select(f => string.Create(CultureInfo.InvariantCulture, $"#{f.Frame} {f.Ms:F2} ms")));
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Frames.Clear();
            _outsideFramesMs = 0;
        }
        _depth = 0;
    }

    private static void Add(long ticks)
    {
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        var frame = Time.FrameCount;
        lock (Gate)
        {
            if (EngineHost.Current is not { InFrame: true })
            {
                _outsideFramesMs += ms;
                return;
            }
            if (Frames.Count > 0 && Frames[^1].Frame == frame) Frames[^1] = (frame, Frames[^1].Ms + ms);
            else if (Frames.Count < MaxFrames) Frames.Add((frame, ms));
        }
    }

    /// <summary>Counts the time until disposed; a scope inside another counts once, in the outer one.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly long _start;
        private readonly bool _outer;

        internal Scope(long start)
        {
            _start = start;
            _outer = _depth++ == 0;
        }

        public void Dispose()
        {
            _depth--;
            if (_outer) Add(Stopwatch.GetTimestamp() - _start);
        }
    }
}
