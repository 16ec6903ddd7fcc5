using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.LevelGen;

internal sealed record Level(int Id, string Family, List<List<GridCell>> Layers, int UniqueIconCount)
{
    public int TileCount => Layers.Sum(l => l.Count);
}

/// <summary>The shipped level set: the tutorial (1000), the test-mode board (100) and the main run 300–399.</summary>
internal static class LevelSet
{
    public const int FirstId = 300;
    public const int Count = 100;
    private const int Seed = 4711;

    public static List<Level> Generate()
    {
        var icons = UtilityFunctions.StringToIntList(GameSettings.DefaultIconCountOrderText)!;
        var levels = new List<Level> { Tutorial(), TestBoard() };
        var random = new Random(Seed);
        var targets = Targets(random);
        var deck = new List<Shape>();
        for (var k = 0; k < Count; k++)
        {
            var target = targets[k];
            var wantLayers = Math.Clamp((int)Math.Round(2 + 5 * Math.Pow(target / 180.0, 0.9) + random.NextDouble() - 0.5), 2, 7);
            if (deck.Count == 0)
            {
                deck.AddRange(Shapes.All);
                Tessera.Game.Common.Utility.Shuffle(deck, random);
            }
            // Families come from a shuffled deck so neighbours differ; one that cannot reach the count waits
            // in the deck for a later level, and the rest of the families are tried after the deck.
            var previous = levels[^1].Family;
            var candidates = deck.AsEnumerable().Reverse()
                .Concat(Shapes.All.Where(s => !deck.Contains(s)))
                .Where(s => s.Name != previous)
                .ToList();
            Level? level = null;
            foreach (var shape in candidates)
            {
                level = Fit(FirstId + k, shape, target, wantLayers, random, icons[(k + 1) % icons.Count], tolerance: 0.08);
                if (level is null) continue;
                deck.Remove(shape);
                break;
            }
            level ??= candidates.Select(s => Fit(FirstId + k, s, target, wantLayers, random, icons[(k + 1) % icons.Count], 1.0))
                .OfType<Level>().MinBy(l => Math.Abs(l.TileCount - target))
                ?? throw new InvalidOperationException($"No shape fits level {FirstId + k}");
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// Tile targets: about 30 at the start rising to about 180, mean near 90; every seven levels or so a
    /// hard level is followed by an easy breather.
    /// </summary>
    public static int[] Targets(Random random)
    {
        var shape = new double[Count];
        var next = 6;
        for (var k = 0; k < Count; k++) shape[k] = 1 + (random.NextDouble() - 0.5) * 0.16;
        for (var k = 0; k < Count; k++)
        {
            if (k == next && k + 1 < Count - 1)
            {
                shape[k] *= 1.18;
                shape[k + 1] *= 0.55;
                next = k + 6 + random.Next(3);
            }
        }
        shape[0] = 1;
        // Choose the growth exponent so that the mean lands on 90.
        double lo = 0.3, hi = 4;
        int[] result = Array.Empty<int>();
        for (var i = 0; i < 40; i++)
        {
            var p = (lo + hi) / 2;
            result = Enumerable.Range(0, Count)
                .Select(k => RoundTo3(Math.Clamp((30 + 150 * Math.Pow(k / (Count - 1.0), p)) * shape[k], 27, 183)))
                .ToArray();
            if (result.Average() > 90) lo = p; else hi = p;
        }
        return result;
    }

    private static int RoundTo3(double v) => (int)Math.Round(v / 3) * 3;

    private static Level? Fit(int id, Shape shape, int target, int wantLayers, Random random, int icons, double tolerance)
    {
        var pattern = shape.Patterns[random.Next(shape.Patterns.Length)];
        var parity = (random.Next(2), random.Next(2));
        List<HashSet<GridCell>>? best = null;
        var bestScore = double.MaxValue;
        for (var n = shape.MinLayers; n <= shape.MaxLayers; n++)
        {
            for (var scale = 0.3; scale <= 1.2001; scale += 0.01)
            {
                var layers = LayoutBuilder.Build(new LayoutBuilder.Parameters(shape, n, scale, pattern, parity));
                if (layers.Count != n || n < 2) continue;
                var count = layers.Sum(l => l.Count);
                var score = Math.Abs(count - target) + 6 * Math.Abs(n - wantLayers) + (count % 3 == 0 ? 0 : 2);
                if (score < bestScore) { bestScore = score; best = layers; }
            }
        }
        if (best is null || !LayoutBuilder.TrimToMultipleOfThree(best) || best.Count < 2) return null;
        var total = best.Sum(l => l.Count);
        if (Math.Abs(total - target) > Math.Max(6, target * tolerance)) return null;
        return new Level(id, shape.Name, LayoutBuilder.InEditorOrder(best), icons);
    }

    /// <summary>Twelve tiles: a 3 × 3 block and a row of three bridging its upper two rows.</summary>
    private static Level Tutorial()
    {
        var bottom = new List<GridCell>();
        foreach (var x in new[] { -2, 0, 2 })
            foreach (var y in new[] { -2, 0, 2 })
                bottom.Add(new GridCell(x, y));
        var top = new List<GridCell> { new(-2, 1), new(0, 1), new(2, 1) };
        return new Level(1000, "tutorial", LayoutBuilder.InEditorOrder(new[] { bottom, top }), 1);
    }

    /// <summary>The test-mode board: a four-layer classic pyramid of 90 tiles.</summary>
    private static Level TestBoard()
    {
        var shape = Shapes.All.First(s => s.Name == "pyramid");
        var layers = LayoutBuilder.Build(new LayoutBuilder.Parameters(shape, 4, 0.8, 0, (1, 1)));
        LayoutBuilder.TrimToMultipleOfThree(layers);
        return new Level(100, "pyramid", LayoutBuilder.InEditorOrder(layers), 12);
    }
}
