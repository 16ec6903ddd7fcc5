using Tessera.Engine;

namespace Tessera.Game.Settings;

// The stored progress values. The classes are partial: the reward logic that uses them lives beside them.

public static partial class PlayerProgress
{
    /// <summary>0-based index of the level the player is on.</summary>
    public static int Progress
    {
        get => SettingsTable.Progress.Value;
        set => SettingsTable.Progress.Value = value;
    }
}

public static partial class TileTypeProgress
{
    public static readonly IReadOnlyList<int> DefaultTileTypesToClaimList = new[] { 3, 10, 12, 19, 25 };

    static TileTypeProgress() =>
        StaticState.Register(() => TileTypesToClaimList = DefaultTileTypesToClaimList.ToList());

    /// <summary>Icon ids that start locked, in unlock order; replaced by the parsed stored text at scene start.</summary>
    public static List<int> TileTypesToClaimList { get; set; } = DefaultTileTypesToClaimList.ToList();

    public static string TileTypesToClaimListString
    {
        get => SettingsTable.TileTypesToClaimListString.Value;
        set => SettingsTable.TileTypesToClaimListString.Value = value;
    }

    /// <summary>Unlocked icon sets; a write above the unlock list's length stores that length.</summary>
    public static int OpenTileTypeCount
    {
        get => SettingsTable.OpenTileTypeCount.Value;
        set => SettingsTable.OpenTileTypeCount.Value = value;
    }
}

public static partial class VirtueProgress
{
    public static int VirtuePoint
    {
        get => SettingsTable.VirtuePoint.Value;
        set => SettingsTable.VirtuePoint.Value = value;
    }

    public static int MaxVirtueToClaim
    {
        get => SettingsTable.MaxVirtueToClaim.Value;
        set => SettingsTable.MaxVirtueToClaim.Value = value;
    }

    public static int MinVirtueToClaim
    {
        get => SettingsTable.MinVirtueToClaim.Value;
        set => SettingsTable.MinVirtueToClaim.Value = value;
    }
}

public static partial class GiftManager
{
    public static string GiftBoxClaimTileTypeOrderString
    {
        get => SettingsTable.GiftBoxClaimTileTypeOrderString.Value;
        set => SettingsTable.GiftBoxClaimTileTypeOrderString.Value = value;
    }

    public static int GivenGiftCount
    {
        get => SettingsTable.GivenGiftCount.Value;
        set => SettingsTable.GivenGiftCount.Value = value;
    }
}

/// <summary>
/// The two switches of the settings screen (the sound and vibration services read them through here, at the
/// moment of use) and the ambient-motion switch and quiet period, which the ambient clock reads every frame.
/// </summary>
public static class FeedbackSwitches
{
    public static bool IsSoundOn
    {
        get => SettingsTable.IsSoundOn.Value;
        set => SettingsTable.IsSoundOn.Value = value;
    }

    public static bool IsVibrating
    {
        get => SettingsTable.IsVibrating.Value;
        set => SettingsTable.IsVibrating.Value = value;
    }

    /// <summary>Ambient decoration plays (and settles when nobody plays); off holds it still.</summary>
    public static bool AmbientEffects
    {
        get => SettingsTable.AmbientEffects.Value;
        set => SettingsTable.AmbientEffects.Value = value;
    }

    /// <summary>Seconds without input before ambient decoration settles.</summary>
    public static float AmbientQuietSeconds
    {
        get => SettingsTable.AmbientQuietSeconds.Value;
        set => SettingsTable.AmbientQuietSeconds.Value = value;
    }
}
