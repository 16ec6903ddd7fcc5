using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

public sealed class WinScreenTests : ResultFixture
{
    [Theory]
    [InlineData(3, false)] // the 4th level: gift bar 3/5 → 4/5, then the theme bar and the button
    [InlineData(4, true)]  // the 5th level fills the gift box
    public void The_win_timeline_stores_the_virtue_fills_the_bars_and_hands_over_on_a_full_box(int progress, bool giftFull)
    {
        PlayerProgress.Progress = progress;
        StartGame();
        var virtue = VirtueProgress.VirtuePoint;
        var win = R.Win;
        WinNow();
        Assert.True(win.IsOpen);
        Assert.Equal($"LEVEL {progress + 1} COMPLETED", win.levelCompletedText!.Text);
        Assert.Equal($"{progress % 5}/5", win.giftProgressText!.Text);

        // Only the timeline that ends with the button waits for the screen's fade-in first.
        var d = giftFull ? 0f : 0.2f;
        Host.RunFor(0.9 + d);
        Assert.Equal(virtue, VirtueProgress.VirtuePoint);
        Host.RunFor(0.1);
        Assert.InRange(VirtueProgress.VirtuePoint - virtue, 10, 14);

        Host.RunFor(3.2); // 4.2 s
        // The virtue panel popped up and counted up to the stored total.
        var panel = win._virtueProgressContainer!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(VirtueProgress.VirtuePoint.ToString(), panel.VirtueTextUiContainer!.VirtuePointText!.Text);
        Assert.Equal((progress % 5 + 1) / 5f, win.giftProgress!.FillAmount, 3);
        Assert.Equal($"{progress % 5 + 1}/5", win.giftProgressText.Text);
        var themeBefore = win.themeProgress!.FillAmount;
        Assert.False(win.IsNextLevelReady);

        Host.RunFor(0.3); // 4.5 s
        Assert.Equal(giftFull, IsOpen("GiftClaimScreen"));
        Host.RunFor(3);
        if (giftFull)
        {
            // The theme bar waits for the claim.
            Assert.Equal(themeBefore, win.themeProgress.FillAmount);
            Assert.Equal(0f, win.canvasGroup!.Alpha, 3);
            Assert.False(win.IsNextLevelReady);
            return;
        }
        var theme = ThemeManager.GetCurrentProgressRatio();
        Assert.Equal(theme.Y, win.themeProgress.FillAmount, 3);
        Assert.Equal($"{theme.Z}/{theme.W}", win.themeProgressText!.Text);
        Assert.True(win.IsNextLevelReady);
        Assert.Equal(1f, Scale(win.newLevelImage), 3);
    }

    [Fact]
    public void The_next_level_button_takes_one_press_only_after_it_popped_in()
    {
        PlayerProgress.Progress = 1;
        StartGame();
        var started = Started;
        WinNow();
        Host.RunFor(5.6);
        Press(R.NextLevelButton); // still popping in
        Assert.Equal(1, PlayerProgress.Progress);

        Host.RunFor(1.5);
        Assert.True(R.Win.IsNextLevelReady);
        Press(R.NextLevelButton);
        R.Win.OnNextLevelPressed();
        Press(R.NextLevelButton);
        Assert.Equal(2, PlayerProgress.Progress);
        Assert.Equal(started + 1, Started);
        Assert.False(R.Win.IsOpen);
        Assert.True(IsOpen("PlayScreen"));
    }
}
