/*
 * Checks how ThemeManager turns the player's progress into a current theme, a next theme and a
 * fill ratio, with default, custom and unusable settings. Each test first sets the static state
 * (PlayerProgress.Progress, GameSettings or ThemeOrder) and then queries, because the answers
 * depend on it. The SetTheme tests at the end cover the other path, where a theme is loaded by id
 * and announced through ThemeChanged.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Progression;

public sealed class ThemeScheduleTests : BoardTestFixture
{
    /// <summary>
    /// xUnit constructs the class again for each case, so a test that replaces the order does not
    /// hand its list to the next one here.
    /// </summary>
    public ThemeScheduleTests()
    {
        // What the level manager does at scene start.
        ThemeManager.ThemeOrder = UtilityFunctions.StringToIntList(GameSettings.ThemeOrderText);
    }

    /// <summary>
    /// Compares to three decimals, so 0.6667 in a data row matches a computed 2/3.
    /// </summary>
    private static void AssertVector(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
        Assert.Equal(expected.W, actual.W, 3);
    }

    /// <summary>
    /// The rows follow period lengths 3, 5, 2, 7, 10, repeated. Progress 16 lies in period 3, which
    /// starts at 3 + 5 + 2 = 10, so six of its seven levels are done: x = 6/7, y = 7/7, z = 7, w =
    /// 7.
    /// </summary>
    [Theory]
    // progress, current, next, x, y, z, w
    [InlineData(0, 0, 1, 0f, 0.3333f, 1, 3)]
    [InlineData(2, 0, 1, 0.6667f, 1f, 3, 3)] // level 3 won: the period is full
    [InlineData(3, 1, 2, 0f, 0.2f, 1, 5)]
    [InlineData(7, 1, 2, 0.8f, 1f, 5, 5)]
    [InlineData(8, 2, 3, 0f, 0.5f, 1, 2)]
    [InlineData(16, 3, 4, 0.8571f, 1f, 7, 7)]
    [InlineData(26, 4, 5, 0.9f, 1f, 10, 10)]
    [InlineData(27, 5, 6, 0f, 0.3333f, 1, 3)] // second round of the periods
    [InlineData(61, 11, 0, 0.8f, 1f, 5, 5)] // period 11 ends after level 62; the theme order wraps
    [InlineData(62, 0, 1, 0f, 0.5f, 1, 2)]
    public void Default_schedule(int progress, int current, int next, float x, float y, float z, float w)
    {
        PlayerProgress.Progress = progress;
        Assert.Equal(current, ThemeManager.CurrentThemeId);
        Assert.Equal(next, ThemeManager.NextThemeId);
        AssertVector(new Vector4(x, y, z, w), ThemeManager.GetCurrentProgressRatio());
    }

    [Fact]
    public void Theme_changes_after_the_documented_levels()
    {
        var changes = new List<int>();
        // Here p is a level number, played while progress is still p - 1. The loop stops at 59,
        // short of the next change after level 62.
        for (var p = 1; p < 60; p++)
        {
            PlayerProgress.Progress = p - 1;
            if (ThemeManager.GetCurrentProgressRatio().Y == 1f) changes.Add(p);
        }
        Assert.Equal(new[] { 3, 8, 10, 17, 27, 30, 35, 37, 44, 54, 57 }, changes);
    }

    [Fact]
    public void Before_scene_start_the_order_holds_six_themes()
    {
        // The reset discards the order set in the constructor. Period 10 then gives 10 % 6 = 4,
        // where the twelve-theme order would give 10.
        EngineHost.ResetStatics();
        PlayerProgress.Progress = 54; // period 10
        Assert.Equal(4, ThemeManager.CurrentThemeId);
        Assert.Equal(5, ThemeManager.NextThemeId);
    }

    [Fact]
    public void A_long_history_is_answered_at_once_and_matches_a_step_by_step_walk()
    {
        GameSettings.ThemeChangePeriodDynamic = "1";
        // With every period one level long, the period index equals the progress, so a lookup that
        // walked period by period would need two billion steps here.
        PlayerProgress.Progress = 2_000_000_003;
        Assert.Equal(2_000_000_003 % 12, ThemeManager.CurrentThemeId);

        GameSettings.ThemeChangePeriodDynamic = "4,1,6";
        int[] lengths = { 4, 1, 6 };
        foreach (var n in new[] { 0, 3, 4, 5, 10, 11, 12, 1000, 98_765 })
        {
            long c = 0, b = lengths[0];
            // c is the period index and b the first progress value after that period. For n = 10,
            // b goes 4, 5, 11 and c ends at 2; the period starts at 11 - 6 = 5, so Z is 10 - 5 + 1
            // = 6.
            while (n >= b) { c++; b += lengths[c % 3]; }
            PlayerProgress.Progress = n;
            Assert.Equal((int)(c % 12), ThemeManager.CurrentThemeId);
            Assert.Equal((float)(n - (b - lengths[c % 3]) + 1), ThemeManager.GetCurrentProgressRatio().Z);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("3,0,5")]
    [InlineData("-2")]
    [InlineData("")]
    [InlineData("3,,5")]
    [InlineData("three")]
    public void Unusable_period_lengths_fall_back_to_the_defaults(string text)
    {
        using var log = EngineLog.Capture();
        GameSettings.ThemeChangePeriodDynamic = text;
        // Progress 3 is the first level of the second default period, hence theme 1 and a ratio
        // that starts at 0 of 5.
        PlayerProgress.Progress = 3;
        Assert.Equal(1, ThemeManager.CurrentThemeId);
        AssertVector(new Vector4(0f, 0.2f, 1, 5), ThemeManager.GetCurrentProgressRatio());
        Assert.Equal(2, ThemeManager.NextThemeId);
        // One line for the bad text, not one per query.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("ThemeChangePeriodDynamic"));
    }

    [Fact]
    public void An_empty_theme_order_falls_back_to_the_default_order()
    {
        using var log = EngineLog.Capture();
        ThemeManager.ThemeOrder = new List<int>();
        // Period 11 tells the two orders apart: twelve themes give 11, while the six held before
        // scene start would give 5.
        PlayerProgress.Progress = 61;
        Assert.Equal(11, ThemeManager.CurrentThemeId);
        Assert.Equal(0, ThemeManager.NextThemeId);
        ThemeManager.ThemeOrder = null;
        Assert.Equal(11, ThemeManager.CurrentThemeId);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("theme order"));
    }

    [Fact]
    public void Test_mode_uses_the_test_theme_for_both()
    {
        GameSettings.IsTest = true;
        GameSettings.TestThemeId = 7;
        // Progress alone would give themes 8 and 9 here, so a 7 can only come from the test
        // setting.
        PlayerProgress.Progress = 40;
        Assert.Equal(7, ThemeManager.CurrentThemeId);
        Assert.Equal(7, ThemeManager.NextThemeId);
    }

    [Fact]
    public void SetTheme_loads_the_theme_and_raises_the_event()
    {
        var theme = new ThemeData { themeName = "lagoon" };
        Resources.Register("ThemeDatas/ThemeData_3", theme);
        var seen = new List<(ThemeData, bool)>();
        var prepared = 0;
        ThemeManager.ThemeChanged += (d, initial) => seen.Add((d, initial));
        ThemeManager.ThemePrepare += () => prepared++;

        ThemeManager.SetTheme(3, true);
        ThemeManager.PrepareTheme();
        // Setting the same theme again must still raise the event, now with the flag false.
        ThemeManager.SetTheme(3, false);

        Assert.Equal(new[] { (theme, true), (theme, false) }, seen);
        Assert.Equal(1, prepared);
        Assert.Equal(3, ThemeManager.curThemeId);
        Assert.Same(theme, ThemeManager.CurThemeData);

        // The data getters follow progress, not the theme last passed to SetTheme, which is still
        // 3.
        PlayerProgress.Progress = 9; // period 2 shows theme 2, the next one is 3
        Assert.Same(theme, ThemeManager.GetNextThemeData());
        Assert.NotSame(theme, ThemeManager.GetCurrentThemeData());
        Assert.Same(ThemeData.Load(2), ThemeManager.GetCurrentThemeData());
    }

    [Fact]
    public void A_missing_theme_is_logged_and_raises_nothing()
    {
        using var log = EngineLog.Capture();
        var raised = false;
        ThemeManager.ThemeChanged += (_, _) => raised = true;
        ThemeManager.SetTheme(99, true);
        Assert.False(raised);
        // The id is kept even though loading failed, so curThemeId can name a theme while
        // CurThemeData is null.
        Assert.Equal(99, ThemeManager.curThemeId);
        Assert.Null(ThemeManager.CurThemeData);
        Assert.True(log.Contains("ThemeDatas/ThemeData_99"));
    }
}
