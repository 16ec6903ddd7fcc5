/*
 * Draws the advertisement pictures in code and returns them as bitmaps keyed by sprite name.
 * Generate pairs each name and size with a drawing method. The square scenes start with Backdrop
 * and add their details on top, while Banner paints a strip and calls back for its icon. GemShape,
 * RocketShape and FishShape take a centre and a size, so the same figure serves both the large
 * picture and the small banner. Drawing order matters throughout, as later shapes cover earlier
 * ones.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Pictures of the test advertisements (prefix ad_): a square picture and a 640 × 100 banner for each of three
/// made-up games, and the round close button of full-screen advertisements.
/// </summary>
internal static class AdArt
{
    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        // Draws at once and stores the bitmap under its name; a repeated name would replace the
        // earlier entry.
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        S("ad_close", 160, 160, Close);
        S("ad_pic_gems", 800, 800, c => Gems(c, 800, 800));
        S("ad_pic_rocket", 800, 800, c => Rocket(c, 800, 800));
        S("ad_pic_pond", 800, 800, c => Pond(c, 800, 800));
        // The icon sizes are chosen for the well at the banner's left, which spans 6 to 94: a gem
        // of radius 34 at 50 reaches from 16 to 84 across.
        S("ad_banner_gems", 640, 100, c => Banner(c, "#3B1E6E", "#7A3CC9", cc => GemShape(cc, 50, 50, 34, Col.Hex("#3FD6FF"))));
        S("ad_banner_rocket", 640, 100, c => Banner(c, "#0E2A52", "#2D6FB8", cc => RocketShape(cc, 50, 52, 0.16f)));
        S("ad_banner_pond", 640, 100, c => Banner(c, "#0F5140", "#2FA37A", cc => FishShape(cc, 50, 52, 0.2f, Col.Hex("#FF8A3D"))));
        return r;
    }

    private static void Close(SKCanvas c)
    {
        var disc = Circle(80, 80, 70);
        Fx.Shadow(c, disc, 0, 4, 6, Col.A(SKColors.Black, 0.4f));
        c.DrawPath(disc, Fx.Fill(Col.Hex("#F4F1F7")));
        c.DrawPath(disc, Fx.StrokePaint(Col.Hex("#2B1B38"), 6));
        // The two diagonal bars, each 16 wide, are merged into one path and filled once.
        var x = Union(Stroke(Poly(52, 52, 108, 108), 16), Stroke(Poly(108, 52, 52, 108), 16));
        c.DrawPath(x, Fx.Fill(Col.Hex("#2B1B38")));
    }

    /// <summary>
    /// A vertical gradient with a soft white glow over it. The glow fades to zero alpha at the
    /// circle's own radius, so no rim shows; at 800 × 800 it is centred on (400, 336) with radius
    /// 360.
    /// </summary>
    private static void Backdrop(SKCanvas c, int w, int h, string top, string bottom)
    {
        var all = RRect(0, 0, w, h, 0);
        Fx.LinearFill(c, all, new(0, 0), new(0, h), [Col.Hex(top), Col.Hex(bottom)]);
        Fx.RadialFill(c, Circle(w * 0.5f, h * 0.42f, w * 0.45f), new(w * 0.5f, h * 0.42f), w * 0.45f,
            [Col.A(SKColors.White, 0.28f), Col.A(SKColors.White, 0f)]);
    }

    /// <summary>
    /// The gems and the chest have fixed coordinates for an 800 × 800 canvas; only the backdrop
    /// follows w and h.
    /// </summary>
    private static void Gems(SKCanvas c, int w, int h)
    {
        Backdrop(c, w, h, "#2A1050", "#8A3FD6");
        for (var i = 0; i < 14; i++)
        {
            // Multiplying by a fixed step and taking the remainder scatters the sparkles the same
            // way on every run. For i = 6, x is 60 + 822 % 700 = 182; y stays between 60 and 379.
            var x = 60 + (i * 137) % 700;
            var y = 60 + (i * 251) % 320;
            c.DrawPath(Star(x, y, 4, 14, 4), Fx.Fill(Col.A(SKColors.White, 0.6f)));
        }
        GemShape(c, 400, 420, 210, Col.Hex("#3FD6FF"));
        GemShape(c, 190, 560, 110, Col.Hex("#FF4FA0"));
        GemShape(c, 610, 570, 120, Col.Hex("#7CFF6B"));
        // Drawn after the gems so that it covers their lower tips: the middle gem ends at 420 +
        // 210 = 630, just below the chest's top edge at 620.
        var chest = RRect(220, 620, 580, 760, 26);
        Fx.Body(c, chest, Col.Hex("#B86B2C"));
        c.DrawPath(RRect(220, 660, 580, 690, 0), Fx.Fill(Col.Hex("#FFD25A")));
    }

    /// <summary>
    /// The radius r is the half width and the depth below the centre; the flat top is only 0.8 r
    /// above it. With r = 210 at (400, 420) the gem spans 190 to 610 across and 252 to 630 down.
    /// </summary>
    private static void GemShape(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        var outer = Poly(cx - r, cy - r * 0.25f, cx - r * 0.55f, cy - r * 0.8f, cx + r * 0.55f, cy - r * 0.8f,
            cx + r, cy - r * 0.25f, cx, cy + r);
        Fx.Shadow(c, outer, 0, r * 0.06f, r * 0.08f, Col.A(SKColors.Black, 0.35f));
        Fx.Body(c, outer, col);
        var table = Poly(cx - r * 0.55f, cy - r * 0.25f, cx - r * 0.3f, cy - r * 0.8f, cx + r * 0.3f, cy - r * 0.8f,
            cx + r * 0.55f, cy - r * 0.25f);
        c.DrawPath(table, Fx.Fill(Col.A(SKColors.White, 0.35f)));
        c.DrawPath(Poly(cx - r * 0.55f, cy - r * 0.25f, cx, cy + r, cx + r * 0.55f, cy - r * 0.25f), Fx.Fill(Col.A(Col.Light(col, 0.3f), 0.5f)));
        // At least 2 pixels, so the outline survives on the banner: r = 34 would give 1.36, while
        // r = 210 gives 8.4.
        c.DrawPath(outer, Fx.StrokePaint(Col.Outline(col), Math.Max(2, r * 0.04f)));
    }

    private static void Rocket(SKCanvas c, int w, int h)
    {
        Backdrop(c, w, h, "#081B3A", "#3C7FD0");
        for (var i = 0; i < 30; i++)
        {
            // A repeatable scatter over the upper half, with radii 2, 3 and 4 in turn. At 800 ×
            // 800, i = 5 gives x = 865 % 800 = 65, y = 485 % 400 = 85 and radius 4.
            var x = (i * 173) % w;
            var y = (i * 97) % (h / 2);
            c.DrawPath(Circle(x, y, 2 + i % 3), Fx.Fill(Col.A(SKColors.White, 0.8f)));
        }
        // Wider than the canvas and centred below its bottom edge, so only the top of the oval
        // shows, as a hill rising to y = 620.
        var hill = Oval(400, 820, 560, 200);
        Fx.Body(c, hill, Col.Hex("#4CC94A"));
        foreach (var (fx, fy, col) in new[] { (130f, 690f, "#FF5D8F"), (260f, 660f, "#FFD25A"), (560f, 665f, "#FF8A3D"), (690f, 700f, "#C86BFF") })
        {
            c.DrawPath(Stroke(Poly(fx, fy, fx, fy + 70), 8), Fx.Fill(Col.Hex("#2E8B3A")));
            c.DrawPath(Star(fx, fy, 6, 34, 18), Fx.Fill(Col.Hex(col)));
            c.DrawPath(Circle(fx, fy, 12), Fx.Fill(Col.Hex("#FFF2B0")));
        }
        RocketShape(c, 400, 380, 1f);
    }

    /// <summary>
    /// Offsets are in pixels at scale 1, multiplied by s. Flame and fins go first, so the body
    /// hides where they join: the flame starts 170 below the centre and the body reaches 200.
    /// </summary>
    private static void RocketShape(SKCanvas c, float cx, float cy, float s)
    {
        var flame = Poly(cx - 50 * s, cy + 170 * s, cx, cy + 330 * s, cx + 50 * s, cy + 170 * s);
        c.DrawPath(flame, Fx.Fill(Col.Hex("#FFB23F")));
        var fins = Union(Poly(cx - 70 * s, cy + 60 * s, cx - 150 * s, cy + 200 * s, cx - 60 * s, cy + 170 * s),
            Poly(cx + 70 * s, cy + 60 * s, cx + 150 * s, cy + 200 * s, cx + 60 * s, cy + 170 * s));
        Fx.Body(c, fins, Col.Hex("#E8457A"));
        var body = Oval(cx, cy, 80 * s, 200 * s);
        Fx.Shadow(c, body, 0, 6 * s, 8 * s, Col.A(SKColors.Black, 0.35f));
        Fx.Body(c, body, Col.Hex("#F1EEF6"));
        var window = Circle(cx, cy - 40 * s, 36 * s);
        Fx.Body(c, window, Col.Hex("#3FB8FF"));
        c.DrawPath(window, Fx.StrokePaint(Col.Hex("#7A7F8F"), Math.Max(2, 8 * s)));
    }

    private static void Pond(SKCanvas c, int w, int h)
    {
        Backdrop(c, w, h, "#0B3D33", "#38B48A");
        // Five ripples that shrink and move down: the radii go from 340 × 120 to 180 × 64 while
        // the centre goes from y = 430 to 590.
        for (var i = 0; i < 5; i++)
            c.DrawPath(Oval(400, 430 + i * 40, 340 - i * 40, 120 - i * 14), Fx.StrokePaint(Col.A(SKColors.White, 0.18f), 6));
        // The notch is a triangle with its tip at the pad's centre. Its far side, x = 330, lies
        // beyond the pad's edge at 320, so the cut opens fully; the second pad is notched on the
        // left in the same way.
        var pad = Minus(Oval(190, 650, 130, 70), Poly(190, 650, 330, 600, 330, 700));
        Fx.Body(c, pad, Col.Hex("#5FD35A"));
        var pad2 = Minus(Oval(640, 300, 110, 60), Poly(640, 300, 520, 250, 520, 350));
        Fx.Body(c, pad2, Col.Hex("#5FD35A"));
        FishShape(c, 420, 450, 1.3f, Col.Hex("#FF8A3D"));
        FishShape(c, 600, 620, 0.7f, Col.Hex("#FFD25A"));
    }

    /// <summary>
    /// The fish faces left. The tail starts 100 s right of the centre, inside the body's half width
    /// of 120 s, and is drawn first so the body covers the join.
    /// </summary>
    private static void FishShape(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var tail = Poly(cx + 100 * s, cy, cx + 170 * s, cy - 70 * s, cx + 170 * s, cy + 70 * s);
        Fx.Body(c, tail, Col.Dark(col, 0.15f));
        var body = Oval(cx, cy, 120 * s, 75 * s);
        Fx.Shadow(c, body, 0, 5 * s, 6 * s, Col.A(SKColors.Black, 0.3f));
        Fx.Body(c, body, col);
        c.DrawPath(Circle(cx - 60 * s, cy - 15 * s, 16 * s), Fx.Fill(SKColors.White));
        // The pupil sits 4 s left of the white's centre, so the fish looks the way it swims.
        c.DrawPath(Circle(cx - 64 * s, cy - 15 * s, 8 * s), Fx.Fill(Col.Hex("#2B1B38")));
    }

    /// <summary>
    /// Laid out for 640 × 100 only. The icon callback draws in banner coordinates, not relative to
    /// the well, and runs after the well is painted so that it lies on top.
    /// </summary>
    private static void Banner(SKCanvas c, string left, string right, Action<SKCanvas> icon)
    {
        var all = RRect(0, 0, 640, 100, 0);
        Fx.LinearFill(c, all, new(0, 0), new(640, 0), [Col.Hex(left), Col.Hex(right)]);
        c.DrawPath(RRect(0, 0, 640, 6, 0), Fx.Fill(Col.A(SKColors.White, 0.25f)));
        var well = RRect(6, 6, 94, 94, 16);
        c.DrawPath(well, Fx.Fill(Col.A(SKColors.White, 0.18f)));
        icon(c);
        // The corner radius of 26 is half the height of 52, which makes the button a full pill.
        var cta = RRect(500, 24, 626, 76, 26);
        Fx.Body(c, cta, Col.Hex("#4CC94A"));
    }
}
