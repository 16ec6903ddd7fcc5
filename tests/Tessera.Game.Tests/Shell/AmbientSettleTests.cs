using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Feedback;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Tessera.Game.Tests.ResultScreens;
using Xunit;

namespace Tessera.Game.Tests.Shell;

/// <summary>
/// The real screens left alone: their ambient decoration settles after the quiet period so the picture holds still
/// (same fingerprint, frames skipped), input brings it back, and nothing the player waits on is slowed by it.
/// </summary>
public sealed class AmbientSettleTests : ResultFixture
{
    private static readonly double Settled = AmbientMotion.DefaultQuietSeconds + AmbientMotion.SettleSeconds + 0.5;

    /// <summary>How many of the next <paramref name="frames"/> steps change the picture.</summary>
    private int ChangedFrames(RenderList list, int frames)
    {
        var changed = 0;
        var last = RenderFingerprint.Compute(list);
        for (var i = 0; i < frames; i++)
        {
            Host.Step(Frame);
            var fp = RenderFingerprint.Compute(list);
            if (fp != last) changed++;
            last = fp;
        }
        return changed;
    }

    private static int LiveSparks() => ParticleEmitter.ActiveWorldEmitters.Where(e => e.Ambient).Sum(e => e.ParticleCount);

    [Theory]
    [InlineData(false)] // the lobby: sparks, the current stop's glow, the lotus sway
    [InlineData(true)]  // level 88 on screen, not played: the theme's sparks
    public void A_screen_left_alone_settles_into_a_still_picture_and_wakes_on_input(bool level)
    {
        PlayerProgress.Progress = 87;
        Scene = GameScene.Build(autoStart: level);
        if (level) Scene.Mode.TutorialController = null;
        var list = Host.EnableRenderList();
        Host.RunFor(8);
        // Awake, after the entrance: everything that moves is decoration, so the window draws it at 30 fps.
        var whole = 0;
        var gameplay = 0;
        var last = RenderFingerprint.Compute(list, out var lastRest);
        for (var i = 0; i < 60; i++)
        {
            Host.Step(Frame);
            var fp = RenderFingerprint.Compute(list, out var rest);
            if (fp != last) whole++;
            if (rest != lastRest) gameplay++;
            (last, lastRest) = (fp, rest);
        }
        Assert.Equal((60, 0), (whole, gameplay));

        Host.RunFor(Settled - 9);
        Assert.True(AmbientMotion.IsSettled);
        Assert.Equal(0, ChangedFrames(list, 300));
        // Still the same art: the sparks stay where they stopped rather than vanishing.
        Assert.True(LiveSparks() > 0);

        Host.Input.QueueMove(new Vector2(200, 300));
        Host.Step(Frame);
        Assert.Equal(60, ChangedFrames(list, 60));
    }

    [Fact]
    public void The_holder_warning_keeps_beating_while_the_decoration_is_still()
    {
        StartTestLevel();
        var warning = Scene.Holder.SceneObject.GetComponent<HolderWarning>()!;
        var guard = 0;
        while (warning.Current == HolderWarning.Level.None && guard++ < 7)
        {
            var pick = FreeTiles.First(t => Scene.Holder.GetCountOfType(t.TileType) == 0);
            Take(pick);
        }
        Assert.NotEqual(HolderWarning.Level.None, warning.Current);
        Host.RunFor(Settled);
        Assert.True(AmbientMotion.IsSettled);
        // The pulse is gameplay: every frame still changes.
        Assert.True(ChangedFrames(Host.EnableRenderList(), 60) >= 55);
    }

    private sealed record WinTrace(List<string> Frames, float SunTurn);

    /// <summary>The win screen's timeline sampled every 0.25 s for 9 s, ambient decoration on or held still.</summary>
    private WinTrace TraceWin(bool ambient)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        ReplaceHost(new EngineHost());
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        GameRandom.InitState(12345);
        FeedbackSwitches.AmbientEffects = ambient;
        PlayerProgress.Progress = 3;
        StartGame();
        var win = R.Win;
        var panel = win._virtueProgressContainer!;
        var sun = win.sun!;
        var sunStart = sun.Transform.LocalRotationZ;
        GameRandom.InitState(777);   // the same virtue gain in both runs
        WinNow();
        var frames = new List<string>();
        for (var i = 0; i < 36; i++)
        {
            Host.RunFor(0.25);
            frames.Add($"{VirtueProgress.VirtuePoint} {panel.VirtueTextUiContainer!.VirtuePointText!.Text} " +
                $"{panel.Transform.LocalScale.X:F4} {win.giftProgress!.FillAmount:F4} {win.themeProgress!.FillAmount:F4} " +
                $"{Scale(win.newLevelImage):F4} {win.IsNextLevelReady} {IsOpen("GiftClaimScreen")}");
        }
        return new WinTrace(frames, sun.Transform.LocalRotationZ - sunStart);
    }

    [Fact]
    public void The_win_screen_counts_up_and_pops_in_exactly_as_fast_with_the_decoration_held_still()
    {
        var moving = TraceWin(ambient: true);
        var still = TraceWin(ambient: false);
        Assert.Equal(moving.Frames, still.Frames);
        Assert.EndsWith("1.0000 True False", still.Frames[^1]);
        // Only the decoration differs: the sun turned in one run and stood in the other.
        Assert.NotEqual(0f, moving.SunTurn);
        Assert.Equal(0f, still.SunTurn);
    }

    [Fact]
    public void The_switch_holds_the_lobby_still_from_the_start_and_lets_it_move_again()
    {
        FeedbackSwitches.AmbientEffects = false;
        Scene = GameScene.Build(autoStart: false);
        var list = Host.EnableRenderList();
        Host.RunFor(8);   // the lobby's entrance (button pulse, the lotus opening) is not decoration: it plays
        Assert.Equal(0, ChangedFrames(list, 120));
        FeedbackSwitches.AmbientEffects = true;
        Host.RunFor(1);
        Assert.Equal(60, ChangedFrames(list, 60));
    }
}
