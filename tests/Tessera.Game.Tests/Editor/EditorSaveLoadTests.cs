/*
 * Tests the editor's save, load and win-rate actions from typed fields and clicked buttons through
 * to files, messages and scene state. Layouts are drawn with the fixture's helpers, saved, then
 * read back through the editor, LayoutFiles or the game's own loader. Two tests change static
 * settings, Resources.Root in one and EditorWinRate.SliceMilliseconds in the other, and set them
 * again in a finally block so that later tests do not inherit the change.
 */
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match.Bot;
using Tessera.Game.Scenes.Editor;
using Xunit;

namespace Tessera.Game.Tests.Editor;

public sealed class EditorSaveLoadTests : EditorFixture
{
    /// <summary>Nine tiles over three layers, drawn by clicks as a designer would.</summary>
    private void DrawSample()
    {
        // Four tiles on layer 0, two on layer 1 and three on layer 2. (9, 11) and (-10, -12) are
        // opposite corners of the grid, so its limits are covered too. On layer 0, (0, 3) is
        // clicked before (-4, 3), so click order differs from grid order.
        foreach (var (l, x, y) in new[] { (0, -4, -2), (0, 4, -2), (0, 0, 3), (0, -4, 3), (1, -3, -1), (1, 3, -1), (2, 0, 0), (2, 9, 11), (2, -10, -12) })
        {
            Key("D" + (l + 1));
            Click(Place(l, x, y));
        }
    }

    [Fact]
    public void A_drawn_layout_saved_and_loaded_again_equals_the_original()
    {
        DrawSample();
        var drawn = Drawing();
        Assert.Equal(9, drawn.Sum(l => l.Count));
        Type(Ui.SaveLevelId, "901");
        Type(Ui.UniqueTileCountText, "5");
        Click(Ui.SaveButton);
        Assert.Contains("Saved layout 901", Ui.MessageText.Text);

        // The file is what the game reads: its loader and its board take it as drawn, cells in grid order.
        var file = LayoutFiles.PathFor(Folder, 901);
        var read = JsonSerializer.Deserialize<BoardLayoutData>(File.ReadAllText(file), Resources.JsonOptions)!;
        Assert.Equal(5, read.uniqueIconCount);
        Assert.Equal(drawn, read.LayerDatas);
        Assert.All(read.LayerDatas, l => Assert.Equal(l.OrderBy(c => c.x).ThenBy(c => c.y), l));
        Assert.Equal(9, new Board.Board(read, new BoardSettings()).TotalTileCount());

        // Wipe the drawing by loading another layout, then load the saved one back.
        LayoutFiles.Save(Folder, 902, new BoardLayoutData { LayerDatas = [[new GridCell(1, 1)]] });
        Type(Ui.LoadLevelId, "902");
        Click(Ui.LoadButton);
        Assert.Equal(1, Editor.TileCount);
        Type(Ui.LoadLevelId, "901");
        Click(Ui.LoadButton);
        Assert.Equal(drawn, Drawing());
        Assert.Equal(9, Editor.TileCount);
        Assert.Equal("5", Ui.UniqueTileCountText.Text);
        Assert.All(Editor.tileLayers, l => Assert.False(l.IsActive));   // no layer is edited until one is picked
        Assert.All(Ui.Toggles, t => Assert.False(t.IsOn));

        // Saving what was loaded writes the same text again.
        var first = File.ReadAllText(file);
        Click(Ui.SaveButton);
        Assert.Equal(first, File.ReadAllText(file));
    }

    [Fact]
    public void Saving_over_a_layout_keeps_the_previous_file_as_bak_and_leaves_no_temporary_file()
    {
        Type(Ui.SaveLevelId, "7");
        Click(Place(0, 0, 0));
        Click(Ui.SaveButton);
        var before = File.ReadAllText(LayoutFiles.PathFor(Folder, 7));
        Click(Place(0, 2, 0));
        Click(Ui.SaveButton);
        Assert.Equal(before, File.ReadAllText(LayoutFiles.BackupPathFor(Folder, 7)));
        Assert.Contains("\"x\": 2", File.ReadAllText(LayoutFiles.PathFor(Folder, 7)));
        Assert.False(File.Exists(LayoutFiles.TempPathFor(Folder, 7)));
    }

