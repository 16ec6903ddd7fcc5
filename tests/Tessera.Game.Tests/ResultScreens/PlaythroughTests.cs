using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.ResultScreens;

/// <summary>Levels 1 to 5 through the real screens: boosters on the way, one loss with a revive, the first gift.</summary>
public sealed class PlaythroughTests : ResultFixture
{
    private readonly List<string> _boosters = new();

    [Fact]
    public void From_level_one_to_the_first_gift_claim()
    {
        BoostersManager.HintUsed += () => _boosters.Add("hint");
        BoostersManager.ShuffleUsed += () => _boosters.Add("shuffle");
        BoostersManager.UndoUsed += _ => _boosters.Add("undo");
        BoosterVariables.CurrentHintCount = 30; // the greedy player leans on hints when the holder fills
        StartGame();
        Assert.Equal(0, PlayerProgress.Progress);

        // Level 1: an undo.
        var taken = FreeTiles.First();
        Take(taken);
        var undos = BoosterVariables.CurrentUndoCount;
        Press(Scene.Ui!.UndoButton);
        Host.RunFor(1);
        Assert.True(taken.IsInBoard);
        Assert.Equal(0, HolderCount);
        Assert.Equal(undos - 1, BoosterVariables.CurrentUndoCount);
        WinLevel(1);

        // Level 2: a hint fills a group.
        Take(FreeTiles.First());
        var hints = BoosterVariables.CurrentHintCount;
        Press(Scene.Ui.HintButton);
        Assert.Equal(hints - 1, BoosterVariables.CurrentHintCount);
        Assert.Equal(3, HolderCount);
        WinLevel(2);

        // Level 3: a shuffle keeps the board's icons.
        var icons = BoardIcons();
        Press(Scene.Ui.ShuffleButton);
        Host.RunFor(0.3);
        Tap(FreeTiles.First()); // refused while the board is dealt anew
        Assert.Equal(0, HolderCount);
        Host.RunFor(2.5);
        Assert.Equal(icons, BoardIcons());
        WinLevel(3);

        // Level 4: a loss, revived in test mode.
        LoseLevel();
        Host.RunFor(3.6);
        GameSettings.IsTest = true;
        Press(R.ReviveButton);
        GameSettings.IsTest = false;
        Assert.Equal(1, Revives);
        Assert.Equal(LevelState.InLevel, Scene.LevelManager.levelState);
        Host.RunFor(2.5);
        WinLevel(4);

        // Level 5 fills the gift box.
        var unlocked = TileTypeProgress.OpenTileTypeCount;
        WinLevel(5, giftClaim: true);
        Assert.Equal(unlocked + 1, TileTypeProgress.OpenTileTypeCount);
        Assert.Equal(new[] { "undo", "hint", "shuffle" }, _boosters.Distinct().Take(3));
        Assert.Equal(1, Revives);
    }

    private List<int> BoardIcons() => BoardTiles.Where(t => t.IsInBoard).Select(t => t.TileType).OrderBy(i => i).ToList();

    /// <summary>Plays the level to its end with a greedy pick, then moves on through the win screen.</summary>
    private void WinLevel(int number, bool giftClaim = false)
    {
        Assert.Equal(number - 1, PlayerProgress.Progress);
        var guard = 0;
        while (!R.Win.IsOpen)
        {
            Assert.True(guard++ < 400, "the level does not end");
            Assert.NotEqual(LevelState.LevelFailed, Scene.LevelManager.levelState);
            // A tile flying to the holder catches a press on the board tiles it passes over; wait for it.
            RunUntil(() => !Scene.Holder.stackTiles.Any(t => t.IsMoving), 3);
            var pick = Reachable().Count > 0 ? Pick() : null;
            if (pick is null)
            {
                Host.RunFor(0.5);
                continue;
            }
            Tap(pick);
            Assert.True(pick.IsInStack || pick.Collected, $"level {number}: tile L{pick.LayerId} ({pick.ColumnId}, {pick.RowId}) was not taken");
            Host.RunFor(0.1);
        }
        // Claim whatever the win hands over to (the theme period ends on level 3, the gift box fills on level 5).
        var claimed = new List<string>();
        RunUntil(() =>
        {
            if (R.GiftClaim.IsClaimReady) { claimed.Add("gift"); Press(R.GiftClaimButton); }
            if (R.ThemeClaim.IsClaimReady) { claimed.Add("theme"); Press(R.ThemeClaimButton); }
            return R.Win.IsNextLevelReady;
        }, 20);
        Assert.Equal(giftClaim, claimed.Contains("gift"));
        Assert.Equal(number == 3, claimed.Contains("theme"));
        if (giftClaim) return;
        Press(R.NextLevelButton);
        Assert.Equal(number, PlayerProgress.Progress);
        Host.RunFor(2);
    }

    // A tile drawn under the booster bar cannot be tapped there; the player takes the others first.
    private List<TileController> Reachable() =>
        FreeTiles.Where(t => !Tessera.Engine.UiSystem.IsBlockingAt(ScreenOf(t))).ToList();

    /// <summary>
    /// A tile that completes a holder group, or builds one that the free tiles can finish; with the holder
    /// filling up and nothing safe to take, a hint first.
    /// </summary>
    private TileController Pick()
    {
        var free = Reachable();
        int Held(TileController t) => Scene.Holder.GetCountOfType(t.TileType) % 3;
        int Free(TileController t) => free.Count(f => f.TileType == t.TileType);
        var safe = free.Where(t => Held(t) == 2 || Held(t) + Free(t) >= 3)
            .OrderByDescending(Held).ThenByDescending(Free).FirstOrDefault();
        if (safe is not null) return safe;
        if (Scene.Holder.GetActiveCountOfStack() >= 4 && BoosterVariables.CurrentHintCount > 0 && BoostersManager.Instance!.CanUseHint)
        {
            Host.RunFor(0.35); // the booster bar's press gap
            Press(Scene.Ui!.HintButton);
            Host.RunFor(0.5);
            free = Reachable();
            if (free.Count == 0) return null!;
        }
        return free.OrderByDescending(Held).ThenByDescending(Free).First();
    }
}
