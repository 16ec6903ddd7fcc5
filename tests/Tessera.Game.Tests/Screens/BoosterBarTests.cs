/*
 * Drives the hint, shuffle and undo buttons of a real play screen and checks their counts,
 * pictures, events, label and entrance. The constructor wires a BoostersManager to a small board
 * and holder, builds the interface and leaves the play screen open, so a test can act at once.
 * Rewarded videos are replaced by a callback that waits in _pendingReward until a test calls it
 * with the outcome. Simulated time moves only through Host, which is how tests step into or past
 * the gap between presses.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens;

public sealed class BoosterBarTests : GameTest
{
    private readonly GameUiObjects _ui;
    private readonly List<string> _rewardedPlaces = new();
    private readonly List<string> _events = new();
    private Action<bool>? _pendingReward;

    public BoosterBarTests()
    {
        // Later checks depend on this size: the buttons start 975 / 5 units low, and the point
        // (225, 500) has to be an empty spot.
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        _boosters = new SceneObject("Managers").AddComponent<BoostersManager>();
        // Arguments run left to right, so the holder is built before the board; the two calls also
        // fill _holder and _tbc for the tests.
        _boosters.Initialize(Holder(), Board());
        _ui = GameUi.Build();
        _ui.Play.Boosters.ShowRewardedVideo = (done, place) =>
        {
            _rewardedPlaces.Add(place);
            _pendingReward = done;
        };
        // The count is read while the event fires. "hint@2" followed by a badge of 1 therefore
        // shows that the event comes before the count is lowered.
        BoostersManager.HintUsed += () => _events.Add("hint@" + BoosterVariables.CurrentHintCount);
        BoostersManager.ShuffleUsed += () => _events.Add("shuffle@" + BoosterVariables.CurrentShuffleCount);
        BoostersManager.UndoUsed += _ => _events.Add("undo@" + BoosterVariables.CurrentUndoCount);
        Host.Step(1 / 60f);
        _ui.Container.CloseScreen("LobbyScreen", default);
        _ui.Container.OpenScreen("PlayScreen", new ScreenArguments(0));
        // The buttons still stand low 0.6 s after opening and are at rest by 1.2 s, so 1.5 s puts
        // them where Click aims.
        Host.RunFor(1.5f);
    }

    /// <summary>
    /// Kept so that a test can initialize it again without a holder and board.
    /// </summary>
    private readonly BoostersManager _boosters;
    private Match.HorizontalStackController _holder = null!;
    private TileBoardController _tbc = null!;

    private PlayScreen Play => _ui.Play;

    // The boosters act on a real board: two icons, three tiles each, in one row.
    private TileBoardController Board()
    {
        TileTemplates.EnsureRegistered();
        var cells = Enumerable.Range(0, 6).Select(x => new GridCell(x, 0)).ToList();
        // The layout has to be registered before the board is built, because the board is given
        // only the id 9200 and its settings.
        Resources.Register(BoardLayoutData.ResourcePath(9200), new BoardLayoutData { LayerDatas = { cells } });
        var board = new Board.Board(9200, new BoardSettings { gridLenght = 2f });
        // Integer division: x 0 to 2 gives type 0, x 3 to 5 gives type 1.
        foreach (var (cell, t) in board.tiles[0]) t.tileType = cell.x / 3;
        _tbc = new SceneObject("Board").AddComponent<TileBoardController>();
        _tbc.Initialize(board);
        return _tbc;
    }

    private Match.HorizontalStackController Holder()
    {
        var holder = Match.HolderTemplates.BuildHolder(null, 4f);
        holder.SetTileType(0);
        holder.SetBoardSettings(new BoardSettings { gridLenght = 2f });
        holder.InitializeStack(3, 7);
        _holder = holder;
        return holder;
    }

    /// <summary>
    /// Gathers what the player sees on a button into one tuple, so that a single Assert.Equal
    /// covers badge, count and picture. The text is read even when the badge is hidden.
    /// </summary>
    private static (bool BadgeShown, string Text, string Sprite) Look(BoosterButtonController b) =>
        (b.HintcounterContainer!.ActiveSelf, b.HintcounterText!.Text, b.ButtonImage!.ThemeDependentImage!.Sprite!);

    /// <summary>
    /// Goes through the input queue at the button's centre, with press and release in separate
    /// frames, so hit testing takes part. Tests that call the On...ButtonDown methods directly skip
    /// that path.
    /// </summary>
    private void Click(UiButton button)
    {
        var at = UiBuild.ScreenCenter(button.SceneObject.GetComponent<LayoutRect>()!);
        Host.Input.QueuePress(at);
        Host.Step(1 / 60f);
        Host.Input.QueueRelease(at);
        Host.Step(1 / 60f);
    }

    [Fact]
    public void ButtonsShowTheStoredCountsAndTheThemePictures()
    {
        // No count has been set at this point, so 3 is the starting value of each booster.
        Assert.Equal((true, "3", "ui_t0_hint"), Look(Play.hintButton!));
        Assert.Equal((true, "3", "ui_t0_shuffle"), Look(Play.shuffleButton!));
        Assert.Equal((true, "3", "ui_t0_undo"), Look(Play.undoButton!));
    }

    [Fact]
    public void TwoHintsAreSpentOneGapApartAndTheButtonTurnsIntoARefill()
    {
        // Set behind the open screen's back; the badge is read only after the press has refreshed
        // it to 2 - 1 = 1.
        BoosterVariables.CurrentHintCount = 2;
        Click(_ui.HintButton);
        Assert.Equal(new[] { "hint@2" }, _events);
        Assert.Equal((true, "1", "ui_t0_hint"), Look(Play.hintButton!));

        // A second press inside the gap does nothing.
        Host.RunFor(0.1f);
        Click(_ui.HintButton);
        Assert.Single(_events);

        // Together with the 0.1 s above, more than 0.4 s have passed since the first press, which
        // is past the gap.
        Host.RunFor(0.3f);
        Click(_ui.HintButton);
        Assert.Equal(new[] { "hint@2", "hint@1" }, _events);
        Assert.Equal(0, BoosterVariables.CurrentHintCount);
        var look = Look(Play.hintButton!);
        Assert.False(look.BadgeShown);
        Assert.Equal("ui_t0_hint_refill", look.Sprite);
        // Spending the last hint only changes the picture. A video is asked for by a press that
        // finds the count already at 0.
        Assert.Empty(_rewardedPlaces);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnEmptyCountAsksForARewardedVideoEvenWithNothingToUndo(bool earned, int after)
    {
        BoosterVariables.CurrentUndoCount = 0;
        // The history is empty as well, yet the press reaches the video: the zero count is looked
        // at before the question of whether an undo is possible.
        Play.OnUndoButtonDown();
        Assert.Equal(new[] { "Undo" }, _rewardedPlaces);
        Assert.Equal(0, BoosterVariables.CurrentUndoCount);

        // Ends the video. With true the count goes from 0 to 1 and the badge returns; with false
        // both stay as they were. No undo is spent in either case.
        _pendingReward!(earned);
        Assert.Equal(after, BoosterVariables.CurrentUndoCount);
        Assert.Equal(earned, Look(Play.undoButton!).BadgeShown);
        Assert.Empty(_events);
    }

    [Fact]
    public void ARewardArrivingAfterTheScreenClosedStillCountsAndRefreshes()
    {
        BoosterVariables.CurrentShuffleCount = 0;
        BoosterVariables.RewardedShuffleReward = 2;
        Play.OnShuffleButtonDown();
        _ui.Container.CloseScreen("PlayScreen", default);
        Host.RunFor(1f);
        // The callback held since the press adds the reward, 0 + 2 = 2, and redraws the button
        // although its screen has closed.
        _pendingReward!(true);
        Assert.Equal(2, BoosterVariables.CurrentShuffleCount);
        Assert.Equal((true, "2", "ui_t0_shuffle"), Look(Play.shuffleButton!));
    }

    [Fact]
    public void WithAnEmptyHistoryUndoOnlyStartsTheGap()
    {
        // There are three undos but nothing taken, so no event fires and no undo is spent. The
        // press still starts the gap, which is why the hint right after it is ignored.
        Play.OnUndoButtonDown();
        Assert.Empty(_events);
        Assert.Equal(3, BoosterVariables.CurrentUndoCount);
        // The gap is shared by the three buttons.
        Play.OnHintButtonDown();
        Assert.Empty(_events);
        Host.RunFor(0.35f);
        Play.OnHintButtonDown();
        Assert.Equal(new[] { "hint@3" }, _events);
    }

    [Fact]
    public void UndoSpendsOneWhenTheHistoryHoldsATake()
    {
        var tile = _tbc.tiles![0].Values.First();
        // The click comes before the capture, as in a real take; together they leave one step in
        // the history. The undo uses it up, so CanUseUndo is false afterwards.
        tile.OnTileClickedUp();
        _holder.CaptureTile(tile);
        Play.OnUndoButtonDown();
        Assert.Equal(new[] { "undo@3" }, _events);
        Assert.Equal(2, BoosterVariables.CurrentUndoCount);
        Assert.False(UndoLogicController.CanUseUndo);
    }

    [Fact]
    public void A_booster_that_can_do_nothing_costs_nothing()
    {
        // Without a holder and board neither hint nor shuffle has anything to act on.
        _boosters.Initialize(null, null);
        Play.OnHintButtonDown();
        // Waits out the shared gap; otherwise the shuffle press would be ignored for that reason
        // and prove nothing.
        Host.RunFor(0.35f);
        Play.OnShuffleButtonDown();
        Assert.Empty(_events);
        Assert.Equal(3, BoosterVariables.CurrentHintCount);
        Assert.Equal(3, BoosterVariables.CurrentShuffleCount);
    }

    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(11, "LEVEL 12")]
    public void TheLabelShowsTheLevelFromOne(int level, string label)
    {
        // The constructor left the screen open with level 0, so it is closed and opened again with
        // the level under test. The label is one above the index: 11 gives "LEVEL 12".
        _ui.Container.CloseScreen("PlayScreen", default);
        _ui.Container.OpenScreen("PlayScreen", new ScreenArguments(level));
        Assert.Equal(label, Play.levelText!.Text);
        Assert.Equal(label, Play.levelShadowText!.Text);
        // Same face, size and box as the title, so the shadow lies right under it.
        Assert.Equal((Play.levelText.DisplayFont, Play.levelText.FontSize, Play.levelText.Rect.SizeDelta),
            (Play.levelShadowText.DisplayFont, Play.levelShadowText.FontSize, Play.levelShadowText.Rect.SizeDelta));
    }

    [Fact]
    public void PressesOnTheBarAndTheLabelCountAsInterfaceAndEmptySpotsDoNot()
    {
        foreach (var b in new[] { _ui.HintButton, _ui.ShuffleButton, _ui.UndoButton, _ui.SettingsButton })
            Assert.True(UiSystem.IsBlockingAt(UiBuild.ScreenCenter(b.SceneObject.GetComponent<LayoutRect>()!)));
        Assert.True(UiSystem.IsBlockingAt(UiBuild.ScreenCenter(Play.levelText!.Rect)));
        // Near the middle of the 450 by 975 screen, away from the controls checked above.
        Assert.False(UiSystem.IsBlockingAt(new Vector2(225, 500)));
    }

    [Fact]
    public void ButtonsRiseFromBelowAfterTheOpenDelay()
    {
        _ui.Container.CloseScreen("PlayScreen", default);
        Host.RunFor(0.2f);
        // Reopened while the close still runs: the close ends at once, then the buttons start low.
        _ui.Container.OpenScreen("PlayScreen", new ScreenArguments(0));
        var rect = _ui.HintButton.SceneObject.GetComponent<LayoutRect>()!;
        // The start lies a fifth of the screen height below the resting place: 975 / 5 = 195
        // units. It is unchanged after 0.6 s, so the delay is still running then, and by 1.2 s the
        // rise is over.
        Assert.Equal(Play.hintButtonPosition.Y - 975f / 5f, rect.AnchoredPosition.Y, 2);
        Assert.True(Play.IsVisible);
        Host.RunFor(0.6f);
        Assert.Equal(Play.hintButtonPosition.Y - 975f / 5f, rect.AnchoredPosition.Y, 2);
        Host.RunFor(0.6f);
        Assert.Equal(Play.hintButtonPosition.Y, rect.AnchoredPosition.Y, 2);
    }
}
