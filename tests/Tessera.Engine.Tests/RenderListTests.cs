/*
 * Checks what the host puts in its render list and in which order. The list exists only after
 * EnableRenderList, and a step fills it, so the tests build a scene, enable the list, step and
 * then read Camera, World and Ui. World entries carry either a sprite or an emitter, which the
 * tests fold into one sequence to compare the order.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>The public list a drawing host draws from, filled at the end of each step once asked for.</summary>
public sealed class RenderListTests : EngineTest
{
    /// <summary>
    /// Adding the component also enables it, so the order of calls to this helper is the enable
    /// order that breaks ties.
    /// </summary>
    private static SpriteRenderer Sprite(string name, int order)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_host_that_never_draws_fills_no_list()
    {
        Sprite("a", 0);
        Host.Step(0.1f);
        Assert.Null(Host.RenderList);
    }

    [Fact]
    public void The_world_is_listed_by_sorting_order_then_enable_order()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        var late = Sprite("late", 5);
        var back = Sprite("back", -3);
        var sameA = Sprite("sameA", 2);
        var sameB = Sprite("sameB", 2);
        var sparks = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        // Order 3 falls between the sprites at 2 and 5, which shows that emitters and sprites are
        // sorted together.
        sparks.SortingOrder = 3;
        var list = Host.EnableRenderList();
        Host.Step(0.1f);

        Assert.Same(cam, list.Camera);
        Assert.Equal(new object?[] { back, sameA, sameB, sparks, late },
            list.World.Select(w => (object?)w.Sprite ?? w.Emitter));

        // Disabling a component and destroying its object must both drop the entry at the next
        // step.
        late.Enabled = false;
        SceneObject.Destroy(sameA.SceneObject);
        Host.Step(0.1f);
        Assert.Equal(new object?[] { back, sameB, sparks }, list.World.Select(w => (object?)w.Sprite ?? w.Emitter));
    }

    [Fact]
    public void Canvas_elements_are_listed_back_to_front()
    {
        var low = new SceneObject("low").AddComponent<Canvas>();
        low.SortingOrder = 1;
        var lowImage = new SceneObject("lowImage", low.Transform).AddComponent<UiImage>();
        var high = new SceneObject("high").AddComponent<Canvas>();
        high.SortingOrder = 9;
        var highImage = new SceneObject("highImage", high.Transform).AddComponent<UiImage>();
        var list = Host.EnableRenderList();
        Host.Step(0.1f);
        var graphics = list.Ui.Select(u => u.Graphic).ToList();
        Assert.True(graphics.IndexOf(lowImage) < graphics.IndexOf(highImage));
        // No camera was made and canvas elements do not belong to the world, so both stay empty.
        Assert.Null(list.Camera);
        Assert.Empty(list.World);
    }
}
