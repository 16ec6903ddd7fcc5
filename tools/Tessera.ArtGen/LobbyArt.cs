/*
 * Draws each lobby image in code with SkiaSharp and hands the bitmaps back keyed by name. Generate
 * is the entry point: it pairs a name and canvas size with a drawing callback, and the callbacks
 * only paint on the canvas they are given. Most of them layer from back to front, with shadow,
 * darker base, face, rim and then gloss, so reordering calls hides or uncovers parts. Coordinates
 * are pixels with y growing downwards, and many are fixed numbers tied to the canvas size in
 * Generate, so the two must change together.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// The lobby's sprites (prefix lobby_): the stops and dots of the level path, the frame of a theme's thumbnail on
/// it, the round settings and quit buttons, the quit dialog and the tooltip plate; and the window icon, written
/// beside the sprites under content/Icons (not packed into the atlas).
/// </summary>
internal static class LobbyArt
{
    /// <summary>
    /// Shared palette: changing Gold recolours the done stop's rim and star, the glow, the
    /// thumbnail frame and the rims of the dialog and tooltip together.
    /// </summary>
    private static readonly SKColor Gold = Col.Hex("#FFC94A");
    private static readonly SKColor Plum = Col.Hex("#4A2A6E");
    private static readonly SKColor Cream = Col.Hex("#FFF6E6");
    private static readonly SKColor Green = Col.Hex("#4CC94A");
    private static readonly SKColor Rose = Col.Hex("#E8457A");
    private static readonly SKColor Lilac = Col.Hex("#B7A6D6");

    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        // Stores by indexer, so a repeated name silently replaces the earlier bitmap instead of
        // throwing.
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        S("lobby_stop_done", 160, 160, c => Stop(c, 160, Col.Hex("#F5A623"), Gold, star: true));
        S("lobby_stop_current", 200, 200, c => Stop(c, 200, Green, Col.Hex("#9BF07A"), star: false));
        S("lobby_stop_next", 160, 160, c => Stop(c, 160, Lilac, Col.Hex("#E6DDF5"), star: false));
        S("lobby_stop_glow", 256, 256, Glow);
        S("lobby_dot", 48, 48, Dot);
        S("lobby_thumb_frame", 200, 200, ThumbFrame);
        S("lobby_button_settings", 256, 256, c => RoundButton(c, Col.Hex("#7B4DB0"), GearGlyph()));
        S("lobby_button_quit", 256, 256, c => RoundButton(c, Rose, PowerGlyph()));
        S("lobby_dialog", 900, 620, c => Dialog(c, 900, 620));
        S("lobby_tooltip", 720, 240, c => Tooltip(c, 720, 240));

        var icons = Path.Combine(Output.Root, "content", "Icons");
        Directory.CreateDirectory(icons);
        var icon = Output.Render(128, 128, Icon);
        Output.Write(Path.Combine(icons, "window.png"), icon);
        // The icon joins the result under a key without the lobby_ prefix, which also differs from
        // its file name, window.png.
        r["window_icon"] = icon;
        return r;
    }

    /// A glossy disc with a light rim; a done stop carries a small star at its top.
    private static void Stop(SKCanvas c, int size, SKColor body, SKColor rim, bool star)
    {
        // All measures scale with size, so one routine serves both stop sizes: at 160 the centre
        // is 80 and the radius 64, at 200 they are 100 and 80.
        float m = size / 2f, rad = size * 0.40f;
        var under = Circle(m, m + size * 0.045f, rad);
        Fx.Shadow(c, under, 0, size * 0.03f, size * 0.03f, Col.A(Col.Ink, 0.45f));
        using (var p = Fx.Fill(Col.Dark(body, 0.45f))) c.DrawPath(under, p);
        var face = Circle(m, m, rad);
        Fx.Body(c, face, body, 0.9f);
        // The ring is inset so its stroke stays on the face: at size 160 its radius is 59.2 and
        // its width 7.2, reaching 62.8 of 64.
        using (var ring = Fx.StrokePaint(Col.A(rim, 0.95f), size * 0.045f)) c.DrawPath(Circle(m, m, rad - size * 0.03f), ring);
        Fx.Gloss(c, face, 0.5f);
        if (!star) return;
        // Equal offsets of 0.72 of the radius put the star's centre about 1.02 radii out, on the
        // disc's upper right edge; at size 160 that is near (126, 34).
        var s = Rounded(Star(m + rad * 0.72f, m - rad * 0.72f, 5, size * 0.13f, size * 0.06f), 2);
        Fx.Shadow(c, s, 0, 2, 2, Col.A(Col.Ink, 0.5f));
        Fx.Body(c, s, Gold, 0.8f);
        using var edge = Fx.StrokePaint(Col.Outline(Gold), 2);
        c.DrawPath(s, edge);
    }

    private static void Glow(SKCanvas c)
    {
        var all = Circle(128, 128, 127);
        // The last stop is gold at zero alpha, so the glow fades out fully at radius 127, just
        // inside the 256 canvas, and leaves no hard edge.
        Fx.RadialFill(c, all, new SKPoint(128, 128), 127,
            [Col.A(Col.Hex("#FFF3B0"), 0.95f), Col.A(Gold, 0.55f), Col.A(Gold, 0f)], [0f, 0.45f, 1f]);
    }

    private static void Dot(SKCanvas c)
    {
        var d = Circle(24, 23, 15);
        Fx.Shadow(c, d, 0, 2, 2, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, d, Cream, 0.7f);
    }

    /// A gold rounded square ring: the thumbnail shows through its middle.
    private static void ThumbFrame(SKCanvas c)
    {
        var outer = RRect(8, 8, 192, 192, 40);
        var inner = RRect(26, 26, 174, 174, 26);
        // Cutting inner from outer leaves a band 18 wide around a 148 square opening.
        var ring = Minus(outer, inner);
        Fx.Shadow(c, ring, 0, 5, 5, Col.A(Col.Ink, 0.45f));
        Fx.Body(c, ring, Gold, 1f);
        using var edge = Fx.StrokePaint(Col.Outline(Gold), 3);
        c.DrawPath(outer, edge);
        c.DrawPath(inner, edge);
        Fx.Gloss(c, outer, 0.35f);
    }

    /// <summary>
    /// The glyph must be built around (128, 124), the face's centre, because it is drawn without
    /// being moved or scaled.
    /// </summary>
    private static void RoundButton(SKCanvas c, SKColor col, SKPath glyph)
    {
        // Same radius as the face but 14 lower, so a dark crescent shows beneath it as the
        // button's thickness.
        var under = Circle(128, 138, 110);
        Fx.Shadow(c, under, 0, 6, 6, Col.A(Col.Ink, 0.4f));
        using (var p = Fx.Fill(Col.Dark(col, 0.45f))) c.DrawPath(under, p);
        var face = Circle(128, 124, 110);
        Fx.Body(c, face, col, 0.9f);
        using (var rim = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 6)) c.DrawPath(Circle(128, 124, 102), rim);
        Fx.Gloss(c, face, 0.45f);
        Fx.Shadow(c, glyph, 0, 5, 2, Col.A(Col.Dark(col, 0.6f), 0.7f));
        using var g = Fx.Fill(SKColors.White);
        c.DrawPath(glyph, g);
    }

    private static SKPath GearGlyph()
    {
        var teeth = new List<SKPath>();
        // One tooth above the centre is turned in steps of 60 degrees; it spans 40 to 90 from the
        // centre, so it overlaps the ring, which ends at 64, and stays clear of the hole.
        for (int i = 0; i < 6; i++) teeth.Add(Rotate(RRect(106, 34, 150, 84, 9), i * 60, 128, 124));
        // Two half arcs are needed, since an SVG arc that ends where it starts draws nothing.
        // Radius 46 with a stroke of 36 covers 28 to 64, leaving a hole of radius 28.
        var ring = Stroke(Svg("M82,124 A46,46 0 1,0 174,124 A46,46 0 1,0 82,124 Z"), 36);
        return Union([.. teeth, ring]);
    }

    /// The power sign: an open ring with a bar through its gap.
    private static SKPath PowerGlyph()
    {
        // The flags pick the long way round through the bottom, leaving the gap at the top between
        // x 92 and 164 for the bar at 128.
        var arc = Stroke(Svg("M92,78 A66,66 0 1,0 164,78"), 24);
        var bar = Stroke(Svg("M128,50 L128,122"), 26);
        return Union(arc, bar);
    }

    private static void Dialog(SKCanvas c, int w, int h)
    {
        // Three nested outlines, inset by 14, 24 and 38 with corner radii 80, 70 and 58, keep the
        // corners roughly parallel; the gold rim lies in the purple band between the outer and
        // inner plates.
        var outer = RRect(14, 14, w - 14, h - 14, 80);
        Fx.Shadow(c, outer, 0, 12, 14, Col.A(Col.Ink, 0.5f));
        Fx.LinearFill(c, outer, new(0, 0), new(0, h), [Col.Hex("#8A5CC4"), Plum]);
        var inner = RRect(38, 38, w - 38, h - 38, 58);
        Fx.LinearFill(c, inner, new(0, 38), new(0, h - 38), [Cream, Col.Hex("#F6E6D0")]);
        Fx.InnerEdge(c, inner, 0, -10, 10, Col.A(Col.Hex("#8A6A9A"), 0.35f));
        using var rim = Fx.StrokePaint(Col.A(Gold, 0.9f), 5);
        c.DrawPath(RRect(24, 24, w - 24, h - 24, 70), rim);
        Fx.Gloss(c, outer, 0.22f, 0.25f, 0.05f, 0.35f, 0);
    }

    /// A dark plate with a small pointer on its upper edge, towards what it explains.
    private static void Tooltip(SKCanvas c, int w, int h)
    {
        var body = RRect(10, 34, w - 10, h - 12, 44);
        // The pointer's base at y 38 reaches 4 below the plate's top edge at 34, so the union
        // fuses them and the rim runs around both with no line across the join.
        var tip = Rounded(Poly(w / 2f - 30, 38, w / 2f, 6, w / 2f + 30, 38), 5);
        var shape = Union(body, tip);
        Fx.Shadow(c, shape, 0, 6, 8, Col.A(Col.Ink, 0.5f));
        Fx.LinearFill(c, shape, new(0, 0), new(0, h), [Col.Hex("#4C2E70"), Col.Hex("#2E1A46")]);
        using var rim = Fx.StrokePaint(Col.A(Gold, 0.85f), 4);
        c.DrawPath(shape, rim);
    }

    /// The window icon: a cream game tile on its dark base, a rose heart on its face.
    private static void Icon(SKCanvas c)
    {
        var baseTile = RRect(14, 20, 118, 122, 22);
        Fx.Shadow(c, baseTile, 0, 3, 3, Col.A(Col.Ink, 0.5f));
        using (var p = Fx.Fill(Col.Hex("#2E7D4F"))) c.DrawPath(baseTile, p);
        // Set 4 left of and 12 above the base, so the green shows along the right and bottom as
        // the tile's depth.
        var face = RRect(10, 8, 112, 110, 22);
        Fx.Body(c, face, Cream, 0.8f);
        using (var edge = Fx.StrokePaint(Col.Outline(Cream), 3)) c.DrawPath(face, edge);
        // Drawn about x 61, the middle of the face (10 to 112), not the canvas middle at 64; move
        // it along with the face.
        var heart = Svg("M61,92 C30,70 24,52 34,40 C44,28 58,32 61,44 C64,32 78,28 88,40 C98,52 92,70 61,92 Z");
        Fx.Shadow(c, heart, 0, 3, 2, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, heart, Rose, 1f);
        Fx.Gloss(c, heart, 0.6f);
    }
}
