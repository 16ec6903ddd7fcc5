using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Presentation;

/// <summary>
/// The interface colours of one theme, stored as "uiColors" beside the theme's other fields in its asset
/// (ThemeDatas/ThemeData_&lt;id&gt;). Unparsable entries fall back to the neutral colour given to the getter.
/// </summary>
public sealed class ThemeUiColors
{
    public string primary = "";
    public string secondary = "";
    public string accent = "";
    public string text = "";

    public Color PrimaryColor => Parse(primary, Color.White);
    public Color SecondaryColor => Parse(secondary, Color.White);
    public Color AccentColor => Parse(accent, Color.White);
    public Color TextColor => Parse(text, Color.Black);

    private sealed class Asset
    {
        public ThemeUiColors? uiColors = null;
    }

    /// <summary>The colours of a theme, or null when the theme or its colour set is missing.</summary>
    public static ThemeUiColors? Load(int themeId) => Resources.Load<Asset>(ThemeData.ResourcePath(themeId))?.uiColors;

    private static Color Parse(string hex, Color fallback) => Color.TryParseHex(hex, out var c) ? c : fallback;
}
