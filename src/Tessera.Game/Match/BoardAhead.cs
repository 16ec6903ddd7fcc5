using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;

namespace Tessera.Game.Match;

/// <summary>Everything a level start's deal depends on; two equal inputs deal the same board.</summary>
public sealed record DealInputs(
    bool TopTileRandomizer, int LayoutId, int Difficulty, int UniqueIconCount, int GroupSize, int Seed,
    BoardSettings Settings, TileTypes TileTypes, int[] ActiveIcons)
{
    public bool Equals(DealInputs? other) =>
        other is not null && TopTileRandomizer == other.TopTileRandomizer && LayoutId == other.LayoutId &&
        Difficulty == other.Difficulty && UniqueIconCount == other.UniqueIconCount && GroupSize == other.GroupSize &&
        Seed == other.Seed && ReferenceEquals(Settings, other.Settings) && ReferenceEquals(TileTypes, other.TileTypes) &&
        ActiveIcons.AsSpan().SequenceEqual(other.ActiveIcons);

    public override int GetHashCode() => HashCode.Combine(LayoutId, Difficulty, Seed);
}

/// <summary>
/// The next level's board, dealt while no level is played (the lobby, a win or loss screen) instead of in the
/// level-start frame. A deal draws only from the two generators the level seed seeds (the engine generator and the
/// shuffle source), so a deal made ahead from freshly seeded copies of them is the deal the start would make, and
/// handing over the generators as that deal left them leaves the level exactly where dealing in place would. The
/// board is only taken when every input still matches and the generators are fresh from the seed; otherwise the
/// start deals in place as before.
/// </summary>
public sealed class BoardAhead
{
    private DealInputs? _inputs;
    private Board.Board? _board;
    private IBoardRandomizer? _randomizer;
    private (uint, uint, uint, uint) _randomAfter;
    private Random? _shuffleAfter;

    /// <summary>The inputs of the board waiting for a level start; null when none waits.</summary>
    public DealInputs? Waiting => _inputs;

    /// <summary>Whether the last <see cref="Take"/> handed over the board made ahead.</summary>
    public bool TookLast { get; private set; }

    /// <summary>Deals a board ahead; both generators are left as they were found.</summary>
    public void Make(DealInputs inputs)
    {
        var random = GameRandom.State;
        var shuffle = Utility.ThreadRandom;
        try
        {
            GameRandom.InitState(inputs.Seed);
            Utility.Seed(inputs.Seed);
            (_board, _randomizer) = Deal(inputs);
            _randomAfter = GameRandom.State;
            _shuffleAfter = Utility.ThreadRandom;
            _inputs = inputs;
        }
        catch
        {
            Clear();
            throw;
        }
        finally
        {
            GameRandom.State = random;
            Utility.ReplaceThreadRandom(shuffle);
        }
    }

    /// <summary>
    /// The board made ahead from exactly these inputs, with both generators set to where the deal in place would
    /// leave them; null, and nothing changed, when none waits, an input differs or the generators have drawn since
    /// they were seeded. A board is taken once.
    /// </summary>
    public (Board.Board Board, IBoardRandomizer? Randomizer)? Take(DealInputs inputs)
    {
        var (waiting, board, shuffle) = (_inputs, _board, _shuffleAfter);
        var randomizer = _randomizer;
        Clear();
        TookLast = waiting is not null && board is not null && shuffle is not null && waiting.Equals(inputs) &&
            FreshFrom(inputs.Seed);
        if (!TookLast) return null;
        GameRandom.State = _randomAfter;
        Utility.ReplaceThreadRandom(shuffle!);
        return (board!, randomizer);
    }

    /// <summary>Drops a waiting board.</summary>
    public void Clear()
    {
        _inputs = null;
        _board = null;
        _randomizer = null;
        _shuffleAfter = null;
    }

    /// <summary>Whether the engine generator is exactly as seeding it with <paramref name="seed"/> leaves it.</summary>
    private static bool FreshFrom(int seed)
    {
        var now = GameRandom.State;
        GameRandom.InitState(seed);
        var fresh = GameRandom.State;
        GameRandom.State = now;
        return now == fresh;
    }

    /// <summary>The level start's deal: the top-tile randomizer (with its settings) or the tile order generator.</summary>
    public static (Board.Board Board, IBoardRandomizer? Randomizer) Deal(DealInputs inputs)
    {
        if (!inputs.TopTileRandomizer)
            return (new TileOrderGenerator(inputs.LayoutId, inputs.Settings).GenerateTileOrder(inputs.Difficulty, inputs.ActiveIcons), null);
        var board = new Board.Board(inputs.LayoutId, inputs.Settings);
        var randomizer = new TopTileTypeRandomizer();
        randomizer.Initialize(new Dictionary<string, string>
        {
            ["minDivider"] = "1.5",
            ["maxDivider"] = "2.5",
            ["uniqueTileCount"] = inputs.UniqueIconCount.ToString(CultureInfo.InvariantCulture),
            ["groupSize"] = inputs.GroupSize.ToString(CultureInfo.InvariantCulture),
            ["tileTypeSize"] = inputs.TileTypes.iconTypeDatas.Count.ToString(CultureInfo.InvariantCulture),
        }, inputs.TileTypes);
        randomizer.RandomizeBoard(board, inputs.ActiveIcons);
        return (board, randomizer);
    }
}
