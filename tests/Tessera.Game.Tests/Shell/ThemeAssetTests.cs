using Tessera.Engine;
using Tessera.Game.Progression;
using Tessera.Game.Shell;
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
            Assert.True(names.Add(data!.themeName), $"theme {id}: name \"{data.themeName}\" is used twice");
            Assert.Equal($"theme_{id}_bg", data.BackGroundObject);
            Assert.True(Resources.SpriteExists(data.BackGroundObject), data.BackGroundObject);
            Assert.True(Resources.SpriteExists(data.thumbnail), data.thumbnail);
            Assert.True(Resources.SpriteExists(data.thumbnailClaim), data.thumbnailClaim);

            var colours = ThemeUiColors.Load(id);
            Assert.NotNull(colours);
            foreach (var hex in new[] { colours!.primary, colours.secondary, colours.accent, colours.text })
                Assert.True(Color.TryParseHex(hex, out _), $"theme {id}: \"{hex}\" is not a colour");
        }
    }
}
