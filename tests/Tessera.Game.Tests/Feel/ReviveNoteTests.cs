/*
 * Loses a level in test mode, then switches that mode off so the revive press needs a rewarded
 * video, and checks that the missing video produces a note while the fail screen stays open and
 * the level stays lost.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Tessera.Game.Tests.ResultScreens;
using Xunit;

namespace Tessera.Game.Tests.Feel;

public sealed class ReviveNoteTests : ResultFixture
{
    [Fact]
    public void A_revive_that_finds_no_video_says_so_under_the_buttons()
    {
        StartTestLevel();
        LoseLevel();
        GameSettings.IsTest = false; // the revive must now be paid; the facade has no video
        Host.RunFor(3.6);
        Press(R.ReviveButton);
        var note = SceneObject.FindObjectsOfType<PopText>().Single(p => p.SceneObject.Name == "ReviveNote");
        Assert.Equal(BoosterPresses.NoVideo, note.Showing);
        Assert.True(R.Fail.IsOpen);
        Assert.Equal(LevelState.LevelFailed, Scene.LevelManager.levelState);
    }
}
