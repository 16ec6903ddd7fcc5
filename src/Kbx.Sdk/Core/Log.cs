using Tessera.Engine;

namespace KBX.Core;

public enum LogLevel
{
    Error = 0,
    Warning = 1,
    Info = 2,
    Debug = 3,
}

/// <summary>
/// The SDK's levelled log. Every line reads "[LEVEL]KBX/tag: message". No lock of its own: the engine log is
/// safe to call from any thread.
/// </summary>
public sealed class Log : AutoSingleton<Log>
{
    private const string Format = "[{4}]{1}/{2}: {3}";
    private LogLevel _level;

    private Log() { }

    public void Debug(object? message, string tag)
    {
        if ((int)_level > 2) Write(LogKind.Info, "DEBUG", message, tag);
    }

    public void Info(object? message, string tag)
    {
        if ((int)_level > 1) Write(LogKind.Info, "INFO", message, tag);
    }

    public void Warn(object? message, string tag)
    {
        if ((int)_level > 0) Write(LogKind.Warning, "WARN", message, tag);
    }

    public void Error(object? message, string tag) => Write(LogKind.Error, "ERROR", message, tag);

    /// <summary>Always written, on the engine's error channel, with the exception's own text.</summary>
    public void Exception(Exception exception, string tag) =>
        EngineLog.Error(string.Format(Format, null, "KBX", tag, exception, "EXCEPTION"));

    public void Editor(object? message, string tag) => Write(LogKind.Info, "EDITOR", message, tag);

    /// <summary>Sets the level. <paramref name="force"/> is accepted for callers that pass it and changes nothing.</summary>
    public void SetLogLevel(LogLevel level, bool force = false) => _level = level;

    public LogLevel GetLogLevel() => _level;

    /// <summary>True when Debug lines are written; lets callers skip building costly debug text.</summary>
    public bool IsDebugEnabled => (int)_level > 2;

    private static void Write(LogKind kind, string word, object? message, string tag)
    {
        var text = message?.ToString() ?? "";
        // The same line again (a wait that reports once a second) reuses the text made last time.
        var last = _last;
        if (last is not null && ReferenceEquals(last.Word, word) && ReferenceEquals(last.Tag, tag) && ReferenceEquals(last.Text, text))
        {
            EngineLog.Write(kind, last.Line);
            return;
        }
        var line = string.Format(Format, null, "KBX", tag, text, word);
        _last = new LastLine(word, tag, text, line);
        EngineLog.Write(kind, line);
    }

    private sealed record LastLine(string Word, string Tag, string Text, string Line);

    private static LastLine? _last;
}
