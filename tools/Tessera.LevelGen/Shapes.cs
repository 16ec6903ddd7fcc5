namespace Tessera.LevelGen;

/// <summary>
/// A shape family: which cells of layer <c>layer</c> of <c>layers</c> it wants, in normalised coordinates
/// (u = |x| / half-width, so every shape is mirror-symmetric about x = 0; v = y / half-height, up positive).
/// </summary>
internal sealed record Shape(
    string Name,
    Func<double, double, double, bool> Inside, // (u, v, t) with t = layer / (layers - 1) in [0, 1]
    int Support,                               // tiles of the layer below a tile must sit over (capped by geometry)
    bool SupportFromAnyLayer,                  // bridges: a span may rest on any lower layer
    int[] Patterns,                            // allowed layer-offset patterns (see Patterns)
    int MinLayers,
    int MaxLayers,
    double AspectX = 1,
    double AspectY = 1);

internal static class Patterns
{
    // Grid-parity offset of each layer, cycled. A tile set one step off in x and y sits over up to four tiles.
    public static readonly (int x, int y)[][] All =
    {
        new[] { (0, 0), (1, 1) },                 // 0: classic, each tile over four
        new[] { (0, 0), (1, 0) },                 // 1: bricks in rows, each tile over two side by side
        new[] { (0, 0), (0, 1) },                 // 2: bricks in columns
        new[] { (0, 0), (1, 0), (1, 1), (0, 1) }, // 3: a walk round the four parities
        new[] { (0, 0), (0, 0), (1, 1), (1, 1) }, // 4: pairs of layers stacked straight up
    };
}

internal static class Shapes
{
    private static double R(double u, double v) => Math.Sqrt(u * u + v * v);
    private static double Cheb(double u, double v) => Math.Max(u, Math.Abs(v));

    public static readonly Shape[] All =
    {
        new("pyramid", (u, v, t) => u <= 1 && Math.Abs(v) <= 1, 4, false, new[] { 0 }, 3, 7, 0.9, 0.85),
        new("ziggurat", (u, v, t) => u <= 1 - 0.15 * t && Math.Abs(v) <= 1 - 0.35 * t, 2, false, new[] { 1, 3 }, 3, 7),
        new("diamond", (u, v, t) => u + Math.Abs(v) <= 1, 2, false, new[] { 0, 1, 2 }, 2, 7),
        new("disc", (u, v, t) => R(u, v) <= 1 - 0.25 * t, 2, false, new[] { 0, 3 }, 2, 7, 1, 0.85),
        new("ring", (u, v, t) => R(u, v) <= 1 && R(u, v) >= 0.48 + 0.12 * t, 2, false, new[] { 0, 3 }, 2, 7, 1, 0.9),
        new("frame", (u, v, t) => Cheb(u, v) <= 1 && Cheb(u, v) >= 0.55, 2, false, new[] { 0, 1, 2 }, 2, 7),
        new("heart", (u, v, t) => Heart(u * 1.25, v * 1.25 + 0.2) && (t < 0.5 || Heart(u * 1.6, v * 1.6 + 0.25)),
            2, false, new[] { 0, 3 }, 2, 7, 1, 0.85),
        new("valley", (u, v, t) => u >= 0.15 + 0.7 * t && u <= 1 && Math.Abs(v) <= 0.95, 1, false, new[] { 1, 3 }, 3, 7),
        new("stairs", (u, v, t) => u <= 0.95 - 0.1 * t && v >= -1 && v <= 1 - 1.55 * t, 2, false, new[] { 2, 0 }, 3, 7),
        new("bridge", (u, v, t) => (u >= 0.42 && u <= 1 && Math.Abs(v) <= 0.9 - 0.25 * t)
                                   || ((t == 0 || t == 1) && Math.Abs(v) <= 0.22 && u <= 1),
            1, true, new[] { 0, 4 }, 3, 7),
        new("plus", (u, v, t) => (u <= 0.34 && Math.Abs(v) <= 1 - 0.45 * t) || (Math.Abs(v) <= 0.3 && u <= 1 - 0.45 * t),
            2, false, new[] { 0, 1, 2 }, 2, 7),
        new("hourglass", (u, v, t) => u <= 0.22 + 0.8 * Math.Abs(v) - 0.1 * t && Math.Abs(v) <= 1, 2, false,
            new[] { 0, 2 }, 2, 7),
        new("butterfly", (u, v, t) => (Math.Abs(v) <= 0.18 + 0.85 * u - 0.15 * t && u <= 1) || (u <= 0.12 && Math.Abs(v) <= 0.7),
            2, false, new[] { 0, 1 }, 2, 7),
        new("target", (u, v, t) => Cheb(u, v) <= 1 && (Cheb(u, v) >= 0.72 || Cheb(u, v) <= 0.42 - 0.05 * t) && (t <= 0.34 || Cheb(u, v) <= 0.42),
            3, false, new[] { 0 }, 3, 7),
        new("chevron", (u, v, t) => Math.Abs(v - (0.95 * u - 0.45)) <= 0.42 - 0.12 * t && u <= 1, 2, false,
            new[] { 0, 2 }, 2, 7),
        new("islands", (u, v, t) => R(u - 0.55, Math.Abs(v) - 0.55) <= 0.42 - 0.1 * t || R(u, v) <= 0.3, 2, false,
            new[] { 0, 3 }, 2, 7),
        new("flower", (u, v, t) => R(u, v) <= (0.5 + 0.5 * Math.Abs(Math.Cos(2 * Math.Atan2(v, u)))) * (1 - 0.3 * t),
            2, false, new[] { 0, 3 }, 2, 7),
        new("trio", (u, v, t) => R(u, v - 0.5) <= 0.45 - 0.08 * t || R(u - 0.55, v + 0.45) <= 0.45 - 0.08 * t, 2, false,
            new[] { 0, 3 }, 2, 7),
        new("octagon", (u, v, t) => u <= 1 && Math.Abs(v) <= 1 && u + Math.Abs(v) <= 1.4, 4, false, new[] { 0 }, 3, 7,
            0.95, 0.85),
        new("cross", (u, v, t) => Math.Abs(u - Math.Abs(v)) <= 0.3 - 0.08 * t && Cheb(u, v) <= 1, 2, false,
            new[] { 0, 1 }, 2, 7),
        new("cup", (u, v, t) => ((u >= 0.55 && u <= 1 && v <= 1 - 0.4 * t) || (v <= -0.5 && u <= 1)) && v >= -1,
            2, false, new[] { 0, 1, 2 }, 2, 7),
        new("wave", (u, v, t) => Math.Abs(Math.Abs(v) - (0.5 + 0.3 * Math.Cos(Math.PI * u * 1.2))) <= 0.26 - 0.05 * t && u <= 1,
            1, false, new[] { 1, 0 }, 2, 7),
        new("arch", (u, v, t) => (v >= -0.15 && R(u, v + 0.15) <= 1 && R(u, v + 0.15) >= 0.5) || (v < -0.15 && u >= 0.5 && u <= 1 && v >= -1),
            2, false, new[] { 0, 3 }, 2, 7),
        new("tower", (u, v, t) => u <= 1 - 0.3 * t && Math.Abs(v) <= 1 - 0.15 * t, 3, false, new[] { 0, 4 }, 4, 7, 0.55, 0.9),
    };

    private static bool Heart(double x, double y)
    {
        var a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }
}
