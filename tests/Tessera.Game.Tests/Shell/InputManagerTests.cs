/*
 * Checks how pointer input is split between the interface and the game. Presses and releases are
 * queued on the host, frames deliver them, and the InputManager's static events are recorded as
 * text in a shared list whose order the tests compare. Presses over a button must stay out of that
 * list, and a separate test asks which collider lies under the pointer.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Xunit;

namespace Tessera.Game.Tests.AppShell;

public sealed class InputManagerTests : GameTest
{
    private readonly List<string> _events = new();

    public InputManagerTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        new SceneObject("Input").AddComponent<InputManager>();
        InputManager.UserButtonDown += p => _events.Add($"down {p.X},{p.Y},{p.Z}");
        InputManager.UserButtonUp += p => _events.Add($"up {p.X},{p.Y},{p.Z}");
    }

    /// <summary>A screen canvas with one button, 400 x 200 canvas units (160 x 80 px) at the screen's centre.</summary>
    private static UiButton NewButton(List<string> clicks)
    {
        // The canvas draws 400 x 200 units as 160 x 80 px, so the button spans x 145 to 305 and y
        // 447.5 to 527.5. Points such as (20, 20) are well outside it.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Button", canvas.Transform);
        o.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(() => clicks.Add("clicked"));
        return b;
    }

    [Fact]
    public void Press_and_release_raise_their_events_with_the_pointer_position_and_the_press_time()
    {
        // Running for a second first makes the press time differ from the initial 0, so the later
        // comparison means something.
        Host.RunFor(1f);
        Host.Input.QueuePress(new Vector2(100, 200));
        Host.RunFrames(1);
        // Read straight after the frame that delivered the press, before game time moves on.
        var pressedAt = (float)Time.GameTime;
        Assert.Equal(new[] { "down 100,200,0" }, _events);
        Assert.Equal(pressedAt, InputManager.LastClickTime);

        Host.RunFor(0.5f);
        Assert.Equal(0.5f, InputManager.GetLastClickDuration(), 3);
        Host.Input.QueueRelease(new Vector2(120, 210));
        Host.RunFrames(1);
        Assert.Equal(new[] { "down 100,200,0", "up 120,210,0" }, _events);
        // A release leaves LastClickTime alone; it marks the last press only.
        Assert.Equal(pressedAt, InputManager.LastClickTime);
    }

    [Fact]
    public void A_mouse_press_on_an_interface_button_never_reaches_the_board()
    {
        var clicks = new List<string>();
        NewButton(clicks);
        var centre = new Vector2(225, 487.5f);

        Host.Input.IsTouch = false;
        Host.Input.QueuePress(centre);
        Host.Input.QueueRelease(centre);
        Host.RunFrames(3);

        Assert.Empty(_events);
        // A press taken by the button must not touch the press time either, so it still holds its
        // initial 0.
        Assert.Equal(0f, InputManager.LastClickTime);
        Assert.Equal(new[] { "clicked" }, clicks);

        // Beside the button the same press does reach the game.
        Host.Input.QueuePress(new Vector2(20, 20));
        Host.Input.QueueRelease(new Vector2(20, 20));
        Host.RunFrames(3);
        Assert.Equal(new[] { "down 20,20,0", "up 20,20,0" }, _events);
    }

    [Fact]
    public void A_press_begun_on_the_interface_is_ignored_while_over_it_and_its_release_off_it_is_passed_on()
    {
        NewButton(new List<string>());
        // The two ends are judged separately: the press lies on the button and is dropped, the
        // release lies off it and is raised.
        Host.Input.QueuePress(new Vector2(225, 487.5f));
        Host.Input.QueueRelease(new Vector2(20, 20));
        Host.RunFrames(3);
        // Only the release reaches the game; with no press before it the game holds no tile and ignores it.
        Assert.Equal(new[] { "up 20,20,0" }, _events);
    }

    [Fact]
    public void The_object_under_the_pointer_is_the_nearest_collider_of_the_asked_layers()
    {
        Layers.Define(8, "TileLayer");
        Layers.Define(9, "Other");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        // Boxes share the same centre and 4 x 4 size, so only layer and depth decide which one is
        // found.
        SceneObject Box(string name, int layer, float z)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>().Size = new Vector2(4, 4);
            return o;
        }
        var low = Box("low", 8, 0f);
        var high = Box("high", 8, -0.15f);
        // The lowest Z wins, so this box at -1 hides the others unless the mask leaves out its
        // layer.
        var other = Box("other", 9, -1f);

        Host.Input.QueueMove(new Vector2(225, 487.5f));
        Host.RunFrames(1);
        Assert.Same(high, InputManager.GetObjectUnderPointer(Layers.GetMask("TileLayer")));
        Assert.Same(other, InputManager.GetObjectUnderPointer(Physics.AllLayers));

        SceneObject.Destroy(high);
        // The destroyed box leaves the search after a frame, and the one behind it is found.
        Host.RunFrames(1);
        Assert.Same(low, InputManager.GetObjectUnderPointer(Layers.GetMask("TileLayer")));

        // Half-height 10 on 975 px gives 48.75 px per unit, so a box is 195 px wide and this
        // corner misses it.
        Host.Input.QueueMove(new Vector2(5, 5));
        Host.RunFrames(1);
        Assert.Null(InputManager.GetObjectUnderPointer(Layers.GetMask("TileLayer")));
    }
}
