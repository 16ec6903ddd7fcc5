/*
 * Renders short promotional clips frame by frame and pipes them to ffmpeg. Main walks
 * PromoClip.All and calls Encode for each clip, which feeds a lazy sequence of SkiaFrame objects
 * to ffmpeg as raw video. A SkiaFrame draws its picture only when it is serialized, by calling
 * PromoClip.Draw with its time in seconds. The frame size, rate and duration constants in Program
 * are shared by the encoder and the drawing code, so a change there affects both.
 */
using FFMpegCore;
using FFMpegCore.Pipes;
using SkiaSharp;

namespace Tessera.PromoVideos;

/// <summary>
/// Makes the short clips that the local cross-promotion service offers: every frame is drawn here with SkiaSharp
/// and encoded by ffmpeg (H.264 in MP4) through FFMpegCore. Usage: Tessera.PromoVideos [output folder].
/// </summary>
public static class Program
{
    /// <summary>
    /// Width and height must stay even, because yuv420p stores colour at half resolution in both
    /// directions.
    /// </summary>
    public const int Width = 360;
    public const int Height = 640;
    public const int FramesPerSecond = 24;
    /// <summary>
    /// The ship in DrawWaves scales its crossing to this duration, but the background in Draw has a
    /// fixed period of 4 seconds, so another value makes the gradient end at a different point from
    /// where it began.
    /// </summary>
    public const int Seconds = 4;

    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "tools", "Tessera.LocalServices", "Promo");
        Directory.CreateDirectory(output);
        foreach (var clip in PromoClip.All)
        {
            var path = Path.Combine(output, clip.GameId + ".mp4");
            // Encode blocks until ffmpeg has finished, so the file size read next is that of the
            // complete clip.
            Encode(clip, path);
            Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
        }
        return 0;
    }

    public static void Encode(PromoClip clip, string path)
    {
        // 24 x 4 gives 96 frames. Select is lazy, so the frames are made as the pipe asks for them
        // and not held together in memory.
        var frames = Enumerable.Range(0, FramesPerSecond * Seconds).Select(i => (IVideoFrame)new SkiaFrame(clip, i));
        var source = new RawVideoPipeSource(frames) { FrameRate = FramesPerSecond };
        // The yuv420p format is the one players support most widely, faststart moves the MP4 index
        // to the front so playback can begin before the whole file has arrived, and -an leaves out
        // audio.
        FFMpegArguments.FromPipeInput(source)
            .OutputToFile(path, overwrite: true, o => o
                .WithVideoCodec("libx264")
                .WithCustomArgument("-pix_fmt yuv420p -preset veryslow -crf 30 -movflags +faststart -an"))
            .ProcessSynchronously();
    }

    private static string FindRepoRoot()
    {
        // Climbs from the program's own folder to the first parent that holds the solution file,
        // so the result does not depend on where the tool is started. The current directory is the
        // fallback.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}

/// <summary>One drawn frame handed to ffmpeg as raw BGRA.</summary>
internal sealed class SkiaFrame(PromoClip clip, int index) : IVideoFrame
{
    public int Width => Program.Width;
    public int Height => Program.Height;
    /// <summary>
    /// Must agree with the Bgra8888 bitmap in Pixels; a mismatch would swap colour channels in the
    /// video.
    /// </summary>
    public string Format => "bgra";
    public string PixelFormat => "bgra";

    private byte[] Pixels()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        // The canvas is disposed before the bytes are read. Frame 36 is drawn at 36 / 24 = 1.5
        // seconds, and the result is 360 x 640 x 4 = 921,600 bytes.
        using (var canvas = new SKCanvas(bitmap)) clip.Draw(canvas, index / (float)Program.FramesPerSecond);
        return bitmap.Bytes;
    }

    public void Serialize(Stream pipe) => pipe.Write(Pixels());

    public Task SerializeAsync(Stream pipe, CancellationToken token) => pipe.WriteAsync(Pixels(), token).AsTask();
}

/// <summary>The look of one promoted game's clip: colours, title and the motif that moves.</summary>
public sealed record PromoClip(string GameId, string Title, string Tagline, SKColor Top, SKColor Bottom, SKColor Accent, int Motif)
{
    /// <summary>
    /// GameId becomes the file name in Main, so it must be unique here and valid in a path. Motif 0
    /// selects the gems; any other value selects the waves.
    /// </summary>
    public static readonly IReadOnlyList<PromoClip> All =
    [
        new("gem-cascade", "GEM CASCADE", "Match the falling gems!", new SKColor(0x3A, 0x1C, 0x71), new SKColor(0xD7, 0x6D, 0x77),
            new SKColor(0xFF, 0xD1, 0x66), 0),
        new("harbor-rush", "HARBOR RUSH", "Build the busiest port", new SKColor(0x0B, 0x4F, 0x6C), new SKColor(0x01, 0xBA, 0xEF),
            new SKColor(0xFF, 0xFF, 0xFF), 1),
    ];

