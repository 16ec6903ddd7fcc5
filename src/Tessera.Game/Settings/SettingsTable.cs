/*
 * Creates the handles through which the settings classes and tools reach the preference store.
 * Static initializers run from top to bottom, and All copies the references, so it must stay below
 * the handles; one declared after it would be listed as null. Defaults and clamps that depend on
 * another setting are lambdas, run at the read or write and not during initialization. TrySetText
 * assigns through Value, so text from tools passes the same clamp as a write from code. A new
 * handle has to be added to All by hand.
 */
using Tessera.Engine;
namespace Tessera.Game.Settings;

/// <summary>
/// Every stored setting of the game, declared once: key, type, default and, where a write is shaped, its clamp. The
/// settings classes' static properties forward here; the remote settings rows and the debug tools use these handles.
/// </summary>
public static class SettingsTable
{
    // GameSettings
    public static readonly Setting<bool> OldLevelOrderSystem = new("OldLevelOrderSystem", nameof(GameSettings), true);
    /// <summary>
    /// The key differs from the handle name in its first letter, and keys are case-sensitive. Saved
    /// values are found by key only, so changing one makes the setting fall back to its default;
    /// the C# name can change freely.
    /// </summary>
    public static readonly Setting<bool> IsTest = new("isTest", nameof(GameSettings), false);
    public static readonly Setting<bool> IsCameraZoom = new("isCameraZoom", nameof(GameSettings), true);
    public static readonly Setting<bool> IsDebug = new("IsDebug", nameof(GameSettings), false);
    public static readonly Setting<bool> IsSecret = new("IsSecret", nameof(GameSettings), false);
    public static readonly Setting<bool> IsMarketing = new("IsMarketing", nameof(GameSettings), false);
    public static readonly Setting<int> TestBoardId = new("testBoardId", nameof(GameSettings), 100);
    public static readonly Setting<int> TestDifficulty = new("testDifficulty", nameof(GameSettings), 10);
    /// <summary>
    /// The handle remembers one parsed text. Values and DefaultValues share that slot, so reading
    /// them in turn while a different text is stored parses again each time.
    /// </summary>
    public static readonly ListSetting<int> ThemeChangePeriodDynamic = new("ThemeChangePeriodDynamic", nameof(GameSettings), "3,5,2,7,10", UtilityFunctions.StringToIntList);
    /// <summary>
    /// The same 5 stands in GiftManager.DefaultGiftPeriod. This one serves when nothing is stored,
    /// that one when the stored number is 0 or less; change them together.
    /// </summary>
    public static readonly Setting<int> GiftPeriod = new("GiftPeriod", nameof(GameSettings), 5);
    public static readonly ListSetting<string> CongratsMessages = new("CongratsMessages", nameof(GameSettings), "wonderful,wonderful,wonderful", UtilityFunctions.StringToStringList);
    /// <summary>
    /// GiftManager repeats this default, and those of the next two settings, as number arrays. The
    /// text here applies when nothing is stored, the arrays when the stored text gives no entries,
    /// so keep both in step.
    /// </summary>
    public static readonly ListSetting<int> GiftChances = new("GiftChances", nameof(GameSettings), "33,33,34", UtilityFunctions.StringToIntList);
    public static readonly ListSetting<int> AmountOfGiftChances = new("AmountOfGiftChances", nameof(GameSettings), "60,20,20", UtilityFunctions.StringToIntList);
    public static readonly ListSetting<int> AmountOfGift = new("AmountOfGift", nameof(GameSettings), "2,5,10", UtilityFunctions.StringToIntList);
    public static readonly Setting<int> TestThemeId = new("TestThemeId", nameof(GameSettings), 0);
    /// <summary>
    /// As text, floats are written and read in the invariant culture on any machine: "75.5" is
    /// accepted, while "75,5" makes TrySetText return false and leaves the stored value alone.
    /// </summary>
    public static readonly Setting<float> TileSpeed = new("TileSpeed", nameof(GameSettings), 75f);
    public static readonly Setting<float> MaxCameraSize = new("MaxCameraSize", nameof(GameSettings), 45f);
    public static readonly Setting<int> UniqueTileCount = new("UniqueTileCount", nameof(GameSettings), 12);
    public static readonly Setting<int> GroupSize = new("GroupSize", nameof(GameSettings), 3);
    public static readonly Setting<int> TileVisualType = new("TileVisualType", nameof(GameSettings), 8);
    public static readonly Setting<int> StackSize = new("StackSize", nameof(GameSettings), 7);
    public static readonly Setting<int> InterLevelInterval = new("InterLevelInterval", nameof(GameSettings), 1);
    public static readonly Setting<int> FirstInterLevel = new("FirstInterLevel", nameof(GameSettings), 1);
    public static readonly ListSetting<int> ThemeOrderText = new("ThemeOrderText", nameof(GameSettings), "0,1,2,3,4,5,6,7,8,9,10,11", UtilityFunctions.StringToIntList);
    public static readonly ListSetting<int> EloSettingsText = new("EloSettingsText", nameof(GameSettings), "-50, 50, 5, 5, 20", UtilityFunctions.StringToIntList);
    /// <summary>
    /// Reading these GameSettings fields runs that class's initializers first. This works because
    /// they build their texts without touching this table.
    /// </summary>
    public static readonly ListSetting<int> IconCountOrderText = new("IconCountOrderText", nameof(GameSettings), GameSettings.DefaultIconCountOrderText, UtilityFunctions.StringToIntList);
    public static readonly ListSetting<int> LevelOrderText = new("LevelOrderText", nameof(GameSettings), GameSettings.DefaultLevelOrderText, UtilityFunctions.StringToIntList);
    /// <summary>
    /// The default has 101 entries, like LevelOrderText, but begins with 1000 where that one begins
    /// with 1001. The parser must return LevelProperty items, so StringToIntList cannot serve here.
    /// </summary>
    public static readonly ListSetting<LevelProperty> LevelOrderWithDifficulty = new("LevelOrderWithDifficulty", nameof(GameSettings), GameSettings.DefaultLevelOrderWithDifficulty, UtilityFunctions.StringToLevelPropertyList);

