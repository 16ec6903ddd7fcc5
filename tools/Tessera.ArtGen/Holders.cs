/*
 * Draws the holder sprites: for each look, a wide frame with its row of wells and a square sprite
 * with one well. Generate walks Looks, whose entries pair a name with a frame painter and a well
 * painter, and saves each picture through Output.Sprite. The frame is painted first because the
 * wells lie on top of it. Both sprites take their well outline from WellAt, and the well painters
 * start with Recess before adding their own finish. A new look therefore needs two painters and an
 * entry in Looks.
 */
using SkiaSharp;
using static Tessera.ArtGen.Shp;

namespace Tessera.ArtGen;

/// <summary>
/// Holder looks: a horizontal frame with seven slot wells, one well per tile pitch (160 px = one tile),
/// and a single well sprite per look.
/// </summary>
internal static class Holders
{
    public const int Slots = 7;
    public const int Pitch = 160;                 // one tile edge in holder pixels
    /// <summary>
    /// Seven pitches take 1120 of the 1200 pixels, leaving 40 at each end; a change to Slots or
    /// Pitch has to be matched here.
    /// </summary>
    public const int Width = 1200, Height = 224;
    /// <summary>
    /// 148 within a pitch of 160 leaves 12 pixels between neighbouring wells.
    /// </summary>
    public const float WellSize = 148, WellRadius = 28;
    /// <summary>
    /// The 16-pixel margin gives the frame's shadow room inside the sprite.
    /// </summary>
    private static readonly SKRect FrameRect = new(16, 16, Width - 16, Height - 16);

    /// <summary>
    /// Counts outwards from the middle slot: index 0 lands at 600 - 3 × 160 = 120, index 3 at 600
    /// and index 6 at 1080.
    /// </summary>
    public static float SlotCentreX(int i) => Width / 2f + (i - (Slots - 1) / 2f) * Pitch;
    public const float SlotCentreY = Height / 2f;

    /// <summary>
    /// Both painters receive a finished outline and only decorate it, so the geometry is the same
    /// for all looks.
    /// </summary>
    internal sealed record Look(string Name, Action<SKCanvas, SKPath> Frame, Action<SKCanvas, SKPath> Well);

    public static readonly Look[] Looks =
    [
        new("wood", WoodFrame, WoodWell),
        new("velvet", VelvetFrame, VelvetWell),
        new("glass", GlassFrame, GlassWell),
    ];

    public static Dictionary<string, SKBitmap> Generate()
    {
        var result = new Dictionary<string, SKBitmap>();
        foreach (var look in Looks)
        {
            result["holder_" + look.Name] = Output.Sprite("holder_" + look.Name, Width, Height, c =>
            {
                var frame = Build(b => b.AddRoundRect(new SKRoundRect(FrameRect, 50), SKPathDirection.Clockwise));
                look.Frame(c, frame);
                for (int i = 0; i < Slots; i++) look.Well(c, WellAt(SlotCentreX(i), SlotCentreY));
            });
            // Centred in a square of one pitch, the well keeps 6 pixels free on each side.
            result[$"holder_{look.Name}_slot"] = Output.Sprite($"holder_{look.Name}_slot", Pitch, Pitch,
                c => look.Well(c, WellAt(Pitch / 2f, Pitch / 2f)));
        }
        return result;
    }

    private static SKPath WellAt(float cx, float cy) =>
        RRect(cx - WellSize / 2, cy - WellSize / 2, cx + WellSize / 2, cy + WellSize / 2, WellRadius);

