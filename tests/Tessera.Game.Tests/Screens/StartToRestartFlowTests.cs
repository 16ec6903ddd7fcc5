/*
 * Walks one player's path in a single long test: start-up scene, lobby, level, settings, restart,
 * and settings again. Both scenes are registered with the host, a scripted remote config decides
 * when start-up may go on, and clicks are queued as input at button centres. Static events fill
 * two lists, the level indexes started and the screens opened with their level argument, and these
 * are checked beside the stack and labels. Each stage starts from the state the previous one left,
 * so the order of the steps and the waits between them matter.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Screens.Dormant;
using Tessera.Game.Settings;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Screens;

public sealed class StartToRestartFlowTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Press and release each get a frame of their own, so the button sees a press held over a
    /// frame boundary and then let go at the same point.
    /// </summary>
    private void Click(UiButton button)
    {
        var at = UiBuild.ScreenCenter(button.SceneObject.GetComponent<LayoutRect>()!);
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Host.Input.QueueRelease(at);
        Host.Step(Frame);
    }

    private static string[] Stack => UIContainer.Instance!.screenStack.Select(s => s.GetType().Name).ToArray();

    [Fact]
    public void FromTheStartUpSceneThroughTheLobbyIntoTheLevelAndARestartFromTheSettings()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var remote = new ScriptedRemoteConfig();
        RemoteConfig.Current = remote;
        StartupScene.Register(Host);
        GameScene.Register(Host);
        var started = new List<int>();
        var opened = new List<string>();
        // The handlers are attached before the first scene loads, so the lists hold the events of
        // the whole run and can be compared in full.
        LevelManager.LevelStarted += started.Add;
        UIContainer.ScreenOpened += (name, args) => opened.Add($"{name} {args.level}");

        Host.Scenes.LoadSceneImmediately(StartupScene.BuildIndex);
        // A whole second passes without an answer from the remote config, and the start-up scene
        // must still be waiting.
        Host.RunFor(1f);
        Assert.Equal(StartupScene.BuildIndex, Host.Scenes.ActiveScene.BuildIndex);
        // A failed fetch counts as an answer too: the game scene follows within three frames, and
        // a level order beginning with 1000 is in place.
        remote.FailWith(RemoteConfigFailureReason.Error);
        Host.RunFrames(3);
        Assert.Equal(GameScene.BuildIndex, Host.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(RemoteSettingsLevelOrderStart, GameSettings.LevelOrderText[..15]);

        // The lobby, with its start button only reachable after its pop-up.
        var container = UIContainer.Instance!;
        var lobby = container.GetScreen<LobbyScreen>()!;
        var ui = SceneObject.FindObjectOfType<GeneralUIController>()!;
        Assert.Equal(new[] { "LobbyScreen" }, Stack);
        Assert.Equal("LEVEL 1", lobby.levelText!.Text);
        var start = lobby.LevelButton!.SceneObject.GetComponent<UiButton>()!;
        Click(start);
        // The first click comes before the lobby's pop-up is done and must be lost. After 3.2 s
        // the same click starts level index 0, which the labels show as LEVEL 1.
        Assert.Empty(started);
        Host.RunFor(3.2f);
        Assert.Equal(LobbyScreen.LogoClip, lobby.TopPartAnimator!.ClipNames.Single());
        Assert.Equal(1f, lobby.LevelButton.LocalScale.X, 3);
        Click(start);
        Assert.Equal(new[] { 0 }, started);
        Assert.Equal(new[] { "PlayScreen" }, Stack);

        var play = container.GetScreen<PlayScreen>()!;
        Host.RunFor(1.5f);
        Assert.Equal("LEVEL 1", play.levelText!.Text);
        Assert.Equal("3", play.hintButton!.HintcounterText!.Text);

        Click(SettingsButtonOf(play));
        Assert.Equal(new[] { "SettingsScreen" }, Stack);
        var settings = container.GetScreen<SettingsScreen>()!;
        Assert.Equal("SettingsScreen 1", opened[^1]);
        Host.RunFor(0.3f);

        // Sound switch twice restores the stored value.
        var soundOn = FeedbackSwitches.IsSoundOn;
        // The button sits on the parent of the on image, so it is reached through that image
        // instead of by name.
        var soundSwitch = settings.soundOnImage!.Transform.Parent!.SceneObject.GetComponent<UiButton>()!;
        Click(soundSwitch);
        Assert.Equal(!soundOn, FeedbackSwitches.IsSoundOn);
        Assert.Equal(!soundOn, settings.soundOnImage.SceneObject.ActiveSelf);
        Click(soundSwitch);
        Assert.Equal(soundOn, FeedbackSwitches.IsSoundOn);

        using var log = EngineLog.Capture();
        Click(ButtonNamed(settings, "RestartButton"));
        Host.RunFor(0.3f);
        Click(ButtonNamed(settings, "ConfirmYesButton"));
        // The same index twice: the restart goes through the normal level start and does not move
        // progress on.
        Assert.Equal(new[] { 0, 0 }, started);
        Assert.Equal(new[] { "PlayScreen" }, Stack);
        Host.RunFor(0.3f);
        Assert.False(settings.IsVisible);
        // The total for the run, not a difference: the restart asks for an interstitial, so the
        // first start from the lobby must not have done so.
        Assert.Equal(1, AdsManager.InterRequestCount);
        Host.RunFor(1.5f);
        Assert.Equal("LEVEL 1", play.levelText.Text);
        Assert.Equal("LEVEL 1", play.levelShadowText!.Text);
        Assert.True(play.IsVisible);
        Assert.Equal(1f, play.canvasGroup!.Alpha, 3);

        // Settings and back: the same label.
        Click(SettingsButtonOf(play));
        Host.RunFor(0.3f);
        Click(ButtonNamed(settings, "ExitButton"));
        Assert.Equal(new[] { "PlayScreen" }, Stack);
        // Coming back from the settings opens the play screen with level argument 0, yet the label
        // has to stay LEVEL 1, so it cannot simply repeat that argument.
        Assert.Equal("PlayScreen 0", opened[^1]);
        Host.RunFor(1.5f);
        Assert.Equal("LEVEL 1", play.levelText.Text);
        Assert.NotNull(ui);
    }

    /// <summary>
    /// Exactly 15 characters, matching the slice taken from LevelOrderText above; change the two
    /// together.
    /// </summary>
    private const string RemoteSettingsLevelOrderStart = "1000,300,301,30";

    private static UiButton SettingsButtonOf(PlayScreen play) => ButtonNamed(play, "SettingsButton");

    private static UiButton ButtonNamed(Screen s, string name) =>
        s.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == name);
}