    // BoosterVariables
    public static readonly Setting<int> InitialHintCount = new("InitialHintCount", nameof(BoosterVariables), 3);
    /// <summary>
    /// A lambda, so the default follows InitialHintCount until a count is stored: set the initial
    /// count to 5 and this reads 5; store 4 and it stays 4 whatever the initial count becomes.
    /// Passing the value itself would freeze it when the table initializes.
    /// </summary>
    public static readonly Setting<int> CurrentHintCount = new("CurrentHintCount", nameof(BoosterVariables), () => BoosterVariables.InitialHintCount);
    public static readonly Setting<int> RewardedHintReward = new("RewardedHintReward", nameof(BoosterVariables), 1);
    public static readonly Setting<int> InitialShuffleCount = new("InitialShuffleCount", nameof(BoosterVariables), 3);
    /// <summary>
    /// Follows InitialShuffleCount in the same way until the first write.
    /// </summary>
    public static readonly Setting<int> CurrentShuffleCount = new("CurrentShuffleCount", nameof(BoosterVariables), () => BoosterVariables.InitialShuffleCount);
    public static readonly Setting<int> RewardedShuffleReward = new("RewardedShuffleReward", nameof(BoosterVariables), 1);
    public static readonly Setting<int> InitiaUndoCount = new("InitiaUndoCount", nameof(BoosterVariables), 3);
    public static readonly Setting<int> CurrentUndoCount = new("CurrentUndoCount", nameof(BoosterVariables), () => BoosterVariables.InitiaUndoCount);
    public static readonly Setting<int> RewardedUndoReward = new("RewardedUndoReward", nameof(BoosterVariables), 1);

