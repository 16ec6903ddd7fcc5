/*
 * Plays the real game scene through queued mouse input and checks what the player sees and hears:
 * hover lift, the shake of a covered tile, merge slides, combo chimes, holder warnings and the
 * themed holder frame. FlowFixture builds the scene and supplies the tile queries and taps; time
 * moves only when a test steps the host, so effects are sampled partway and again once settled.
 * Sounds are read from the audio history. A second class builds a small board without a scene to
 * check how many hidden tiles are counted under a tile.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Feel;

/// <summary>The play screen's answers to the mouse and to the player's moves, on the real game scene.</summary>
public sealed class PlayFeelTests : FlowFixture
{
    private TileFeel Feel => SceneObject.FindObjectOfType<TileFeel>()!;

    /// <summary>A covered tile and a screen point where a press reaches it (a part no free tile hides).</summary>
    private (TileController Tile, Vector2 At) ReachableCoveredTile()
    {
        // Probes a grid of points up to 1.6 units either side of each covered tile's centre, in
        // steps of 0.4, since a free tile may hide the centre itself.
        foreach (var tc in BoardTiles.Where(t => t.IsInBoard && !t.IsActive))
            for (var dx = -1.6f; dx <= 1.6f; dx += 0.4f)
                for (var dy = -1.6f; dy <= 1.6f; dy += 0.4f)
                {
                    var p = Scene.Camera.WorldToScreenPoint(tc.boxCollider.Transform.Position + new Vector3(dx, dy, 0));
                    // Rounding comes before the check, so the point returned is the very pixel
                    // that was tested.
                    var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                    if (CoveredUnder(at) == tc) return (tc, at);
                }
        // Throwing here names the cause when the deal leaves no covered tile exposed, instead of a
        // later assertion failing on a wrong point.
        throw new InvalidOperationException("no covered tile shows a reachable part");
    }

    [Fact]
    public void The_free_tile_under_a_resting_mouse_lifts_and_settles_when_the_mouse_leaves()
    {
        PlayerProgress.Progress = 1;
        StartGame();
        var tc = FreeTiles.First();
        Host.Input.QueueMove(ScreenOf(tc));
        Host.RunFor(0.5);
        Assert.Same(tc, Feel.Hovered);
        // A lift of 1 is the fully raised state, reached within the half second of hovering.
        Assert.Equal(1f, Feel.LiftOf(tc), 2);
        Assert.True(tc.visualContainer.LocalPosition.Y > 0.1f, $"look at {tc.visualContainer.LocalPosition}");
        // The icon rides with the face; the tile's own place and collider stay put.
        Assert.Equal(tc.visualContainer.LocalPosition.Y, tc.tileTypeRenderer.tileTopSpriteRenderer.Transform.LocalPosition.Y, 3);
        // Z is zeroed on both checks of this kind because only the shift in the board plane
        // matters.
        Assert.Equal(Vector3.Zero, tc.boxCollider.Transform.LocalPosition with { Z = 0 });

        Host.Input.QueueMove(EmptySpot);
        Host.RunFor(0.5);
        Assert.Null(Feel.Hovered);
        Assert.Equal(Vector3.Zero, tc.visualContainer.LocalPosition with { Z = 0 });
    }

    [Fact]
    public void A_covered_tile_is_never_lifted_and_a_press_on_it_shakes_it_with_the_locked_knock_only()
    {
        PlayerProgress.Progress = 1;
        StartGame();
        var (covered, at) = ReachableCoveredTile();
        var locked = new List<TileController>();
        TileController.ATileClickedLocked += locked.Add;
        Host.Input.QueueMove(at);
        Host.RunFor(0.2);
        Assert.Null(Feel.Hovered);

        // The history also holds earlier sounds, so its length is noted and only the entries after
        // it are judged.
        var plays = AudioSystem.History.Length;
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Assert.Equal([covered], locked);
        // The shake has to be sampled while it runs: 0.05 seconds in, the tile must be off centre,
        // and after the later 0.6 seconds it must be back at 0.
        Host.RunFor(0.05);
        var sway = MathF.Abs(covered.visualContainer.LocalPosition.X);
        Host.Input.QueueRelease(at);
        Host.RunFor(0.6);
        Assert.True(sway > 0.01f, "the covered tile did not shake");
        Assert.Equal(0f, covered.visualContainer.LocalPosition.X, 4);
        Assert.True(covered.IsInBoard);
        Assert.Contains(AudioSystem.History.Skip(plays), p => p.ClipName == SoundSynth.LockedClip);
        Assert.DoesNotContain(AudioSystem.History.Skip(plays), p => p.ClipName == SoundSynth.TakeClip);
    }

    private TileController? CoveredUnder(Vector2 screen)
    {
        // The ray reports the tile it hits first among colliders on the tile layer, so a covered
        // tile is returned only where nothing on that layer lies in front of it. The shift turns
        // the layer index into a mask.
        var w = Scene.Camera.ScreenToWorldPoint(screen);
        return Physics.Raycast(new Vector2(w.X, w.Y), 1 << TileTemplates.TileLayer, out var hit) ? TileController.FromHit(hit) : null;
    }

    [Fact]
    public void Merging_tiles_slide_to_the_middle_one_and_quick_merges_climb_in_combo_and_pitch()
    {
        PlayerProgress.Progress = 1;
        LevelSeed.Pending = 1;   // a fixed deal: these need free groups of three
        StartGame();
        var combos = new List<int>();
        MergeCombo.Changed += combos.Add;
        var merged = 0;
        // Each Take lasts a little under 0.6 seconds, so with the closing wait the two merges are
        // about 2.2 seconds apart. The combo reaches 2 only while its window is longer than that.
        for (var round = 0; round < 2; round++)
        {
            // Three free tiles of one icon, taken back to back.
            var group = FreeTiles.GroupBy(t => t.TileType).FirstOrDefault(g => g.Count() >= 3)?.Take(3).ToList();
            // Leaving early keeps merged below 2, so a deal without two triples fails below with
            // its own message.
            if (group is null) break;
            foreach (var tc in group) Take(tc);
            Host.RunFor(0.5);
            merged++;
        }
        Assert.True(merged >= 2, "the level should offer two free triples in a row");
        // Just the first two announcements are compared; later ones do not affect the result.
        Assert.Equal([1, 2], combos.Take(2));
        var chimes = AudioSystem.History.Where(p => p.ClipName == SoundSynth.MergeClip).ToList();
        Assert.True(chimes.Count >= 2 && chimes[1].Pitch > chimes[0].Pitch, "the second chime should be higher");
        var label = SceneObject.FindObjectOfType<ComboLabel>()!.Pop!;
        Assert.Equal("COMBO ×2", label.Showing);

        // A merge after a pause starts over.
        Assert.Equal(1, MergeCombo.Note(Time.FrameCount + 1, Time.RealTime + MergeCombo.Window + 1));
    }

    [Fact]
    public void The_three_tiles_of_a_merge_gather_on_the_middle_one_before_they_pop()
    {
        PlayerProgress.Progress = 1;
        LevelSeed.Pending = 1;   // a fixed deal: these need free groups of three
        StartGame();
        var group = FreeTiles.GroupBy(t => t.TileType).First(g => g.Count() >= 3).Take(3).ToList();
        var merged = new List<TileController>();
        TileController.AtileMerged += merged.Add;
        // Two tiles finish their flights first. The third is tapped without Take's wait, so the
        // loop below can stop in the very frame the merge is announced, before the slide has
        // closed the gap.
        foreach (var tc in group.Take(2)) Take(tc);
        Tap(group[2]);
        // The limit of 600 frames is 10 seconds of game time, so a merge that never comes fails
        // the next check instead of hanging.
        for (var i = 0; i < 600 && merged.Count == 0; i++) Host.Step(Frame);
        Assert.Equal(3, merged.Count);
        // Apart in their slots when the merge starts, together on the middle one after the slide, then popped.
        var xs = group.Select(t => t.Transform.Position.X).ToList();
        Assert.True(xs.Max() - xs.Min() > 1f, $"the group started closed up: {string.Join(", ", xs)}");
        // With three positions in ascending order, index 1 is the middle one, whatever order the
        // tiles were taken in.
        var middle = xs.OrderBy(x => x).ElementAt(1);
        // The extra 0.02 seconds lands just after the slide ends, while the tiles must still be
        // active.
        Host.RunFor(TileController.MergeSlideTime + 0.02);
        Assert.All(group, t => Assert.True(t.SceneObject.ActiveInHierarchy, "a tile left before its pop"));
        Assert.All(group, t => Assert.Equal(middle, t.Transform.Position.X, 2));
        Host.RunFor(0.5);
        Assert.All(group, t => Assert.True(t.Collected));
    }

    [Fact]
    public void Holder_warnings_sound_once_as_they_rise_and_stay_quiet_as_they_clear()
    {
        PlayerProgress.Progress = 1;
        StartGame();
        var plays = AudioSystem.History.Length;
        var holder = Scene.Holder;
        // Bare tile controllers go straight into the holder's list, so the count changes with no
        // flight or merge to add sounds of its own.
        var fakes = Enumerable.Range(0, 6).Select(i => new SceneObject("Fake" + i).AddComponent<TileController>()).ToList();
        holder.stackTiles.AddRange(fakes.Take(5));
        Host.RunFor(0.1);
        holder.stackTiles.Add(fakes[5]);
        Host.RunFor(0.1);
        // Dropping from six tiles to none must add no entry, which is why the expected list holds
        // just the two rising warnings.
        holder.stackTiles.Clear();
        Host.RunFor(0.1);
        var warns = AudioSystem.History.Skip(plays).Where(p => p.SourceName == "HolderWarning").Select(p => p.ClipName).ToList();
        Assert.Equal([SoundSynth.WarnAmberClip, SoundSynth.WarnRedClip], warns);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    public void The_holder_frame_takes_the_theme_tint(int themeId)
    {
        var tint = ThemeData.Load(themeId)!.HolderTintColor;
        StartGame();
        var warning = Scene.Holder.SceneObject.GetComponent<HolderWarning>()!;
        // The theme manager announces the theme; the frame follows it.
        ThemeManager.SetTheme(themeId, false);
        // Two seconds give the frame time to settle on the new tint before the drawn colour is
        // read.
        Host.RunFor(2.0);
        Assert.Equal(tint, warning.BaseTint);
        // The frame is found by its sorting order among the holder's active sprites, so the check
        // covers the colour on screen as well as the stored tint.
        var shown = Scene.Holder.SceneObject.GetComponentsInChildren<SpriteRenderer>()
            .First(r => r.SortingOrder == HolderTemplates.FrameSortingOrder && r.SceneObject.ActiveInHierarchy);
        Assert.Equal(tint.R, shown.Color.R, 3);
        Assert.Equal(tint.G, shown.Color.G, 3);
        Assert.Equal(tint.B, shown.Color.B, 3);
    }
}

/// <summary>Slab edges under a free tile count the tiles hidden straight beneath it.</summary>
public sealed class StackDepthMarksTests : GameTest
{
    [Fact]
    public void Only_tiles_on_the_same_cell_below_and_still_on_the_board_count_up_to_three()
    {
        var cell = new GridCell(0, 0);
        var layers = Enumerable.Range(0, 5).Select(_ => new List<GridCell> { cell }).ToList();
        layers[1].Add(new GridCell(2, 0));   // a neighbour on another cell never counts
        // The layout is registered under the id given to the Board constructor below, which looks
        // it up from there.
        Resources.Register(BoardLayoutData.ResourcePath(9300), new BoardLayoutData { LayerDatas = layers });
        var board = new Board.Board(9300, new BoardSettings { gridLenght = 2f });
        // Four tiles lie under layer 4 but the count stops at 3; layer 2 has two beneath it and
        // layer 0 none.
        Assert.Equal(3, StackDepthMarks.HiddenUnder(board, board.tiles[4][cell]));
        Assert.Equal(2, StackDepthMarks.HiddenUnder(board, board.tiles[2][cell]));
        Assert.Equal(0, StackDepthMarks.HiddenUnder(board, board.tiles[0][cell]));
        // Once the layer 1 tile is in the holder, only the layer 0 tile still counts under layer
        // 2, so 2 becomes 1.
        board.tiles[1][cell].TileState = TileStates.InStack;
        Assert.Equal(1, StackDepthMarks.HiddenUnder(board, board.tiles[2][cell]));
    }
}
