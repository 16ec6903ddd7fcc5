using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Shell;

namespace Tessera.Game.Progression.Boosters;

/// <summary>
/// The one entry through which screens use a booster. Each use raises the booster's event; the work of each
/// booster on board and holder belongs to its logic object, of which only the undo history exists so far.
/// Counts are not spent here: the play screen checks and lowers them around each use.
/// </summary>
public sealed class BoostersManager : MonoSingleton<BoostersManager>
{
    public HorizontalStackController? hsc;
    public TileBoardController? tbc;

    private UndoLogicController? _undoLogicController;

    public static event Action? HintUsed;
    public static event Action<TileController>? UndoUsed;
    public static event Action? ShuffleUsed;
    public static event Action? ReviveUsed;

    static BoostersManager() => StaticState.Register(() =>
    {
        HintUsed = null;
        UndoUsed = null;
        ShuffleUsed = null;
        ReviveUsed = null;
    });

    public void Initialize(HorizontalStackController? nhsc, TileBoardController? ntbc)
    {
        hsc = nhsc;
        tbc = ntbc;
        _undoLogicController?.Dispose();
        _undoLogicController = new UndoLogicController(nhsc, ntbc);
    }

    protected override void OnDestroy()
    {
        _undoLogicController?.Dispose();
        _undoLogicController = null;
    }

    public void UseHint() => HintUsed?.Invoke();

    public void UseShuffle() => ShuffleUsed?.Invoke();

    /// <summary>Hands back the most recent take of the history; nothing happens when the history is empty.</summary>
    public void UseUndo()
    {
        var tiles = UndoLogicController.UndoableTiles;
        if (tiles.Count == 0) return;
        var tile = tiles[^1];
        UndoUsed?.Invoke(tile);
    }

    public void UseRevive() => ReviveUsed?.Invoke();
}

/// <summary>
/// The undo history: every tile taken since the last level start, merge, shuffle, hint or revive, oldest first.
/// </summary>
public sealed class UndoLogicController : IDisposable
{
    public HorizontalStackController? hsc;
    public TileBoardController? tbc;

    public static List<TileController> UndoableTiles { get; private set; } = new();

    static UndoLogicController() => StaticState.Register(() => UndoableTiles = new List<TileController>());

    /// <summary>Whether there is a take to undo.</summary>
    public static bool CanUseUndo => UndoableTiles.Count > 0;

    public UndoLogicController(HorizontalStackController? nhsc, TileBoardController? ntbc)
    {
        hsc = nhsc;
        tbc = ntbc;
        UndoableTiles = new List<TileController>();
        TileController.ATileClickedUp += OnTileTaken;
        TileController.AtileMerged += OnMerged;
        LevelManager.LevelStarted += OnLevelStarted;
        BoostersManager.ShuffleUsed += Clear;
        BoostersManager.HintUsed += Clear;
        BoostersManager.ReviveUsed += Clear;
        BoostersManager.UndoUsed += OnUndoUsed;
    }

    public void Dispose()
    {
        TileController.ATileClickedUp -= OnTileTaken;
        TileController.AtileMerged -= OnMerged;
        LevelManager.LevelStarted -= OnLevelStarted;
        BoostersManager.ShuffleUsed -= Clear;
        BoostersManager.HintUsed -= Clear;
        BoostersManager.ReviveUsed -= Clear;
        BoostersManager.UndoUsed -= OnUndoUsed;
    }

    private static void OnTileTaken(TileController tc) => UndoableTiles.Add(tc);

    private static void OnMerged(TileController tc) => Clear();

    private static void OnLevelStarted(int level) => Clear();

    private static void OnUndoUsed(TileController tc) => UndoableTiles.Remove(tc);

    private static void Clear() => UndoableTiles = new List<TileController>();
}
