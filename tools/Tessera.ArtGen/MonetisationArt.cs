/*
 * Paints the kbx_ sprites and returns them in a dictionary keyed by sprite name. Generate pairs
 * each name and pixel size with a drawing callback, which Output.Sprite turns into a bitmap. The
 * callbacks layer their shapes from back to front, in general a shadow, then a fill, then edge
 * shading or a rim, so the order of the calls inside a helper decides what stays visible. No state
 * passes between sprites beyond the four shared colours.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Sprites of the SDK's own panels (prefix kbx_): the rating panel and its stars and buttons, the store review
/// dialog, and the lobby's "More games" button.
/// </summary>
internal static class MonetisationArt
{
    private static readonly SKColor Gold = Col.Hex("#FFC94A");
    private static readonly SKColor Berry = Col.Hex("#7B4DB0");
    private static readonly SKColor Mint = Col.Hex("#35C9A0");
    private static readonly SKColor Slate = Col.Hex("#8E8A99");

    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        // Uses one name both for the sprite and for the dictionary key, so the two cannot drift
        // apart. A repeated name would replace the earlier entry without an error.
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        // The size is written twice here: once for the canvas and once for RatePanel, which
        // derives its outline from it. Change both together.
        S("kbx_rate_panel", 900, 760, c => RatePanel(c, 900, 760));
        S("kbx_star_on", 200, 200, c => StarSprite(c, 200, Gold, lit: true));
        S("kbx_star_off", 200, 200, c => StarSprite(c, 200, Col.Hex("#D9D3E0"), lit: false));
        S("kbx_button_yes", 520, 190, c => Button(c, 520, 190, Mint));
        S("kbx_button_no", 520, 190, c => Button(c, 520, 190, Slate));
        S("kbx_dialog", 900, 1000, c => Dialog(c, 900, 1000));
        S("kbx_field", 760, 240, c =>
        {
            using var p = RRect(6, 6, 754, 234, 36);
            using (var fill = Fx.Fill(SKColors.White)) c.DrawPath(p, fill);
            using var rim = Fx.StrokePaint(Col.Hex("#C9C2D6"), 5);
            c.DrawPath(p, rim);
        });
        S("kbx_more_games", 300, 300, MoreGames);
        return r;
    }

    private static void RatePanel(SKCanvas c, int w, int h)
    {
        var outer = RRect(16, 80, w - 16, h - 16, 64);
        Fx.Shadow(c, outer, 0, 10, 14, Col.A(Col.Ink, 0.45f));
        Fx.LinearFill(c, outer, new(0, 80), new(0, h), [Col.Hex("#9A6BD1"), Berry]);
        var inner = RRect(44, 108, w - 44, h - 44, 44);
        Fx.LinearFill(c, inner, new(0, 108), new(0, h - 44), [Col.Hex("#FFF8EE"), Col.Hex("#FBE9D2")]);
        Fx.InnerEdge(c, inner, 0, 6, 6, Col.A(Col.Hex("#9C7A58"), 0.35f));
        // Three stars fanned over the top edge.
        for (var i = -1; i <= 1; i++)
        {
            // For w = 900 the stars are centred at x = 300, 450 and 600. The outer two are
            // smaller, sit 18 pixels lower and are turned 12 degrees away from the middle one, in
            // opposite directions.
            var size = i == 0 ? 96f : 74f;
            var cx = w / 2f + i * 150;
            var cy = i == 0 ? 86f : 104f;
            using var star = Rounded(Star(cx, cy, 5, size, size * 0.48f, -90 + i * 12), 10);
            Fx.Shadow(c, star, 0, 6, 6, Col.A(Col.Ink, 0.35f));
            Fx.Body(c, star, Gold);
        }
    }

    private static void StarSprite(SKCanvas c, int s, SKColor col, bool lit)
    {
        using var star = Rounded(Star(s / 2f, s / 2f + 6, 5, s * 0.46f, s * 0.22f), 9);
        // The unlit star gets no shadow and weaker body shading, so it looks flat beside the lit
        // one while keeping the same outline.
        if (lit) Fx.Shadow(c, star, 0, 5, 5, Col.A(Col.Ink, 0.35f));
        Fx.Body(c, star, col, lit ? 1f : 0.4f);
        using var rim = Fx.StrokePaint(Col.A(Col.Dark(col, 0.45f), 0.8f), 4);
        c.DrawPath(star, rim);
    }

    private static void Button(SKCanvas c, int w, int h, SKColor col)
    {
        var rad = (h - 30) / 2f;
        // The under slab and the face are the same size, the slab 18 pixels lower, so only its
        // dark bottom edge shows as the button's thickness. For h = 190 both are 156 tall and the
        // radius is 80, just over half of that, which asks for fully rounded ends.
        var under = RRect(8, 26, w - 8, h - 8, rad);
        Fx.Shadow(c, under, 0, 6, 6, Col.A(Col.Ink, 0.35f));
        using (var paint = Fx.Fill(Col.Dark(col, 0.42f))) c.DrawPath(under, paint);
        var face = RRect(8, 8, w - 8, h - 26, rad);
        Fx.LinearFill(c, face, new(0, 8), new(0, h - 26), [Col.Light(col, 0.3f), col, Col.Dark(col, 0.1f)], [0, 0.55f, 1]);
        Fx.InnerEdge(c, face, 0, -5, 3, Col.A(SKColors.White, 0.5f));
    }

    private static void Dialog(SKCanvas c, int w, int h)
    {
        var p = RRect(12, 12, w - 12, h - 12, 48);
        Fx.Shadow(c, p, 0, 10, 16, Col.A(SKColors.Black, 0.5f));
        using (var fill = Fx.Fill(SKColors.White)) c.DrawPath(p, fill);
        // The band is a plain rectangle, so it is clipped to the dialog outline to make its top
        // corners follow the rounding. Restore then lifts the clip.
        var band = Build(b => b.AddRect(new SKRect(12, 12, w - 12, 150), SKPathDirection.Clockwise));
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using (var fill = Fx.Fill(Col.Hex("#1E7B4F"))) c.DrawPath(band, fill);
        c.Restore();
    }

    private static void MoreGames(SKCanvas c)
    {
        var disc = Circle(150, 146, 128);
        Fx.Shadow(c, disc, 0, 8, 8, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, disc, Col.Hex("#FF7A59"));
        using var rim = Fx.StrokePaint(Col.A(SKColors.White, 0.85f), 8);
        c.DrawPath(disc, rim);
        // A game pad: a rounded body with a cross and two buttons.
        var pad = RRect(72, 106, 228, 192, 40);
        using (var white = Fx.Fill(SKColors.White)) c.DrawPath(pad, white);
        using var ink = Fx.Fill(Col.Hex("#FF7A59"));
        // Both bars are centred on (116, 149) and so form the cross. They reuse the disc's colour,
        // which makes them look cut through the white pad.
        c.DrawRect(96, 142, 40, 14, ink);
        c.DrawRect(109, 129, 14, 40, ink);
        c.DrawCircle(186, 138, 10, ink);
        c.DrawCircle(206, 160, 10, ink);
    }
}