    // EloSystemVariables
    public static readonly Setting<float> CurrentElo = new("CurrentElo", nameof(EloSystemVariables), () => EloSystemVariables.StartingElo,
        // First to the largest rating, then to the smallest.
        v => MathF.Max(MathF.Min(v, EloSystemVariables.MaxElo), EloSystemVariables.MinElo));
    /// <summary>
    /// Serves as CurrentElo while no rating is stored. The clamp shapes writes only, so this
    /// default is returned as it is, even outside MinElo to MaxElo.
    /// </summary>
    public static readonly Setting<float> StartingElo = new("StartingElo", nameof(EloSystemVariables), 0f);
    public static readonly Setting<float> WinStep = new("WinStep", nameof(EloSystemVariables), 5f);
    public static readonly Setting<float> LooseStep = new("LooseStep", nameof(EloSystemVariables), 5f);
    /// <summary>
    /// Rating distance for one step of icon count. At 20, with a start of 0, a rating of 45 gives 2
    /// and -45 gives -2, because EloEffect floors the distance before it puts the sign back.
    /// </summary>
    public static readonly Setting<float> IconCountChangeStep = new("IconCountChangeStep", nameof(EloSystemVariables), 20f);
    /// <summary>
    /// Applied last in CurrentElo's clamp, so it wins if the bounds cross: with MinElo 60 and
    /// MaxElo 50, a write of 55 stores 60.
    /// </summary>
    public static readonly Setting<float> MinElo = new("MinElo", nameof(EloSystemVariables), -50f);
    /// <summary>
    /// Read at the moment CurrentElo is written: 49 plus a win step of 5 is stored as 50. Lowering
    /// this bound leaves a stored rating alone until its next write.
    /// </summary>
    public static readonly Setting<float> MaxElo = new("MaxElo", nameof(EloSystemVariables), 50f);

    // VibrationVariables
    public static readonly Setting<int> VibrationMode = new("VibrationMode", nameof(VibrationVariables), 5);
    public static readonly Setting<int> OnTileClickDownVibration = new("OnTileClickDownVibration", nameof(VibrationVariables), 5);
    public static readonly Setting<int> OnTileClickUpVibration = new("OnTileClickUpVibration", nameof(VibrationVariables), 0);
    public static readonly Setting<int> OnTileClickFailVibration = new("OnTileClickFailVibration", nameof(VibrationVariables), 1);
    public static readonly Setting<int> OnTileMergeVibration = new("OnTileMergeVibration", nameof(VibrationVariables), 0);
    public static readonly Setting<int> OnTileMergeVibrationCount = new("OnTileMergeVibrationCount", nameof(VibrationVariables), 0);
    public static readonly Setting<float> OnTileMergeVibrationDelay = new("OnTileMergeVibrationDelay", nameof(VibrationVariables), 0f);

    // BoardSettingsVariables
    public static readonly Setting<int> BoardSettingsId = new("BoardSettingsId", nameof(BoardSettingsVariables), 1);

    // StackVariables
    public static readonly Setting<int> StackType = new(StackVariables.StackTypeKey, nameof(StackVariables), 1);

    // PlayerProgress
    public static readonly Setting<int> Progress = new("Progress", nameof(PlayerProgress), 0);

    // TileTypeProgress
    public static readonly ListSetting<int> TileTypesToClaimListString = new("TileTypesToClaimListString", nameof(TileTypeProgress), "3,10,12,19,25", UtilityFunctions.StringToIntList);
    /// <summary>
    /// The limit is the length of the list in memory at the time of the write, not of the stored
    /// text, so that list must be loaded before counts are written. With five entries, a claim at 5
    /// computes 6 and stores 5. Only the upper side is limited, and reads are not: after the list
    /// gets shorter, the old count still comes back, which is why readers compare with &gt;=.
    /// </summary>
    public static readonly Setting<int> OpenTileTypeCount = new("OpenTileTypeCount", nameof(TileTypeProgress), 0, v => Math.Min(v, TileTypeProgress.TileTypesToClaimList.Count));

    // VirtueProgress
    public static readonly Setting<int> VirtuePoint = new("VirtuePoint", nameof(VirtueProgress), 0);
    /// <summary>
    /// Exclusive bound of the draw: with 10 and 15 a reward is 10 to 14.
    /// </summary>
    public static readonly Setting<int> MaxVirtueToClaim = new("MaxVirtueToClaim", nameof(VirtueProgress), 15);
    public static readonly Setting<int> MinVirtueToClaim = new("MinVirtueToClaim", nameof(VirtueProgress), 10);

