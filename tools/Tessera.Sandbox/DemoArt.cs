/*
 * Generates small RGBA images purely from arithmetic. All is a lazy iterator that yields a name, a
 * size and the pixel bytes, and each image is computed only when the caller reaches it. The shape
 * helpers measure each pixel centre's distance to an edge or centre and turn it into alpha,
 * leaving colour unmultiplied by alpha.
 */
namespace Tessera.Sandbox;

/// <summary>
/// Stand-in art for the demo, drawn in code when the real sprites are not in content/Sprites yet: rounded tile
/// faces and bases, a few icon shapes and a soft particle.
/// </summary>
internal static class DemoArt
{
    public const string Face = "demo_face";
    public const string Base = "demo_base";
    public const string Spark = "demo_spark";
    /// <summary>
    /// IconColors needs at least this many entries, because All indexes it with each icon number.
    /// </summary>
    public const int IconCount = 6;
    public static string Icon(int i) => "demo_icon_" + i;

    private static readonly (byte R, byte G, byte B)[] IconColors =
    {
        (224, 64, 64), (240, 150, 40), (240, 210, 50), (70, 180, 90), (60, 130, 220), (150, 80, 200),
    };

    public static IEnumerable<(string Name, int W, int H, byte[] Rgba)> All()
    {
        const int s = 128;
        yield return (Face, s, s, RoundedRect(s, s, 22, (250, 244, 228), bevel: true));
        yield return (Base, s, s, RoundedRect(s, s, 22, (150, 128, 100), bevel: false));
        for (var i = 0; i < IconCount; i++) yield return (Icon(i), 96, 96, IconShape(96, i, IconColors[i]));
        yield return (Spark, 32, 32, SoftDot(32));
    }

    private static byte[] RoundedRect(int w, int h, float radius, (byte R, byte G, byte B) c, bool bevel)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = RoundedRectDistance(x + 0.5f, y + 0.5f, w, h, radius);
                // Alpha falls from 1 to 0 across one pixel centred on the edge, which smooths the
                // outline.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                var shade = 1f;
                if (bevel)
                {
                    // Lighter towards the top-left, a darker rim near the edge.
                    shade = 1.04f - 0.12f * (x + y) / (w + h);
                    if (d > -6) shade *= 0.86f;
                }
                var i = (y * w + x) * 4;
                // The clamp matters for the light face: at pixel (11, 11) red is 250 x 1.03, about
                // 257, which would wrap to a dark value in the byte cast.
                px[i] = (byte)Math.Clamp(c.R * shade, 0, 255);
                px[i + 1] = (byte)Math.Clamp(c.G * shade, 0, 255);
                px[i + 2] = (byte)Math.Clamp(c.B * shade, 0, 255);
                px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    /// <summary>Signed distance to a rounded rectangle's edge (negative inside).</summary>
    private static float RoundedRectDistance(float x, float y, int w, int h, float r)
    {
        // Measured from the inner rectangle left after shrinking by the radius. For 128 x 128 with
        // radius 22, the centre gives -42 - 22 = -64 and the middle of a side gives 22 - 22 = 0.
        var qx = MathF.Abs(x - w / 2f) - (w / 2f - r);
        var qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static byte[] IconShape(int s, int kind, (byte R, byte G, byte B) c)
    {
        var px = new byte[s * s * 4];
        var h = s / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                float dx = (x + 0.5f - h) / h, dy = (y + 0.5f - h) / h;
                // Coordinates run from -1 to 1, so sizes are fractions of half the image. Kinds 3
                // to 5 repeat the three shapes and differ only in colour.
                var d = (kind % 3) switch
                {
                    0 => MathF.Sqrt(dx * dx + dy * dy) - 0.8f,                       // disc
                    1 => (MathF.Abs(dx) + MathF.Abs(dy)) * 0.75f - 0.7f,             // diamond
                    _ => MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) - 0.65f,            // square
                };
                // Multiplying by h converts the distance to pixels, which keeps the soft edge
                // about one pixel wide at any size.
                var a = Math.Clamp(0.5f - d * h, 0f, 1f);
                var i = (y * s + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = (byte)(a * 255);
            }
        return px;
    }

    private static byte[] SoftDot(int s)
    {
        var px = new byte[s * s * 4];
        var h = s / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                float dx = (x + 0.5f - h) / h, dy = (y + 0.5f - h) / h;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * s + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Squaring makes the glow fade faster away from the centre: halfway out alpha is
                // 0.25, stored as 63. The corners lie beyond radius 1 and are clamped to 0.
                px[i + 3] = (byte)(a * a * 255);
            }
        return px;
    }
}
