using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The haptic patterns a game can ask for.</summary>
public enum HapticType
{
    Selection, Success, Warning, Failure,
    LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
    None,
}

/// <summary>Plays a vibration. Every implementation records what it was asked to play.</summary>
public interface IHaptics
{
    void Play(HapticType type);
    IReadOnlyList<HapticType> Played { get; }
}

/// <summary>Records only: the stand-in for tests and for machines without a vibrating device.</summary>
public sealed class RecordingHaptics : IHaptics
{
    // The latest plays only: the history must not grow through a long session.
    public const int HistoryLength = 256;
    private readonly List<HapticType> _played = new(HistoryLength);
    public IReadOnlyList<HapticType> Played => _played;

    public void Play(HapticType type)
    {
        if (_played.Count == HistoryLength) _played.RemoveAt(0);
        _played.Add(type);
    }
}

/// <summary>The haptics in use (recording only until the host installs a device-backed one).</summary>
public static class Haptics
{
    private static IHaptics _current = new RecordingHaptics();
    static Haptics() => StaticState.Register(() => _current = new RecordingHaptics());

    public static IHaptics Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Play(HapticType type) => _current.Play(type);

    /// <summary>Motor strength (0..1, low and high frequency) and seconds for each pattern, for rumble devices.</summary>
    public static (float Low, float High, float Seconds) Rumble(HapticType type) => type switch
    {
        HapticType.Selection => (0.0f, 0.3f, 0.03f),
        HapticType.Success => (0.3f, 0.6f, 0.12f),
        HapticType.Warning => (0.5f, 0.5f, 0.15f),
        HapticType.Failure => (0.8f, 0.6f, 0.25f),
        HapticType.LightImpact => (0.0f, 0.4f, 0.04f),
        HapticType.MediumImpact => (0.3f, 0.6f, 0.06f),
        HapticType.HeavyImpact => (0.8f, 0.8f, 0.08f),
        HapticType.RigidImpact => (0.2f, 1.0f, 0.04f),
        HapticType.SoftImpact => (0.6f, 0.1f, 0.08f),
        _ => (0f, 0f, 0f),
    };
}
