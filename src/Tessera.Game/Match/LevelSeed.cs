using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Match;

/// <summary>
/// Each level start draws one seed and seeds from it both <see cref="GameRandom"/> and the main thread's shuffle
/// source, so the deal, the shuffles and the revives of that level all follow from it. A seed given from outside
/// (the command line's --seed) is used by the next level start instead of a drawn one: with the same progress it
/// replays the board exactly.
/// </summary>
public static class LevelSeed
{
    static LevelSeed() => StaticState.Register(() =>
    {
        Pending = null;
        Current = 0;
    });

    /// <summary>The seed the next level start uses instead of drawing one; cleared when used.</summary>
    public static int? Pending { get; set; }

    /// <summary>The seed of the level started last.</summary>
    public static int Current { get; private set; }

    /// <summary>Takes the pending seed or draws a fresh one, and seeds both sources from it.</summary>
    public static int Begin()
    {
        var seed = Pending ?? Random.Shared.Next();
        Pending = null;
        Current = seed;
        GameRandom.InitState(seed);
        Utility.Seed(seed);
        return seed;
    }
}
