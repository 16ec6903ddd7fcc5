using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// The settings panel's moving parts: switch tracks and a separate knob (so the knob can slide), the muted sound
/// and vibration icons, and the small panel of the restart question.
/// </summary>
internal static class SettingsArt
{
    private static readonly SKColor Green = Col.Hex("#4CC94A");
    private static readonly SKColor Grey = Col.Hex("#A9A3B3");
    private static readonly SKColor Cream = Col.Hex("#FFF6E6");
    private static readonly SKColor IconInk = Col.Hex("#7B4DB0");
    private static readonly SKColor MutedInk = Col.Hex("#9A8AA8");
    private static readonly SKColor Cross = Col.Hex("#E2474B");

    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        S("ui_switch_track_on", 230, 120, c => Track(c, Green));
        S("ui_switch_track_off", 230, 120, c => Track(c, Grey));
        S("ui_switch_knob", 100, 100, Knob);
        S("ui_icon_sound_off", 120, 120, SoundOff);
        S("ui_icon_vibration_off", 120, 120, VibrationOff);
        S("ui_panel_small", 860, 640, c => SmallPanel(c, 860, 640));
        return r;
    }

    private static void Track(SKCanvas c, SKColor col)
    {
        var track = RRect(6, 10, 224, 110, 50);
        Fx.Shadow(c, track, 0, 3, 3, Col.A(Col.Ink, 0.3f));
        Fx.LinearFill(c, track, new(0, 10), new(0, 110), [Col.Dark(col, 0.15f), Col.Light(col, 0.1f)]);
        Fx.InnerEdge(c, track, 0, -5, 5, Col.A(Col.Ink, 0.35f));
    }

    /// The knob of the switch drawings, on its own: 44 px radius in a 100 px square, centre at (50, 48).
    private static void Knob(SKCanvas c)
    {
        var knob = Circle(50, 48, 44);
        Fx.Shadow(c, knob, 0, 4, 4, Col.A(Col.Ink, 0.4f));
        Fx.Body(c, knob, Col.Hex("#FFFFFF"), 0.6f);
        using var rim = Fx.StrokePaint(Col.A(Col.Ink, 0.25f), 2);
        c.DrawPath(knob, rim);
    }

    /// The speaker without its waves, greyed, with a red cross where the waves were.
    private static void SoundOff(SKCanvas c)
    {
        var body = Union(RRect(14, 42, 44, 78, 6), Poly(40, 42, 70, 16, 70, 104, 40, 78));
        var cross = Union(Stroke(Svg("M82,44 L110,76"), 10), Stroke(Svg("M110,44 L82,76"), 10));
        Glyph(c, body, MutedInk);
        Glyph(c, cross, Cross);
    }

    /// The phone without its buzz lines, greyed, struck through.
    private static void VibrationOff(SKCanvas c)
    {
        var phone = Union(Stroke(RRect(42, 18, 78, 102, 8), 8), Circle(60, 94, 4));
        Glyph(c, phone, MutedInk);
        Glyph(c, Stroke(Svg("M20,100 L100,20"), 10), Cross);
    }

    private static void Glyph(SKCanvas c, SKPath glyph, SKColor col)
    {
        Fx.Shadow(c, glyph, 0, 120 * 0.03f, 1, Col.A(Col.Ink, 0.3f));
        using var p = Fx.Fill(col);
        c.DrawPath(glyph, p);
    }

    /// The settings panel's look at the size of a question box (its corners keep their radius).
    private static void SmallPanel(SKCanvas c, int w, int h)
    {
        var outer = RRect(14, 14, w - 14, h - 14, 70);
        Fx.Shadow(c, outer, 0, 10, 12, Col.A(Col.Ink, 0.45f));
        Fx.LinearFill(c, outer, new(0, 0), new(0, h), [Col.Hex("#FFB45C"), Col.Hex("#F0853A")]);
        var inner = RRect(40, 40, w - 40, h - 40, 50);
        Fx.LinearFill(c, inner, new(0, 40), new(0, h - 40), [Cream, Col.Hex("#FBE9CF")]);
        Fx.InnerEdge(c, inner, 0, -10, 10, Col.A(Col.Hex("#B0703A"), 0.4f));
        using var rim = Fx.StrokePaint(Col.A(Col.Hex("#8A4A1A"), 0.6f), 5);
        c.DrawPath(outer, rim);
        Fx.Gloss(c, outer, 0.25f, 0.25f, 0.05f, 0.35f, 0);
    }
}
