using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Progression.Boosters;

/// <summary>After a loss: three holder tiles go back to the board, the board is dealt anew and play resumes.</summary>
public sealed class ReviveLogicController
{
    public const int ReturnedTiles = 3;
    public const float HolderCloseDelay = 1.2f;

    public HorizontalStackController hsc;
    public TileBoardController tbc;

    public ReviveLogicController(HorizontalStackController hsc, TileBoardController tbc)
    {
        this.hsc = hsc;
        this.tbc = tbc;
    }

    /// <summary>Returns the tiles put back (at most three; fewer when the holder holds fewer).</summary>
    public List<TileController> UseRevive(Action dealt)
    {
        var returned = new List<TileController>();
        while (returned.Count < ReturnedTiles && hsc.stackTiles.Count > 0)
            returned.Add(hsc.stackTiles.PopLast());
        foreach (var tc in returned)
        {
            // A hinted tile back on the board is an ordinary tile again: it must count when taken next time.
            tc.isUsedForHint = false;
        }
        tbc.UndoTileList(returned);
        // The loss reddened the tiles that stay in the holder as well.
        foreach (var tc in hsc.stackTiles)
            if (tc.Alive()) tc.ActivateColor(Color.White);

        var icons = ShuffleLogicController.CollectBoardIcons(tbc);
        Utility.Shuffle(icons);
        var board = tbc.board;
        var d = tbc.SetLayerPositionToAnimationStarTPosWithMotion(tbc.initialAnimationDelay, tbc.initialAnimationTime, false);
        Tween.DelayedCall(d + ShuffleLogicController.RedealGap, () =>
        {
            if (ReferenceEquals(tbc.board, board))
            {
                ShuffleLogicController.AssignBoardIcons(tbc, icons);
                tbc.MoveLayersToPlayPosition();
            }
            dealt();
        }).SetTarget(tbc);
        Tween.DelayedCall(HolderCloseDelay, () =>
        {
            if (ReferenceEquals(tbc.board, board)) hsc.UpdateTilePositions();
        }).SetTarget(hsc);

        LevelManager.Instance?.OnRewindUsed();
        return returned;
    }
}
