/*
 * Tests a single tile's life on the board: draw order and collider by layer, press, take, refusal,
 * colour fades, icons and looks, flights, merging and return to the pool. Each test builds tiles
 * with the fixture's MakeTile or from a template, calls controller methods directly, and steps the
 * host so that fades and flights can progress. State such as TileState changes at the call, while
 * colours, positions and restored layers are checked only after enough game time. Tiles that cover
 * each other are linked through their Tile models, and those links decide whether a tile is
 * active.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Tiles;

public sealed class TileControllerTests : TileFixture
{
    /// <summary>
    /// Draw orders start at 12 + 3 × layer and run thickness, top, icon, so layer 3 gives 21, 22,
    /// 23 and the pressed layer 20 gives 72, 73, 74. Collider depth is -0.05 × layer.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 13, 14, 0f)]
    [InlineData(3, 21, 22, 23, -0.15f)]
    [InlineData(7, 33, 34, 35, -0.35f)]
    public void Layer_sets_draw_orders_and_collider_depth_and_a_press_lifts_the_tile_to_layer_20(
        int layer, int thickness, int top, int icon, float z)
    {
        var tc = MakeTile(layer: layer);
        Assert.Equal((thickness, top, icon), Orders(tc));
        Assert.Equal(z, tc.boxCollider.Transform.LocalPosition.Z, 4);

        tc.OnTileClickedDown();
        Assert.Equal((72, 73, 74), Orders(tc));
        Assert.Equal(TileController.PressedColliderHeight, tc.boxCollider.Size.Y);

        // A refused press must undo everything the press changed: the draw orders, the collider
        // height and the layer.
        tc.OnTileClickFailed();
        Assert.Equal((thickness, top, icon), Orders(tc));
        Assert.Equal(TileController.RestingColliderHeight, tc.boxCollider.Size.Y);
        Assert.Equal(layer, tc.LayerId);
    }

    [Fact]
    public void Higher_layer_catches_the_press_ray_where_tiles_overlap()
    {
        var low = MakeTile(layer: 0);
        var high = MakeTile(layer: 2, position: new Vector3(1f, 1f, 0f));
        // The point lies inside both tiles. The collider of layer 2 sits at depth -0.1 against 0
        // for layer 0, so the ray has to report the upper tile.
        Assert.True(Physics.Raycast(new Vector2(0.5f, 0.5f), Layers.GetMask(TileTemplates.TileLayerName), out var hit));
        Assert.Same(high, TileController.FromHit(hit));
        Assert.NotSame(low, TileController.FromHit(hit));
    }

    [Fact]
    public void Taking_a_tile_moves_it_to_the_holder_layer_frees_the_tile_below_and_recolours_it()
    {
        var lowerTile = new Tile();
        var upperTile = new Tile();
        // The link is made on both models by hand: the lower tile knows what covers it, and the
        // upper one knows what it frees when taken.
        lowerTile.AddUpperNeighbour(upperTile);
        upperTile.AddDownerNeighbour(lowerTile);
        var lower = MakeTile(tile: lowerTile, layer: 0);
        var upper = MakeTile(tile: upperTile, layer: 1);
        lower.UpdateActive();
        upper.UpdateActive();
        // Slightly longer than the 0.3 s colour fade, so the final colours can be compared.
        Host.RunFor(0.35);
        AssertColor(lower.PassiveColor, FaceColor(lower));
        AssertColor(lower.PassiveColor, IconColor(lower));
        AssertColor(Color.White, FaceColor(upper));

        upper.OnTileClickedDown();
        upper.OnTileClickedUp();
        Assert.Equal(TileStates.InStack, upper.TileState);
        // The tile keeps the layer 20 orders it got from the press, so it is drawn over the board
        // in the holder, but its collider returns to the resting height.
        Assert.Equal((72, 73, 74), Orders(upper));
        Assert.Equal(TileController.RestingColliderHeight, upper.boxCollider.Size.Y);
        // The lower tile becomes active at the moment of the take; only its colour needs the fade
        // that is run next.
        Assert.True(lower.IsActive);

        Host.RunFor(0.35);
        AssertColor(Color.White, FaceColor(lower));
        AssertColor(Color.White, IconColor(lower));
    }

    [Fact]
    public void Secret_mode_hides_a_covered_icon_for_good_and_shows_it_once_the_tile_is_free()
    {
        GameSettings.IsSecret = true;
        var lowerTile = new Tile();
        var upperTile = new Tile();
        lowerTile.AddUpperNeighbour(upperTile);
        upperTile.AddDownerNeighbour(lowerTile);
        var lower = MakeTile(tile: lowerTile);
        lower.UpdateActive();
        Host.RunFor(0.5); // well past the 0.3 s colour fade

        // In secret mode the icon of a covered tile fades to transparent rather than to the
        // passive tint, which only the face receives.
        AssertColor(Color.Clear, IconColor(lower));
        AssertColor(lower.PassiveColor, FaceColor(lower));

        // Only the model is changed here and UpdateActive is not called again, so the controller
        // has to react to the lost neighbour by itself.
        lowerTile.RemoveUpperNeighbour(upperTile);
        Host.RunFor(0.35);
        AssertColor(Color.White, IconColor(lower));
    }

    [Fact]
    public void A_hint_tile_turns_white_and_is_marked_whatever_its_colour_was()
    {
        var tc = MakeTile();
        // Starts from the fail colour, so ending white shows that the hint replaces an existing
        // tint.
        tc.ActivateColor(tc.FailedColor);
        Host.RunFor(0.35);
        TileController? raised = null;
        TileController.ATileClickedUp += t => raised = t;

        tc.OnUsedForHint();
        Host.RunFor(0.35);

        AssertColor(Color.White, FaceColor(tc));
        AssertColor(Color.White, IconColor(tc));
        Assert.True(tc.isUsedForHint);
        // A hint raises the same event as a normal take, so listeners receive the tile in both
        // cases.
        Assert.Same(tc, raised);
        Assert.Equal(TileStates.InStack, tc.TileState);
    }

    /// <summary>
    /// The set holds 27 icons: 30 wraps to 3, and -1 wraps to 26 instead of going negative.
    /// Numbered sprites count from one, hence num_4 for index 3.
    /// </summary>
    [Theory]
    [InlineData(30, "icon_3", "num_4")]
    [InlineData(-1, "icon_26", "num_27")]
    [InlineData(5, "icon_5", "num_6")]
    public void Icons_wrap_around_the_set(int icon, string sprite, string numbered)
    {
        Assert.Equal(sprite, MakeTile(icon: icon).tileTypeRenderer.tileTopSpriteRenderer.Sprite);

        var obj = SceneObject.Instantiate(TileTemplates.NumericalTileTemplateName);
        var tc = obj.GetComponent<TileController>()!;
        tc.Initialize(new Tile());
        tc.SetTileTypes(Icons);
        tc.SetTileType(icon);
        Assert.Equal(numbered, tc.tileTypeRenderer.tileTopSpriteRenderer.Sprite);
    }

    [Fact]
    public void Tile_look_is_chosen_by_index_mod_the_look_count_and_keeps_the_draw_order()
    {
        var tc = MakeTile(layer: 2);
        var first = tc.tileVisualizer;
        tc.SetTileVisualizer(17);
        Assert.Equal("tile_slate_face", tc.tileVisualizer!.topSpriteRenderer.Sprite);
        Assert.Equal((18, 19, 20), Orders(tc));
        // The old look is hidden at once but is destroyed only when the next frame is stepped, so
        // both states are checked in turn.
        Assert.False(first!.SceneObject.ActiveSelf);
        Host.Step(0.01f);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Flight_to_the_holder_is_straight_at_constant_speed_and_lands_once()
    {
        var tc = MakeTile(position: new Vector3(0, 0, 0));
        var landed = 0;
        TileController.ATileSitStack += t => landed++;

        // The path from the origin to (30, -40) is 50 units long, which takes 0.5 s at speed 100.
        var time = tc.MoveToPosWithSpeedToStack(new Vector3(30, -40, 0), 100f);
        Assert.Equal(0.5f, time, 4);
        Assert.True(tc.IsMoving);

        Host.Step(0f); // tweens begin on the frame after their creation
        Host.RunFor(0.25, 0.05f);
        // Half of the time gives exactly half of the way on both axes, which rules out easing. The
        // tile may not merge while it is still flying.
        Assert.Equal(15f, tc.Transform.Position.X, 2);
        Assert.Equal(-20f, tc.Transform.Position.Y, 2);
        Assert.False(tc.isMergable);

        // 0.55 s in total passes the 0.5 s flight, so the landing event must have come exactly
        // once.
        Host.RunFor(0.3, 0.05f);
        Assert.Equal(new Vector3(30, -40, 0), tc.Transform.Position);
        Assert.Equal(1, landed);
        Assert.True(tc.isMergable);
        Assert.False(tc.IsMoving);
    }

    [Fact]
    public void Merge_raises_the_event_at_once_and_the_tile_goes_back_to_the_pool_after_its_shrink()
    {
        // A pool of one belongs to this test, so the merged object has a place to return to and
        // can be looked up there.
        TileController.TilePool = new Tessera.Game.Common.PoolController(Templates.Get(TileTemplates.TileTemplateName), 1, "TilePool");
        var obj = TileController.TilePool.CreateObject();
        var tc = obj.GetComponent<TileController>()!;
        tc.Initialize(new Tile());
        tc.SetTileTypes(Icons);
        tc.SetTileVisualizer(0);
        var merged = 0;
        TileController.AtileMerged += t => merged++;

        tc.Merge();
        Assert.Equal(1, merged);
        // The event comes first, while the object is still active, because the shrink has yet to
        // run.
        Assert.True(obj.ActiveSelf);

        Host.RunFor(0.3);
        Assert.False(obj.ActiveSelf);
        // The shrink must not leave its small scale behind, or the next user of the pooled object
        // would start out shrunken.
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Contains(obj, TileController.TilePool.pooledObjects);
    }

    [Theory]
    [InlineData(TileStates.InBoard, 0.5)]  // (2 + row 3) × 0.1
    [InlineData(TileStates.InStack, 1.2)]  // (2 + 10) × 0.1
    public void Fail_colour_starts_after_the_row_delay(TileStates state, double delay)
    {
        var tc = MakeTile(row: 3);
        tc.TileState = state;
        tc.ActivateFailAnimWithCoeffs(0.1f, 2);
        // Stops 0.05 s before the delay ends, when the tile must still be white. The following
        // 0.45 s reaches 0.4 s past the start, longer than the fade.
        Host.RunFor(delay - 0.05);
        AssertColor(Color.White, FaceColor(tc));
        Host.RunFor(0.45);
        AssertColor(tc.FailedColor, FaceColor(tc));
    }

    [Fact]
    public void A_tile_returned_to_the_pool_drops_its_pending_fail_colour()
    {
        var tc = MakeTile(row: 3);
        // The delay is (0 + row 3) × 0.1 = 0.3 s, so the colour change is still waiting when the
        // tile is given up on the next line.
        tc.ActivateFailAnimWithCoeffs(0.1f, 0);
        tc.DestroyWithPool();
        // A zero-length frame lets the removal finish without moving game time towards the pending
        // colour.
        Host.Step(0f);
        var reused = MakeTile();
        Host.RunFor(1.0);
        AssertColor(Color.White, FaceColor(reused));
        Assert.False(tc.IsAlive);
    }

    [Fact]
    public void Undo_flight_puts_the_tile_back_on_the_board_at_once_and_restores_its_layer_on_arrival()
    {
        var tc = MakeTile(layer: 2);
        tc.OnTileClickedDown();
        tc.OnTileClickedUp();
        // Set by hand because no flight to the holder was run; the undo has to clear it again.
        tc.isMergable = true;

        var time = tc.MoveToUndo(new Vector3(0, 7.5f, 0));
        Assert.Equal(0.1f, time, 4); // 7.5 units at the default speed of 75
        Assert.Equal(TileStates.InBoard, tc.TileState);
        Assert.True(tc.IsConnectedToNetwork);
        // The tile already counts as on the board, yet it keeps the raised orders while flying so
        // that it passes over the others. Layer 2 (18, 19, 20) returns only on arrival.
        Assert.Equal((72, 73, 74), Orders(tc));

        Host.RunFor(0.2);
        Assert.Equal((18, 19, 20), Orders(tc));
        Assert.False(tc.isMergable);
        Assert.False(tc.IsMoving);
        Assert.True(tc.IsActive);
    }
}
