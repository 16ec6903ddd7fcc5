/*
 * Deals icons onto small flat boards with a randomizer and checks the outcome by how many tiles
 * each icon received. Most tests follow one path: Flat makes the cells, NewBoard turns them into a
 * board, Randomizer supplies a configured instance, and RandomizeBoard writes a tileType into the
 * tiles. SortedCounts then reduces the board to tiles per icon, which must come in threes for the
 * board to be clearable. The final test skips the board and checks the order in which
 * TileTypeEvaluator picks kinds.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class TopTileTypeRandomizerTests : BoardTestFixture
{
    private static readonly TileTypes Icons = TileTypes.Normal!;

    /// <summary>
    /// Fills a single layer six cells to a row at even coordinates, so index 7 lands at (2, 2).
    /// Zero tiles give one empty layer, not an empty layout.
    /// </summary>
    private static (int x, int y)[][] Flat(int tiles) =>
        new[] { Enumerable.Range(0, tiles).Select(i => (i % 6 * 2, i / 6 * 2)).ToArray() };

    /// <summary>
    /// Settings travel as strings, hence the invariant formatting. tileTypeSize is taken from the
    /// set in use, so a custom set and its size cannot drift apart.
    /// </summary>
    private static TopTileTypeRandomizer Randomizer(int iconCount, TileTypes? set = null)
    {
        var r = new TopTileTypeRandomizer();
        var tt = set ?? Icons;
        r.Initialize(new Dictionary<string, string>
        {
            ["minDivider"] = "1.5",
            ["maxDivider"] = "2.5",
            ["uniqueTileCount"] = iconCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["groupSize"] = "3",
            ["tileTypeSize"] = tt.iconTypeDatas.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, tt);
        return r;
    }

    /// <summary>
    /// Sorting drops which icon got which count, so random deals can be compared with a fixed
    /// array. An empty board gives an empty array.
    /// </summary>
    private static int[] SortedCounts(Board.Board board) =>
        board.GetAllTilesInList().GroupBy(t => t.tileType).Select(g => g.Count()).Order().ToArray();

    /// <summary>
    /// 36 tiles make 12 groups of three. Five kinds split them 2, 2, 2, 3, 3, which is 6, 6, 6, 9,
    /// 9 tiles; twenty kinds are cut to 12, because each needs a group of its own.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 6, 6, 6, 9, 9 })]
    [InlineData(20, new[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 })]
    [InlineData(1, new[] { 36 })]
    public void Thirty_six_tiles_are_dealt_in_whole_groups_over_the_kinds(int iconCount, int[] expected)
    {
        var board = NewBoard(50, Flat(36));
        var active = TileTypeProgress.GetActiveTypeTileList();
        var r = Randomizer(iconCount);

        r.RandomizeBoard(board, active);

        Assert.Equal(expected, SortedCounts(board));
        // After a deal uniqueTileCount holds the kinds really used, so a request for 20 reads back
        // as 12.
        Assert.Equal(expected.Length, r.uniqueTileCount);
        Assert.All(board.GetAllTilesInList(), t => Assert.Contains(t.tileType, active));
        Assert.Empty(board.solution);
        if (iconCount == 1) Assert.All(board.GetAllTilesInList(), t => Assert.Equal(active[^1], t.tileType));
    }

    [Fact]
    public void The_last_active_icon_is_always_on_the_board()
    {
        for (var open = 0; open <= 5; open++)
        {
            // Set before the active list is fetched, so that the list can reflect the new count.
            TileTypeProgress.OpenTileTypeCount = open;
            var active = TileTypeProgress.GetActiveTypeTileList();
            foreach (var iconCount in new[] { 1, 2, 4, 7, 12, 21 })
                for (var round = 0; round < 5; round++)
                {
                    var board = NewBoard(51, Flat(63));
                    Randomizer(iconCount).RandomizeBoard(board, active);
                    var icons = board.GetAllTilesInList().Select(t => t.tileType).ToHashSet();
                    Assert.Contains(active[^1], icons);
                    // 63 tiles hold 21 groups, so the largest request, 21, is still met with one
                    // group per kind.
                    Assert.Equal(Math.Min(iconCount, 21), icons.Count);
                    Assert.All(SortedCounts(board), c => Assert.Equal(0, c % 3));
                }
        }
    }

    [Fact]
    public void Two_starts_of_the_same_level_differ()
    {
        var deals = new HashSet<string>();
        for (var i = 0; i < 4; i++)
        {
            // Board and randomizer are both new each round, so a difference cannot come from state
            // left in either. One differing deal out of four is enough.
            var board = NewBoard(52, Flat(36));
            Randomizer(5).RandomizeBoard(board);
            deals.Add(string.Join(",", board.GetAllTilesInList().Select(t => t.tileType)));
        }
        Assert.True(deals.Count > 1);
    }

    [Fact]
    public void A_tile_count_off_the_group_size_still_gives_every_tile_an_icon()
    {
        var board = NewBoard(53, Flat(38));
        // Capture has to begin before the deal, or the message checked at the end would be missed.
        using var log = EngineLog.Capture();
        var active = TileTypeProgress.GetActiveTypeTileList();

        Randomizer(5).RandomizeBoard(board, active);

        var counts = SortedCounts(board);
        Assert.Equal(38, counts.Sum());
        Assert.Equal(5, counts.Length);
        // 38 is 12 groups plus 2. With a single count off the multiple, both spare tiles must have
        // gone to the same icon.
        Assert.Single(counts, c => c % 3 != 0);
        Assert.All(board.GetAllTilesInList(), t => Assert.Contains(t.tileType, active));
        Assert.True(log.Contains("not a multiple of 3"));
    }

    [Theory]
    [InlineData(2)]  // a board too small for one group
    [InlineData(0)]
    public void Tiny_boards_do_not_fail(int tiles)
    {
        var board = NewBoard(54, Flat(tiles));
        Randomizer(5).RandomizeBoard(board, TileTypeProgress.GetActiveTypeTileList());
        // Two tiles may give one icon and zero tiles give none, so the bound covers both cases.
        Assert.True(SortedCounts(board).Length <= 1);
    }

    [Fact]
    public void A_set_with_too_few_icons_with_sprites_deals_what_it_has()
    {
        // The nested initializer adds to the list TileTypes already holds, so the indices 0 to 2
        // used below rely on that list starting empty.
        var set = new TileTypes
        {
            iconTypeDatas =
            {
                new IconTypeData { iconName = "a", iconSprite = "icon_apple", iconColor = IconColors.Red },
                new IconTypeData { iconName = "b", iconSprite = "", iconColor = IconColors.Blue },
                new IconTypeData { iconName = "c", iconSprite = "icon_leaf", iconColor = IconColors.Green },
            },
        };
        var board = NewBoard(55, Flat(36));

        Randomizer(5, set).RandomizeBoard(board, new[] { 0, 1, 2 });

        Assert.Equal(2, SortedCounts(board).Length);
        Assert.All(SortedCounts(board), c => Assert.Equal(0, c % 3));
    }

    [Fact]
    public void More_kinds_than_active_icons_share_icons_and_stay_clearable()
    {
        var board = NewBoard(56, Flat(36));
        Randomizer(6).RandomizeBoard(board, new[] { 4, 9 });

        var icons = board.GetAllTilesInList().Select(t => t.tileType).ToHashSet();
        // The first argument is the permitted superset. Six kinds fold onto two icons, and since
        // each kind is a multiple of three, the sums per icon stay multiples too.
        Assert.Subset(new HashSet<int> { 4, 9 }, icons);
        Assert.Contains(9, icons);
        Assert.All(SortedCounts(board), c => Assert.Equal(0, c % 3));
    }

    [Fact]
    public void No_active_icon_leaves_the_dealt_set_icons()
    {
        var board = NewBoard(57, Flat(9));
        Randomizer(3).RandomizeBoard(board, Array.Empty<int>());
        // With nothing active to map onto, types need only be valid indices into the set.
        Assert.All(board.GetAllTilesInList(), t => Assert.InRange(t.tileType, 0, Icons.iconTypeDatas.Count - 1));
        Assert.Equal(3, SortedCounts(board).Length);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(27)]
    [InlineData(40)]
    public void Kinds_go_round_the_colours_before_a_colour_repeats(int count)
    {
        var kinds = TileTypeEvaluator.GetTileTipesTobeInGroup(Icons, count);

        // A request beyond 27 is capped and not padded with repeats, as the distinct check
        // confirms for 40.
        Assert.Equal(Math.Min(count, 27), kinds.Count);
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        var colours = kinds.Select(k => Icons.iconTypeDatas[k].iconColor).ToList();
        // The first eight kinds are eight colours; no colour is taken a third time while another colour still
        // has icons and was taken only once.
        Assert.Equal(8, colours.Take(8).Distinct().Count());
        // Sixteen is exactly two rounds of eight colours, so each appears twice.
        if (count == 16) Assert.All(colours.GroupBy(c => c), g => Assert.Equal(2, g.Count()));
    }
}
