/*
 * Draws each icon twice, as a glossy sprite (icon_) and as a flat poster sprite (mkt_). An entry
 * in All pairs a name and a colour class with a builder that returns the icon's parts. Draw calls
 * the builder, joins the outlined parts into a silhouette for the border and shadow, and then
 * paints the parts in list order, so later parts cover earlier ones. A part's After callback runs
 * right after its own fill and line, before the next part. Scattered details come from generators
 * with fixed seeds, which keeps the art the same from run to run.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Selects the branch in Draw and is passed on to After, so a detail can differ between the two
/// sets.
/// </summary>
internal enum IconStyle { Glossy, Poster }

/// <summary>One coloured region of an icon, drawn in list order; After paints details on top of it.</summary>
internal sealed record Part(SKPath Path, SKColor Color, bool Gloss = false, bool Outline = true,
    Action<SKCanvas, IconStyle>? After = null);

/// <summary>
/// Build is a delegate, so the paths are made afresh for each Draw call: twice per icon in
/// Generate.
/// </summary>
internal sealed record IconDef(string Name, ColorClass Class, Func<List<Part>> Build);

/// <summary>The 27 icons (glossy game set and flat poster set), drawn in a 100-unit design box.</summary>
internal static class Icons
{
    public const int Size = 128;
    /// <summary>
    /// Centres the 100-unit box in 128 pixels, (128 - 100) / 2. The margin has to hold the border:
    /// the poster rim reaches 8 + 2.5 = 10.5 units beyond the silhouette.
    /// </summary>
    private const float Offset = 14f;

    /// <summary>
    /// Entries store their builder methods uncalled. The name becomes both the dictionary key and
    /// the file name, so it has to be unique.
    /// </summary>
    public static readonly IconDef[] All =
    [
        new("apple", ColorClass.Red, Apple),
        new("strawberry", ColorClass.Red, Strawberry),
        new("cherry", ColorClass.Red, Cherry),
        new("heart", ColorClass.Red, Heart),
        new("orange", ColorClass.Orange, Orange),
        new("carrot", ColorClass.Orange, Carrot),
        new("pumpkin", ColorClass.Orange, Pumpkin),
        new("banana", ColorClass.Yellow, Banana),
        new("lemon", ColorClass.Yellow, Lemon),
        new("star", ColorClass.Yellow, Star),
        new("sun", ColorClass.Yellow, Sun),
        new("leaf", ColorClass.Green, Leaf),
        new("cactus", ColorClass.Green, Cactus),
        new("clover", ColorClass.Green, Clover),
        new("pear", ColorClass.Green, Pear),
        new("drop", ColorClass.Blue, Drop),
        new("fish", ColorClass.Blue, Fish),
        new("gem", ColorClass.Blue, Gem),
        new("moon", ColorClass.Blue, Moon),
        new("grape", ColorClass.Purple, Grape),
        new("plum", ColorClass.Purple, Plum),
        new("mushroom", ColorClass.Purple, Mushroom),
        new("flower", ColorClass.Pink, Flower),
        new("candy", ColorClass.Pink, Candy),
        new("donut", ColorClass.Pink, Donut),
        new("rainbow", ColorClass.Mix, Rainbow),
        new("ball", ColorClass.Mix, Ball),
    ];

    public static Dictionary<string, SKBitmap> Generate()
    {
        var result = new Dictionary<string, SKBitmap>();
        foreach (var def in All)
        {
            result["icon_" + def.Name] = Output.Sprite("icon_" + def.Name, Size, Size, c => Draw(c, def, IconStyle.Glossy));
            result["mkt_" + def.Name] = Output.Sprite("mkt_" + def.Name, Size, Size, c => Draw(c, def, IconStyle.Poster));
        }
        return result;
    }

    /// <summary>
    /// Draws one icon at the canvas's current origin and restores the canvas state afterwards, so a
    /// caller may position it with its own transform.
    /// </summary>
    public static void Draw(SKCanvas c, IconDef def, IconStyle style)
    {
        var parts = def.Build();
        c.Save();
        c.Translate(Offset, Offset);
        // Parts with Outline off add nothing to the border or the shadow; this suits a part that
        // lies wholly on another one.
        var silhouette = Union(parts.Where(p => p.Outline).Select(p => p.Path).ToArray());
        var ink = Col.Outline(Pal.Of(def.Class));
        // Multicoloured icons have no single hue to darken, so they take the plain ink.
        if (def.Class == ColorClass.Mix) ink = Col.Ink;

        if (style == IconStyle.Glossy)
        {
            // The stroke of 10 straddles the edge, so the border shows 5 units outside; the union
            // with the silhouette closes the middle.
            var outer = Union(silhouette, Stroke(silhouette, 10f));
            // Shadow, border and parts go down from back to front; the shadow covers the whole
            // shape and would darken anything painted before it.
            Fx.Shadow(c, outer, 2.5f, 4f, 3f, Col.A(Col.Ink, 0.38f));
            using (var p = Fx.Fill(ink)) c.DrawPath(outer, p);
            foreach (var part in parts)
            {
                Fx.Body(c, part.Path, part.Color);
                if (part.Gloss) Fx.Gloss(c, part.Path);
                // The line goes over the fill and gloss but under the After details, so those may
                // cross it.
                using (var line = Fx.StrokePaint(Col.A(ink, 0.9f), 2.6f)) c.DrawPath(part.Path, line);
                part.After?.Invoke(c, style);
            }
        }
        else
        {
            // Builds outwards in two steps: a white sticker 8 units beyond the silhouette, then a
            // coloured rim 2.5 units beyond that.
            var sticker = Union(silhouette, Stroke(silhouette, 16f));
            var rim = Union(sticker, Stroke(sticker, 5f));
            // A hard, unblurred shadow suits the flat style; the inner Save and Restore keep its
            // shift from moving the rest.
            using (var p = Fx.Fill(Col.A(Col.Ink, 0.32f))) { c.Save(); c.Translate(4f, 5f); c.DrawPath(rim, p); c.Restore(); }
            using (var p = Fx.Fill(ink)) c.DrawPath(rim, p);
            // White goes on top of the rim shape, leaving just the outer 2.5 units in the ink
            // colour.
            using (var p = Fx.Fill(SKColors.White)) c.DrawPath(sticker, p);
            foreach (var part in parts)
            {
                Flat(c, part.Path, Poster(part.Color));
                using (var line = Fx.StrokePaint(ink, 3.2f)) c.DrawPath(part.Path, line);
                part.After?.Invoke(c, style);
            }
        }
        c.Restore();
    }

    /// Poster colours are a touch more saturated and brighter than the glossy ones.
    private static SKColor Poster(SKColor c)
    {
        // Saturation and value run from 0 to 100 here, so the boosted figures are capped: a
        // saturation of 95 would become 102.6 and is held at 100. Hue and alpha stay the same.
        c.ToHsv(out float h, out float s, out float v);
        return SKColor.FromHsv(h, Math.Min(100, s * 1.08f), Math.Min(100, v * 1.04f), c.Alpha);
    }

    /// Flat fill with a hard-edged shade crescent (bottom-right) and a lit crescent (top-left).
    private static void Flat(SKCanvas c, SKPath p, SKColor color)
    {
        using (var f = Fx.Fill(color)) c.DrawPath(p, f);
        // The crescent width is 9% of the longer side, held between 1.5 and 6: a side of 60 gives
        // 5.4, one of 80 would give 7.2 and is cut to 6, and one of 10 is raised to 1.5.
        float d = Math.Clamp(Math.Max(p.Bounds.Width, p.Bounds.Height) * 0.09f, 1.5f, 6f);
        // Taking away a copy moved up and left leaves a sliver along the lower right. The next
        // line moves the copy the other way by 60% of d, for a thinner lit sliver.
        using (var f = Fx.Fill(Col.Dark(color, 0.28f))) c.DrawPath(Minus(p, Move(p, -d, -d)), f);
        using (var f = Fx.Fill(Col.Light(color, 0.4f))) c.DrawPath(Minus(p, Move(p, d * 0.6f, d * 0.6f)), f);
    }

    // ---------- shared detail painters ----------

    private static void Fill(SKCanvas c, SKPath p, SKColor color, IconStyle s, bool shade = true)
    {
        if (s == IconStyle.Glossy && shade) Fx.Body(c, p, color, 0.8f);
        else using (var f = Fx.Fill(color)) c.DrawPath(p, f);
    }

    private static void Line(SKCanvas c, SKPath p, SKColor color, float w)
    {
        using var paint = Fx.StrokePaint(color, w);
        c.DrawPath(p, paint);
    }

    private static void Dot(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var f = Fx.Fill(color);
        c.DrawCircle(x, y, r, f);
    }

    private static void Shine(SKCanvas c, float x, float y, float rx, float ry, float rot, float alpha = 0.85f)
    {
        using var f = Fx.Fill(Col.A(SKColors.White, alpha));
        c.DrawPath(Oval(x, y, rx, ry, rot), f);
    }

    /// <summary>
    /// The two points must differ: their distance is a divisor, and zero would spoil the
    /// coordinates.
    /// </summary>
    private static SKPath LeafShape(float x0, float y0, float x1, float y1, float bulge)
    {
        // Pointed leaf between two points, bulging symmetrically on both sides.
        float mx = (x0 + x1) / 2, my = (y0 + y1) / 2, dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // The direction turned by 90 degrees and scaled to length bulge; adding and subtracting it
        // gives the control points on the two sides.
        float nx = -dy / len * bulge, ny = dx / len * bulge;
        return Build(p =>
        {
            p.MoveTo(x0, y0);
            // A quadratic curve gets halfway to its control point, so the leaf is bulge units wide
            // in total: a bulge of 9 gives 4.5 on each side.
            p.QuadTo(mx + nx, my + ny, x1, y1);
            p.QuadTo(mx - nx, my - ny, x0, y0);
            p.Close();
        });
    }

    /// <summary>
    /// Returns an After callback that draws a vein along the leaf's axis, stopping at 80% so it
    /// ends short of the tip: from (54, 22) towards (82, 10) it ends at (76.4, 12.4). Pass the same
    /// end points as to LeafShape.
    /// </summary>
    private static Action<SKCanvas, IconStyle> Midrib(float x0, float y0, float x1, float y1, SKColor leaf) => (c, _) =>
        Line(c, Svg($"M{x0} {y0} L{x0 + (x1 - x0) * 0.8f} {y0 + (y1 - y0) * 0.8f}"), Col.Dark(leaf, 0.35f), 2.2f);

    // ---------- Red ----------

    private static List<Part> Apple()
    {
        var body = Svg("M50 30 C40 20 14 22 13 48 C12 72 30 93 42 91 C46 90 48 88 50 88 C52 88 54 90 58 91 C70 93 88 72 87 48 C86 22 60 20 50 30 Z");
        // The stem starts at y 33, below the dip in the body's top at y 30, and is listed before
        // the body so that its foot is hidden.
        var stem = Stroke(Svg("M49 33 C48 24 50 16 55 9"), 6.5f);
        var leaf = LeafShape(54, 22, 82, 10, 9);
        return
        [
            new(stem, Pal.Stem),
            new(body, Pal.Red, Gloss: true, After: (c, s) =>
            {
                // The poster set leaves this highlight out and keeps the hard crescents from Flat.
                if (s == IconStyle.Glossy) Shine(c, 27, 50, 4, 9, 20, 0.8f);
            }),
            new(leaf, Pal.Leaf, After: Midrib(54, 22, 82, 10, Pal.Leaf)),
        ];
    }

    private static List<Part> Strawberry()
    {
        var body = Svg("M50 94 C28 84 12 60 15 42 C17 30 32 25 50 30 C68 25 83 30 85 42 C88 60 72 84 50 94 Z");
        // The star is squashed to 55% of its height about its own centre before rounding; the
        // other order would flatten the rounded corners as well.
        var crown = Rounded(Scale(Shp.Star(50, 30, 6, 25, 9, -90), 1f, 0.55f, 50, 30), 3f);
        var stem = Stroke(Svg("M50 28 C50 20 52 15 56 10"), 6f);
        return
        [
            new(body, Pal.Red, Gloss: true, After: (c, s) =>
            {
                var seed = Col.Hex("#FFE37A");
                // Seed centres as x, y pairs, in rows from the top down; keep the count even, as
                // the loop reads two at a time.
                float[] xy = [32, 46, 50, 44, 68, 46, 24, 58, 41, 58, 59, 58, 76, 58, 33, 70, 50, 71, 67, 70, 42, 82, 58, 82];
                for (int i = 0; i < xy.Length; i += 2)
                {
                    using var f = Fx.Fill(seed);
                    // The tilt follows the distance from the middle: a seed at x 50 stands
                    // upright, while those at x 24 and x 76 lean 20.8 degrees in opposite
                    // directions.
                    c.DrawPath(Oval(xy[i], xy[i + 1], 1.8f, 3f, (xy[i] - 50) * 0.8f), f);
                }
            }),
            new(crown, Pal.Leaf),
            new(stem, Col.Dark(Pal.Leaf, 0.15f)),
        ];
    }

    private static List<Part> Cherry()
    {
        // Both stems end at (58, 14) and are joined into one part, so no outline separates them
        // where they meet. Their lower ends lie inside the fruit, whose tops are at y 53 and y 55,
        // and get covered later.
        var stems = Union(Stroke(Svg("M30 62 C32 42 44 26 58 14"), 5f), Stroke(Svg("M68 66 C66 44 62 28 58 14"), 5f));
        var left = Circle(30, 72, 19);
        var right = Circle(68, 74, 19);
        var leaf = LeafShape(58, 15, 88, 16, 10);
        return
        [
            new(stems, Col.Hex("#6E8E2E")),
            new(leaf, Pal.Leaf, After: Midrib(58, 15, 88, 16, Pal.Leaf)),
            new(right, Col.Dark(Pal.Red, 0.08f), Gloss: true),
            new(left, Pal.Red, Gloss: true),
        ];
    }

    private static List<Part> Heart()
    {
        var heart = Svg("M50 90 C22 72 6 54 10 34 C14 16 38 12 50 30 C62 12 86 16 90 34 C94 54 78 72 50 90 Z");
        // Both styles get the shine, fully opaque on the poster.
        return [new(heart, Pal.Red, Gloss: true, After: (c, s) => Shine(c, 26, 32, 6, 3.5f, -40, s == IconStyle.Glossy ? 0.9f : 1f))];
    }

    // ---------- Orange ----------

    private static List<Part> Orange()
    {
        var body = Circle(50, 56, 38);
        var leafL = LeafShape(50, 22, 26, 8, 8);
        var leafR = LeafShape(50, 22, 76, 10, 9);
        return
        [
            new(body, Pal.Orange, Gloss: true, After: (c, s) =>
            {
                var pit = Col.A(Col.Dark(Pal.Orange, 0.35f), 0.35f);
                // The fixed seed makes the glossy and the poster orange carry the same pits.
                var r = new Rng(7);
                for (int i = 0; i < 22; i++)
                {
                    // The square root spreads the dots evenly over a disc of radius 30; using the
                    // plain random value would crowd them at the centre.
                    float a = r.Range(0, 6.283f), d = MathF.Sqrt(r.Value()) * 30;
                    float x = 50 + MathF.Cos(a) * d, y = 58 + MathF.Sin(a) * d;
                    // Leaves the upper left free, where the gloss sits. The random numbers are
                    // already drawn by now, so skipping a dot does not shift the ones after it.
                    if (x < 40 && y < 50) continue;
                    Dot(c, x, y, 1.3f, pit);
                }
                Line(c, Svg("M47 23 L50 20 L53 23"), Col.Dark(Pal.Orange, 0.5f), 2f);
            }),
            new(leafL, Col.Dark(Pal.Leaf, 0.1f), After: Midrib(50, 22, 26, 8, Pal.Leaf)),
            new(leafR, Pal.Leaf, After: Midrib(50, 22, 76, 10, Pal.Leaf)),
        ];
    }

    private static List<Part> Carrot()
    {
        var body = Svg("M55 26 C63 16 84 24 80 42 L30 88 C24 93 15 86 19 79 Z");
        // Three blades fan out from (70, 32), which lies inside the body. Joined as one part and
        // listed first, they share an outline and have their base covered.
        var tops = Union(LeafShape(70, 32, 70, 4, 7), LeafShape(70, 32, 94, 10, 7), LeafShape(70, 32, 96, 34, 6));
        return
        [
            new(tops, Pal.Leaf),
            new(body, Pal.Orange, Gloss: true, After: (c, s) =>
            {
                var ridge = Col.Dark(Pal.Orange, 0.45f);
                Line(c, Svg("M45 46 L55 50"), ridge, 2.4f);
                Line(c, Svg("M56 60 L65 58"), ridge, 2.4f);
                Line(c, Svg("M34 66 L42 70"), ridge, 2.4f);
                Line(c, Svg("M58 33 L66 39"), ridge, 2.4f);
            }),
        ];
    }

    private static List<Part> Pumpkin()
    {
        // The side lobes reach in to x 53 and x 47, under the middle lobe that spans 30 to 70.
        // They are darker and listed earlier, so the middle one appears to stand in front.
        var left = Oval(31, 60, 22, 28);
        var right = Oval(69, 60, 22, 28);
        var mid = Oval(50, 60, 20, 31);
        var stem = Stroke(Svg("M49 33 C48 24 51 17 58 13"), 9f);
        var curl = Stroke(Svg("M52 24 C40 14 30 22 36 28"), 3f);
        return
        [
            new(curl, Pal.Leaf),
            new(left, Col.Dark(Pal.Orange, 0.12f)),
            new(right, Col.Dark(Pal.Orange, 0.12f)),
            new(mid, Pal.Orange, Gloss: true),
            new(stem, Col.Hex("#7C9A2E")),
        ];
    }

    // ---------- Yellow ----------

    private static List<Part> Banana()
    {
        var body = Svg("M10 22 C6 68 46 98 90 74 C96 70 94 58 86 58 C60 64 38 50 34 22 C33 13 11 12 10 22 Z");
        var stem = Stroke(Svg("M22 20 L20 6"), 9f, SKStrokeCap.Round);
        // Listed last so that it caps the end of the body.
        var tip = Circle(90, 66, 5f);
        return
        [
            new(stem, Pal.Stem),
            new(body, Pal.Yellow, Gloss: true, After: (c, s) =>
                Line(c, Svg("M24 36 C28 62 52 80 82 72"), Col.A(Col.Dark(Pal.Yellow, 0.4f), 0.55f), 2.2f)),
            new(tip, Col.Hex("#6B4A2A")),
        ];
    }

    private static List<Part> Lemon()
    {
        // The oval spans x 16 to 84, and the small circles push the ends out to 8.5 and 91.5.
        // Joining them before the turn gives one outline and one tilt.
        var body = Rotate(Union(Oval(50, 56, 34, 26), Circle(85, 56, 6.5f), Circle(15, 56, 6.5f)), -28, 50, 56);
        var leaf = LeafShape(70, 30, 88, 8, 7);
        return
        [
            new(body, Pal.Yellow, Gloss: true, After: (c, s) =>
            {
                var pit = Col.A(Col.Dark(Pal.Yellow, 0.4f), 0.3f);
                var r = new Rng(11);
                // The integer Range applies, so the pits sit on whole coordinates: x from 36 to 77
                // and y from 46 to 77.
                for (int i = 0; i < 16; i++) Dot(c, r.Range(36, 78), r.Range(46, 78), 1.2f, pit);
            }),
            new(leaf, Pal.Leaf, After: Midrib(70, 30, 88, 8, Pal.Leaf)),
        ];
    }

    private static List<Part> Star()
    {
        // Rounding the finished polygon softens the inner notches as well as the tips.
        var star = Rounded(Shp.Star(50, 54, 5, 47, 21), 6f);
        return
        [
            new(star, Pal.Yellow, Gloss: true, After: (c, s) =>
            {
                Shine(c, 38, 38, 5, 2.8f, -30, 0.9f);
                // The face uses the same dark tone Draw takes for the border of this colour class,
                // so the features match the outline.
                Dot(c, 42, 56, 3.2f, Col.Outline(Pal.Yellow));
                Dot(c, 58, 56, 3.2f, Col.Outline(Pal.Yellow));
                Line(c, Svg("M45 64 Q50 69 55 64"), Col.Outline(Pal.Yellow), 2.5f);
            }),
        ];
    }

    private static List<Part> Sun()
    {
        // Collects the rays into one path, so the whole ring is a single part.
        var rays = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36 - 90;
            // One ray pointing up is turned about the centre; a + 90 equals i × 36, so the first
            // stays upright. Its base corners are about 25.6 units from the centre, inside the
            // disc's radius of 27, and so the disc hides them.
            rays = Union(rays, Rotate(Rounded(Poly(50, 2, 59, 26, 41, 26), 3f), a + 90, 50, 50));
        }
        var disc = Circle(50, 50, 27);
        var rayColour = Col.Hex("#FFAE1A");
        return
        [
            new(rays, rayColour),
            new(disc, Pal.Yellow, Gloss: true, After: (c, s) =>
            {
                var ink = Col.Outline(Pal.Yellow);
                Line(c, Svg("M39 47 Q42 43 45 47"), ink, 2.6f);
                Line(c, Svg("M55 47 Q58 43 61 47"), ink, 2.6f);
                Line(c, Svg("M42 58 Q50 65 58 58"), ink, 2.6f);
                Dot(c, 37, 55, 3f, Col.A(Pal.Red, 0.35f));
                Dot(c, 63, 55, 3f, Col.A(Pal.Red, 0.35f));
            }),
        ];
    }

    // ---------- Green ----------

    private static List<Part> Leaf()
    {
        var leaf = Svg("M22 80 C12 48 34 14 88 12 C88 60 58 88 22 80 Z");
        var stem = Stroke(Svg("M26 76 L10 92"), 5f);
        return
        [
            new(stem, Col.Dark(Pal.Green, 0.2f)),
            new(leaf, Pal.Green, Gloss: true, After: (c, s) =>
            {
                var vein = Col.A(Col.Dark(Pal.Green, 0.45f), 0.9f);
                // The centre vein comes first; the side veins branch in pairs from (40, 62), (52,
                // 50) and (64, 38) along it.
                Line(c, Svg("M24 78 C44 58 62 38 82 18"), vein, 2.6f);
                Line(c, Svg("M40 62 L34 44"), vein, 1.8f);
                Line(c, Svg("M52 50 L48 30"), vein, 1.8f);
                Line(c, Svg("M64 38 L62 22"), vein, 1.8f);
                Line(c, Svg("M40 62 L58 66"), vein, 1.8f);
                Line(c, Svg("M52 50 L70 54"), vein, 1.8f);
                Line(c, Svg("M64 38 L78 40"), vein, 1.8f);
            }),
        ];
    }

    private static List<Part> Cactus()
    {
        // A thick stroke with round caps makes the trunk: 25 wide, with its domed top 12.5 above
        // the line's start, at y 9.5.
        var trunk = Stroke(Svg("M50 22 L50 78"), 25f);
        var arms = Union(Stroke(Svg("M46 58 L23 58 L23 36"), 15f), Stroke(Svg("M54 50 L77 50 L77 28"), 15f));
        // The pot starts at y 74 and is listed after the trunk, whose rounded foot reaches y 90.5,
        // so the foot vanishes inside it. The rim then covers the joint.
        var pot = Rounded(Poly(28, 74, 72, 74, 66, 96, 34, 96), 3f);
        var rim = RRect(25, 72, 75, 81, 3);
        var flower = Union(Circle(50, 12, 5), Circle(44, 15, 4.5f), Circle(56, 15, 4.5f));
        var potColour = Col.Hex("#D2703F");
        return
        [
            new(arms, Col.Dark(Pal.Green, 0.1f)),
            new(trunk, Pal.Green, Gloss: true, After: (c, s) =>
            {
                var rib = Col.A(Col.Dark(Pal.Green, 0.4f), 0.8f);
                Line(c, Svg("M50 18 L50 72"), rib, 2f);
                var spine = Col.A(SKColors.White, 0.9f);
                // Four spines belong to the trunk and the last two to the arms. The arms are
                // painted before the trunk, so drawing their spines from the trunk's callback
                // still puts them on top.
                float[] xy = [42, 32, 58, 40, 42, 50, 58, 60, 23, 44, 77, 36];
                for (int i = 0; i < xy.Length; i += 2) Dot(c, xy[i], xy[i + 1], 1.5f, spine);
            }),
            new(flower, Pal.Pink),
            new(pot, potColour),
            new(rim, Col.Light(potColour, 0.12f)),
        ];
    }

    private static List<Part> Clover()
    {
        // One heart-shaped leaf with its point at (50, 48), the pivot about which the four copies
        // are turned.
        var heartLeaf = Svg("M50 48 C40 42 28 34 30 24 C32 15 44 14 50 22 C56 14 68 15 70 24 C72 34 60 42 50 48 Z");
        var stem = Stroke(Svg("M50 50 C54 66 62 80 70 92"), 6f);
        var parts = new List<Part> { new(stem, Col.Dark(Pal.Green, 0.25f)) };
        for (int i = 0; i < 4; i++)
        {
            var leaf = Move(Rotate(heartLeaf, 45 + i * 90, 50, 48), 0, 0);
            // Two alternating tones keep neighbouring leaves apart, and the gloss goes to the last
            // leaf, which lies on top of the others.
            parts.Add(new(leaf, i % 2 == 0 ? Pal.Green : Col.Dark(Pal.Green, 0.08f), Gloss: i == 3, After: (c, s) =>
            {
                c.Save();
                c.RotateDegrees(45 + i * 90, 50, 48);
                Line(c, Svg("M50 46 L50 30"), Col.A(Col.Light(Pal.Green, 0.5f), 0.8f), 2f);
                c.Restore();
            }));
        }
        return parts;
    }

    private static List<Part> Pear()
    {
        var body = Svg("M50 22 C59 22 62 30 62 38 C62 48 82 54 82 72 C82 88 67 95 50 95 C33 95 18 88 18 72 C18 54 38 48 38 38 C38 30 41 22 50 22 Z");
        var stem = Stroke(Svg("M50 25 C50 16 52 11 56 6"), 5f);
        var leaf = LeafShape(53, 14, 30, 6, 7);
        // A yellower green than the class colour, shared by the body and its freckles; the border
        // still follows the class.
        var pear = Col.Hex("#8CC63A");
        return
        [
            new(stem, Pal.Stem),
            new(body, pear, Gloss: true, After: (c, s) =>
            {
                var freckle = Col.A(Col.Dark(pear, 0.4f), 0.3f);
                Dot(c, 62, 70, 1.3f, freckle); Dot(c, 56, 80, 1.3f, freckle); Dot(c, 68, 80, 1.3f, freckle); Dot(c, 45, 84, 1.3f, freckle);
                // A large, faint red dot gives the skin a blush.
                Dot(c, 66, 62, 6, Col.A(Pal.Red, 0.18f));
            }),
            new(leaf, Pal.Green, After: Midrib(53, 14, 30, 6, Pal.Green)),
        ];
    }

    // ---------- Blue ----------

    private static List<Part> Drop()
    {
        var drop = Svg("M50 6 C58 26 82 44 82 64 C82 83 67 95 50 95 C33 95 18 83 18 64 C18 44 42 26 50 6 Z");
        return [new(drop, Pal.Blue, Gloss: true, After: (c, s) =>
        {
            // A curved reflection low on the left balances the oval one above it; both are drawn
            // in either style.
            Line(c, Svg("M30 66 C30 76 36 82 44 84"), Col.A(SKColors.White, 0.85f), 4f);
            Shine(c, 40, 42, 4, 8, 30, 0.7f);
        })];
    }

    private static List<Part> Fish()
    {
        var body = Svg("M10 52 C18 30 48 24 66 40 C70 44 72 48 72 52 C72 56 70 60 66 64 C48 80 18 74 10 52 Z");
        // Tail and fin start inside the body's outline (the tail at x 64, while the body runs to
        // 72) and are listed first, so the body hides where they join.
        var tail = Rounded(Poly(64, 52, 94, 28, 88, 52, 94, 76), 4f);
        var fin = Rounded(Poly(32, 33, 46, 14, 56, 34), 3f);
        var fishLight = Col.Light(Pal.Blue, 0.12f);
        return
        [
            new(fin, Col.Dark(Pal.Blue, 0.15f)),
            new(tail, Col.Dark(Pal.Blue, 0.1f), After: (c, s) =>
            {
                Line(c, Svg("M76 44 L86 38"), Col.A(Col.Dark(Pal.Blue, 0.45f), 0.7f), 2f);
                Line(c, Svg("M76 60 L86 66"), Col.A(Col.Dark(Pal.Blue, 0.45f), 0.7f), 2f);
            }),
            new(body, fishLight, Gloss: true, After: (c, s) =>
            {
                var ink = Col.Outline(Pal.Blue);
                Line(c, Svg("M38 36 C44 44 44 60 38 68"), Col.A(ink, 0.55f), 2.4f);
                // The eye is stacked from white to pupil to glint, and needs that order. The pupil
                // sits one unit left of centre, so the fish looks the way it swims.
                Dot(c, 25, 48, 7, SKColors.White);
                Dot(c, 24, 48, 4, ink);
                Dot(c, 22.5f, 46.5f, 1.4f, SKColors.White);
                Line(c, Svg("M12 58 Q16 60 20 58"), ink, 2f);
                Dot(c, 54, 56, 2.2f, Col.A(SKColors.White, 0.5f));
                Dot(c, 58, 46, 1.8f, Col.A(SKColors.White, 0.5f));
            }),
        ];
    }

    private static List<Part> Gem()
    {
        // Gloss stays off for this part, as the facets below carry the light.
        var gem = Rounded(Poly(30, 18, 70, 18, 92, 42, 50, 92, 8, 42), 3f);
        var gemColour = Col.Hex("#35A8F5");
        return
        [
            new(gem, gemColour, After: (c, s) =>
            {
                var light = Col.A(SKColors.White, 0.55f);
                var mid = Col.A(SKColors.White, 0.22f);
                var dark = Col.A(Col.Dark(gemColour, 0.5f), 0.45f);
                // The facets go from bright on the upper left to dark on the lower right, in
                // translucent layers that let the body's shading through.
                using (var f = Fx.Fill(light)) c.DrawPath(Poly(30, 18, 50, 18, 40, 42, 10, 42), f);
                using (var f = Fx.Fill(mid)) c.DrawPath(Poly(50, 18, 70, 18, 60, 42, 40, 42), f);
                using (var f = Fx.Fill(Col.A(SKColors.White, 0.1f))) c.DrawPath(Poly(10, 42, 40, 42, 50, 90), f);
                using (var f = Fx.Fill(dark)) c.DrawPath(Poly(60, 42, 90, 42, 50, 90), f);
                using (var f = Fx.Fill(Col.A(Col.Dark(gemColour, 0.3f), 0.3f))) c.DrawPath(Poly(40, 42, 60, 42, 50, 90), f);
                var edge = Col.A(Col.Outline(gemColour), 0.6f);
                // Drawn after the facets, so the lines cover the seams between neighbouring fills.
                Line(c, Svg("M10 42 L90 42 M30 18 L40 42 L50 18 L60 42 L70 18 M40 42 L50 90 L60 42"), edge, 1.8f);
                Shine(c, 28, 30, 5, 2.4f, -30, 0.9f);
            }),
        ];
    }

    private static List<Part> Moon()
    {
        // The cutting circle sits up and to the right, which leaves the thick side of the crescent
        // at the lower left.
        var crescent = Minus(Circle(46, 52, 40), Circle(66, 40, 33));
        // Lies apart from the crescent as its own part, but it joins the silhouette and so gets a
        // border and shadow as well.
        var sparkle = Rounded(Shp.Star(80, 74, 4, 13, 4, -90), 1.5f);
        var moon = Col.Hex("#4E9BF2");
        return
        [
            new(crescent, moon, Gloss: true, After: (c, s) =>
            {
                var ink = Col.Outline(Pal.Blue);
                Line(c, Svg("M22 56 Q26 60 30 56"), ink, 2.4f);
                Dot(c, 24, 64, 2.6f, Col.A(Pal.Pink, 0.45f));
                Dot(c, 28, 36, 3f, Col.A(Col.Dark(moon, 0.4f), 0.35f));
                Dot(c, 40, 78, 2.4f, Col.A(Col.Dark(moon, 0.4f), 0.35f));
            }),
            new(sparkle, Pal.Yellow),
        ];
    }

    // ---------- Purple ----------

    private static List<Part> Grape()
    {
        var stem = Stroke(Svg("M50 30 C50 20 53 14 58 8"), 5f);
        var leaf = LeafShape(54, 20, 82, 14, 9);
        // Grape centres as x, y pairs, starting with the single bottom grape, then the two at y
        // 66, then the three at y 48.
        float[] xy = [50, 82, 39, 66, 61, 66, 28, 48, 50, 48, 72, 48];
        var parts = new List<Part> { new(stem, Pal.Stem), new(leaf, Pal.Leaf, After: Midrib(54, 20, 82, 14, Pal.Leaf)) };
        // Back row first so the front grapes overlap them.
        for (int i = xy.Length - 2; i >= 0; i -= 2)
        {
            // Indexes from 6 upwards are the three grapes at y 48; the darker tone sets that row
            // back.
            var shade = i >= 6 ? Col.Dark(Pal.Purple, 0.1f) : Pal.Purple;
            // Fresh locals on each pass: the callback runs later, and these keep its shine on the
            // right grape.
            float gx = xy[i], gy = xy[i + 1];
            parts.Add(new(Circle(gx, gy, 13.5f), shade, After: (c, s) => Shine(c, gx - 5, gy - 5, 3.6f, 2.2f, -40, 0.8f)));
        }
        return parts;
    }

    private static List<Part> Plum()
    {
        // The turn of 8 degrees affects the body alone; the crease and the pale patch are placed
        // in unturned coordinates.
        var body = Rotate(Svg("M50 24 C70 20 86 38 84 60 C82 82 66 94 48 92 C28 90 16 74 18 54 C20 34 34 26 50 24 Z"), 8, 50, 58);
        var stem = Stroke(Svg("M52 28 C52 20 50 14 46 8"), 5f);
        var leaf = LeafShape(50, 18, 78, 10, 8);
        var plum = Col.Hex("#8A3FD2");
        return
        [
            new(stem, Pal.Stem),
            new(body, plum, Gloss: true, After: (c, s) =>
            {
                Line(c, Svg("M52 30 C42 44 40 70 46 88"), Col.A(Col.Dark(plum, 0.5f), 0.6f), 2.6f);
                // A pale, translucent oval on the lower right imitates the dusty bloom on the
                // skin.
                using var f = Fx.Fill(Col.A(Col.Hex("#D9C4FF"), 0.25f));
                c.DrawPath(Oval(66, 66, 10, 16, 10), f);
            }),
            new(leaf, Pal.Leaf, After: Midrib(50, 18, 78, 10, Pal.Leaf)),
        ];
    }

    private static List<Part> Mushroom()
    {
        var cap = Svg("M10 58 C10 30 30 12 50 12 C70 12 90 30 90 58 C90 64 84 66 78 64 L22 64 C16 66 10 64 10 58 Z");
        // The stalk begins at y 60, above the cap's lower edge at about y 64, and is listed first,
        // so the cap overlaps it without a gap.
        var stalk = Svg("M36 60 L64 60 C66 72 68 84 64 90 C58 95 42 95 36 90 C32 84 34 72 36 60 Z");
        return
        [
            new(stalk, Pal.Cream),
            new(cap, Pal.Purple, Gloss: true, After: (c, s) =>
            {
                var spot = Col.Hex("#FFF6FF");
                Dot(c, 32, 38, 7, spot); Dot(c, 58, 28, 6, spot); Dot(c, 72, 46, 5.5f, spot); Dot(c, 48, 52, 5, spot); Dot(c, 20, 54, 3.2f, spot);
            }),
        ];
    }

    // ---------- Pink ----------

    private static List<Part> Flower()
    {
        var parts = new List<Part>();
        for (int i = 0; i < 5; i++)
        {
            // Five petals at steps of 72 degrees, the first straight up, with their centres 24
            // units from (50, 52).
            float a = (-90 + i * 72) * MathF.PI / 180;
            float px = 50 + MathF.Cos(a) * 24, py = 52 + MathF.Sin(a) * 24;
            // The rotation reduces to i × 72, which keeps the petal's longer radius of 19 pointing
            // away from the centre. The inner ends come within 5 units of it and are covered by
            // the yellow disc of radius 14.
            parts.Add(new(Oval(px, py, 16, 19, -90 + i * 72 + 90), i % 2 == 0 ? Pal.Pink : Col.Light(Pal.Pink, 0.08f)));
        }
        var centre = Circle(50, 52, 14);
        parts.Add(new(centre, Pal.Yellow, Gloss: true, After: (c, s) =>
        {
            var dot = Col.A(Col.Dark(Pal.Orange, 0.2f), 0.6f);
            Dot(c, 45, 50, 1.8f, dot); Dot(c, 55, 50, 1.8f, dot); Dot(c, 50, 57, 1.8f, dot); Dot(c, 50, 46, 1.6f, dot);
        }));
        return parts;
    }

    private static List<Part> Candy()
    {
        // The wrapper ends are laid out level and then turned by -20 degrees about the candy's
        // centre.
        var wrapL = Rotate(Rounded(Poly(32, 50, 5, 27, 0, 50, 5, 73), 5f), -20, 50, 50);
        var wrapR = Rotate(Rounded(Poly(68, 50, 95, 27, 100, 50, 95, 73), 5f), -20, 50, 50);
        var ball = Circle(50, 50, 27);
        var wrap = Col.Light(Pal.Pink, 0.15f);
        return
        [
            new(wrapL, wrap, After: (c, s) =>
            {
                // The creases are written in level coordinates, so the canvas is given the same
                // turn as the wrapper path.
                c.Save(); c.RotateDegrees(-20, 50, 50);
                Line(c, Svg("M10 41 L19 47 M10 59 L19 53"), Col.A(Col.Dark(Pal.Pink, 0.4f), 0.6f), 2f);
                c.Restore();
            }),
            new(wrapR, wrap, After: (c, s) =>
            {
                c.Save(); c.RotateDegrees(-20, 50, 50);
                Line(c, Svg("M90 41 L81 47 M90 59 L81 53"), Col.A(Col.Dark(Pal.Pink, 0.4f), 0.6f), 2f);
                c.Restore();
            }),
            new(ball, Pal.Pink, Gloss: true, After: (c, s) =>
            {
                c.Save();
                c.ClipPath(ball, SKClipOperation.Intersect, true);
                using var f = Fx.Fill(Col.A(SKColors.White, 0.85f));
                for (int i = 0; i < 3; i++)
                {
                    // One curved arm, repeated at 0, 120 and 240 degrees about the centre.
                    var swirl = Stroke(Svg("M50 50 C50 36 66 34 70 44"), 5f);
                    c.DrawPath(Rotate(swirl, i * 120, 50, 50), f);
                }
                c.Restore();
                // Covers the point where the three arms meet; it comes after Restore and is no
                // longer clipped.
                Dot(c, 50, 50, 3f, Col.A(SKColors.White, 0.9f));
            }),
        ];
    }

    private static List<Part> Donut()
    {
        var dough = Minus(Circle(50, 54, 40), Circle(50, 54, 12));
        var pts = new List<float>();
        // Goes round in steps of 5 degrees; the 73rd point falls back on the first.
        for (int i = 0; i <= 72; i++)
        {
            float a = i * 5 * MathF.PI / 180;
            // Base radius 33 with seven small waves. The drips are added only where the sine
            // exceeds 0.3, roughly 17 to 163 degrees, which is the lower side as y points down.
            // The peak of 33 + 2.6 + 3.5 = 39.1 stays within the dough's radius of 40.
            float r = 33 + 2.6f * MathF.Sin(a * 7) + (MathF.Sin(a) > 0.3f ? 3.5f * MathF.Max(0, MathF.Sin(a * 5 + 1)) : 0);
            float x = 50 + MathF.Cos(a) * r, y = 52 + MathF.Sin(a) * r;
            pts.Add(x); pts.Add(y);
        }
        // The icing's hole has radius 15 against 12 in the dough, so a ring of dough shows round
        // the middle.
        var icing = Minus(Poly([.. pts]), Circle(50, 53, 15));
        var doughColour = Col.Hex("#E2A35C");
        return
        [
            new(dough, doughColour),
            new(icing, Pal.Pink, Gloss: true, Outline: false, After: (c, s) =>
            {
                var r = new Rng(23);
                SKColor[] colours = [Col.Hex("#FFFFFF"), Pal.Yellow, Pal.Blue, Col.Hex("#7AE07A"), Pal.Purple];
                for (int i = 0; i < 16; i++)
                {
                    // The angle uses the float Range and the distance the integer one, from 20 to
                    // 28, which keeps the sprinkle centres between the hole and the icing's edge.
                    float a = r.Range(0, 6.283f), d = r.Range(20, 29);
                    float x = 50 + MathF.Cos(a) * d, y = 52 + MathF.Sin(a) * d;
                    using var f = Fx.Fill(colours[i % colours.Length]);
                    // The tilt is a third random draw per sprinkle, so adding or removing a draw
                    // would rearrange all the following ones.
                    c.DrawPath(Rotate(RRect(x - 4, y - 1.4f, x + 4, y + 1.4f, 1.4f), r.Range(0, 180), x, y), f);
                }
            }),
        ];
    }

    // ---------- Mix ----------

    private static List<Part> Rainbow()
    {
        var parts = new List<Part>();
        SKColor[] bands = [Pal.Red, Pal.Orange, Pal.Yellow, Pal.Green, Pal.Blue, Pal.Purple];
        float outer = 47, width = 6.2f;
        for (int i = 0; i < bands.Length; i++)
        {
            // Each band starts where the last one ended: the red one runs from radius 47 to 40.8,
            // the purple one from 16 to 9.8.
            float ro = outer - i * width, ri = ro - width;
            // The rectangle keeps the half above y 74, and taking out the inner circle turns that
            // half-disc into an arch.
            var arc = Minus(Intersect(Circle(50, 74, ro), Poly(0, 0, 100, 0, 100, 74, 0, 74)), Circle(50, 74, ri));
            parts.Add(new(arc, bands[i], Outline: true));
        }
        // The clouds are added last to hide the cut feet of the arches: the left feet lie between
        // x 3 and 40.2, and this cloud covers x 1 to 44.
        var cloudL = Union(Circle(12, 76, 11), Circle(24, 70, 13), Circle(34, 79, 10), RRect(2, 76, 42, 90, 7));
        var cloudR = Union(Circle(88, 76, 11), Circle(76, 70, 13), Circle(66, 79, 10), RRect(58, 76, 98, 90, 7));
        parts.Add(new(cloudL, Col.Hex("#F4F8FF"), Gloss: false));
        parts.Add(new(cloudR, Col.Hex("#F4F8FF"), Gloss: false));
        return parts;
    }

    private static List<Part> Ball()
    {
        var ball = Circle(50, 52, 41);
        return
        [
            new(ball, SKColors.White, Gloss: true, After: (c, s) =>
            {
                c.Save();
                // The ovals below reach 44 units up and down while the ball's radius is 41, so the
                // clip trims the excess. It is set before the turn, which makes no difference to a
                // circle turned about its own centre.
                c.ClipPath(ball, SKClipOperation.Intersect, true);
                c.RotateDegrees(-28, 50, 52);
                SKColor[] seg = [Pal.Red, Pal.Yellow, Pal.Blue];
                // The ball minus a tall oval leaves a crescent on each side; the next two lines
                // split them at x 50 to give them different colours.
                var outerL = Minus(Circle(50, 52, 41), Oval(50, 52, 27, 44));
                using (var f = Fx.Fill(seg[0])) c.DrawPath(Intersect(outerL, Poly(0, 0, 50, 0, 50, 100, 0, 100)), f);
                using (var f = Fx.Fill(seg[1])) c.DrawPath(Intersect(outerL, Poly(50, 0, 100, 0, 100, 100, 50, 100)), f);
                using (var f = Fx.Fill(seg[2])) c.DrawPath(Oval(50, 52, 11, 44), f);
                c.Restore();
                // The segments have just covered the shading and gloss that Draw put on the white
                // ball, so the glossy style applies them again on top.
                if (s == IconStyle.Glossy)
                {
                    Fx.InnerEdge(c, ball, 4, 4, 4, Col.A(Col.Ink, 0.35f));
                    Fx.Gloss(c, ball, 0.75f);
                }
                var ink = Col.A(Col.Ink, 0.6f);
                // The turn is repeated because Restore dropped it. The seams use a height of 41,
                // not 44, so they meet exactly on the ball's edge.
                c.Save(); c.RotateDegrees(-28, 50, 52);
                using (var o = Fx.StrokePaint(ink, 1.8f)) { c.DrawOval(50, 52, 27, 41, o); c.DrawOval(50, 52, 11, 41, o); }
                // The button sits where the seams meet, at y 52 - 41 = 11, before the turn is
                // undone.
                Dot(c, 50, 11, 4.5f, Col.Hex("#FFFFFF"));
                c.Restore();
            }),
        ];
    }
}