    public void Draw(SKCanvas canvas, float t)
    {
        float w = Program.Width, h = Program.Height;
        // Swings between 0 and 1 once in 4 seconds: 0.5 at the start, 1 at 1 s, 0 at 3 s and 0.5
        // again at 4 s. It moves the end point of the gradient along the bottom edge.
        var shift = (MathF.Sin(t * MathF.PI / 2) + 1) / 2;
        using (var bg = new SKPaint())
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * shift, h),
                [Top, Bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, bg);
        }
        if (Motif == 0) DrawGems(canvas, t, w, h);
        else DrawWaves(canvas, t, w, h);

        using var title = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 34);
        using var small = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans"), 22);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 110), IsAntialias = true };
        var pulse = 1 + 0.06f * MathF.Sin(t * MathF.PI * 2);
        canvas.Save();
        // The origin is moved to the title's anchor before scaling, so the title pulses in place.
        // Restore then keeps the tagline at a constant size.
        canvas.Translate(w / 2, h * 0.2f);
        canvas.Scale(pulse);
        canvas.DrawText(Title, 3, 3, SKTextAlign.Center, title, shadow);
        canvas.DrawText(Title, 0, 0, SKTextAlign.Center, title, ink);
        canvas.Restore();
        canvas.DrawText(Tagline, w / 2, h * 0.2f + 44, SKTextAlign.Center, small, ink);
    }

    /// <summary>
    /// The caller owns the returned path and must dispose it; the builder is gone once this
    /// returns.
    /// </summary>
    private static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var b = new SKPathBuilder();
        draw(b);
        return b.Detach();
    }

    private void DrawGems(SKCanvas canvas, float t, float w, float h)
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 180) };
        SKColor[] colors = [Accent, new SKColor(0x4C, 0xC9, 0xF0), new SKColor(0xF7, 0x25, 0x85), new SKColor(0x80, 0xED, 0x99)];
        for (var i = 0; i < 12; i++)
        {
            var col = i % 4;
            var x = w * (0.14f + 0.24f * col);
            // Wraps over 760 pixels, from -60 to 700, and the translation below adds 32. A gem
            // therefore jumps from 732 back to -28, both outside the 640-pixel picture given its
            // reach of 26, so the jump is not seen. At t = 1 gem 5 has 645 - 60 = 585 and is drawn
            // at 617.
            var fall = (t * 160 + i * 97) % (h + 120) - 60;
            var spin = t * 90 + i * 30;
            canvas.Save();
            canvas.Translate(x, fall + h * 0.05f);
            canvas.RotateDegrees(spin);
            using var path = Build(b => { b.MoveTo(0, -26); b.LineTo(22, 0); b.LineTo(0, 26); b.LineTo(-22, 0); b.Close(); });
            fill.Color = colors[(i + col) % colors.Length];
            canvas.DrawPath(path, fill);
            canvas.DrawPath(path, edge);
            canvas.Restore();
        }
    }

    private void DrawWaves(SKCanvas canvas, float t, float w, float h)
    {
        using var sea = new SKPaint { IsAntialias = true };
        for (var layer = 0; layer < 3; layer++)
        {
            var baseY = h * (0.55f + layer * 0.13f);
            var l = layer;
            using var path = Build(b =>
            {
                b.MoveTo(0, h);
                // The width of 360 is a multiple of the step 8, so the last point falls exactly on
                // the right edge before the outline drops to the corner.
                for (var x = 0; x <= w; x += 8)
                    b.LineTo(x, baseY + 14 * MathF.Sin(x / 40f + t * (2 + l) + l));
                b.LineTo(w, h);
                b.Close();
            });
            // Each layer is filled down to the bottom edge, so the layers overlap and the white
            // grows denser lower down; the alpha values are 50, 90 and 130.
            sea.Color = new SKColor(255, 255, 255, (byte)(50 + layer * 40));
            canvas.DrawPath(path, sea);
        }
        // A little ship crossing the harbour.
        var sx = (t / Program.Seconds) * (w + 120) - 60;
        var sy = h * 0.55f - 18 + 6 * MathF.Sin(t * 3);
        using var hull = new SKPaint { IsAntialias = true, Color = new SKColor(0xE6, 0x39, 0x46) };
        using var sail = new SKPaint { IsAntialias = true, Color = Accent };
        using var hullPath = Build(b => { b.MoveTo(sx - 50, sy); b.LineTo(sx + 50, sy); b.LineTo(sx + 34, sy + 24); b.LineTo(sx - 34, sy + 24); b.Close(); });
        canvas.DrawPath(hullPath, hull);
        using var sailPath = Build(b => { b.MoveTo(sx, sy - 70); b.LineTo(sx + 38, sy - 6); b.LineTo(sx, sy - 6); b.Close(); });
        canvas.DrawPath(sailPath, sail);
        canvas.DrawRect(sx - 2, sy - 72, 4, 72, hull);
    }
}
