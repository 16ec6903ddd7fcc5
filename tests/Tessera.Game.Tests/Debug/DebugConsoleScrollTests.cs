using Tessera.Engine;
using Tessera.Game.Screens.Debug;
using Xunit;

namespace Tessera.Game.Tests.Debug;

public sealed class DebugConsoleScrollTests : FlowFixture
{
    private DebugConsole Console => SceneObject.FindObjectOfType<DebugConsole>(includeInactive: true)!;

    private void Wheel(float notches)
    {
        Host.Input.QueueScroll(notches);
        Host.Step(Frame);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_open_console_by_rows_and_stops_at_either_end()
    {
        StartGame();
        Wheel(-1);
        Assert.Equal(0, Console.FirstRow);   // closed: the wheel does nothing

        Host.Input.QueueKeyDown("F1");
        Host.Step(Frame);
        Wheel(-1);   // towards the user: down the list
        Assert.Equal(DebugConsole.RowsPerWheelNotch, Console.FirstRow);
        Wheel(-2);
        Assert.Equal(3 * DebugConsole.RowsPerWheelNotch, Console.FirstRow);
        Wheel(1);
        Assert.Equal(2 * DebugConsole.RowsPerWheelNotch, Console.FirstRow);
        Wheel(5);
        Assert.Equal(0, Console.FirstRow);

        Wheel(-100);
        var last = Console.FirstRow;
        Assert.True(last > 0);
        Wheel(-1);
        Assert.Equal(last, Console.FirstRow);
        // The last option rows are on screen now, and a value found by name still scrolls its row into view.
        var rect = Console.ValueRect("Progress")!;
        Assert.True(rect.SceneObject.ActiveInHierarchy);
    }
}
