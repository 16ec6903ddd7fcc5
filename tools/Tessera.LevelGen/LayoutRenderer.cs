/*
 * Draws board layouts with SkiaSharp and writes them as PNG files. RenderOne makes a picture of
 * one layout and RenderSheet puts many into a grid; both create a surface, clear it, call Draw for
 * the tiles and Label for the title, then pass the surface to Save. Draw works from a centre point
 * and a step size alone, so the same code serves both pictures.
 */
using SkiaSharp;
using Tessera.Game.Board;
using Tessera.Game.Screens;

namespace Tessera.LevelGen;

/// <summary>Draws layouts as outlined squares (two steps wide), each layer shaded lighter and shifted a little.</summary>
internal static class LayoutRenderer
{
    private static readonly SKColor[] LayerColors =
    {
        new(0x2E, 0x4A, 0x7A), new(0x3C, 0x6E, 0x9E), new(0x3F, 0x95, 0xA8), new(0x5C, 0xB0, 0x8C),
        new(0x9C, 0xC4, 0x6A), new(0xE0, 0xCF, 0x5E), new(0xF6, 0xE7, 0xA8),
    };

    private static readonly SKColor Background = new(0x1B, 0x1E, 0x26);

    /// <summary>Draws one layout with its centre at (cx, cy), <paramref name="step"/> pixels per grid step.</summary>
    public static void Draw(SKCanvas canvas, BoardLayoutData layout, float cx, float cy, float step)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, step * 0.14f),
            Color = new SKColor(0x0C, 0x0E, 0x12),
        };
        // X and Y are used as the two horizontal ends of the board and Z and W as the two vertical
        // ones; the averages give the grid point that lands on (cx, cy).
        var box = layout.EvaluateBoard();
        var midX = (box.X + box.Y) / 2f;
        var midY = (box.Z + box.W) / 2f;
        // A tile is two steps wide, so 0.94 leaves 0.12 of a step between neighbouring fills,
        // which the outlines then cover.
        var half = step * 0.94f;
        for (var l = 0; l < layout.LayerDatas.Count; l++)
        {
            // Layers past the last colour reuse it. Layers are painted in list order, so a later
            // one covers those before it.
            fill.Color = LayerColors[Math.Min(l, LayerColors.Length - 1)];
            // Higher layers drawn a touch up and left, as the game does, so stacks read at a glance.
            var shiftX = -0.12f * step * l;
            var shiftY = -0.22f * step * l;
            foreach (var c in layout.LayerDatas[l])
            {
                var x = cx + (c.x - midX) * step + shiftX;
                // Grid y grows upward and canvas y downward, hence the minus sign.
                var y = cy - (c.y - midY) * step + shiftY;
                var rect = new SKRect(x - half, y - half, x + half, y + half);
                canvas.DrawRoundRect(rect, step * 0.18f, step * 0.18f, fill);
                canvas.DrawRoundRect(rect, step * 0.18f, step * 0.18f, line);
            }
        }
    }

    public static void RenderOne(BoardLayoutData layout, string title, string path)
    {
        const float step = 16;
        // The size comes from the builder's limits and not from this layout, so single pictures
        // share one scale and size. The extra 28 pixels of height are the title strip.
        var w = (int)((LayoutBuilder.MaxX * 2 + 4) * step);
        var h = (int)((LayoutBuilder.MaxY * 2 + 4) * step) + 28;
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var canvas = surface.Canvas;
        canvas.Clear(Background);
        Draw(canvas, layout, w / 2f, 28 + (h - 28) / 2f, step);
        Label(canvas, title, 8, 20, 16);
        Save(surface, path);
    }

    public static void RenderSheet(IReadOnlyList<(BoardLayoutData layout, string title)> items, string path, int columns = 12)
    {
        const float step = 7;
        const int cellW = 150, cellH = 190, label = 16;
        // Rounds up: 102 items in 12 columns give 113 / 12 = 9 rows, the last one partly filled.
        var rows = (items.Count + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cellW, rows * cellH));
        var canvas = surface.Canvas;
        canvas.Clear(Background);
        using var frame = new SKPaint { Style = SKPaintStyle.Stroke, Color = new SKColor(0x33, 0x38, 0x44), StrokeWidth = 1 };
        for (var i = 0; i < items.Count; i++)
        {
            var x0 = (i % columns) * cellW;
            var y0 = (i / columns) * cellH;
            // The half-pixel shift centres the one-pixel line on a pixel row, which keeps it
            // sharp.
            canvas.DrawRect(x0 + 0.5f, y0 + 0.5f, cellW - 1, cellH - 1, frame);
            Draw(canvas, items[i].layout, x0 + cellW / 2f, y0 + label + (cellH - label) / 2f, step);
            Label(canvas, items[i].title, x0 + 5, y0 + 13, 11);
        }
        Save(surface, path);
    }

    private static void Label(SKCanvas canvas, string text, float x, float y, float size)
    {
        using var font = new SKFont(SKTypeface.Default, size);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xE8, 0xE8, 0xEE) };
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }

    private static void Save(SKSurface surface, string path)
    {
        // GetFullPath comes first because a bare file name such as Level_300.png has no directory
        // part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
