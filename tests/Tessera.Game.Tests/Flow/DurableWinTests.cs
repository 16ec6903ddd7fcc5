using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Settings;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Xunit;

namespace Tessera.Game.Tests;

/// <summary>A win counts the moment it is won, also when the game is closed on the win screen.</summary>
public sealed class DurableWinTests : FlowFixture
{
    private void WinTheLevel()
    {
        while (FreeTiles.FirstOrDefault() is { } tc) Take(tc);
        Assert.True(Host.RunUntil(() => Won > 0, maxSeconds: 5));
    }

    /// <summary>A second run over the same store: the old scene is gone, the game scene is built again.</summary>
    private void Restart()
    {
        var store = PreferenceStore.Current;
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        PreferenceStore.Current = store;
        ReplaceHost(new EngineHost());
        Won = Lost = Started = 0;
        StartGame();
    }

    [Fact]
    public void Closing_on_the_win_screen_starts_the_next_level_at_the_next_start()
    {
        StartGame();
        WinTheLevel();
        // Within the run nothing moves before the next-level button.
        Assert.Equal(0, PlayerProgress.Progress);
        Assert.Equal(LevelState.LevelWon, Scene.LevelManager.levelState);

        Restart();   // the window was closed on the win screen

        Assert.Equal(1, PlayerProgress.Progress);
        Assert.Equal(300, CurrentBoard.boardLayoutId);
        Assert.False(PreferenceStore.HasKey(PlayerProgress.PendingWinKey));

        Restart();   // and it happens once only
        Assert.Equal(1, PlayerProgress.Progress);
    }

    [Fact]
    public void The_next_level_button_advances_once_and_a_later_start_does_not_advance_again()
    {
        StartGame();
        WinTheLevel();
        var win = (WinScreen)UIContainer.Instance!.screenStack.First(s => s is WinScreen);
        Assert.True(Host.RunUntil(() => win.IsNextLevelReady, maxSeconds: 20));
        win.OnNextLevelPressed();
        Host.RunFor(1);
        Assert.Equal(1, PlayerProgress.Progress);

        Restart();
        Assert.Equal(1, PlayerProgress.Progress);
    }

    [Theory]
    [InlineData(int.MaxValue, 0, "2147483648")]
    [InlineData(int.MaxValue - 1, 1, "2147483648")]
    public void Progress_at_the_top_of_the_range_neither_wraps_nor_shows_a_negative_level(int progress, int steps, string shown)
    {
        var p = progress;
        for (var i = 0; i < steps; i++) p = PlayerProgress.NextProgress(p);
        Assert.Equal(shown, PlayerProgress.LevelNumber(p));
        Assert.Equal(int.MaxValue, PlayerProgress.NextProgress(int.MaxValue));

        PlayerProgress.Progress = int.MaxValue;
        PreferenceStore.SetInt(PlayerProgress.PendingWinKey, int.MaxValue);
        Assert.True(PlayerProgress.CompletePendingWin());
        Assert.Equal(int.MaxValue, PlayerProgress.Progress);
    }
}
