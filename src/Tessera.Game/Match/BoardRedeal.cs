using Tessera.Engine;

namespace Tessera.Game.Match;

/// <summary>
/// Counts the shuffles and revives that are between their slide-out and their re-deal. The boosters begin and end
/// them; the tap handling reads <see cref="IsRedealing"/>: a tile taken now would leave the board while its icon
/// is being dealt to another cell.
/// </summary>
public static class BoardRedeal
{
    private static int _pending;

    static BoardRedeal() => StaticState.Register(Clear);

    public static bool IsRedealing => _pending > 0;

    public static void Begin() => _pending++;

    public static void End()
    {
        if (_pending > 0) _pending--;
    }

    public static void Clear() => _pending = 0;
}
