/*
 * Connects a set of booster buttons to its own BoosterPresses object, which holds the press logic
 * and timing. OnStart hands over the buttons, and the handlers and checks then simply forward.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;

namespace Tessera.Game.Screens.Dormant;

/// <summary>The booster buttons of the earlier panel set: the play screen's press rules on their own buttons.</summary>
public sealed class BoosterUiManager : SceneComponent
{
    public GameModeController? tmc;
    public BoosterButtonController? hintButton;
    public BoosterButtonController? shuffleButton;
    public BoosterButtonController? undoButton;

    public BoosterPresses Boosters { get; } = new();

    /// <summary>
    /// Both timing values live in Boosters, so there is no second copy to keep in step.
    /// </summary>
    public float lastBoosterClickTime { get => Boosters.lastBoosterClickTime; set => Boosters.lastBoosterClickTime = value; }
    public float BooterTimeDelay { get => Boosters.BooterTimeDelay; set => Boosters.BooterTimeDelay = value; }

    protected override void OnStart()
    {
        // The buttons go in before RefreshAll, which needs them. Changing this component's fields
        // later does not reach Boosters.
        Boosters.hintButton = hintButton;
        Boosters.shuffleButton = shuffleButton;
        Boosters.undoButton = undoButton;
        Boosters.RefreshAll();
    }

    public void OnHintButtonDown() => Boosters.OnHintButtonDown();
    public void OnShuffleButtonDown() => Boosters.OnShuffleButtonDown();
    public void OnUndoButtonDown() => Boosters.OnUndoButtonDown();
    public bool CanUseHint() => BoosterPresses.CanUseHint();
    public bool CanUseShuffle() => BoosterPresses.CanUseShuffle();
    public bool CanUseUndo() => BoosterPresses.CanUseUndo();
    public bool CanUseBoosters() => Boosters.CanUseBoosters();
    public void AfterBoosterUsed() => Boosters.AfterBoosterUsed();
}
