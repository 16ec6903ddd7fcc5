/*
 * Builds the captions for the claim screens from a drawn gift or the coming theme, with a general
 * caption when the name is missing or blank.
 */
using System.Globalization;
using Tessera.Game.Board;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>The line under a reward that says what it is: "New tile: Heart", "+5 Shuffles", "New theme: Lagoon".</summary>
public static class ClaimCaption
{
    public static string For(GiftData gift, IReadOnlyList<IconTypeData>? icons)
    {
        if (gift.giftType == GiftData.GiftType.TileType)
        {
            if (icons is null || gift.tileType < 0 || gift.tileType >= icons.Count) return "New tile";
            var name = icons[gift.tileType].iconName;
            return string.IsNullOrWhiteSpace(name) ? "New tile" : "New tile: " + Title(name);
        }
        var booster = gift.boosterType switch
        {
            BoosterType.Hint => "Hint",
            BoosterType.Shuffle => "Shuffle",
            _ => "Undo",
        };
        // An amount of 1 gives "+1 Hint"; other amounts, 0 included, take the plural, as in "+5
        // Hints".
        return "+" + gift.amount.ToString(CultureInfo.InvariantCulture) + " " + booster + (gift.amount == 1 ? "" : "s");
    }

    public static string ForTheme(ThemeData? next) =>
        next is null || string.IsNullOrWhiteSpace(next.themeName) ? "New theme" : "New theme: " + Title(next.themeName);

    private static string Title(string name)
    {
        // Both callers rule out blank names first, so a character is left after the trim for n[0];
        // " heart" becomes "Heart".
        var n = name.Trim();
        return char.ToUpperInvariant(n[0]) + n[1..];
    }
}
