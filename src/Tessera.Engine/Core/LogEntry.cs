namespace Tessera.Engine;

/// <summary>
/// Pairs a line's kind with its unprefixed text for EngineLog's sinks.
/// </summary>
public readonly record struct LogEntry(LogKind Kind, string Message);
