/*
 * Paints the theme backgrounds in code, cuts a thumbnail from each finished background and writes
 * the themes' interface colours as JSON. Generate drives it from the All table: an entry's Paint
 * action draws the scene, Vignette darkens its edges, and Thumbnail crops the result. Scenes are
 * painted back to front from shared building blocks (Sky, Glow, Blob, Ridge, Pines, Scatter and
 * others), so the order of calls in a scene decides what hides what. Shapes are placed partly by
 * fractions of W and H and partly in plain pixels. Random detail comes from generators seeded with
 * fixed numbers, one seed per element.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Twelve portrait theme backgrounds (half of the 1125 x 2436 reference) with a square thumbnail each,
/// and a UI colour set per theme in content/Sprites/themes.json.
/// The middle band, where the board sits, is kept calm; motifs live near the top and bottom edges.
/// </summary>
internal static class Themes
{
    /// <summary>
    /// Half of 1125 is 562.5, rounded up. Many motifs use plain pixel offsets and sizes, so
    /// changing W or H moves the scenes without scaling them evenly.
    /// </summary>
    public const int W = 563, H = 1218, Thumb = 160;

    /// <summary>
    /// The colours stay hex strings because they go into the JSON as text. ThumbFocus is the
    /// height, as a fraction of H, on which the square thumbnail is centred.
    /// </summary>
    internal sealed record Theme(string Name, string Primary, string Secondary, string Accent, string Text, float ThumbFocus,
        Action<SKCanvas> Paint);

    /// <summary>
    /// An entry's position is its identity: it becomes the number in the sprite names and the id in
    /// the JSON, and the art sheet picks backgrounds 0, 4 and 7 by number. Inserting or reordering
    /// entries renumbers the themes, so append new ones.
    /// </summary>
    public static readonly Theme[] All =
    [
        new("Dawn", "#F08A7E", "#8E7CC3", "#FFC65C", "#4A2F57", 0.78f, Dawn),
        new("Lagoon", "#14A3B8", "#F5D7A1", "#FF8A5B", "#0D3B4C", 0.23f, Lagoon),
        new("Forest", "#3E8E4E", "#D9C27A", "#F2E06B", "#FFFFFF", 0.74f, Forest),
        new("Desert", "#D9774A", "#F2C078", "#3FA7A0", "#5A2A17", 0.7f, Desert),
        new("Night", "#4B5BC4", "#22285E", "#FFD36B", "#FFFFFF", 0.2f, Night),
        new("Sakura", "#E9739A", "#7A4A5E", "#8CCB7A", "#5A2A3E", 0.15f, Sakura),
        new("Aurora", "#1FB59A", "#6A4FC4", "#9BF5D0", "#FFFFFF", 0.3f, Aurora),
        new("Autumn", "#D2602E", "#F1B24A", "#8A3A2A", "#4A1E10", 0.8f, Autumn),
        new("Candy", "#FF6FAE", "#7FD8C0", "#FFD75E", "#6A2E5E", 0.1f, Candy),
        new("Ocean Deep", "#2A7FD0", "#0E2E5C", "#5FF0E0", "#FFFFFF", 0.8f, OceanDeep),
        new("Meadow", "#4FAE4A", "#7CC8F2", "#FFD94A", "#21452A", 0.82f, Meadow),
        new("Ember", "#E2572A", "#3A1418", "#FFB347", "#FFFFFF", 0.68f, Ember),
    ];

    /// <summary>
    /// Returns two bitmaps per theme, keyed by the names the contact sheets look up, and writes
    /// themes.json as a side effect.
    /// </summary>
    public static Dictionary<string, SKBitmap> Generate()
    {
        var result = new Dictionary<string, SKBitmap>();
        for (int i = 0; i < All.Length; i++)
        {
            var theme = All[i];
            // The vignette goes on last so that it shades the whole scene. The thumbnail is cut
            // from this bitmap afterwards and therefore includes it.
            var bg = Output.Sprite($"theme_{i}_bg", W, H, c => { theme.Paint(c); Vignette(c); });
            result[$"theme_{i}_bg"] = bg;
            result[$"theme_{i}_thumb"] = Output.Sprite($"theme_{i}_thumb", Thumb, Thumb, c => Thumbnail(c, bg, theme.ThumbFocus));
        }
        WriteColours();
        return result;
    }

    /// <summary>
    /// Builds the JSON by hand. Names and colours are inserted as they stand, so they must not
    /// contain quotes or backslashes.
    /// </summary>
    private static void WriteColours()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"themes\": [\n");
        for (int i = 0; i < All.Length; i++)
        {
            var t = All[i];
            // Doubled braces give literal ones in an interpolated string. The invariant culture
            // keeps the id's format independent of the machine.
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{ \"id\": {i}, \"name\": \"{t.Name}\", \"background\": \"theme_{i}_bg\", \"thumbnail\": \"theme_{i}_thumb\", " +
                $"\"primary\": \"{t.Primary}\", \"secondary\": \"{t.Secondary}\", \"accent\": \"{t.Accent}\", \"text\": \"{t.Text}\" }}");
            // JSON allows no comma after the last element, so the final entry gets only a line
            // break.
            sb.Append(i + 1 < All.Length ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(Output.Sprites, "themes.json"), sb.ToString());
    }

    private static void Thumbnail(SKCanvas c, SKBitmap bg, float focus)
    {
        var frame = RRect(2, 2, Thumb - 2, Thumb - 2, 24);
        Fx.Shadow(c, frame, 0, 2, 1.5f, Col.A(Col.Ink, 0.35f));
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        // Centres a W x W square on the focus and keeps it inside the picture. Forest's 0.74 gives
        // 901.3 - 281.5 = 619.8; Dawn's 0.78 would give 668.5 and is held at 655, and Candy's 0.1
        // would be negative and becomes 0. Focus values below about 0.23 or above 0.77 therefore
        // change nothing further.
        float top = Math.Clamp(focus * H - W / 2f, 0, H - W);
        using var img = SKImage.FromBitmap(bg);
        c.DrawImage(img, new SKRect(0, top, W, top + W), new SKRect(0, 0, Thumb, Thumb), new SKSamplingOptions(SKCubicResampler.Mitchell));
        // The clip must end before the border is drawn, or the outer half of its stroke would be
        // cut off.
        c.Restore();
        Fx.InnerEdge(c, frame, -3, -3, 2, Col.A(SKColors.White, 0.5f));
        Fx.InnerEdge(c, frame, 3, 3, 2.5f, Col.A(Col.Ink, 0.35f));
        // A 3 px stroke centred on a frame 2 px inside the bitmap ends half a pixel from the edge,
        // so it is not cut.
        using var p = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 3);
        c.DrawPath(frame, p);
    }

    // ---------- building blocks ----------

    private static void Sky(SKCanvas c, params (float At, string Hex)[] stops)
    {
        // The shader supplies the colour, but Skia still multiplies it by the paint's alpha, so
        // the paint has to be opaque. Dithering hides the bands a gradient this long would show.
        using var p = Fx.Fill(SKColors.White);
        p.IsDither = true;
        // Stops must be given in rising order. Two stops close together make an edge: Lagoon's
        // 0.26 and 0.27 are 12 px apart and form its horizon.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H),
            stops.Select(s => Col.Hex(s.Hex)).ToArray(), stops.Select(s => s.At).ToArray(), SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, p);
    }

    /// <summary>
    /// Soft ellipse with radii rx and ry. The amount of blur chooses the technique: a gradient
    /// above 10, a mask blur up to 10, and a hard edge at 0.
    /// </summary>
    private static void Blob(SKCanvas c, float x, float y, float rx, float ry, SKColor color, float blur)
    {
        using var p = Fx.Fill(color);
        if (blur > 10)
        {
            // Wide blurs are done as a stretched radial gradient: a large mask blur shows blocky steps.
            float ex = rx + 2 * blur, ey = ry + 2 * blur, core = Math.Min(rx / ex, ry / ey) * 0.6f;
            // The gradient has radius 1 and the matrix stretches it to ex by ey around (x, y),
            // which makes it elliptical. For rx 400, ry 60 and blur 20, ex is 440, ey is 100 and
            // core is 0.6 * 0.6 = 0.36, so the colour is full up to 0.36, at 40% of its alpha at
            // 0.68 and gone at 1.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1, [color, color, Col.A(color, color.Alpha / 255f * 0.4f), color.WithAlpha(0)],
                [0, core, (1 + core) / 2, 1], SKShaderTileMode.Clamp, SKMatrix.CreateScaleTranslation(ex, ey, x, y));
            c.DrawOval(x, y, ex, ey, p);
            return;
        }
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawOval(x, y, rx, ry, p);
    }

    private static void Glow(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Fx.Fill(SKColors.White);
        // The colour's own alpha is the peak: 0.9 at the centre falls to 0.315 at 40% of the
        // radius and to 0 at r. Fading to the same colour with alpha 0, not to transparent black,
        // keeps the rim from turning grey.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [color, Col.A(color, color.Alpha / 255f * 0.35f), color.WithAlpha(0)],
            [0, 0.4f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, p);
    }

    /// A rolling ridge: a sum of sines above baseY, filled down to the bottom edge with a vertical gradient.
    private static SKPath Ridge(float baseY, float amp, uint seed, float waves = 2.2f, float jag = 0)
    {
        // The phases are drawn before the loop, so switching jag on roughens the line without
        // changing its underlying waves for a given seed.
        var r = new Rng(seed);
        float p1 = r.Range(0, 6.28f), p2 = r.Range(0, 6.28f), p3 = r.Range(0, 6.28f);
        var pts = new List<float>();
        // Runs past both sides by about 10 px so that the ridge's vertical ends, and any rim light
        // on them, fall outside the picture.
        for (int x = -10; x <= W + 10; x += 6)
        {
            float t = x / (float)W * MathF.PI * 2;
            // The weights 0.6, 0.3 and 0.1 add up to 1, so before jag the line stays within amp of
            // baseY on either side. With waves = 2.2 the main term makes 1.1 swings across the
            // width and the second 2.86.
            float y = baseY - amp * (0.6f * MathF.Sin(t * waves * 0.5f + p1) + 0.3f * MathF.Sin(t * waves * 1.3f + p2)
                                     + 0.1f * MathF.Sin(t * waves * 3.1f + p3));
            if (jag > 0) y += r.Range(-jag, jag);
            pts.Add(x); pts.Add(y);
        }
        // Continues to the bottom right and then the bottom left corner, following on from the
        // last point, so the outline does not cross itself.
        pts.AddRange([W + 10, H + 10, -10, H + 10]);
        return Poly([.. pts]);
    }

    /// <summary>
    /// The gradient starts at the ridge's highest point and spans 420 px, but never past the bottom
    /// edge, so a low ridge still reaches its bottom colour inside the picture. A rimAlpha of 0
    /// leaves out the light edge.
    /// </summary>
    private static void FillRidge(SKCanvas c, SKPath ridge, string top, string bottom, float rimAlpha = 0.25f)
    {
        var b = ridge.Bounds;
        Fx.LinearFill(c, ridge, new SKPoint(0, b.Top), new SKPoint(0, Math.Min(H, b.Top + 420)), [Col.Hex(top), Col.Hex(bottom)]);
        if (rimAlpha > 0) Fx.InnerEdge(c, ridge, -3, -4, 3, Col.A(SKColors.White, rimAlpha));
    }

    /// <summary>
    /// Outline of a mountain range, closed below the picture so that it can be filled like a ridge.
    /// A peak adds three points: summit, shoulder and the valley after it. height is the tallest a
    /// summit can stand above baseY.
    /// </summary>
    private static SKPath Mountains(float baseY, float height, int peaks, uint seed)
    {
        var r = new Rng(seed);
        var pts = new List<float> { -20, baseY };
        // Four peaks give steps of 603 / 4 = 150.75. The last valley lands on x = W + 20, right
        // above the closing corner.
        float step = (W + 40f) / peaks;
        for (int i = 0; i < peaks; i++)
        {
            float x0 = -20 + i * step;
            float peak = baseY - height * r.Range(0.55f, 1f);
            // The ranges 0.3 to 0.45, 0.6 to 0.75 and 1 of a step do not overlap, so the points
            // always run left to right. Summits are at least 0.55 of height and valleys at most
            // 0.4, so a valley never rises above its peak.
            pts.AddRange([x0 + step * r.Range(0.3f, 0.45f), peak, x0 + step * r.Range(0.6f, 0.75f), peak + height * r.Range(0.15f, 0.35f),
                x0 + step, baseY - height * r.Range(0.2f, 0.4f)]);
        }
        pts.AddRange([W + 20, H + 10, -20, H + 10]);
        return Rounded(Poly([.. pts]), 10);
    }

    /// <summary>
    /// One row of trees in a single flat colour. The ground drawn at the end fills everything below
    /// the row too, so rows must be painted from far to near.
    /// </summary>
    private static void Pines(SKCanvas c, float baseY, int count, float minH, float maxH, SKColor color, uint seed)
    {
        var r = new Rng(seed);
        using var p = Fx.Fill(color);
        for (int i = 0; i < count; i++)
        {
            // w is the half-width of the lowest tier, so a tree 200 high is 144 wide at its foot.
            float x = r.Range(-20, W + 20), h = r.Range(minH, maxH), w = h * 0.36f, y = baseY + r.Range(-10, 14);
            var tree = new SKPath();
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers rise by 0.27 of h and narrow to 1, 0.75 and 0.5 of w. Each overlaps the
                // one below: the first tip is 0.6 h above y, while the second tier's foot is at
                // 0.37 h. The top tip ends at 1.14 h, so the drawn tree is a little taller than h.
                float ty = y - h * (0.18f + tier * 0.27f), tw = w * (1 - tier * 0.25f);
                tree = Union(tree, Rounded(Poly(x, ty - h * 0.42f, x + tw, ty + h * 0.08f, x - tw, ty + h * 0.08f), 3));
            }
            // The trunk begins 0.1 h above y, exactly where the lowest tier ends, so there is no
            // gap between them.
            tree = Union(tree, Poly(x - w * 0.08f, y - h * 0.1f, x + w * 0.08f, y - h * 0.1f, x + w * 0.08f, y + 14, x - w * 0.08f, y + 14));
            c.DrawPath(tree, p);
        }
        // The ground the row stands on hides the trunks' feet.
        c.DrawPath(Ridge(baseY + 10, 5, seed + 1000, 3), p);
    }

    /// <summary>
    /// Scatters stars between the top and yMax. maxR is the largest dot radius and should stay
    /// above 0.5, the lower end of the range it closes.
    /// </summary>
    private static void Stars(SKCanvas c, int count, float yMax, uint seed, float maxR = 1.8f)
    {
        var r = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            // Multiplying two random factors crowds the stars towards the top and thins them out
            // near yMax.
            float x = r.Range(0, W), y = r.Range(0, yMax) * r.Range(0.3f, 1f), s = r.Range(0.5f, maxR), a = r.Range(0.3f, 1f);
            // Only the largest stars get a halo and four points: with maxR = 2, those above 1.6.
            // The rest stay plain dots.
            if (s > maxR * 0.8f)
            {
                Glow(c, x, y, s * 6, Col.A(SKColors.White, a * 0.4f));
                using var f = Fx.Fill(Col.A(SKColors.White, a));
                c.DrawPath(Rounded(Shp.Star(x, y, 4, s * 4, s * 0.9f), 1), f);
            }
            else
            {
                using var f = Fx.Fill(Col.A(SKColors.White, a));
                c.DrawCircle(x, y, s, f);
            }
        }
    }

    /// <summary>
    /// A flat-bottomed cloud around (x, y), reaching 66 s to the left and 70 s to the right, where
    /// the outer circles and the base end together. It is one united path, so a translucent colour
    /// does not show where the puffs overlap.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor color, float blur = 0)
    {
        var cloud = Union(Circle(x - 40 * s, y, 26 * s), Circle(x, y - 16 * s, 36 * s), Circle(x + 42 * s, y - 2 * s, 28 * s),
            RRect(x - 66 * s, y - 4 * s, x + 70 * s, y + 26 * s, 15 * s));
        using var p = Fx.Fill(color);
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(cloud, p);
        // Only a sharp cloud gets the shaded edge; on a blurred one it would draw a crisp outline
        // inside the haze.
        if (blur == 0) Fx.InnerEdge(c, cloud, 4 * s, 6 * s, 5 * s, Col.A(Col.Ink, 0.08f));
    }

    /// <summary>
    /// A fan of light beams from (ox, oy), spread in degrees around straight down. count must be at
    /// least 2, because the angles are spaced by dividing by count - 1.
    /// </summary>
    private static void Rays(SKCanvas c, float ox, float oy, int count, float spread, float length, SKColor color, uint seed)
    {
        var r = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            // With count 7 and spread 50 the beams run from 65 to 115 degrees in steps of 8.3. As
            // y grows downwards, 90 points down. The random part shifts a beam by up to 0.03
            // radians, about 1.7 degrees.
            float a = (spread * (i / (float)(count - 1) - 0.5f) + 90) * MathF.PI / 180 + r.Range(-0.03f, 0.03f);
            float w = r.Range(0.025f, 0.06f);
            var ray = Poly(ox, oy, ox + MathF.Cos(a - w) * length, oy + MathF.Sin(a - w) * length,
                ox + MathF.Cos(a + w) * length, oy + MathF.Sin(a + w) * length);
            using var p = Fx.Fill(SKColors.White);
            // Follows the beam's middle line and fades to nothing at length, so the far end of the
            // triangle never shows.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(ox, oy), new SKPoint(ox + MathF.Cos(a) * length, oy + MathF.Sin(a) * length),
                [color, color.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawPath(ray, p);
        }
    }

    /// <summary>
    /// The curve stops at (x - 1.5 s, y - 5 s), short of its start, and closing it with a straight
    /// line leaves the small notch at the petal's tip.
    /// </summary>
    private static SKPath Petal(float x, float y, float s, float rot) =>
        Rotate(Build(b => { b.MoveTo(x, y - 8 * s); b.CubicTo(x + 7 * s, y - 6 * s, x + 6 * s, y + 6 * s, x, y + 8 * s);
            b.CubicTo(x - 6 * s, y + 6 * s, x - 7 * s, y - 6 * s, x - 1.5f * s, y - 5 * s); b.Close(); }), rot, x, y);

    /// <summary>
    /// Five circles of radius 0.5 r sit 0.55 r from the centre, the first at the top, and reach
    /// 1.05 r in all. Because 0.55 is more than 0.5 they leave a tiny hole in the middle, which
    /// callers cover with a centre dot.
    /// </summary>
    private static SKPath Blossom(float x, float y, float r)
    {
        var f = new SKPath();
        for (int i = 0; i < 5; i++)
        {
            float a = (-90 + i * 72) * MathF.PI / 180;
            f = Union(f, Circle(x + MathF.Cos(a) * r * 0.55f, y + MathF.Sin(a) * r * 0.55f, r * 0.5f));
        }
        return f;
    }

    private static SKPath MapleLeaf(float x, float y, float s, float rot)
    {
        // A falling leaf: pointed blade with a short stalk, the midrib cut out so it reads at small size.
        var blade = Build(b =>
        {
            b.MoveTo(x, y - 15 * s);
            b.CubicTo(x + 11 * s, y - 8 * s, x + 10 * s, y + 6 * s, x, y + 11 * s);
            b.CubicTo(x - 10 * s, y + 6 * s, x - 11 * s, y - 8 * s, x, y - 15 * s);
            b.Close();
        });
        // The stalk is joined on before the midrib is cut out. The cut ends at y + 7 s, just above
        // the stalk's start at y + 8 s, so the stalk stays attached.
        var leaf = Minus(Union(blade, Stroke(Svg($"M{x} {y + 8 * s} L{x + 1 * s} {y + 17 * s}"), 1.8f * s)),
            Stroke(Svg($"M{x} {y - 10 * s} L{x} {y + 7 * s}"), 1.1f * s));
        return Rotate(leaf, rot, x, y);
    }

    /// <summary>
    /// Calls draw at random points of the area. The callback receives the same generator that picks
    /// the points, so one more or one fewer random draw inside it moves the items that follow.
    /// </summary>
    private static void Scatter(SKCanvas c, int count, SKRect area, uint seed, Action<SKCanvas, Rng, float, float> draw)
    {
        var r = new Rng(seed);
        for (int i = 0; i < count; i++) draw(c, r, r.Range(area.Left, area.Right), r.Range(area.Top, area.Bottom));
    }

    /// <summary>
    /// Clear up to 0.6 of a radius of 913.5, about 548 px from a centre slightly above the middle,
    /// then darker. A bottom corner is some 727 px away, 0.8 of the radius, and gets an alpha of
    /// about 0.11.
    /// </summary>
    private static void Vignette(SKCanvas c)
    {
        using var p = Fx.Fill(SKColors.White);
        p.IsDither = true;
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H * 0.45f), H * 0.75f,
            [Col.A(Col.Ink, 0), Col.A(Col.Ink, 0), Col.A(Col.Ink, 0.22f)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, p);
    }

    // ---------- the themes ----------

    private static void Dawn(SKCanvas c)
    {
        Sky(c, (0, "#6E74C9"), (0.35f, "#B896D8"), (0.62f, "#F5A8B8"), (0.8f, "#FFD3A8"), (1, "#FFE9C4"));
        Glow(c, W * 0.62f, H * 0.8f, 420, Col.A(Col.Hex("#FFF1C8"), 0.9f));
        // The sun's disc shares the glow's centre. Its lower edge is at 1044, and the ridges
        // painted next cover that part, so it appears to rise behind them.
        Blob(c, W * 0.62f, H * 0.8f, 70, 70, Col.Hex("#FFF6DA"), 3);
        Cloud(c, 120, 180, 0.9f, Col.A(Col.Hex("#FFE3EC"), 0.55f), 6);
        Cloud(c, 440, 120, 0.7f, Col.A(Col.Hex("#FFE3EC"), 0.45f), 6);
        Cloud(c, 360, 330, 0.6f, Col.A(Col.Hex("#FFD9E2"), 0.35f), 8);
        Blob(c, W * 0.3f, H * 0.72f, 260, 14, Col.A(Col.Hex("#FFE6F0"), 0.6f), 8);
        // The three ridges go from far to near, each lower and darker than the one before, which
        // gives the depth.
        FillRidge(c, Ridge(H * 0.82f, 40, 1, 1.6f), "#C69AD2", "#A682C4");
        FillRidge(c, Ridge(H * 0.87f, 34, 2, 2.1f), "#9474B8", "#7A5EA6");
        FillRidge(c, Ridge(H * 0.93f, 26, 3, 2.6f), "#6E548F", "#54406F");
        // The area ends at y = 500, far above the ridges, so the birds stay in the sky.
        Scatter(c, 10, new SKRect(0, 60, W, 500), 4, (cv, r, x, y) =>
        {
            var bird = Stroke(Svg($"M{x - 8} {y} Q{x - 4} {y - 5} {x} {y} Q{x + 4} {y - 5} {x + 8} {y}"), 1.8f);
            using var f = Fx.Fill(Col.A(Col.Hex("#4A3F7A"), 0.5f));
            cv.DrawPath(bird, f);
        });
    }

    private static void Lagoon(SKCanvas c)
    {
        Sky(c, (0, "#7FD3F2"), (0.26f, "#C8F1F5"), (0.27f, "#3CC6CF"), (0.7f, "#1AA6B8"), (1, "#0B6E8E"));
        Blob(c, W * 0.5f, H * 0.265f, 320, 10, Col.A(SKColors.White, 0.7f), 6);
        // Shimmer on the water.
        var r = new Rng(9);
        for (int i = 0; i < 70; i++)
        {
            // The power of 1.4 pulls the streaks towards the horizon: a random value of 0.5
            // becomes 0.38, which puts the streak at 0.55 H. Lengths grow from 0.88 of the drawn
            // value at the horizon to about 1.6 at the bottom, as nearer waves look longer.
            float y = H * 0.28f + MathF.Pow(r.Value(), 1.4f) * H * 0.7f, x = r.Range(-20, W), len = r.Range(20, 70) * (0.6f + y / H);
            using var p = Fx.StrokePaint(Col.A(SKColors.White, r.Range(0.12f, 0.35f)), r.Range(1.5f, 3.5f));
            c.DrawLine(x, y, x + len, y, p);
        }
        // A small island on the horizon.
        var island = Union(Oval(W * 0.7f, H * 0.27f, 70, 12), Oval(W * 0.74f, H * 0.262f, 34, 12));
        // Cutting with everything above 0.27 H gives the two ovals a flat waterline.
        using (var p = Fx.Fill(Col.Hex("#2E9C8A"))) c.DrawPath(Intersect(island, Poly(0, 0, W, 0, W, H * 0.27f, 0, H * 0.27f)), p);
        var trunk = Stroke(Svg($"M{W * 0.73f} {H * 0.262f} Q{W * 0.735f} {H * 0.235f} {W * 0.75f} {H * 0.215f}"), 3);
        using (var p = Fx.Fill(Col.Hex("#2E7A6A"))) c.DrawPath(trunk, p);
        // Five leaves fan from -160 to 0 degrees, left to right over the top. Each oval is shifted
        // 14 px from the trunk's tip with a half-length of 15, so turning it about the tip keeps
        // its inner end there.
        for (int k = 0; k < 5; k++)
        {
            float a = -160 + k * 40;
            using var p = Fx.Fill(Col.Hex("#2E8A74"));
            c.DrawPath(Rotate(Oval(W * 0.75f + 14, H * 0.215f, 15, 3.5f), a, W * 0.75f, H * 0.215f), p);
        }
        // Sand bar and sun glints at the bottom.
        FillRidge(c, Ridge(H * 0.93f, 16, 5, 1.3f), "#FBE3B0", "#E9C27F", 0.5f);
        Glow(c, 80, 60, 240, Col.A(Col.Hex("#FFFBE0"), 0.8f));
        // Palm fronds reaching in from the top corners.
        PalmFronds(c, -20, -30, 1, Col.Hex("#0E6B5E"));
        // A dir of -1 mirrors the fronds, so they reach left from beyond the right edge.
        PalmFronds(c, W + 20, 60, -1, Col.Hex("#128070"));
    }

    /// <summary>
    /// Draws four palm leaves from (ox, oy). dir is 1 to grow right and -1 to grow left; it only
    /// flips the x offsets.
    /// </summary>
    private static void PalmFronds(SKCanvas c, float ox, float oy, int dir, SKColor colour)
    {
        float[] angles = [15, 40, 65, 90];
        foreach (var a in angles)
        {
            // Leaves near 50 degrees are longest: 15, 40, 65 and 90 degrees give 218, 248, 242 and
            // 212 px.
            float rad = a * MathF.PI / 180, len = 260 - MathF.Abs(a - 50) * 1.2f;
            float ex = ox + dir * MathF.Cos(rad) * len, ey = oy + MathF.Sin(rad) * len * 0.9f;
            var spine = Svg($"M{ox} {oy} Q{ox + dir * MathF.Cos(rad) * len * 0.55f} {oy + MathF.Sin(rad) * len * 0.3f} {ex} {ey}");
            var frond = Stroke(spine, 5);
            using var measure = new SKPathMeasure(spine);
            // Walks along the spine in steps of 11 px, leaving the first 20 bare as a stem, and
            // adds a leaflet on both sides at each stop.
            for (float d = 20; d < measure.Length; d += 11)
            {
                measure.GetPosition(d, out var pt);
                measure.GetTangent(d, out var tan);
                // Leaflets shrink along the spine, from about 56 px towards 10 at the tip.
                float leafLen = 46 * (1 - d / measure.Length) + 10;
                foreach (int side in new[] { -1, 1 })
                {
                    // Turning the tangent by 90 degrees gives the sideways direction, and side
                    // flips it. The leaflet leans forward by half the tangent, and the extra 10 px
                    // in y make it droop.
                    float nx = -tan.Y * side, ny = tan.X * side;
                    float tx = pt.X + (nx * 0.85f + tan.X * 0.5f) * leafLen, ty = pt.Y + (ny * 0.85f + tan.Y * 0.5f) * leafLen + 10;
                    // Leaflets are merged into one path so that the shadow, fill and light edge
                    // below treat the whole leaf as a single shape.
                    frond = Union(frond, Stroke(Svg($"M{pt.X} {pt.Y} Q{(pt.X + tx) / 2 + nx * 4} {(pt.Y + ty) / 2 + ny * 4} {tx} {ty}"), 7));
                }
            }
            Fx.Shadow(c, frond, 6, 10, 8, Col.A(Col.Hex("#04343A"), 0.25f));
            using (var p = Fx.Fill(colour)) c.DrawPath(frond, p);
            Fx.InnerEdge(c, frond, -1.5f, -2, 1.5f, Col.A(Col.Hex("#7FE0C0"), 0.5f));
        }
    }

    private static void Forest(SKCanvas c)
    {
        Sky(c, (0, "#DDF0C2"), (0.35f, "#A8D49A"), (0.7f, "#4F9460"), (1, "#1E4A33"));
        Rays(c, 40, -60, 7, 50, 1100, Col.A(Col.Hex("#FFFBD8"), 0.35f), 3);
        // Three rows of pines, paler when farther away, alternate with bands of mist. A band must
        // come after the row it veils and before the next row, which stands clear in front of it.
        Pines(c, H * 0.7f, 16, 180, 260, Col.Hex("#93C48E"), 11);
        Blob(c, W / 2f, H * 0.72f, 400, 60, Col.A(Col.Hex("#E2F2D2"), 0.55f), 20);
        Pines(c, H * 0.8f, 14, 220, 320, Col.Hex("#4E8A5C"), 12);
        Blob(c, W / 2f, H * 0.82f, 400, 50, Col.A(Col.Hex("#C8E6C0"), 0.4f), 20);
        Pines(c, H * 0.92f, 11, 260, 380, Col.Hex("#24573A"), 13);
        FillRidge(c, Ridge(H * 0.95f, 14, 14, 2), "#1F4A30", "#143623", 0.15f);
        // Painted after the trees, so the fireflies glow in front of them. A soft halo is drawn
        // first and the bright 1.8 px core on top.
        Scatter(c, 26, new SKRect(10, H * 0.45f, W - 10, H * 0.95f), 15, (cv, r, x, y) =>
        {
            Glow(cv, x, y, r.Range(8, 16), Col.A(Col.Hex("#F6F27A"), 0.7f));
            using var f = Fx.Fill(Col.Hex("#FFFCC8"));
            cv.DrawCircle(x, y, 1.8f, f);
        });
    }

    private static void Desert(SKCanvas c)
    {
        Sky(c, (0, "#F6C98A"), (0.4f, "#FFE3B0"), (0.62f, "#FFD9A0"), (1, "#F0A868"));
        Glow(c, W * 0.3f, H * 0.56f, 300, Col.A(Col.Hex("#FFF8E0"), 0.9f));
        Blob(c, W * 0.3f, H * 0.56f, 64, 64, Col.Hex("#FFF6DC"), 2);
        FillRidge(c, Ridge(H * 0.66f, 30, 21, 1.2f), "#F2B47A", "#E39A62", 0.35f);
        FillRidge(c, Ridge(H * 0.76f, 44, 22, 1.5f), "#E8955A", "#D37C48", 0.4f);
        // A cactus is painted after the dune it belongs to and before the next one, so nearer
        // dunes can hide its foot.
        SaguaroSilhouette(c, 420, H * 0.74f, 0.8f, Col.Hex("#9A5A3A"));
        SaguaroSilhouette(c, 470, H * 0.76f, 0.5f, Col.Hex("#9A5A3A"));
        FillRidge(c, Ridge(H * 0.87f, 50, 23, 1.8f), "#D6774A", "#B85E3A", 0.4f);
        SaguaroSilhouette(c, 90, H * 0.85f, 1.2f, Col.Hex("#7A3E26"));
        FillRidge(c, Ridge(H * 0.96f, 20, 24, 2.3f), "#B95E3C", "#9A4A2E", 0.3f);
        // Wind-carved streaks on the nearest dune.
        var r = new Rng(25);
        for (int i = 0; i < 12; i++)
        {
            float x = r.Range(0, W), y = r.Range(H * 0.9f, H * 0.99f);
            using var p = Fx.StrokePaint(Col.A(Col.Hex("#FFD0A0"), 0.25f), 2);
            c.DrawPath(Svg($"M{x} {y} Q{x + 30} {y - 6} {x + 70} {y}"), p);
        }
        Cloud(c, 430, 170, 0.7f, Col.A(SKColors.White, 0.45f), 7);
    }

    /// <summary>
    /// The trunk is 110 s high; the arms leave it at 45 s and 60 s and end at 80 s and 92 s, so
    /// both stay below the top. baseY is the foot, and s scales line widths along with heights.
    /// </summary>
    private static void SaguaroSilhouette(SKCanvas c, float x, float baseY, float s, SKColor colour)
    {
        var shape = Union(Stroke(Svg($"M{x} {baseY} L{x} {baseY - 110 * s}"), 20 * s),
            Stroke(Svg($"M{x} {baseY - 45 * s} L{x - 24 * s} {baseY - 45 * s} L{x - 24 * s} {baseY - 80 * s}"), 13 * s),
            Stroke(Svg($"M{x} {baseY - 60 * s} L{x + 22 * s} {baseY - 60 * s} L{x + 22 * s} {baseY - 92 * s}"), 13 * s));
        using var p = Fx.Fill(colour);
        c.DrawPath(shape, p);
    }

    private static void Night(SKCanvas c)
    {
        Sky(c, (0, "#0A1236"), (0.5f, "#1E2664"), (0.85f, "#46408E"), (1, "#6A4E9E"));
        Stars(c, 160, H * 0.8f, 31, 2);
        Glow(c, W * 0.72f, H * 0.14f, 200, Col.A(Col.Hex("#D8E2FF"), 0.5f));
        // Cutting a circle of 46 that is shifted 26 right and 16 up out of one of 52 leaves a
        // crescent open to the upper right, about 36 px at its thickest. The cut part is not
        // painted, so the glow and stars show through it.
        var moon = Minus(Circle(W * 0.72f, H * 0.14f, 52), Circle(W * 0.72f + 26, H * 0.14f - 16, 46));
        Fx.LinearFill(c, moon, new SKPoint(W * 0.72f - 50, 0), new SKPoint(W * 0.72f + 20, 0), [Col.Hex("#FFF6D8"), Col.Hex("#F2D98A")]);
        Blob(c, W * 0.4f, H * 0.5f, 380, 90, Col.A(Col.Hex("#6C5CC4"), 0.18f), 40);
        FillRidge(c, Ridge(H * 0.86f, 40, 32, 1.4f), "#2A2868", "#211F55", 0.12f);
        FillRidge(c, Ridge(H * 0.93f, 28, 33, 2.2f), "#17164A", "#0E0D33", 0.1f);
        // A few warm windows on the far hill.
        var r = new Rng(34);
        for (int i = 0; i < 9; i++)
        {
            // Windows fall between y = 1072 and 1102. The near hill never rises above 1104, so the
            // lights stay on the far hill although they are painted after both.
            float x = r.Range(40, W - 40), y = H * 0.88f + r.Range(0, 30);
            Glow(c, x, y, 14, Col.A(Col.Hex("#FFC86B"), 0.6f));
            using var f = Fx.Fill(Col.Hex("#FFE2A0"));
            c.DrawRect(x - 2, y - 2, 4, 4, f);
        }
    }

    private static void Sakura(SKCanvas c)
    {
        Sky(c, (0, "#FFF2F5"), (0.5f, "#FBD5E0"), (1, "#F1A9C2"));
        Glow(c, W * 0.5f, H * 0.45f, 500, Col.A(SKColors.White, 0.55f));
        FillRidge(c, Ridge(H * 0.9f, 30, 41, 1.4f), "#F6C2D2", "#EDA8BE", 0.3f);
        FillRidge(c, Ridge(H * 0.95f, 20, 42, 2), "#E493AE", "#D27C9A", 0.3f);
        Branch(c, -10, 90, 1, 43);
        Branch(c, W + 10, H * 0.8f, -1, 44);
        // Spread over the whole picture and painted last, so petals drift in front of the branches
        // and hills.
        Scatter(c, 38, new SKRect(0, 0, W, H), 45, (cv, r, x, y) =>
        {
            var petal = Petal(x, y, r.Range(0.6f, 1.3f), r.Range(0, 360));
            using var f = Fx.Fill(Col.A(Col.Hex("#FF9FC0"), r.Range(0.45f, 0.85f)));
            cv.DrawPath(petal, f);
        });
    }

    /// <summary>
    /// A blossoming branch from (ox, oy), growing right for dir 1 and left for -1. Twig ends are
    /// collected while the wood is built, because the flowers must be painted after it.
    /// </summary>
    private static void Branch(SKCanvas c, float ox, float oy, int dir, uint seed)
    {
        var r = new Rng(seed);
        var bark = Col.Hex("#6A3E4E");
        var main = Svg($"M{ox} {oy} C{ox + dir * 120} {oy - 10} {ox + dir * 180} {oy + 60} {ox + dir * 300} {oy + 40}");
        var wood = Stroke(main, 13);
        var twigs = new List<(float x, float y)>();
        using (var m = new SKPathMeasure(main))
        {
            for (int i = 0; i < 4; i++)
            {
                // Twigs leave the branch at 25, 45, 65 and 85% of its length and alternate between
                // up (even i) and down.
                m.GetPosition(m.Length * (0.25f + i * 0.2f), out var pt);
                float tx = pt.X + dir * r.Range(30, 70), ty = pt.Y + (i % 2 == 0 ? -1 : 1) * r.Range(40, 70);
                wood = Union(wood, Stroke(Svg($"M{pt.X} {pt.Y} Q{(pt.X + tx) / 2} {pt.Y} {tx} {ty}"), 6));
                twigs.Add((tx, ty));
            }
            m.GetPosition(m.Length, out var end);
            twigs.Add((end.X, end.Y));
            // With the branch's end and this spot near its start there are six clusters, so the
            // loop below paints 30 flowers.
            twigs.Add((ox + dir * 140, oy + 16));
        }
        Fx.Shadow(c, wood, 4, 8, 6, Col.A(Col.Hex("#8A3A5A"), 0.25f));
        using (var p = Fx.Fill(bark)) c.DrawPath(wood, p);
        Fx.InnerEdge(c, wood, -1.5f, -2, 1.5f, Col.A(Col.Hex("#C08A9A"), 0.6f));
        foreach (var (tx, ty) in twigs)
            for (int k = 0; k < 5; k++)
            {
                float bx = tx + r.Range(-30, 30), by = ty + r.Range(-26, 26), br = r.Range(11, 17);
                var bloom = Blossom(bx, by, br);
                Fx.Shadow(c, bloom, 2, 3, 2.5f, Col.A(Col.Hex("#B04A70"), 0.3f));
                // The gradient's centre is moved up and to the left, which places the highlight on
                // the side the light comes from.
                Fx.RadialFill(c, bloom, new SKPoint(bx - br * 0.3f, by - br * 0.3f), br * 1.2f, [Col.Hex("#FFFFFF"), Col.Hex("#FFC6D8"), Col.Hex("#F58AB0")]);
                using var centre = Fx.Fill(Col.Hex("#E2557F"));
                c.DrawCircle(bx, by, br * 0.18f, centre);
            }
    }

    private static void Aurora(SKCanvas c)
    {
        Sky(c, (0, "#050E24"), (0.45f, "#0C2A44"), (0.8f, "#1B3458"), (1, "#23406A"));
        Stars(c, 120, H * 0.75f, 51, 1.7f);
        // The bands come after the stars, which shine through them, and before the mountains,
        // which hide their lower parts if they reach that far.
        AuroraBand(c, H * 0.14f, 90, "#3DF5B0", 0.55f, 52);
        AuroraBand(c, H * 0.24f, 70, "#6AE0FF", 0.35f, 53);
        AuroraBand(c, H * 0.1f, 60, "#B48CFF", 0.3f, 54);
        var far = Mountains(H * 0.8f, 190, 4, 55);
        FillRidge(c, far, "#9DB6D8", "#4E6A94", 0.5f);
        var near = Mountains(H * 0.9f, 150, 5, 56);
        FillRidge(c, near, "#E8F2FF", "#8EA8CE", 0.7f);
        FillRidge(c, Ridge(H * 0.96f, 12, 57, 1.5f), "#F4F8FF", "#C8D8F0", 0.6f);
        Pines(c, H * 0.97f, 9, 60, 110, Col.Hex("#102A40"), 58);
    }

    private static void AuroraBand(SKCanvas c, float y, float amp, string hex, float alpha, uint seed)
    {
        var r = new Rng(seed);
        float ph = r.Range(0, 6.28f);
        var top = new List<float>();
        var bottom = new List<float>();
        for (int x = -20; x <= W + 20; x += 10)
        {
            float t = x / (float)W;
            float yy = y + amp * MathF.Sin(t * 5 + ph) * 0.5f + amp * 0.3f * MathF.Sin(t * 11 + ph * 2);
            top.Add(x); top.Add(yy);
            // Inserting y first and then x at the front keeps each pair in x, y order while
            // reversing the points. After x = -20 and -10 the list reads -10, y, -20, y, so joined
            // to the top edge it closes the band without crossing. The band is 100 to 180 px deep.
            bottom.Insert(0, yy + 140 + 40 * MathF.Sin(t * 7 + ph));
            bottom.Insert(0, x);
        }
        var band = Poly([.. top, .. bottom]);
        var colour = Col.Hex(hex);
        using var p = Fx.Fill(SKColors.White);
        // Transparent at both ends, so the curtain has no hard upper or lower edge. For y = 170
        // and amp = 90 it starts at 80, is strongest near 182 and is gone at 370.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - amp), new SKPoint(0, y + 200),
            [Col.A(colour, 0), Col.A(colour, alpha), Col.A(colour, 0)], [0, 0.35f, 1], SKShaderTileMode.Clamp);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
        c.DrawPath(band, p);
    }

    private static void Autumn(SKCanvas c)
    {
        Sky(c, (0, "#FFD9A8"), (0.45f, "#FFE9C8"), (0.7f, "#F7B872"), (1, "#D86A3A"));
        Glow(c, W * 0.7f, H * 0.62f, 320, Col.A(Col.Hex("#FFF4D8"), 0.85f));
        FillRidge(c, Ridge(H * 0.74f, 34, 61, 1.6f), "#E8A05A", "#D98A4A", 0.3f);
        Pines(c, H * 0.76f, 8, 70, 110, Col.Hex("#C06A36"), 62);
        FillRidge(c, Ridge(H * 0.83f, 40, 63, 2), "#D8743C", "#C2602E", 0.3f);
        FillRidge(c, Ridge(H * 0.92f, 32, 64, 2.6f), "#A8462A", "#8A3822", 0.25f);
        SKColor[] leaves = [Col.Hex("#E2572A"), Col.Hex("#F2A23A"), Col.Hex("#C23A22"), Col.Hex("#F6C04A")];
        Scatter(c, 26, new SKRect(0, 0, W, H), 65, (cv, r, x, y) =>
        {
            var leaf = MapleLeaf(x, y, r.Range(0.7f, 1.4f), r.Range(0, 360));
            // Uses the integer form of Range and relies on its result staying below the upper
            // bound, since it is used directly as an index.
            var colour = leaves[r.Range(0, leaves.Length)];
            Fx.Shadow(cv, leaf, 2, 4, 3, Col.A(Col.Hex("#5A2410"), 0.25f));
            using var f = Fx.Fill(Col.A(colour, r.Range(0.7f, 1f)));
            cv.DrawPath(leaf, f);
        });
    }

    private static void Candy(SKCanvas c)
    {
        Sky(c, (0, "#FFD8EC"), (0.5f, "#F7E6FF"), (1, "#C9F3E6"));
        // Soft diagonal stripes.
        c.Save();
        // Turns the canvas about its centre. The stripes are drawn far beyond the picture (x from
        // -1080 to 1390, y from -400) so that the turned corners are covered too. The turn must be
        // undone before the lollipops are placed.
        c.RotateDegrees(-30, W / 2f, H / 2f);
        for (int i = -12; i < 16; i++)
        {
            using var p = Fx.Fill(Col.A(SKColors.White, 0.22f));
            c.DrawRect(i * 90, -400, 40, H + 800, p);
        }
        c.Restore();
        Lollipop(c, 70, 150, 60, "#FF6FAE", -20);
        Lollipop(c, W - 60, H - 170, 70, "#5FCFB5", 15);
        // Low on the left, clear of the settings button in the top-right corner.
        Lollipop(c, 70, 880, 40, "#FFC84A", 30);
        SKColor[] sprinkles = [Col.Hex("#FF6FAE"), Col.Hex("#7FD8C0"), Col.Hex("#FFD75E"), Col.Hex("#A98CFF"), Col.Hex("#6EC6FF")];
        Scatter(c, 60, new SKRect(0, 0, W, H), 71, (cv, r, x, y) =>
        {
            using var f = Fx.Fill(Col.A(sprinkles[r.Range(0, sprinkles.Length)], 0.75f));
            cv.DrawPath(Rotate(RRect(x - 7, y - 2.5f, x + 7, y + 2.5f, 2.5f), r.Range(0, 180), x, y), f);
        });
        Scatter(c, 14, new SKRect(0, 0, W, H), 72, (cv, r, x, y) =>
        {
            float rr = r.Range(10, 26);
            using var p = Fx.StrokePaint(Col.A(SKColors.White, 0.6f), 2.5f);
            cv.DrawCircle(x, y, rr, p);
            using var f = Fx.Fill(Col.A(SKColors.White, 0.18f));
            cv.DrawCircle(x, y, rr, f);
        });
    }

    private static void Lollipop(SKCanvas c, float x, float y, float r, string hex, float rot)
    {
        // rot leans the stick in degrees from straight down. At r = 60 and rot = -20 its end lies
        // 53 px to the right and 147 px below the disc's centre.
        var stick = Stroke(Svg($"M{x} {y} L{x + MathF.Sin(rot * MathF.PI / 180) * -r * 2.6f} {y + MathF.Cos(rot * MathF.PI / 180) * r * 2.6f}"), r * 0.18f);
        // Disc and stick cast one joint shadow, so no darker patch appears where they overlap.
        Fx.Shadow(c, Union(stick, Circle(x, y, r)), 5, 8, 7, Col.A(Col.Hex("#8A4A7A"), 0.25f));
        using (var p = Fx.Fill(Col.Hex("#FFFFFF"))) c.DrawPath(stick, p);
        var disc = Circle(x, y, r);
        Fx.Body(c, disc, Col.Hex(hex), 0.8f);
        c.Save();
        // The spiral's last points lie on the disc's edge, where half its line would stick out;
        // the clip trims it.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        using (var p = Fx.StrokePaint(Col.A(SKColors.White, 0.8f), r * 0.16f))
        {
            var spiral = Build(b =>
            {
                b.MoveTo(x, y);
                for (int i = 1; i <= 60; i++)
                {
                    // Angle and radius grow together: 60 steps of 0.32 radians make 19.2, about
                    // three turns, while the radius goes from 0 to r.
                    float a = i * 0.32f + rot, rr = r * i / 60f;
                    b.LineTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                }
            });
            c.DrawPath(spiral, p);
        }
        c.Restore();
        Fx.Gloss(c, disc, 0.6f);
    }

    private static void OceanDeep(SKCanvas c)
    {
        Sky(c, (0, "#2F93D0"), (0.3f, "#15609E"), (0.7f, "#0A3468"), (1, "#05183A"));
        Rays(c, W * 0.35f, -80, 8, 40, 1200, Col.A(Col.Hex("#BFF2FF"), 0.22f), 81);
        // A shoal far away.
        Scatter(c, 18, new SKRect(W * 0.55f, H * 0.2f, W * 0.9f, H * 0.3f), 82, (cv, r, x, y) =>
        {
            // The tail triangle is always on the right, so the whole shoal swims to the left.
            var fish = Union(Oval(x, y, 9, 4), Poly(x + 7, y, x + 14, y - 5, x + 14, y + 5));
            using var f = Fx.Fill(Col.A(Col.Hex("#0A2E5A"), 0.5f));
            cv.DrawPath(fish, f);
        });
        FillRidge(c, Ridge(H * 0.92f, 24, 83, 1.6f), "#0C3A5E", "#06203A", 0.12f);
        // Weeds are rooted at H, the bottom edge, and painted after the sea floor so that their
        // stalks stand in front of it.
        Seaweed(c, 50, H, 260, 84, Col.Hex("#0E5A50"));
        Seaweed(c, 110, H, 180, 85, Col.Hex("#137060"));
        Seaweed(c, W - 70, H, 300, 86, Col.Hex("#0E5A50"));
        Seaweed(c, W - 130, H, 170, 87, Col.Hex("#1A7A66"));
        Coral(c, 200, H * 0.97f, Col.Hex("#E2607A"));
        Coral(c, 380, H * 0.985f, Col.Hex("#F08A5A"));
        Scatter(c, 40, new SKRect(0, H * 0.05f, W, H), 88, (cv, r, x, y) =>
        {
            float rr = r.Range(2, 9);
            using var p = Fx.StrokePaint(Col.A(Col.Hex("#CFF6FF"), 0.55f), 1.5f);
            cv.DrawCircle(x, y, rr, p);
            using var f = Fx.Fill(Col.A(SKColors.White, 0.6f));
            cv.DrawCircle(x - rr * 0.35f, y - rr * 0.35f, rr * 0.25f, f);
        });
    }

    /// <summary>
    /// A wavy stalk built from six curves upwards from baseY. Only the sway is random; the height
    /// is exact.
    /// </summary>
    private static void Seaweed(SKCanvas c, float x, float baseY, float height, uint seed, SKColor colour)
    {
        var r = new Rng(seed);
        var b = new SKPathBuilder();
        b.MoveTo(x, baseY);
        int n = 6;
        for (int i = 1; i <= n; i++)
        {
            float y = baseY - height * i / n, sway = (i % 2 == 0 ? 1 : -1) * r.Range(14, 24);
            // The control point sits half a segment below the segment's end. At height 300 the
            // first curve bends at 25 px and ends at 50, and the bend switches sides each time
            // because the sign of sway alternates.
            b.QuadTo(x + sway, y + height / n / 2, x + sway * 0.2f, y);
        }
        // Detach takes the finished path out of the builder, so it must be stroked before the
        // builder is disposed.
        var stalk = Stroke(b.Detach(), 14);
        b.Dispose();
        using var p = Fx.Fill(colour);
        c.DrawPath(stalk, p);
        Fx.InnerEdge(c, stalk, -2, -1, 2, Col.A(Col.Hex("#6FE0B0"), 0.35f));
    }

    private static void Coral(SKCanvas c, float x, float baseY, SKColor colour)
    {
        // A branching fan with rounded tips, so it reads as coral rather than a bare fork.
        float y = baseY;
        var branches = Stroke(Svg(
            $"M{x} {y} L{x} {y - 58} " +
            $"M{x} {y - 24} Q{x - 26} {y - 30} {x - 28} {y - 58} M{x - 27} {y - 44} Q{x - 40} {y - 50} {x - 40} {y - 68} " +
            $"M{x} {y - 34} Q{x + 24} {y - 38} {x + 26} {y - 72} M{x + 25} {y - 54} Q{x + 38} {y - 58} {x + 38} {y - 80} " +
            $"M{x} {y - 50} Q{x - 12} {y - 60} {x - 12} {y - 76}"), 10);
        // The circles sit on the ends of the branches above, so their coordinates have to change
        // together. Radii of 6 and 6.5 against half a line width of 5 give slightly swollen tips.
        var coral = Union(branches, Circle(x, y - 58, 6.5f), Circle(x - 28, y - 58, 6.5f), Circle(x - 40, y - 68, 6f),
            Circle(x + 26, y - 72, 6.5f), Circle(x + 38, y - 80, 6f), Circle(x - 12, y - 76, 6f));
        // The merged shape is filled once, so the 0.85 alpha stays even where branches cross.
        using var p = Fx.Fill(Col.A(colour, 0.85f));
        c.DrawPath(coral, p);
        Fx.InnerEdge(c, coral, -2, -2, 2, Col.A(SKColors.White, 0.35f));
    }

    private static void Meadow(SKCanvas c)
    {
        Sky(c, (0, "#6CC4F2"), (0.45f, "#BDE7FF"), (0.7f, "#E6F7FF"), (1, "#D6F2C8"));
        Glow(c, W * 0.82f, 90, 220, Col.A(Col.Hex("#FFFBE0"), 0.9f));
        Cloud(c, 140, 170, 1.0f, Col.A(SKColors.White, 0.95f));
        Cloud(c, 430, 300, 0.7f, Col.A(SKColors.White, 0.85f));
        Cloud(c, 300, 90, 0.5f, Col.A(SKColors.White, 0.75f));
        FillRidge(c, Ridge(H * 0.76f, 30, 91, 1.4f), "#A8DE88", "#8CCB6E", 0.5f);
        FillRidge(c, Ridge(H * 0.84f, 36, 92, 1.9f), "#7CCB5C", "#62B448", 0.5f);
        FillRidge(c, Ridge(H * 0.93f, 26, 93, 2.5f), "#52A83E", "#3E8E30", 0.45f);
        SKColor[] petals = [Col.Hex("#FFFFFF"), Col.Hex("#FFD94A"), Col.Hex("#FF8FB8"), Col.Hex("#B89CFF")];
        Scatter(c, 40, new SKRect(0, H * 0.8f, W, H), 94, (cv, r, x, y) =>
        {
            // Size follows depth: flowers at 0.8 H get s = 0.5 and those at the bottom edge 1.3,
            // so blossom radii run from 3.5 to 9.1.
            float s = 0.5f + (y - H * 0.8f) / (H * 0.2f) * 0.8f;
            var bloom = Blossom(x, y, 7 * s);
            using (var f = Fx.Fill(petals[r.Range(0, petals.Length)])) cv.DrawPath(bloom, f);
            using (var f = Fx.Fill(Col.Hex("#F2A23A"))) cv.DrawCircle(x, y, 1.8f * s, f);
        });
        Scatter(c, 4, new SKRect(60, H * 0.6f, W - 60, H * 0.75f), 95, (cv, r, x, y) =>
        {
            var wing = Union(Oval(x - 6, y - 4, 6, 5, -20), Oval(x + 6, y - 4, 6, 5, 20), Oval(x - 4, y + 4, 4, 3.5f, 20), Oval(x + 4, y + 4, 4, 3.5f, -20));
            using var f = Fx.Fill(Col.A(Col.Hex(r.Value() > 0.5f ? "#FF9A5A" : "#FFFFFF"), 0.9f));
            cv.DrawPath(wing, f);
        });
    }

    private static void Ember(SKCanvas c)
    {
        Sky(c, (0, "#1E0A10"), (0.45f, "#3A1218"), (0.78f, "#7A2418"), (1, "#D2501E"));
        Blob(c, W * 0.5f, H * 0.92f, 420, 160, Col.A(Col.Hex("#FF7A2A"), 0.55f), 60);
        // Kept in a variable because the same outline gives the position of the glow and the clip
        // for the inner light.
        var far = Mountains(H * 0.84f, 240, 3, 101);
        FillRidge(c, far, "#4A1A1E", "#3A1418", 0.05f);
        // The far peaks glow from within.
        var fb = far.Bounds;
        // The range runs from -20 to W + 20, so MidX is the middle of the picture and not
        // necessarily a summit.
        Glow(c, fb.MidX, fb.Top + 20, 160, Col.A(Col.Hex("#FF7A2A"), 0.5f));
        c.Save();
        c.ClipPath(far, SKClipOperation.Intersect, true);
        Fx.LinearFill(c, far, new SKPoint(0, fb.Top), new SKPoint(0, fb.Top + 160), [Col.A(Col.Hex("#FF6A2A"), 0.35f), Col.A(Col.Hex("#FF6A2A"), 0)]);
        c.Restore();
        // The nearer range is painted over the glow, so the light seems to come from behind it.
        FillRidge(c, Mountains(H * 0.93f, 150, 5, 102), "#2A0E12", "#1E0A0C", 0.04f);
        Scatter(c, 70, new SKRect(0, H * 0.2f, W, H), 103, (cv, r, x, y) =>
        {
            // Sparks grow towards the fire below: the factor is 0.7 at the top of the area and 1.5
            // at the bottom edge.
            float rr = r.Range(1.2f, 3.4f) * (0.5f + y / H);
            Glow(cv, x, y, rr * 6, Col.A(Col.Hex("#FF8A2A"), 0.45f));
            using var f = Fx.Fill(Col.Hex("#FFD08A"));
            cv.DrawCircle(x, y, rr * 0.6f, f);
        });
        // The smoke is painted last and lies over the sparks. Blurs of 30 take Blob's gradient
        // route.
        Blob(c, W * 0.3f, H * 0.25f, 200, 60, Col.A(Col.Hex("#5A2A2A"), 0.35f), 30);
        Blob(c, W * 0.7f, H * 0.4f, 220, 50, Col.A(Col.Hex("#5A2A2A"), 0.3f), 30);
    }
}
