using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera.Engine;

/// <summary>
/// Where start-up time goes: named marks in milliseconds since the process started (read from the operating
/// system where it says, else since this class was first touched). The window prints them with the frame report.
/// </summary>
public static class StartupTimeline
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double StartOffsetMs = ProcessAgeMs();
    private static readonly List<(string Name, double Ms)> Marks = new();
    private static string? _nextFrame;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => StartOffsetMs + Clock.Elapsed.TotalMilliseconds;

    public static IReadOnlyList<(string Name, double Ms)> All
    {
        get { lock (Marks) return Marks.ToArray(); }
    }

    public static void Mark(string name)
    {
        var at = Now;
        lock (Marks) Marks.Add((name, at));
    }

    /// <summary>The next presented frame is marked with this name (once: a later call before it is ignored).</summary>
    public static void MarkNextFrame(string name)
    {
        lock (Marks)
            if (_nextFrame is null && !Marks.Exists(m => m.Name == name)) _nextFrame = name;
    }

    /// <summary>Called by the host after a frame reached the screen.</summary>
    public static void FramePresented()
    {
        if (_nextFrame is null) return;
        string name;
        lock (Marks) { name = _nextFrame!; _nextFrame = null; }
        Mark(name);
    }

    public static double? Find(string name)
    {
        lock (Marks)
            foreach (var m in Marks)
                if (m.Name == name) return m.Ms;
        return null;
    }

    public static string Report()
    {
        var sb = new StringBuilder("start-up (ms since the process started):");
        double last = 0;
        foreach (var (name, ms) in All)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\n  {ms,8:F1}  (+{ms - last,7:F1})  {name}");
            last = ms;
        }
        return sb.ToString();
    }

    /// <summary>Process age from /proc (Linux); elsewhere from the process start time, which may be coarse.</summary>
    private static double ProcessAgeMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 22 (starttime, clock ticks since boot); after the name the list starts at field 3.
            var startTicks = double.Parse(fields[22 - 3], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Max(0, (uptime - startTicks / 100.0) * 1000.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            try { return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
            catch (Exception) { return 0; }
        }
    }
}
