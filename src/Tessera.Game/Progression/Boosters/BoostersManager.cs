using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Progression.Boosters;

/// <summary>
/// The one way screens use a booster. Each booster's work is done by its logic object; this raises the booster's
/// event as soon as that returns. Counts are spent by the callers: every operation answers whether it acted, so
/// a booster that could do nothing costs nothing.
/// </summary>
public sealed class BoostersManager : MonoSingleton<BoostersManager>
{
    public HorizontalStackController? hsc;
    public TileBoardController? tbc;

    private UndoLogicController? _undoLogicController;
    private HintLogicController? _hintLogicController;
    private ShuffleLogicController? _shuffleLogicController;
    private ReviveLogicController? _reviveLogicController;

    public static event Action? HintUsed;
    public static event Action<TileController>? UndoUsed;
    public static event Action? ShuffleUsed;
    public static event Action? ReviveUsed;

    static BoostersManager() => StaticState.Register(() =>
    {
        HintUsed = ShuffleUsed = ReviveUsed = null;
        UndoUsed = null;
    });

    /// <summary>
    /// A shuffle or revive is between its slide-out and its re-deal. Tile and booster presses wait it out: a tile
    /// taken now would leave the board while its icon is being dealt to another cell.
    /// </summary>
    public static bool IsRedealing => BoardRedeal.IsRedealing;

    public bool IsInitialized => _undoLogicController is not null;

    public void Initialize(HorizontalStackController? nhsc, TileBoardController? ntbc)
    {
        hsc = nhsc;
        tbc = ntbc;
        // One history per scene: a second call must not leave the first one listening.
        _undoLogicController?.Dispose();
        _undoLogicController = null;
        if (nhsc is null || ntbc is null)
        {
            EngineLog.Error("BoostersManager needs the holder and the board controller; the boosters stay off.");
            _hintLogicController = null;
            _shuffleLogicController = null;
            _reviveLogicController = null;
            return;
        }
        _undoLogicController = new UndoLogicController(nhsc, ntbc);
        _hintLogicController = new HintLogicController(nhsc, ntbc);
        _shuffleLogicController = new ShuffleLogicController(nhsc, ntbc);
        _reviveLogicController = new ReviveLogicController(nhsc, ntbc);
    }

    protected override void OnCreate() =>
        Listen(() => LevelManager.LevelStarted += OnLevelStarted, () => LevelManager.LevelStarted -= OnLevelStarted);

    protected override void OnDestroy()
    {
        _undoLogicController?.Dispose();
        _undoLogicController = null;
        BoardRedeal.Clear();
    }

    public bool CanUseUndo => !IsRedealing && UndoLogicController.CanUseUndo;

    /// <summary>Whether a hint would pull anything now.</summary>
    public bool CanUseHint => !IsRedealing && _hintLogicController?.FindTarget() is not null;

    public bool UseUndo()
    {
        if (IsRedealing || _undoLogicController is null) return false;
        var tile = _undoLogicController.UseUndo();
        if (tile is null) return false;
        UndoUsed?.Invoke(tile);
        return true;
    }

    public bool UseShuffle()
    {
        if (IsRedealing || _shuffleLogicController is null || !tbc.Alive()) return false;
        BoardRedeal.Begin();
        _shuffleLogicController.UseShuffle(RedealDone);
        ShuffleUsed?.Invoke();
        return true;
    }

    public bool UseHint()
    {
        if (IsRedealing || _hintLogicController is null) return false;
        if (_hintLogicController.UseHint() == 0) return false;
        HintUsed?.Invoke();
        return true;
    }

    public bool UseRevive()
    {
        if (IsRedealing || _reviveLogicController is null || !tbc.Alive()) return false;
        BoardRedeal.Begin();
        _reviveLogicController.UseRevive(RedealDone);
        ReviveUsed?.Invoke();
        LevelEvents.RaiseReviveUsed();
        return true;
    }

    private static void RedealDone()
    {
        BoardRedeal.End();
    }

    // A new level drops whatever re-deal the old one still waited for.
    private void OnLevelStarted(int _) => BoardRedeal.Clear();
}
