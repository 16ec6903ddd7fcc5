using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The haptic kinds the phone's haptics package can play.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
    None,
}

/// <summary>Plays one haptic. Implementations must be cheap: the game calls this on every tile press.</summary>
public interface IHaptics
{
    void Play(HapticType type);
}

/// <summary>
/// Keeps every haptic it was asked for (the desktop has no motor to feel), optionally passing it on to a real
/// device such as a gamepad's rumble.
/// </summary>
public sealed class RecordingHaptics(IHaptics? inner = null) : IHaptics
{
    private readonly List<HapticType> _played = new();

    public IReadOnlyList<HapticType> Played => _played;

    public void Play(HapticType type)
    {
        _played.Add(type);
        inner?.Play(type);
    }

    public void Clear() => _played.Clear();
}

/// <summary>The haptics device of the running app; the host replaces it at start-up.</summary>
public static class Haptics
{
    private static IHaptics _current = new RecordingHaptics();

    static Haptics() => StaticState.Register(() => _current = new RecordingHaptics());

    public static IHaptics Current
    {
        get => _current;
        set => _current = value ?? new RecordingHaptics();
    }
}
