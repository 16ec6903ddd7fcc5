/*
 * Drives the debug console as a player would, with queued keys and pointer presses on a running
 * game. Key and Click queue input and step the host, since queued input takes effect in a step.
 * Tests then read the console's state and the settings behind its rows to see that an edit got
 * through or was refused.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Screens;
using Tessera.Game.Screens.Debug;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Debug;

public sealed class DebugConsoleTests : FlowFixture
{
    private DebugConsole Console => SceneObject.FindObjectOfType<DebugConsole>(includeInactive: true)!;

    private void Key(string key)
    {
        Host.Input.QueueKeyDown(key);
        Host.Step(Frame);
    }

    /// <summary>
    /// Press and release go into separate steps, so the UI sees a button held for one frame and
    /// then let go.
    /// </summary>
    private void Click(LayoutRect rect)
    {
        var at = UiBuild.ScreenCenter(rect);
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Host.Input.QueueRelease(at);
        Host.Step(Frame);
    }

    [Fact]
    public void F1_opens_and_closes_the_console_over_the_game()
    {
        StartGame();
        Assert.False(Console.IsOpen);
        Key("F1");
        Assert.True(Console.IsOpen);
        Assert.True(UiSystem.IsBlockingAt(UiBuild.ScreenCenter(Console.ValueRect("Progress")!)));
        Key("F1");
        Assert.False(Console.IsOpen);
    }

    [Fact]
    public void Typing_a_progress_of_40_and_restarting_starts_level_41()
    {
        StartGame();
        Key("F1");
        Click(Console.ValueRect("Progress")!);
        Assert.Equal("Progress", Console.Editing?.Name);
        Key("D4");
        Key("D0");
        Key("Enter");
        Assert.Equal(40, PlayerProgress.Progress);
        Assert.Null(Console.Editing);

        // Subscribed after StartGame, so the first level's start is not in the list. Progress is a
        // zero-based index: 40 is the forty-first level.
        var started = new List<int>();
        LevelManager.LevelStarted += started.Add;
        DebugOptions.Current.Commands.Single(c => c.Name == "Restart").Run();
        Host.RunFor(1.0);
        Assert.Equal(new[] { 40 }, started);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("")]
    public void Text_that_is_not_a_whole_number_changes_nothing_and_says_so(string typed)
    {
        StartGame();
        Key("F1");
        Click(Console.ValueRect("UndoCount")!);
        // Even empty text is refused and not read as 0, so the count keeps its default of 3.
        Assert.False(Console.Commit(typed));
        Assert.Equal(3, BoosterVariables.CurrentUndoCount);
        Assert.Contains("not a whole number", Console.Message);
    }

    [Fact]
    public void A_switch_flips_its_setting_and_paging_reaches_the_commands()
    {
        StartGame();
        Key("F1");
        Click(Console.ValueRect("IsDebug")!);
        Assert.True(GameSettings.IsDebug);
        Assert.Equal(0, Console.PageIndex);
        Key("PageDown");
        Assert.Equal(1, Console.PageIndex);
        // Holds for two or three pages: with two, this second press has to stay on page 1.
        Key("PageDown");
        Assert.Equal(Console.PageCount - 1, Console.PageIndex);
    }
}
