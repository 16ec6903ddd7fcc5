/*
 * Draws the interface sprites from vector shapes and returns them in a dictionary keyed by sprite
 * name. Generate first makes the fixed set, such as buttons, panel, switches, hand and logo, then
 * loops over Themes.All and makes the booster and round buttons of each theme. The drawing methods
 * share a layering habit: shadow first, then body, then edges and gloss, since later paint covers
 * earlier paint. Glyph methods only build paths and leave colour and shadow to the method that
 * draws them. Most coordinates are fixed pixels for one canvas size, so a sprite's size and its
 * drawing method must change together.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Interface sprites (prefix ui_): panels, buttons with pressed and disabled drawings, the level plate, badges,
/// switches, the tutorial hand, the lobby logo and the virtue lotus, and per theme the booster, refill,
/// settings and restart buttons in the theme's colours.
/// </summary>
internal static class UiArt
{
    private static readonly SKColor Green = Col.Hex("#4CC94A");
    private static readonly SKColor Orange = Col.Hex("#FF9A2E");
    /// <summary>
    /// Marks the inactive state in several places: disabled pills, the switched-off track and, by
    /// blending, the refill buttons.
    /// </summary>
    private static readonly SKColor Grey = Col.Hex("#A9A3B3");
    private static readonly SKColor Gold = Col.Hex("#FFC94A");
    private static readonly SKColor Plum = Col.Hex("#3A2346");
    private static readonly SKColor Cream = Col.Hex("#FFF6E6");
    private static readonly SKColor Rose = Col.Hex("#E8457A");

    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        // Uses one name for both the sprite and its key, so a name passed twice would replace the
        // earlier bitmap.
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        foreach (var (name, col) in new[] { ("green", Green), ("orange", Orange) })
        {
            int w = 620, h = 230;
            S($"ui_button_{name}", w, h, c => Pill(c, w, h, col, pressed: false));
            S($"ui_button_{name}_pressed", w, h, c => Pill(c, w, h, Col.Black(col, 0.12f), pressed: true));
            // Grey replaces the loop colour here, so the green and orange disabled sprites come
            // out with the same drawing.
            S($"ui_button_{name}_disabled", w, h, c => Pill(c, w, h, Grey, pressed: false));
        }
        S("ui_panel", 940, 1240, c => Panel(c, 940, 1240));
        S("ui_ribbon", 800, 210, Ribbon);
        S("ui_row", 780, 190, c =>
        {
            var p = RRect(6, 6, 774, 184, 60);
            Fx.LinearFill(c, p, new(0, 0), new(0, 190), [Col.Hex("#F3E3CC"), Col.Hex("#EBD6BA")]);
            Fx.InnerEdge(c, p, -4, -6, 6, Col.A(Col.Hex("#9C7A58"), 0.45f));
        });
        S("ui_level_plate", 600, 170, c => Plate(c, 600, 170));
        S("ui_virtue_plate", 520, 170, c => Plate(c, 520, 170));
        S("ui_badge", 128, 128, Badge);
        S("ui_close", 150, 150, Close);
        S("ui_switch_on", 230, 120, c => Switch(c, true));
        S("ui_switch_off", 230, 120, c => Switch(c, false));
        S("ui_icon_sound", 120, 120, c => Glyph(c, 120, SoundGlyph(120), Col.Hex("#7B4DB0")));
        S("ui_icon_vibration", 120, 120, c => Glyph(c, 120, VibrationGlyph(120), Col.Hex("#7B4DB0")));
        S("ui_hand", 460, 540, c => Hand(c, false));
        S("ui_hand_pressed", 460, 540, c => Hand(c, true));
        S("ui_lotus_petal", 140, 240, Petal);
        S("ui_logo", 1024, 610, Logo);
        S("ui_vignette", 256, 512, Vignette);
        S("ui_splash_bg", 256, 512, c =>
        {
            // The rectangle overshoots the 256 x 512 canvas by 10 px on every side, which keeps
            // its antialiased edges out of the picture.
            using var p = RRect(-10, -10, 266, 522, 0);
            Fx.LinearFill(c, p, new(0, 0), new(0, 512), [Col.Hex("#5A3C8C"), Col.Hex("#3B2A5C"), Col.Hex("#22163A")]);
        });

        // Sprite names carry the theme's index, not its name, so reordering Themes.All would
        // attach existing names to other themes' colours.
        for (int i = 0; i < Themes.All.Length; i++)
        {
            var t = Themes.All[i];
            var primary = Col.Hex(t.Primary);
            var accent = Col.Hex(t.Accent);
            // The adjusted colour goes to all eight sprites of the theme, so its buttons match one
            // another.
            var body = Readable(primary);
            foreach (var (kind, glyph) in new (string, Func<float, SKPath>)[]
                         { ("hint", HintGlyph), ("shuffle", ShuffleGlyph), ("undo", UndoGlyph) })
            {
                S($"ui_t{i}_{kind}", 256, 256, c => BoosterButton(c, body, accent, glyph(256), refill: false));
                S($"ui_t{i}_{kind}_refill", 256, 256, c => BoosterButton(c, body, accent, glyph(256), refill: true));
            }
            S($"ui_t{i}_settings", 256, 256, c => RoundButton(c, body, GearGlyph(256)));
            S($"ui_t{i}_restart", 256, 256, c => RoundButton(c, body, RestartGlyph(256)));
        }
        return r;
    }

    /// Very light theme colours get darkened so that a white glyph stays legible on them.
    private static SKColor Readable(SKColor c)
    {
        c.ToHsl(out var h, out var s, out var l);
        return l > 62 ? SKColor.FromHsl(h, Math.Min(100, s + 5), 52) : c;
    }

    // ---- shared shapes -------------------------------------------------------------------------------------

    /// A chunky pill button: a darker lip below, a lit top face, gloss and a fine rim.
    private static void Pill(SKCanvas c, int w, int h, SKColor col, bool pressed)
    {
        // Lip and top must add up to 30 in both states. That keeps the dark underside at y 30 to
        // 222, so the button's foot stays put when the two sprites are swapped.
        float lip = pressed ? 8 : 22;
        float top = pressed ? 22 : 8;
        var rad = (h - 30) / 2f;
        var under = RRect(8, top + lip, w - 8, h - 8, rad);
        Fx.Shadow(c, under, 0, 6, 6, Col.A(Col.Ink, 0.35f));
        using (var paint = Fx.Fill(Col.Dark(col, 0.42f))) c.DrawPath(under, paint);
        var face = RRect(8, top, w - 8, h - 8 - lip, rad);
        Fx.LinearFill(c, face, new(0, top), new(0, h - lip), [Col.Light(col, 0.32f), col, Col.Dark(col, 0.12f)], [0, 0.55f, 1]);
        Fx.InnerEdge(c, face, 0, 5, 4, Col.A(Col.Dark(col, 0.5f), 0.45f));
        Fx.InnerEdge(c, face, 0, -5, 3, Col.A(SKColors.White, 0.55f));
        var shine = RRect(40, top + 12, w - 40, top + (h - lip) * 0.42f, rad * 0.6f);
        Fx.LinearFill(c, shine, new(0, top + 12), new(0, top + (h - lip) * 0.42f),
            [Col.A(SKColors.White, 0.55f), Col.A(SKColors.White, 0.05f)]);
        using var rim = Fx.StrokePaint(Col.A(Col.Dark(col, 0.6f), 0.7f), 4);
        // The rim surrounds face and lip together, from top down to h - 8, so both read as one
        // solid piece.
        c.DrawPath(RRect(8, top, w - 8, h - 8, rad), rim);
    }

    private static void Panel(SKCanvas c, int w, int h)
    {
        var outer = RRect(14, 14, w - 14, h - 14, 70);
        Fx.Shadow(c, outer, 0, 10, 12, Col.A(Col.Ink, 0.45f));
        Fx.LinearFill(c, outer, new(0, 0), new(0, h), [Col.Hex("#FFB45C"), Col.Hex("#F0853A")]);
        // Lies 26 px inside the outer shape, and the orange left uncovered becomes the frame.
        var inner = RRect(40, 40, w - 40, h - 40, 50);
        Fx.LinearFill(c, inner, new(0, 40), new(0, h - 40), [Cream, Col.Hex("#FBE9CF")]);
        Fx.InnerEdge(c, inner, 0, -10, 10, Col.A(Col.Hex("#B0703A"), 0.4f));
        using var rim = Fx.StrokePaint(Col.A(Col.Hex("#8A4A1A"), 0.6f), 5);
        c.DrawPath(outer, rim);
        Fx.Gloss(c, outer, 0.25f, 0.25f, 0.05f, 0.35f, 0);
    }

    private static void Ribbon(SKCanvas c)
    {
        var col = Rose;
        // The tails reach x = 120 and 680 while the band starts at 90 and ends at 710. This 30 px
        // overlap is hidden because the band is painted afterwards.
        var tailL = Poly(10, 80, 120, 70, 120, 180, 10, 190, 50, 135);
        var tailR = Poly(790, 80, 680, 70, 680, 180, 790, 190, 750, 135);
        using (var p = Fx.Fill(Col.Dark(col, 0.35f))) { c.DrawPath(tailL, p); c.DrawPath(tailR, p); }
        var band = Svg("M90,40 Q400,0 710,40 L710,160 Q400,120 90,160 Z");
        Fx.Shadow(c, band, 0, 6, 6, Col.A(Col.Ink, 0.35f));
        // The band's curves peak at y = 20 in the middle and its corners end at 160, so the
        // gradient covers exactly the band's height.
        Fx.LinearFill(c, band, new(0, 20), new(0, 160), [Col.Light(col, 0.25f), col, Col.Dark(col, 0.15f)]);
        Fx.InnerEdge(c, band, 0, -5, 4, Col.A(SKColors.White, 0.45f));
        using var rim = Fx.StrokePaint(Col.Dark(col, 0.5f), 4);
        c.DrawPath(band, rim);
    }

    private static void Plate(SKCanvas c, int w, int h)
    {
        // A radius of half the shape's height turns the short ends into semicircles: 77 px for a
        // plate 170 high.
        var p = RRect(8, 8, w - 8, h - 8, (h - 16) / 2f);
        Fx.Shadow(c, p, 0, 6, 6, Col.A(Col.Ink, 0.4f));
        Fx.LinearFill(c, p, new(0, 8), new(0, h - 8), [Col.Hex("#6A3F96"), Col.Hex("#3E2166")]);
        Fx.InnerEdge(c, p, 0, -4, 4, Col.A(SKColors.White, 0.25f));
        using var rim = Fx.StrokePaint(Gold, 7);
        // Inset 4 px further than the plate. With a width of 7 the gold line covers 8.5 to 15.5 px
        // from the canvas edge and so stays on the plate, whose own edge is at 8.
        c.DrawPath(RRect(12, 12, w - 12, h - 12, (h - 24) / 2f), rim);
        Fx.Gloss(c, p, 0.22f, 0.3f, 0.2f, 0.4f, 0);
    }

    private static void Badge(SKCanvas c)
    {
        var o = Circle(64, 64, 58);
        Fx.Shadow(c, o, 0, 3, 3, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(o, p);
        // The red disc is 9 px smaller in radius than the white one, and the difference remains as
        // a white ring.
        var i = Circle(64, 64, 49);
        Fx.Body(c, i, Col.Hex("#F0344F"));
        Fx.Gloss(c, i, 0.5f);
    }

    private static void Close(SKCanvas c)
    {
        var o = Circle(75, 75, 66);
        Fx.Shadow(c, o, 0, 4, 4, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(o, p);
        var i = Circle(75, 75, 56);
        Fx.Body(c, i, Col.Hex("#EE4B4B"));
        // Joining both arms into one path gives the cross a single shadow, with no doubled dark
        // patch where they meet.
        var x = Union(Stroke(Svg("M52,52 L98,98"), 18), Stroke(Svg("M98,52 L52,98"), 18));
        Fx.Shadow(c, x, 0, 3, 1, Col.A(Col.Dark(Col.Hex("#EE4B4B"), 0.6f), 0.8f));
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(x, p);
        Fx.Gloss(c, i, 0.45f);
    }

    private static void Switch(SKCanvas c, bool on)
    {
        var track = RRect(6, 10, 224, 110, 50);
        var col = on ? Green : Grey;
        Fx.Shadow(c, track, 0, 3, 3, Col.A(Col.Ink, 0.3f));
        Fx.LinearFill(c, track, new(0, 10), new(0, 110), [Col.Dark(col, 0.15f), Col.Light(col, 0.1f)]);
        Fx.InnerEdge(c, track, 0, -5, 5, Col.A(Col.Ink, 0.35f));
        // Both positions lie 53 px from the track's centre at x = 115. With a knob radius of 44
        // this leaves 12 px to the nearer end of the track in either state.
        float kx = on ? 168 : 62;
        var knob = Circle(kx, 58, 44);
        Fx.Shadow(c, knob, 0, 4, 4, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, knob, Col.Hex("#FFFFFF"), 0.6f);
        using var rim = Fx.StrokePaint(Col.A(Col.Ink, 0.25f), 2);
        c.DrawPath(knob, rim);
    }

    private static void Glyph(SKCanvas c, int size, SKPath glyph, SKColor col)
    {
        Fx.Shadow(c, glyph, 0, size * 0.03f, 1, Col.A(Col.Ink, 0.3f));
        using var p = Fx.Fill(col);
        c.DrawPath(glyph, p);
    }

    /// A rounded-square booster button in the theme colour with a white glyph; the refill drawing is greyed
    /// with a green "+" play badge that says a video brings more.
    private static void BoosterButton(SKCanvas c, SKColor col, SKColor accent, SKPath glyph, bool refill)
    {
        // Blends 72 percent of the way to Grey, so a refill button keeps a trace of its theme
        // colour. Lip and glyph shadow are derived from this blend and fade along with the face.
        var baseCol = refill ? Col.Lerp(col, Grey, 0.72f) : col;
        var under = RRect(14, 26, 242, 244, 60);
        Fx.Shadow(c, under, 0, 8, 8, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(Col.Dark(baseCol, 0.45f))) c.DrawPath(under, p);
        // Ends 18 px above the bottom of the darker shape behind it, and that strip is the visible
        // lip.
        var face = RRect(14, 12, 242, 226, 60);
        Fx.Body(c, face, baseCol, 0.9f);
        using (var rim = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 6)) c.DrawPath(RRect(20, 18, 236, 220, 54), rim);
        Fx.Gloss(c, face, 0.5f, 0.32f, 0.2f, 0.32f);
        Fx.Shadow(c, glyph, 0, 6, 2, Col.A(Col.Dark(baseCol, 0.6f), 0.7f));
        using (var p = Fx.Fill(refill ? Col.A(SKColors.White, 0.8f) : SKColors.White)) c.DrawPath(glyph, p);
        // Only the refill version goes on to the badge. The badge uses the full Green, so it
        // stands out against the greyed button.
        if (!refill) return;
        var b = Circle(196, 196, 50);
        Fx.Shadow(c, b, 0, 4, 4, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(b, p);
        var bi = Circle(196, 196, 42);
        Fx.Body(c, bi, Green);
        // The triangle's centroid is at x = (182 + 182 + 222) / 3, about 195.3, so it looks
        // centred in the disc at 196 although its bounding box sits further right.
        var play = Poly(182, 172, 182, 220, 222, 196);
        using (var p = Fx.Fill(SKColors.White)) c.DrawPath(Rounded(play, 4), p);
        _ = accent;
    }

    private static void RoundButton(SKCanvas c, SKColor col, SKPath glyph)
    {
        var under = Circle(128, 138, 110);
        Fx.Shadow(c, under, 0, 6, 6, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(Col.Dark(col, 0.45f))) c.DrawPath(under, p);
        // Same radius as the disc behind but 14 px higher, which leaves a crescent lip at the
        // bottom. GearGlyph turns its teeth about this centre (128, 124), so the two must move
        // together.
        var face = Circle(128, 124, 110);
        Fx.Body(c, face, col, 0.9f);
        using (var rim = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 6)) c.DrawPath(Circle(128, 124, 102), rim);
        Fx.Gloss(c, face, 0.45f);
        Fx.Shadow(c, glyph, 0, 5, 2, Col.A(Col.Dark(col, 0.6f), 0.7f));
        using var g = Fx.Fill(SKColors.White);
        c.DrawPath(glyph, g);
    }

    // ---- glyphs (drawn for a 256 box, scaled to the size asked) ---------------------------------------------

    private static SKPath Fit(SKPath p, float size) => Scale(p, size / 256f, size / 256f, 0, 0);

    private static SKPath HintGlyph(float s)
    {
        var bulb = Circle(128, 100, 52);
        var neck = RRect(100, 130, 156, 170, 10);
        var base1 = RRect(102, 172, 154, 186, 7);
        var base2 = RRect(110, 190, 146, 204, 7);
        var rays = Union(
            Stroke(Svg("M128,22 L128,36"), 12), Stroke(Svg("M58,50 L68,60"), 12), Stroke(Svg("M198,50 L188,60"), 12),
            Stroke(Svg("M40,104 L54,104"), 12), Stroke(Svg("M216,104 L202,104"), 12));
        var shine = Stroke(Svg("M104,92 Q108,72 126,68"), 9);
        // The shine is cut out of the bulb rather than painted, so the button's face shows through
        // it and the caller can fill the glyph with one colour.
        return Fit(Minus(Union(bulb, neck, base1, base2, rays), shine), s);
    }

    private static SKPath ShuffleGlyph(float s)
    {
        // The two strands mirror each other about y = 128. They end at x = 186, past the
        // arrowheads' back edge at 180, so the union has no gap there.
        var a = Stroke(Svg("M48,88 L92,88 C126,88 130,168 164,168 L186,168"), 20);
        var b = Stroke(Svg("M48,168 L92,168 C126,168 130,88 164,88 L186,88"), 20);
        var h1 = Rounded(Poly(180, 62, 216, 88, 180, 114), 5);
        var h2 = Rounded(Poly(180, 142, 216, 168, 180, 194), 5);
        return Fit(Union(a, b, h1, h2), s);
    }

    private static SKPath UndoGlyph(float s)
    {
        var arc = Stroke(Svg("M88,104 L150,104 C196,104 206,190 150,190 L104,190"), 24);
        var head = Rounded(Poly(100, 64, 44, 104, 100, 144), 6);
        return Fit(Union(arc, head), s);
    }

    private static SKPath GearGlyph(float s)
    {
        // Six broad teeth and a clear hub hole read as a gear even at 40 px (eight thin teeth looked like a sun).
        var teeth = new List<SKPath>();
        for (int i = 0; i < 6; i++)
            teeth.Add(Rotate(RRect(106, 34, 150, 84, 9), i * 60, 128, 124));
        // The hub hole comes from a thick ring: path differences against a circle drop the hole here.
        var ring = Stroke(Svg("M82,124 A46,46 0 1,0 174,124 A46,46 0 1,0 82,124 Z"), 36);
        var withHole = Union([.. teeth, ring]);
        return Fit(withHole, s);
    }

    private static SKPath RestartGlyph(float s)
    {
        // The large-arc flag with sweep 0 takes the long way round, counter-clockwise, and leaves
        // the opening on the right. The head sits on the arc's starting point, so the arrow reads
        // as turning clockwise.
        var arc = Stroke(Svg("M176,84 A62,62 0 1 0 188,142"), 22);
        var head = Rounded(Poly(150, 60, 206, 62, 190, 116), 6);
        return Fit(Union(arc, head), s);
    }

    private static SKPath SoundGlyph(float s)
    {
        var body = Union(RRect(14, 42, 44, 78, 6), Poly(40, 42, 70, 16, 70, 104, 40, 78));
        var w1 = Stroke(Svg("M82,44 Q96,60 82,76"), 9);
        var w2 = Stroke(Svg("M94,30 Q118,60 94,90"), 9);
        // This glyph and VibrationGlyph are laid out on a 120 box, so they scale by s / 120
        // themselves. Passing them through Fit would make them less than half the intended size.
        return Scale(Union(body, w1, w2), s / 120f, s / 120f, 0, 0);
    }

    private static SKPath VibrationGlyph(float s)
    {
        // Stroking the rectangle gives a hollow outline, so the small dot near its lower edge
        // stays visible.
        var phone = Union(Stroke(RRect(42, 18, 78, 102, 8), 8), Circle(60, 94, 4));
        var l = Union(Stroke(Svg("M24,36 L14,48 L24,60 L14,72 L24,84"), 7));
        var r = Union(Stroke(Svg("M96,36 L106,48 L96,60 L106,72 L96,84"), 7));
        return Scale(Union(phone, l, r), s / 120f, s / 120f, 0, 0);
    }

    // ---- hand, lotus, logo ---------------------------------------------------------------------------------

    /// A pointing hand; the tip of the index finger is at (70, 50) of the 460 x 540 sprite.
    private static void Hand(SKCanvas c, bool pressed)
    {
        c.Save();
        if (pressed)
        {
            // Translate, scale and translate back shrink the hand around (70, 50), which stays
            // fixed. The point (170, 150), for instance, moves to (164, 144).
            c.Translate(70, 50);
            c.Scale(0.94f);
            c.Translate(-70, -50);
        }
        var finger = Rotate(RRect(40, 30, 118, 300, 39), -24, 79, 165);
        var palm = RRect(120, 210, 380, 470, 110);
        var thumb = Rotate(RRect(60, 250, 170, 330, 40), 28, 115, 290);
        var knuckles = Union(Circle(205, 230, 44), Circle(280, 236, 42), Circle(345, 262, 38));
        var cuff = Rotate(RRect(200, 430, 420, 520, 30), -24, 310, 475);
        // Outlining the union instead of its parts keeps the seams between finger, palm, thumb and
        // knuckles from showing.
        var hand = Union(finger, palm, thumb, knuckles);
        var skin = Col.Hex("#FFE1C6");
        var outline = Col.Hex("#5B3A2A");
        Fx.Shadow(c, Union(hand, cuff), 10, 14, 10, Col.A(Col.Ink, 0.35f));
        // Stroked before the fills, which cover the inner half of the line; about 9 of its 18 px
        // remain around the silhouette.
        using (var p = Fx.StrokePaint(outline, 18)) { c.DrawPath(hand, p); c.DrawPath(cuff, p); }
        Fx.Body(c, hand, skin, 0.7f);
        Fx.Body(c, cuff, Col.Hex("#5AA9F0"), 0.8f);
        using (var crease = Fx.StrokePaint(Col.A(outline, 0.5f), 7))
        {
            c.DrawPath(Svg("M232,256 Q246,300 236,330"), crease);
            c.DrawPath(Svg("M302,262 Q316,306 306,336"), crease);
        }
        // Uses the same angle and pivot as the finger, so it keeps its place on it. Change both
        // rotations together.
        var nail = Rotate(RRect(58, 40, 100, 90, 18), -24, 79, 165);
        using (var p = Fx.Fill(Col.A(SKColors.White, 0.55f))) c.DrawPath(nail, p);
        // Restoring first keeps the ring below out of the 0.94 scale, so it has its full radius of
        // 40 around the fixed point.
        c.Restore();
        if (!pressed) return;
        using var ring = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 10);
        c.DrawCircle(70, 50, 40, ring);
    }

    private static void Petal(SKCanvas c)
    {
        var p = Svg("M70,230 C10,180 14,70 70,8 C126,70 130,180 70,230 Z");
        Fx.Shadow(c, p, 0, 4, 4, Col.A(Col.Ink, 0.3f));
        Fx.LinearFill(c, p, new(0, 0), new(0, 230), [Col.Hex("#FFE3EE"), Col.Hex("#FF8FB8"), Col.Hex("#E2467F")]);
        using var vein = Fx.StrokePaint(Col.A(SKColors.White, 0.6f), 5);
        c.DrawPath(Svg("M70,210 Q66,120 70,40"), vein);
        using var rim = Fx.StrokePaint(Col.A(Col.Hex("#A8235A"), 0.7f), 4);
        c.DrawPath(p, rim);
    }

    // Block letters on a 100 x 140 box, drawn as thick round strokes.
    private static readonly Dictionary<char, string> Letters = new()
    {
        ['T'] = "M12,16 H88 M50,16 V126",
        ['E'] = "M80,16 H26 V126 H80 M26,70 H70",
        ['S'] = "M80,30 C70,8 22,8 22,40 C22,70 80,64 80,98 C80,132 26,134 16,110",
        ['R'] = "M24,126 V16 H56 C94,16 94,72 56,72 H24 M56,72 L84,126",
        ['A'] = "M12,126 L50,14 L88,126 M28,86 H72",
    };

    private static void Logo(SKCanvas c)
    {
        const string word = "TESSERA";
        // Indexed by letter position, so there must be at least as many hues as letters in the
        // word.
        SKColor[] hues = [Col.Hex("#EE3B3B"), Col.Hex("#FF8A1C"), Col.Hex("#FFCB1F"), Col.Hex("#46B53C"),
            Col.Hex("#2F8BEF"), Col.Hex("#9747DE"), Col.Hex("#FF5FAE")];
        // A banner behind the tiles.
        var banner = Svg("M40,360 Q512,300 984,360 L984,470 Q512,410 40,470 Z");
        Fx.Shadow(c, banner, 0, 10, 10, Col.A(Col.Ink, 0.4f));
        Fx.LinearFill(c, banner, new(0, 320), new(0, 470), [Col.Hex("#7E4FC0"), Col.Hex("#4A2A86")]);
        using (var rim = Fx.StrokePaint(Gold, 8)) c.DrawPath(banner, rim);
        // Subtitle dots on the banner.
        for (int k = 0; k < 5; k++)
        {
            var star = Star(512 + (k - 2) * 70, 418 - Math.Abs(k - 2) * 6, 5, 20, 9);
            using var p = Fx.Fill(k == 2 ? Gold : Col.A(Gold, 0.75f));
            c.DrawPath(star, p);
        }

        const float tile = 128, gap = 10;
        // Seven tiles and six gaps make 7 x 128 + 6 x 10 = 956 px, so the row starts at x0 = 34
        // and the tile centres run from 98 to 926.
        float total = word.Length * tile + (word.Length - 1) * gap;
        float x0 = (1024 - total) / 2;
        for (int i = 0; i < word.Length; i++)
        {
            float cx = x0 + i * (tile + gap) + tile / 2;
            // Half a sine wave lifts the row into an arch: 0, 35, 60.6, 70 and back down to 0. The
            // 1.0 makes the division floating point; with integers every tile before the last
            // would get 0.
            float lift = (float)Math.Sin(i / (word.Length - 1.0) * Math.PI) * 70;
            float cy = 250 - lift;
            // The 3 is the middle index of seven letters, so tilt runs from -13.5 to 13.5 degrees.
            // A word of another length needs another value to stay symmetric.
            float rot = (i - 3) * 4.5f;
            c.Save();
            // Turns about the tile's own centre, and the Save and Restore around each tile stop
            // the angles from adding up.
            c.RotateDegrees(rot, cx, cy);
            var side = RRect(cx - tile / 2, cy - tile / 2 + 16, cx + tile / 2, cy + tile / 2 + 16, 26);
            Fx.Shadow(c, side, 4, 12, 8, Col.A(Col.Ink, 0.45f));
            using (var p = Fx.Fill(Col.Hex("#C9A77F"))) c.DrawPath(side, p);
            var face = RRect(cx - tile / 2, cy - tile / 2, cx + tile / 2, cy + tile / 2, 26);
            Fx.LinearFill(c, face, new(cx, cy - tile / 2), new(cx, cy + tile / 2), [Col.Hex("#FFFDF6"), Col.Hex("#F3E6CF")]);
            Fx.InnerEdge(c, face, 3, 4, 4, Col.A(Col.Hex("#B08A5C"), 0.5f));
            var letter = Stroke(Svg(Letters[word[i]]), 24);
            // Scaling turns the 100 x 140 letter box into 78 x 100.8, and the shift by 39 and 50
            // centres it on the tile. The stroke was already widened to a path, so its 24 px
            // shrink too, to roughly 17 to 19.
            var placed = Move(Scale(letter, 0.78f, 0.72f, 0, 0), cx - 39, cy - 50);
            Fx.Shadow(c, placed, 0, 5, 1, Col.A(Col.Dark(hues[i], 0.7f), 0.9f));
            using (var p = Fx.Fill(hues[i])) c.DrawPath(placed, p);
            Fx.Gloss(c, placed, 0.55f, 0.35f, 0.2f, 0.5f);
            using (var rim = Fx.StrokePaint(Col.A(Col.Hex("#8A6A44"), 0.55f), 3)) c.DrawPath(face, rim);
            c.Restore();
        }
        // Sparkles.
        foreach (var (sx, sy, sr) in new[] { (90f, 110f, 26f), (950f, 130f, 22f), (980f, 300f, 14f), (60f, 280f, 16f) })
        {
            using var p = Fx.Fill(Col.A(SKColors.White, 0.9f));
            c.DrawPath(Star(sx, sy, 4, sr, sr * 0.32f), p);
        }
    }

    private static void Vignette(SKCanvas c)
    {
        using var all = RRect(-10, -10, 266, 522, 0);
        // Darkest at the top and bottom and fully clear at mid-height, y = 256. The clear stop is
        // still Plum with zero alpha, so the fade keeps its hue.
        Fx.LinearFill(c, all, new(0, 0), new(0, 512),
            [Col.A(Plum, 0.55f), Col.A(Plum, 0.05f), Col.A(Plum, 0.0f), Col.A(Plum, 0.1f), Col.A(Plum, 0.6f)],
            [0, 0.3f, 0.5f, 0.7f, 1]);
    }
}
