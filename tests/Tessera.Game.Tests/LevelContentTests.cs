/*
 * Checks the shipped layouts, board geometries and icon sets against the rules the game and the
 * level editor rely on. The assets are loaded through the game's own loaders, so a missing or
 * unreadable asset fails here too. Layouts 300 to 399 are the main level set, 1000 is the tutorial
 * level, and several tests walk all of the main set. A failure usually means that content has
 * changed, and the figures here must be changed along with it only if that was intended.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

/// <summary>The shipped content as the game loads it, from the resource root.</summary>
public sealed class LevelContentTests : BoardTestFixture
{
    /// <summary>
    /// Read from the enum, so a colour added to IconColors needs an icon in both sets before the
    /// icon test passes again.
    /// </summary>
    private static readonly string[] ColourNames = Enum.GetNames<IconColors>();

    /// <summary>
    /// Gives one test case per layout. The order may use a layout more than once and may already
    /// hold the test board, so duplicates are dropped.
    /// </summary>
    public static TheoryData<int> DefaultOrderLayouts()
    {
        var data = new TheoryData<int>();
        foreach (var id in UtilityFunctions.StringToLevelPropertyList(GameSettings.DefaultLevelOrderWithDifficulty)!
                     .Select(l => l.boardLayoutId).Append(GameSettings.testBoardId).Distinct())
            data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(DefaultOrderLayouts))]
    public void Every_layout_of_the_default_order_is_sound(int id)
    {
        Assert.True(BoardLayoutData.IsBoardExist(id), $"layout {id} is missing");
        var layout = BoardLayoutData.GetBoardLayoutWithLevelId(id);
        Assert.NotNull(layout);
        // Only layout 1000 may have a single layer; the others need at least two, and none may
        // have more than seven.
        Assert.InRange(layout.LayerDatas.Count, id == 1000 ? 1 : 2, 7);
        // Tiles leave the board in groups of three, so any other count could not be cleared
        // completely.
        Assert.Equal(0, layout.TileCount % 3);
        for (var l = 0; l < layout.LayerDatas.Count; l++)
        {
            // Cells at (0, 0) and (1, 1) of one layer overlap; (0, 0) and (2, 1) do not, as two
            // steps in one direction are enough. Cells of different layers are not compared, since
            // upper tiles are meant to cover lower ones.
            var cells = layout.LayerDatas[l];
            Assert.NotEmpty(cells);
            Assert.Equal(cells.Count, cells.Distinct().Count());
            // Tiles are two steps wide: two cells of one layer closer than that in both x and y would overlap.
            for (var i = 0; i < cells.Count; i++)
                for (var j = i + 1; j < cells.Count; j++)
                    Assert.False(Math.Abs(cells[i].x - cells[j].x) < 2 && Math.Abs(cells[i].y - cells[j].y) < 2,
                        $"layout {id} layer {l}: {cells[i]} overlaps {cells[j]}");
            // Saved as the editor saves: column by column, rows ascending.
            Assert.Equal(cells.OrderBy(c => c.x).ThenBy(c => c.y), cells);
            // Inside the editor's grid so the editor can open it.
            Assert.All(cells, c => Assert.True(c.x >= -10 && c.x < 10 && c.y >= -12 && c.y < 12, $"{c} outside the editor grid"));
        }
        // A board built from the same id must hold as many tiles as the layout has cells, so none
        // is lost on the way.
        var board = new Board.Board(id, new BoardSettings());
        Assert.Equal(layout.TileCount, board.initialTileCount);
    }

    [Fact]
    public void The_level_set_has_its_promised_figures()
    {
        var tutorial = BoardLayoutData.GetBoardLayoutWithLevelId(1000)!;
        Assert.Contains(tutorial.TileCount, new[] { 9, 12 });
        Assert.InRange(tutorial.LayerDatas.Count, 1, 2);

        // Index i stands for layout 300 + i. The averages pin the difficulty curve: the first five
        // boards are small, the last five large. Single layouts may move freely as long as these
        // means stay in range.
        var counts = Enumerable.Range(300, 100).Select(i => BoardLayoutData.GetBoardLayoutWithLevelId(i)!.TileCount).ToList();
        Assert.InRange(counts.Average(), 80, 100);
        Assert.InRange(counts.Take(5).Average(), 20, 45);
        Assert.InRange(counts.Skip(95).Average(), 150, 195);
        // Now and then an easy level follows a hard one.
        Assert.True(Enumerable.Range(1, 99).Count(i => counts[i] < 0.7 * counts[i - 1]) >= 5);
    }

    [Fact]
    public void Upper_tiles_sit_over_tiles_below_and_cover_up_to_four()
    {
        var coversFour = 0;
        foreach (var id in Enumerable.Range(300, 100))
        {
            var board = new Board.Board(id, new BoardSettings());
            // A freshly built board needs this call before downNeighbours and isActive can be
            // relied on below.
            board.MakeNeighbourConnections();
            foreach (var tile in board.GetAllTilesInList().Where(t => t.layerId > 0))
            {
                Assert.True(tile.downNeighbours.Count > 0, $"layout {id}: tile {tile.Cell} on layer {tile.layerId} floats");
                // Only tiles directly one layer down count here, while the check above accepts
                // support from a deeper layer as well.
                if (tile.downNeighbours.Count(d => d.layerId == tile.layerId - 1) == 4) coversFour++;
            }
            // Without an active tile the level would offer no first move.
            Assert.Contains(board.GetAllTilesInList(), t => t.isActive);
        }
        Assert.True(coversFour > 1000, $"only {coversFour} tiles sit over four");
    }

    /// <summary>
    /// The mirror axis is x = 0: a cell at (−3, 2) needs a partner at (3, 2) in the same layer, and
    /// a cell in column 0 is its own partner.
    /// </summary>
    [Fact]
    public void Layouts_are_mirror_symmetric()
    {
        foreach (var id in Enumerable.Range(300, 100).Append(100).Append(1000))
        {
            var layout = BoardLayoutData.GetBoardLayoutWithLevelId(id)!;
            foreach (var layer in layout.LayerDatas)
            {
                var set = layer.ToHashSet();
                Assert.All(layer, c => Assert.Contains(new GridCell(-c.x, c.y), set));
            }
        }
    }

    [Fact]
    public void Geometry_container_loads_with_three_geometries_and_the_default_is_used()
    {
        var container = BoardSettingsContainer.Instance;
        Assert.NotNull(container);
        Assert.True(container.BoardSettingses.Count >= 3);
        Assert.All(container.BoardSettingses, g => Assert.True(g.gridLenght > 0));
        // The default is compared before the id is changed below. Index 1 is the default, and −1
        // wraps round to the last geometry.
        Assert.Same(container.BoardSettingses[1], BoardSettingsContainer.Current);
        BoardSettingsVariables.BoardSettingsId = -1;
        Assert.Same(container.BoardSettingses[^1], container.GetCurrentBoardSetting());
        Assert.Equal(new GridCell(20, 24), container.BoardSettingses[0].gridSize);
    }

    [Theory]
    [InlineData(TileTypes.NormalResourcePath, "icon_")]
    [InlineData(TileTypes.MarketingResourcePath, "mkt_")]
    public void Icon_sets_have_27_named_icons_covering_every_colour(string path, string prefix)
    {
        var set = Resources.Load<TileTypes>(path);
        Assert.NotNull(set);
        Assert.Equal(27, set.iconTypeDatas.Count);
        // The sprite name must be the set's prefix plus the icon name, such as icon_apple or
        // mkt_apple, so both sets use the same list of names.
        Assert.All(set.iconTypeDatas, i => Assert.Equal(prefix + i.iconName, i.iconSprite));
        Assert.Equal(ColourNames.Length, set.iconTypeDatas.Select(i => i.iconColor).Distinct().Count());
        Assert.Equal(27, set.iconTypeDatas.Select(i => i.iconName).Distinct().Count());
        // A sample of icons whose colour is fixed by name; Single also fails if a name is missing
        // or occurs twice.
        var expected = new Dictionary<string, IconColors>
        {
            ["apple"] = IconColors.Red, ["heart"] = IconColors.Red, ["pumpkin"] = IconColors.Orange,
            ["sun"] = IconColors.Yellow, ["pear"] = IconColors.Green, ["moon"] = IconColors.Blue,
            ["mushroom"] = IconColors.Purple, ["donut"] = IconColors.Pink, ["rainbow"] = IconColors.Mix, ["ball"] = IconColors.Mix,
        };
        foreach (var (name, colour) in expected)
            Assert.Equal(colour, set.iconTypeDatas.Single(i => i.iconName == name).iconColor);
    }

    /// <summary>
    /// The first read loads the set without any setup, and its icons must run from num_1 to num_27
    /// in that order. After an assignment the getter must return the assigned object and not load
    /// again.
    /// </summary>
    [Fact]
    public void Numbered_set_loads_on_first_use_and_can_be_replaced()
    {
        var set = TileTypes.NumeriacalTileTypes;
        Assert.NotNull(set);
        Assert.Equal(Enumerable.Range(1, 27).Select(n => "num_" + n), set.iconTypeDatas.Select(i => i.iconSprite));
        var other = new TileTypes();
        TileTypes.NumeriacalTileTypes = other;
        Assert.Same(other, TileTypes.NumeriacalTileTypes);
    }
}
