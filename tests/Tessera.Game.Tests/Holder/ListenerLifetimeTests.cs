/*
 * Covers the holder's surroundings: that components drop their listeners on static events when
 * destroyed, and that the holder frame fades, shrinks and returns on level events. Static events
 * outlive a scene, so a listener left behind would run on a destroyed object. The lifetime test
 * compares listener counts before and after, then raises the events once more; the animation tests
 * raise level events and sample the frame just before and after each expected moment.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Holder;

public sealed class ListenerLifetimeTests : HolderFixture
{
    [Fact]
    public void Every_static_event_listener_goes_away_with_its_component()
    {
        // The events are looked up by name, so renaming one in TileController means changing this
        // list as well.
        string[] tileEvents = ["ATileClickedDown", "ATileClickedUp", "ATileClickedFail", "ATileSitStack", "AtileMerged"];
        int TileListeners() => tileEvents.Sum(e => Listeners(typeof(TileController), e));
        int StackTypeListeners() => Listeners(typeof(StackVariables), nameof(StackVariables.StackTypeChanged));
        var tileBefore = TileListeners();         // the fixture's own merge counter
        var levelBefore = LevelEvents.ListenerCount;

        var services = new SceneObject("Services");
        services.AddComponent<SoundManager>();
        services.AddComponent<TripleMatchVibrationController>();
        services.AddComponent<ParticlesManager>();
        // Nine is the sum over the three components just added, so a new tile listener in one of
        // them changes this number.
        Assert.Equal(tileBefore + 9, TileListeners());

        Assert.True(StackTypeListeners() >= 2); // holder and frame switcher
        Assert.Equal(levelBefore, LevelEvents.ListenerCount);
        Assert.Equal(5, levelBefore);            // frame animation (4) and frame switcher (1)

        SceneObject.Destroy(services);
        SceneObject.Destroy(Holder.SceneObject);
        Host.Step(0.01f);

        // One below the starting count, because destroying the holder also removes a tile listener
        // that was already counted. The fixture's merge counter belongs to no component and stays.
        Assert.Equal(tileBefore - 1, TileListeners());
        Assert.Equal(0, StackTypeListeners());
        Assert.Equal(0, LevelEvents.ListenerCount);
        StackVariables.StackType = 2; // no destroyed listener runs
        LevelEvents.RaiseLevelLost();
        LevelEvents.RaiseReviveUsed();
        Host.RunFor(2);
    }
}

/// <summary>
/// Drives the frame only through level events and the manual clock, so the delays and durations in
/// HolderAnimation are part of what is tested.
/// </summary>
public sealed class HolderAnimationTests : HolderFixture
{
    /// <summary>
    /// Inactive objects must be included, since a loss deactivates the frame and the lookup would
    /// then miss it.
    /// </summary>
    private HolderAnimation Frame => Holder.GetComponentInChildren<HolderAnimation>(includeInactive: true)!;
    private List<SpriteRenderer> Sprites => Frame.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    [Fact]
    public void A_level_start_shows_the_stored_look_fading_in_after_1_2_s_and_a_win_fades_it_out()
    {
        PreferenceStore.SetInt(StackVariables.StackTypeKey, 2);
        LevelEvents.RaiseLevelStarted(0);
        var frames = Holder.GetComponentInChildren<ManuelTileContainerVisualizer>()!;
        Assert.Equal(new[] { false, false, true }, frames.stackVisuals.Select(v => v.ActiveSelf));
        Assert.All(Sprites, s => Assert.Equal(0f, s.Color.A));

        // Just short of the 1.2 s delay nothing may show yet; 0.6 s later the fade must be
        // complete.
        Host.RunFor(1.15);
        Assert.All(Sprites, s => Assert.Equal(0f, s.Color.A));
        Host.RunFor(0.6);
        Assert.All(Sprites, s => Assert.Equal(Color.White, s.Color));

        LevelEvents.RaiseLevelWon();
        Host.RunFor(0.75);
        Assert.All(Sprites, s => Assert.Equal(0f, s.Color.A));
    }

    [Fact]
    public void A_loss_shrinks_the_frame_away_after_a_second_and_a_revive_brings_it_back()
    {
        LevelEvents.RaiseLevelLost();
        Host.RunFor(0.95);
        Assert.Equal(Vector3.One, Frame.Transform.LocalScale);
        Host.RunFor(0.5);
        Assert.False(Frame.SceneObject.ActiveSelf);

        LevelEvents.RaiseReviveUsed();
        Host.RunFor(0.5);
        Assert.True(Frame.SceneObject.ActiveSelf);
        Assert.Equal(1f, Frame.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_revive_during_the_shrink_keeps_the_frame_shown()
    {
        LevelEvents.RaiseLevelLost();
        // The shrink starts after one second, so the revive arrives 0.2 s into it. The further
        // second gives a shrink that was not cancelled time to finish and hide the frame.
        Host.RunFor(1.2);
        LevelEvents.RaiseReviveUsed();
        Host.RunFor(1.0);
        Assert.True(Frame.SceneObject.ActiveSelf);
        Assert.Equal(1f, Frame.Transform.LocalScale.X, 3);
    }
}
