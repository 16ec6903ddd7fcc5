/*
 * Checks which board layouts count as playable and what happens when layout or geometry data is
 * present but useless. One table feeds layouts built in memory to LayoutCheck.WhyUnplayable, which
 * answers with a reason, or null for a playable board. Damaged files are then written to a
 * temporary resource folder and tested by level number. The second class does the same kind of
 * check for an empty geometry container, which must fall back to built-in values.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class LayoutCheckTests : GameTest
{
    private static readonly GridCell Grid = new(20, 24);

    /// <summary>
    /// The list type is nullable, so a case can pass a null layer, which a damaged file could also
    /// produce.
    /// </summary>
    private static BoardLayoutData Layout(params List<GridCell>?[] layers)
    {
        var l = new BoardLayoutData();
        l.LayerDatas = layers.ToList()!;
        return l;
    }

    /// <summary>
    /// Cells are two apart in x: Row(3) gives (0, 0), (2, 0) and (4, 0).
    /// </summary>
    private static List<GridCell> Row(int n, int y = 0) => Enumerable.Range(0, n).Select(i => new GridCell(i * 2, y)).ToList();

    /// <summary>
    /// Each broken case has one defect to report. The far-outside layout, for instance, holds three
    /// distinct cells, so neither the count nor a duplicate can be the reason.
    /// </summary>
    public static TheoryData<string, BoardLayoutData?, string?> Cases => new()
    {
        { "playable", Layout(Row(3)), null },
        { "unreadable", null, "it cannot be read" },
        { "no layer list", new BoardLayoutData { LayerDatas = null! }, "it has no layer list" },
        { "null layer", Layout(Row(3), null), "layer 1 is null" },
        { "duplicate cell", Layout(new List<GridCell> { new(0, 0), new(2, 0), new(0, 0) }), "cell (0, 0) appears twice on layer 0" },
        { "same cell on two layers is fine", Layout(Row(2), Row(1)), null },
        { "no tiles", Layout(new List<GridCell>()), "it holds 0 tiles, fewer than one group of three" },
        { "two tiles", Layout(Row(2)), "it holds 2 tiles, fewer than one group of three" },
        { "far outside", Layout(new List<GridCell> { new(0, 0), new(2, 0), new(0, int.MinValue) }), "cell (0, -2147483648) on layer 0 lies far outside the 20x24 grid" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_layout_is_playable_only_with_a_layer_list_three_tiles_and_distinct_cells_near_the_grid(
        string what, BoardLayoutData? layout, string? reason)
    {
        // Compares inside Assert.True so that a failure names the case.
        Assert.True(reason == LayoutCheck.WhyUnplayable(layout, Grid), what);
    }

    [Theory]
    [InlineData("{ \"LayerDatas\": [ [ { \"x\": 0, \"y\": 0 }, { \"x\": 2")]   // truncated
    [InlineData("{ \"LayerDatas\": [ [ { \"x\": \"left\", \"y\": 0 } ] ] }")]  // wrong types
    [InlineData("{ \"LayerDatas\": null }")]
    public void A_layout_file_that_exists_but_holds_no_board_is_not_playable(string json)
    {
        // The resource root is shared state, so it is restored in the finally block even when an
        // assertion fails.
        var root = Resources.Root;
        var dir = Directory.CreateTempSubdirectory("tessera-layouts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "BoardLayouts"));
            File.WriteAllText(Path.Combine(dir, "BoardLayouts", "Level_9100.json"), json);
            Resources.Root = dir;
            using var log = EngineLog.Capture();

            // Existence and playability are separate questions: the file is found, yet it must not
            // be played.
            Assert.True(BoardLayoutData.IsBoardExist(9100));
            Assert.False(LayoutCheck.IsPlayable(9100));
            // The second question must give the same answer without logging the error again, which
            // Assert.Single checks below.
            Assert.False(LayoutCheck.IsPlayable(9100));
            Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("Level_9100.json is skipped: "));
        }
        finally
        {
            Resources.Root = root;
            Directory.Delete(dir, true);
        }
    }
}

public sealed class GeometryFallbackTests : GameTest
{
    [Fact]
    public void A_geometry_file_with_no_entries_gives_the_built_in_geometry_instead_of_an_exception()
    {
        Resources.Register(BoardSettingsContainer.ResourcePath, new BoardSettingsContainer { BoardSettingses = new() });
        using var log = EngineLog.Capture();

        var geometry = BoardSettingsContainer.Current;

        Assert.NotNull(geometry);
        Assert.Equal(new GridCell(20, 24), geometry!.gridSize);
        Assert.Equal(1f, geometry.gridLenght);
        // A second read must also give a geometry, not only the one that met the empty container.
        Assert.NotNull(BoardSettingsContainer.Current);
        Assert.True(log.Contains("has no entries; using the built-in geometry"));
    }
}
