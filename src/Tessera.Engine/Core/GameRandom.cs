namespace Tessera.Engine;

/// <summary>
/// The seedable global random generator (xorshift128). Main thread only; the same seed gives the same draws
/// on every platform.
/// </summary>
public static class GameRandom
{
    private static uint _x, _y, _z, _w;

    static GameRandom()
    {
        InitState(Environment.TickCount);
        // A reset leaves it as a fresh process finds it: seeded from the clock.
        StaticState.Register(static () => InitState(Environment.TickCount));
    }

    public static void InitState(int seed)
    {
        // Spread the seed into four words (Knuth's multiplicative constant), never all zero.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1;
        _z = _y * 1812433253u + 1;
        _w = _z * 1812433253u + 1;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    /// <summary>The generator's full state, to save and restore around a reproducible section.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (_x, _y, _z, _w);
        set => (_x, _y, _z, _w) = value;
    }

    private static uint Next()
    {
        var t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>An integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;
}
