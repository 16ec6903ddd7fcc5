/*
 * Checks that a board BoardAhead makes in advance can stand in for one dealt at the level start.
 * The tests make a board, seed both random generators as a start would, and then try to take the
 * board with a set of inputs. GameRandom and Utility.ThreadRandom are shared state, so the order
 * of seeding, making, taking and drawing is what the assertions depend on. A refused take has to
 * leave GameRandom untouched, because the deal then happens in place.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class BoardAheadTests : BoardTestFixture
{
    private const int Layout = 71;

    /// <summary>
    /// Builds 36 positions: a 6 by 4 grid on even coordinates, then a 4 by 3 grid on odd ones, so
    /// the second set sits between the positions of the first.
    /// </summary>
    public BoardAheadTests() => RegisterLayout(Layout,
        Enumerable.Range(0, 24).Select(i => (i % 6 * 2, i / 6 * 2)).ToArray(),
        Enumerable.Range(0, 12).Select(i => (i % 4 * 2 + 1, i / 4 * 2 + 1)).ToArray());

    private static DealInputs Inputs(bool randomizer, int seed = 5, int[]? icons = null) => new(
        randomizer, Layout, 6, 7, 3, seed, UnitGeometry, TileTypes.Normal!,
        icons ?? TileTypeProgress.GetActiveTypeTileList().ToArray());

    private static string Describe(Board.Board b) => string.Join(" ", b.GetAllTilesInList()
        .Select(t => $"{t.layerId}:{t.columnId},{t.rowId}={t.tileType}/{t.solutionIndex}"));

    // What the level goes on to draw from both generators after its deal.
    private static string Draws() => string.Join(",", Enumerable.Range(0, 6)
        .Select(_ => $"{GameRandom.Range(0, 1000)}/{Utility.ThreadRandom.Next(1000)}"));

    private static void SeedBoth(int seed)
    {
        GameRandom.InitState(seed);
        Utility.Seed(seed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_board_made_ahead_is_the_one_dealt_in_place_and_leaves_the_generators_where_the_deal_would(bool randomizer)
    {
        SeedBoth(5);
        var inPlace = Describe(BoardAhead.Deal(Inputs(randomizer)).Board);
        var drawsInPlace = Draws();

        var ahead = new BoardAhead();
        // Seed 99 is used twice: the first run records its draws, the second puts the generators
        // back so that any draw Make leaked would show.
        SeedBoth(99);
        var lobbyDraws = Draws();
        SeedBoth(99);
        ahead.Make(Inputs(randomizer));
        Assert.Equal(lobbyDraws, Draws());          // the lobby's own draws are not disturbed

        SeedBoth(5);                                 // the level start seeds both
        var taken = ahead.Take(Inputs(randomizer));
        Assert.True(ahead.TookLast);
        Assert.Equal(inPlace, Describe(taken!.Value.Board));
        Assert.Equal(drawsInPlace, Draws());
        Assert.Equal(randomizer, taken.Value.Randomizer is TopTileTypeRandomizer);
    }

    public static TheoryData<string> Mismatches => new() { "seed", "icons", "drawn since seeding", "taken twice" };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_board_made_from_other_inputs_or_generators_already_drawn_from_is_not_taken(string change)
    {
        var ahead = new BoardAhead();
        ahead.Make(Inputs(true));
        var inputs = Inputs(true);
        switch (change)
        {
            // The generators are seeded with 6 as well further down, so the board made for 5 is
            // the sole mismatch.
            case "seed": inputs = Inputs(true, seed: 6); break;
            case "icons": inputs = Inputs(true, icons: inputs.ActiveIcons[..^1]); break;
            case "taken twice":
                // The first take succeeds and uses the board up; reseeding afterwards rules the
                // generators out as the cause of the refusal.
                SeedBoth(5);
                Assert.NotNull(ahead.Take(inputs));
                break;
        }
        SeedBoth(inputs.Seed);
        if (change == "drawn since seeding") GameRandom.Range(0, 10);
        var before = GameRandom.State;

        Assert.Null(ahead.Take(inputs));
        Assert.False(ahead.TookLast);
        Assert.Null(ahead.Waiting);
        Assert.Equal(before, GameRandom.State);      // nothing changed: the start deals in place
    }
}
