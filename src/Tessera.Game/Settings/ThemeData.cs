namespace Tessera.Game.Settings;

/// <summary>
/// One visual theme, at ThemeDatas/ThemeData_&lt;id&gt;. Pictures are sprite names; the background is the name of
/// the template that builds it.
/// </summary>
public sealed class ThemeData
{
    public const string Folder = "ThemeDatas/";

    public string themeName = "";

    /// <summary>Template name of the theme's background object.</summary>
    public string BackGroundObject = "";

    public UiThemeSet uiThemeSet = new();

    /// <summary>The coming theme's picture on the win screen.</summary>
    public string thumbnail = "";

    /// <summary>Its picture on the theme claim screen.</summary>
    public string thumbnailClaim = "";

    /// <summary>
    /// Colour the holder frame is multiplied by under this theme ("#RRGGBB"); empty or unreadable keeps the
    /// frame's own colours.
    /// </summary>
    public string holderTint = "";

    /// <summary>The holder tint as a colour (white when unset).</summary>
    public Tessera.Engine.Color HolderTintColor =>
        Tessera.Engine.Color.TryParseHex(holderTint, out var c) ? c.WithAlpha(1f) : Tessera.Engine.Color.White;

    public static string ResourcePath(int themeId) =>
        Folder + "ThemeData_" + themeId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The theme asset for an id, or null (with a log line from the loader) when it is missing.</summary>
    public static ThemeData? Load(int themeId) => Tessera.Engine.Resources.Load<ThemeData>(ResourcePath(themeId));
}

/// <summary>The interface sprites of one theme (sprite names).</summary>
public sealed class UiThemeSet
{
    public string SettingButton = "";
    public string ProgressBar = "";
    public string ShuffleIcon = "";
    public string RefillShuffleIcon = "";
    public string HintIcon = "";
    public string RefillHintIcon = "";
    public string UndoIcon = "";
    public string RefillUndoIcon = "";
    public string RestartIcon = "";
    public string LevelCompletedImage = "";
    public string ColorfulStackLeft = "";
    public string ColorfulStackRigt = "";
    public string ColorfulStackCenter = "";

    public string? GetBoosterSprite(BoosterType type) => type switch
    {
        BoosterType.Hint => HintIcon,
        BoosterType.Shuffle => ShuffleIcon,
        BoosterType.Undo => UndoIcon,
        _ => null,
    };
}
