using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// The publisher SDK's consent screens (prefix consent_): a plain light panel, a primary and a light button,
/// the check-box switch in its on and off drawing, the support banner strip and a small close cross. Calm and
/// neutral on purpose: these screens belong to the publisher, not to the game's themes.
/// </summary>
internal static class ConsentArt
{
    private static readonly SKColor Accent = Col.Hex("#3B6FD9");
    private static readonly SKColor Ink = Col.Hex("#2B2140");
    private static readonly SKColor Line = Col.Hex("#B9B3C8");
    private static readonly SKColor Tick = Col.Hex("#2FA864");

    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        // Nine-sliced in the game: corners of 60 (panel), 80 (buttons) and 50 (banner) sprite pixels.
        S("consent_panel", 240, 240, c =>
        {
            var p = RRect(8, 6, 232, 228, 52);
            Fx.Shadow(c, p, 0, 4, 5, Col.A(Col.Ink, 0.35f));
            using (var f = Fx.Fill(Col.Hex("#FFFDF9"))) c.DrawPath(p, f);
            using var s = Fx.StrokePaint(Col.Hex("#E4DDEE"), 3);
            c.DrawPath(p, s);
        });
        S("consent_button", 320, 170, c =>
        {
            var p = RRect(6, 6, 314, 160, 77);
            Fx.Shadow(c, p, 0, 4, 3, Col.A(Col.Ink, 0.35f));
            Fx.LinearFill(c, p, new(0, 6), new(0, 160), [Col.Light(Accent, 0.12f), Col.Dark(Accent, 0.08f)]);
        });
        S("consent_button_light", 320, 170, c =>
        {
            var p = RRect(8, 8, 312, 158, 75);
            using (var f = Fx.Fill(Col.Hex("#F1EEF7"))) c.DrawPath(p, f);
            using var s = Fx.StrokePaint(Line, 4);
            c.DrawPath(p, s);
        });
        S("consent_toggle_off", 112, 112, c => Box(c, false));
        S("consent_toggle_on", 112, 112, c => Box(c, true));
        S("consent_banner", 200, 104, c =>
        {
            var p = RRect(4, 4, 196, 98, 46);
            Fx.Shadow(c, p, 0, 3, 3, Col.A(Col.Ink, 0.4f));
            Fx.LinearFill(c, p, new(0, 4), new(0, 98), [Col.Hex("#4A3F6B"), Col.Hex("#352C52")]);
        });
        S("consent_close", 104, 104, c =>
        {
            var o = Circle(52, 52, 44);
            using (var f = Fx.Fill(Col.Hex("#EDE9F3"))) c.DrawPath(o, f);
            var x = Union(Stroke(Svg("M36,36 L68,68"), 10), Stroke(Svg("M68,36 L36,68"), 10));
            using var p = Fx.Fill(Ink);
            c.DrawPath(x, p);
        });
        return r;
    }

    private static void Box(SKCanvas c, bool on)
    {
        var p = RRect(8, 8, 104, 104, 24);
        if (on)
        {
            using (var f = Fx.Fill(Tick)) c.DrawPath(p, f);
            var tick = Stroke(Svg("M30,58 L49,77 L83,37"), 13);
            using var w = Fx.Fill(SKColors.White);
            c.DrawPath(tick, w);
        }
        else
        {
            using (var f = Fx.Fill(SKColors.White)) c.DrawPath(p, f);
            using var s = Fx.StrokePaint(Line, 6);
            c.DrawPath(p, s);
        }
    }
}
