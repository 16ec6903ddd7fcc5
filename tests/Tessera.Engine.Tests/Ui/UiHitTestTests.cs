/*
 * Checks which interface element gets a press, when a button or toggle reacts to it, and when the
 * interface keeps the press from the world. NewCanvas and NewButton build small scenes, and each
 * button writes its name to a list when clicked. Tap queues a press and a release in screen pixels
 * and runs frames so that they are handled. Positions and sizes of rects are in canvas units, so
 * they shrink by about 0.4 on screen.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Ui;

public class UiHitTestTests : EngineTest
{
    // A 450×975 screen: the canvas (2436 units high) is scaled by 0.4.
    public UiHitTestTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
    }

    private static Canvas NewCanvas(int order = 0)
    {
        var o = new SceneObject("canvas");
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// Places the button relative to the middle of its parent. The click log takes the object's
    /// name, so a test with several buttons can tell which one got the press.
    /// </summary>
    private static UiButton NewButton(Transform parent, Vector2 pos, Vector2 size, List<string> clicks, string name = "button")
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0.5f), pos, size);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Both events are queued before any frame runs, and the three frames let them be processed
    /// before the caller checks the result.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        Host.Input.QueuePress(screen);
        Host.Input.QueueRelease(screen);
        Host.RunFrames(3);
    }

    /// <summary>
    /// Half of the 450×975 screen, in pixels.
    /// </summary>
    private static readonly Vector2 Centre = new(225, 487.5f);

    [Fact]
    public void A_button_clicks_on_release_over_itself_and_not_when_released_elsewhere()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        NewButton(canvas.Transform, Vector2.Zero, new Vector2(400, 200), clicks);

        Tap(Centre);
        Assert.Equal(new[] { "button" }, clicks);

        // 400 canvas units wide = 160 px: 100 px right of centre is outside.
        Host.Input.QueuePress(Centre);
        Host.Input.QueueRelease(Centre + new Vector2(100, 0));
        Host.RunFrames(3);
        // The count is still one, from the first tap alone.
        Assert.Single(clicks);
        // A release elsewhere must also let go of the pressed element, even though nothing was
        // clicked.
        Assert.Null(UiSystem.Pressed);
    }

    [Theory]
    [InlineData("scale0")]
    [InlineData("zeroSize")]
    [InlineData("groupNotInteractable")]
    [InlineData("buttonNotInteractable")]
    [InlineData("inactive")]
    [InlineData("canvasDisabled")]
    public void A_button_that_is_hidden_or_disabled_does_not_click(string state)
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        var panel = new SceneObject("panel", canvas.Transform);
        panel.AddComponent<LayoutRect>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var b = NewButton(panel.Transform, Vector2.Zero, new Vector2(400, 200), clicks);
        // Each state changes a single thing on the button, its group or its canvas, so a failing
        // row points at one rule.
        switch (state)
        {
            case "scale0": b.Transform.LocalScale = Vector3.Zero; break;
            // Only the width is zero and the height stays 200: having no area is enough to be
            // missed.
            case "zeroSize": b.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(0, 200); break;
            case "groupNotInteractable": group.Interactable = false; break;
            case "buttonNotInteractable": b.Interactable = false; break;
            case "inactive": b.SceneObject.SetActive(false); break;
            case "canvasDisabled": canvas.Enabled = false; break;
        }

        Tap(Centre);
        Assert.Empty(clicks);
        // A non-interactable group that still blocks raycasts keeps the press off the world; hidden ones do not.
        var blocking = state is "groupNotInteractable" or "buttonNotInteractable";
        Assert.Equal(blocking, Input.IsOverInterface(Centre));
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through_to_what_is_below()
    {
        var clicks = new List<string>();
        var canvas = NewCanvas();
        // Created before the overlay, so it is the earlier sibling and lies beneath it.
        NewButton(canvas.Transform, Vector2.Zero, new Vector2(400, 200), clicks, "below");
        var overlay = new SceneObject("overlay", canvas.Transform);
        overlay.AddComponent<LayoutRect>().Stretch();
        overlay.AddComponent<UiImage>();
        var group = overlay.AddComponent<CanvasGroup>();

        Tap(Centre);
        Assert.Empty(clicks);   // the full-screen overlay image is on top and swallows the press

        group.BlocksRaycasts = false;
        Tap(Centre);
        Assert.Equal(new[] { "below" }, clicks);

        // A child group that ignores its parents can block again.
        var inner = new SceneObject("inner", overlay.Transform);
        inner.AddComponent<LayoutRect>().Stretch();
        inner.AddComponent<UiImage>();
        // The outer group still has BlocksRaycasts off, but this one no longer inherits that. The
        // inner image therefore takes the press, and the click count stays at one.
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_top_most_element_receives_the_press_across_canvases_and_siblings()
    {
        var clicks = new List<string>();
        // The canvas with the higher order is created first, so the result cannot come from
        // creation order.
        var high = NewCanvas(order: 5);
        var low = NewCanvas(order: 1);
        NewButton(low.Transform, Vector2.Zero, new Vector2(400, 200), clicks, "lowCanvas");
        NewButton(high.Transform, Vector2.Zero, new Vector2(400, 200), clicks, "highFirst");
        // Within one canvas the later sibling is on top, so this button covers highFirst.
        var last = NewButton(high.Transform, Vector2.Zero, new Vector2(400, 200), clicks, "highLast");

        Tap(Centre);
        Assert.Equal(new[] { "highLast" }, clicks);

        // As first sibling it now lies below highFirst, which gets the next tap.
        last.Transform.SetAsFirstSibling();
        Tap(Centre);
        // The list keeps earlier clicks, so only the newest entry is compared.
        Assert.Equal("highFirst", clicks[^1]);

        // Order 0 is below the other canvas's 1, so the whole canvas drops behind it.
        high.SortingOrder = 0;
        Tap(Centre);
        Assert.Equal("lowCanvas", clicks[^1]);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_press_to_the_button()
    {
        var clicks = new List<string>();
        var b = NewButton(NewCanvas().Transform, Vector2.Zero, new Vector2(400, 200), clicks);
        var label = new SceneObject("label", b.Transform);
        label.AddComponent<LayoutRect>().Stretch();
        label.AddComponent<UiText>().Text = "PLAY";

        // Only the press is queued, so the held state can be examined before the release.
        Host.Input.QueuePress(Centre);
        Host.RunFrames(1);
        Assert.True(b.IsPressed);
        // One more frame passes before the scale is checked, since IsPressed is already set after
        // the first.
        Host.RunFrames(1);
        Assert.True(b.GetComponent<LayoutRect>()!.VisualScale < 1f);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.StateTint);
        Host.Input.QueueRelease(Centre);
        Host.RunFrames(2);
        Assert.Equal(new[] { "button" }, clicks);
        // The release must also take the tint back, or the button would go on looking pressed.
        Assert.Equal(b.NormalColor, b.TargetGraphic!.StateTint);
    }

    [Fact]
    public void A_press_on_a_button_never_reaches_a_world_collider_underneath()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        var tile = new SceneObject("tile");
        tile.AddComponent<BoxCollider>().Size = new Vector2(20, 20);   // covers the whole view
        var clicks = new List<string>();
        var button = NewButton(NewCanvas().Transform, Vector2.Zero, new Vector2(400, 200), clicks);

        var worldHits = 0;
        // Counts at most one hit per frame, and only in a frame where the pointer went down or up.
        // Press and release are therefore run in separate frames, so that each can count by
        // itself.
        void Frame()
        {
            Host.RunFrames(1);
            if ((Input.GetPointerDown() || Input.GetPointerUp()) && WorldPointer.Raycast(cam, Physics.AllLayers, out _)) worldHits++;
        }

        Host.Input.QueuePress(Centre);
        Frame();
        Assert.True(Input.IsPointerOverInterface());
        // Dragged off the button before release: still no world hit, and no click either.
        Host.Input.QueueRelease(Centre + new Vector2(150, 0));
        Frame();
        // The release was 150 px from the centre, beyond the button's half width of 80 px. It
        // still counts as the interface's, because the press began on the button.
        Assert.Equal(0, worldHits);
        Assert.Empty(clicks);

        // Beside the button the same press reaches the collider, down and up.
        var beside = Centre + new Vector2(150, 0);
        Host.Input.QueuePress(beside);
        Frame();
        Host.Input.QueueRelease(beside);
        Frame();
        // One hit for the press and one for the release.
        Assert.Equal(2, worldHits);

        // A button shrunk to nothing no longer shields the world.
        button.Transform.LocalScale = Vector3.Zero;
        Host.Input.QueuePress(Centre);
        Frame();
        // Only a press was queued this time, so the count rises by one, from 2 to 3.
        Assert.Equal(3, worldHits);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_checkmark()
    {
        var canvas = NewCanvas();
        var o = new SceneObject("toggle", canvas.Transform);
        o.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<UiImage>();
        var check = new SceneObject("check", o.Transform).AddComponent<UiImage>();
        var toggle = o.AddComponent<UiToggle>();
        toggle.Checkmark = check;
        // Starts from off, before the listener is attached, so the first tap must report true and
        // the list holds nothing from the setup.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        Tap(Centre);
        Tap(Centre);
        // Two taps switch it on and off again, which is why the checkmark must be hidden at the
        // end.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(check.Enabled);
    }
}
