/*
 * Offers the game's general settings as typed static properties over the SettingsTable handles,
 * which go to the preference store on each read and write, so nothing is cached here. List
 * settings appear as raw text; the parsed form comes from the Values property of the same handle.
 * The handles behind these properties have no clamp, so a value is kept as written and its reader
 * deals with odd ones. The default texts below are read while SettingsTable initializes, so their
 * initializers must not read a setting themselves: its handle could still be null.
 */
using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>General tunables, test switches and the list texts that drive level, icon-count and theme order.</summary>
public static class GameSettings
{
    /// <summary>
    /// The pieces join into one list, so each piece but the last must end with a comma; without the
    /// first one, 16 and 8 would fuse into 168.
    /// </summary>
    public static readonly string DefaultIconCountOrderText =
        "1,3,4,9,8,7,8,7,9,9,9,7,8,5,4,6,10,11,11,6,4,11,7,12,5,12,10,12,13,5,8,8,11,8,11,6,10,10,8,8,9,12,7,11,16," +
        "8,14,10,16,10,7,15,8,11,9,13,11,9,10,9,5,13,8,9,8,5,9,18,10,7,10,14,11,15,7,9,11,6,11,13,6,13,14,10,13,9," +
        "11,10,10,16,7,8,12,13,7,8,11,6,10,5,11";

