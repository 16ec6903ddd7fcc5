using Tessera.Engine;

namespace Tessera.Game.Settings;

// The stored progress values. The classes are partial: the reward logic that uses them lives beside them.

public static partial class PlayerProgress
{
    /// <summary>0-based index of the level the player is on.</summary>
    public static int Progress
    {
        get => PreferenceStore.GetInt("Progress", 0);
        set => PreferenceStore.SetInt("Progress", value);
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
        get => PreferenceStore.GetString("TileTypesToClaimListString", "3,10,12,19,25");
        set => PreferenceStore.SetString("TileTypesToClaimListString", value);
    }

    /// <summary>Unlocked icon sets; a write above the unlock list's length stores that length.</summary>
    public static int OpenTileTypeCount
    {
        get => PreferenceStore.GetInt("OpenTileTypeCount", 0);
        set => PreferenceStore.SetInt("OpenTileTypeCount", Math.Min(value, TileTypesToClaimList.Count));
    }
}

public static partial class VirtueProgress
{
    public static int VirtuePoint
    {
        get => PreferenceStore.GetInt("VirtuePoint", 0);
        set => PreferenceStore.SetInt("VirtuePoint", value);
    }

    public static int MaxVirtueToClaim
    {
        get => PreferenceStore.GetInt("MaxVirtueToClaim", 15);
        set => PreferenceStore.SetInt("MaxVirtueToClaim", value);
    }

    public static int MinVirtueToClaim
    {
        get => PreferenceStore.GetInt("MinVirtueToClaim", 10);
        set => PreferenceStore.SetInt("MinVirtueToClaim", value);
    }
}

public static partial class GiftManager
{
    public static string GiftBoxClaimTileTypeOrderString
    {
        get => PreferenceStore.GetString("GiftBoxClaimTileTypeOrderString", "1,5,10,15,20");
        set => PreferenceStore.SetString("GiftBoxClaimTileTypeOrderString", value);
    }

    public static int GivenGiftCount
    {
        get => PreferenceStore.GetInt("GivenGiftCount", 0);
        set => PreferenceStore.SetInt("GivenGiftCount", value);
    }
}

/// <summary>
/// The two switches of the settings screen. The sound and vibration services read them through here, at the
/// moment of use.
/// </summary>
public static class FeedbackSwitches
{
    public static bool IsSoundOn
    {
        get => PreferenceStore.GetBool("isSoundOn", true);
        set => PreferenceStore.SetBool("isSoundOn", value);
    }

    public static bool IsVibrating
    {
        get => PreferenceStore.GetBool("isVibrating", true);
        set => PreferenceStore.SetBool("isVibrating", value);
    }
}
