namespace Tessera.Engine;

/// <summary>The engine log. Lines go to the console unless a sink is installed; tests capture them.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogEntry>? _sink;

    /// <summary>When false, lines are only given to the sink (if any).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogKind.Info, message);
    public static void Warning(string message) => Write(LogKind.Warning, message);
    public static void Error(string message) => Write(LogKind.Error, message);

    public static void Write(LogKind kind, string message)
    {
        Action<LogEntry>? sink;
        lock (Gate) sink = _sink;
        sink?.Invoke(new LogEntry(kind, message));
        if (WriteToConsole)
        {
            var w = kind == LogKind.Info ? Console.Out : Console.Error;
            w.WriteLine(kind == LogKind.Info ? message : Prefixed(kind, message));
        }
    }

    // A warning repeated while something waits (the network, once a second) is prefixed once, not on every line.
    private sealed record PrefixedLine(LogKind Kind, string Message, string Line);
    private static PrefixedLine? _lastPrefixed;

    private static string Prefixed(LogKind kind, string message)
    {
        var last = _lastPrefixed;
        if (last is not null && last.Kind == kind && ReferenceEquals(last.Message, message)) return last.Line;
        var line = $"[{kind}] {message}";
        _lastPrefixed = new PrefixedLine(kind, message, line);
        return line;
    }

    /// <summary>Installs an extra sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) _sink += sink;
        return new Remover(sink);
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture() => new();

    internal static void Reset()
    {
        lock (Gate) _sink = null;
    }

    private sealed class Remover(Action<LogEntry> sink) : IDisposable
    {
        private Action<LogEntry>? _sink = sink;

        public void Dispose()
        {
            var s = Interlocked.Exchange(ref _sink, null);
            if (s is null) return;
            lock (Gate) EngineLog._sink -= s;
        }
    }
}

