/*
 * Checks the settings kept in PreferenceStore: their keys, defaults, limits and the rules that
 * link them. A table of settings, each with a read and a write delegate, drives one theory that
 * compares the property with the raw store in both directions. The remaining tests take up what
 * the table cannot show, such as clamping on write, defaults that depend on other settings, gifts
 * that raise counts, and the change event. The settings are static and share one store, so the
 * tests rely on starting with an empty one.
 */
using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class SettingsStoreTests : BoardTestFixture
{
    /// <summary>
    /// Values travel as object so that settings of four types fit in one array. The delegates run
    /// only when called, so building the table neither reads nor writes a setting.
    /// </summary>
    private sealed record Setting(string Key, object Default, Func<object> Read, Action<object> Write);

    /// <summary>
    /// These four helpers box on reading and cast back on writing. Unboxing needs the exact type:
    /// an int handed to a float setting would throw instead of being converted.
    /// </summary>
    private static Setting B(string key, bool def, Func<bool> r, Action<bool> w) => new(key, def, () => r(), v => w((bool)v));
    private static Setting I(string key, int def, Func<int> r, Action<int> w) => new(key, def, () => r(), v => w((int)v));
    private static Setting F(string key, float def, Func<float> r, Action<float> w) => new(key, def, () => r(), v => w((float)v));
    private static Setting S(string key, string def, Func<string> r, Action<string> w) => new(key, def, () => r(), v => w((string)v));

    /// <summary>
    /// One row per property, with the literal key and default that saved data depends on; a renamed
    /// key would lose what players have stored. The key Progress appears twice because GameSettings
    /// and PlayerProgress read and write the same entry. The defaults of CurrentHintCount,
    /// CurrentShuffleCount, CurrentUndoCount and CurrentElo hold only while the matching initial
    /// values are untouched. A new setting needs a row here to be covered.
    /// </summary>
    private static readonly Setting[] All =
    {
        B("OldLevelOrderSystem", true, () => GameSettings.OldLevelOrderSystem, v => GameSettings.OldLevelOrderSystem = v),
        B("isTest", false, () => GameSettings.IsTest, v => GameSettings.IsTest = v),
        B("isCameraZoom", true, () => GameSettings.IsCameraZoom, v => GameSettings.IsCameraZoom = v),
        B("IsDebug", false, () => GameSettings.IsDebug, v => GameSettings.IsDebug = v),
        B("IsSecret", false, () => GameSettings.IsSecret, v => GameSettings.IsSecret = v),
        B("IsMarketing", false, () => GameSettings.IsMarketing, v => GameSettings.IsMarketing = v),
        I("testBoardId", 100, () => GameSettings.testBoardId, v => GameSettings.testBoardId = v),
        I("testDifficulty", 10, () => GameSettings.TestDifficulty, v => GameSettings.TestDifficulty = v),
        S("ThemeChangePeriodDynamic", "3,5,2,7,10", () => GameSettings.ThemeChangePeriodDynamic, v => GameSettings.ThemeChangePeriodDynamic = v),
        I("GiftPeriod", 5, () => GameSettings.GiftPeriod, v => GameSettings.GiftPeriod = v),
        S("CongratsMessages", "wonderful,wonderful,wonderful", () => GameSettings.CongratsMessages, v => GameSettings.CongratsMessages = v),
        S("GiftChances", "33,33,34", () => GameSettings.GiftChances, v => GameSettings.GiftChances = v),
        S("AmountOfGiftChances", "60,20,20", () => GameSettings.AmountOfGiftChances, v => GameSettings.AmountOfGiftChances = v),
        S("AmountOfGift", "2,5,10", () => GameSettings.AmountOfGift, v => GameSettings.AmountOfGift = v),
        I("TestThemeId", 0, () => GameSettings.TestThemeId, v => GameSettings.TestThemeId = v),
        F("TileSpeed", 75f, () => GameSettings.TileSpeed, v => GameSettings.TileSpeed = v),
        F("MaxCameraSize", 45f, () => GameSettings.MaxCameraSize, v => GameSettings.MaxCameraSize = v),
        I("Progress", 0, () => GameSettings.Progress, v => GameSettings.Progress = v),
        I("UniqueTileCount", 12, () => GameSettings.UniqueTileCount, v => GameSettings.UniqueTileCount = v),
        I("GroupSize", 3, () => GameSettings.GroupSize, v => GameSettings.GroupSize = v),
        I("TileVisualType", 8, () => GameSettings.TileVisualType, v => GameSettings.TileVisualType = v),
        I("StackSize", 7, () => GameSettings.StackSize, v => GameSettings.StackSize = v),
        I("InterLevelInterval", 1, () => GameSettings.InterLevelInterval, v => GameSettings.InterLevelInterval = v),
        I("FirstInterLevel", 1, () => GameSettings.FirstInterLevel, v => GameSettings.FirstInterLevel = v),
        S("ThemeOrderText", "0,1,2,3,4,5,6,7,8,9,10,11", () => GameSettings.ThemeOrderText, v => GameSettings.ThemeOrderText = v),
        S("EloSettingsText", "-50, 50, 5, 5, 20", () => GameSettings.EloSettingsText, v => GameSettings.EloSettingsText = v),
        S("IconCountOrderText", GameSettings.DefaultIconCountOrderText, () => GameSettings.IconCountOrderText, v => GameSettings.IconCountOrderText = v),
        S("LevelOrderText", GameSettings.DefaultLevelOrderText, () => GameSettings.LevelOrderText, v => GameSettings.LevelOrderText = v),
        S("LevelOrderWithDifficulty", GameSettings.DefaultLevelOrderWithDifficulty, () => GameSettings.LevelOrderWithDifficulty, v => GameSettings.LevelOrderWithDifficulty = v),
        I("Progress", 0, () => PlayerProgress.Progress, v => PlayerProgress.Progress = v),
        S("TileTypesToClaimListString", "3,10,12,19,25", () => TileTypeProgress.TileTypesToClaimListString, v => TileTypeProgress.TileTypesToClaimListString = v),
        I("OpenTileTypeCount", 0, () => TileTypeProgress.OpenTileTypeCount, v => TileTypeProgress.OpenTileTypeCount = v),
        I("VirtuePoint", 0, () => VirtueProgress.VirtuePoint, v => VirtueProgress.VirtuePoint = v),
        I("MaxVirtueToClaim", 15, () => VirtueProgress.MaxVirtueToClaim, v => VirtueProgress.MaxVirtueToClaim = v),
        I("MinVirtueToClaim", 10, () => VirtueProgress.MinVirtueToClaim, v => VirtueProgress.MinVirtueToClaim = v),
        S("GiftBoxClaimTileTypeOrderString", "1,5,10,15,20", () => GiftManager.GiftBoxClaimTileTypeOrderString, v => GiftManager.GiftBoxClaimTileTypeOrderString = v),
        I("GivenGiftCount", 0, () => GiftManager.GivenGiftCount, v => GiftManager.GivenGiftCount = v),
        I("InitialHintCount", 3, () => BoosterVariables.InitialHintCount, v => BoosterVariables.InitialHintCount = v),
        I("CurrentHintCount", 3, () => BoosterVariables.CurrentHintCount, v => BoosterVariables.CurrentHintCount = v),
        I("RewardedHintReward", 1, () => BoosterVariables.RewardedHintReward, v => BoosterVariables.RewardedHintReward = v),
        I("InitialShuffleCount", 3, () => BoosterVariables.InitialShuffleCount, v => BoosterVariables.InitialShuffleCount = v),
        I("CurrentShuffleCount", 3, () => BoosterVariables.CurrentShuffleCount, v => BoosterVariables.CurrentShuffleCount = v),
        I("RewardedShuffleReward", 1, () => BoosterVariables.RewardedShuffleReward, v => BoosterVariables.RewardedShuffleReward = v),
        I("InitiaUndoCount", 3, () => BoosterVariables.InitiaUndoCount, v => BoosterVariables.InitiaUndoCount = v),
        I("CurrentUndoCount", 3, () => BoosterVariables.CurrentUndoCount, v => BoosterVariables.CurrentUndoCount = v),
        I("RewardedUndoReward", 1, () => BoosterVariables.RewardedUndoReward, v => BoosterVariables.RewardedUndoReward = v),
        F("CurrentElo", 0f, () => EloSystemVariables.CurrentElo, v => EloSystemVariables.CurrentElo = v),
        F("StartingElo", 0f, () => EloSystemVariables.StartingElo, v => EloSystemVariables.StartingElo = v),
        F("WinStep", 5f, () => EloSystemVariables.WinStep, v => EloSystemVariables.WinStep = v),
        F("LooseStep", 5f, () => EloSystemVariables.LooseStep, v => EloSystemVariables.LooseStep = v),
        F("IconCountChangeStep", 20f, () => EloSystemVariables.IconCountChangeStep, v => EloSystemVariables.IconCountChangeStep = v),
        F("MinElo", -50f, () => EloSystemVariables.MinElo, v => EloSystemVariables.MinElo = v),
        F("MaxElo", 50f, () => EloSystemVariables.MaxElo, v => EloSystemVariables.MaxElo = v),
        I("VibrationMode", 5, () => VibrationVariables.VibrationMode, v => VibrationVariables.VibrationMode = v),
        I("OnTileClickDownVibration", 5, () => VibrationVariables.OnTileClickDownVibration, v => VibrationVariables.OnTileClickDownVibration = v),
        I("OnTileClickUpVibration", 0, () => VibrationVariables.OnTileClickUpVibration, v => VibrationVariables.OnTileClickUpVibration = v),
        I("OnTileClickFailVibration", 1, () => VibrationVariables.OnTileClickFailVibration, v => VibrationVariables.OnTileClickFailVibration = v),
        I("OnTileMergeVibration", 0, () => VibrationVariables.OnTileMergeVibration, v => VibrationVariables.OnTileMergeVibration = v),
        I("OnTileMergeVibrationCount", 0, () => VibrationVariables.OnTileMergeVibrationCount, v => VibrationVariables.OnTileMergeVibrationCount = v),
        F("OnTileMergeVibrationDelay", 0f, () => VibrationVariables.OnTileMergeVibrationDelay, v => VibrationVariables.OnTileMergeVibrationDelay = v),
        I("BoardSettingsId", 1, () => BoardSettingsVariables.BoardSettingsId, v => BoardSettingsVariables.BoardSettingsId = v),
        I("StackTypeRef", 1, () => StackVariables.StackType, v => StackVariables.StackType = v),
        B("isSoundOn", true, () => FeedbackSwitches.IsSoundOn, v => FeedbackSwitches.IsSoundOn = v),
        B("isVibrating", true, () => FeedbackSwitches.IsVibrating, v => FeedbackSwitches.IsVibrating = v),
    };

    /// <summary>
    /// Passes row numbers rather than rows, since xUnit can serialize an int but not a record full
    /// of delegates, and so can list every row as its own case. A failure reports the index, which
    /// shifts when a row is inserted above it.
    /// </summary>
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < All.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_setting_reads_its_default_and_writes_through_its_exact_key(int index)
    {
        var s = All[index];
        Assert.Equal(s.Default, s.Read());
        // Checked after the read, so this also shows that reading a default does not write it into
        // the store.
        Assert.False(PreferenceStore.HasKey(s.Key));

        // A value inside every clamp, so the store must hold exactly it, under exactly this key.
        object changed = s.Default switch
        {
            bool b => !b,
            int i => i == 1 ? 0 : 1,
            float f => f == 1f ? 0f : 1f,
            string t => t + ",x",
            _ => throw new InvalidOperationException(),
        };
        s.Write(changed);
        // The type of the default picks the getter, because the store is read here past the
        // property. A wrong key in the property would leave the getter with its own fallback.
        object stored = s.Default switch
        {
            bool => PreferenceStore.GetBool(s.Key),
            int => PreferenceStore.GetInt(s.Key),
            float => PreferenceStore.GetFloat(s.Key),
            _ => PreferenceStore.GetString(s.Key),
        };
        // Both sides are boxed, so they are equal only if type and value agree.
        Assert.Equal(changed, stored);
        Assert.Equal(changed, s.Read());
        // Nothing is cached: a value put straight into the store is what the next read sees.
        PreferenceStore.DeleteAll();
        Assert.Equal(s.Default, s.Read());
    }

    /// <summary>
    /// The lists have one opening board followed by 300 to 399, that is 1 + 100 = 101 entries. The
    /// plain order opens with board 1001, the order with difficulty with 1000, so the two texts are
    /// not interchangeable.
    /// </summary>
    [Fact]
    public void Long_defaults_have_the_documented_shape()
    {
        Assert.Equal(101, GameSettings.DefaultIconCountOrderText.Split(',').Length);
        Assert.StartsWith("1,3,4,9,8,7,8,7,9,9,", GameSettings.DefaultIconCountOrderText);
        Assert.StartsWith("1001,300,301,", GameSettings.DefaultLevelOrderText);
        Assert.EndsWith(",399", GameSettings.DefaultLevelOrderText);
        Assert.Equal(101, GameSettings.DefaultLevelOrderText.Split(',').Length);
        var order = UtilityFunctions.StringToLevelPropertyList(GameSettings.DefaultLevelOrderWithDifficulty)!;
        Assert.Equal(101, order.Count);
        Assert.Equal(new LevelProperty(1000, 5), order[0]);
        // Range takes a start and a count, so this is 300 up to and including 399.
        Assert.Equal(Enumerable.Range(300, 100), order.Skip(1).Select(l => l.boardLayoutId));
        Assert.All(order, l => Assert.Equal(5, l.difficulty));
    }

    [Fact]
    public void Current_counts_and_rating_default_to_their_initial_values_at_the_moment_of_reading()
    {
        // Nothing has been written to the current values yet, so each read falls through to the
        // initial value of that moment, not to the fixed 3 or 0 in the table.
        BoosterVariables.InitialHintCount = 5;
        BoosterVariables.InitialShuffleCount = 6;
        BoosterVariables.InitiaUndoCount = 7;
        EloSystemVariables.StartingElo = 12.5f;
        Assert.Equal((5, 6, 7, 12.5f), (BoosterVariables.CurrentHintCount, BoosterVariables.CurrentShuffleCount,
            BoosterVariables.CurrentUndoCount, EloSystemVariables.CurrentElo));
        // Once a current count is stored, it stands alone: raising the initial count to 9
        // afterwards must not change the 1.
        BoosterVariables.CurrentHintCount = 1;
        BoosterVariables.InitialHintCount = 9;
        Assert.Equal(1, BoosterVariables.CurrentHintCount);
    }

    /// <summary>
    /// The last case settles the order of the two steps. With value 0, min 10 and max -10, limiting
    /// by the max gives -10 and then by the min gives 10; the other way round the result would be
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(70f, -50f, 50f, 50f)]
    [InlineData(-80f, -50f, 50f, -50f)]
    [InlineData(12f, -50f, 50f, 12f)]
    [InlineData(0f, 10f, -10f, 10f)] // min above max: min wins
    public void CurrentElo_write_is_clamped_max_first_then_min(float value, float min, float max, float stored)
    {
        // The limits go in first, because they are applied when the rating is written and not when
        // it is read.
        EloSystemVariables.MinElo = min;
        EloSystemVariables.MaxElo = max;
        EloSystemVariables.CurrentElo = value;
        // Read from the store itself, to show that the clamped number is what was saved. NaN as
        // the fallback makes a missing entry fail, as it equals none of the expected values.
        Assert.Equal(stored, PreferenceStore.GetFloat("CurrentElo", float.NaN));
    }

    /// <summary>
    /// The default unlock list, 3,10,12,19,25, has five entries, so 9 is stored as 5. The cap works
    /// upwards only: -3 is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(9, 5)]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(-3, -3)]
    public void OpenTileTypeCount_write_is_capped_by_the_unlock_list(int value, int stored)
    {
        TileTypeProgress.OpenTileTypeCount = value;
        Assert.Equal(stored, TileTypeProgress.OpenTileTypeCount);
    }

    [Fact]
    public void Unlock_cap_follows_the_list_held_now()
    {
        // The list is replaced before the count is written, so the cap is now its length, 2, and
        // no longer the 5 of the default list. Setting the list also has to reach the text setting
        // behind it or be used directly by the cap.
        TileTypeProgress.TileTypesToClaimList = new List<int> { 4, 8 };
        TileTypeProgress.OpenTileTypeCount = 9;
        Assert.Equal(2, TileTypeProgress.OpenTileTypeCount);
    }

    /// <summary>
    /// The columns are mode, then down, fail, up, merge, count and delay. Modes 5, 1 and -2 all
    /// give the profile that vibrates on the press; mode 0 moves the feedback to the merge, with
    /// strength 6, one pulse and a delay of 0.1.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 1, 0, 0, 0, 0f)]
    [InlineData(1, 5, 1, 0, 0, 0, 0f)]
    [InlineData(-2, 5, 1, 0, 0, 0, 0f)]
    [InlineData(0, 0, 0, 0, 6, 1, 0.1f)]
    public void Haptic_profile_follows_the_mode(int mode, int down, int fail, int up, int merge, int count, float delay)
    {
        VibrationVariables.VibrationMode = mode;
        // Start from the opposite profile so every value must be rewritten.
        VibrationVariables.OnTileClickDownVibration = 9;
        VibrationVariables.OnTileClickUpVibration = 9;
        VibrationVariables.OnTileMergeVibrationDelay = 9;
        // The 9s were written after the mode, so the down, up and delay values found below must
        // come from this call.
        VibrationVariables.UpdateVariablesForMode();
        Assert.Equal((down, fail, up, merge, count, delay),
            (VibrationVariables.OnTileClickDownVibration, VibrationVariables.OnTileClickFailVibration,
                VibrationVariables.OnTileClickUpVibration, VibrationVariables.OnTileMergeVibration,
                VibrationVariables.OnTileMergeVibrationCount, VibrationVariables.OnTileMergeVibrationDelay));
    }

    /// <summary>
    /// All three counts start at their default of 3, so a shuffle gift of 5 gives 8 and leaves the
    /// others at 3. A type outside the known ones, here 7, changes nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.Hint, 2, 5, 3, 3)]
    [InlineData(BoosterType.Shuffle, 5, 3, 8, 3)]
    [InlineData(BoosterType.Undo, 2, 3, 3, 5)]
    [InlineData((BoosterType)7, 2, 3, 3, 3)]
    public void Booster_gift_adds_to_its_own_count(BoosterType type, int amount, int hint, int shuffle, int undo)
    {
        BoosterVariables.ClaimBoosterGift(new GiftData(type, amount));
        Assert.Equal((hint, shuffle, undo),
            (BoosterVariables.CurrentHintCount, BoosterVariables.CurrentShuffleCount, BoosterVariables.CurrentUndoCount));
    }

    /// <summary>
    /// The GiftData constructor with one argument makes an icon set gift. It raises the number of
    /// open sets by one, from 0 to 1, and does not add the 10 it was given.
    /// </summary>
    [Fact]
    public void Icon_set_gift_unlocks_one_more_up_to_the_list_size()
    {
        BoosterVariables.ClaimBoosterGift(new GiftData(10));
        Assert.Equal(1, TileTypeProgress.OpenTileTypeCount);
        // Five is the length of the default unlock list, so the next gift would make 6 and is held
        // at 5 by the cap on writing.
        TileTypeProgress.OpenTileTypeCount = 5;
        BoosterVariables.ClaimBoosterGift(new GiftData(10));
        Assert.Equal(5, TileTypeProgress.OpenTileTypeCount);
        // The gift carries a valid booster and amount but an unknown gift type. The gift type is
        // what decides, so neither the icon sets nor the hints, still 3, may change.
        BoosterVariables.ClaimBoosterGift(new GiftData(BoosterType.Hint, 1) { giftType = (GiftData.GiftType)9 });
        Assert.Equal((5, 3), (TileTypeProgress.OpenTileTypeCount, BoosterVariables.CurrentHintCount));
    }

    [Fact]
    public void StackType_write_stores_then_tells_every_listener_once()
    {
        var heard = new List<(string, int, int)>();
        // Each listener notes the store's content at the moment it is called. Storing has to come
        // before the event, or a listener that reads the setting back would still see the earlier
        // value.
        StackVariables.StackTypeChanged += v => heard.Add(("a", v, PreferenceStore.GetInt("StackTypeRef")));
        StackVariables.StackTypeChanged += v => heard.Add(("b", v, PreferenceStore.GetInt("StackTypeRef")));
        StackVariables.StackType = 2;
        // The comparison covers order and number as well: one call each, in the order of
        // subscription, with 2 both as the argument and in the store.
        Assert.Equal(new[] { ("a", 2, 2), ("b", 2, 2) }, heard);
    }
}
