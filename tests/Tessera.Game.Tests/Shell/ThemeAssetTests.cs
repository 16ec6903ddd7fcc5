/*
 * Validates the shipped theme data rather than any behaviour. One test walks the default theme
 * order and checks that names are unique, sprites exist and colours parse; the other compares the
 * loaded themes with the art's own themes.json. A theme added or renamed on one side only
 * therefore fails here.
 */
using System.Text.Json;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.AppShell;

public sealed class ThemeAssetTests : GameTest
{
    [Fact]
    public void Every_theme_of_the_default_order_has_its_background_thumbnail_and_colours()
    {
        var names = new HashSet<string>();
        foreach (var id in ThemeManager.DefaultThemeOrder)
        {
            var data = ThemeData.Load(id);
            Assert.NotNull(data);
            // Add returns false for a name already in the set, which is how a duplicate is caught.
            Assert.True(names.Add(data!.themeName), $"theme {id}: name \"{data.themeName}\" is used twice");
            Assert.Equal($"theme_{id}_bg", data.BackGroundObject);
            Assert.True(Resources.SpriteExists(data.BackGroundObject), data.BackGroundObject);
            Assert.True(Resources.SpriteExists(data.thumbnail), data.thumbnail);
            Assert.True(Resources.SpriteExists(data.thumbnailClaim), data.thumbnailClaim);

            // Colours load separately from the theme data under the same id, so either can be
            // missing alone.
            var colours = ThemeUiColors.Load(id);
            Assert.NotNull(colours);
            foreach (var hex in new[] { colours!.primary, colours.secondary, colours.accent, colours.text })
                Assert.True(Color.TryParseHex(hex, out _), $"theme {id}: \"{hex}\" is not a colour");
        }
    }

    [Fact]
    public void The_theme_assets_carry_the_names_and_colours_the_art_was_drawn_with()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.Root, "Sprites", "themes.json")));
        var drawn = doc.RootElement.GetProperty("themes").EnumerateArray().ToList();
        // The exact count keeps an empty or shortened list from passing the loop unnoticed.
        Assert.Equal(12, drawn.Count);
        foreach (var art in drawn)
        {
            var id = art.GetProperty("id").GetInt32();
            var data = ThemeData.Load(id)!;
            var colours = ThemeUiColors.Load(id)!;
            Assert.Equal(art.GetProperty("name").GetString(), data.themeName);
            Assert.Equal(art.GetProperty("background").GetString(), data.BackGroundObject);
            Assert.Equal(art.GetProperty("thumbnail").GetString(), data.thumbnail);
            // The keys and the properties must be listed in the same order, since the sequences
            // are compared position by position.
            Assert.Equal(
                new[] { "primary", "secondary", "accent", "text" }.Select(k => art.GetProperty(k).GetString()),
                new[] { colours.primary, colours.secondary, colours.accent, colours.text });
        }
    }
}
