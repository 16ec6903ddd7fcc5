/*
 * Checks how the UI container stacks screens by name, and how their fades make them visible,
 * pressable and hidden again. The constructor builds the game UI for a 450 by 975 device and steps
 * one frame, so a test begins with the lobby open. Tests then open and close screens through the
 * container, let simulated time pass with Host.RunFor, and compare the stack, the captured log and
 * the screens' flags, alpha and scale. The stack changes at once while visibility follows the
 * fades, so the waiting times are chosen to fall clearly before or after a fade ends.
 */
using Tessera.Engine;
using Tessera.Game.Screens;
using Xunit;

namespace Tessera.Game.Tests.Screens;

public sealed class ScreenStackTests : GameTest
{
    private readonly GameUiObjects _ui;

    public ScreenStackTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        _ui = GameUi.Build();
        Host.Step(1 / 60f);
    }

    private UIContainer C => _ui.Container;

    /// <summary>
    /// Class names with the top of the stack first: opening the pause screen over the lobby gives
    /// PauseScreen, LobbyScreen.
    /// </summary>
    private string[] Stack => C.screenStack.Select(s => s.GetType().Name).ToArray();

    [Fact]
    public void EveryScreenIsRegisteredUnderItsClassNameAndTheLobbyOpensFirst()
    {
        string[] expected =
        {
            "LobbyScreen", "PlayScreen", "SettingsScreen", "WinScreen", "FailScreen", "ChanceToContinue",
            "GiftClaimScreen", "ThemeClaimScreen", "ChestScreen", "PauseScreen", "LoadingScene",
            "FortuneWheelScreen", "RestartLevelScreen", "ScoreBoardScreen",
        };
        // Both sides are sorted, so registration order does not matter, but the sets must match
        // exactly: a newly registered screen fails here until its name is listed.
        Assert.Equal(expected.OrderBy(s => s), C.screens.Keys.OrderBy(s => s));
        Assert.Equal(new[] { "LobbyScreen" }, Stack);
        Assert.True(_ui.Lobby.IsVisible);
        Assert.True(_ui.Lobby.canvasGroup!.BlocksRaycasts);
        Host.RunFor(0.25f);
        Assert.Equal(1f, _ui.Lobby.canvasGroup.Alpha, 3);
        Assert.False(_ui.Play.IsVisible);
    }

    /// <summary>
    /// The durations are read after the constructor's frame, since a screen sets them when it
    /// starts. Other tests here build on these numbers, so a changed duration can move their
    /// waiting times too.
    /// </summary>
    [Theory]
    [InlineData("FailScreen", 0.5f, 0.2f)]
    [InlineData("SettingsScreen", 0.2f, 0.2f)]
    [InlineData("ChestScreen", 0.2f, 0.2f)]
    public void FadeDurationsAreSetWhenTheScreenStarts(string name, float open, float close)
    {
        var s = C.GetScreen(name)!;
        Assert.Equal(open, s.fadeAnimationOpenDuration);
        Assert.Equal(close, s.fadeAnimationCloseDuration);
    }

    [Fact]
    public void AnUnknownNameIsLoggedAndLeavesTheStackAlone()
    {
        using var log = EngineLog.Capture();
        Assert.Null(C.OpenScreen("NoSuchScreen", default));
        Assert.Null(C.CloseScreen("NoSuchScreen", default));
        // One message from the open and one from the close; both calls return null instead of
        // throwing.
        Assert.Equal(2, log.Count("Could not find the screen : NoSuchScreen"));
        Assert.Equal(new[] { "LobbyScreen" }, Stack);
    }

    /// <summary>
    /// The container does not filter duplicates: one screen object may hold two stack entries. A
    /// close takes off the top entry only, and as that entry is the screen being closed, no order
    /// message is logged.
    /// </summary>
    [Fact]
    public void OpeningTwicePushesTwoEntriesAndOneCloseRemovesOne()
    {
        C.OpenScreen("PauseScreen", default);
        C.OpenScreen("PauseScreen", default);
        Assert.Equal(new[] { "PauseScreen", "PauseScreen", "LobbyScreen" }, Stack);
        using var log = EngineLog.Capture();
        C.CloseScreen("PauseScreen", default);
        Assert.Equal(new[] { "PauseScreen", "LobbyScreen" }, Stack);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Input is cut off at the call, but the fade waits for the 0.5 s delay. At 0.45 s alpha is
    /// still 1, at 0.6 s it has begun to fall, and at 0.8 s the screen is hidden.
    /// </summary>
    [Fact]
    public void ADelayedCloseStaysVisibleButDeadUntilTheDelayHasPassed()
    {
        Host.RunFor(0.3f);
        C.CloseScreen("LobbyScreen", new CloseScreenArguments(0.5f));
        Assert.False(_ui.Lobby.canvasGroup!.Interactable);
        Assert.False(_ui.Lobby.canvasGroup.BlocksRaycasts);
        Host.RunFor(0.45f);
        Assert.True(_ui.Lobby.IsVisible);
        Assert.Equal(1f, _ui.Lobby.canvasGroup.Alpha, 3);
        Host.RunFor(0.15f);
        Assert.True(_ui.Lobby.canvasGroup.Alpha < 1f);
        Host.RunFor(0.2f);
        Assert.False(_ui.Lobby.IsVisible);
        Assert.Empty(Stack);
    }

    [Fact]
    public void TheSettingsCloseWithTheirOpeningPlayedBackwardsAndWithoutWaitingForTheDelay()
    {
        var settings = _ui.Settings;
        C.CloseScreen("LobbyScreen", default);
        C.OpenScreen("SettingsScreen", default);
        Host.RunFor(0.3f);
        Assert.Equal(1f, settings.panel!.Transform.LocalScale.X, 3);
        Assert.Equal(1f, settings.canvasGroup!.Alpha, 3);

        // With a delay of 1 s obeyed, alpha would still be 1 after 0.1 s and the panel still
        // visible after 0.3 s. Finding it half faded and then gone shows that this screen ignores
        // the delay.
        C.CloseScreen("SettingsScreen", new CloseScreenArguments(1f));
        Host.RunFor(0.1f);
        Assert.True(settings.IsVisible);
        Assert.InRange(settings.canvasGroup.Alpha, 0.05f, 0.95f);
        Host.RunFor(0.2f);
        Assert.False(settings.IsVisible);
        Assert.Equal(0f, settings.canvasGroup.Alpha);
        Assert.Equal(SettingsScreen.PanelClosedScale, settings.panel.Transform.LocalScale.X, 3);

        // Opened again while still closing: the old close must not switch the new opening off.
        C.OpenScreen("SettingsScreen", default);
        Host.RunFor(0.3f);
        C.CloseScreen("SettingsScreen", default);
        Host.RunFor(0.05f);
        C.OpenScreen("SettingsScreen", default);
        // Half a second outlasts both the rest of the interrupted 0.2 s close and the new 0.2 s
        // opening, so a leftover close would have hidden the panel by now.
        Host.RunFor(0.5f);
        Assert.True(settings.IsVisible);
        Assert.Equal(1f, settings.canvasGroup.Alpha, 3);
        Assert.Equal(1f, settings.panel.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The screen counts as visible during its wait although alpha is 0. The fade takes 0.5 s after
    /// the two seconds, so it ends at 1.9 + 0.6 = 2.5 s.
    /// </summary>
    [Fact]
    public void TheFailScreenFadesInTwoSecondsAfterOpening()
    {
        C.OpenScreen("FailScreen", default);
        Host.RunFor(1.9f);
        Assert.True(_ui.Fail.IsVisible);
        Assert.Equal(0f, _ui.Fail.canvasGroup!.Alpha);
        Host.RunFor(0.6f);
        Assert.Equal(1f, _ui.Fail.canvasGroup.Alpha, 3);
    }

    [Fact]
    public void ClosingAClaimOverTheWinScreenPopsExactlyTheClaim()
    {
        C.CloseScreen("LobbyScreen", default);
        C.OpenScreen("WinScreen", default);
        C.OpenScreen("GiftClaimScreen", default);
        using var log = EngineLog.Capture();
        C.CloseScreen("GiftClaimScreen", default);
        // The win screen is already on top after the close, so Return must pop nothing more. The
        // empty log shows that neither call found the order wrong.
        C.Return("WinScreen");
        Assert.Equal(new[] { "WinScreen" }, Stack);
        Assert.Empty(log.Entries);
        Assert.True(_ui.Win.IsOpen);
    }

    [Fact]
    public void ALevelEndingWhileTheSettingsAreOpenLeavesNoPanelBehind()
    {
        C.CloseScreen("LobbyScreen", default);
        C.OpenScreen("PlayScreen", default);
        _ui.Play.OnSettingsButtonDown();
        // The settings button replaces the play screen rather than stacking over it, which is why
        // the play screen is no longer there to be closed below.
        Assert.Equal(new[] { "SettingsScreen" }, Stack);

        // What a win does: close the play screen (already closed), open the win screen.
        using var log = EngineLog.Capture();
        C.CloseScreen("PlayScreen", new CloseScreenArguments(0.2f));
        C.OpenScreen("WinScreen", default);
        Host.RunFor(1f);

        // The close of a screen that is not on top is logged but does not stop the sequence: the
        // settings are gone from the stack and hidden in the end, and only the win screen is left.
        Assert.Equal(1, log.Count("Order of the screens is wrong : Close screen : PlayScreen"));
        Assert.Equal(new[] { "WinScreen" }, Stack);
        Assert.False(_ui.Settings.IsOpen);
        Assert.False(_ui.Settings.IsVisible);
        Assert.True(_ui.Win.IsVisible);
    }

    /// <summary>
    /// The second close finds nothing to pop, yet it still returns the lobby and logs the order
    /// message. Back on an empty stack gives null.
    /// </summary>
    [Fact]
    public void CloseOnAnEmptyStackStillDeactivates()
    {
        C.CloseScreen("LobbyScreen", default);
        using var log = EngineLog.Capture();
        Assert.Same(_ui.Lobby, C.CloseScreen("LobbyScreen", default));
        Assert.Contains("Order of the screens is wrong : Close screen : LobbyScreen", log.Messages);
        Assert.Null(C.Back());
    }

    /// <summary>
    /// IsOpen and IsVisible are separate: the reopening sets the first, and the end of the earlier
    /// close clears the second. SettingsScreen behaves differently, as its own test above shows, so
    /// a change to the shared closing code must keep the two cases apart.
    /// </summary>
    [Fact]
    public void ReopeningABaseScreenDuringItsCloseLetsTheOldCloseSwitchItOff()
    {
        C.OpenScreen("PauseScreen", default);
        Host.RunFor(0.3f);
        C.CloseScreen("PauseScreen", default);
        Host.RunFor(0.1f);
        C.OpenScreen("PauseScreen", default);
        Host.RunFor(0.3f);
        var pause = C.GetScreen("PauseScreen")!;
        Assert.True(pause.IsOpen);
        Assert.False(pause.IsVisible);
    }
}
