using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Game.Progression.Boosters;

/// <summary>
/// The undo history and the undo itself. The history is the tiles taken since the last merge, level start or
/// other booster, oldest first; hinted tiles never stay in it.
/// </summary>
public sealed class UndoLogicController : IDisposable
{
    public HorizontalStackController hsc;
    public TileBoardController tbc;

    /// <summary>The undo history, oldest first (shared, like the events that fill it).</summary>
    public static List<TileController> UndoableTiles { get; private set; } = new(HistoryRoom);

    private bool _subscribed;

    // Room for a holder's worth of takes between merges: taking never grows the list.
    private const int HistoryRoom = 16;

    static UndoLogicController() => StaticState.Register(() => UndoableTiles = new List<TileController>(HistoryRoom));

    public UndoLogicController(HorizontalStackController hsc, TileBoardController tbc)
    {
        this.hsc = hsc;
        this.tbc = tbc;
        UndoableTiles = new List<TileController>(HistoryRoom);
        Subscribe();
    }

    public static bool CanUseUndo => UndoableTiles.Count > 0;

    /// <summary>Sends the most recent take back to its cell; null when the history is empty.</summary>
    public TileController? UseUndo()
    {
        // Entries whose tile was pooled or already left the holder cannot go back.
        while (UndoableTiles.Count > 0)
        {
            var tile = UndoableTiles[^1];
            if (tile.Alive() && tile.IsInStack && hsc.stackTiles.Remove(tile))
            {
                tbc.UndoTileMovement(tile);
                hsc.UpdateTilePositions();
                return tile;
            }
            UndoableTiles.RemoveAt(UndoableTiles.Count - 1);
        }
        return null;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        TileController.ATileClickedUp += OnTileTaken;
        TileController.AtileMerged += OnTileMerged;
        LevelManager.LevelStarted += OnLevelStarted;
        BoostersManager.ShuffleUsed += Clear;
        BoostersManager.HintUsed += Clear;
        BoostersManager.ReviveUsed += Clear;
        BoostersManager.UndoUsed += OnUndoUsed;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        TileController.ATileClickedUp -= OnTileTaken;
        TileController.AtileMerged -= OnTileMerged;
        LevelManager.LevelStarted -= OnLevelStarted;
        BoostersManager.ShuffleUsed -= Clear;
        BoostersManager.HintUsed -= Clear;
        BoostersManager.ReviveUsed -= Clear;
        BoostersManager.UndoUsed -= OnUndoUsed;
    }

    private static void OnTileTaken(TileController tile) => UndoableTiles.Add(tile);
    private static void OnTileMerged(TileController _) => Clear();
    private static void OnLevelStarted(int _) => Clear();
    private static void OnUndoUsed(TileController tile) => UndoableTiles.Remove(tile);
    // Emptied in place: a merge clears it every few taps.
    private static void Clear() => UndoableTiles.Clear();
}
