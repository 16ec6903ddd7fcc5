using System.Diagnostics;
using System.Globalization;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Per-frame CPU times (update, draw, present) and managed allocations, for the frame report. Holds at most
/// <see cref="Capacity"/> frames (the newest); the window records only when the report was asked for.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _update;
    private readonly double[] _draw;
    private readonly double[] _present;
    private readonly long[] _alloc;
    private readonly bool[] _idle;
    private readonly int[] _gc;
    private readonly string?[] _mark;
    private string? _nextMark;
    private long _total;

    public FrameStats(int capacity = 36_000)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        _update = new double[capacity];
        _draw = new double[capacity];
        _present = new double[capacity];
        _alloc = new long[capacity];
        _idle = new bool[capacity];
        _gc = new int[capacity];
        _mark = new string?[capacity];
    }

    /// <summary>Names the next recorded frame (a level start, a first tap) in the CSV.</summary>
    public void MarkNext(string name) => _nextMark = name;

    /// <summary>Frames at the start left out of the figures (start-up, first-use caches, JIT).</summary>
    public int WarmUpFrames { get; init; } = 60;

    public int Capacity { get; }

    /// <summary>Frames recorded since the start (kept or not).</summary>
    public long Count => _total;

    /// <summary>A drawn frame.</summary>
    public void Add(double updateMs, double drawMs, double presentMs, long allocatedBytes) =>
        Put(updateMs, drawMs, presentMs, allocatedBytes, false);

    /// <summary>A frame stepped but not drawn, because the picture had not changed.</summary>
    public void AddIdle(double updateMs, long allocatedBytes) => Put(updateMs, 0, 0, allocatedBytes, true);

    private void Put(double u, double d, double p, long a, bool idle)
    {
        var i = (int)(_total % Capacity);
        _update[i] = u;
        _draw[i] = d;
        _present[i] = p;
        _alloc[i] = a;
        _idle[i] = idle;
        _gc[i] = GC.CollectionCount(0);
        _mark[i] = _nextMark;
        _nextMark = null;
        _total++;
    }

    /// <summary>
    /// Every kept frame, oldest first: index, update, draw and present ms, allocated bytes, drawn or not, mark, and
    /// the process's collections so far (any generation counts in gen0), so a collection can be placed to its frame.
    /// </summary>
    public void WriteCsv(string path)
    {
        var kept = (int)Math.Min(_total, Capacity);
        var first = _total - kept;
        using var w = new StreamWriter(path);
        w.WriteLine("frame,update_ms,draw_ms,present_ms,alloc_bytes,drawn,mark,gc_count");
        for (var k = 0; k < kept; k++)
        {
            var i = (int)((first + k) % Capacity);
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{first + k},{_update[i]:F3},{_draw[i]:F3},{_present[i]:F3},{_alloc[i]},{(_idle[i] ? 0 : 1)},{_mark[i]},{_gc[i]}"));
        }
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public string Report(string label)
    {
        // Kept frames in order, oldest first; the warm-up is left out only while it is still held.
        var kept = (int)Math.Min(_total, Capacity);
        var first = _total - kept;
        var skip = first >= WarmUpFrames ? 0 : (int)Math.Min(WarmUpFrames - first, Math.Max(0, kept - 1));
        var idx = new int[kept - skip];
        for (var k = 0; k < idx.Length; k++) idx[k] = (int)((first + skip + k) % Capacity);
        var drawn = idx.Where(i => !_idle[i]).ToArray();

        static (double Mean, double P99) Stat(IEnumerable<double> xs)
        {
            var s = xs.OrderBy(x => x).ToArray();
            if (s.Length == 0) return (0, 0);
            var at = Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1);
            return (s.Average(), s[at]);
        }
        var (um, up) = Stat(idx.Select(i => _update[i]));
        var (dm, dp) = Stat(drawn.Select(i => _draw[i]));
        var (pm, pp) = Stat(drawn.Select(i => _present[i]));
        var allocs = idx.Select(i => _alloc[i]).ToArray();
        var allocMean = allocs.Length == 0 ? 0 : allocs.Average();
        var allocMax = allocs.Length == 0 ? 0 : allocs.Max();
        var framesWithAlloc = allocs.Count(a => a > 0);
        var older = first > 0 ? $", only the newest {kept} kept" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"frame report ({label}): {_total} frames, first {skip} left out{older}\n" +
            $"  drawn {drawn.Length} of {idx.Length} (the rest were still and skipped)\n" +
            $"  update  mean {um:F3} ms  p99 {up:F3} ms\n" +
            $"  draw    mean {dm:F3} ms  p99 {dp:F3} ms (drawn frames)\n" +
            $"  present mean {pm:F3} ms  p99 {pp:F3} ms (buffer swap, includes the software rasteriser finishing)\n" +
            $"  managed allocations per frame: mean {allocMean:F1} B, max {allocMax} B, frames allocating {framesWithAlloc} of {allocs.Length}\n" +
            $"  gc collections so far: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
    }
}
