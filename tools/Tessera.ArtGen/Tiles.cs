/*
 * Draws two sprites for each entry in a table of tile looks: the square top face, and the larger
 * base with its slab and shadow. Generate walks the table, hands Output.Sprite a drawing callback
 * per sprite and returns the bitmaps keyed by sprite name. Face fills a rounded square, lets the
 * look's texture paint into it, then lays highlights and edges on top; Base sweeps the same
 * rounded square into a slab. The texture methods receive the canvas and the face path and work in
 * face coordinates, whose centre is (80, 80).
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Tile looks: a square top face and, under it, the slab thickness with its drop shadow.
/// Both sprites share one centre; the base canvas is larger so the shadow is never clipped.
/// </summary>
internal static class Tiles
{
    public const int FaceSize = 160;       // face sprite canvas
    /// <summary>
    /// The extra 48 px split into 24 per side. The slab then ends at about y = 24 + 156 + 10 = 190,
    /// which leaves 18 px below it for the shadow.
    /// </summary>
    public const int BaseSize = 208;       // base sprite canvas (1.3 x face), same centre
    public const float Inset = 4;          // the face square leaves 4 px of its canvas free on every side
    public const float Radius = 26;
    public const float DepthX = 4, DepthY = 10; // the slab shows below-right of the face by this much
    public const float IconScale = 0.72f;  // icon sprite edge relative to the tile (face canvas) edge

    /// <summary>
    /// A null Texture leaves the plain gradient. SideDark matters to both sprites, because Face
    /// darkens it for its outline, so changing it alters more than the slab.
    /// </summary>
    internal sealed record Look(string Name, SKColor FaceLight, SKColor FaceDark, SKColor SideLight, SKColor SideDark,
        SKColor Border, Action<SKCanvas, SKPath>? Texture = null);

    /// <summary>
    /// Name goes into both dictionary keys of a look, so it must be unique: a repeated name would
    /// replace the earlier pair. Nine looks give eighteen sprites.
    /// </summary>
    public static readonly Look[] Looks =
    [
        new("ivory", Col.Hex("#FFFBF1"), Col.Hex("#F1E4CB"), Col.Hex("#E0C79C"), Col.Hex("#B3905F"), Col.Hex("#D9C29A"),
            (c, p) => Fx.Noise(c, p, Col.Hex("#C8A878"), 0.05f, 0.05f, 3, 3, 0.22f, -0.05f)),
        new("wood", Col.Hex("#F0C487"), Col.Hex("#D39656"), Col.Hex("#A5642F"), Col.Hex("#6E3E1A"), Col.Hex("#A8672F"), Wood),
        new("jade", Col.Hex("#D2F5E0"), Col.Hex("#86D2AC"), Col.Hex("#44A27A"), Col.Hex("#276B4E"), Col.Hex("#5DB48C"), Jade),
        new("marble", Col.Hex("#FFFFFF"), Col.Hex("#E7E9F0"), Col.Hex("#C2C6D2"), Col.Hex("#8A8FA2"), Col.Hex("#C9CCD8"), Marble),
        new("night", Col.Hex("#4A5BA6"), Col.Hex("#27306A"), Col.Hex("#1B2150"), Col.Hex("#0C0F2A"), Col.Hex("#6D7FD0"), Night),
        new("coral", Col.Hex("#FFD3C4"), Col.Hex("#FF9F8A"), Col.Hex("#E26B5C"), Col.Hex("#A9443E"), Col.Hex("#F08576"),
            (c, p) => Fx.Noise(c, p, Col.Hex("#FFFFFF"), 0.035f, 0.035f, 2, 5, 0.5f, -0.12f)),
        new("sky", Col.Hex("#E4F4FF"), Col.Hex("#AFD8FF"), Col.Hex("#64A2E6"), Col.Hex("#3A6CB4"), Col.Hex("#8ABDF2"), Sky),
        new("mint", Col.Hex("#EEFFF6"), Col.Hex("#BDF0D8"), Col.Hex("#67C9A0"), Col.Hex("#3B9773"), Col.Hex("#90DDBA"),
            (c, p) => Fx.Noise(c, p, Col.Hex("#FFFFFF"), 0.03f, 0.03f, 2, 9, 0.45f, -0.1f)),
        new("slate", Col.Hex("#E2E7EE"), Col.Hex("#B4BECC"), Col.Hex("#78869A"), Col.Hex("#4B566A"), Col.Hex("#98A4B5"), Slate),
    ];

    public static Dictionary<string, SKBitmap> Generate()
    {
        var result = new Dictionary<string, SKBitmap>();
        foreach (var look in Looks)
        {
            result[$"tile_{look.Name}_face"] = Output.Sprite($"tile_{look.Name}_face", FaceSize, FaceSize, c => Face(c, look));
            result[$"tile_{look.Name}_base"] = Output.Sprite($"tile_{look.Name}_base", BaseSize, BaseSize, c => Base(c, look));
        }
        return result;
    }

    /// <summary>
    /// Origin 0 gives a square from 4 to 156, origin 24 one from 28 to 180. Building both sprites
    /// from this one shape is what makes the slab line up with the face when their centres
    /// coincide.
    /// </summary>
    private static SKPath FaceRect(float origin) => RRect(origin + Inset, origin + Inset, origin + FaceSize - Inset, origin + FaceSize - Inset, Radius);

    /// <summary>
    /// The order matters: gradient, texture, sheen, bevel, lines. A texture painted later would
    /// cover the highlights.
    /// </summary>
    private static void Face(SKCanvas c, Look look)
    {
        var face = FaceRect(0);
        Fx.LinearFill(c, face, new SKPoint(0, 0), new SKPoint(FaceSize * 0.6f, FaceSize), [look.FaceLight, look.FaceDark]);
        look.Texture?.Invoke(c, face);
        // Soft sheen over the upper-left half of the face.
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        Fx.RadialFill(c, face, new SKPoint(FaceSize * 0.3f, FaceSize * 0.22f), FaceSize * 0.75f,
            [Col.A(SKColors.White, 0.32f), Col.A(SKColors.White, 0)]);
        c.Restore();
        // Bevel: bright rim top-left, shaded rim bottom-right, then a crisp edge line.
        Fx.InnerEdge(c, face, -5, -5, 3.5f, Col.A(SKColors.White, 0.75f));
        Fx.InnerEdge(c, face, 6, 6, 4.5f, Col.A(Col.Black(look.FaceDark, 0.45f), 0.45f));
        // This frame runs from 15 to 145 with radius 17. It is stroked twice with small opposite
        // shifts, dark towards the lower right and white towards the upper left, so the pair reads
        // as an engraved groove.
        var inner = RRect(Inset + 11, Inset + 11, FaceSize - Inset - 11, FaceSize - Inset - 11, Radius - 9);
        using (var p = Fx.StrokePaint(Col.A(look.Border, 0.55f), 2f)) c.DrawPath(Move(inner, 0.8f, 0.8f), p);
        using (var p = Fx.StrokePaint(Col.A(SKColors.White, 0.45f), 1.5f)) c.DrawPath(Move(inner, -0.6f, -0.6f), p);
        // The stroke straddles the path, so 0.7 px falls outside the square, well within the 4 px
        // Inset.
        using (var p = Fx.StrokePaint(Col.A(Col.Black(look.SideDark, 0.3f), 0.55f), 1.4f)) c.DrawPath(face, p);
    }

    private static void Base(SKCanvas c, Look look)
    {
        float o = (BaseSize - FaceSize) / 2f;
        var face = FaceRect(o);
        var slab = Sweep(face, DepthX, DepthY, 20);
        // Two shadows: a wide soft one and a tight contact one.
        Fx.Shadow(c, slab, 4, 6, 7, Col.A(Col.Ink, 0.32f));
        Fx.Shadow(c, slab, 1.5f, 2.5f, 2.2f, Col.A(Col.Ink, 0.35f));
        var b = slab.Bounds;
        // Equal x values make the gradient vertical. It runs from about y = 117 to 190, so the
        // darkening falls on the lower part, where the slab shows beyond the face.
        Fx.LinearFill(c, slab, new SKPoint(0, b.Top + b.Height * 0.55f), new SKPoint(0, b.Bottom),
            [look.SideLight, look.SideDark]);
        // Light catches the lower lip of the slab; the far right edge falls into shade.
        Fx.InnerEdge(c, slab, -2.5f, -2.5f, 1.6f, Col.A(SKColors.White, 0.28f));
        Fx.InnerEdge(c, slab, 3, 2, 2.5f, Col.A(Col.Black(look.SideDark, 0.5f), 0.5f));
        using (var p = Fx.StrokePaint(Col.A(Col.Black(look.SideDark, 0.45f), 0.7f), 1.4f)) c.DrawPath(slab, p);
    }

    // ---------- textures ----------

    private static void Wood(SKCanvas c, SKPath p)
    {
        // Turns the grain 8 degrees about the face centre. Only the noise gets this matrix; the
        // knot below keeps level axes.
        var warp = SKMatrix.CreateRotationDegrees(-8, 80, 80);
        Fx.Noise(c, p, Col.Hex("#8A4F22"), 0.006f, 0.09f, 3, 17, 1.1f, -0.42f, turbulence: true, transform: warp);
        Fx.Noise(c, p, Col.Hex("#FFE2B0"), 0.01f, 0.2f, 2, 4, 0.9f, -0.45f, transform: warp);
        using var knot = Fx.StrokePaint(Col.A(Col.Hex("#8A4F22"), 0.3f), 1.6f);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        c.DrawOval(112, 118, 11, 5, knot);
        c.DrawOval(112, 118, 5, 2.2f, knot);
        c.Restore();
    }

    private static void Jade(SKCanvas c, SKPath p)
    {
        Fx.Noise(c, p, Col.Hex("#FFFFFF"), 0.022f, 0.022f, 4, 21, 1.2f, -0.45f);
        Fx.Noise(c, p, Col.Hex("#1F7A55"), 0.03f, 0.03f, 3, 8, 0.9f, -0.4f);
    }

    /// <summary>
    /// The two vein layers are turned 35 and -20 degrees, so they cross instead of running
    /// parallel.
    /// </summary>
    private static void Marble(SKCanvas c, SKPath p)
    {
        // Turbulence is near zero along its creases; inverting it leaves thin dark veins.
        Fx.Noise(c, p, Col.Hex("#7E8498"), 0.012f, 0.03f, 4, 31, -3.2f, 0.55f, turbulence: true,
            transform: SKMatrix.CreateRotationDegrees(35, 80, 80));
        Fx.Noise(c, p, Col.Hex("#B9A27A"), 0.02f, 0.045f, 3, 12, -3.8f, 0.4f, turbulence: true,
            transform: SKMatrix.CreateRotationDegrees(-20, 80, 80));
    }

    private static void Night(SKCanvas c, SKPath p)
    {
        Fx.Noise(c, p, Col.Hex("#9A7BFF"), 0.015f, 0.015f, 3, 41, 0.7f, -0.2f);
        // The generator is built anew from a constant on each call. Every star takes four draws in
        // the order x, y, radius, opacity, so adding or reordering a draw changes the stars after
        // it.
        var r = new Rng(77);
        c.Save();
        // Needed at the rounded corners: a star at (10, 10) is about 28.3 px from the corner arc's
        // centre (30, 30), beyond the radius of 26.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        for (int i = 0; i < 34; i++)
        {
            float x = r.Range(10, 150), y = r.Range(10, 150), s = r.Range(0.5f, 1.5f);
            using var f = Fx.Fill(Col.A(SKColors.White, r.Range(0.25f, 0.8f)));
            c.DrawCircle(x, y, s, f);
        }
        c.Restore();
    }

    private static void Sky(SKCanvas c, SKPath p)
    {
        Fx.Noise(c, p, Col.Hex("#FFFFFF"), 0.02f, 0.05f, 3, 13, 1.4f, -0.55f);
    }

    private static void Slate(SKCanvas c, SKPath p)
    {
        Fx.Noise(c, p, Col.Hex("#56627A"), 0.3f, 0.3f, 2, 2, 0.5f, -0.2f);
        Fx.Noise(c, p, Col.Hex("#FFFFFF"), 0.02f, 0.08f, 3, 6, 0.8f, -0.35f, transform: SKMatrix.CreateRotationDegrees(12, 80, 80));
    }
}
