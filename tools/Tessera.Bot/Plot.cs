/*
 * Draws the chart on an in-memory Skia surface and saves it as a PNG. Later shapes cover earlier
 * ones, so the painting order matters: easy columns, grid and labels, axes, then each model's line
 * with its legend entry. The local functions X and Y map a row position and a win rate to pixels,
 * and all data points go through them. The first row decides which models are drawn, so every row
 * must list the same models in the same order.
 */
using SkiaSharp;

namespace Tessera.Bot;

/// <summary>Win rate of each model against level index; easy levels get a shaded column.</summary>
public static class Plot
{
    private static readonly SKColor[] Colors = { new(0x1f, 0x77, 0xb4), new(0xd6, 0x27, 0x28), new(0x2c, 0xa0, 0x2c), new(0x94, 0x67, 0xbd) };

    public static void Write(IReadOnlyList<LevelStats> rows, string path, string title)
    {
        const int w = 1600, h = 700, left = 80, right = 200, top = 60, bottom = 70;
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var text = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 18);
        using var small = new SKFont(SKTypeface.Default, 14);
        using var grid = new SKPaint { Color = new SKColor(0xdd, 0xdd, 0xdd), StrokeWidth = 1 };
        using var easy = new SKPaint { Color = new SKColor(0xff, 0xe8, 0xa0) };
        var pw = w - left - right;
        var ph = h - top - bottom;
        // At least 1, so that an empty list still draws a frame without dividing by zero.
        var n = Math.Max(1, rows.Count);
        // Centre of column i. The plot is 1600 - 80 - 200 = 1320 wide, so with 100 rows a column
        // takes 13.2 pixels and the first centre lies at 86.6.
        float X(int i) => left + pw * (i + 0.5f) / n;
        // Pixel y grows downwards, hence 1 - rate: a rate of 1 lands at 60, 0.5 at 345 and 0 at
        // 630.
        float Y(double rate) => (float)(top + ph * (1 - rate));

        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Level.IsEasy)
                c.DrawRect(left + pw * (float)i / n, top, (float)pw / n, ph, easy);
        for (var k = 0; k <= 10; k++)
        {
            var y = Y(k / 10.0);
            c.DrawLine(left, y, left + pw, y, grid);
            c.DrawText($"{k * 10}%", left - 10, y + 5, SKTextAlign.Right, small, text);
        }
        // Thins the labels so they don't run into each other: 100 rows label every fifth level,
        // fewer than 40 label each one.
        var step = Math.Max(1, rows.Count / 20);
        for (var i = 0; i < rows.Count; i += step)
            c.DrawText(rows[i].Level.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), X(i), top + ph + 20, SKTextAlign.Center, small, text);
        c.DrawText("level index", left + pw / 2f, h - 20, SKTextAlign.Center, font, text);
        c.DrawText(title, left, 35, SKTextAlign.Left, font, text);
        using var axis = new SKPaint { Color = SKColors.Black, StrokeWidth = 2 };
        c.DrawLine(left, top, left, top + ph, axis);
        c.DrawLine(left, top + ph, left + pw, top + ph, axis);

        var models = rows.Count > 0 ? rows[0].Models.Select(m => m.Model).ToList() : new List<string>();
        for (var m = 0; m < models.Count; m++)
        {
            // Colours repeat after the fourth model, so a fifth would share the first one's.
            using var line = new SKPaint { Color = Colors[m % Colors.Length], StrokeWidth = 2.5f, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var dot = new SKPaint { Color = Colors[m % Colors.Length], IsAntialias = true };
            for (var i = 0; i < rows.Count; i++)
            {
                var p = new SKPoint(X(i), Y(rows[i].Models[m].WinRate));
                // The first point has no predecessor, so it gets only a dot.
                if (i > 0) c.DrawLine(new SKPoint(X(i - 1), Y(rows[i - 1].Models[m].WinRate)), p, line);
                c.DrawCircle(p, 3, dot);
            }
            var ly = top + 20 + m * 28;
            c.DrawRect(left + pw + 20, ly - 12, 24, 14, dot);
            c.DrawText(models[m], left + pw + 52, ly, SKTextAlign.Left, font, text);
        }
        var ey = top + 20 + models.Count * 28;
        c.DrawRect(left + pw + 20, ey - 12, 24, 14, easy);
        c.DrawText("easy level", left + pw + 52, ey, SKTextAlign.Left, font, text);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The path is made absolute first because a bare file name has an empty directory part,
        // which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
