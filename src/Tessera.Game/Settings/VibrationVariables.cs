/*
 * Exposes the haptic settings as plain properties that hold no state: each one reads and writes
 * its SettingsTable entry directly. UpdateVariablesForMode derives the six per-event values from
 * the mode. The VibrationMode row of RemoteSettings calls it right after storing a new mode.
 */
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>The haptic profile: vibration ids per tile event (0 = none).</summary>
public static class VibrationVariables
{
    /// <summary>
    /// Setting the mode changes no other value; call UpdateVariablesForMode afterwards to bring the
    /// six in line.
    /// </summary>
    public static int VibrationMode
    {
        get => SettingsTable.VibrationMode.Value;
        set => SettingsTable.VibrationMode.Value = value;
    }

    public static int OnTileClickDownVibration
    {
        get => SettingsTable.OnTileClickDownVibration.Value;
        set => SettingsTable.OnTileClickDownVibration.Value = value;
    }

    public static int OnTileClickUpVibration
    {
        get => SettingsTable.OnTileClickUpVibration.Value;
        set => SettingsTable.OnTileClickUpVibration.Value = value;
    }

    public static int OnTileClickFailVibration
    {
        get => SettingsTable.OnTileClickFailVibration.Value;
        set => SettingsTable.OnTileClickFailVibration.Value = value;
    }

    public static int OnTileMergeVibration
    {
        get => SettingsTable.OnTileMergeVibration.Value;
        set => SettingsTable.OnTileMergeVibration.Value = value;
    }

    public static int OnTileMergeVibrationCount
    {
        get => SettingsTable.OnTileMergeVibrationCount.Value;
        set => SettingsTable.OnTileMergeVibrationCount.Value = value;
    }

    /// <summary>Seconds.</summary>
    public static float OnTileMergeVibrationDelay
    {
        get => SettingsTable.OnTileMergeVibrationDelay.Value;
        set => SettingsTable.OnTileMergeVibrationDelay.Value = value;
    }

    /// <summary>Any mode but 0 buzzes on the press; mode 0 buzzes on the merge instead.</summary>
    public static void UpdateVariablesForMode()
    {
        // All six values are overwritten, so one set individually lasts only until the next call.
        // Mode 1, for example, gives 5 on press, 1 on fail and zeros elsewhere.
        var mergeProfile = VibrationMode == 0;
        OnTileClickDownVibration = mergeProfile ? 0 : 5;
        OnTileClickFailVibration = mergeProfile ? 0 : 1;
        // Zero in both profiles, yet still written to clear any value stored earlier.
        OnTileClickUpVibration = 0;
        OnTileMergeVibration = mergeProfile ? 6 : 0;
        OnTileMergeVibrationCount = mergeProfile ? 1 : 0;
        OnTileMergeVibrationDelay = mergeProfile ? 0.1f : 0f;
    }
}
