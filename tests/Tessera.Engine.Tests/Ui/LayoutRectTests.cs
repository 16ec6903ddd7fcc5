/*
 * Checks how a LayoutRect turns anchors, pivot, offset and size into corners, and how a Canvas
 * maps screen pixels to its own units. In these tests the canvas stays 2436 units high and its
 * width follows the screen's shape, so one unit is screen height / 2436 pixels. Rects are placed
 * under a canvas, then read back after the screen size or the transform has changed.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Ui;

public class LayoutRectTests : EngineTest
{
    private static LayoutRect Child(Transform parent) => new SceneObject("child", parent).AddComponent<LayoutRect>();

    /// <summary>
    /// In the first row the centre (562.5, 1218) less half the size gives (512.5, 1168). In the
    /// second the top edge is at 2436 - 20, and 50 lower is 2366. In the third the left edge is 100
    /// + 200 units from the right, scaled by 975 / 2436.
    /// </summary>
    [Theory]
    // screen        anchor       pivot       anchored    size        expected lower-left corner in screen pixels
    [InlineData(1125, 2436, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 512.5f, 1168)]
    [InlineData(1125, 2436, 0f, 1f, 0f, 1f, 10, -20, 100, 50, 10, 2366)]
    [InlineData(450, 975, 1f, 0f, 1f, 0f, -100, 100, 200, 100, 450 - 300 * 975f / 2436, 40.0246f)]
    public void Corners_follow_anchors_pivot_and_the_canvas_scale(int w, int h, float ax, float ay, float px, float py,
        float x, float y, float sw, float sh, float expectX, float expectY)
    {
        Device.ScreenWidth = w;
        Device.ScreenHeight = h;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var r = Child(canvas.Transform);
        r.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(sw, sh), new Vector2(px, py));
        var corners = r.GetWorldCorners();
        Assert.Equal(expectX, corners[0].X, 2);
        Assert.Equal(expectY, corners[0].Y, 2);
        var s = h / 2436f;
        Assert.Equal(sw * s, corners[2].X - corners[0].X, 2);
    }

    [Fact]
    public void Stretched_children_follow_a_resized_screen_and_keep_their_anchored_offsets()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var top = Child(canvas.Transform);
        // No pivot is passed, and the top edge is expected at 2436 - 100, so the pivot is at the
        // top like the anchor. A centred pivot would put that edge at 2386.
        top.Place(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(300, 100));
        var fill = Child(canvas.Transform).Stretch(10, 20, 30, 40);
        // The first and third insets come off the width (10 + 30), the second and fourth off the
        // height (20 + 40).
        Assert.Equal(new Vector2(1125 - 40, 2436 - 60), fill.Size);

        Device.ScreenWidth = 2250;   // twice as wide, same height: the canvas grows to 2250 units
        var c = new Vector2[4];
        top.GetWorldCorners(c);
        Assert.Equal(2250 / 2f, (c[0].X + c[2].X) / 2, 2);
        Assert.Equal(2436 - 100, c[2].Y, 2);
        Assert.Equal(new Vector2(2250 - 40, 2436 - 60), fill.Size);
        Assert.Equal(new Vector2(0, -100), top.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_directly_is_adopted_as_the_anchored_position()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var r = Child(canvas.Transform);
        r.Place(new Vector2(0, 0), new Vector2(50, 60), new Vector2(10, 10));
        var before = r.Transform.LocalPosition;
        r.Transform.LocalPosition = before + new Vector3(5, 7, 0);
        Assert.Equal(new Vector2(55, 67), r.AnchoredPosition);
        r.AnchoredPosition = new Vector2(1, 2);
        // The anchored x goes from the first 50 to 1, which is 49 left of before. The direct move
        // by 5 must leave no remainder.
        Assert.Equal(before.X - 49, r.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Screen_points_map_to_canvas_units_around_the_centre()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // The top right corner of the screen is half the canvas size from the centre, so y is 2436
        // / 2 = 1218.
        var p = canvas.ScreenToCanvasPoint(new Vector2(450, 975));
        Assert.Equal(canvas.CanvasSize.X / 2, p.X, 2);
        Assert.Equal(1218, p.Y, 2);
    }
}
