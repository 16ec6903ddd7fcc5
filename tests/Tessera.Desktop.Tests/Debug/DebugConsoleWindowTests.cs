using System.Diagnostics;
using Xunit;

namespace Tessera.Desktop.Tests;

public sealed class DebugConsoleWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    // The window is 450 × 975 for a 1125 × 2436 canvas: 0.4 pixels per canvas unit. Rows are 70 units from 190 below
    // the top; page 2 of the console starts with OldLevelOrderSystem, Progress is its second row and the Restart
    // command its nineteenth.
    private const int ProgressValueX = 309, ProgressValueY = 104;
    private const int RestartX = 141, RestartY = 580;

    [WindowFact("xdotool", "import")]
    public void F1_opens_the_console_and_a_typed_progress_of_40_restarts_at_level_41()
    {
        using var game = new GameWindow(display.Display);
        Assert.True(game.WaitForOutput("Level 1 started (layout 1000, seed ", TimeSpan.FromSeconds(60)), game.Output);

        var wait = TimeSpan.FromSeconds(20);
        Key(game, "F1");
        Assert.True(game.WaitForOutput("Debug console opened.", wait), game.Output);
        Key(game, "Next"); // page down
        Assert.True(game.WaitForOutput("Debug console page 2.", wait), game.Output);
        game.Click(ProgressValueX, ProgressValueY);
        Assert.True(game.WaitForOutput("Debug console: editing Progress.", wait), game.Output);
        Key(game, "4");
        Key(game, "0");
        Key(game, "Return");
        Assert.True(game.WaitForOutput("Debug console: Progress = 40.", wait), game.Output);
        var path = Path.Combine(AppContext.BaseDirectory, "debug-console.png");
        game.Screenshot(path);
        game.Click(RestartX, RestartY);
        Assert.True(game.WaitForOutput("Level 41 started", TimeSpan.FromSeconds(30)), game.Output);
    }

    /// <summary>
    /// Holds the key over a few frames: the window polls the keyboard once a frame, so a press and release sent
    /// together would never be seen. The pointer rests over the window, which then has the keyboard.
    /// </summary>
    private void Key(GameWindow game, string key)
    {
        Xdotool("mousemove", "--window", game.WindowId, "225", "900");
        Xdotool("keydown", key);
        Thread.Sleep(250);
        Xdotool("keyup", key);
        Thread.Sleep(150);
    }

    private void Xdotool(params string[] args) => XTool.Run(display.Display, "xdotool", args);
}
