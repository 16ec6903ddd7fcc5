using SkiaSharp;

namespace Tessera.ArtGen;

internal static class Sheets
{
    private static readonly SKSamplingOptions Smp = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    public static void Put(SKCanvas c, SKBitmap bmp, float x, float y, float w, float? h = null)
    {
        using var img = SKImage.FromBitmap(bmp);
        c.DrawImage(img, new SKRect(x, y, x + w, y + (h ?? w * bmp.Height / bmp.Width)), Smp);
    }

    public static void IconPreview(Dictionary<string, SKBitmap> icons)
    {
        var bmp = Output.Render(9 * 136 + 20, 3 * 136 * 2 + 3 * 50 + 40, c =>
        {
            c.Clear(Col.Hex("#F3EADB"));
            int i = 0;
            foreach (var d in Icons.All)
            {
                int x = 10 + (i % 9) * 136, y = 10 + (i / 9) * 136;
                c.DrawBitmap(icons["icon_" + d.Name], x, y, Smp);
                c.DrawBitmap(icons["mkt_" + d.Name], x, y + 3 * 136 + 10, Smp);
                var r = new SKRect(10 + (i % 9) * 50, 6 * 136 + 30 + (i / 9) * 46, 0, 0);
                r.Right = r.Left + 40; r.Bottom = r.Top + 40;
                using var img = SKImage.FromBitmap(icons["icon_" + d.Name]);
                c.DrawImage(img, r, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                i++;
            }
            for (int n = 1; n <= 27; n++)
                Put(c, icons["num_" + n], 470 + ((n - 1) % 9) * 84, 6 * 136 + 24 + ((n - 1) / 9) * 46, 44);
        });
        Output.Write(Path.Combine(Output.Docs, "preview_icons.png"), bmp);
    }

    public static void DrawTile(SKCanvas c, Dictionary<string, SKBitmap> tiles, string look, SKBitmap? icon, float cx, float cy, float size)
    {
        float b = size * Tiles.BaseSize / Tiles.FaceSize;
        Put(c, tiles[$"tile_{look}_base"], cx - b / 2, cy - b / 2, b);
        Put(c, tiles[$"tile_{look}_face"], cx - size / 2, cy - size / 2, size);
        if (icon != null)
        {
            float i = size * Tiles.IconScale;
            Put(c, icon, cx - i / 2, cy - i / 2, i);
        }
    }

    public static void TilePreview(Dictionary<string, SKBitmap> tiles, Dictionary<string, SKBitmap> icons)
    {
        var bmp = Output.Render(9 * 170 + 40, 3 * 170 + 40 + 200, c =>
        {
            c.Clear(Col.Hex("#5B7FA6"));
            for (int i = 0; i < Tiles.Looks.Length; i++)
            {
                var look = Tiles.Looks[i].Name;
                DrawTile(c, tiles, look, icons["icon_" + Icons.All[i * 3].Name], 100 + i * 170, 110, 160);
                DrawTile(c, tiles, look, icons["mkt_" + Icons.All[i * 3 + 1].Name], 100 + i * 170, 280, 160);
                DrawTile(c, tiles, look, icons["num_" + (i + 1)], 100 + i * 170, 450, 160);
            }
            // a packed little stack at board scale
            for (int layer = 0; layer < 2; layer++)
                for (int y = 0; y < 2 - layer; y++)
                    for (int x = 0; x < 6 - layer; x++)
                        DrawTile(c, tiles, "ivory", icons["icon_" + Icons.All[(x + y * 3 + layer * 7) % 27].Name], 100 + x * 64 + layer * 32, 600 + y * 64 + layer * 32 - layer * 6, 64);
        });
        Output.Write(Path.Combine(Output.Docs, "preview_tiles.png"), bmp);
    }
}
