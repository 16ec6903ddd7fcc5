/*
 * Checks when a UiButton counts as hovered and how its visual scale follows. Each test builds one
 * centred button, queues pointer moves or a press, and runs enough frames for the scale to settle.
 * On the 450×975 screen the button covers about 160×80 px, so Centre lies on it and Corner well
 * outside.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests.Ui;

/// <summary>Buttons show a hover state while a mouse rests on them; a finger never hovers.</summary>
public sealed class UiHoverTests : EngineTest
{
    private static readonly Vector2 Centre = new(225, 487.5f);
    private static readonly Vector2 Corner = new(5, 5);

    public UiHoverTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
    }

    private static UiButton NewButton()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("button", canvas.Transform);
        o.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    [Fact]
    public void A_resting_mouse_grows_the_button_it_is_over_and_leaving_or_disabling_ends_it()
    {
        var b = NewButton();
        var rect = b.GetComponent<LayoutRect>()!;
        Host.Input.QueueMove(Centre);
        // The scale is compared only after 30 frames, so the check concerns its settled value and
        // not the way there.
        Host.RunFrames(30);
        Assert.True(b.IsHovered);
        Assert.Equal(b.HoverScale, rect.VisualScale, 2);

        Host.Input.QueueMove(Corner);
        Host.RunFrames(30);
        Assert.False(b.IsHovered);
        Assert.Equal(1f, rect.VisualScale, 3);

        // Disabled while the mouse is away, so the return to Centre must not start a hover.
        b.Interactable = false;
        Host.Input.QueueMove(Centre);
        Host.RunFrames(30);
        Assert.False(b.IsHovered);
        Assert.Equal(1f, rect.VisualScale, 3);
    }

    [Fact]
    public void A_finger_never_hovers_and_a_held_press_shows_the_pressed_state_instead()
    {
        var b = NewButton();
        // The same move that hovers with a mouse must have no effect as a touch.
        Host.Input.IsTouch = true;
        Host.Input.QueueMove(Centre);
        Host.RunFrames(20);
        Assert.False(b.IsHovered);

        Host.Input.IsTouch = false;
        Host.Input.QueuePress(Centre);
        Host.RunFrames(20);
        Assert.True(b.IsPressed);
        // The pointer is on the button, yet being pressed takes precedence over hovering, and the
        // scale goes below 1.
        Assert.False(b.IsHovered);
        Assert.True(b.GetComponent<LayoutRect>()!.VisualScale < 1f);
    }
}