    // GiftManager
    public static readonly ListSetting<int> GiftBoxClaimTileTypeOrderString = new("GiftBoxClaimTileTypeOrderString", nameof(GiftManager), "1,5,10,15,20", UtilityFunctions.StringToIntList);
    /// <summary>
    /// Raised before IsGiftTileType looks it up, so the first gift is number 1, not 0. With the
    /// default order "1,5,10,15,20" that first gift unlocks an icon set, as long as some are still
    /// locked.
    /// </summary>
    public static readonly Setting<int> GivenGiftCount = new("GivenGiftCount", nameof(GiftManager), 0);

    // FeedbackSwitches
    public static readonly Setting<bool> IsSoundOn = new("isSoundOn", nameof(FeedbackSwitches), true);
    public static readonly Setting<bool> IsVibrating = new("isVibrating", nameof(FeedbackSwitches), true);
    // Ambient decoration (theme sparks, the lobby's glow and lotus, result screens' suns and confetti): off holds it
    // still; on, it settles after this many seconds without input and comes back on the next.
    public static readonly Setting<bool> AmbientEffects = new("AmbientEffects", nameof(FeedbackSwitches), true);
    /// <summary>
    /// NaN and the infinities become the default before the clamp, because Math.Clamp would let NaN
    /// through. Finite values are held to 1 to 3600 seconds: 0.5 is stored as 1 and 7200 as 3600.
    /// </summary>
    public static readonly Setting<float> AmbientQuietSeconds = new("AmbientQuietSeconds", nameof(FeedbackSwitches),
        AmbientMotion.DefaultQuietSeconds, v => float.IsFinite(v) ? Math.Clamp(v, 1f, 3600f) : AmbientMotion.DefaultQuietSeconds);

    // PrivacyPolicy (the settings screen's link): an http(s) address, or a file path (relative paths are taken from
    // the game's folder, where the build copies docs/privacy.md).
    public const string DefaultPrivacyPolicyUrl = "docs/privacy.md";
    /// <summary>
    /// The category is written out as text, where the other handles use nameof, so renaming a class
    /// does not carry over to it.
    /// </summary>
    public static readonly Setting<string> PrivacyPolicyUrl = new("PrivacyPolicyUrl", "PrivacyPolicy", DefaultPrivacyPolicyUrl);

    /// <summary>Every handle above, in declaration order.</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        OldLevelOrderSystem,
        IsTest,
        IsCameraZoom,
        IsDebug,
        IsSecret,
        IsMarketing,
        TestBoardId,
        TestDifficulty,
        ThemeChangePeriodDynamic,
        GiftPeriod,
        CongratsMessages,
        GiftChances,
        AmountOfGiftChances,
        AmountOfGift,
        TestThemeId,
        TileSpeed,
        MaxCameraSize,
        UniqueTileCount,
        GroupSize,
        TileVisualType,
        StackSize,
        InterLevelInterval,
        FirstInterLevel,
        ThemeOrderText,
        EloSettingsText,
        IconCountOrderText,
        LevelOrderText,
        LevelOrderWithDifficulty,
        InitialHintCount,
        CurrentHintCount,
        RewardedHintReward,
        InitialShuffleCount,
        CurrentShuffleCount,
        RewardedShuffleReward,
        InitiaUndoCount,
        CurrentUndoCount,
        RewardedUndoReward,
        CurrentElo,
        StartingElo,
        WinStep,
        LooseStep,
        IconCountChangeStep,
        MinElo,
        MaxElo,
        VibrationMode,
        OnTileClickDownVibration,
        OnTileClickUpVibration,
        OnTileClickFailVibration,
        OnTileMergeVibration,
        OnTileMergeVibrationCount,
        OnTileMergeVibrationDelay,
        BoardSettingsId,
        StackType,
        Progress,
        TileTypesToClaimListString,
        OpenTileTypeCount,
        VirtuePoint,
        MaxVirtueToClaim,
        MinVirtueToClaim,
        GiftBoxClaimTileTypeOrderString,
        GivenGiftCount,
        IsSoundOn,
        IsVibrating,
        AmbientEffects,
        AmbientQuietSeconds,
        PrivacyPolicyUrl,
    ];
}
