/*
 * Turns the mouse wheel over a real game window with xdotool and judges the result by the lines
 * the game writes. The three Wheel calls share one running game, so each starts from the row the
 * last one reached.
 */
using System.Diagnostics;
using Xunit;

namespace Tessera.Desktop.Tests;

public sealed class DebugConsoleWheelWindowTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    [WindowFact("xdotool")]
    public void The_mouse_wheel_scrolls_the_open_console()
    {
        using var game = new GameWindow(display.Display, "--debug");
        var wait = TimeSpan.FromSeconds(30);
        // X reports wheel notches as buttons 5 (towards the user) and 4; each notch moves three rows.
        Assert.True(Wheel(game, "5", "Debug console scrolled to row 4.", wait), game.Output);
        // Three rows on from 4 gives 7, and the notch back gives 4 again.
        Assert.True(Wheel(game, "5", "Debug console scrolled to row 7.", wait), game.Output);
        Assert.True(Wheel(game, "4", "Debug console scrolled to row 4.", TimeSpan.FromSeconds(10)), game.Output);
    }

    /// <summary>Turns the wheel over the window until the line appears (a notch sent before the console exists is lost).</summary>
    private bool Wheel(GameWindow game, string button, string line, TimeSpan patience)
    {
        // The row 4 line is expected twice, so only a copy newer than this count proves the latest
        // notch.
        var before = Count(game.Output, line);
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            Xdotool("mousemove", "--window", game.WindowId, "225", "500");
            Xdotool("click", button);
            var retryAt = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            while (DateTime.UtcNow < retryAt)
            {
                if (Count(game.Output, line) > before) return true;
                // More than five scroll lines for other rows end the wait early.
                if (Count(game.Output, "Debug console scrolled") > Count(game.Output, line) + 5) return false;
                Thread.Sleep(50);
            }
        }
        return false;
    }

    /// <summary>
    /// Counts matches that don't overlap; text must not be empty, or the search would never
    /// advance.
    /// </summary>
    private static int Count(string all, string text)
    {
        var n = 0;
        for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private void Xdotool(params string[] args) => XTool.Run(display.Display, "xdotool", args);
}
