/*
 * Pins down the order in which the engine calls component callbacks, from creation through frames
 * to destruction, including templates, scene loads and failures. Probe components write each
 * callback to one shared journal; a test changes objects or steps the host, then takes the journal
 * and compares it with the expected sequence. Creation and enabling normally happen at once,
 * starting waits for the next frame, and destruction waits for the end of the frame. Since taking
 * the journal also empties it, each comparison covers only what happened since the previous one.
 */
using Xunit;

namespace Tessera.Engine.Tests;

/// <summary>Records every lifecycle call as "name:event" into a shared journal.</summary>
internal class Probe(List<string> journal, string name) : SceneComponent
{
    public string Label = name;
    /// <summary>
    /// Runs inside OnUpdate, which lets a test create, destroy or throw in the middle of a frame.
    /// </summary>
    public Action? OnUpdateAction;
    public string? FieldSeenAtCreate;
    public string? Field;

    protected internal override void OnCreate()
    {
        // Keeps the value Field had at creation, so a test can tell whether the assignments made
        // after AddComponent came before OnCreate.
        FieldSeenAtCreate = Field;
        journal.Add($"{Label}:create");
    }

    protected internal override void OnEnable() => journal.Add($"{Label}:enable");
    protected internal override void OnStart() => journal.Add($"{Label}:start");

    protected internal override void OnUpdate()
    {
        // Journaled before the action runs, so whatever the action causes appears after this
        // component's own update entry.
        journal.Add($"{Label}:update");
        OnUpdateAction?.Invoke();
    }

    protected internal override void OnLateUpdate() => journal.Add($"{Label}:late");
    protected internal override void OnDisable() => journal.Add($"{Label}:disable");
    protected internal override void OnDestroy() => journal.Add($"{Label}:destroy");
    protected internal override void OnApplicationPause(bool paused) => journal.Add($"{Label}:pause {paused}");
    protected internal override void OnApplicationQuit() => journal.Add($"{Label}:quit");
}

/// <summary>
/// A subtype with no behaviour of its own, used to check that searches by type match derived
/// classes as well as the exact one.
/// </summary>
internal sealed class OtherProbe(List<string> journal, string name) : Probe(journal, name);

public class LifecycleTests : EngineTest
{
    private readonly List<string> _journal = new();

    private Probe Add(SceneObject o, string label) => o.AddComponent(new Probe(_journal, label));

    /// <summary>
    /// Copies before clearing, so the returned array is unaffected by later events.
    /// </summary>
    private string[] Take()
    {
        var a = _journal.ToArray();
        _journal.Clear();
        return a;
    }

    [Fact]
    public void A_component_runs_the_full_lifecycle_in_order()
    {
        var o = new SceneObject("a");
        var p = Add(o, "a");
        // Adding to an active object creates and enables it within the call; start is missing
        // because it needs a frame.
        Assert.Equal(new[] { "a:create", "a:enable" }, Take());

        Host.Step(0.1f);
        Assert.Equal(new[] { "a:start", "a:update", "a:late" }, Take());
        Host.Step(0.1f);
        Assert.Equal(new[] { "a:update", "a:late" }, Take());

        p.Enabled = false;
        // This step adds nothing to the journal, as a disabled component gets neither update nor
        // late update.
        Host.Step(0.1f);
        p.Enabled = true;
        Host.Step(0.1f);
        Assert.Equal(new[] { "a:disable", "a:enable", "a:update", "a:late" }, Take()); // started only once

        Host.SetApplicationPause(true);
        Host.Quit();
        SceneObject.Destroy(o);
        Assert.False(p.IsAlive);
        // The object already counts as dead, yet disable and destroy are absent until the next
        // step has finished.
        Assert.Equal(new[] { "a:pause True", "a:quit" }, Take()); // destroy waits for the end of the frame
        Host.Step(0.1f);
        Assert.Equal(new[] { "a:disable", "a:destroy" }, Take());
    }

