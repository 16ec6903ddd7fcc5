using Tessera.Engine;
using Tessera.Game.Screens;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

/// <summary>A window resized after the scene was built moves the fail banner by the new height, not the old.</summary>
public sealed class LiveScreenSizeTests : ResultFixture
{
    [Fact]
    public void The_fail_banner_starts_a_third_of_the_current_screen_height_up()
    {
        StartTestLevel();
        Device.ScreenWidth = 600;
        Device.ScreenHeight = 1500;
        LoseLevel();
        var fail = R.Fail;
        var p = fail.outOfMovesReferanceRectTransform!.AnchoredPosition;
        Host.RunFor(1.9);
        Assert.Equal(p.Y + 1500f / 3f, fail.outOfMovesRectTransform!.AnchoredPosition.Y, 1);
    }
}
