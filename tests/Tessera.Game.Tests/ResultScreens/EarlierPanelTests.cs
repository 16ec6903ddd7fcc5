/*
 * Checks the older win and fail panels, which are switched on directly through their controllers
 * without playing a level. Progress 6 means level 7 is current, so the win panel names 7 as
 * completed and 8 as next.
 */
using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Game.Screens.Dormant;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

public sealed class EarlierPanelTests : ResultFixture
{
    [Fact]
    public void The_earlier_panels_show_the_level_and_the_fail_panel_waits_a_second()
    {
        PlayerProgress.Progress = 6;
        StartGame();
        var general = Scene.Ui!.General;
        var win = general.WinScreenController!;
        win.Activate();
        Assert.Equal("LEVEL 7 COMPLETED !", win.LevelCompleteText!.Text);
        Assert.Equal("LEVEL 8", win.NextButtonText!.Text);
        Assert.True(win.SceneObject.ActiveInHierarchy);
        win.Deactivate();
        Assert.False(win.SceneObject.ActiveSelf);

        var fail = general.FailScreenController!;
        fail.Activate();
        // The checks at 0.9 s and 1.1 s bracket the one-second delay; by 3.2 s the background must
        // be fully opaque.
        Host.RunFor(0.9);
        Assert.False(fail.SceneObject.ActiveSelf);
        Host.RunFor(0.2);
        Assert.True(fail.SceneObject.ActiveSelf);
        Assert.Equal("LEVEL 7", fail.LevelText!.Text);
        Host.RunFor(2.1);
        Assert.Equal(1f, fail.BackGroundImage!.Color.A, 3);
    }
}
