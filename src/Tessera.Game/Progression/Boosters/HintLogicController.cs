using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Game.Progression.Boosters;

/// <summary>Pulls tiles of one icon from the board into the holder until that icon can merge.</summary>
public sealed class HintLogicController
{
    /// <summary>A hint always completes a triple, whatever group size the holder is set to.</summary>
    public const int HintGroup = 3;

    public HorizontalStackController hsc;
    public TileBoardController tileBoardController;

    public HintLogicController(HorizontalStackController hsc, TileBoardController tileBoardController)
    {
        this.hsc = hsc;
        this.tileBoardController = tileBoardController;
    }

    /// <summary>The holder holds a loose tile that a hint can complete.</summary>
    public bool CanUseHint() => hsc.GetActiveCountOfStack() > 0;

    /// <summary>The icon a hint would complete now and the board tiles it would draw from; null when none.</summary>
    public (int icon, List<TileController> candidates)? FindTarget()
    {
        int icon;
        if (CanUseHint() && hsc.stackTiles.Count > 0) icon = hsc.stackTiles[0].TileType;
        else if (BoardChoice() is { } tile) icon = tile.TileType;
        else return null;
        var candidates = ShuffleLogicController.BoardTiles(tileBoardController).Where(t => t.TileType == icon).ToList();
        return candidates.Count == 0 ? null : (icon, candidates);
    }

    /// <summary>
    /// The board's chosen tile. The board's pick may be a tile already taken (it is still free in the covering
    /// sense); then the first free tile still on the board stands in for it.
    /// </summary>
    private TileController? BoardChoice()
    {
        if (tileBoardController.GetRandomActiveTile()?.tileController is TileController { IsInBoard: true } chosen)
            return chosen;
        return ShuffleLogicController.BoardTiles(tileBoardController).FirstOrDefault(t => t.IsActive);
    }

    /// <summary>Pulls the tiles; returns how many it pulled (0: nothing on the board to pull, nothing changed).</summary>
    public int UseHint()
    {
        if (FindTarget() is not var (icon, candidates)) return 0;
        var need = HintGroup - hsc.GetCountOfType(icon) % HintGroup;
        var pulled = 0;
        // With fewer candidates than needed (the first group complete and still flying in) it pulls what there is.
        while (pulled < need && candidates.Count > 0)
        {
            var i = GameRandom.Range(0, candidates.Count);
            var tc = candidates[i];
            candidates.RemoveAt(i);
            tc.OnUsedForHint();
            hsc.CaptureTile(tc);
            pulled++;
        }
        return pulled;
    }
}
