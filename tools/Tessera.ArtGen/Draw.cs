/*
 * Finds the project root, turns drawing callbacks into PNG files, and supplies the colour,
 * random-number, path and lighting helpers the art is drawn with. A caller hands Output.Sprite a
 * callback; Render runs it on a transparent canvas, the bitmap is written under content/Sprites
 * and then returned. Inside such callbacks, paths from Shp are painted through Fx in colours from
 * Col. FindRoot must run before a sprite is saved, since the output folders are derived from Root,
 * which starts empty. The path helpers leave their inputs unchanged, so one shape can serve as
 * fill, clip and outline in turn.
 */
using SkiaSharp;

namespace Tessera.ArtGen;

/// <summary>Output locations and PNG writing shared by every family.</summary>
internal static class Output
{
    public static string Root { get; private set; } = "";
    public static string Sprites => Path.Combine(Root, "content", "Sprites");
    public static string Docs => Path.Combine(Root, "docs");

    /// <summary>
    /// Climbs from the executable's folder and then, if that fails, from the working directory,
    /// until a folder holding content/.content-root turns up. Throws when neither walk finds it.
    /// </summary>
    public static void FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The walk ends on a match or when the top folder has no parent, so a null dir afterwards
        // means the marker was not found.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", ".content-root")))
            dir = dir.Parent;
        if (dir == null)
        {
            dir = new DirectoryInfo(Directory.GetCurrentDirectory());
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", ".content-root")))
                dir = dir.Parent;
        }
        // The throw comes before the assignment, so a failed search leaves Root as it was.
        Root = dir?.FullName ?? throw new InvalidOperationException("content/.content-root not found above the tool or the working directory");
        // Creating a folder that already exists does nothing, so repeated runs are fine;
        // File.Create would fail if it were missing.
        Directory.CreateDirectory(Sprites);
        Directory.CreateDirectory(Docs);
    }

    /// <summary>
    /// The caller owns the returned bitmap; only the canvas is disposed here.
    /// </summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            // Pixels the callback leaves untouched stay see-through in the PNG.
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        return bmp;
    }

    public static void Sprite(string name, SKBitmap bmp) => Write(Path.Combine(Sprites, name + ".png"), bmp);

    /// <summary>
    /// Renders, saves and returns in one go, so the caller can reuse the bitmap without reading the
    /// file back. The name carries no extension.
    /// </summary>
    public static SKBitmap Sprite(string name, int w, int h, Action<SKCanvas> draw)
    {
        var bmp = Render(w, h, draw);
        Sprite(name, bmp);
        return bmp;
    }

    /// <summary>
    /// File.Create truncates an existing file, so a rerun replaces the earlier picture.
    /// </summary>
    public static void Write(string path, SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }
}

/// <summary>Colour arithmetic in straight sRGB; good enough for art direction.</summary>
internal static class Col
{
    /// The one dark "ink" every outline leans towards, so all families share a palette.
    public static readonly SKColor Ink = Hex("#2B1B38");

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// Mixes each channel, alpha included, and rounds it. Keep t within 0 to 1, as the byte casts
    /// do not clamp. From red 59 towards 255 at t 0.12 gives 82.52, stored as 83.
    /// </summary>
    public static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The target borrows the alpha of c, so lightening a translucent colour leaves its opacity
    /// alone; Dark and Black do the same.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Lerp(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Lerp(c, Ink.WithAlpha(c.Alpha), t);
    public static SKColor Black(SKColor c, float t) => Lerp(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha instead of scaling it: 0.35 gives 89 whatever alpha c had before.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Round(255 * alpha));
    public static SKColor Outline(SKColor c) => Lerp(c, Ink, 0.78f);
}

/// <summary>Small deterministic generator so every run draws the same sprinkles and stars.</summary>
internal sealed class Rng(uint seed)
{
    /// <summary>
    /// Zero is swapped out because shifts and xors of zero give zero again, which would freeze the
    /// sequence.
    /// </summary>
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        // The order and sizes of the three shifts define the sequence; changing one moves every
        // seeded detail in the art.
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// Keeps the top 24 bits and divides by 2^24. A float holds 24 bits exactly, so the result can
    /// be 0 but stays below 1.
    /// </summary>
    public float Value() => (Next() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Value();
    /// <summary>
    /// Two int arguments pick this overload even when the result goes into a float, giving whole
    /// numbers: Range(3, 7) yields 3 to 6. bExclusive must be greater than a; equal bounds divide
    /// by zero.
    /// </summary>
    public int Range(int a, int bExclusive) => a + (int)(Next() % (uint)(bExclusive - a));
}

/// <summary>Path construction helpers.</summary>
internal static class Shp
{
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    public static SKPath Apply(SKPath p, SKMatrix m)
    {
        using var b = new SKPathBuilder();
        b.AddPath(p, in m, SKPathAddMode.Append);
        var r = b.Detach();
        return r;
    }

    /// <summary>
    /// The parser returns null for text it cannot read; throwing with that text points straight at
    /// the faulty path.
    /// </summary>
    public static SKPath Svg(string d) => SKPath.ParseSvgPathData(d) ?? throw new ArgumentException("bad path: " + d);

