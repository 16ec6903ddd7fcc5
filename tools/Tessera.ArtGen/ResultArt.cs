/*
 * Paints the ui_ sprites for results and rewards, then lays them out on a labelled contact sheet.
 * Generate fills a dictionary by giving Output.Sprite a name, a size and a drawing method; Sheet
 * then reads the finished bitmaps from it. Some pictures are assembled from shared parts: the gift
 * methods draw in one common frame, Petal serves both the lotus and a particle, and BoosterBadge
 * wraps three glyph paths. The lotus also reads the leaf's PNG from disk, so the leaf has to be
 * produced before it.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// The result and reward screens: banners, the gift box in parts, the virtue lotus, the rotating sun glow,
/// progress bars, buttons, the theme-claim frame and the reward particle sprites. No text is baked in: labels are
/// drawn by the game over the blank bands.
/// </summary>
internal static class ResultArt
{
    private static readonly SKColor Gold = Col.Hex("#FFC93C"), GoldDeep = Col.Hex("#D98A12"), GoldPale = Col.Hex("#FFF1B8");
    private static readonly SKColor Ribbon = Col.Hex("#E8344A"), RibbonDeep = Col.Hex("#A81B34");
    private static readonly SKColor Lotus = Col.Hex("#FF8CC0"), LotusDeep = Col.Hex("#D9487F");
    private static readonly SKColor Green = Col.Hex("#3FC24C"), GreenDeep = Col.Hex("#1F8A34");
    private static readonly SKColor Orange = Col.Hex("#FF9A2E"), OrangeDeep = Col.Hex("#D9601A");
    private static SKColor W(float a) => Col.A(SKColors.White, a);

    public static Dictionary<string, SKBitmap> Generate()
    {
        // The entries run in the order written. LotusWhole loads the leaf's file, so ui_lotus_leaf
        // must stay above ui_lotus; the other way round it would meet a missing or outdated file.
        var r = new Dictionary<string, SKBitmap>
        {
            ["ui_banner_out_of_moves"] = Output.Sprite("ui_banner_out_of_moves", 1000, 300,
                c => Banner(c, Ribbon, RibbonDeep, Col.Hex("#FFD36A"), stars: false)),
            ["ui_banner_level_complete"] = Output.Sprite("ui_banner_level_complete", 1000, 300,
                c => Banner(c, Col.Hex("#FFB324"), Col.Hex("#D46A0E"), GoldPale, stars: true)),
            ["ui_gift_closed"] = Output.Sprite("ui_gift_closed", 360, 360, c => { GiftBottom(c, 0); GiftLid(c, 0); }),
            ["ui_gift_lid"] = Output.Sprite("ui_gift_lid", 360, 360, c => GiftLid(c, 0)),
            ["ui_gift_bottom"] = Output.Sprite("ui_gift_bottom", 360, 360, c => GiftBottom(c, 0)),
            ["ui_gift_open"] = Output.Sprite("ui_gift_open", 360, 360, GiftOpen),
            ["ui_lotus_leaf"] = Output.Sprite("ui_lotus_leaf", 320, 120, LotusLeaf),
            ["ui_lotus"] = Output.Sprite("ui_lotus", 320, 290, LotusWhole),
            ["ui_virtue_panel"] = Output.Sprite("ui_virtue_panel", 560, 160, VirtuePanel),
            ["ui_sun"] = Output.Sprite("ui_sun", 512, 512, Sun),
            ["ui_bar_track"] = Output.Sprite("ui_bar_track", 600, 64, BarTrack),
            ["ui_bar_fill_gift"] = Output.Sprite("ui_bar_fill_gift", 600, 64, c => BarFill(c, Col.Hex("#FF7AA8"), Col.Hex("#E0386E"))),
            ["ui_bar_fill_theme"] = Output.Sprite("ui_bar_fill_theme", 600, 64, c => BarFill(c, Col.Hex("#47D6C8"), Col.Hex("#1D8FB8"))),
            ["ui_icon_video"] = Output.Sprite("ui_icon_video", 96, 96, VideoIcon),
            ["ui_icon_restart"] = Output.Sprite("ui_icon_restart", 96, 96, RestartIcon),
            ["ui_theme_frame"] = Output.Sprite("ui_theme_frame", 400, 400, ThemeFrame),
            ["ui_fx_burst"] = Output.Sprite("ui_fx_burst", 128, 128, Burst),
            ["ui_fx_petal"] = Output.Sprite("ui_fx_petal", 64, 64, c => { c.RotateDegrees(30, 32, 32); Petal(c, 32, 58, 0.22f, white: true); }),
            ["ui_fx_sparkle"] = Output.Sprite("ui_fx_sparkle", 64, 64, Sparkle),
            ["ui_booster_hint"] = Output.Sprite("ui_booster_hint", 256, 256, c => BoosterBadge(c, Col.Hex("#FFB21E"), HintGlyph)),
            ["ui_booster_shuffle"] = Output.Sprite("ui_booster_shuffle", 256, 256, c => BoosterBadge(c, Col.Hex("#3FA4F0"), ShuffleGlyph)),
            ["ui_booster_undo"] = Output.Sprite("ui_booster_undo", 256, 256, c => BoosterBadge(c, Col.Hex("#9A5BE8"), UndoGlyph)),
        };
        // The sheet looks sprites up by name, so it can only be drawn once the dictionary is
        // complete.
        Sheet(r);
        return r;
    }

    // ---------- banners ----------

    /// A ribbon: a straight band with folded tails behind both ends, gold trim, and room for a label.
    private static void Banner(SKCanvas c, SKColor face, SKColor deep, SKColor trim, bool stars)
    {
        // The banner is laid out by fixed coordinates for a 1000 x 300 canvas and mirrored about x
        // = 500. The tails run 40 pixels in under the band, and their outer ends are notched 55
        // pixels deep.
        var band = RRect(150, 70, 850, 230, 26);
        var tailL = Poly(40, 110, 190, 110, 190, 270, 40, 270, 95, 190);
        var tailR = Poly(960, 110, 810, 110, 810, 270, 960, 270, 905, 190);
        // Each fold is a small triangle joining the band's lower corner to the lower inner corner
        // of a tail. Its very dark fill makes the ribbon seem to bend back behind the band.
        var foldL = Poly(150, 230, 190, 270, 190, 230);
        var foldR = Poly(850, 230, 810, 270, 810, 230);
        foreach (var t in new[] { tailL, tailR }) Fx.Shadow(c, t, 0, 8, 7, Col.A(Col.Ink, 0.35f));
        // The band's shadow goes down before the tails are filled, so the tails cover the part
        // that falls on them. After that the order is tails, folds, band, from back to front.
        Fx.Shadow(c, band, 0, 10, 9, Col.A(Col.Ink, 0.4f));
        foreach (var t in new[] { tailL, tailR })
        {
            Fx.LinearFill(c, t, new SKPoint(0, 110), new SKPoint(0, 270), [Col.Dark(face, 0.12f), Col.Dark(deep, 0.2f)]);
            Fx.InnerEdge(c, t, 0, -4, 3, W(0.25f));
            using var p = Fx.StrokePaint(Col.A(Col.Dark(deep, 0.5f), 0.9f), 3); c.DrawPath(t, p);
        }
        foreach (var f in new[] { foldL, foldR }) using (var p = Fx.Fill(Col.Dark(deep, 0.45f))) c.DrawPath(f, p);
        Fx.LinearFill(c, band, new SKPoint(0, 70), new SKPoint(0, 230), [Col.Light(face, 0.25f), face, deep], [0, 0.45f, 1]);
        Fx.Noise(c, band, W(1), 0.8f, 0.01f, 1, 3, 0.25f, -0.1f);
        Fx.InnerEdge(c, band, 0, -6, 4, W(0.45f));
        Fx.InnerEdge(c, band, 0, 6, 5, Col.A(Col.Dark(deep, 0.5f), 0.5f));
        // Gold piping along both long edges.
        foreach (var y in new[] { 88f, 212f })
        {
            using var p = Fx.StrokePaint(Col.A(trim, 0.95f), 5);
            c.DrawLine(170, y, 830, y, p);
            using var q = Fx.StrokePaint(Col.A(Col.Dark(trim, 0.4f), 0.6f), 1.5f);
            c.DrawLine(170, y + 3.5f, 830, y + 3.5f, q);
        }
        Fx.Gloss(c, band, 0.35f, 0.3f, 0.2f, 0.5f, -4);
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(deep, 0.55f), 0.95f), 3.5f)) c.DrawPath(band, p);
        if (!stars) return;
        foreach (var (x, y, s) in new[] { (500f, 42f, 34f), (400f, 54f, 22f), (600f, 54f, 22f) })
        {
            // The inner radius and the corner rounding are fractions of s, so both star sizes keep
            // the same proportions: 15.3 and 4.08 for s = 34, 9.9 and 2.64 for s = 22.
            var st = Rounded(Star(x, y, 5, s, s * 0.45f), s * 0.12f);
            Fx.Shadow(c, st, 0, 3, 2.5f, Col.A(Col.Ink, 0.35f));
            Fx.Body(c, st, Gold);
            Fx.Gloss(c, st, 0.6f);
            using var p = Fx.StrokePaint(Col.A(GoldDeep, 0.9f), 2.5f); c.DrawPath(st, p);
        }
    }

    // ---------- gift box ----------

    private static readonly SKColor Box = Col.Hex("#8E5BEA"), BoxDeep = Col.Hex("#5A2DB0");

    /// <summary>
    /// Draws the box without its lid, in the same 360-pixel frame that GiftLid uses, so the
    /// separate lid and bottom sprites line up when placed at the same spot. dy shifts every height
    /// together; the gradients run sideways and need no shift.
    /// </summary>
    private static void GiftBottom(SKCanvas c, float dy)
    {
        var body = RRect(62, 160 + dy, 298, 336 + dy, 18);
        Fx.Shadow(c, body, 0, 8, 8, Col.A(Col.Ink, 0.35f));
        Fx.LinearFill(c, body, new SKPoint(62, 0), new SKPoint(298, 0), [Col.Light(Box, 0.15f), Box, BoxDeep], [0, 0.55f, 1]);
        Fx.InnerEdge(c, body, -5, -5, 4, W(0.35f));
        Fx.InnerEdge(c, body, 5, 6, 5, Col.A(Col.Ink, 0.35f));
        // Shade under the lid's overhang.
        using (var p = Fx.Fill(Col.A(Col.Ink, 0.28f)))
        {
            // The shade bar starts 10 pixels above the box and is blurred, so it is clipped to the
            // body. Without the clip it would smear past the sides and the top.
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRect(50, 150 + dy, 260, 26, p);
            c.Restore();
        }
        // The strap is centred on x = 180, the axis the bow is mirrored about. It is 48 pixels
        // wide here and 56 on the lid, so the lid's strap stands out by 4 on either side, just as
        // the lid overhangs the box.
        var strap = RRect(156, 160 + dy, 204, 336 + dy, 4);
        c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
        Fx.LinearFill(c, strap, new SKPoint(156, 0), new SKPoint(204, 0), [Col.Light(Gold, 0.4f), Gold, GoldDeep]);
        c.Restore();
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(BoxDeep, 0.5f), 0.9f), 3)) c.DrawPath(body, p);
    }

    /// <summary>
    /// Draws the bow, then the lid, then the knot. The knot has to come last because it covers the
    /// point near (180, 112) where the two loops meet, along with the lid's top edge below it.
    /// </summary>
    private static void GiftLid(SKCanvas c, float dy)
    {
        // The bow: two loops and knot above the lid.
        var loopL = Build(b => { b.MoveTo(180, 112 + dy); b.CubicTo(120, 40 + dy, 80, 70 + dy, 100, 110 + dy); b.CubicTo(115, 130 + dy, 150, 126 + dy, 180, 112 + dy); b.Close(); });
        // A horizontal scale of -1 about x = 180 mirrors the loop, so a point at x = 100 lands at
        // 260. Only the left half needs editing.
        var loopR = Scale(loopL, -1, 1, 180, 0);
        var tailL = Poly(176, 118 + dy, 130, 160 + dy, 150, 168 + dy, 182, 124 + dy);
        var tailR = Scale(tailL, -1, 1, 180, 0);
        foreach (var l in new[] { tailL, tailR, loopL, loopR })
        {
            Fx.Shadow(c, l, 0, 3, 3, Col.A(Col.Ink, 0.3f));
            Fx.Body(c, l, Gold, 0.9f);
            using var p = Fx.StrokePaint(Col.A(Col.Dark(GoldDeep, 0.3f), 0.9f), 2.5f); c.DrawPath(l, p);
        }
        foreach (var (cx, sgn) in new[] { (118f, 1f), (242f, -1f) })
        {
            using var p = Fx.Fill(Col.A(GoldDeep, 0.7f));
            // The dark ovals suggest the hollows of the loops. With sgn they move inwards to x =
            // 124 and 236 and tilt in opposite directions, which keeps them symmetric about 180.
            c.DrawPath(Oval(cx + sgn * 6, 100 + dy, 12, 8, sgn * 30), p);
        }
        var lid = RRect(46, 118 + dy, 314, 176 + dy, 14);
        Fx.Shadow(c, lid, 0, 6, 5, Col.A(Col.Ink, 0.35f));
        Fx.LinearFill(c, lid, new SKPoint(0, 118 + dy), new SKPoint(0, 176 + dy), [Col.Light(Box, 0.3f), Box, BoxDeep]);
        Fx.InnerEdge(c, lid, -3, -4, 3, W(0.45f));
        var strap = RRect(152, 118 + dy, 208, 176 + dy, 3);
        c.Save(); c.ClipPath(lid, SKClipOperation.Intersect, true);
        Fx.LinearFill(c, strap, new SKPoint(152, 0), new SKPoint(208, 0), [Col.Light(Gold, 0.45f), Gold, GoldDeep]);
        c.Restore();
        Fx.Gloss(c, lid, 0.45f, 0.25f, 0.25f, 0.35f, -5);
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(BoxDeep, 0.5f), 0.9f), 3)) c.DrawPath(lid, p);
        var knot = Circle(180, 114 + dy, 17);
        Fx.Body(c, knot, Gold);
        Fx.Gloss(c, knot, 0.7f);
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(GoldDeep, 0.3f), 0.9f), 2.5f)) c.DrawPath(knot, p);
    }

    private static void GiftOpen(SKCanvas c)
    {
        // Light spilling out of the open box.
        using (var p = Fx.Fill(W(1)))
        {
            // The light is painted before the box, so the front wall hides its lower end. The
            // gradient is clear at radius 170, and the shape it fills widens from 220 pixels at
            // the mouth to 340 at the top edge.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(180, 150), 170,
                [Col.A(GoldPale, 0.95f), Col.A(Gold, 0.5f), Col.A(Gold, 0)], [0, 0.4f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(Poly(70, 170, 290, 170, 350, 0, 10, 0), p);
        }
        GiftBottom(c, 0);
        // This dark strip lies across the body's top edge at y = 160 and stands for the open
        // mouth. It must follow GiftBottom, which would otherwise paint over it.
        var rim = RRect(62, 156, 298, 176, 8);
        Fx.LinearFill(c, rim, new SKPoint(0, 156), new SKPoint(0, 176), [Col.Dark(BoxDeep, 0.4f), BoxDeep]);
        c.Save();
        // Canvas transforms act on the drawing in reverse order: the lid is raised by 60, turned
        // about (180, 150), then shrunk towards (180, 0). The knot's centre, normally at (180,
        // 114), ends up near (158, 38). Swapping the scale and the rotation would move the lid
        // elsewhere.
        c.Scale(0.62f, 0.62f, 180, 0);
        c.RotateDegrees(-22, 180, 150);
        GiftLid(c, -60);
        c.Restore();
        // The seed is constant, and each sparkle draws its x, y and size in that order. An extra
        // draw, or a different order, would shift the sparkles that follow.
        var rng = new Rng(71);
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(70, 290), y = rng.Range(20, 140), s = rng.Range(5, 11);
            using var p = Fx.Fill(W(0.95f));
            c.DrawPath(Rounded(Star(x, y, 4, s, s * 0.3f, 0), 1), p);
        }
    }

    // ---------- lotus ----------

    /// One petal standing on its base point (bx, by): the pivot the petal rotates about.
    private static void Petal(SKCanvas c, float bx, float by, float k, bool white = false)
    {
        // k scales the whole petal, with the base staying at (bx, by) and the tip at by - h. With
        // k = 0.8 and a base at 214 the petal is 176 tall and its tip is at 38; with k = 0.22 and
        // a base at 58 the tip is at 9.6.
        float h = 220 * k, w = 52 * k;
        var petal = Build(b =>
        {
            b.MoveTo(bx, by);
            // The curve bulges low and narrows to the tip, because the lower control point lies
            // 1.25 w out and the upper one only 0.7 w. Halfway along the curve the edge is about
            // 0.73 w from the axis. The second curve mirrors this one.
            b.CubicTo(bx - w * 1.25f, by - h * 0.35f, bx - w * 0.7f, by - h * 0.85f, bx, by - h);
            b.CubicTo(bx + w * 0.7f, by - h * 0.85f, bx + w * 1.25f, by - h * 0.35f, bx, by);
            b.Close();
        });
        // The white variant replaces the pinks with neutral greys and also skips the dark pink rim
        // below, so it carries no hue of its own.
        var top = white ? SKColors.White : Col.Light(Lotus, 0.55f);
        var bottom = white ? Col.Hex("#D0D0D0") : LotusDeep;
        Fx.LinearFill(c, petal, new SKPoint(bx, by - h), new SKPoint(bx, by), [top, white ? Col.Hex("#F0F0F0") : Lotus, bottom], [0, 0.45f, 1]);
        Fx.InnerEdge(c, petal, 3 * k * 4, 0, 3 * k * 4, Col.A(white ? Col.Hex("#9A9A9A") : Col.Dark(LotusDeep, 0.3f), 0.45f));
        // The vein runs from 12 to 78 percent of the height, clear of both ends. Its width follows
        // k but never drops below one pixel: k = 0.22 would give 0.66 and is raised to 1.
        using (var p = Fx.StrokePaint(W(0.55f), Math.Max(1, 3 * k)))
            c.DrawLine(bx, by - h * 0.12f, bx, by - h * 0.78f, p);
        if (!white)
            using (var p = Fx.StrokePaint(Col.A(Col.Dark(LotusDeep, 0.4f), 0.9f), 2.5f)) c.DrawPath(petal, p);
    }

    private static void LotusLeaf(SKCanvas c)
    {
        var pad = Oval(160, 64, 150, 46);
        var notch = Poly(160, 64, 150, 10, 170, 10);
        // The wedge starts at the pad's centre and ends at y = 10, above the pad's top at 18, so
        // the cut goes right through the edge.
        var leaf = Minus(pad, notch);
        Fx.Shadow(c, leaf, 0, 5, 5, Col.A(Col.Ink, 0.3f));
        Fx.Body(c, leaf, Col.Hex("#4DB46A"));
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#2A7A44"), 0.5f), 2))
            for (int i = 0; i < 9; i++)
            {
                // Adding pi flips both the cosine and the sine, so the veins fan over the lower
                // half, away from the notch. For i = 0 the vein ends near (40, 82), for i = 8 near
                // (284, 80).
                double a = Math.PI * (0.15 + i * 0.09);
                c.DrawLine(160, 64, 160 + 135 * (float)Math.Cos(a + Math.PI), 64 - 40 * (float)Math.Sin(a + Math.PI), p);
            }
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#1F5A32"), 0.9f), 2.5f)) c.DrawPath(leaf, p);
    }

    /// <summary>
    /// Petals are drawn in list order, so the widest and smallest pair lies at the back and the
    /// upright one in front. The angles are degrees about the petals' common base.
    /// </summary>
    private static readonly (float angle, float scale)[] LotusFan = [(-62, 0.7f), (62, 0.7f), (-38, 0.85f), (38, 0.85f), (-16, 0.95f), (16, 0.95f), (0, 1f)];

    private static void LotusWhole(SKCanvas c)
    {
        // The leaf is placed at its own size, 320 x 120, near the bottom of the 290-pixel canvas.
        // It goes first so that the petals stand on top of it.
        using (var leaf = Load("ui_lotus_leaf"))
        using (var img = SKImage.FromBitmap(leaf))
            c.DrawImage(img, new SKRect(0, 166, 320, 286), new SKSamplingOptions(SKCubicResampler.Mitchell));
        foreach (var (a, s) in LotusFan)
        {
            c.Save();
            // Turning about the petal's base point keeps all the bases together at (160, 214).
            // Save and Restore keep each angle from adding to the one before.
            c.RotateDegrees(a, 160, 214);
            Petal(c, 160, 214, 0.8f * s);
            c.Restore();
        }
        // The heart spans y = 192 to 220 and so hides the spot where the petal bases meet.
        var heart = Circle(160, 206, 14);
        Fx.Body(c, heart, Gold);
    }

    /// <summary>
    /// Reads the sprite from the output folder, not from the dictionary being built, which the
    /// drawing methods cannot reach. The caller owns the decoded bitmap and disposes it.
    /// </summary>
    private static SKBitmap Load(string name) => SKBitmap.Decode(Path.Combine(Output.Sprites, name + ".png"));

    private static void VirtuePanel(SKCanvas c)
    {
        // The radius of 68 is half the pill's height of 136, so the ends are full half circles.
        // The thin gold line is inset by 10 with a radius of 58, which keeps it parallel to the
        // edge.
        var pill = RRect(8, 12, 552, 148, 68);
        Fx.Shadow(c, pill, 0, 6, 6, Col.A(Col.Ink, 0.3f));
        Fx.LinearFill(c, pill, new SKPoint(0, 12), new SKPoint(0, 148), [Col.Hex("#FFF9EE"), Col.Hex("#FFE8C8")]);
        Fx.InnerEdge(c, pill, 0, 5, 5, Col.A(Col.Hex("#C98A3A"), 0.35f));
        using (var p = Fx.StrokePaint(Col.A(GoldDeep, 0.9f), 4)) c.DrawPath(pill, p);
        using (var p = Fx.StrokePaint(Col.A(Gold, 0.9f), 2)) c.DrawPath(RRect(18, 22, 542, 138, 58), p);
    }

    // ---------- glow ----------

    private static void Sun(SKCanvas c)
    {
        const float C = 256;
        using (var p = Fx.Fill(W(1)))
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C,
                [W(0.75f), W(0.35f), W(0.1f), W(0)], [0, 0.25f, 0.6f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, C, p);
        }
        // Sixteen soft rays, alternating long and short; tinted warm gold at run time or left white.
        for (int i = 0; i < 16; i++)
        {
            // Long and short rays alternate at steps of 22.5 degrees, and 16 of them close the
            // circle. The longest reaches 506 of the 512 pixels, which leaves a little room for
            // the blur.
            float len = i % 2 == 0 ? 250 : 190, half = i % 2 == 0 ? 10f : 7f;
            var ray = Poly(C, C, C + len, C - half * 2.6f, C + len, C + half * 2.6f);
            ray = Rotate(ray, i * 22.5f, C, C);
            using var p = Fx.Fill(W(1));
            // The gradient's radius equals the ray's length, so the ray has faded out before its
            // flat outer end could show. Being centred on the pivot, it needs no turning along
            // with the path.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), len,
                [W(0.55f), W(0.25f), W(0)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawPath(ray, p);
        }
    }

    // ---------- bars ----------

    private static void BarTrack(SKCanvas c)
    {
        // BarFill uses the same canvas with an outline 6 pixels further in on every side and a
        // radius of 21 in place of 27. Track and fill therefore fit when drawn over each other at
        // one position; change the two outlines together.
        var track = RRect(4, 6, 596, 60, 27);
        Fx.LinearFill(c, track, new SKPoint(0, 6), new SKPoint(0, 60), [Col.A(Col.Ink, 0.55f), Col.A(Col.Ink, 0.35f)]);
        Fx.InnerEdge(c, track, 0, -5, 4, Col.A(Col.Ink, 0.6f));
        using (var p = Fx.StrokePaint(W(0.85f), 3)) c.DrawPath(track, p);
    }

    private static void BarFill(SKCanvas c, SKColor light, SKColor deep)
    {
        var fill = RRect(10, 12, 590, 54, 21);
        Fx.LinearFill(c, fill, new SKPoint(0, 12), new SKPoint(0, 54), [Col.Light(light, 0.35f), light, deep], [0, 0.45f, 1]);
        // Candy stripes and a gloss strip.
        c.Save();
        c.ClipPath(fill, SKClipOperation.Intersect, true);
        using (var p = Fx.Fill(W(0.16f)))
            for (float x = -40; x < 600; x += 44) c.DrawPath(Poly(x, 54, x + 20, 54, x + 48, 12, x + 28, 12), p);
        using (var p = Fx.Fill(W(0.45f))) c.DrawRoundRect(24, 16, 552, 9, 4.5f, 4.5f, p);
        c.Restore();
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(deep, 0.4f), 0.6f), 1.5f)) c.DrawPath(fill, p);
    }

    // ---------- button icons ----------

    private static void VideoIcon(SKCanvas c)
    {
        var body = RRect(8, 26, 66, 74, 10);
        // The lens begins 2 pixels inside the camera body, so no gap can open between the two
        // white shapes.
        var lens = Poly(64, 42, 90, 28, 90, 72, 64, 58);
        foreach (var s in new[] { body, lens })
        {
            Fx.Shadow(c, s, 0, 3, 2, Col.A(Col.Ink, 0.35f));
            using var p = Fx.Fill(SKColors.White); c.DrawPath(s, p);
        }
        using (var p = Fx.Fill(Col.A(GreenDeep, 0.95f))) c.DrawPath(Rounded(Poly(28, 38, 28, 62, 48, 50), 2), p);
    }

    private static void RestartIcon(SKCanvas c)
    {
        // The arc starts at -60 degrees and sweeps 290 clockwise, which leaves a gap of 70 degrees
        // at the top. The arrow head sits by the starting end, near (63, 22).
        var arc = Build(b => b.AddArc(new SKRect(18, 18, 78, 78), -60, 290));
        var ring = Stroke(arc, 12, SKStrokeCap.Round);
        var head = Rounded(Poly(66, 8, 84, 34, 56, 38), 2);
        // Merging the ring and the head into one path gives a single shadow, with none falling
        // from one part onto the other.
        var shape = Union(ring, head);
        Fx.Shadow(c, shape, 0, 3, 2, Col.A(Col.Ink, 0.35f));
        using var p = Fx.Fill(SKColors.White); c.DrawPath(shape, p);
    }

    // ---------- theme claim ----------

    private static void ThemeFrame(SKCanvas c)
    {
        var outer = RRect(14, 14, 386, 386, 58);
        var hole = RRect(50, 50, 350, 350, 36);
        // Subtracting the inner shape leaves a frame 36 pixels thick, and the gold gradient fills
        // only that ring.
        var ring = Minus(outer, hole);
        Fx.Shadow(c, ring, 0, 8, 8, Col.A(Col.Ink, 0.4f));
        Fx.LinearFill(c, ring, new SKPoint(14, 14), new SKPoint(386, 386), [GoldPale, Gold, GoldDeep, Gold, Col.Hex("#9A5A0A")], [0, 0.3f, 0.55f, 0.8f, 1]);
        Fx.InnerEdge(c, outer, -3, -3, 2.5f, W(0.7f));
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(GoldDeep, 0.4f), 0.95f), 3)) { c.DrawPath(outer, p); c.DrawPath(hole, p); }
        using (var p = Fx.StrokePaint(Col.A(GoldPale, 0.8f), 2)) c.DrawPath(RRect(30, 30, 370, 370, 46), p);
        // Jewels on the four corners and the mid-edges.
        foreach (var (x, y, col) in new[] { (32f, 32f, Ribbon), (368f, 32f, Ribbon), (32f, 368f, Ribbon), (368f, 368f, Ribbon),
                     (200f, 32f, Col.Hex("#2F8BEF")), (200f, 368f, Col.Hex("#2F8BEF")), (32f, 200f, Col.Hex("#46B53C")), (368f, 200f, Col.Hex("#46B53C")) })
        {
            // The jewel centres at 32 and 368 lie on the middle line of the border, which runs
            // from 14 to 50 on the near sides. At 26 pixels across they leave 5 pixels of gold on
            // either side.
            var gem = Circle(x, y, 13);
            Fx.Body(c, gem, col);
            Fx.Gloss(c, gem, 0.8f);
            using var p = Fx.StrokePaint(Col.A(Col.Dark(GoldDeep, 0.5f), 0.9f), 2); c.DrawPath(gem, p);
        }
    }

    // ---------- particles ----------

    private static void Burst(SKCanvas c)
    {
        const float C = 64;
        using (var p = Fx.Fill(W(1)))
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), 22, [W(0.9f), W(0)], null, SKShaderTileMode.Clamp);
            c.DrawCircle(C, C, 22, p);
        }
        for (int i = 0; i < 12; i++)
        {
            float len = i % 2 == 0 ? 62 : 44;
            // Each ray is a thin triangle that starts 10 pixels from the centre, under the glow,
            // and tapers to a point. Twelve turns of 30 degrees close the circle, and the longest
            // tip stops 2 pixels short of the edge.
            var ray = Rotate(Poly(C + 10, C - 2.5f, C + len, C, C + 10, C + 2.5f), i * 30, C, C);
            using var p = Fx.Fill(W(i % 2 == 0 ? 0.95f : 0.7f));
            c.DrawPath(ray, p);
        }
    }

    private static void Sparkle(SKCanvas c)
    {
        // The small inner radius of 6 against 28 gives long, thin points, which end 4 pixels from
        // the canvas edge. The blurred pass below uses that margin for its halo.
        var s = Rounded(Star(32, 32, 4, 28, 6, -90), 1.5f);
        using (var p = Fx.Fill(W(0.6f))) { p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawPath(s, p); }
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(s, p);
        using (var p = Fx.Fill(W(0.85f))) { c.DrawCircle(52, 14, 3, p); c.DrawCircle(12, 50, 2.2f, p); }
    }

    // ---------- booster pictures ----------

    /// A round glossy badge with a white glyph: the booster pictures of the reward screens.
    private static void BoosterBadge(SKCanvas c, SKColor face, Func<SKPath> glyph)
    {
        // Glyph methods return paths already placed in the badge's own coordinates, roughly around
        // (128, 124), so moving or resizing the disc means adjusting them too. The gloss follows
        // the glyph and lies over it, and the dark rim comes last to keep a clean edge.
        var disc = Circle(128, 124, 112);
        Fx.Shadow(c, disc, 0, 8, 7, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, disc, face);
        using (var p = Fx.StrokePaint(Col.A(SKColors.White, 0.9f), 7)) c.DrawCircle(128, 124, 100, p);
        var g = glyph();
        Fx.Shadow(c, g, 0, 5, 3, Col.A(Col.Dark(face, 0.6f), 0.7f));
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(g, p);
        Fx.Gloss(c, disc, 0.45f, 0.32f, 0.2f, 0.4f);
        using (var p = Fx.StrokePaint(Col.A(Col.Dark(face, 0.55f), 0.95f), 4)) c.DrawPath(disc, p);
    }

    private static SKPath HintGlyph()
    {
        // A light bulb with rays.
        var bulb = Union(Circle(128, 108, 44), RRect(106, 130, 150, 168, 8));
        // The bands start 4 pixels below the neck and 6 pixels below each other. Those gaps
        // survive the union and make the parts read as a bulb's screw base.
        var bands = Union(RRect(104, 172, 152, 182, 5), RRect(110, 188, 146, 198, 5));
        var rays = new List<SKPath>();
        foreach (var a in new[] { -150f, -115f, -65f, -30f })
        {
            double r = a * Math.PI / 180;
            // Each ray runs from radius 60 to 82 around the bulb's centre, clear of the glass at
            // 44. At -30 degrees it goes from about (180, 78) to (199, 67); the four angles are
            // symmetric about straight up.
            var line = Build(b => { b.MoveTo(128 + 60 * (float)Math.Cos(r), 108 + 60 * (float)Math.Sin(r)); b.LineTo(128 + 82 * (float)Math.Cos(r), 108 + 82 * (float)Math.Sin(r)); });
            rays.Add(Stroke(line, 11));
        }
        return Union([bulb, bands, .. rays]);
    }

    private static SKPath ShuffleGlyph()
    {
        // The two curves mirror each other about y = 126 and cross in the middle. They end at x =
        // 186, inside heads that begin at 178, so the round line ends vanish into the arrows.
        var a = Stroke(Build(b => { b.MoveTo(58, 92); b.CubicTo(120, 92, 136, 160, 186, 160); }), 18, SKStrokeCap.Round);
        var bPath = Stroke(Build(b => { b.MoveTo(58, 160); b.CubicTo(120, 160, 136, 92, 186, 92); }), 18, SKStrokeCap.Round);
        var h1 = Rounded(Poly(178, 66, 212, 92, 178, 118), 3);
        var h2 = Rounded(Poly(178, 134, 212, 160, 178, 186), 3);
        return Union(a, bPath, h1, h2);
    }

    private static SKPath UndoGlyph()
    {
        // The line leaves the head to the right, turns down and comes back to the left. It starts
        // at x = 96, inside the head, whose width there hides the round cap.
        var arc = Stroke(Build(b => { b.MoveTo(96, 100); b.LineTo(150, 100); b.CubicTo(196, 100, 196, 178, 150, 178); b.LineTo(104, 178); }), 22, SKStrokeCap.Round);
        var head = Rounded(Poly(62, 100, 108, 62, 108, 138), 4);
        return Union(arc, head);
    }

    // ---------- contact sheet ----------

    private static void Sheet(IReadOnlyDictionary<string, SKBitmap> art)
    {
        const int width = 1400, height = 1200;
        var bmp = Output.Render(width, height, c =>
        {
            c.Clear(Col.Hex("#2A2238"));
            Label.Draw(c, "Result and reward screens  ui_*", 30, 52, 32, SKColors.White);
            var smp = new SKSamplingOptions(SKCubicResampler.Mitchell);
            // Only the width is given; the height follows from the bitmap's proportions, so a 1000
            // x 300 banner at 600 wide becomes 180 tall. The caption goes 20 pixels below it. An
            // unknown name throws, and a new sprite appears on the sheet only once it has its own
            // call here.
            void Put(string name, float x, float y, float w)
            {
                var b = art[name];
                using var img = SKImage.FromBitmap(b);
                c.DrawImage(img, new SKRect(x, y, x + w, y + w * b.Height / b.Width), smp);
                Label.Draw(c, name, x + w / 2, y + w * b.Height / b.Width + 20, 14, Col.Hex("#CFC6DE"), SKTextAlign.Center);
            }
            Put("ui_banner_out_of_moves", 30, 80, 600);
            Put("ui_banner_level_complete", 680, 80, 600);
            Put("ui_gift_closed", 30, 300, 220);
            Put("ui_gift_lid", 260, 300, 220);
            Put("ui_gift_bottom", 490, 300, 220);
            Put("ui_gift_open", 720, 300, 220);
            Put("ui_theme_frame", 980, 290, 240);
            Put("ui_sun", 30, 560, 260);
            Put("ui_lotus", 320, 560, 260);
            Put("ui_lotus_leaf", 620, 600, 260);
            Put("ui_virtue_panel", 980, 600, 340);
            Put("ui_bar_track", 30, 880, 400);
            Put("ui_bar_fill_gift", 30, 950, 400);
            Put("ui_bar_fill_theme", 30, 1020, 400);
            Put("ui_icon_video", 1060, 880, 80);
            Put("ui_icon_restart", 1200, 880, 80);
            Put("ui_fx_burst", 470, 1040, 96);
            Put("ui_fx_petal", 600, 1050, 80);
            Put("ui_fx_sparkle", 720, 1050, 80);
            Put("ui_booster_hint", 480, 860, 130);
            Put("ui_booster_shuffle", 650, 860, 130);
            Put("ui_booster_undo", 820, 860, 130);
        });
        // The sheet goes to the docs folder and is not added to the dictionary, so it is not
        // counted as a sprite.
        Output.Write(Path.Combine(Output.Docs, "result-art.png"), bmp);
    }
}
