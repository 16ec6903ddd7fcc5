using System.Globalization;
using Tessera.Engine;

namespace Tessera.Game.Settings;

/// <summary>General tunables, test switches and the list texts that drive level, icon-count and theme order.</summary>
public static class GameSettings
{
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
        get => PreferenceStore.GetBool("OldLevelOrderSystem", true);
        set => PreferenceStore.SetBool("OldLevelOrderSystem", value);
    }

    public static bool IsTest
    {
        get => PreferenceStore.GetBool("isTest", false);
        set => PreferenceStore.SetBool("isTest", value);
    }

    public static bool IsCameraZoom
    {
        get => PreferenceStore.GetBool("isCameraZoom", true);
        set => PreferenceStore.SetBool("isCameraZoom", value);
    }

    public static bool IsDebug
    {
        get => PreferenceStore.GetBool("IsDebug", false);
        set => PreferenceStore.SetBool("IsDebug", value);
    }

    public static bool IsSecret
    {
        get => PreferenceStore.GetBool("IsSecret", false);
        set => PreferenceStore.SetBool("IsSecret", value);
    }

    public static bool IsMarketing
    {
        get => PreferenceStore.GetBool("IsMarketing", false);
        set => PreferenceStore.SetBool("IsMarketing", value);
    }

    public static int testBoardId
    {
        get => PreferenceStore.GetInt("testBoardId", 100);
        set => PreferenceStore.SetInt("testBoardId", value);
    }

    public static int TestDifficulty
    {
        get => PreferenceStore.GetInt("testDifficulty", 10);
        set => PreferenceStore.SetInt("testDifficulty", value);
    }

    public static string ThemeChangePeriodDynamic
    {
        get => PreferenceStore.GetString("ThemeChangePeriodDynamic", "3,5,2,7,10");
        set => PreferenceStore.SetString("ThemeChangePeriodDynamic", value);
    }

    public static int GiftPeriod
    {
        get => PreferenceStore.GetInt("GiftPeriod", 5);
        set => PreferenceStore.SetInt("GiftPeriod", value);
    }

    public static string CongratsMessages
    {
        get => PreferenceStore.GetString("CongratsMessages", "wonderful,wonderful,wonderful");
        set => PreferenceStore.SetString("CongratsMessages", value);
    }

    public static string GiftChances
    {
        get => PreferenceStore.GetString("GiftChances", "33,33,34");
        set => PreferenceStore.SetString("GiftChances", value);
    }

    public static string AmountOfGiftChances
    {
        get => PreferenceStore.GetString("AmountOfGiftChances", "60,20,20");
        set => PreferenceStore.SetString("AmountOfGiftChances", value);
    }

    public static string AmountOfGift
    {
        get => PreferenceStore.GetString("AmountOfGift", "2,5,10");
        set => PreferenceStore.SetString("AmountOfGift", value);
    }

    public static int TestThemeId
    {
        get => PreferenceStore.GetInt("TestThemeId", 0);
        set => PreferenceStore.SetInt("TestThemeId", value);
    }

    public static float TileSpeed
    {
        get => PreferenceStore.GetFloat("TileSpeed", 75f);
        set => PreferenceStore.SetFloat("TileSpeed", value);
    }

    public static float MaxCameraSize
    {
        get => PreferenceStore.GetFloat("MaxCameraSize", 45f);
        set => PreferenceStore.SetFloat("MaxCameraSize", value);
    }

    /// <summary>The same stored value as <see cref="PlayerProgress.Progress"/>.</summary>
    public static int Progress
    {
        get => PlayerProgress.Progress;
        set => PlayerProgress.Progress = value;
    }

    public static int UniqueTileCount
    {
        get => PreferenceStore.GetInt("UniqueTileCount", 12);
        set => PreferenceStore.SetInt("UniqueTileCount", value);
    }

    public static int GroupSize
    {
        get => PreferenceStore.GetInt("GroupSize", 3);
        set => PreferenceStore.SetInt("GroupSize", value);
    }

    public static int TileVisualType
    {
        get => PreferenceStore.GetInt("TileVisualType", 8);
        set => PreferenceStore.SetInt("TileVisualType", value);
    }

    public static int StackSize
    {
        get => PreferenceStore.GetInt("StackSize", 7);
        set => PreferenceStore.SetInt("StackSize", value);
    }

    public static int InterLevelInterval
    {
        get => PreferenceStore.GetInt("InterLevelInterval", 1);
        set => PreferenceStore.SetInt("InterLevelInterval", value);
    }

    public static int FirstInterLevel
    {
        get => PreferenceStore.GetInt("FirstInterLevel", 1);
        set => PreferenceStore.SetInt("FirstInterLevel", value);
    }

    public static string ThemeOrderText
    {
        get => PreferenceStore.GetString("ThemeOrderText", "0,1,2,3,4,5,6,7,8,9,10,11");
        set => PreferenceStore.SetString("ThemeOrderText", value);
    }

    public static string EloSettingsText
    {
        get => PreferenceStore.GetString("EloSettingsText", "-50, 50, 5, 5, 20");
        set => PreferenceStore.SetString("EloSettingsText", value);
    }

    public static string IconCountOrderText
    {
        get => PreferenceStore.GetString("IconCountOrderText", DefaultIconCountOrderText);
        set => PreferenceStore.SetString("IconCountOrderText", value);
    }

    public static string LevelOrderText
    {
        get => PreferenceStore.GetString("LevelOrderText", DefaultLevelOrderText);
        set => PreferenceStore.SetString("LevelOrderText", value);
    }

    public static string LevelOrderWithDifficulty
    {
        get => PreferenceStore.GetString("LevelOrderWithDifficulty", DefaultLevelOrderWithDifficulty);
        set => PreferenceStore.SetString("LevelOrderWithDifficulty", value);
    }
}
