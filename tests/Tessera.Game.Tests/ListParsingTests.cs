/*
 * Tests the small helpers that read settings text and shuffle lists. The number parsers are
 * strict: one bad piece makes the whole result null, so callers never get a partly read list,
 * while the text parser accepts anything. Parsing and asset names must not depend on the device's
 * language. The rest covers index wrapping, shuffling and adding to single vector components.
 */
using System.Globalization;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class ListParsingTests
{
    /// <summary>
    /// Space around a number is allowed, but an empty piece, a fraction, hex, an exponent or an
    /// overflow rejects the list. "1,000" is two numbers, 1 and 0, as the comma only separates. The
    /// NUL cases are there because .NET's own integer parsing accepts trailing NUL characters.
    /// </summary>
    [Theory]
    [InlineData("0 , 0, 0, 0, 0", new[] { 0, 0, 0, 0, 0 })]
    [InlineData("-50, 50, 5, 5, 20", new[] { -50, 50, 5, 5, 20 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("1,\t2 ", new[] { 1, 2 })]
    [InlineData("1,,2", null)]
    [InlineData("", null)]
    [InlineData("1,2,", null)]
    [InlineData("1.5,2", null)]
    [InlineData("1 000", null)]
    [InlineData("1,000", new[] { 1, 0 })]
    [InlineData("0x10", null)]
    [InlineData("3e2", null)]
    [InlineData("99999999999", null)]
    [InlineData("7\u0000", null)]          // trailing NUL
    [InlineData("7\u0000\u0000,8", null)]
    [InlineData("\u0661", null)]           // a digit, but not an ASCII one
    [InlineData("+7", new[] { 7 })]
    [InlineData("- 7", null)]
    public void Int_list(string text, int[]? expected) =>
        Assert.Equal(expected, UtilityFunctions.StringToIntList(text)?.ToArray());

    /// <summary>
    /// Each entry is layout_difficulty. A third part, as in 12_3_9, is ignored, but a missing
    /// second part rejects the whole list, even when the entries before it are good.
    /// </summary>
    [Theory]
    [InlineData("1000_5,300_7", new[] { 1000, 5, 300, 7 })]
    [InlineData("12_3_9", new[] { 12, 3 })]
    [InlineData(" -4 _ 2 ", new[] { -4, 2 })]
    [InlineData("1000_5,300", null)]
    [InlineData("1000_", null)]
    [InlineData("a_1", null)]
    [InlineData("", null)]
    public void Level_list(string text, int[]? flat)
    {
        var parsed = UtilityFunctions.StringToLevelPropertyList(text);
        Assert.Equal(flat, parsed?.SelectMany(p => new[] { p.boardLayoutId, p.difficulty }).ToArray());
    }

    /// <summary>
    /// Pieces are not trimmed, so " yes" keeps its space, and empty text gives one empty piece and
    /// not null as in the number lists.
    /// </summary>
    [Theory]
    [InlineData("wonderful,great job, yes", new[] { "wonderful", "great job", " yes" })]
    [InlineData("", new[] { "" })]
    [InlineData(",a,", new[] { "", "a", "" })]
    public void Text_list_keeps_every_piece(string text, string[] expected) =>
        Assert.Equal(expected, UtilityFunctions.StringToStringList(text));

    [Fact]
    public void Parsers_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // The culture is put back even when an assertion fails, so that it cannot leak into code
        // that runs later.
        try
        {
            // These cultures differ in minus sign, decimal mark or digit grouping. In German the
            // point groups thousands, so a parser using the culture could take 1.5 for 15.
            foreach (var name in new[] { "de-DE", "sv-SE", "fr-FR", "ar-SA" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(new[] { -50, 50, 5 }, UtilityFunctions.StringToIntList("-50, 50, 5"));
                Assert.Null(UtilityFunctions.StringToIntList("1.5"));
                Assert.Equal(new LevelProperty(-3, 12), UtilityFunctions.StringToLevelPropertyList("-3_12")![0]);
                Assert.Equal("Level_1234", BoardLayoutData.AssetName(1234));
                Assert.Equal("TileOrders/Level_1_Difficulty-2_UniqueIconCount3", TileOrderData.ResourcePath(1, 3, -2));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The % operator keeps the sign of the value: −1 % 3 is −1, and adding 3 gives 2. For
    /// int.MinValue the remainder by 7 is −2, which gives 5; negating the value first would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(-1, 3, 2)]
    [InlineData(-3, 3, 0)]
    [InlineData(int.MinValue, 7, 5)]
    [InlineData(0, 1, 0)]
    public void Mod_is_never_negative(int value, int count, int expected) =>
        Assert.Equal(expected, MathUtil.Mod(value, count));

    [Fact]
    public void Mod_rejects_an_empty_list() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MathUtil.Mod(3, 0));

    [Fact]
    public void Shuffle_is_a_permutation_and_leaves_short_lists_alone()
    {
        var empty = new List<int>();
        Utility.Shuffle(empty);
        Assert.Empty(empty);
        var one = new List<int> { 4 };
        Utility.Shuffle(one);
        Assert.Equal(new[] { 4 }, one);

        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var list = new List<int> { 0, 1, 2, 3 };
            Utility.Shuffle(list);
            // Sorting the result must give the start list back, which shows that no element was
            // lost or doubled.
            Assert.Equal(new[] { 0, 1, 2, 3 }, list.Order());
            seen.Add(string.Join("", list));
        }
        // All 24 orders of four turn up: no position is stuck.
        Assert.Equal(24, seen.Count);
    }

    [Fact]
    public void Shuffle_with_a_given_generator_is_reproducible()
    {
        var a = Enumerable.Range(0, 30).ToList();
        var b = Enumerable.Range(0, 30).ToList();
        Utility.Shuffle(a, new Random(3));
        Utility.Shuffle(b, new Random(3));
        Assert.Equal(a, b);
        // Guards against a shuffle that does nothing, which would pass the comparison above.
        Assert.NotEqual(Enumerable.Range(0, 30), a);
    }

    /// <summary>
    /// The start vector is (1, 2). A given value is added, not assigned, so x = 3 gives 4, and null
    /// leaves the component as it was.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 2f)]
    [InlineData(3f, null, 4f, 2f)]
    [InlineData(null, -1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1.5f, 2.5f)]
    public void Vector_add_changes_only_given_components(float? x, float? y, float ex, float ey) =>
        Assert.Equal(new System.Numerics.Vector2(ex, ey), new System.Numerics.Vector2(1, 2).Add(x, y));
}