    [Fact]
    public void An_object_created_during_an_update_is_created_at_once_and_starts_on_the_next_frame()
    {
        var spawner = Add(new SceneObject("spawner"), "spawner");
        Host.Step(0.1f);
        Take();
        spawner.OnUpdateAction = () =>
        {
            // Cleared first, so the spawner creates one child and not another on each later frame.
            spawner.OnUpdateAction = null;
            Add(new SceneObject("child"), "child");
        };

        Host.Step(0.1f);
        Assert.Equal(new[] { "spawner:update", "child:create", "child:enable", "spawner:late" }, Take());
        Host.Step(0.1f);
        // Each phase finishes for all objects before the next begins: the child's start comes
        // ahead of the spawner's update, and both updates come ahead of either late update.
        Assert.Equal(new[] { "child:start", "spawner:update", "child:update", "spawner:late", "child:late" }, Take());
    }

    [Fact]
    public void An_inactive_object_runs_creation_on_first_activation_only()
    {
        var o = new SceneObject("o");
        // Deactivated before the component is added, so adding it must not trigger creation.
        o.SetActive(false);
        Add(o, "o");
        Host.Step(0.1f);
        Assert.Empty(Take());

        o.SetActive(true);
        Assert.Equal(new[] { "o:create", "o:enable" }, Take());
        Host.Step(0.1f);
        o.SetActive(false);
        o.SetActive(true);
        Host.Step(0.1f);
        // The second activation brings only enable and update, because create and start have
        // already run once.
        Assert.Equal(new[] { "o:start", "o:update", "o:late", "o:disable", "o:enable", "o:update", "o:late" }, Take());
    }

    [Fact]
    public void A_template_made_inactive_runs_creation_when_first_activated()
    {
        var t = Templates.Register("inactive", () =>
        {
            var o = new SceneObject("inactive");
            Add(o, "t");
            // The component is added while the object is still active. Creation stays away only
            // because it is held back until the builder returns, and by then the object is
            // inactive.
            o.SetActive(false);
            return o;
        });

        var obj = SceneObject.Instantiate(t);
        Host.Step(0.1f);
        Assert.Empty(Take());
        obj.SetActive(true);
        Assert.Equal(new[] { "t:create", "t:enable" }, Take());
    }

