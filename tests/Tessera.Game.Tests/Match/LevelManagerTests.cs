/*
 * Tests how LevelManager picks a level from the order, starts it and reports its result. A
 * recording game mode replaces real play, and the static screen and level events are gathered into
 * one list, so the tests can check order across sources. The tests put their settings and progress
 * in place before Manager() builds the UI and the components, then drive the manager directly.
 * Results count just while a level is running, which is why the tests call StartLevel before
 * LevelWon or LevelFailed.
 */
using Tessera.Game.Board;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class LevelManagerTests : GameTest
{
    /// <summary>
    /// Keeps the levels it is told to start and does nothing else, so no board is dealt and a win
    /// or loss comes from the test's own call.
    /// </summary>
    private sealed class RecordingMode : GameModeController
    {
        public readonly List<LevelProperty> Started = new();
        public override void StartLevel(LevelProperty levelProperty) => Started.Add(levelProperty);
    }

    private readonly RecordingMode _mode;
    /// <summary>
    /// Screen and level events share this list, so one comparison proves their relative order;
    /// tests clear it after the start to look at the result alone.
    /// </summary>
    private readonly List<string> _events = new();

    public LevelManagerTests()
    {
        _mode = new SceneObject("Mode").AddComponent<RecordingMode>();
        UIContainer.ScreenOpened += (name, args) => _events.Add($"open {name} {args.level}");
        UIContainer.ScreenClosed += (name, args) => _events.Add($"close {name} {args.delay}");
        LevelManager.LevelStarted += i => _events.Add($"started {i}");
        LevelManager.LevelWonEvent += () => _events.Add("won");
        LevelManager.LevelLostEvent += () => _events.Add("lost");
    }

    /// <summary>
    /// Builds the UI before the managers and puts the rating manager on the same object, which the
    /// rating test needs in order to see wins and losses. The mode is assigned after AddComponent,
    /// so StartLevel may be called once this returns.
    /// </summary>
    private LevelManager Manager()
    {
        GameUi.Build();
        var o = new SceneObject("Managers");
        o.AddComponent<EloSystemManager>();
        var lm = o.AddComponent<LevelManager>();
        lm.gameMode = _mode;
        return lm;
    }

    /// <summary>
    /// The built-in order has 101 entries: 1000 first, then 300 to 399. Progress 204 gives 204 %
    /// 101 = 2, the third entry, which is 301. The stored progress is not wrapped, so it still
    /// reads 204 afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 300)]
    [InlineData(100, 399)]
    [InlineData(101, 1000)]  // the order wraps
    [InlineData(204, 301)]
    public void The_default_order_gives_the_tutorial_first_and_wraps(int progress, int layout)
    {
        PlayerProgress.Progress = progress;
        var lm = Manager();
        lm.StartLevel();
        Assert.Equal(new LevelProperty(layout, 5), _mode.Started.Single());
        Assert.Equal(progress, PlayerProgress.Progress);
        Assert.Equal(LevelState.InLevel, lm.levelState);
        Assert.Contains($"started {progress}", _events);
    }

    /// <summary>
    /// Progress 1 points at 777, which has no layout, and 778 has none either, so the search ends
    /// at index 3. Progress is moved there too, and the started event carries 3, not 1.
    /// </summary>
    [Fact]
    public void Entries_without_a_layout_are_skipped_for_good()
    {
        GameSettings.LevelOrderWithDifficulty = "300_5,777_5,778_4,301_6";
        PlayerProgress.Progress = 1;
        var lm = Manager();

        lm.StartLevel();

        Assert.Equal(new LevelProperty(301, 6), _mode.Started.Single());
        Assert.Equal(3, PlayerProgress.Progress);
        Assert.Equal("started 3", _events.Last(e => e.StartsWith("started")));
    }

    /// <summary>
    /// The fallback reads the built-in order at the same progress, so index 1 gives 300 and the
    /// progress stays as it was.
    /// </summary>
    [Fact]
    public void An_order_with_no_playable_layout_falls_back_to_the_built_in_order()
    {
        GameSettings.LevelOrderWithDifficulty = "777_5,778_5";
        PlayerProgress.Progress = 1;
        var lm = Manager();
        using var log = EngineLog.Capture();

        lm.StartLevel();

        Assert.Equal(new LevelProperty(300, 5), _mode.Started.Single());
        Assert.Equal(1, PlayerProgress.Progress);
        Assert.Equal(LevelState.InLevel, lm.levelState);
        Assert.True(log.Contains("No entry of the level order has a playable board layout; using the built-in order."));
    }

    [Fact]
    public void Without_any_layout_no_level_starts_and_the_error_says_so()
    {
        var root = Resources.Root;
        var empty = Directory.CreateTempSubdirectory("tessera-nocontent-").FullName;
        try
        {
            PlayerProgress.Progress = 1;
            var lm = Manager();
            // The root is switched after Manager() so that the UI is built with the real content,
            // and just the level start meets the empty folder.
            Resources.Root = empty;
            using var log = EngineLog.Capture();

            lm.StartLevel();

            Assert.Empty(_mode.Started);
            Assert.Equal(1, PlayerProgress.Progress);
            // A start that finds nothing must not leave the state at InLevel, or later win and
            // loss reports would be accepted for a level that does not exist.
            Assert.Equal(LevelState.LevelWon, lm.levelState);
            Assert.DoesNotContain(_events, e => e.StartsWith("started"));
            Assert.True(log.Contains("No entry of the level order has a board layout"));
        }
        finally
        {
            // Resources.Root is static, so it is put back even when an assertion throws; otherwise
            // later tests would look in a deleted folder.
            Resources.Root = root;
            Directory.Delete(empty, true);
        }
    }

    [Fact]
    public void An_unplayable_layout_is_skipped_like_a_missing_one_with_its_file_and_reason()
    {
        // A layout that exists but holds two tiles in one layer, so the skip comes from its
        // content and not from a missing file.
        Resources.Register(BoardLayoutData.ResourcePath(9001), new BoardLayoutData
        {
            LayerDatas = { new List<GridCell> { new(0, 0), new(2, 0) } },
        });
        GameSettings.LevelOrderWithDifficulty = "300_5,9001_5,301_5";
        PlayerProgress.Progress = 1;
        var lm = Manager();
        using var log = EngineLog.Capture();

        lm.StartLevel();
        // The first start moved progress from 1 to 2, so the restart goes straight to 301; the
        // skip message must therefore appear once for both calls.
        lm.RestartLevel();

        Assert.Equal(new[] { 301, 301 }, _mode.Started.Select(l => l.boardLayoutId));
        Assert.Equal(2, PlayerProgress.Progress);
        Assert.Single(log.Entries, e => e.Message.Contains("Level_9001.json is skipped: it holds 2 tiles"));
    }

    /// <summary>
    /// One bad entry discards the whole list: "300_5,abc" begins with a valid entry, yet the result
    /// is the full 101 entries. The icon count order is broken as well, to show that it falls back
    /// in the same way.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("300_5,abc")]
    [InlineData("300")]
    public void An_unparsable_order_falls_back_to_the_built_in_one(string text)
    {
        GameSettings.LevelOrderWithDifficulty = text;
        GameSettings.IconCountOrderText = "3,x";
        using var log = EngineLog.Capture();
        var lm = Manager();

        Assert.Equal(101, lm.LevelOrder.Count);
        Assert.Equal(new LevelProperty(1000, 5), lm.LevelOrder[0]);
        Assert.Equal(101, lm.UniqueIconOrder.Count);
        Assert.True(log.Contains("does not parse; using the built-in order"));
    }

    /// <summary>
    /// Board, difficulty and icon count come from the test settings; progress 42 is neither used
    /// nor changed.
    /// </summary>
    [Fact]
    public void Test_mode_plays_the_test_board_whatever_the_progress()
    {
        GameSettings.IsTest = true;
        GameSettings.testBoardId = 305;
        GameSettings.TestDifficulty = 7;
        GameSettings.UniqueTileCount = 4;
        PlayerProgress.Progress = 42;
        var lm = Manager();

        lm.StartLevel();

        Assert.Equal(new LevelProperty(305, 7), _mode.Started.Single());
        Assert.Equal(4, lm.CurrentUniqueIconCount);
        Assert.Equal(42, PlayerProgress.Progress);
    }

    /// <summary>
    /// Progress goes 0, 1, 0, 0. The second step back cannot go below 0 but still starts level 1000
    /// again, hence three starts.
    /// </summary>
    [Fact]
    public void Next_and_previous_move_the_index_and_the_first_level_stays_first()
    {
        var lm = Manager();
        lm.ActivateNextLevel();
        Assert.Equal(1, PlayerProgress.Progress);
        lm.ActivatePrevLevel();
        lm.ActivatePrevLevel();
        Assert.Equal(0, PlayerProgress.Progress);
        Assert.Equal(new[] { 300, 1000, 1000 }, _mode.Started.Select(p => p.boardLayoutId));
    }

    /// <summary>
    /// The first call leaves the InLevel state, so the second win and the late loss add no events.
    /// The won event comes last, when the screens have already been switched.
    /// </summary>
    [Fact]
    public void A_win_is_reported_once_and_closes_play_before_the_event()
    {
        var lm = Manager();
        Host.Step(1f / 60);
        lm.StartLevel();
        _events.Clear();

        lm.LevelWon();
        lm.LevelWon();
        lm.LevelFailed();

        Assert.Equal(new[] { "close PlayScreen 0.2", "open WinScreen 0", "won" }, _events);
        Assert.Equal(LevelState.LevelWon, lm.levelState);
        Assert.Equal(new[] { "WinScreen", "LobbyScreen" }, UIContainer.Instance!.screenStack.Select(s => s.GetType().Name));
    }

    /// <summary>
    /// Here the order is the reverse of a win: the lost event precedes the screen changes.
    /// OnReviveUsed puts the state back to InLevel, so the OnRewindUsed that follows has no failed
    /// level to return from and adds no events.
    /// </summary>
    [Fact]
    public void A_loss_is_reported_once_before_the_screens_and_a_revive_returns_to_play()
    {
        PlayerProgress.Progress = 4;
        var lm = Manager();
        lm.StartLevel();
        _events.Clear();

        lm.LevelFailed();
        lm.LevelFailed();
        lm.LevelWon();
        Assert.Equal(new[] { "lost", "close PlayScreen 0", "open FailScreen 0" }, _events);
        Assert.Equal(LevelState.LevelFailed, lm.levelState);

        _events.Clear();
        lm.OnReviveUsed();
        lm.OnRewindUsed();
        Assert.Equal(new[] { "close FailScreen 0", "open PlayScreen 4" }, _events);
        Assert.Equal(LevelState.InLevel, lm.levelState);
    }

    [Fact]
    public void Reports_before_any_level_are_ignored()
    {
        var lm = Manager();
        lm.LevelWon();
        lm.LevelFailed();
        Assert.Empty(_events);
    }

    /// <summary>
    /// The order wraps and the rating offset is added to the entry. Progress 1 with rating 45 gives
    /// 9 + 2 = 11; progress 2 wraps to 5, and rating -25 makes it 4. The result is held at 1 or
    /// more: 1 - 2 becomes 1, and so does an entry of 0.
    /// </summary>
    [Theory]
    [InlineData("5,9", 0, 0f, 5)]
    [InlineData("5,9", 1, 45f, 11)]
    [InlineData("5,9", 2, -25f, 4)]
    [InlineData("1,9", 0, -50f, 1)]   // the rating never takes the last kind away
    [InlineData("0", 0, 0f, 1)]
    public void The_icon_count_is_the_order_entry_plus_the_rating_offset(string order, int progress, float elo, int expected)
    {
        GameSettings.IconCountOrderText = order;
        EloSystemVariables.CurrentElo = elo;
        PlayerProgress.Progress = progress;
        Assert.Equal(expected, Manager().CurrentUniqueIconCount);
    }

    /// <summary>
    /// A win adds 5 and a loss takes 5, so win, loss, win ends at 5. StartLevel comes before every
    /// result because a finished level accepts no further report.
    /// </summary>
    [Fact]
    public void The_rating_follows_the_level_events()
    {
        var lm = Manager();
        lm.StartLevel();
        lm.LevelWon();
        lm.StartLevel();
        lm.LevelFailed();
        lm.StartLevel();
        lm.LevelWon();
        Assert.Equal(5f, EloSystemVariables.CurrentElo);
    }
}
