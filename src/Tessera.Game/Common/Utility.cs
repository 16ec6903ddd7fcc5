using System.Numerics;

namespace Tessera.Game.Common;

/// <summary>Shared list operations.</summary>
public static class Utility
{
    // One generator per thread, seeded from the clock and the thread, so parallel callers never share state.
    private static readonly ThreadLocal<Random> Source = new(() =>
        new Random(unchecked((int)(Environment.TickCount64 * 31 + Environment.CurrentManagedThreadId))));

    /// <summary>The calling thread's generator.</summary>
    public static Random ThreadRandom => Source.Value!;

    /// <summary>Replaces the calling thread's generator by one seeded with <paramref name="seed"/> (a replayable level).</summary>
    public static void Seed(int seed) => Source.Value = new Random(seed);

    /// <summary>Puts back a generator taken from <see cref="ThreadRandom"/> (a deal made ahead keeps its own).</summary>
    public static void ReplaceThreadRandom(Random random) => Source.Value = random;

    /// <summary>In-place Fisher–Yates shuffle.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, ThreadRandom);

    /// <summary>The same shuffle on a given generator (reproducible in tools and tests).</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Removes and returns the last entry.</summary>
    public static T PopLast<T>(this List<T> list)
    {
        var i = list.Count - 1;
        var item = list[i];
        list.RemoveAt(i);
        return item;
    }
}

public static class VectorExtensions
{
    /// <summary>Adds each given offset to its component; a missing offset leaves the component unchanged.</summary>
    public static Vector2 Add(this Vector2 v, float? x = null, float? y = null) =>
        new(v.X + (x ?? 0f), v.Y + (y ?? 0f));
}
