using System.Diagnostics;
using System.Globalization;

namespace Tessera.Engine.Desktop;

/// <summary>Per-frame CPU times (update, draw, present) and managed allocations, for the frame report.</summary>
public sealed class FrameStats
{
    private readonly List<double> _update = new();
    private readonly List<double> _draw = new();
    private readonly List<double> _present = new();
    private readonly List<long> _alloc = new();

    /// <summary>Frames at the start left out of the figures (start-up, first-use caches, JIT).</summary>
    public int WarmUpFrames { get; init; } = 60;

    public int Count => _update.Count;

    public void Add(double updateMs, double drawMs, double presentMs, long allocatedBytes)
    {
        _update.Add(updateMs);
        _draw.Add(drawMs);
        _present.Add(presentMs);
        _alloc.Add(allocatedBytes);
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public string Report(string label)
    {
        var skip = Math.Min(WarmUpFrames, Math.Max(0, Count - 1));
        static (double Mean, double P99) Stat(List<double> xs, int skip)
        {
            var s = xs.Skip(skip).OrderBy(x => x).ToArray();
            if (s.Length == 0) return (0, 0);
            var idx = Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1);
            return (s.Average(), s[idx]);
        }
        var (um, up) = Stat(_update, skip);
        var (dm, dp) = Stat(_draw, skip);
        var (pm, pp) = Stat(_present, skip);
        var allocs = _alloc.Skip(skip).ToArray();
        var allocMean = allocs.Length == 0 ? 0 : allocs.Average();
        var allocMax = allocs.Length == 0 ? 0 : allocs.Max();
        var framesWithAlloc = allocs.Count(a => a > 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame report ({label}): {Count} frames, first {skip} left out\n" +
            $"  update  mean {um:F3} ms  p99 {up:F3} ms\n" +
            $"  draw    mean {dm:F3} ms  p99 {dp:F3} ms\n" +
            $"  present mean {pm:F3} ms  p99 {pp:F3} ms (buffer swap, includes the software rasteriser finishing)\n" +
            $"  managed allocations per frame: mean {allocMean:F1} B, max {allocMax} B, frames allocating {framesWithAlloc} of {allocs.Length}");
    }
}
