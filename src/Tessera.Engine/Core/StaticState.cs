namespace Tessera.Engine;

/// <summary>
/// Process-wide state (static events, pools, caches) registers a reset here so that one call returns the process
/// to a clean start; tests call <see cref="EngineHost.ResetStatics"/> before each case.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