    [Fact]
    public void A_child_made_active_under_an_inactive_parent_waits_for_the_parent()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.SetActive(false);
        Add(child, "child");
        // The child is now active itself, but its parent is not, so nothing may run until the
        // whole chain is active.
        child.SetActive(true);
        Assert.Empty(Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "child:create", "child:enable" }, Take());
    }

    [Fact]
    public void Instantiating_a_template_defers_creation_until_it_is_built_and_parents_come_first()
    {
        var t = Templates.Register("card", () =>
        {
            var root = new SceneObject("card");
            var child = new SceneObject("label", root.Transform);
            var c = Add(child, "label"); // added before the root's component on purpose
            c.Field = "set after add";
            var r = Add(root, "card");
            r.Field = "root field";
            return root;
        });
        var holder = new SceneObject("holder");

        var obj = SceneObject.Instantiate(t, holder.Transform);

        // Order follows the hierarchy, not the order of adding: the root is both created and
        // enabled before its child is created.
        Assert.Equal(new[] { "card:create", "card:enable", "label:create", "label:enable" }, Take());
        Assert.Same(holder.Transform, obj.Transform.Parent);
        var probes = obj.GetComponentsInChildren<Probe>();
        // The fields were assigned after the components were added, so equality here proves that
        // creation waited for the builder to finish.
        Assert.All(probes, p => Assert.Equal(p.Field, p.FieldSeenAtCreate));
        Host.Step(0.1f);
        Assert.Equal(new[] { "card:start", "label:start" }, Take().Where(e => e.EndsWith(":start")));
    }

    [Fact]
    public void Instantiating_under_an_inactive_parent_creates_nothing_until_it_is_activated()
    {
        var t = Templates.Register("x", () =>
        {
            var o = new SceneObject("x");
            Add(o, "x");
            return o;
        });
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // Uses the registered name instead of the returned template. The inactive parent holds
        // creation back even after the builder is done.
        SceneObject.Instantiate("x", parent.Transform);
        Assert.Empty(Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "x:create", "x:enable" }, Take());
    }

    [Fact]
    public void A_scene_builder_sets_fields_before_creation_runs()
    {
        Probe? built = null;
        Host.Scenes.Register(1, "Game", _ =>
        {
            built = Add(new SceneObject("manager"), "manager");
            built.Field = "from builder";
            Assert.Empty(_journal); // nothing created while the builder runs
        });
        // Loads within the call, so the creation events are in the journal without stepping a
        // frame.
        Host.Scenes.LoadSceneImmediately(1);
        Assert.Equal("from builder", built!.FieldSeenAtCreate);
        Assert.Equal(new[] { "manager:create", "manager:enable" }, Take());
        Assert.Equal("Game", Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Loading_a_scene_at_the_end_of_a_frame_destroys_all_but_kept_objects()
    {
        SceneObject kept = null!, gone = null!;
        Host.Scenes.Register(0, "Start", _ =>
        {
            kept = new SceneObject("kept");
            Add(kept, "kept");
            Add(new SceneObject("keptChild", kept.Transform), "keptChild");
            // Only the root is marked as kept; its child has to survive along with it.
            SceneObject.DontDestroyOnLoad(kept);
            gone = new SceneObject("gone");
            Add(gone, "gone");
            Add(new SceneObject("goneChild", gone.Transform), "goneChild");
        });
        Host.Scenes.Register(1, "Game", _ => Add(new SceneObject("fresh"), "fresh"));
        Host.Scenes.LoadSceneImmediately(0);
        Host.Step(0.1f);
        Take();

        // Only requests the load. The swap happens at the end of the next step, after the old
        // scene has had its last update.
        Host.Scenes.LoadScene(1);
        Assert.True(gone.IsAlive); // not before the end of the frame
        Host.Step(0.1f);

        var events = Take();
        // The last late update of a kept object marks the end of the frame's callbacks, and the
        // destroy entry must come after it. The check for zero or more catches a missing entry,
        // which would give -1.
        var updateEnd = Array.LastIndexOf(events, "keptChild:late");
        Assert.True(updateEnd >= 0 && updateEnd < Array.IndexOf(events, "gone:destroy"));
        Assert.Contains("goneChild:destroy", events);
        Assert.Contains("fresh:create", events);
        Assert.DoesNotContain(events, e => e.StartsWith("kept") && e.EndsWith("destroy"));
        Assert.DoesNotContain("fresh:start", events); // first frame step comes on the next frame
        Assert.False(gone.IsAlive);
        Assert.True(kept.IsAlive);
        // Comparing the full sorted lists also catches duplicates, which would appear if a kept
        // object were listed in two scenes.
        Assert.Equal(new[] { "keptChild", "kept" }.Order(),
            SceneObject.FindObjectsOfType<Probe>().Select(p => p.Label).Where(l => l.StartsWith("kept")).Order());
        Assert.DoesNotContain(Host.Scenes.LoadedScenes.SelectMany(s => s.Roots), r => r.Name == "gone");
        Host.Step(0.1f);
        Assert.Contains("fresh:start", Take());
    }

    [Fact]
    public void Find_by_type_searches_every_loaded_scene_and_skips_inactive_unless_asked()
    {
        // Created before the scene is loaded and marked as kept, so the search has to look beyond
        // the active scene to find it.
        var keptObj = new SceneObject("kept");
        var kept = keptObj.AddComponent(new OtherProbe(_journal, "kept"));
        SceneObject.DontDestroyOnLoad(keptObj);
        Host.Scenes.Register(1, "Game", _ =>
        {
            var root = new SceneObject("root");
            Add(new SceneObject("deep", new SceneObject("mid", root.Transform).Transform), "deep");
            var hidden = new SceneObject("hidden");
            hidden.AddComponent(new OtherProbe(_journal, "hidden"));
            hidden.SetActive(false);
        });
        Host.Scenes.LoadSceneImmediately(1);

        Assert.Equal(new[] { "deep", "kept" }, SceneObject.FindObjectsOfType<Probe>().Select(p => p.Label).Order());
        Assert.Equal(new[] { "hidden", "kept" },
            SceneObject.FindObjectsOfType<OtherProbe>(includeInactive: true).Select(p => p.Label).Order());
        Assert.Same(kept, SceneObject.FindObjectOfType<OtherProbe>());
        // Both deep and kept match Probe, and kept is older, so the result shows that the active
        // scene is searched before age counts.
        Assert.Equal("deep", SceneObject.FindObjectOfType<Probe>()!.Label); // active scene first
    }

    [Fact]
    public void Destroy_is_deferred_but_the_object_counts_as_gone_at_once()
    {
        var parent = new SceneObject("parent");
        var p = Add(parent, "parent");
        var c = Add(new SceneObject("child", parent.Transform), "child");
        var other = Add(new SceneObject("other"), "other");
        Host.Step(0.1f);
        Take();
        // Destroys from inside an update, the case where the rest of the frame still has to run.
        // The parent was made earlier and has already had its update, so its missing late update
        // shows that it was dropped midway.
        other.OnUpdateAction = () =>
        {
            other.OnUpdateAction = null;
            SceneObject.Destroy(parent);
            Assert.False(p.Alive());
            // Destroying the parent also marks its descendants as gone at once, though their
            // callbacks come later.
            Assert.False(c.Alive());
            Assert.False(parent.IsAlive);
            Assert.Null(parent.GetComponent<Probe>());
            Assert.DoesNotContain(SceneObject.FindObjectsOfType<Probe>(), x => x.Label is "parent" or "child");
        };

        Host.Step(0.1f);
        var events = Take();
        // Skips the frame's ordinary entries and compares all that remains, so the parent must go
        // before its child and nothing may follow them.
        Assert.Equal(new[] { "parent:disable", "parent:destroy", "child:disable", "child:destroy" },
            events.SkipWhile(e => e != "parent:disable"));
        Assert.DoesNotContain("parent:late", events); // gone for the rest of the frame
        Assert.Null(parent.Transform.Parent);
        // Alive can be called on a null reference and returns false, so callers need no null check
        // of their own.
        Assert.False(((SceneComponent?)null).Alive());

        Host.Step(0.1f);
        Assert.Equal(new[] { "other:update", "other:late" }, Take());
    }

    [Fact]
    public void Destroying_one_component_keeps_its_object()
    {
        var o = new SceneObject("o");
        var a = Add(o, "a");
        var b = Add(o, "b");
        Host.Step(0.1f);
        Take();
        SceneComponent.Destroy(a);
        // Both components match Probe and a was added first, so getting b shows that a component
        // awaiting destruction is passed over.
        Assert.Same(b, o.GetComponent<Probe>());
        Host.Step(0.1f);
        // Only b takes part in the frame; the callbacks of a run after the late updates.
        Assert.Equal(new[] { "b:update", "b:late", "a:disable", "a:destroy" }, Take());
        Assert.Equal(new SceneComponent[] { b }, o.Components);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_does_not_stop_the_frame()
    {
        var bad = Add(new SceneObject("bad"), "bad");
        Add(new SceneObject("good"), "good");
        Host.Step(0.1f);
        bad.OnUpdateAction = () => throw new InvalidOperationException("boom");
        using var log = EngineLog.Capture();
        // Drops the entries of the earlier normal frame, so the late update found below must come
        // from the frame in which the callback threw.
        Take();
        Host.Step(0.1f);
        Assert.Contains("good:late", Take());
        Assert.True(log.Contains("boom"));
    }

    /// <summary>
    /// Static, so handlers would outlive a test run; the test sets it to null both before and after
    /// use.
    /// </summary>
    private static event Action? Ping;

    private sealed class Listener : SceneComponent
    {
        public int Heard;
        /// <summary>
        /// Passes a subscribe and an unsubscribe action together. The first takes effect at
        /// creation, and the engine uses the second when the component is destroyed, so no
        /// OnDestroy override is needed.
        /// </summary>
        protected internal override void OnCreate() => Listen(() => Ping += OnPing, () => Ping -= OnPing);
        private void OnPing() => Heard++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listened_event_is_dropped_when_the_component_or_its_object_is_destroyed(bool wholeObject)
    {
        Ping = null;
        var o = new SceneObject("listener");
        var l = o.AddComponent<Listener>();
        var other = new SceneObject("other").AddComponent<Listener>();
        Ping?.Invoke();
        Assert.Equal(1, l.Heard);

        if (wholeObject) SceneObject.Destroy(o);
        else SceneComponent.Destroy(l);
        // Destruction is carried out at the end of a frame, so a step is needed before checking
        // that the handler is gone.
        Host.Step(0.1f);

        Ping?.Invoke();
        Assert.Equal(1, l.Heard);
        // The second listener hears both calls, which shows that only the destroyed component's
        // handler was removed.
        Assert.Equal(2, other.Heard);
        Assert.Single(Ping!.GetInvocationList());
        Ping = null;
    }
}