    /// <summary>"1001" then 300 to 399.</summary>
    public static readonly string DefaultLevelOrderText =
        string.Join(",", new[] { 1001 }.Concat(Enumerable.Range(300, 100))
            .Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>"1000_5" (the tutorial) then "300_5" to "399_5".</summary>
    public static readonly string DefaultLevelOrderWithDifficulty =
        string.Join(",", new[] { 1000 }.Concat(Enumerable.Range(300, 100))
            .Select(i => i.ToString(CultureInfo.InvariantCulture) + "_5"));

    public static bool OldLevelOrderSystem
    {
        get => SettingsTable.OldLevelOrderSystem.Value;
        set => SettingsTable.OldLevelOrderSystem.Value = value;
    }

    public static bool IsTest
    {
        get => SettingsTable.IsTest.Value;
        set => SettingsTable.IsTest.Value = value;
    }

    public static bool IsCameraZoom
    {
        get => SettingsTable.IsCameraZoom.Value;
        set => SettingsTable.IsCameraZoom.Value = value;
    }

    public static bool IsDebug
    {
        get => SettingsTable.IsDebug.Value;
        set => SettingsTable.IsDebug.Value = value;
    }

    public static bool IsSecret
    {
        get => SettingsTable.IsSecret.Value;
        set => SettingsTable.IsSecret.Value = value;
    }

    public static bool IsMarketing
    {
        get => SettingsTable.IsMarketing.Value;
        set => SettingsTable.IsMarketing.Value = value;
    }

    public static int testBoardId
    {
        get => SettingsTable.TestBoardId.Value;
        set => SettingsTable.TestBoardId.Value = value;
    }

    public static int TestDifficulty
    {
        get => SettingsTable.TestDifficulty.Value;
        set => SettingsTable.TestDifficulty.Value = value;
    }

    /// <summary>
    /// The setter stores the text without parsing it. A text that does not parse shows up only
    /// later, as a null Values on the handle.
    /// </summary>
    public static string ThemeChangePeriodDynamic
    {
        get => SettingsTable.ThemeChangePeriodDynamic.Value;
        set => SettingsTable.ThemeChangePeriodDynamic.Value = value;
    }

    /// <summary>
    /// Zero or a negative number is stored as given; GiftManager then logs a warning and works with
    /// its own default of 5.
    /// </summary>
    public static int GiftPeriod
    {
        get => SettingsTable.GiftPeriod.Value;
        set => SettingsTable.GiftPeriod.Value = value;
    }

    public static string CongratsMessages
    {
        get => SettingsTable.CongratsMessages.Value;
        set => SettingsTable.CongratsMessages.Value = value;
    }

    /// <summary>
    /// Weights by BoosterType number: hint, shuffle, undo. They need not add up to 100, because the
    /// draw uses their sum. With 33,33,34 the draw r runs from 0 to 99: 0 to 33 gives Hint, 34 to
    /// 66 Shuffle and 67 to 99 Undo.
    /// </summary>
    public static string GiftChances
    {
        get => SettingsTable.GiftChances.Value;
        set => SettingsTable.GiftChances.Value = value;
    }

    /// <summary>
    /// Weights paired by position with AmountOfGift. With 60,20,20 over 2,5,10, a draw of 0 to 60
    /// gives 2, 61 to 80 gives 5 and 81 to 99 gives 10.
    /// </summary>
    public static string AmountOfGiftChances
    {
        get => SettingsTable.AmountOfGiftChances.Value;
        set => SettingsTable.AmountOfGiftChances.Value = value;
    }

    /// <summary>
    /// Needs at least as many entries as AmountOfGiftChances. With fewer, GetRandomGiftData drops
    /// both lists for their defaults, so that a drawn index cannot run past the end; surplus
    /// amounts are never drawn.
    /// </summary>
    public static string AmountOfGift
    {
        get => SettingsTable.AmountOfGift.Value;
        set => SettingsTable.AmountOfGift.Value = value;
    }

    public static int TestThemeId
    {
        get => SettingsTable.TestThemeId.Value;
        set => SettingsTable.TestThemeId.Value = value;
    }

    public static float TileSpeed
    {
        get => SettingsTable.TileSpeed.Value;
        set => SettingsTable.TileSpeed.Value = value;
    }

    public static float MaxCameraSize
    {
        get => SettingsTable.MaxCameraSize.Value;
        set => SettingsTable.MaxCameraSize.Value = value;
    }

    /// <summary>The same stored value as <see cref="PlayerProgress.Progress"/>.</summary>
    public static int Progress
    {
        get => PlayerProgress.Progress;
        set => PlayerProgress.Progress = value;
    }

    public static int UniqueTileCount
    {
        get => SettingsTable.UniqueTileCount.Value;
        set => SettingsTable.UniqueTileCount.Value = value;
    }

    public static int GroupSize
    {
        get => SettingsTable.GroupSize.Value;
        set => SettingsTable.GroupSize.Value = value;
    }

    public static int TileVisualType
    {
        get => SettingsTable.TileVisualType.Value;
        set => SettingsTable.TileVisualType.Value = value;
    }

    public static int StackSize
    {
        get => SettingsTable.StackSize.Value;
        set => SettingsTable.StackSize.Value = value;
    }

    public static int InterLevelInterval
    {
        get => SettingsTable.InterLevelInterval.Value;
        set => SettingsTable.InterLevelInterval.Value = value;
    }

    public static int FirstInterLevel
    {
        get => SettingsTable.FirstInterLevel.Value;
        set => SettingsTable.FirstInterLevel.Value = value;
    }

    public static string ThemeOrderText
    {
        get => SettingsTable.ThemeOrderText.Value;
        set => SettingsTable.ThemeOrderText.Value = value;
    }

    /// <summary>
    /// The default numbers equal those of MinElo, MaxElo, WinStep, LooseStep and
    /// IconCountChangeStep, but this setter only stores text: writing it does not by itself change
    /// those settings.
    /// </summary>
    public static string EloSettingsText
    {
        get => SettingsTable.EloSettingsText.Value;
        set => SettingsTable.EloSettingsText.Value = value;
    }

    public static string IconCountOrderText
    {
        get => SettingsTable.IconCountOrderText.Value;
        set => SettingsTable.IconCountOrderText.Value = value;
    }

    public static string LevelOrderText
    {
        get => SettingsTable.LevelOrderText.Value;
        set => SettingsTable.LevelOrderText.Value = value;
    }

    /// <summary>
    /// Its entries parse to LevelProperty pairs of layout and difficulty, whereas LevelOrderText
    /// holds plain integers, so a text for one does not fit the other.
    /// </summary>
    public static string LevelOrderWithDifficulty
    {
        get => SettingsTable.LevelOrderWithDifficulty.Value;
        set => SettingsTable.LevelOrderWithDifficulty.Value = value;
    }
}
