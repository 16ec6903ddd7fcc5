/*
 * Draws five 64-pixel particle sprites in white, greys and transparency, so a tint can supply the
 * hue. Generate maps each name to one drawing method, and the methods work independently around
 * the shared centre C. Several lay a blurred, translucent pass first and a crisp one over it,
 * which gives a bright shape with a soft halo.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>White and grey particle sprites, tinted at run time.</summary>
internal static class Particles
{
    /// <summary>
    /// C follows from this size, but the radii in the drawing methods are mostly plain pixel
    /// numbers. A new size would move the centre without scaling the shapes.
    /// </summary>
    public const int Size = 64;
    private const float C = Size / 2f;

    public static Dictionary<string, SKBitmap> Generate() => new()
    {
        ["fx_spark"] = Output.Sprite("fx_spark", Size, Size, Spark),
        ["fx_star"] = Output.Sprite("fx_star", Size, Size, Star),
        ["fx_ring"] = Output.Sprite("fx_ring", Size, Size, Ring),
        ["fx_glow"] = Output.Sprite("fx_glow", Size, Size, Glow),
        ["fx_confetti"] = Output.Sprite("fx_confetti", Size, Size, Confetti),
    };

    private static SKColor W(float a) => Col.A(SKColors.White, a);

    private static void Glow(SKCanvas c)
    {
        using var p = Fx.Fill(SKColors.White);
        // The gradient reaches full transparency at radius 31, one pixel inside the drawn circle,
        // and Clamp keeps it clear beyond that, so no hard rim appears.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C - 1,
            [W(1), W(0.75f), W(0.3f), W(0.08f), W(0)], [0, 0.15f, 0.45f, 0.75f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(C, C, C, p);
    }

    private static void Spark(SKCanvas c)
    {
        using (var p = Fx.Fill(SKColors.White))
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), 16, [W(0.7f), W(0)], null, SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, 16, p);
        }
        // A four-point flare, long on the horizontal.
        var flare = Union(
            Build(b => { b.MoveTo(2, C); b.QuadTo(C, C - 3, C, C - 3); b.QuadTo(C, C - 3, Size - 2, C); b.QuadTo(C, C + 3, C, C + 3); b.QuadTo(C, C + 3, 2, C); b.Close(); }),
            Build(b => { b.MoveTo(C, 8); b.QuadTo(C + 3, C, C + 3, C); b.QuadTo(C + 3, C, C, Size - 8); b.QuadTo(C - 3, C, C - 3, C); b.QuadTo(C - 3, C, C, 8); b.Close(); }));
        using (var p = Fx.Fill(W(0.9f))) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f); c.DrawPath(flare, p); }
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(flare, p);
        using (var p = Fx.Fill(SKColors.White)) c.DrawCircle(C, C, 3.5f, p);
    }

    private static void Star(SKCanvas c)
    {
        // Shp.Star is written out because this class's own Star method hides the imported one.
        var star = Rounded(Shp.Star(C, C + 1.5f, 5, 24, 10.5f), 2.5f);
        using (var p = Fx.Fill(W(0.55f))) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawPath(star, p); }
        // Grey lower facets keep some form once tinted.
        Fx.LinearFill(c, star, new SKPoint(C - 10, C - 14), new SKPoint(C + 12, C + 18), [SKColors.White, Col.Hex("#D8D8D8")]);
        using (var p = Fx.Fill(W(0.9f))) c.DrawPath(Rounded(Shp.Star(C, C + 1.5f, 5, 12, 5), 1.5f), p);
    }

    private static void Ring(SKCanvas c)
    {
        // The wide stroke is blurred and the narrow one is crisp, both on radius 23, so the halo
        // spreads evenly to either side of the line.
        using (var p = Fx.StrokePaint(W(0.5f), 7)) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawCircle(C, C, 23, p); }
        using (var p = Fx.StrokePaint(W(1f), 3.5f)) c.DrawCircle(C, C, 23, p);
        using (var p = Fx.Fill(SKColors.White))
        {
            // The inside stays clear up to 60 percent of the radius, about 13.8 pixels, then rises
            // to a faint 0.18 at the ring.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), 23, [W(0), W(0), W(0.18f)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, 23, p);
        }
    }

    private static void Confetti(SKCanvas c)
    {
        // A paper slip caught mid-twist: the lit half and the shaded half keep the turn visible after tinting.
        c.Save();
        // The slip is laid out upright and the canvas is turned about its centre, so the gradient
        // below tilts with the paper.
        c.RotateDegrees(-28, C, C);
        var slip = Shp.RRect(C - 12, C - 22, C + 12, C + 22, 3);
        Fx.Shadow(c, slip, 1.5f, 2.5f, 2, Col.A(SKColors.Black, 0.25f));
        // The stops at 0.45 and 0.55 lie only 2.4 pixels apart on the 24-pixel slip, so the tone
        // drops sharply there and reads as a fold.
        Fx.LinearFill(c, slip, new SKPoint(C - 12, 0), new SKPoint(C + 12, 0),
            [SKColors.White, Col.Hex("#F4F4F4"), Col.Hex("#BDBDBD"), Col.Hex("#DADADA")], [0, 0.45f, 0.55f, 1]);
        using (var p = Fx.StrokePaint(W(0.9f), 1.2f)) c.DrawPath(slip, p);
        c.Restore();
    }
}