    /// A recess lit from the top-left: its upper-left inner wall is in shade, its lower-right lip catches light.
    private static void Recess(SKCanvas c, SKPath well, SKColor top, SKColor bottom, float shade, SKColor lip)
    {
        var b = well.Bounds;
        // The gradient's end is moved 40% of the width to the right, which slants it away from the
        // upper left.
        Fx.LinearFill(c, well, new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.4f, b.Bottom), [top, bottom]);
        // Negative offsets put the shade on the upper-left inside edge: first a broad soft band,
        // then a thin sharp one.
        Fx.InnerEdge(c, well, -7, -8, 6, Col.A(Col.Ink, shade));
        Fx.InnerEdge(c, well, -2, -2.5f, 1.5f, Col.A(Col.Ink, shade * 0.8f));
        Fx.InnerEdge(c, well, 2.5f, 2.5f, 1.5f, Col.A(lip, 0.5f));
        c.Save();
        // The shifted well minus the well itself is a thin crescent just outside the lower-right
        // edge, so this highlight falls on the frame and not in the hollow.
        c.ClipPath(Minus(Move(well, 2, 2.5f), well), SKClipOperation.Intersect, true);
        using (var p = Fx.Fill(Col.A(lip, 0.7f))) c.DrawPath(Move(well, 2, 2.5f), p);
        c.Restore();
    }

    private static void FrameShadow(SKCanvas c, SKPath frame, float alpha = 0.4f)
    {
        // A wide soft shadow lifts the frame, and a tight one beneath the edge anchors it.
        Fx.Shadow(c, frame, 0, 5, 4, Col.A(Col.Ink, alpha));
        Fx.Shadow(c, frame, 0, 1.5f, 1.5f, Col.A(Col.Ink, alpha * 0.8f));
    }

    // ---------- wood ----------

    private static readonly SKColor WoodLight = Col.Hex("#D4955A"), WoodDark = Col.Hex("#9A5A2C");

    private static void WoodFrame(SKCanvas c, SKPath frame)
    {
        FrameShadow(c, frame);
        var b = frame.Bounds;
        Fx.LinearFill(c, frame, new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [Col.Light(WoodLight, 0.1f), WoodDark]);
        // A very low x frequency against a much higher y frequency stretches the noise into long
        // horizontal streaks, which read as grain.
        Fx.Noise(c, frame, Col.Hex("#6B3716"), 0.003f, 0.11f, 3, 19, 1.1f, -0.42f, turbulence: true);
        Fx.Noise(c, frame, Col.Hex("#FFD9A4"), 0.004f, 0.25f, 2, 5, 0.8f, -0.45f);
        // Light on the upper left and dark on the lower right make the frame look raised, the
        // reverse of the order in Recess.
        Fx.InnerEdge(c, frame, -4, -5, 3, Col.A(SKColors.White, 0.5f));
        Fx.InnerEdge(c, frame, 5, 6, 4, Col.A(Col.Hex("#3A1C08"), 0.5f));
        // A carved groove a little inside the edge.
        var groove = RRect(b.Left + 9, b.Top + 9, b.Right - 9, b.Bottom - 9, 42);
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#4A240C"), 0.45f), 2f)) c.DrawPath(groove, p);
        // The pale copy, shifted down and right, is the lit far wall that makes the dark line look
        // cut in.
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#FFE0B0"), 0.35f), 1.5f)) c.DrawPath(Move(groove, 1.2f, 1.5f), p);
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#3A1C08"), 0.8f), 1.5f)) c.DrawPath(frame, p);
    }

    private static void WoodWell(SKCanvas c, SKPath well)
    {
        Recess(c, well, Col.Hex("#7A431D"), Col.Hex("#A66A38"), 0.55f, Col.Hex("#FFD9A0"));
        // Applied after Recess, so the grain runs over the shaded walls too.
        Fx.Noise(c, well, Col.Hex("#4A240C"), 0.004f, 0.12f, 2, 23, 0.9f, -0.45f, turbulence: true);
    }

    // ---------- velvet ----------

    private static readonly SKColor Gold = Col.Hex("#F2C45A"), GoldDark = Col.Hex("#A8741E");
    private static readonly SKColor Velvet = Col.Hex("#7A2350"), VelvetDark = Col.Hex("#4A1233");

    private static void VelvetFrame(SKCanvas c, SKPath frame)
    {
        FrameShadow(c, frame, 0.45f);
        var b = frame.Bounds;
        // Gold trim, then the cushion inside it.
        Fx.LinearFill(c, frame, new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [Col.Hex("#FFF0B8"), Gold, GoldDark, Gold, Col.Hex("#8A5A14")], [0f, 0.25f, 0.55f, 0.8f, 1f]);
        Fx.InnerEdge(c, frame, -2, -2, 1.5f, Col.A(SKColors.White, 0.7f));
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#5A3A08"), 0.9f), 1.5f)) c.DrawPath(frame, p);
        // The cushion sits 10 pixels in, so its radius drops from the frame's 50 to 41 and the
        // gold trim stays nearly even round the corners.
        var cushion = RRect(b.Left + 10, b.Top + 10, b.Right - 10, b.Bottom - 10, 41);
        var cb = cushion.Bounds;
        Fx.RadialFill(c, cushion, new SKPoint(cb.MidX * 0.8f, cb.Top), cb.Width * 0.6f, [Col.Light(Velvet, 0.12f), Velvet, VelvetDark]);
        // Dark on the upper left and light on the lower right set the cushion below its trim.
        Fx.InnerEdge(c, cushion, -4, -5, 4, Col.A(Col.Hex("#1A0410"), 0.6f));
        Fx.InnerEdge(c, cushion, 3, 3, 2.5f, Col.A(Col.Hex("#FF9ACB"), 0.35f));
    }

    private static void VelvetWell(SKCanvas c, SKPath well)
    {
        Recess(c, well, Col.Hex("#3A0C26"), Col.Hex("#6A1C46"), 0.6f, Col.Hex("#FF8EC4"));
        Fx.Noise(c, well, Col.Hex("#FFB0D8"), 0.04f, 0.04f, 2, 7, 0.3f, -0.1f);
        // Gold stitching just inside the rim.
        var b = well.Bounds;
        // The radius shrinks to 21 with the 8-pixel inset, keeping the stitches about parallel to
        // the rim.
        var stitch = RRect(b.Left + 8, b.Top + 8, b.Right - 8, b.Bottom - 8, WellRadius - 7);
        using var p = Fx.StrokePaint(Col.A(Gold, 0.85f), 2f);
        // Round caps on a 2-pixel line add 1 at both ends, so the 6 on, 5 off pattern shows as
        // dashes of 8 with gaps of 3.
        p.PathEffect = SKPathEffect.CreateDash([6, 5], 0);
        p.StrokeCap = SKStrokeCap.Round;
        c.DrawPath(stitch, p);
    }

    // ---------- glass ----------

    private static void GlassFrame(SKCanvas c, SKPath frame)
    {
        // Fainter than for the other frames, because the shadow shows through the translucent
        // fill.
        FrameShadow(c, frame, 0.22f);
        var b = frame.Bounds;
        Fx.LinearFill(c, frame, new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [Col.A(Col.Hex("#FFFFFF"), 0.78f), Col.A(Col.Hex("#CDEBFF"), 0.55f), Col.A(Col.Hex("#9FCBF2"), 0.62f)]);
        // Diagonal reflections.
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        // The fixed seed gives the same reflections on each run.
        var r = new Rng(5);
        for (int i = 0; i < 6; i++)
        {
            // Whole-number arguments select the integer Range: the jitter is -30 to 29 and the
            // width 18 to 45. Position, width and opacity are drawn in that order, so an extra
            // draw would shift the later streaks.
            float x = 80 + i * 190 + r.Range(-30, 30), w = r.Range(18, 46);
            using var f = Fx.Fill(Col.A(SKColors.White, r.Range(0.12f, 0.28f)));
            // The bottom edge is set 70 pixels to the left of the top one, which gives the slant.
            c.DrawPath(Poly(x, b.Top, x + w, b.Top, x + w - 70, b.Bottom, x - 70, b.Bottom), f);
        }
        c.Restore();
        Fx.InnerEdge(c, frame, -3, -4, 2.5f, Col.A(SKColors.White, 0.95f));
        Fx.InnerEdge(c, frame, 4, 5, 4, Col.A(Col.Hex("#3E78B8"), 0.4f));
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#FFFFFF"), 0.95f), 2f)) c.DrawPath(frame, p);
        using (var p = Fx.StrokePaint(Col.A(Col.Hex("#4F86C2"), 0.55f), 1.2f)) c.DrawPath(Move(frame, 0, 1.5f), p);
    }

    private static void GlassWell(SKCanvas c, SKPath well)
    {
        // Both colours are translucent, so the frame beneath remains visible through the well.
        Recess(c, well, Col.A(Col.Hex("#6FA6DA"), 0.55f), Col.A(Col.Hex("#CFE8FF"), 0.5f), 0.3f, SKColors.White);
        Fx.Gloss(c, well, 0.35f, 0.3f, 0.2f, 0.4f);
    }
}
