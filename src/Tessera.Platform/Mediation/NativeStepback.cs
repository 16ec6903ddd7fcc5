using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The ad-mediation SDK's native stepback configuration: takes the configuration JSON before ads start.</summary>
public interface INativeStepbackConfiguration
{
    void Init(string configurationJson, bool forceLogLevel);
}

/// <summary>The native stepback configuration in use; a keeping one until the host installs another.</summary>
public static class NativeStepback
{
    private static INativeStepbackConfiguration _current = new KeptStepbackConfiguration();
    static NativeStepback() => StaticState.Register(() => _current = new KeptStepbackConfiguration());

    public static INativeStepbackConfiguration Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// The desktop's native layer keeps the configuration it was handed (the test-ad network reads it from here)
/// and logs its arrival; it walks no waterfall of its own.
/// </summary>
public sealed class KeptStepbackConfiguration : INativeStepbackConfiguration
{
    private readonly List<(string Json, bool ForceLogLevel)> _received = new();

    public string? Json { get; private set; }
    public bool ForceLogLevel { get; private set; }
    public IReadOnlyList<(string Json, bool ForceLogLevel)> Received => _received;

    public void Init(string configurationJson, bool forceLogLevel)
    {
        ArgumentNullException.ThrowIfNull(configurationJson);
        Json = configurationJson;
        ForceLogLevel = forceLogLevel;
        _received.Add((configurationJson, forceLogLevel));
        EngineLog.Info($"Native stepback: configuration received ({configurationJson.Length} chars, force log level {forceLogLevel}).");
    }
}
