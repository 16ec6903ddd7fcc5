/*
 * Covers the rating: how wins and losses move it, how it is kept within its bounds, and how it
 * becomes an offset to the icon count. The numbers live in the static EloSystemVariables, which
 * the manager reads and writes, so tests change those first and then call the manager's handlers
 * directly.
 */
using Tessera.Engine;
using Tessera.Game.Progression;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class EloSystemTests : GameTest
{
    private EloSystemManager Manager() => new SceneObject("Elo").AddComponent<EloSystemManager>();

    /// <summary>
    /// The quotient is cut towards zero: 39 / 20 = 1.95 gives 1 and -19 / 20 = -0.95 gives 0, where
    /// rounding down would give -1. A step of zero or less gives 0, and a quotient too large for an
    /// int stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(45f, 20f, 2)]
    [InlineData(39f, 20f, 1)]
    [InlineData(-19f, 20f, 0)]
    [InlineData(-20f, 20f, -1)]
    [InlineData(40f, 20f, 2)]
    [InlineData(-45f, 20f, -2)]
    [InlineData(30f, 0f, 0)]
    [InlineData(30f, -5f, 0)]
    [InlineData(0f, 0f, 0)]
    [InlineData(1e30f, 1e-30f, int.MaxValue)]
    public void The_offset_counts_whole_steps_towards_zero(float elo, float step, int expected) =>
        Assert.Equal(expected, EloSystemManager.EloEffect(elo, 0f, step));

    [Fact]
    public void Wins_raise_the_rating_up_to_the_cap()
    {
        var m = Manager();
        for (var i = 0; i < 3; i++) m.OnLevelWon();
        Assert.Equal(15f, EloSystemVariables.CurrentElo);
        Assert.Equal(0, m.GetEloEffectOnUniqueIconCount());
        // Ten wins of 5 reach the cap of 50 exactly; the eleventh must change nothing.
        for (var i = 0; i < 7; i++) m.OnLevelWon();
        Assert.Equal(50f, EloSystemVariables.CurrentElo);
        Assert.Equal(2, m.GetEloEffectOnUniqueIconCount());
        m.OnLevelWon();
        Assert.Equal(50f, EloSystemVariables.CurrentElo);
    }

    [Fact]
    public void Losses_lower_the_rating_by_the_loss_step()
    {
        EloSystemVariables.LooseStep = 8f;
        var m = Manager();
        m.OnLevelLost();
        Assert.Equal(-8f, EloSystemVariables.CurrentElo);
        Assert.Equal(0, m.GetEloEffectOnUniqueIconCount());
        m.OnLevelLost();
        m.OnLevelLost();
        Assert.Equal(-24f, EloSystemVariables.CurrentElo);
        Assert.Equal(-1, m.GetEloEffectOnUniqueIconCount());
    }

    [Fact]
    public void Crossed_bounds_store_the_lower_bound_and_zero_settings_keep_zero()
    {
        EloSystemVariables.MinElo = 10f;
        EloSystemVariables.MaxElo = -10f;
        // The win takes the rating from 0 to 5; with the bounds crossed, the lower one decides and
        // 10 is stored.
        Manager().OnLevelWon();
        Assert.Equal(10f, EloSystemVariables.CurrentElo);

        // The rating is still 10 here, so the zero bounds have to pull it back to 0, and a zero
        // icon step must not divide.
        EloSystemVariables.MinElo = EloSystemVariables.MaxElo = 0f;
        EloSystemVariables.WinStep = EloSystemVariables.LooseStep = EloSystemVariables.IconCountChangeStep = 0f;
        var m = Manager();
        m.OnLevelWon();
        m.OnLevelLost();
        Assert.Equal(0f, EloSystemVariables.CurrentElo);
        Assert.Equal(0, m.GetEloEffectOnUniqueIconCount());
    }
}
