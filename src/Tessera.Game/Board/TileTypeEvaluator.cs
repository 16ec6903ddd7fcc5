using Tessera.Game.Common;

namespace Tessera.Game.Board;

/// <summary>Picks icons spread over the colour classes, so a level's kinds are easy to tell apart.</summary>
public static class TileTypeEvaluator
{
    public const int ColorCount = 8;

    public static Dictionary<IconColors, List<IconTypeData>> IconsDictionary = new();

    static TileTypeEvaluator() => Tessera.Engine.StaticState.Register(() => IconsDictionary = new());

    public static IconColors ColorIndexToColor(int i) => (IconColors)MathUtil.Mod(i, ColorCount);

    public static int ColorToColorIndex(IconColors ic) => (int)ic;

    /// <summary>Every icon with a sprite, listed under its colour, each colour's list shuffled.</summary>
    public static void InitializeIconsDictionary(TileTypes tileTypes)
    {
        IconsDictionary = new Dictionary<IconColors, List<IconTypeData>>();
        foreach (var icon in tileTypes.iconTypeDatas)
        {
            if (string.IsNullOrEmpty(icon.iconSprite)) continue;
            if (!IconsDictionary.TryGetValue(icon.iconColor, out var list))
                IconsDictionary[icon.iconColor] = list = new List<IconTypeData>();
            list.Add(icon);
        }
        foreach (var list in IconsDictionary.Values) Utility.Shuffle(list);
    }

    /// <summary>
    /// <paramref name="count"/> icon indices of <paramref name="tt"/>, one colour after another, a colour
    /// repeating only once every colour that still has icons has given one. Returns fewer when the set runs
    /// out of icons with sprites.
    /// </summary>
    public static List<int> GetTileTipesTobeInGroup(TileTypes tt, int count)
    {
        InitializeIconsDictionary(tt);
        var colors = new List<int>(ColorCount);
        for (var i = 0; i < ColorCount; i++) colors.Add(i);
        Utility.Shuffle(colors);

        var result = new List<int>(Math.Max(count, 0));
        var position = 0;
        while (result.Count < count && IconsDictionary.Count > 0)
        {
            var color = ColorIndexToColor(colors[position]);
            if (IconsDictionary.TryGetValue(color, out var list))
            {
                if (list.Count > 0)
                {
                    var icon = list[0];
                    list.RemoveAt(0);
                    result.Add(tt.iconTypeDatas.IndexOf(icon));
                }
                if (list.Count == 0) IconsDictionary.Remove(color);
            }
            position = (position + 1) % ColorCount;
        }
        return result;
    }
}