    public static SKPath Circle(float cx, float cy, float r)
    {
        return Build(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));
    }

    /// <summary>
    /// rx and ry are half-widths, and rot is in degrees about the oval's own centre.
    /// </summary>
    public static SKPath Oval(float cx, float cy, float rx, float ry, float rot = 0)
    {
        var p = Build(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));
        return rot == 0 ? p : Rotate(p, rot, cx, cy);
    }

    /// <summary>
    /// Takes edges, not a size: RRect(8, 6, 232, 228, 52) is 224 wide and 222 high.
    /// </summary>
    public static SKPath RRect(float l, float t, float r, float b, float rad)
    {
        return Build(pb => pb.AddRoundRect(new SKRoundRect(new SKRect(l, t, r, b), rad), SKPathDirection.Clockwise));
    }

    /// <summary>
    /// Takes x, y pairs and closes the outline itself. It needs at least one pair and an even
    /// count, otherwise the indexing throws.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        return Build(p =>
        {
            p.MoveTo(xy[0], xy[1]);
            for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
            p.Close();
        });
    }

    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float rotDeg = -90)
    {
        // Each point needs an outer and an inner vertex of two floats, hence four per point.
        var pts = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Vertices are half a point apart: 36 degrees for five points. The default start of
            // -90 faces up because y grows downwards.
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            pts[i * 2] = cx + r * (float)Math.Cos(a);
            pts[i * 2 + 1] = cy + r * (float)Math.Sin(a);
        }
        return Poly(pts);
    }

    /// Rounds every corner of a polygonal path (stars, gems, rays).
    public static SKPath Rounded(SKPath src, float radius)
    {
        // The corner effect belongs to the paint, so GetFillPath is what bakes the rounding into
        // real geometry.
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = SKPathEffect.CreateCorner(radius) };
        var dst = new SKPathBuilder();
        paint.GetFillPath(src, dst);
        return dst.Detach();
    }

    /// Turns a centre line into a filled outline (stems, arms, digits).
    public static SKPath Stroke(SKPath src, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        // The width straddles the source line, half on each side. For a closed source the result
        // is a band along its edge without the middle, so callers wanting a solid shape union it
        // with the source.
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        var dst = new SKPathBuilder();
        paint.GetFillPath(src, dst);
        // Merges the overlaps a thick bent stroke makes with itself, so drawing a line round the
        // result shows no inner edges.
        return Simplify(dst.Detach());
    }

    public static SKPath Simplify(SKPath p) => p.Simplify() ?? p;

    public static SKPath Union(params SKPath[] paths)
    {
        // Starts from an empty path, which is also the result for no input. If an operation fails,
        // that path is skipped and the rest are still joined.
        var acc = new SKPath();
        foreach (var p in paths) acc = acc.Op(p, SKPathOp.Union) ?? acc;
        return acc;
    }

    /// <summary>
    /// Falls back to a uncut when the operation fails; Intersect does likewise.
    /// </summary>
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;
    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? a;

    /// <summary>
    /// Positive degrees turn clockwise on screen, as y points down.
    /// </summary>
    public static SKPath Rotate(SKPath p, float deg, float cx, float cy)
    {
        return Apply(p, SKMatrix.CreateRotationDegrees(deg, cx, cy));
    }

    public static SKPath Move(SKPath p, float dx, float dy)
    {
        return Apply(p, SKMatrix.CreateTranslation(dx, dy));
    }

    public static SKPath Scale(SKPath p, float sx, float sy, float cx, float cy)
    {
        return Apply(p, SKMatrix.CreateScale(sx, sy, cx, cy));
    }

    /// The shape swept along a short vector: the body of an extruded slab.
    public static SKPath Sweep(SKPath p, float dx, float dy, int steps)
    {
        // Joins copies at even fractions of the vector: dx 6 in 3 steps adds copies at 2, 4 and 6.
        // Zero steps gives just the copy of p.
        var acc = new SKPath(p);
        for (int i = 1; i <= steps; i++) acc = acc.Op(Move(p, dx * i / steps, dy * i / steps), SKPathOp.Union) ?? acc;
        return acc;
    }
}

