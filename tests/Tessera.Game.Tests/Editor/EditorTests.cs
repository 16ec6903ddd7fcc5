/*
 * Tests how the editor responds to mouse and keyboard: painting and erasing, layer and brush
 * choice, the tile-count indicator and the preview. Tests inject input through the fixture's
 * helpers, or queue single moves and presses where a drag or hover matters, then read the cells,
 * toggles and log. They rely on the scene starting with the plus brush, layer 0 selected and no
 * tiles.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Scenes.Editor;
using Xunit;

namespace Tessera.Game.Tests.Editor;

public sealed class EditorTests : EditorFixture
{
    /// <summary>
    /// With the plus brush a place is refused when a tile on the layer lies within one cell on both
    /// axes. (1, 1) is 1 and 1 away from (0, 0) and stays empty; (2, 0) is 2 away in x and takes a
    /// tile; (0, 0) fits exactly between tiles at x = -2 and x = 2.
    /// </summary>
    public static TheoryData<string, (int x, int y)[], (int x, int y), bool> PaintingCases => new()
    {
        // brush, tiles already on layer 0, the place clicked, whether it holds a tile afterwards
        { "plus", [], (0, 0), true },
        { "plus", [(0, 0)], (1, 1), false },    // diagonal neighbour
        { "plus", [(0, 0)], (-1, 1), false },
        { "plus", [(0, 0)], (1, 0), false },    // side neighbour
        { "plus", [(0, 0)], (2, 0), true },     // two cells away
        { "plus", [(0, 0)], (2, 2), true },
        { "plus", [(2, 0), (-2, 0)], (0, 0), true },
        { "minus", [(0, 0)], (0, 0), false },
        { "minus", [(0, 0)], (2, 0), false },   // the minus brush never adds
    };

    [Theory]
    [MemberData(nameof(PaintingCases))]
    public void The_brush_follows_the_painting_rule(string brush, (int x, int y)[] existing, (int x, int y) target, bool expected)
    {
        foreach (var (x, y) in existing) Click(Place(0, x, y));
        // The brush is picked after the existing tiles are placed, since the minus brush could not
        // draw them.
        Key(brush == "plus" ? "E" : "R");
        Click(Place(0, target.x, target.y));
        Assert.Equal(expected, Place(0, target.x, target.y).isSelected);
        // The target is left out because the minus brush may just have erased it; the other tiles
        // must be untouched.
        Assert.All(existing.Where(c => c != target), c => Assert.True(Place(0, c.x, c.y).isSelected));
    }

    [Fact]
    public void Six_tiles_turn_the_indicator_green_and_a_seventh_grey()
    {
        // x runs -8, -5, -2, 1, 4, 7: three apart, so no tile blocks the next.
        for (var i = 0; i < 6; i++) Click(Place(0, -8 + 3 * i, 0));
        Assert.Equal(6, Editor.TileCount);
        Assert.True(Editor.IndicatorGreen);
        Assert.Equal(LevelEditorUIManager.Green, Ui.GreenDot.Color);
        Assert.Contains("TileCount  6", Log.Messages);

        Click(Place(0, 0, 4));
        Assert.Equal(7, Editor.TileCount);
        Assert.Equal(LevelEditorUIManager.Grey, Ui.GreenDot.Color);
    }

    [Fact]
    public void A_drag_paints_every_place_it_enters_but_a_hover_paints_nothing()
    {
        Host.Input.QueueMove(ScreenOf(Place(0, -6, 2)));
        Host.Step(Frame);
        Host.Input.QueueMove(ScreenOf(Place(0, -4, 2)));
        Host.Step(Frame);
        Assert.Equal(0, Editor.TileCount);

        Host.Input.QueuePress(ScreenOf(Place(0, -6, 2)));
        Host.Step(Frame);
        // The drag enters one new place per frame. -5 and -3 are each beside a tile just painted
        // and are refused, which leaves -6, -4 and -2.
        foreach (var x in new[] { -5, -4, -3, -2 })
        {
            Host.Input.QueueMove(ScreenOf(Place(0, x, 2)));
            Host.Step(Frame);
        }
        Host.Input.QueueRelease(ScreenOf(Place(0, -2, 2)));
        Host.Step(Frame);
        Assert.Equal([new GridCell(-6, 2), new GridCell(-4, 2), new GridCell(-2, 2)], Drawing()[0]);
    }

    [Fact]
    public void Places_of_a_layer_other_than_the_selected_one_do_not_react()
    {
        Key("D2");
        Assert.Equal(1, Editor.SelectedLayerId);
        var other = Place(0, 0, 0);
        // Two guards are checked: the disabled collider here, and PointerOn's own refusal below.
        Assert.False(other.bc.Enabled);
        Host.Input.QueuePress(ScreenOf(other));
        Host.Step(Frame);
        Editor.PointerOn(other);   // even told directly, with the button held
        Host.Input.QueueRelease(ScreenOf(other));
        Host.Step(Frame);
        Assert.False(other.isSelected);
        Assert.True(Place(1, 0, 0).isSelected);   // the click landed on layer 2's place instead
    }

    [Fact]
    public void A_press_that_starts_on_the_controls_paints_nothing_when_dragged_onto_the_grid()
    {
        var button = Tessera.Game.Screens.UiBuild.ScreenCenter(Ui.MinusButton.SceneObject.GetComponent<LayoutRect>()!);
        Host.Input.QueuePress(button);
        Host.Step(Frame);
        Assert.True(Input.IsPointerOverInterface());
        foreach (var x in new[] { -4, -2, 0 })
        {
            Host.Input.QueueMove(ScreenOf(Place(0, x, -11)));
            Host.Step(Frame);
        }
        Host.Input.QueueRelease(ScreenOf(Place(0, 0, -11)));
        Host.Step(Frame);
        Assert.Equal(0, Editor.TileCount);
        Assert.Equal(BrushMode.Plus, Editor.brushMode);   // released off the button: no click either

        Click(Place(0, 0, -11));   // the next press on the grid paints
        Assert.Equal(1, Editor.TileCount);
    }

    public static TheoryData<string[], string, int> KeyCases => new()
    {
        // keys pressed in one frame, the brush afterwards, the toggle that is on (7 = preview)
        { ["E"], "Plus", 0 },
        { ["R"], "Minus", 0 },
        { ["R", "E"], "Plus", 0 },       // E is read first
        { ["D3"], "Plus", 2 },
        { ["D7"], "Plus", 6 },
        { ["D5", "D2"], "Plus", 1 },     // 1 to 7 in order: the lower key wins
        { ["D8"], "Plus", 7 },
        { ["D0"], "Plus", 7 },
        { ["NumPad4"], "Plus", 3 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_pick_the_brush_and_the_layer_toggles(string[] keys, string brush, int toggle)
    {
        // Cases that expect plus without pressing E get it set first, in a frame of its own, so
        // that it has no part in which key wins.
        if (brush == "Plus" && keys.All(k => k != "E")) Key("E");
        Key(keys);
        Assert.Equal(brush, Editor.brushMode.ToString());
        // Comparing all eight toggles also checks that the other seven are off.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == toggle), Ui.Toggles.Select(t => t.IsOn));
        if (toggle == 7)
        {
            Assert.True(Editor.Previewing);
            Assert.Contains("VisMode", Log.Messages);
        }
        else Assert.Equal(toggle, Editor.SelectedLayerId);
    }

    [Fact]
    public void The_preview_shows_the_edited_layer_as_in_the_game_and_nothing_reacts()
    {
        Click(Place(0, 0, 0));
        Key("D8");
        Assert.True(Editor.Previewing);
        // Preview keeps the selected layer, so the tile on it is drawn in the active layer's
        // colour.
        Assert.Equal(0, Editor.SelectedLayerId);
        var tile = Place(0, 0, 0);
        var empty = Place(0, 4, 4);
        Assert.True(tile.TopSpriteRenderer!.Enabled);
        Assert.Equal(EditorTileController.ActiveLayerSelected, tile.TopSpriteRenderer.Color);
        Assert.False(empty.GridSpriteRendedr.Enabled);
        Click(empty);
        Assert.False(empty.isSelected);
        // Picking a layer leaves the preview and brings the empty places back.
        Key("D1");
        Assert.False(Editor.Previewing);
        Assert.True(empty.GridSpriteRendedr.Enabled);
    }

    [Fact]
    public void Digits_typed_into_a_field_do_not_switch_layers()
    {
        Type(Ui.SaveLevelId, "345");
        Assert.Equal("345", Ui.SaveLevelId.Text);
        Assert.Equal(0, Editor.SelectedLayerId);
        Assert.True(Ui.Toggles[0].IsOn);
    }
}
