/*
 * Checks that the settings table and the static properties in front of it stay in step. Reflection
 * collects the settable static properties of the listed classes, finds each one's handle in the
 * table by name, and drives values through both sides. Other tests cover the text rules of single
 * handles, the cached parse of list settings, and remote rows that write into table handles.
 * Writes go to the shared static store, so a test that needs a known state sets it itself or
 * relies on the defaults.
 */
using System.Reflection;
using Tessera.Engine;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Tessera.Game.Startup;
using Xunit;

namespace Tessera.Game.Tests;

/// <summary>Every stored setting is declared once, in the table; the named static properties forward to it.</summary>
public sealed class SettingsTableTests : GameTest
{
    /// <summary>
    /// This list is kept by hand: a property on a class missing here is not scanned, and its handle
    /// shows up only as a shortfall in the count that ends the forwarding test.
    /// </summary>
    private static readonly Type[] SettingsClasses =
    [
        typeof(GameSettings), typeof(BoosterVariables), typeof(EloSystemVariables), typeof(VibrationVariables),
        typeof(BoardSettingsVariables), typeof(StackVariables), typeof(PlayerProgress), typeof(TileTypeProgress),
        typeof(VirtueProgress), typeof(GiftManager), typeof(FeedbackSwitches), typeof(PrivacyPolicy),
    ];

    /// <summary>
    /// Finds the table field from a property name by upper-casing its first letter. "Url" is too
    /// general for a table-wide name, so it maps to PrivacyPolicyUrl. A missing field, or one that
    /// is not a Setting, throws with the property's name instead of giving null.
    /// </summary>
    private static Setting Handle(string name)
    {
        var field = name == "Url" ? "PrivacyPolicyUrl" : char.ToUpperInvariant(name[0]) + name[1..];
        return typeof(SettingsTable).GetField(field)?.GetValue(null) as Setting
            ?? throw new Xunit.Sdk.XunitException($"No handle in the table for {name}.");
    }

    /// <summary>
    /// Read-only properties and types other than the four scalars are skipped, so parsed lists do
    /// not count as stored.
    /// </summary>
    private static IEnumerable<PropertyInfo> StoredProperties() => SettingsClasses
        .SelectMany(c => c.GetProperties(BindingFlags.Public | BindingFlags.Static))
        .Where(p => p.CanRead && p.CanWrite && p.PropertyType is var t &&
                    (t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string)));

    [Fact]
    public void Keys_are_unique_and_every_handle_is_listed()
    {
        var keys = SettingsTable.All.Select(s => s.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        // Comparing the reflected fields with All catches a handle declared but left out of the
        // list, and a list entry without a public field.
        var fields = typeof(SettingsTable).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(Setting).IsAssignableFrom(f.FieldType)).Select(f => (Setting)f.GetValue(null)!);
        Assert.Equal(fields.OrderBy(s => s.Key), SettingsTable.All.OrderBy(s => s.Key));
    }

    [Fact]
    public void Every_stored_property_forwards_to_its_handle_both_ways()
    {
        var checkedCount = 0;
        foreach (var p in StoredProperties())
        {
            var handle = Handle(p.Name);
            // The bool is the inverse of its current value so that the write is a real change. The
            // string "7,8" also reads as an integer list, which suits list settings.
            object value = p.PropertyType == typeof(int) ? 2
                : p.PropertyType == typeof(float) ? 1.5f
                : p.PropertyType == typeof(bool) ? !(bool)p.GetValue(null)!
                : "7,8";
            p.SetValue(null, value);
            Assert.Equal(Setting.Format(value), handle.Text);
            Assert.True(PreferenceStore.HasKey(handle.Key), handle.Key);

            // Now the other direction: the handle writes its default and the property must read it
            // back.
            Assert.True(handle.TrySetText(handle.DefaultText), handle.Key);
            Assert.Equal(handle.DefaultText, Setting.Format(p.GetValue(null)!));
            checkedCount++;
        }
        // Without this floor, a filter that matched nothing would let the loop pass with no
        // checks.
        Assert.True(checkedCount >= SettingsTable.All.Count, $"{checkedCount} properties for {SettingsTable.All.Count} handles");
    }

    [Theory]
    [InlineData("CurrentElo", "80", "50")]      // clamped to the largest rating
    [InlineData("CurrentElo", "-80", "-50")]
    [InlineData("OpenTileTypeCount", "99", "5")] // no more than the unlock list holds
    [InlineData("GiftPeriod", "x", "5")]         // refused: not an integer, nothing stored
    [InlineData("IsTest", "TRUE", "true")]
    public void Text_writes_are_typed_and_clamped(string name, string text, string stored)
    {
        var handle = Handle(name);
        // The result is ignored because one row is a refused write: "x" leaves GiftPeriod at its
        // default "5".
        handle.TrySetText(text);
        Assert.Equal(stored, handle.Text);
    }

    [Fact]
    public void A_list_text_is_parsed_once_per_written_text()
    {
        var parses = 0;
        // The counter sits inside the parser, so it shows how often the text is really parsed,
        // however often Values is read.
        var list = new ListSetting<int>("CountedList", "Test", "1,2", t => { parses++; return UtilityFunctions.StringToIntList(t); });
        for (var i = 0; i < 50; i++) Assert.Equal(new[] { 1, 2 }, list.Values);
        Assert.Equal(1, parses);

        list.Value = "4,5,6";
        for (var i = 0; i < 50; i++) Assert.Equal(new[] { 4, 5, 6 }, list.Values);
        Assert.Equal(2, parses);

        // Text that fails to parse gives null Values, while DefaultValues still comes from the
        // default "1,2".
        list.Value = "4,x";
        Assert.Null(list.Values);
        Assert.Equal(new[] { 1, 2 }, list.DefaultValues);
    }

    [Fact]
    public void Remote_rows_land_in_table_handles()
    {
        Assert.All(RemoteSettings.Rows, r => Assert.Contains(r.Target, SettingsTable.All));
        var row = RemoteSettings.Rows.Single(r => r.Key == "ThemeChangePeriodDynamic");
        // The row refuses "3,0,2" and the default order stays; "4,4" is accepted, so a repeated
        // value is no ground for refusal.
        Assert.False(row.Store("3,0,2"));
        Assert.Equal("3,5,2,7,10", GameSettings.ThemeChangePeriodDynamic);
        Assert.True(row.Store("4,4"));
        Assert.Equal(new[] { 4, 4 }, SettingsTable.ThemeChangePeriodDynamic.Values);
    }
}