    /// <summary>
    /// Not every case is a malformed number: 0 is whole but below the minimum, and 12 is whole but
    /// has no file. 3000000000 fails because it exceeds the largest int, 2147483647, and 1e3
    /// because exponent notation is not accepted.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFields => new()
    {
        // button, field, text typed, the start of the message
        { "save", "save", "abc", "Save id \"abc\" is not a whole number; nothing was saved." },
        { "save", "save", "", "Save id \"\" is not a whole number" },
        { "save", "save", "3000000000", "Save id \"3000000000\" is not a whole number" },
        { "save", "icons", "7.5", "Icon count \"7.5\" is not a whole number; nothing was saved." },
        { "save", "icons", "0", "Icon count must be at least 1" },
        { "load", "load", "1e3", "Load id \"1e3\" is not a whole number; nothing was loaded." },
        { "load", "load", "12", "There is no layout 12 (Level_12.json). Nothing was loaded." },
        { "bot", "icons", "x", "Icon count \"x\" is not a whole number; the bot did not run." },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_field_that_is_not_a_whole_number_stops_its_action_and_changes_nothing(string button, string field, string text, string message)
    {
        // Both ids start valid, so the one bad value typed below is what stops the action.
        Type(Ui.SaveLevelId, "30");
        Type(Ui.LoadLevelId, "30");
        Click(Place(0, 0, 0));
        Click(Place(0, 3, 0));
        Click(Place(0, 6, 0));
        Type(field switch { "save" => Ui.SaveLevelId, "load" => Ui.LoadLevelId, _ => Ui.UniqueTileCountText }, text);
        var drawing = Drawing();
        Click(button switch { "save" => Ui.SaveButton, "load" => Ui.LoadButton, _ => (Tessera.Engine.SceneComponent)Ui.WinRateButton });
        Assert.StartsWith(message, Ui.MessageText.Text);
        // An empty folder rules out a layout, a backup and a leftover temporary file alike.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Folder));
        Assert.Equal(drawing, Drawing());
        // A completed load leaves every layer inactive, so an active layer 0 shows that none took
        // place.
        Assert.True(Editor.tileLayers[0].IsActive);
        Assert.False(Scene.Bot.Running);
    }

    [Fact]
    public void A_layout_with_more_layers_than_the_editor_or_cells_off_its_grid_loads_what_fits_and_says_what_it_left_out()
    {
        // Nine layers with one tile each, at x = 0, 2, 4 and repeating, so adjacent layers differ
        // and swapping them would show in the comparison.
        var layers = Enumerable.Range(0, 9).Select(l => new List<GridCell> { new(2 * (l % 3), 0) }).ToList();
        layers[0].Add(new GridCell(10, 0));    // x runs from −10 to 9 on a 20-wide grid
        layers[1].Add(new GridCell(0, -13));   // y from −12 to 11
        // This cell is on a layer that gets dropped, so it counts among the 3 tiles left out with
        // the top two layers (1 + 2), not among the cells outside the grid.
        layers[8].Add(new GridCell(4, 4));
        LayoutFiles.Save(Folder, 55, new BoardLayoutData { LayerDatas = layers, uniqueIconCount = 4 });
        Type(Ui.LoadLevelId, "55");
        Click(Ui.LoadButton);

        Assert.Equal(7, Editor.TileCount);
        Assert.Equal(layers.Take(7).Select(l => l.Take(1).ToList()), Drawing());
        Assert.Equal(
            "Loaded layout 55: 7 tiles. Pick a layer to edit. Left out 2 layers above layer 7 (3 tiles) and 2 cells outside the 20 × 24 grid: (10, 0) on layer 1, (0, -13) on layer 2.",
            Ui.MessageText.Text);
    }

    [Fact]
    public void A_saved_layout_is_what_the_game_loads_by_its_id()
    {
        var root = Directory.CreateTempSubdirectory("tessera-editor-root-").FullName;
        var gameRoot = Resources.Root;
        try
        {
            // The root moves before GameFolder is read, so that the save and the game's loader
            // both work in the private folder.
            Resources.Root = root;
            Editor.LayoutFolder = LayoutFiles.GameFolder;
            // Asked before the file exists, so the load after saving also shows that this null
            // answer is not kept.
            Assert.Null(BoardLayoutData.GetBoardLayoutWithLevelId(77));
            Click(Place(0, 0, 0));
            Type(Ui.SaveLevelId, "77");
            Click(Ui.SaveButton);
            // Undrawn layers are saved as empty lists, so layer positions survive: seven entries
            // for one tile.
            Assert.Equal([[new GridCell(0, 0)], [], [], [], [], [], []], BoardLayoutData.GetBoardLayoutWithLevelId(77)!.LayerDatas);
            // A layout the game already holds is read again after it is saved over.
            Click(Place(0, 2, 0));
            Click(Ui.SaveButton);
            Assert.Equal(2, BoardLayoutData.GetBoardLayoutWithLevelId(77)!.TileCount);
        }
        finally
        {
            Resources.Root = gameRoot;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_bot_measures_the_drawn_layout_over_frames_with_a_progress_bar_and_leaves_the_random_generator_alone()
    {
        // Two groups of three on two layers, the top one covering the middle of the bottom.
        foreach (var x in new[] { -4, -2, 0, 2, 4 }) Click(Place(0, x, 0));
        Key("D2");
        Click(Place(1, -1, 1));
        Type(Ui.UniqueTileCountText, "2");
        EditorWinRate.SliceMilliseconds = 0;   // one game a frame, so the run spans frames
        try
        {
            // Seeding, drawing once and seeding again finds the number the generator gives next if
            // nothing draws in between; getting the same number after the run shows that the bot
            // left the sequence where it was.
            GameRandom.InitState(1234);
            var expectedNext = GameRandom.Range(0, int.MaxValue);
            GameRandom.InitState(1234);
            Click(Ui.WinRateButton);
            Assert.True(Scene.Bot.Running);
            Assert.True(Ui.ProgressBar.ActiveSelf);
            Assert.False(Ui.WinRateButton.Interactable);
            var seen = new List<float>();
            // The cap ends the loop if the bot does not finish; the assertion after it then fails
            // with the last log messages.
            for (var i = 0; i < 1000 && Scene.Bot.Running; i++)
            {
                Host.Step(Frame);
                seen.Add(Ui.ProgressFill.FillAmount);
            }
            Assert.False(Scene.Bot.Running, string.Join("\n", Log.Messages.TakeLast(5)) + Scene.Bot.Done);
            Assert.True(seen.Count > 10);
            // Being equal to its own sorted copy means the bar never moved back.
            Assert.Equal(seen.OrderBy(f => f), seen);
            Assert.False(Ui.ProgressBar.ActiveSelf);
            Assert.Equal(expectedNext, GameRandom.Range(0, int.MaxValue));

            // The same deals played directly give the same rates.
            var layout = Editor.BuildLayout(0, 2);
            foreach (var (model, result) in PlayerModels.All.Zip(Scene.Bot.Results!))
            {
                // Seeds run from 1 to DefaultSeeds, and each one drives both the deal and the
                // player's own Random, so the wins counted here can be compared exactly with the
                // bot's.
                var wins = Enumerable.Range(1, EditorWinRate.DefaultSeeds)
                    .Count(seed => BotGame.Deal(layout, 2, seed).Play(model, new Random(seed)).Won);
                Assert.Equal((model.Name, wins), (result.Model, result.Wins));
            }
            Assert.StartsWith("Win rate: greedy ", Ui.WinRateText.Text);
            // Layer 1 is still selected, so this adds a tile and puts the shown rate out of date;
            // the text stays but is marked.
            Click(Place(1, 5, 5));
            Assert.EndsWith("(before the last edits)", Ui.WinRateText.Text);
        }
        finally
        {
            EditorWinRate.SliceMilliseconds = 8;
        }
    }
}
