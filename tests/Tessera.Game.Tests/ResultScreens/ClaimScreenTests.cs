/*
 * Drives the gift and theme claim screens from a won level, through the claim button, and back to
 * the win screen. Each test sets progress and gift state before the game starts, since these
 * decide which claim opens. The clock then runs until the claim is ready, and the reward, the
 * closed screen and the returning win screen are checked. Repeated claims must have the effect of
 * one.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

public sealed class ClaimScreenTests : ResultFixture
{
    /// <summary>
    /// Progress 4 means the fifth level is being played, and winning it fills the gift box. Set up
    /// GiftManager or TileTypeProgress before calling, because the gift is already chosen on
    /// return.
    /// </summary>
    private void OpenGiftClaim()
    {
        PlayerProgress.Progress = 4;
        StartGame();
        WinNow();
        RunUntil(() => IsOpen(nameof(GiftClaimScreen)));
    }

    [Fact]
    public void A_double_press_claims_a_booster_gift_once_and_the_win_screen_goes_on_with_the_theme_bar()
    {
        GiftManager.GivenGiftCount = 1; // the second gift is a booster pack (the first unlocks icons)
        var counts = (BoosterVariables.CurrentHintCount, BoosterVariables.CurrentShuffleCount, BoosterVariables.CurrentUndoCount);
        OpenGiftClaim();
        var gift = R.GiftClaim.curGiftData!;
        Assert.Equal(GiftData.GiftType.Booster, gift.giftType);
        Assert.Equal(gift.amount.ToString(), R.GiftClaim.ClaimableBooster!.boosterText!.Text);

        Host.RunFor(1.5);
        Press(R.GiftClaimButton); // not ready before the button has grown in
        Assert.True(R.GiftClaim.IsOpen);
        Host.RunFor(1.5);
        Assert.True(R.GiftClaim.IsClaimReady);
        Press(R.GiftClaimButton);
        // Calls the handler directly, past the button and its hit test, so the screen itself has
        // to ignore a second claim.
        R.GiftClaim.OnClaimButtonDown();
        Press(R.GiftClaimButton);

        var after = (BoosterVariables.CurrentHintCount, BoosterVariables.CurrentShuffleCount, BoosterVariables.CurrentUndoCount);
        // Adding up all three differences avoids depending on which booster the gift holds; a
        // repeated claim would show as a multiple of the amount.
        var gained = (after.Item1 - counts.Item1) + (after.Item2 - counts.Item2) + (after.Item3 - counts.Item3);
        Assert.Equal(gift.amount, gained);
        Assert.False(R.GiftClaim.IsOpen);
        Assert.Equal(2, GiftManager.GivenGiftCount);

        Host.RunFor(4);
        Assert.Equal(1f, R.Win.canvasGroup!.Alpha, 3);
        // Progress is still 4, the second of five levels in its theme period, so the bar stops at
        // 2/5 = 0.4 and no theme claim follows.
        Assert.Equal(ThemeManager.GetCurrentProgressRatio().Y, R.Win.themeProgress!.FillAmount, 3);
        Assert.True(R.Win.IsNextLevelReady);
    }

    [Fact]
    public void An_icon_gift_shows_the_icon_and_unlocks_one_set()
    {
        OpenGiftClaim();
        var gift = R.GiftClaim.curGiftData!;
        Assert.Equal(GiftData.GiftType.TileType, gift.giftType);
        // The gift's tileType is an index into iconTypeDatas, which is why the next test can break
        // it with a number.
        Assert.Equal(TileTypes.CurrentTileTypes!.iconTypeDatas[gift.tileType].iconSprite, R.GiftClaim.ClaimableTileType!.TileTypeImage!.Sprite);
        RunUntil(() => R.GiftClaim.IsClaimReady);
        Press(R.GiftClaimButton);
        Assert.Equal(1, TileTypeProgress.OpenTileTypeCount);
    }

    [Fact]
    public void An_icon_gift_outside_the_icon_set_is_refused_with_an_error_line()
    {
        // The first number becomes the gift's tile type, and 99 lies outside the icon set.
        TileTypeProgress.TileTypesToClaimListString = "99,10";
        using var log = EngineLog.Capture();
        OpenGiftClaim();
        Assert.Equal(99, R.GiftClaim.curGiftData!.tileType);
        Assert.False(R.GiftClaim.IsGiftValid);
        RunUntil(() => R.GiftClaim.IsClaimReady);
        // An invalid gift unlocks nothing, yet the press must still close the screen, or the
        // player could not reach the next level.
        Press(R.GiftClaimButton);

        Assert.Equal(0, TileTypeProgress.OpenTileTypeCount);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("99") && e.Message.Contains("icon"));
        Assert.False(R.GiftClaim.IsOpen);
        RunUntil(() => R.Win.IsNextLevelReady);
    }

    [Fact]
    public void A_theme_claim_switches_the_theme_once_and_returns_to_the_win_screen()
    {
        // Level index 2 ends the first theme period (3 levels by default).
        PlayerProgress.Progress = 2;
        StartGame();
        var changes = new List<int>();
        // Subscribed after StartGame, so a theme set while the scene starts is not counted.
        ThemeManager.ThemeChanged += (_, _) => changes.Add(ThemeManager.curThemeId);
        // Read before the win, to compare with the theme that the claim really sets.
        var next = ThemeManager.NextThemeId;
        WinNow();
        RunUntil(() => IsOpen(nameof(ThemeClaimScreen)));
        Assert.Equal(ThemeManager.GetNextThemeData()!.thumbnailClaim, R.ThemeClaim.themeImage!.Sprite);
        RunUntil(() => R.ThemeClaim.IsClaimReady);
        Press(R.ThemeClaimButton);
        R.ThemeClaim.OnClaimButtonDown();

        Assert.Equal(new[] { next }, changes);
        Assert.False(R.ThemeClaim.IsOpen);
        RunUntil(() => R.Win.IsNextLevelReady, 3);
    }

    [Fact]
    public void A_level_that_fills_both_bars_runs_the_gift_claim_then_the_theme_claim_then_the_button()
    {
        // The 10th level closes the second gift box and the third theme period (3 + 5 + 2 levels).
        PlayerProgress.Progress = 9;
        GiftManager.GivenGiftCount = 1;
        StartGame();
        var order = new List<string>();
        WinNow();
        // The condition also does the pressing, once per frame. The exact list checked below
        // requires each claim to stop being ready once pressed, otherwise its name would be added
        // again.
        RunUntil(() =>
        {
            if (R.GiftClaim.IsClaimReady) { order.Add("gift"); Press(R.GiftClaimButton); }
            if (R.ThemeClaim.IsClaimReady) { order.Add("theme"); Press(R.ThemeClaimButton); }
            return R.Win.IsNextLevelReady;
        }, 20);
        Assert.Equal(new[] { "gift", "theme" }, order);
        Assert.Equal(1f, R.Win.themeProgress!.FillAmount, 3);
        Assert.Equal(1f, R.Win.canvasGroup!.Alpha, 3);
    }
}
