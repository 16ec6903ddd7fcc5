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
        _drawnAhead = null;
    });

    /// <summary>The seed the next level start uses instead of drawing one; cleared when used.</summary>
    public static int? Pending { get; set; }

    /// <summary>The seed of the level started last.</summary>
    public static int Current { get; private set; }

    private static int? _drawnAhead;

    /// <summary>
    /// The seed the next level start will use: the pending one, else one drawn now and kept for that start (so
    /// its board can be dealt ahead). A seed made pending later still wins.
    /// </summary>
    public static int Upcoming => Pending ?? (_drawnAhead ??= Random.Shared.Next());

    /// <summary>Takes the pending seed, the one drawn ahead or a fresh one, and seeds both sources from it.</summary>
    public static int Begin()
    {
        var seed = Pending ?? _drawnAhead ?? Random.Shared.Next();
        Pending = null;
        _drawnAhead = null;
        Current = seed;
        GameRandom.InitState(seed);
        Utility.Seed(seed);
        return seed;
    }
}
