namespace Tessera.Game.Common;

public static class MathUtil
{
    /// <summary>
    /// Non-negative remainder: the list index for "id mod count". C#'s % keeps the sign of the dividend, so a
    /// negative id would index before the list.
    /// </summary>
    public static int Mod(int value, int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "count must be positive");
        var r = value % count;
        return r < 0 ? r + count : r;
    }

    /// <summary>The entry at <paramref name="id"/> mod the list's length.</summary>
    public static T AtMod<T>(this IReadOnlyList<T> list, int id) => list[Mod(id, list.Count)];
}
