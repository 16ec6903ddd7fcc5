/*
 * Checks the order of a component's first callbacks: creation and enabling happen inside
 * AddComponent, while start and the first update wait for the next step.
 */
using Xunit;

namespace Tessera.Engine.Tests;

public class SmokeTests : EngineTest
{
    private sealed class Probe : SceneComponent
    {
        /// <summary>
        /// Records callbacks in the order they arrive, so a missing, repeated or misplaced call
        /// fails the comparison.
        /// </summary>
        public readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnUpdate() => Calls.Add("update");
    }

    [Fact]
    public void A_component_is_created_enabled_then_started_on_the_next_frame()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        Host.Step(0.016f);
        Assert.Equal(new[] { "create", "enable", "start", "update" }, p.Calls);
    }
}
