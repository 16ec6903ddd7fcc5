using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// The level editor's pieces (prefix editor_), drawn near white so the editor tints them: the bar and panel
/// behind the controls, buttons and toggles, the text field, the tile-count indicator dot and the marker of an
/// empty grid place. Panels, buttons and fields are nine-sliced (corners of 40, 30 and 24 sprite pixels).
/// </summary>
internal static class EditorArt
{
    public static Dictionary<string, SKBitmap> Generate()
    {
        var r = new Dictionary<string, SKBitmap>();
        void S(string name, int w, int h, Action<SKCanvas> draw) => r[name] = Output.Sprite(name, w, h, draw);

        S("editor_panel", 160, 160, c =>
        {
            var p = RRect(6, 4, 154, 154, 34);
            Fx.Shadow(c, p, 0, 3, 4, Col.A(SKColors.Black, 0.45f));
            Fx.LinearFill(c, p, new(0, 4), new(0, 154), [Col.Hex("#FFFFFF"), Col.Hex("#E6E9F0")]);
            using var s = Fx.StrokePaint(Col.A(SKColors.White, 0.9f), 2);
            c.DrawPath(RRect(7, 5, 153, 153, 33), s);
        });
        S("editor_button", 120, 120, c =>
        {
            var p = RRect(5, 4, 115, 114, 26);
            Fx.Shadow(c, p, 0, 3, 2.5f, Col.A(SKColors.Black, 0.4f));
            Fx.LinearFill(c, p, new(0, 4), new(0, 114), [Col.Hex("#FFFFFF"), Col.Hex("#D9DEE8")]);
            using var hi = Fx.Fill(Col.A(SKColors.White, 0.55f));
            c.DrawPath(RRect(12, 9, 108, 40, 16), hi);
        });
        S("editor_field", 100, 100, c =>
        {
            var p = RRect(4, 4, 96, 96, 20);
            using (var f = Fx.Fill(SKColors.White)) c.DrawPath(p, f);
            Fx.InnerEdge(c, p, 0, 3, 3, Col.A(SKColors.Black, 0.3f));
            using var s = Fx.StrokePaint(Col.Hex("#C9CED9"), 2.5f);
            c.DrawPath(p, s);
        });
        S("editor_dot", 96, 96, c =>
        {
            var p = Circle(48, 48, 40);
            Fx.Shadow(c, p, 0, 2, 3, Col.A(SKColors.Black, 0.45f));
            Fx.RadialFill(c, p, new(38, 36), 48, [Col.Hex("#FFFFFF"), Col.Hex("#E4E4E4"), Col.Hex("#B5B5B5")], [0f, 0.55f, 1f]);
            Fx.Gloss(c, p, 0.6f);
        });
        S("editor_cell", 64, 64, c =>
        {
            using var ring = Fx.StrokePaint(Col.A(SKColors.White, 0.75f), 3);
            c.DrawPath(RRect(8, 8, 56, 56, 12), ring);
            using var dot = Fx.Fill(SKColors.White);
            c.DrawPath(Circle(32, 32, 5), dot);
        });
        return r;
    }
}
