/*
 * Tests the level statistics and the analytics events built from them. The first class checks the
 * averages on plain move lists; the second plays real levels through the flow fixture and reads
 * what the recording backend received. In those events status 2 is a start, 1 a win and 0 a loss.
 * A start report waits for the next frame, or for an earlier report to push it out, so tests step
 * a frame after StartLevel before they look for it.
 */
using Tessera.Engine;
using Tessera.Game.Settings;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class GameStatsEvaluaterTests
{
    private static List<GameStatsManager.MoveData> Moves(params (float At, int Size)[] moves) =>
        moves.Select(m => new GameStatsManager.MoveData(m.At, m.Size)).ToList();

    /// <summary>
    /// The average per move is the mean size, so sizes 1, 2 and 3 give 2. The rate per second is 0
    /// for two moves, for none, and when the moves share one time, so a zero time span never ends
    /// in a division.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10, 12, 13 }, new[] { 1, 2, 3 }, 2f, 4f / 3f)]
    [InlineData(new float[] { 10, 12 }, new[] { 1, 2 }, 1.5f, 0f)]
    [InlineData(new float[0], new int[0], 0f, 0f)]
    [InlineData(new float[] { 5, 5, 5 }, new[] { 1, 2, 3 }, 2f, 0f)]
    public void Averages_of_the_holder_fill(float[] times, int[] sizes, float perMove, float perSecond)
    {
        var moves = Moves(times.Zip(sizes).ToArray());
        Assert.Equal(perMove, GameStatsEvaluater.GetAverageTileCountPerMove(moves), 5);
        Assert.Equal(perSecond, GameStatsEvaluater.GetAverageTileCountPerSecond(moves), 5);
    }
}

public sealed class GameStatsTests : FlowFixture
{
    /// <summary>
    /// The cast throws if the fixture has not installed the recording backend, so a wrong setup
    /// fails at once.
    /// </summary>
    private static RecordingBackendAnalytics Backend => (RecordingBackendAnalytics)BackendAnalytics.Current;

    /// <summary>The level events as the analytics component mirrored them, each as name → value text.</summary>
    private static List<Dictionary<string, string>> LevelEvents() => Backend.Events
        .Where(e => e.Name == "level_event")
        .Select(e => e.Parameters.ToDictionary(p => p.Name, p => p.ToString()[(p.Name.Length + 1)..]))
        .ToList();

    /// <summary>
    /// Reads the names from the parameters themselves, because the dictionaries of LevelEvents
    /// promise no order. The index counts level events alone, not the other events the backend has
    /// recorded.
    /// </summary>
    private static List<string> Keys(int index) => Backend.Events.Where(e => e.Name == "level_event")
        .ElementAt(index).Parameters.Select(p => p.Name).ToList();

    /// <summary>
    /// The free tiles are looked up again on every turn, since taking one tile can free others; the
    /// loop ends when none is left.
    /// </summary>
    private void PlayToTheEnd()
    {
        while (FreeTiles.FirstOrDefault() is { } tc) Take(tc);
        // Gives the last match and the win time to finish, because the callers read the end event
        // straight after this.
        Host.RunFor(1.5);
    }

