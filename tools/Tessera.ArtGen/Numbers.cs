/*
 * Builds one sprite per number from 1 to Count and returns them keyed as num_1, num_2 and so on.
 * Generate calls Draw for each number; Draw picks the disc colour through ClassOf, paints the disc
 * and its rings, then asks Numeral for the digit outlines and paints those on top. Numeral turns
 * stored centre lines into filled shapes by scaling, placing and stroking them.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>The numbered icon set: a bold rounded numeral on a lit disc, colours cycling through the classes.</summary>
internal static class Numbers
{
    public const int Count = 27;

    // Centre lines of a rounded stroke font in a 60 x 100 box; stroking them gives the glyphs,
    // so the numerals never depend on an installed font.
    private static readonly string[] Digits =
    [
        "M30 12 C8 12 8 88 30 88 C52 88 52 12 30 12 Z",
        "M14 28 L34 12 L34 88",
        "M10 30 C10 4 52 6 50 30 C49 48 26 62 10 88 L52 88",
        "M10 20 C18 6 50 6 49 28 C48 44 34 48 26 48 C38 48 52 54 52 68 C52 94 16 96 8 80",
        "M40 88 L40 12 L8 64 L54 64",
        "M48 12 L18 12 L14 46 C24 38 52 38 52 64 C52 92 18 94 8 80",
        "M46 16 C30 6 10 18 10 56 C10 80 20 90 31 90 C44 90 52 80 52 66 C52 52 44 44 31 44 C20 44 12 52 10 60",
        "M8 12 L52 12 L24 88",
        "M30 48 C16 48 12 38 12 29 C12 18 20 11 30 11 C40 11 48 18 48 29 C48 38 44 48 30 48 C16 48 10 58 10 68 C10 80 18 89 30 89 C42 89 50 80 50 68 C50 58 44 48 30 48 Z",
        "M14 84 C30 94 50 82 50 44 C50 20 40 10 29 10 C16 10 8 20 8 34 C8 48 16 56 29 56 C40 56 48 48 50 40",
    ];

    private static readonly ColorClass[] Cycle =
        [ColorClass.Red, ColorClass.Orange, ColorClass.Yellow, ColorClass.Green, ColorClass.Blue, ColorClass.Purple, ColorClass.Pink, ColorClass.Mix];

    /// <summary>
    /// Numbers start at 1, so 1 gives Red, 8 gives Mix, 9 is Red again and 27 gives Yellow (26 % 8
    /// = 2). Zero would produce index -1 and throw.
    /// </summary>
    public static ColorClass ClassOf(int n) => Cycle[(n - 1) % Cycle.Length];

    public static Dictionary<string, SKBitmap> Generate()
    {
        var result = new Dictionary<string, SKBitmap>();
        for (int n = 1; n <= Count; n++)
        {
            // A for loop shares one variable across all its passes, so the lambda captures this
            // copy, which is its own in each pass.
            int k = n;
            result["num_" + n] = Output.Sprite("num_" + n, Icons.Size, Icons.Size, c => Draw(c, k));
        }
        return result;
    }

    /// The numeral as a filled outline, centred on (cx, cy) with the given cap height.
    public static SKPath Numeral(string text, float cx, float cy, float height, float weight)
    {
        // Each digit box is 60 units wide plus a gap of 6, and the gap after the last digit is
        // taken off again. For "27" at height 46, s is 0.46, the advance 30.36 and the width
        // 57.96.
        float s = height / 100f, advance = 66 * s, width = advance * text.Length - 6 * s;
        var glyphs = new SKPath();
        for (int i = 0; i < text.Length; i++)
        {
            // The character picks the entry by its distance from '0', so the text may hold only
            // the digits 0 to 9 and the table must stay in digit order.
            var line = Svg(Digits[text[i] - '0']);
            var g = Apply(line, SKMatrix.CreateScaleTranslation(s, s, cx - width / 2 + i * advance, cy - 50 * s));
            // Stroking comes after scaling, so weight is in final pixels and does not shrink with
            // the height.
            glyphs = Union(glyphs, Stroke(g, weight));
        }
        return glyphs;
    }

    private static void Draw(SKCanvas c, int n)
    {
        var cls = ClassOf(n);
        var colour = Pal.Of(cls);
        // Pal.Of has no colour of its own for Mix and returns teal, so the mixed disc takes the
        // general ink for its outline.
        var ink = cls == ColorClass.Mix ? Col.Ink : Col.Outline(colour);
        const float cx = 64, cy = 62, r = 50;
        var disc = Circle(cx, cy, r);
        var outer = Circle(cx, cy, r + 5);
        Fx.Shadow(c, outer, 2.5f, 4f, 3f, Col.A(Col.Ink, 0.38f));
        using (var p = Fx.Fill(ink)) c.DrawPath(outer, p);
        if (cls == ColorClass.Mix)
        {
            using var p = Fx.Fill(SKColors.White);
            // Red stands at both ends of the sweep so that the colours meet without a seam where
            // the circle closes.
            p.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                [Pal.Red, Pal.Orange, Pal.Yellow, Pal.Green, Pal.Blue, Pal.Purple, Pal.Pink, Pal.Red], null);
            c.DrawPath(disc, p);
            Fx.InnerEdge(c, disc, 3, 3, 3, Col.A(Col.Ink, 0.45f));
            Fx.InnerEdge(c, disc, -2, -2, 2, Col.A(SKColors.White, 0.5f));
        }
        else Fx.Body(c, disc, colour);
        // A raised inner ring reads as a coin or token edge.
        using (var ring = Fx.StrokePaint(Col.A(SKColors.White, 0.35f), 2.5f)) c.DrawCircle(cx, cy, r - 7, ring);
        using (var ring = Fx.StrokePaint(Col.A(Col.Dark(colour, 0.5f), 0.3f), 2f)) c.DrawCircle(cx + 1, cy + 1.5f, r - 9.5f, ring);

        string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float h = text.Length == 1 ? 52 : 46;
        var glyph = Numeral(text, cx, cy + 1, h, text.Length == 1 ? 10.5f : 9.5f);
        // A stroke of 7 adds 3.5 pixels outside the glyph. Its inner half is hidden when the glyph
        // is filled over it, so the outline has to be painted first.
        var glyphOuter = Union(glyph, Stroke(glyph, 7f));
        Fx.Shadow(c, glyphOuter, 1.5f, 2.5f, 1.5f, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(ink)) c.DrawPath(glyphOuter, p);
        Fx.LinearFill(c, glyph, new SKPoint(0, cy - h / 2), new SKPoint(0, cy + h / 2), [SKColors.White, Col.Hex("#FFF4E0"), Col.Hex("#F1DEC2")]);
        Fx.Gloss(c, disc, 0.45f, 0.3f, 0.2f, 0.34f);
    }
}
