using Tessera.Game.Settings;
using Tessera.Platform;

namespace Tessera.Game.Feedback;

/// <summary>Vibrations by id (1–10, see <see cref="ToHaptic"/>), silenced by the settings switch.</summary>
public static class VibrationManager
{
    public static bool IsVibrating
    {
        get => FeedbackSwitches.IsVibrating;
        set => FeedbackSwitches.IsVibrating = value;
    }

    /// <summary>The haptic of a vibration id; null for ids that play nothing (0 and anything above 10).</summary>
    public static HapticType? ToHaptic(int id) => id switch
    {
        1 => HapticType.LightImpact,
        2 => HapticType.MediumImpact,
        3 => HapticType.HeavyImpact,
        4 => HapticType.SoftImpact,
        5 => HapticType.RigidImpact,
        6 => HapticType.Failure,
        7 => HapticType.Selection,
        8 => HapticType.Success,
        9 => HapticType.Warning,
        10 => HapticType.None,
        _ => null,
    };

    public static void VibrateWithId(int id)
    {
        if (!IsVibrating) return;
        if (ToHaptic(id) is { } type) Haptics.Current.Play(type);
    }

    public static void VibrateLight() => VibrateWithId(1);
    public static void VibrateIntermediate() => VibrateWithId(2);
    public static void VibrateHard() => VibrateWithId(3);
    public static void VibrateSoft() => VibrateWithId(4);
    public static void VibrateRigid() => VibrateWithId(5);
}
