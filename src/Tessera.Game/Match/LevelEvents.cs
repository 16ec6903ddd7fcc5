using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Match;

/// <summary>
/// The level's life events as static events: start (with the level index), win, loss, and a paid revive. The level
/// manager and the boosters raise them; the holder frame and other views listen.
/// </summary>
public static class LevelEvents
{
    public static event Action<int>? LevelStarted;
    public static event Action? LevelWonEvent;
    public static event Action? LevelLostEvent;
    public static event Action? ReviveUsed;

    /// <summary>
    /// A level has just been won or lost (the outcome given), before the win's <see cref="LevelWonEvent"/> and
    /// after the loss's <see cref="LevelLostEvent"/>: the screen container swaps the play screen for the result.
    /// </summary>
    public static event Action<LevelState>? LevelEnded;

    /// <summary>A paid revive goes on with the level of this index: the container swaps the fail screen for play.</summary>
    public static event Action<int>? LevelResumed;

    /// <summary>The board's extent for the camera (zero when the scene starts, then at every level start).</summary>
    public static event Action<Vector4>? BoardExtentChanged;

    static LevelEvents() => StaticState.Register(() =>
    {
        LevelStarted = null;
        LevelWonEvent = LevelLostEvent = ReviveUsed = null;
        LevelEnded = null;
        LevelResumed = null;
        BoardExtentChanged = null;
    });

    public static void RaiseLevelStarted(int levelId) => LevelStarted?.Invoke(levelId);
    public static void RaiseLevelWon() => LevelWonEvent?.Invoke();
    public static void RaiseLevelLost() => LevelLostEvent?.Invoke();
    public static void RaiseReviveUsed() => ReviveUsed?.Invoke();
    public static void RaiseLevelEnded(LevelState outcome) => LevelEnded?.Invoke(outcome);
    public static void RaiseLevelResumed(int levelId) => LevelResumed?.Invoke(levelId);
    public static void RaiseBoardExtentChanged(Vector4 extent) => BoardExtentChanged?.Invoke(extent);

    internal static int ListenerCount =>
        (LevelStarted?.GetInvocationList().Length ?? 0) + (LevelWonEvent?.GetInvocationList().Length ?? 0) +
        (LevelLostEvent?.GetInvocationList().Length ?? 0) + (ReviveUsed?.GetInvocationList().Length ?? 0);
}
