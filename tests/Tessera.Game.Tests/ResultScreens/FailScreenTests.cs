/*
 * Covers what follows a lost level: the timed entrance of the fail screen, the revive and restart
 * buttons, and the fading holder. LoseLevel stops the clock at the moment of the loss, so the
 * times in these tests count from there. In test mode a revive is granted without a video;
 * otherwise it depends on the callback of ShowRewardedVideo.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

public sealed class FailScreenTests : ResultFixture
{
    [Fact]
    public void The_fail_screen_waits_two_seconds_then_drops_its_banner_and_pops_its_buttons()
    {
        StartTestLevel();
        LoseLevel();
        var fail = R.Fail;
        // The reference rectangle supplies the position from which both banner offsets are
        // measured: a third of the height above it before the drop, and 1/35 of the height below
        // it after.
        var p = fail.outOfMovesReferanceRectTransform!.AnchoredPosition;
        Assert.True(fail.IsOpen);

        Host.RunFor(1.9);
        Assert.Equal(0f, fail.canvasGroup!.Alpha, 3);
        Assert.Equal(p.Y + fail.height / 3f, fail.outOfMovesRectTransform!.AnchoredPosition.Y, 1);
        Assert.Equal(0f, Scale(fail.RestartRectTransform), 3);

        Host.RunFor(0.5); // 2.4 s: the restart button grows, the revive button waits its turn
        Assert.True(Scale(fail.RestartRectTransform) > 0f);
        Assert.Equal(0f, Scale(fail.ReviveRectTransform), 3);
        Host.RunFor(0.2); // 2.6 s
        Assert.Equal(1f, fail.canvasGroup.Alpha, 3);
        Assert.Equal(p.Y - fail.height / 35f, fail.outOfMovesRectTransform.AnchoredPosition.Y, 1);
        Host.RunFor(1.0); // 3.6 s
        Assert.Equal(1f, Scale(fail.RestartRectTransform), 3);
        Assert.Equal(1f, Scale(fail.ReviveRectTransform), 3);
    }

    [Fact]
    public void A_revive_in_test_mode_returns_three_tiles_and_the_level_can_fail_and_be_revived_again()
    {
        StartTestLevel();
        for (var round = 1; round <= 2; round++)
        {
            LoseLevel();
            Host.RunFor(3.6);
            // Counted after the loss and before the press, so the checks below measure only the
            // three tiles that the revive moves from holder to board.
            var holder = HolderCount;
            var onBoard = BoardTiles.Count(t => t.IsInBoard);
            Press(R.ReviveButton);

            Assert.Equal(round, Revives);
            Assert.Equal(LevelState.InLevel, Scene.LevelManager.levelState);
            Assert.Equal(holder - 3, HolderCount);
            Assert.Equal(onBoard + 3, BoardTiles.Count(t => t.IsInBoard));
            Assert.False(R.Fail.IsOpen);
            Assert.True(IsOpen("PlayScreen"));
            // Lets the board finish its new deal; until then taps take nothing and the next
            // LoseLevel could not fill the holder.
            Host.RunFor(3);
        }
    }

    [Fact]
    public void A_double_press_revives_once_and_tiles_wait_for_the_redeal()
    {
        StartTestLevel();
        LoseLevel();
        Host.RunFor(3.6);
        Press(R.ReviveButton);
        Press(R.ReviveButton);
        // The direct call skips the button, so the screen's own handler must also refuse a
        // repeated revive.
        R.Fail.OnReviveButtonDown();
        Assert.Equal(1, Revives);

        // The layers are sliding out to be dealt anew: a tap takes nothing.
        var free = FreeTiles.First();
        var held = HolderCount;
        Tap(free);
        Assert.True(free.IsInBoard);
        Assert.Equal(held, HolderCount);
        Host.RunFor(2.5);
        Take(FreeTiles.First()); // after the re-deal the board takes presses again
    }

    [Fact]
    public void Without_a_video_the_player_stays_on_the_fail_screen()
    {
        StartTestLevel();
        LoseLevel();
        GameSettings.IsTest = false; // the revive must now be paid; the facade has no video
        Host.RunFor(3.6);
        Press(R.ReviveButton);
        // With no reward the press changes nothing: the screen stays open and the level stays
        // failed, so the player can still restart.
        Assert.Equal(0, Revives);
        Assert.True(R.Fail.IsOpen);
        Assert.Equal(LevelState.LevelFailed, Scene.LevelManager.levelState);
    }

    [Fact]
    public void A_reward_that_arrives_after_a_restart_leaves_the_new_level_alone()
    {
        StartTestLevel();
        LoseLevel();
        GameSettings.IsTest = false;
        Action<bool>? pending = null;
        // Holds back the video's completion callback so that the test can deliver the reward after
        // the restart.
        R.Fail.ShowRewardedVideo = (done, place) =>
        {
            Assert.Equal("Revive", place);
            pending = done;
        };
        Host.RunFor(3.6);
        Press(R.ReviveButton);
        Assert.NotNull(pending);

        GameSettings.IsTest = true; // the same test level again
        Press(R.RestartButton);
        Host.RunFor(2);
        Assert.True(IsOpen("PlayScreen"));
        // Recorded before the tap and compared after the late reward, to show that the new board
        // was not dealt again.
        var icons = BoardTiles.Select(t => t.TileType).ToList();
        var first = FreeTiles.First();
        Take(first);

        // Reports a fully watched video for the level that was abandoned. If it were honoured,
        // Revives would rise and the tile just taken could leave the holder.
        pending!(true);
        Host.RunFor(3);
        Assert.Equal(0, Revives);
        Assert.Equal(new[] { first }, Scene.Holder.stackTiles);
        Assert.Equal(icons, BoardTiles.Select(t => t.TileType));
        Assert.Equal(LevelState.InLevel, Scene.LevelManager.levelState);
    }

    [Fact]
    public void The_holder_reddens_and_shrinks_away_after_a_loss()
    {
        StartTestLevel();
        LoseLevel();
        // At 1.4 s the tiles are red but the holder is still shown; one second later its frame
        // must be inactive.
        Host.RunFor(1.4);
        var red = Scene.Holder.stackTiles[0].FailedColor;
        Assert.All(Scene.Holder.stackTiles, t => Assert.Equal(red, t.tileVisualizer!.topSpriteRenderer.Color));
        Host.RunFor(1);
        Assert.False(Scene.Holder.Transform.Find("HolderFrame")!.SceneObject.ActiveSelf);
    }
}
