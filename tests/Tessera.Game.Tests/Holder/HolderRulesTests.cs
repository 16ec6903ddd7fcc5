/*
 * Pins down the rules of the holder: where a tile is inserted, when the holder overflows, when
 * three of a kind merge and how the gap closes afterwards. Insertion and overflow are decided at
 * once in Capture, so those tests never advance the clock, while merging depends on landing and
 * needs the host to run. The timings follow from the fixture's flight speed of 75 units a second
 * and slots 4 units apart. The last test covers the plain stack model, which has no flights at
 * all.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Holder;

public sealed class HolderRulesTests : HolderFixture
{
    /// <summary>
    /// In the third case the tiles arrive as A, B, C, B; the second B goes behind the first, giving
    /// ABBC, and the next A then lands behind the first A. No time passes, so order, parent and
    /// state must be right while the tiles still fly.
    /// </summary>
    [Theory]
    [InlineData("AAB", "A", "AAAB")]
    [InlineData("AAB", "C", "AABC")]
    [InlineData("ABCB", "A", "AABBC")] // the holder itself is ABBC
    [InlineData("BCA", "B", "BBCA")]
    public void A_tile_stands_right_after_the_last_tile_of_its_icon_or_at_the_end(string before, string add, string after)
    {
        Capture(before);
        Capture(add);
        Assert.Equal(after, Letters());
        Assert.All(Holder.stackTiles, t => Assert.Equal(Holder.Transform, t.Transform.Parent));
        Assert.All(Holder.stackTiles, t => Assert.Equal(TileStates.InStack, t.TileState));
    }

    /// <summary>
    /// The limit is 7 loose tiles, counted after the new one is in. AABBCC plus A makes one full
    /// group and leaves BBCC, so 4; plus D nothing is complete and 7 are loose. In the aaBCDEF case
    /// the holder has seven tiles before G arrives, yet only B to G count, which is 6.
    /// </summary>
    [Theory]
    [InlineData("AABBCC", "A", 0)] // completes A: loose count 4
    [InlineData("AABBCC", "D", 1)] // loose count 7
    [InlineData("ABCDEF", "A", 1)] // matches the first A but completes nothing
    [InlineData("ABCDEF", "g", 0)] // hint tiles never count
    [InlineData("aaBCDEF", "G", 0)] // two hint A tiles are not loose even though A is short of a group
    [InlineData("ABCDE", "F", 0)]
    public void Overflow_is_tested_on_insertion_and_ignores_complete_groups_and_hint_tiles(string before, string add, int overflows)
    {
        Capture(before);
        Assert.Equal(0, Overflows);
        Capture(add);
        Assert.Equal(overflows, Overflows);
        Assert.Empty(Merged); // all still flying
    }

    [Fact]
    public void A_group_merges_only_on_the_landing_of_its_last_tile()
    {
        var far = Capture("A", new Vector3(0, 40, 0))[0];  // 60 units: 0.8 s
        var near = Capture("AA", new Vector3(0, -10, 0));  // ~11 units: ~0.15 s

        // By now the two near tiles have landed and are ready to merge, but the third of their
        // group is still on its way, so nothing may merge yet.
        Host.RunFor(0.5);
        Assert.All(near, t => Assert.True(t.isMergable));
        Assert.Empty(Merged);

        Host.RunUntil(() => !far.IsMoving, 2);
        Assert.Equal(3, Merged.Count); // three events, in the frame the far one landed
        Assert.Contains(far, Merged);
        Assert.Empty(Holder.stackTiles);
    }

    /// <summary>
    /// The late tile has 80 units to fly to slot 3, about 1.07 s, so it is still in the air at 0.4
    /// s when the other three have merged. The second wait lets it land, and alone it must not
    /// merge.
    /// </summary>
    [Fact]
    public void With_four_of_a_kind_the_three_landed_merge_and_the_one_in_flight_stays()
    {
        var first = Capture("AAA", new Vector3(0, -10, 0));
        var late = Capture("A", new Vector3(0, 60, 0))[0];

        Host.RunFor(0.4);
        Assert.Equal(first, Merged);
        Assert.Equal(new[] { late }, Holder.stackTiles);
        Assert.True(late.IsMoving);

        Host.RunFor(1.5);
        Assert.Equal(3, Merged.Count);
        Assert.Equal(new[] { late }, Holder.stackTiles);
    }

    [Fact]
    public void The_gap_closes_0_23_s_after_a_merge()
    {
        Capture("AA", new Vector3(0, -10, 0));
        var b = Capture("B", new Vector3(0, -10, 0))[0];
        Host.RunFor(0.5);
        // The third A goes in before B and pushes it from slot 2 to slot 3. B needs about 0.05 s
        // for those 4 units and the A about 0.14 s for its flight, so B is at rest when the merge
        // happens.
        Capture("A", new Vector3(0, -10, 0));
        Assert.Equal("AAAB", Letters());
        Host.RunUntil(() => Merged.Count == 3, 2);
        var mergedAt = Time.RealTime;
        Assert.Equal(Slot(3), b.Transform.Position); // B has landed in slot 3 before the merge

        Host.RunUntil(() => b.IsMoving, 1, 0.01f);
        Assert.InRange(Time.RealTime - mergedAt, 0.22, 0.25);
        // From slot 3 to slot 0 are 12 units, 0.16 s at speed 75, so 0.3 s is enough for B to
        // arrive.
        Host.RunFor(0.3);
        Assert.Equal(Slot(0), b.Transform.Position);
        Assert.Equal(3, Merged.Count); // landing again finds no group
    }

    /// <summary>
    /// A grid length of 2 makes a step of 4, and seven slots centred on x = 0 run from −12 to 12.
    /// With the multiplier at 0.5 a step is 2, so slot 3 lies 6 below slot 0.
    /// </summary>
    [Fact]
    public void Slots_are_two_grid_steps_apart_in_the_looks_direction()
    {
        var calc = Holder.stackType!.stackPositionCalculator;
        Assert.Equal(new Vector3(-12, -20, 0), Slot(0));
        Assert.Equal(new Vector3(12, -20, 0), Slot(6));

        calc.stackDirection = BasicDirections.Directions.Down;
        calc.posMultiplier = 0.5f;
        Assert.Equal(calc.CalculatePos(0) + new Vector3(0, -6, 0), calc.CalculatePos(3));
    }

    /// <summary>
    /// There are three looks, so a stored 5 selects index 2 and a 3 selects index 0. The second
    /// change goes through the StackType property alone: holder and frames must follow without
    /// another SetTileType call, and the new look must get the board settings too.
    /// </summary>
    [Fact]
    public void The_stored_holder_look_wraps_around_the_looks_and_a_change_is_heard()
    {
        PreferenceStore.SetInt(StackVariables.StackTypeKey, 5);
        Holder.SetTileType(StackVariables.StackType);
        Assert.Equal("HolderLook_glass", Holder.stackType!.Name);

        var frames = Holder.GetComponentInChildren<ManuelTileContainerVisualizer>()!;
        StackVariables.StackType = 3;
        Assert.Equal("HolderLook_wood", Holder.stackType!.Name);
        Assert.Equal(new[] { true, false, false }, frames.stackVisuals.Select(v => v.ActiveSelf));
        Assert.Equal(Geometry, Holder.stackType.stackPositionCalculator.boardSettings);
    }

    /// <summary>
    /// With seven A the last group has 7 tiles, not exactly 3, so nothing is removed, and 7 mod 3
    /// leaves 1 loose. In BBBA the complete B group stays in the list but is not counted. A group
    /// size of 0 means no groups: nothing is removed and all seven tiles are loose.
    /// </summary>
    [Theory]
    [InlineData("AAB", 3, 7, "AAB", 3)]
    [InlineData("ABBB", 3, 7, "A", 1)]    // the last tile's group is complete: removed
    [InlineData("BBBA", 3, 7, "BBBA", 1)] // only the last tile's icon is looked at
    [InlineData("AAAAAAA", 3, 7, "AAAAAAA", 1)]
    [InlineData("ABCDEFG", 0, 7, "ABCDEFG", 7)]
    public void Stack_model_removes_only_an_exactly_complete_last_group(string tiles, int groupSize, int capacity,
        string left, int loose)
    {
        var model = new StackModel(groupSize, capacity);
        foreach (var ch in tiles) model.CaptureTile(new Tile { tileType = ch - 'A' });
        Assert.All(model.StackTiles, t => Assert.Equal(TileStates.InStack, t.TileState));

        model.UpdateStackTiles();
        Assert.Equal(left, new string(model.StackTiles.Select(t => (char)('A' + t.tileType)).ToArray()));
        Assert.Equal(loose, model.GetActiveCountOfStack());
        Assert.Equal(loose >= capacity, model.IsStackOverShoot);
    }
}
