using System.Collections.Concurrent;
using System.Globalization;
using Tessera.Engine;

namespace Tessera.Platform;

public enum BackendValueKind
{
    Long,
    Double,
    Text,
}

/// <summary>One typed parameter of a backend analytics event.</summary>
public readonly record struct BackendParameter(string Name, BackendValueKind Kind, long Long, double Double, string? Text)
{
    public static BackendParameter Of(string name, long value) => new(name, BackendValueKind.Long, value, 0, null);
    public static BackendParameter Of(string name, double value) => new(name, BackendValueKind.Double, 0, value, null);
    public static BackendParameter Of(string name, string? value) => new(name, BackendValueKind.Text, 0, 0, value ?? "");

    public override string ToString() => Kind switch
    {
        BackendValueKind.Long => Name + "=" + Long.ToString(CultureInfo.InvariantCulture),
        BackendValueKind.Double => Name + "=" + Double.ToString(CultureInfo.InvariantCulture),
        _ => Name + "=\"" + Text + "\"",
    };
}

/// <summary>One event as the backend analytics service took it.</summary>
public sealed record BackendEvent(string Name, IReadOnlyList<BackendParameter> Parameters);

/// <summary>The mobile backend's analytics service: log an event with typed parameters. Fire and forget.</summary>
public interface IBackendAnalytics
{
    void LogEvent(string name, IReadOnlyList<BackendParameter> parameters);
}

/// <summary>Keeps what it is given, in order. The default until the host installs a real service.</summary>
public sealed class RecordingBackendAnalytics : IBackendAnalytics
{
    private readonly ConcurrentQueue<BackendEvent> _events = new();

    public IReadOnlyList<BackendEvent> Events => _events.ToArray();

    public void LogEvent(string name, IReadOnlyList<BackendParameter> parameters) =>
        _events.Enqueue(new BackendEvent(name, parameters.ToArray()));
}

public static class BackendAnalytics
{
    private static IBackendAnalytics _current = new RecordingBackendAnalytics();

    static BackendAnalytics() => StaticState.Register(() => _current = new RecordingBackendAnalytics());

    public static IBackendAnalytics Current
    {
        get => _current;
        set => _current = value ?? new RecordingBackendAnalytics();
    }
}
