using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>The haptic profile: vibration ids per tile event (0 = none).</summary>
public static class VibrationVariables
{
    public static int VibrationMode
    {
        get => PreferenceStore.GetInt("VibrationMode", 5);
        set => PreferenceStore.SetInt("VibrationMode", value);
    }

    public static int OnTileClickDownVibration
    {
        get => PreferenceStore.GetInt("OnTileClickDownVibration", 5);
        set => PreferenceStore.SetInt("OnTileClickDownVibration", value);
    }

    public static int OnTileClickUpVibration
    {
        get => PreferenceStore.GetInt("OnTileClickUpVibration", 0);
        set => PreferenceStore.SetInt("OnTileClickUpVibration", value);
    }

    public static int OnTileClickFailVibration
    {
        get => PreferenceStore.GetInt("OnTileClickFailVibration", 1);
        set => PreferenceStore.SetInt("OnTileClickFailVibration", value);
    }

    public static int OnTileMergeVibration
    {
        get => PreferenceStore.GetInt("OnTileMergeVibration", 0);
        set => PreferenceStore.SetInt("OnTileMergeVibration", value);
    }

    public static int OnTileMergeVibrationCount
    {
        get => PreferenceStore.GetInt("OnTileMergeVibrationCount", 0);
        set => PreferenceStore.SetInt("OnTileMergeVibrationCount", value);
    }

    /// <summary>Seconds.</summary>
    public static float OnTileMergeVibrationDelay
    {
        get => PreferenceStore.GetFloat("OnTileMergeVibrationDelay", 0f);
        set => PreferenceStore.SetFloat("OnTileMergeVibrationDelay", value);
    }

    /// <summary>Any mode but 0 buzzes on the press; mode 0 buzzes on the merge instead.</summary>
    public static void UpdateVariablesForMode()
    {
        var mergeProfile = VibrationMode == 0;
        OnTileClickDownVibration = mergeProfile ? 0 : 5;
        OnTileClickFailVibration = mergeProfile ? 0 : 1;
        OnTileClickUpVibration = 0;
        OnTileMergeVibration = mergeProfile ? 6 : 0;
        OnTileMergeVibrationCount = mergeProfile ? 1 : 0;
        OnTileMergeVibrationDelay = mergeProfile ? 0.1f : 0f;
    }
}
