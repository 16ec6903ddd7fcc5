using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

/// <summary>A press on the win and claim screens plays their entrance to its end; the claim names its reward.</summary>
public sealed class FastForwardTests : ResultFixture
{
    // A spot of the win screen with no button under it.
    private static readonly System.Numerics.Vector2 Spot = new(60, 480);

    private int _startedTimes;

    [Theory]
    [InlineData(0.05)] // at once: before the virtue count has even begun
    [InlineData(1.6)]  // while the virtue count runs
    [InlineData(3.8)]  // while the gift bar fills
    public void A_press_on_the_win_screen_completes_every_count_and_opens_the_next_button(double after)
    {
        PlayerProgress.Progress = 3; // the 4th level: no gift, no theme, the button ends the timeline
        StartGame();
        var virtue = VirtueProgress.VirtuePoint;
        var win = R.Win;
        WinNow();
        Host.RunFor(after);
        Assert.False(win.IsNextLevelReady);

        Tap(Spot);
        Host.Step(Frame);

        Assert.True(win.IsNextLevelReady);
        Assert.InRange(VirtueProgress.VirtuePoint - virtue, 10, 14);
        Assert.Equal(VirtueProgress.VirtuePoint.ToString(), win._virtueProgressContainer!.VirtueTextUiContainer!.VirtuePointText!.Text);
        var gift = GiftManager.GetCurrentProgressRatio();
        var theme = ThemeManager.GetCurrentProgressRatio();
        Assert.Equal(gift.Y, win.giftProgress!.FillAmount, 3);
        Assert.Equal($"{gift.Z}/{gift.W}", win.giftProgressText!.Text);
        Assert.Equal(theme.Y, win.themeProgress!.FillAmount, 3);
        Assert.Equal($"{theme.Z}/{theme.W}", win.themeProgressText!.Text);
        Assert.Equal(1f, win.canvasGroup!.Alpha, 3);
        Host.RunFor(0.25); // the button's short pop
        Assert.Equal(1f, Scale(win.newLevelImage), 3);
        // The fast-forwarding press itself did not move on; the next press does.
        Assert.True(win.IsOpen);
        LevelManager_Started(() => Press(R.NextLevelButton));
        Assert.Equal(1, _startedTimes);
        Assert.Equal(4, PlayerProgress.Progress);
    }

    [Fact]
    public void Enter_first_plays_the_entrance_to_its_end_then_takes_the_next_level_button()
    {
        PlayerProgress.Progress = 3;
        StartGame();
        WinNow();
        Host.RunFor(0.5);
        Host.Input.QueueKeyDown(KeyboardShortcuts.Enter);
        Host.Step(Frame);
        Assert.True(R.Win.IsNextLevelReady);
        Assert.Equal(3, PlayerProgress.Progress);
        Host.Input.QueueKeyDown(KeyboardShortcuts.Enter);
        Host.Step(Frame);
        Assert.Equal(4, PlayerProgress.Progress);
    }

    [Fact]
    public void Presses_carry_a_full_gift_box_through_its_claim_back_to_the_next_button()
    {
        PlayerProgress.Progress = 4; // the 5th level fills the gift box; the first gift is a new tile
        StartGame();
        WinNow();
        Host.RunFor(0.3);
        Tap(Spot);
        Host.Step(Frame);
        Assert.True(IsOpen(nameof(GiftClaimScreen)));

        var claim = R.GiftClaim;
        var gift = claim.curGiftData!;
        Assert.Equal(GiftData.GiftType.TileType, gift.giftType);
        var name = TileTypes.CurrentTileTypes!.iconTypeDatas[gift.tileType].iconName;
        Assert.Equal("New tile: " + char.ToUpperInvariant(name[0]) + name[1..], claim.unlockedText!.Text);

        Host.RunFor(0.3);
        Assert.False(claim.IsClaimReady);
        Tap(Spot);
        Assert.True(claim.IsClaimReady);
        Assert.Equal(0, TileTypeProgress.OpenTileTypeCount); // the press only showed the button
        Press(R.GiftClaimButton);
        Assert.Equal(1, TileTypeProgress.OpenTileTypeCount);

        // Back on the win screen the theme bar fills; a press finishes that too.
        RunUntil(() => R.Win.canvasGroup!.Alpha > 0.5f, 2f);
        Assert.False(R.Win.IsNextLevelReady);
        Tap(Spot);
        Host.Step(Frame);
        Assert.True(R.Win.IsNextLevelReady);
    }

    [Fact]
    public void The_theme_claim_names_the_coming_theme()
    {
        PlayerProgress.Progress = 2; // the 3rd level ends the first theme period
        StartGame();
        WinNow();
        RunUntil(() => IsOpen(nameof(ThemeClaimScreen)));
        var next = ThemeManager.GetNextThemeData()!;
        Assert.Equal("New theme: " + next.themeName, R.ThemeClaim.unlockedText!.Text);
        Tap(Spot);
        Assert.True(R.ThemeClaim.IsClaimReady);
    }

    [Theory]
    [InlineData(GiftData.GiftType.Booster, BoosterType.Shuffle, 5, "+5 Shuffles")]
    [InlineData(GiftData.GiftType.Booster, BoosterType.Hint, 1, "+1 Hint")]
    [InlineData(GiftData.GiftType.Booster, BoosterType.Undo, 10, "+10 Undos")]
    [InlineData(GiftData.GiftType.TileType, BoosterType.Hint, 1, "New tile: Heart")]
    [InlineData(GiftData.GiftType.TileType, BoosterType.Hint, 7, "New tile")] // outside the icon set
    public void Captions_say_what_a_gift_gives(GiftData.GiftType type, BoosterType booster, int n, string expected)
    {
        var gift = type == GiftData.GiftType.TileType ? new GiftData(n) : new GiftData(booster, n);
        var icons = new List<IconTypeData> { new() { iconName = "apple" }, new() { iconName = "heart" } };
        Assert.Equal(expected, ClaimCaption.For(gift, icons));
    }

    private void LevelManager_Started(Action act)
    {
        Tessera.Game.Match.LevelManager.LevelStarted += _ => _startedTimes++;
        act();
    }
}
