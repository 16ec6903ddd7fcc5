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

    static LevelEvents() => StaticState.Register(() =>
    {
        LevelStarted = null;
        LevelWonEvent = LevelLostEvent = ReviveUsed = null;
    });

    public static void RaiseLevelStarted(int levelId) => LevelStarted?.Invoke(levelId);
    public static void RaiseLevelWon() => LevelWonEvent?.Invoke();
    public static void RaiseLevelLost() => LevelLostEvent?.Invoke();
    public static void RaiseReviveUsed() => ReviveUsed?.Invoke();

    internal static int ListenerCount =>
        (LevelStarted?.GetInvocationList().Length ?? 0) + (LevelWonEvent?.GetInvocationList().Length ?? 0) +
        (LevelLostEvent?.GetInvocationList().Length ?? 0) + (ReviveUsed?.GetInvocationList().Length ?? 0);
}
