/*
 * Starts the game through its startup scene with a scripted remote config and checks whether the
 * lobby's start button can be pressed right away. The static LobbyScreen.ButtonAtOnce is set
 * before the scene loads, and level starts and the button's log line are collected for comparison.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Screens;

/// <summary>`--lobby-at-once`: the start button stands from the lobby's first frame and its first press plays.</summary>
public sealed class LobbyAtOnceTests : GameTest
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_button_takes_the_first_press_only_when_asked_to_be_there_at_once(bool atOnce)
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var remote = new ScriptedRemoteConfig();
        RemoteConfig.Current = remote;
        StartupScene.Register(Host);
        GameScene.Register(Host);
        LobbyScreen.ButtonAtOnce = atOnce;
        var started = new List<int>();
        LevelManager.LevelStarted += started.Add;
        var shown = new List<string>();
        using var sink = EngineLog.AddSink(e => { if (e.Message == "Lobby start button shown.") shown.Add(e.Message); });

        Host.Scenes.LoadSceneImmediately(StartupScene.BuildIndex);
        Host.RunFor(1f);
        // The failure ends the wait for the config. Three frames are enough for the lobby to
        // appear but not for the button's entrance, so its scale is still 0 without the flag.
        remote.FailWith(RemoteConfigFailureReason.Error);
        Host.RunFrames(3);
        var lobby = UIContainer.Instance!.GetScreen<LobbyScreen>()!;
        Assert.Equal(atOnce ? 1f : 0f, lobby.LevelButton!.LocalScale.X, 3);
        Assert.Equal(atOnce ? 1 : 0, shown.Count);

        var start = lobby.LevelButton.SceneObject.GetComponent<UiButton>()!;
        var at = UiBuild.ScreenCenter(start.SceneObject.GetComponent<LayoutRect>()!);
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Host.Input.QueueRelease(at);
        Host.Step(Frame);
        // The same press at the same spot starts level index 0 once, or nothing while the button
        // is still hidden.
        Assert.Equal(atOnce ? new[] { 0 } : [], started);
    }

    [Fact]
    public void A_fresh_run_has_the_entrance_back()
    {
        LobbyScreen.ButtonAtOnce = true;
        // The flag is static and would otherwise carry over into the next run.
        EngineHost.ResetStatics();
        Assert.False(LobbyScreen.ButtonAtOnce);
    }
}
