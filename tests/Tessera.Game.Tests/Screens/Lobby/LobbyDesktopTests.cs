using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Game.Screens.Lobby;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens.Lobby;

/// <summary>The lobby's settings and quit buttons, its quit question and its path, on the real interface tree.</summary>
public sealed class LobbyDesktopTests : GameTest
{
    private readonly GameUiObjects _ui;
    private readonly LobbyScreen _lobby;
    private int _quits;

    public LobbyDesktopTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        PlayerProgress.Progress = 5;
        _ui = GameUi.Build();
        _lobby = _ui.Lobby;
        _lobby.QuitPanel!.Quit = () => _quits++;
        Host.RunFor(3.5f);
    }

    private void Press(string key)
    {
        Host.Input.QueueKeyDown(key);
        Host.RunFrames(2);
    }

    [Fact]
    public void EscapeAsksToQuitAndEscapeOrNoCloseTheQuestionWithoutQuitting()
    {
        Press(KeyboardShortcuts.Escape);
        Assert.True(_lobby.QuitPanel!.IsOpen);
        Press(KeyboardShortcuts.Escape);
        Assert.False(_lobby.QuitPanel.IsOpen);

        Press(KeyboardShortcuts.Escape);
        // Enter answers the question (NO) instead of starting the level under it.
        Press(KeyboardShortcuts.Enter);
        Assert.False(_lobby.QuitPanel.IsOpen);
        Assert.Same(_lobby, _ui.Container.Top);
        Assert.Equal(0, _quits);

        _lobby.QuitButton!.Click();
        Host.RunFrames(2);
        Assert.True(_lobby.QuitPanel.IsOpen);
        // The current stop starts the level like the level button, but not from under the question.
        _lobby.LevelPath!.CurrentButton!.Click();
        Assert.True(_lobby.IsOpen);
        _lobby.QuitPanel.Yes!.Click();
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void SettingsOpenOverTheLobbyWithoutRestartAndGoBackToIt()
    {
        _lobby.SettingsButton!.Click();
        // The panel takes presses once it has popped in.
        Host.RunFor(1f);
        Assert.Same(_ui.Settings, _ui.Container.Top);
        Assert.False(_ui.RestartButton.SceneObject.ActiveSelf);

        Press(KeyboardShortcuts.Escape);
        Assert.Same(_lobby, _ui.Container.Top);
        Assert.True(_lobby.IsOpen);
        Assert.False(_ui.Play.IsOpen);
        Assert.False(_lobby.QuitPanel!.IsOpen);

        // Opened from play the settings keep restart, and back returns to play.
        _ui.Container.CloseScreen(UIContainer.LobbyScreen, default);
        _ui.Container.OpenScreen(UIContainer.PlayScreen, new ScreenArguments(5));
        Host.RunFor(1f);
        _ui.SettingsButton.Click();
        Host.RunFor(1f);
        Assert.True(_ui.RestartButton.SceneObject.ActiveSelf);
        _ui.ExitButton.Click();
        Assert.Same(_ui.Play, _ui.Container.Top);
    }

    [Fact]
    public void TheWheelScrollsThePathWithinItsEndsAndNotWhileTheQuestionIsUp()
    {
        var path = _lobby.LevelPath!;
        Assert.Equal(10, path.Stops.Count);
        Assert.Equal(6, path.Stops.Single(s => s.State == PathStopState.Current).Number);
        var rest = path.Offset;

        Host.Input.QueueScroll(1f);
        Host.RunFor(1f);
        Assert.Equal(rest - LevelPathView.NotchDistance, path.Offset, 2);
        Press("Down");
        Host.RunFor(1f);
        Assert.Equal(rest, path.Offset, 2);

        // Far up: the path stops with its last stop inside the band, and comes back down as far as its first.
        Host.Input.QueueScroll(50f);
        Host.RunFor(1f);
        var top = path.Offset;
        Assert.True(top > rest - 50 * LevelPathView.NotchDistance);
        Host.Input.QueueScroll(-100f);
        Host.RunFor(1f);
        var bottom = path.Offset;
        Assert.True(bottom > rest && bottom < rest + 100 * LevelPathView.NotchDistance);
        Assert.InRange(9 * LevelPathView.Spacing + top, 0, LevelPathView.BandHeight / 2);
        Assert.InRange(bottom, -LevelPathView.BandHeight / 2, 0);

        Press(KeyboardShortcuts.Escape);
        Host.Input.QueueScroll(2f);
        Host.RunFor(1f);
        Assert.Equal(bottom, path.Offset);
    }

    [Fact]
    public void TheWheelLeavesThePathAloneWhileAPanelOfItsOwnLiesOverTheLobby()
    {
        // The debug console or a publisher's panel: the wheel scrolls that, not the path beneath.
        var path = _lobby.LevelPath!;
        var rest = path.Offset;
        var overlay = UiBuild.Canvas("ConsoleLike", 20000);
        UiBuild.FullImage("Dim", overlay.SceneObject, null, new Color(0, 0, 0, 160));
        Host.Step(1 / 60f);
        Host.Input.QueueScroll(1f);
        Host.RunFor(1f);
        Assert.Equal(rest, path.Offset);

        SceneObject.Destroy(overlay.SceneObject);
        Host.Step(1 / 60f);
        Host.Input.QueueScroll(1f);
        Host.RunFor(1f);
        Assert.Equal(rest - LevelPathView.NotchDistance, path.Offset, 2);
    }

    [Fact]
    public void TheCurrentStopStartsTheLevelAsTheLevelButtonDoes()
    {
        var stop = _lobby.LevelPath!.CurrentButton!;
        Assert.True(stop.TargetGraphic!.RaycastTarget);
        stop.Click();
        Host.RunFrames(2);
        Assert.False(_lobby.IsOpen);
    }
}
