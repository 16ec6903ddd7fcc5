namespace Tessera.Game.Progression;

/// <summary>Averages of the holder's fill over the tiles a player took in one level.</summary>
public static class GameStatsEvaluater
{
    /// <summary>The mean holder size right after each take; 0 without takes.</summary>
    public static float GetAverageTileCountPerMove(IReadOnlyList<GameStatsManager.MoveData> moves)
    {
        if (moves.Count == 0) return 0f;
        var sum = 0f;
        foreach (var m in moves) sum += m.StackSize;
        return sum / moves.Count;
    }

    /// <summary>
    /// The holder's fill averaged over the time between the first and the last take, each fill weighted by how long
    /// it lasted; 0 with fewer than three takes or when all takes share one moment.
    /// </summary>
    public static float GetAverageTileCountPerSecond(IReadOnlyList<GameStatsManager.MoveData> moves)
    {
        if (moves.Count < 3) return 0f;
        var weighted = 0f;
        for (var i = 0; i < moves.Count - 1; i++)
            weighted += (moves[i + 1].ActionTime - moves[i].ActionTime) * moves[i].StackSize;
        var span = moves[^1].ActionTime - moves[0].ActionTime;
        return span > 0f ? weighted / span : 0f;
    }
}
