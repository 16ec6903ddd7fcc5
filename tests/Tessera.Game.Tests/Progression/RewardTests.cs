/*
 * Tests the rewards between levels: the gift box and its contents, the unlocking of icon types,
 * and virtue points. Progress, gift count, unlocked icons and claimed points are static state that
 * the tests set directly or move through the claim calls. Drawing a gift and claiming it are
 * separate steps: the draw raises the gift count, the claim opens the icon. Random results are
 * checked by range, or by going through many seeds until the possible draws have been seen.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Progression;

public sealed class GiftTests : BoardTestFixture
{
    /// <summary>
    /// X is the fill before the last win, Y the fill after it, Z the wins in this box and W the
    /// period. For period 3 and progress 5, 5 % 3 = 2, so X = 2/3, Y = 3/3 and Z = 3.
    /// </summary>
    [Theory]
    // period, progress, x, y, z
    [InlineData(5, 4, 0.8f, 1f, 5)] // level 5 won: the box is full
    [InlineData(5, 5, 0f, 0.2f, 1)]
    [InlineData(5, 9, 0.8f, 1f, 5)]
    [InlineData(3, 5, 0.6667f, 1f, 3)]
    [InlineData(1, 7, 0f, 1f, 1)]
    public void Gift_box_progress(int period, int progress, float x, float y, float z)
    {
        GameSettings.GiftPeriod = period;
        PlayerProgress.Progress = progress;
        var v = GiftManager.GetCurrentProgressRatio();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(z, v.Z, 3);
        Assert.Equal(period, v.W);
    }

    /// <summary>
    /// The default period is 5: progress 4 gives 4/5, 5/5, 5 and 5, the same as the first case
    /// above, plus a warning that names the setting.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_gift_period_of_zero_or_less_uses_the_default(int period)
    {
        using var log = EngineLog.Capture();
        GameSettings.GiftPeriod = period;
        PlayerProgress.Progress = 4;
        Assert.Equal(new Vector4(0.8f, 1f, 5f, 5f), GiftManager.GetCurrentProgressRatio(), new ApproxVector());
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("GiftPeriod"));
    }

    [Fact]
    public void Fresh_install_gift_sequence()
    {
        using var log = EngineLog.Capture();
        var first = GiftManager.GetRandomGiftData();
        Assert.Equal(GiftData.GiftType.TileType, first.giftType);
        Assert.Equal(3, first.tileType);
        Assert.Equal(1, log.Count("all not opened"));
        // Claiming opens icon 3; without this step the fifth gift would offer 3 again instead of
        // 10.
        BoosterVariables.ClaimBoosterGift(first);
        Assert.Equal(3, TileTypeProgress.GetActiveTypeTileList()[^1]);

        for (var i = 2; i <= 4; i++)
        {
            var gift = GiftManager.GetRandomGiftData();
            Assert.Equal(GiftData.GiftType.Booster, gift.giftType);
            // Type and amount are random, so just the permitted values are checked.
            Assert.InRange((int)gift.boosterType, 0, 2);
            Assert.Contains(gift.amount, new[] { 2, 5, 10 });
        }

        var fifth = GiftManager.GetRandomGiftData();
        Assert.Equal(GiftData.GiftType.TileType, fifth.giftType);
        Assert.Equal(10, fifth.tileType);
        Assert.Equal(5, GiftManager.GivenGiftCount);
    }

    [Fact]
    public void With_every_set_open_the_tenth_gift_is_a_booster()
    {
        using var log = EngineLog.Capture();
        TileTypeProgress.OpenTileTypeCount = 5;
        // Makes the next gift the tenth, which is due to be an icon; with none left to open, the
        // draw logs that and gives a booster instead.
        GiftManager.GivenGiftCount = 9;
        var gift = GiftManager.GetRandomGiftData();
        Assert.Equal(GiftData.GiftType.Booster, gift.giftType);
        Assert.Equal(1, log.Count("all opened"));
        Assert.Equal(10, GiftManager.GivenGiftCount);
    }

    /// <summary>
    /// The count goes up at the draw, so the second gift is a booster even though no icon was
    /// opened.
    /// </summary>
    [Fact]
    public void An_unclaimed_icon_gift_still_counts()
    {
        var first = GiftManager.GetRandomGiftData();
        Assert.Equal(GiftData.GiftType.TileType, first.giftType);
        Assert.Equal(1, GiftManager.GivenGiftCount);
        Assert.Equal(0, TileTypeProgress.OpenTileTypeCount);
        Assert.Equal(GiftData.GiftType.Booster, GiftManager.GetRandomGiftData().giftType);
    }

    [Fact]
    public void Malformed_gift_lists_fall_back_to_the_defaults()
    {
        using var log = EngineLog.Capture();
        GiftManager.GivenGiftCount = 1; // the next one is a booster gift
        GameSettings.GiftChances = "a,b";
        GameSettings.AmountOfGiftChances = "";
        // 7 is a valid number, yet it may not come out as an amount: amounts and their chances are
        // replaced by the defaults together.
        GameSettings.AmountOfGift = "7";
        var gift = GiftManager.GetRandomGiftData();
        Assert.Equal(GiftData.GiftType.Booster, gift.giftType);
        Assert.Contains(gift.amount, new[] { 2, 5, 10 });
        Assert.True(log.Contains("GiftChances"));
        Assert.True(log.Contains("AmountOfGift"));
    }

    /// <summary>
    /// Maps every r the draw can give (observed by peeking at the generator) to the index picked: the first index
    /// whose running sum is at least r.
    /// </summary>
    [Theory]
    [InlineData(new[] { 33, 33, 34 }, new[] { 34, 33, 33 })]
    [InlineData(new[] { 60, 20, 20 }, new[] { 61, 20, 19 })]
    [InlineData(new[] { 0, 4 }, new[] { 1, 3 })]
    public void Weighted_draw_favours_the_first_index_by_one(int[] weights, int[] chances)
    {
        // With weights 33, 33 and 34 the running sums are 33, 66 and 100. Draws 0 to 33 pick index
        // 0, which is 34 values, 34 to 66 pick index 1 and 67 to 99 index 2, 33 values each. A
        // first weight of 0 is still picked by a draw of 0.
        var total = weights.Sum();
        var pickOf = new Dictionary<int, int>();
        // Goes on until every draw from 0 to total - 1 has turned up; the count check after the
        // loop fails if 4000 seeds were not enough.
        for (var seed = 0; seed < 4000 && pickOf.Count < total; seed++)
        {
            GameRandom.InitState(seed);
            var state = GameRandom.State;
            var r = GameRandom.Range(0, total);
            // Puts the generator back so that SelectRandomIndex makes the same draw that was just
            // read into r.
            GameRandom.State = state;
            pickOf[r] = GiftManager.SelectRandomIndex(weights);
        }
        Assert.Equal(total, pickOf.Count);
        var counts = new int[weights.Length];
        foreach (var i in pickOf.Values) counts[i]++;
        Assert.Equal(chances, counts);
    }

    [Fact]
    public void Weighted_draw_of_nothing_is_index_zero()
    {
        Assert.Equal(0, GiftManager.SelectRandomIndex(Array.Empty<int>()));
        Assert.Equal(0, GiftManager.SelectRandomIndex(new[] { 0, 0, 0 }));
    }

    private sealed class ApproxVector : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and closeness within a tolerance
        /// offers none to compute, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}

public sealed class UnlockAndVirtueTests : BoardTestFixture
{
    /// <summary>
    /// The 22 of the 27 ids that are active from the beginning; the five left out are opened by
    /// gifts.
    /// </summary>
    private static readonly int[] NeverLocked = Enumerable.Range(0, 27).Except(new[] { 3, 10, 12, 19, 25 }).ToArray();

    /// <summary>
    /// Unlocked ids are appended and not sorted in, so callers can read the newest one at the end
    /// of the list. A negative count acts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    [InlineData(2, new[] { 3, 10 })]
    [InlineData(4, new[] { 3, 10, 12, 19 })]
    public void Active_icons_are_the_open_ids_then_the_unlocked_ones_in_unlock_order(int open, int[] unlocked)
    {
        TileTypeProgress.OpenTileTypeCount = open;
        Assert.Equal(NeverLocked.Concat(unlocked), TileTypeProgress.GetActiveTypeTileList());
        Assert.False(TileTypeProgress.IsAllTilesOpened());
    }

    /// <summary>
    /// Once all five are open the list changes from unlock order to plain ascending order, so its
    /// last entry is 26 and no longer the newest unlock.
    /// </summary>
    [Fact]
    public void With_every_set_unlocked_all_ids_are_active_in_ascending_order()
    {
        TileTypeProgress.OpenTileTypeCount = 5;
        Assert.True(TileTypeProgress.IsAllTilesOpened());
        Assert.Equal(Enumerable.Range(0, 27), TileTypeProgress.GetActiveTypeTileList());
        // A fresh list each time: callers may change it.
        TileTypeProgress.GetActiveTypeTileList().Clear();
        Assert.Equal(27, TileTypeProgress.GetActiveTypeTileList().Count);
    }

    /// <summary>
    /// The open count is the index into the unlock list: 2 gives its third entry, 12. When the list
    /// is used up, the first entry, 3, is returned.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 12)]
    [InlineData(5, 3)]
    public void Next_icon_to_unlock(int open, int expected)
    {
        TileTypeProgress.OpenTileTypeCount = open;
        Assert.Equal(expected, TileTypeProgress.GetTileTypeToClaim());
    }

    [Fact]
    public void Unlocking_follows_a_replaced_list_and_stops_at_its_end()
    {
        TileTypeProgress.TileTypesToClaimList = new List<int> { 20, 4 };
        TileTypeProgress.ClaimOneTileType();
        Assert.Equal(4, TileTypeProgress.GetTileTypeToClaim());
        Assert.Equal(20, TileTypeProgress.GetActiveTypeTileList()[^1]);
        TileTypeProgress.ClaimOneTileType();
        // The third claim has nothing left in a list of two, so the count stays at 2.
        TileTypeProgress.ClaimOneTileType();
        Assert.Equal(2, TileTypeProgress.OpenTileTypeCount);

        // An empty list gives -1 instead of an icon and counts as fully opened, although two icons
        // were claimed from the earlier list.
        TileTypeProgress.TileTypesToClaimList = new List<int>();
        Assert.Equal(-1, TileTypeProgress.GetTileTypeToClaim());
        Assert.True(TileTypeProgress.IsAllTilesOpened());
    }

    [Fact]
    public void Virtue_rewards_are_drawn_below_the_maximum_and_added_on_claim()
    {
        var seen = new HashSet<int>();
        // 300 seeds are enough for all five values to turn up, which shows that 10 can be drawn
        // and 15 cannot.
        for (var seed = 0; seed < 300; seed++)
        {
            GameRandom.InitState(seed);
            seen.Add(VirtueProgress.GenerateVirtueToClaim());
        }
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, seen.Order());

        // The draw is stored in VirtueToClaim and adds no points by itself; the claim adds the
        // stored value, while ClaimVirtuePoint adds its argument directly.
        var drawn = VirtueProgress.GenerateVirtueToClaim();
        Assert.Equal(drawn, VirtueProgress.VirtueToClaim);
        VirtueProgress.ClaimGeneratedVirtuePoints();
        VirtueProgress.ClaimVirtuePoint(4);
        Assert.Equal(drawn + 4, VirtueProgress.VirtuePoint);
    }
}
