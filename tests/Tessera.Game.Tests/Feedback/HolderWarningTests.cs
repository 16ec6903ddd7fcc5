/*
 * Tests the holder's nearly-full warning: first the rule that maps tiles and capacity to a level,
 * then the component that tints the holder's sprites by it.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Xunit;

namespace Tessera.Game.Tests.Feedback;

public sealed class HolderWarningTests : GameTest
{
    /// <summary>
    /// What counts is capacity minus tiles: in these cases three or more free slots give None, two
    /// give Amber, and one or none gives Red. So 6 tiles are Red in 7 slots but Amber in 8.
    /// </summary>
    [Theory]
    [InlineData(0, 7, HolderWarning.Level.None)]
    [InlineData(4, 7, HolderWarning.Level.None)]
    [InlineData(5, 7, HolderWarning.Level.Amber)]
    [InlineData(6, 7, HolderWarning.Level.Red)]
    [InlineData(7, 7, HolderWarning.Level.Red)]
    [InlineData(6, 8, HolderWarning.Level.Amber)]   // an extra slot moves the warning along
    public void The_warning_follows_the_free_slots(int tiles, int capacity, HolderWarning.Level want) =>
        Assert.Equal(want, HolderWarning.For(tiles, capacity));

    [Fact]
    public void The_frame_is_tinted_while_nearly_full_keeps_its_opacity_and_clears_afterwards()
    {
        var holder = HolderTemplates.BuildHolder(null, 4f);
        holder.InitializeStack(3, 7);
        var warning = holder.SceneObject.AddComponent<HolderWarning>();
        var frames = holder.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        // An opacity other than 1, set before the first step, makes it visible if the tint
        // overwrites alpha or the colour is not restored.
        foreach (var f in frames) f.Color = new Color(1, 1, 1, 0.8f);
        Host.Step(1 / 60f);

        for (var i = 0; i < 6; i++) holder.stackTiles.Add(new SceneObject("Tile" + i).AddComponent<TileController>());
        Host.RunFor(0.2f);
        Assert.Equal(HolderWarning.Level.Red, warning.Current);
        foreach (var f in frames)
        {
            Assert.True(f.Color.G < 0.9f && f.Color.B < 0.9f && f.Color.R > 0.95f, $"frame colour {f.Color}");
            Assert.Equal(0.8f, f.Color.A, 3);
        }

        holder.stackTiles.Clear();
        // One step is enough to bring back the exact starting colour.
        Host.Step(1 / 60f);
        Assert.Equal(HolderWarning.Level.None, warning.Current);
        foreach (var f in frames) Assert.Equal(new Color(1, 1, 1, 0.8f), f.Color);
    }
}
