namespace Tessera.Engine;

/// <summary>
/// Selects the console stream in EngineLog: Info uses standard output, others standard error.
/// </summary>
public enum LogKind { Info, Warning, Error }
