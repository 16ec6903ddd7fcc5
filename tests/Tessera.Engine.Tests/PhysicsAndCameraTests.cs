/*
 * Checks 2D ray casts against box colliders, and the mapping between screen and world points, with
 * positions worked out by hand. Each test builds a small scene through Box, Stack or MakeCamera
 * and then asks Physics or Camera, which find the objects without being handed a scene. A lower
 * world z counts as nearer, so where several boxes lie under a ray the expected one follows from
 * the layer mask first and z second. The tests define the Tiles and Blockers names before they ask
 * for masks by those names.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

public class PhysicsAndCameraTests : EngineTest
{
    /// <summary>
    /// The position is local, so a parent's position adds to it. Without a size the box is one unit
    /// square and reaches 0.5 to each side of its centre.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer, Vector2? size = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector2.One;
        return c;
    }

    /// <summary>Three overlapping boxes at the origin: tiles on layer 8 at z 0 and -1, a blocker on layer 9 at -2.</summary>
    private void Stack()
    {
        Layers.Define(8, "Tiles");
        Layers.Define(9, "Blockers");
        // Along x, "low" covers -0.5 to 0.5, "high" -0.3 to 0.7, "blocker" -0.25 to 0.25 and
        // "aside" 2.5 to 3.5. The ray cast cases rest on these edges, so moving a box means
        // working them out again.
        Box("low", new Vector3(0, 0, 0), 8);
        Box("high", new Vector3(0.2f, 0, -1), 8);
        Box("blocker", new Vector3(0, 0, -2), 9, new Vector2(0.5f, 0.5f));
        Box("aside", new Vector3(3, 0, -5), 8);
    }

    /// <summary>
    /// At (0, 0) the whole stack lies under the ray and the mask alone decides. The x of 1.5 falls
    /// in the gap between "high", ending at 0.7, and "aside", starting at 2.5. A null name means
    /// that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Tiles", "high")]
    [InlineData(0f, 0f, "Blockers", "blocker")]
    [InlineData(0f, 0f, "Tiles,Blockers", "blocker")]
    [InlineData(-0.45f, 0f, "Tiles", "low")]      // outside "high", which is shifted right
    [InlineData(-0.45f, 0f, "Tiles,Blockers", "low")] // outside the small blocker
    [InlineData(3f, 0.4f, "Tiles", "aside")]
    [InlineData(0f, 0f, "Default", null)]
    [InlineData(1.5f, 0f, "Tiles,Blockers", null)]
    public void The_ray_cast_returns_the_nearest_collider_in_the_mask(float x, float y, string layers, string? expected)
    {
        Stack();
        var hit = Physics.Raycast(new Vector2(x, y), Layers.GetMask(layers.Split(',')), out var h);
        Assert.Equal(expected is not null, hit);
        if (expected is not null) Assert.Equal(expected, h.SceneObject.Name);
    }

    [Fact]
    public void Ray_cast_all_lists_nearest_first_and_breaks_ties_as_the_single_ray_cast_does()
    {
        Stack();
        // Two boxes as near as "high": the one enabled last is the single cast's pick and heads the list.
        Box("twin a", new Vector3(0, 0.3f, -1), 8);
        // "twin a" reaches down to y -0.2 and "twin b" up to y 0.2, so both still cover the origin
        // while sharing z -1 with "high".
        Box("twin b", new Vector3(0, -0.3f, -1), 8);
        var mask = Layers.GetMask("Tiles", "Blockers");
        var all = Physics.RaycastAll(new Vector2(0f, 0f), mask).Select(h => h.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "blocker", "twin b", "twin a", "high", "low" }, all);
        // With the blocker masked out, three boxes tie for nearest at x 0.1, so this compares the
        // tie-breaking of the two calls and not just depth.
        Assert.True(Physics.Raycast(new Vector2(0.1f, 0f), Layers.GetMask("Tiles"), out var single));
        Assert.Equal(Physics.RaycastAll(new Vector2(0.1f, 0f), Layers.GetMask("Tiles"))[0].Collider, single.Collider);
    }

    [Fact]
    public void Depth_follows_the_parent_and_destroyed_or_disabled_colliders_are_not_hit()
    {
        Layers.Define(8, "Tiles");
        var mask = Layers.GetMask("Tiles");
        var group = new SceneObject("group");
        group.Transform.Position = new Vector3(0, 0, 5);
        var inGroup = Box("inGroup", new Vector3(0, 0, -3), 8, parent: group.Transform); // world z 2
        var loose = Box("loose", new Vector3(0, 0, 1), 8);

        // "loose" at z 1 is in front for now. Moving only the group must flip the result, which a
        // depth remembered from creation would not do.
        Physics.Raycast(Vector2.Zero, mask, out var h);
        Assert.Same(loose, h.Collider);
        group.Transform.Position = new Vector3(0, 0, 0); // world z -3 now
        Physics.Raycast(Vector2.Zero, mask, out h);
        Assert.Same(inGroup, h.Collider);

        SceneObject.Destroy(group); // still listed until the end of the frame, but gone
        Physics.Raycast(Vector2.Zero, mask, out h);
        Assert.Same(loose, h.Collider);
        loose.Enabled = false;
        Assert.False(Physics.Raycast(Vector2.Zero, mask, out _));
    }

    [Fact]
    public void Size_and_offset_scale_with_the_transform()
    {
        // The offset is scaled as well: 10 + 1 * 2 = 12, so the box spans 11 to 13 along x. With
        // an unscaled offset it would end at 12 and the first ray would miss.
        var c = Box("wide", new Vector3(10, 0, 0), 0);
        c.Offset = new Vector2(1, 0);
        c.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.True(Physics.Raycast(new Vector2(12.9f, 0.9f), Physics.AllLayers, out _)); // centre 12, half size 1
        Assert.False(Physics.Raycast(new Vector2(13.1f, 0), Physics.AllLayers, out _));
    }

    /// <summary>
    /// The pixel overrides fix the aspect at width / height, so the expected numbers do not depend
    /// on a real window.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float size, int width, int height)
    {
        var o = new SceneObject("camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.PixelWidthOverride = width;
        cam.PixelHeightOverride = height;
        return cam;
    }

    /// <summary>
    /// In the last row 800 pixels span 8 units, 0.01 each: x is 3 + (200 - 400) * 0.01 = 1 and y is
    /// -2 + (600 - 400) * 0.01 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 1000, 2000, 500f, 1000f, 0f, 0f)]     // screen centre is the camera position
    [InlineData(0f, 0f, 5f, 1000, 2000, 1000f, 2000f, 2.5f, 5f)]  // top right: half width = size * aspect
    [InlineData(0f, 0f, 5f, 1000, 2000, 0f, 0f, -2.5f, -5f)]      // origin is bottom left
    [InlineData(3f, -2f, 4f, 800, 800, 200f, 600f, 1f, 0f)]
    public void Screen_points_map_to_world_points_and_back(float cx, float cy, float size, int w, int h,
        float sx, float sy, float wx, float wy)
    {
        var cam = MakeCamera(new Vector3(cx, cy, -10), size, w, h);
        var world = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        var back = cam.WorldToScreenPoint(world);
        // Pixels get a looser tolerance than world units, because one unit is 100 or 200 pixels
        // here and rounding errors grow with it.
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void A_ray_cast_from_the_screen_goes_through_the_camera()
    {
        var cam = MakeCamera(new Vector3(10, 0, -10), 5, 1000, 1000);
        Box("target", new Vector3(12, 3, 0), 0);
        // At 100 pixels per unit this is (700, 800). The later miss at (500, 500) is the screen
        // centre, world (10, 0), well outside the target.
        var screen = cam.WorldToScreenPoint(new Vector3(12, 3, 0));
        Assert.True(Physics.RaycastFromScreen(cam, screen, Physics.AllLayers, out var hit));
        Assert.Equal("target", hit.SceneObject.Name);
        Assert.False(Physics.RaycastFromScreen(cam, new Vector2(500, 500), Physics.AllLayers, out _));
    }

    [Fact]
    public void A_destroyed_main_camera_is_not_returned()
    {
        var first = MakeCamera(Vector3.Zero, 5, 100, 100);
        // This camera gets no tag, so it may only be returned once the tagged one is gone, and
        // that must hold right after Destroy.
        var second = new SceneObject("second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        SceneObject.Destroy(first.SceneObject);
        Assert.Same(second, Camera.Main);
    }
}
