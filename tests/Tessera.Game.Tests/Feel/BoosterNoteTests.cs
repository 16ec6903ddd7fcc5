/*
 * Presses the hint, shuffle and undo boosters through a BoosterPresses whose two delegates belong
 * to the test: notes are collected in a list, and the rewarded video is answered by the test
 * itself. The booster counts are static, so they are set before a press, and the notes and counts
 * are compared afterwards.
 */
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Feel;

/// <summary>A booster press that cannot act says why instead of doing nothing.</summary>
public sealed class BoosterNoteTests : GameTest
{
    private readonly List<string> _notes = new();
    private Action<bool>? _pending;

    private BoosterPresses Presses(bool answerAtOnce, bool earned = false) => new()
    {
        Note = _notes.Add,
        ShowRewardedVideo = (done, _) =>
        {
            // Answering inside the request is what a missing video looks like; parking the
            // callback in _pending lets a test answer later, like a video that opened and was
            // closed early.
            if (answerAtOnce) done(earned);
            else _pending = done;
        },
    };

    [Fact]
    public void A_rewarded_request_that_finds_no_video_says_so_and_one_closed_early_stays_quiet()
    {
        BoosterVariables.CurrentHintCount = 0;
        Presses(answerAtOnce: true).OnHintButtonDown();
        Assert.Equal([BoosterPresses.NoVideo], _notes);
        Assert.Equal(0, BoosterVariables.CurrentHintCount);

        _notes.Clear();
        BoosterVariables.CurrentShuffleCount = 0;
        Presses(answerAtOnce: false).OnShuffleButtonDown();
        _pending!(false);
        Assert.Empty(_notes);
    }

    [Fact]
    public void An_earned_video_pays_without_a_note()
    {
        // An empty count turns the press into a video request, so the count ends at exactly the
        // reward.
        BoosterVariables.CurrentUndoCount = 0;
        Presses(answerAtOnce: true, earned: true).OnUndoButtonDown();
        Assert.Empty(_notes);
        Assert.Equal(BoosterVariables.RewardedUndoReward, BoosterVariables.CurrentUndoCount);
    }

    [Fact]
    public void Undo_with_nothing_to_undo_says_so_and_keeps_its_count()
    {
        BoosterVariables.CurrentUndoCount = 2;
        // A video request here would be refused at once and add the NoVideo note, so the single
        // expected note also proves that none was made.
        Presses(answerAtOnce: true).OnUndoButtonDown();
        Assert.Equal([BoosterPresses.NothingToUndo], _notes);
        Assert.Equal(2, BoosterVariables.CurrentUndoCount);
    }

    [Fact]
    public void Hint_and_shuffle_with_no_board_to_act_on_say_so_and_cost_nothing()
    {
        BoosterVariables.CurrentHintCount = 1;
        BoosterVariables.CurrentShuffleCount = 1;
        var p = Presses(answerAtOnce: true);
        p.OnHintButtonDown();
        Host.RunFor(0.5);
        p.OnShuffleButtonDown();
        Assert.Equal([BoosterPresses.NothingToHint, BoosterPresses.NothingToShuffle], _notes);
        Assert.Equal(1, BoosterVariables.CurrentHintCount);
        Assert.Equal(1, BoosterVariables.CurrentShuffleCount);
    }
}