/// <summary>Lighting effects: every one assumes the light comes from the top-left.</summary>
internal static class Fx
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint StrokePaint(SKColor c, float w) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Paints the whole shape, not just the part that sticks out, so call it before the shape
    /// itself is filled. A sigma of 0 gives a hard edge.
    /// </summary>
    public static void Shadow(SKCanvas c, SKPath p, float dx, float dy, float sigma, SKColor color)
    {
        using var paint = Fill(color);
        if (sigma > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }

    /// Soft shading hugging the inside of the edge opposite to (dx, dy): dx, dy positive darkens the bottom-right rim.
    public static void InnerEdge(SKCanvas c, SKPath p, float dx, float dy, float sigma, SKColor color)
    {
        var b = p.Bounds;
        // The margin pushes the rectangle's own outer edge far from the shape, so its blur does
        // not show inside.
        b.Inflate(40 + Math.Abs(dx) + Math.Abs(dy), 40 + Math.Abs(dx) + Math.Abs(dy));
        var outside = Shp.Build(pb => pb.AddRect(b, SKPathDirection.Clockwise));
        // Shifting the hole by the opposite of (dx, dy) bares a strip on the wanted side: dx 5
        // moves it 5 left and leaves 5 units along the right edge.
        var ring = Shp.Minus(outside, Shp.Move(p, -dx, -dy));
        c.Save();
        // The blurred ring spills both ways; the clip keeps what falls inside the shape.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var paint = Fill(color);
        if (sigma > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.DrawPath(ring, paint);
        c.Restore();
    }

    /// A lit body: radial gradient from the top-left, a dark rim bottom-right, a light rim top-left.
    public static void Body(SKCanvas c, SKPath p, SKColor baseColor, float strength = 1f)
    {
        var b = p.Bounds;
        float r = Math.Max(b.Width, b.Height);
        var centre = new SKPoint(b.Left + b.Width * 0.32f, b.Top + b.Height * 0.28f);
        using (var paint = Fill(baseColor))
        {
            paint.Shader = SKShader.CreateRadialGradient(centre, r * 1.05f,
                [Col.Light(baseColor, 0.38f * strength), baseColor, Col.Dark(baseColor, 0.28f * strength)],
                [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(p, paint);
        }
        // The rim grows with the shape, at 5% of its longer side: 80 gives 4, while anything under
        // 30 is held at 1.5.
        float s = Math.Max(1.5f, r * 0.05f);
        InnerEdge(c, p, s, s, s * 0.9f, Col.A(Col.Dark(baseColor, 0.6f), 0.55f * strength));
        InnerEdge(c, p, -s * 0.6f, -s * 0.6f, s * 0.6f, Col.A(SKColors.White, 0.45f * strength));
    }

    /// A glossy highlight blob near the top-left of the shape, clipped to it.
    public static void Gloss(SKCanvas c, SKPath p, float alpha = 0.7f, float fx = 0.3f, float fy = 0.22f, float size = 0.28f, float rot = -35)
    {
        var b = p.Bounds;
        float cx = b.Left + b.Width * fx, cy = b.Top + b.Height * fy;
        float rx = b.Width * size, ry = b.Height * size * 0.55f;
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var paint = Fill(SKColors.White);
        // The gradient reaches zero at the longer radius, so the blob fades out along its length.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(rx, ry),
            [Col.A(SKColors.White, alpha), Col.A(SKColors.White, alpha * 0.5f), Col.A(SKColors.White, 0)],
            [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var oval = Shp.Oval(cx, cy, rx, ry, rot);
        c.DrawPath(oval, paint);
        c.Restore();
    }

    public static void LinearFill(SKCanvas c, SKPath p, SKPoint a, SKPoint b, SKColor[] colors, float[]? pos = null)
    {
        // The shader supplies the colour, but the paint's alpha still multiplies it; opaque white
        // keeps the gradient's own opacity.
        using var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateLinearGradient(a, b, colors, pos, SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    public static void RadialFill(SKCanvas c, SKPath p, SKPoint centre, float r, SKColor[] colors, float[]? pos = null)
    {
        using var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateRadialGradient(centre, r, colors, pos, SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    /// Fills the shape with Perlin noise turned into a single colour of varying opacity.
    public static void Noise(SKCanvas c, SKPath clip, SKColor color, float fx, float fy, int octaves, float seed,
        float gain, float bias, bool turbulence = false, SKMatrix? transform = null)
    {
        var shader = turbulence
            ? SKShader.CreatePerlinNoiseTurbulence(fx, fy, octaves, seed)
            : SKShader.CreatePerlinNoiseFractalNoise(fx, fy, octaves, seed);
        if (transform is { } m) shader = shader.WithLocalMatrix(m);
        using var paint = Fill(SKColors.White);
        paint.Shader = shader;
        float r = color.Red / 255f, g = color.Green / 255f, bl = color.Blue / 255f, a = color.Alpha / 255f;
        // The first three rows force the fixed colour; the last makes opacity from the noise's red
        // channel as (gain × noise + bias) × alpha. With gain 1.1 and bias -0.42, noise below
        // about 0.38 is fully clear.
        paint.ColorFilter = SKColorFilter.CreateColorMatrix(
        [
            0, 0, 0, 0, r,
            0, 0, 0, 0, g,
            0, 0, 0, 0, bl,
            gain * a, 0, 0, 0, bias * a,
        ]);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.DrawPath(clip, paint);
        c.Restore();
    }
}

/// <summary>Text for the contact sheets only (sprites never depend on system fonts).</summary>
internal static class Label
{
    private static readonly SKTypeface Bold = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;

    /// <summary>
    /// y is the text baseline, and align decides which side of x the text lies on.
    /// </summary>
    public static void Draw(SKCanvas c, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(Bold, size);
        using var paint = Fx.Fill(color);
        c.DrawText(text, x, y, align, font, paint);
    }
}
