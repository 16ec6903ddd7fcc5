using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Game.Board;

[JsonConverter(typeof(JsonStringEnumConverter<IconColors>))]
public enum IconColors
{
    Red = 0,
    Orange = 1,
    Yellow = 2,
    Green = 3,
    Blue = 4,
    Purple = 5,
    Pink = 6,
    Mix = 7,
}

/// <summary>One icon: its name, the name of its sprite and its colour class.</summary>
public sealed class IconTypeData
{
    public string iconName = "";
    public string iconSprite = "";
    public IconColors iconColor;
}

/// <summary>An icon set; a tile's type indexes <see cref="iconTypeDatas"/>.</summary>
public sealed class TileTypes
{
    public const string NumeriacalResourcePath = "TileThemes/NumeriacalTileTypes";
    public const string NormalResourcePath = "TileThemes/NormalTileTypes";
    public const string MarketingResourcePath = "TileThemes/MarketingTileTypes";

    public List<IconTypeData> iconTypeDatas = new();

    private static TileTypes? _numeriacal;

    static TileTypes() => StaticState.Register(() =>
    {
        CurrentTileTypes = null;
        _numeriacal = null;
    });

    /// <summary>The icon set of the running game.</summary>
    public static TileTypes? CurrentTileTypes { get; set; }

    /// <summary>The numbered icon set, loaded on first use.</summary>
    public static TileTypes? NumeriacalTileTypes
    {
        get => _numeriacal ??= Resources.Load<TileTypes>(NumeriacalResourcePath);
        set => _numeriacal = value;
    }

    public static TileTypes? Normal => Resources.Load<TileTypes>(NormalResourcePath);
    public static TileTypes? Marketing => Resources.Load<TileTypes>(MarketingResourcePath);
}
