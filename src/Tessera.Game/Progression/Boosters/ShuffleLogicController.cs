using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Progression.Boosters;

/// <summary>Deals the icons of the tiles still on the board anew, behind a slide-out and slide-in of the layers.</summary>
public sealed class ShuffleLogicController
{
    /// <summary>Pause between the end of the slide-out and the re-deal.</summary>
    public const float RedealGap = 0.1f;

    public HorizontalStackController hsc;
    public TileBoardController tbc;

    public ShuffleLogicController(HorizontalStackController hsc, TileBoardController tbc)
    {
        this.hsc = hsc;
        this.tbc = tbc;
    }

    /// <summary>Starts the shuffle; <paramref name="dealt"/> runs right after the re-deal (or when it is dropped).</summary>
    public void UseShuffle(Action dealt)
    {
        var icons = CollectBoardIcons(tbc);
        Utility.Shuffle(icons);
        var board = tbc.board;
        var d = tbc.SetLayerPositionToAnimationStarTPosWithMotion(tbc.initialAnimationDelay, tbc.initialAnimationTime, false);
        Tween.DelayedCall(d + RedealGap, () =>
        {
            // A new level replaced the board while the layers were out: its tiles are not ours to deal.
            if (ReferenceEquals(tbc.board, board))
            {
                AssignBoardIcons(tbc, icons);
                tbc.SetLayerPositionToAnimationStarTPos();
                tbc.MoveLayersToPlayPosition();
            }
            dealt();
        }).SetTarget(tbc);
    }

    /// <summary>Tiles still on the board, layer by layer, each layer in map order.</summary>
    internal static IEnumerable<TileController> BoardTiles(TileBoardController tbc)
    {
        tbc.CompleteDeal();
        if (tbc.tiles is null) yield break;
        foreach (var layer in tbc.tiles)
            foreach (var tc in layer.Values)
                if (tc.Alive() && tc.tile is not null && tc.TileState == TileStates.InBoard) yield return tc;
    }

    internal static List<int> CollectBoardIcons(TileBoardController tbc) => BoardTiles(tbc).Select(t => t.TileType).ToList();

    internal static void AssignBoardIcons(TileBoardController tbc, List<int> icons)
    {
        var i = 0;
        foreach (var tc in BoardTiles(tbc))
        {
            if (i >= icons.Count) break;
            tc.SetTileType(icons[i++]);
        }
    }
}