    [Fact]
    public void A_won_tutorial_reports_its_start_and_its_win_with_the_statistics_in_order()
    {
        StartGame();
        var total = CurrentBoard.TotalTileCount();
        var start = Assert.Single(LevelEvents());
        Assert.Equal(["progress", "level", "status", "duration", "Elo", "hintUsage", "UndoUsage", "ShuffleUsage", "VirtuePoint"], Keys(0));
        Assert.Equal("1000", start["level"]);
        Assert.Equal("2", start["status"]);
        Assert.Equal("0", start["hintUsage"]);

        PlayToTheEnd();
        Assert.Equal(1, Won);
        var won = LevelEvents()[1];
        // The four tile statistics appear in the end event just before VirtuePoint; the start
        // event has no moves to report and leaves them out.
        Assert.Equal(["progress", "level", "status", "duration", "Elo", "hintUsage", "UndoUsage", "ShuffleUsage",
            "AverageTileCountPerMove", "AverageTileCountPerSecond", "InitialTileCount", "FinalTileCount", "VirtuePoint"], Keys(1));
        Assert.Equal("1", won["status"]);
        Assert.Equal("1", won["progress"]);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), won["InitialTileCount"]);
        Assert.Equal("0", won["FinalTileCount"]);
        Assert.True(float.Parse(won["AverageTileCountPerMove"], System.Globalization.CultureInfo.InvariantCulture) >= 1f);
        var stats = GameStatsManager.Instance!;
        // One move is recorded for each tile taken, so a board played to the end has as many moves
        // as it had tiles.
        Assert.Equal(total, stats.userMoveDatas.Count);
        Assert.True(stats.levelFinishTime > stats.levelStartTime);
    }

    [Fact]
    public void Booster_uses_are_counted_in_the_end_event_and_reset_by_the_next_start()
    {
        StartGame();
        var boosters = BoostersManager.Instance!;
        Take(FreeTiles.First());
        Assert.True(boosters.UseUndo());
        // Lets the undo play out before the next tile is taken.
        Host.RunFor(1);
        Take(FreeTiles.First());
        Assert.True(boosters.UseUndo());
        Host.RunFor(1);
        Assert.True(boosters.UseHint());
        Host.RunFor(2);
        PlayToTheEnd();
        var end = LevelEvents().Last();
        Assert.Equal("1", end["status"]);
        Assert.Equal("2", end["UndoUsage"]);
        Assert.Equal("1", end["hintUsage"]);

        LevelManager.Instance!.StartLevel();
        // The new start report goes out with this frame; without it, the last event would still be
        // the win.
        Host.Step(Frame);
        var next = LevelEvents().Last();
        Assert.Equal("2", next["status"]);
        Assert.Equal("0", next["UndoUsage"]);
        Assert.Equal("0", next["hintUsage"]);
    }

    /// <summary>
    /// Confirming a restart sends status 0 but does not pass through the loss event, so the Lost
    /// count and the rating stay as they were.
    /// </summary>
    [Fact]
    public void Restarting_from_the_settings_screen_reports_the_level_as_lost_without_moving_the_rating()
    {
        StartGame();
        Take(FreeTiles.First());
        var elo = EloSystemVariables.CurrentElo;
        var settings = SceneObject.FindObjectOfType<SettingsScreen>()!;
        UIContainer.Instance!.OpenScreen(UIContainer.SettingsScreen, default);
        settings.OnRestartButtonClickDown();
        // The click merely asks for confirmation; nothing is reported until ConfirmRestart.
        Assert.Equal(["2"], LevelEvents().Select(e => e["status"]));
        settings.ConfirmRestart();
        Host.Step(Frame);
        var events = LevelEvents();
        Assert.Equal(["2", "0", "2"], events.Select(e => e["status"]));
        Assert.NotEqual("0", events[1]["FinalTileCount"]);
        Assert.Equal(elo, EloSystemVariables.CurrentElo);
        Assert.Equal(0, Lost);
    }

    [Fact]
    public void The_start_report_goes_out_once_with_the_next_frame_carrying_what_and_when_the_start_frame_read()
    {
        var clock = new KBX.Core.ManualClock();
        // Set before the game starts, so that the stamps and durations below come from a clock
        // that moves just when the test advances it.
        KBX.Analytics.AnalyticsClock.Provider = clock;
        StartGame();
        PlayToTheEnd();
        Assert.Equal(1, Won);
        var stats = GameStatsManager.Instance!;
        var count = LevelEvents().Count;
        var elo = EloSystemVariables.CurrentElo;

        LevelManager.Instance!.StartLevel();
        Assert.True(stats.StartReportPending);
        Assert.Equal(count, LevelEvents().Count);               // not in the start frame
        EloSystemVariables.CurrentElo = elo + 50;                // read at the start, not when sent
        clock.Advance(TimeSpan.FromSeconds(10));                 // sent later, stamped at the start
        Host.Step(Frame);
        Assert.False(stats.StartReportPending);
        var start = Assert.Single(LevelEvents().Skip(count));
        Assert.Equal("2", start["status"]);
        Assert.Equal(elo.ToString(System.Globalization.CultureInfo.InvariantCulture), start["Elo"]);
        Host.RunFor(0.5);
        Assert.Equal(count + 1, LevelEvents().Count);           // once

        // The level's duration counts from the start frame's stamp, not from the moment the report went out.
        clock.Advance(TimeSpan.FromSeconds(5));
        // Ten seconds passed before the report went out and five after, so the duration is 15;
        // counted from the sending it would be 5.
        stats.OnLevelFailed();
        var end = LevelEvents().Last();
        Assert.Equal("0", end["status"]);
        Assert.Equal(15.0, double.Parse(end["duration"], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    /// <summary>
    /// Two starts and a loss fall between two frames. The loss has to push out the first waiting
    /// start, or it would be recorded ahead of the level it belongs to; the second start then
    /// follows in a later frame, giving 2, 0, 2.
    /// </summary>
    [Fact]
    public void A_report_made_before_the_next_frame_sends_the_waiting_start_report_first()
    {
        StartGame();
        var settings = SceneObject.FindObjectOfType<SettingsScreen>()!;
        var count = LevelEvents().Count;
        LevelManager.Instance!.StartLevel();
        UIContainer.Instance!.OpenScreen(UIContainer.SettingsScreen, default);
        settings.OnRestartButtonClickDown();
        settings.ConfirmRestart();                              // the loss report, in the same frame
        Host.RunFor(0.5);
        Assert.Equal(["2", "0", "2"], LevelEvents().Skip(count).Select(e => e["status"]));
    }
}
