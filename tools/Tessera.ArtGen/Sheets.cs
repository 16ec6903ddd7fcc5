/*
 * Lays out finished sprites on two large overview pictures, art.png and themes.png. Both entry
 * points only read the name-to-bitmap dictionary, so the sprites have to be generated first; a
 * name that is absent makes the lookup throw. ArtSheet walks down the page with a running y and
 * passes sections to grid helpers, which place single bitmaps with Put or stack whole tiles with
 * DrawTile. ThemeSheet works out its cells from a theme's index in Themes.All instead. Positions
 * are mostly fixed numbers, so a longer list of sprites needs the page size and section steps
 * adjusted with it.
 */
using SkiaSharp;

namespace Tessera.ArtGen;

/// <summary>Contact sheets under docs/: every sprite family laid out the way the game composes it.</summary>
internal static class Sheets
{
    private static readonly SKSamplingOptions Smp = new(SKCubicResampler.Mitchell);
    private static readonly SKColor Paper = Col.Hex("#F4ECDF"), Heading = Col.Hex("#4A3550"), Note = Col.Hex("#8A7A88");

    /// <summary>
    /// Without h the height follows the bitmap's own proportions: a 563 x 1218 background at w =
    /// 200 comes out 432.7 high. Passing h can stretch the picture.
    /// </summary>
    public static void Put(SKCanvas c, SKBitmap bmp, float x, float y, float w, float? h = null)
    {
        using var img = SKImage.FromBitmap(bmp);
        c.DrawImage(img, new SKRect(x, y, x + w, y + (h ?? w * bmp.Height / bmp.Width)), Smp);
    }

    /// Base, then face, then icon, all on the tile centre: the order and geometry the renderer uses.
    public static void DrawTile(SKCanvas c, IReadOnlyDictionary<string, SKBitmap> art, string look, SKBitmap? icon, float cx, float cy, float size, SKColor? tint = null)
    {
        // The base grows with the face. With the 208 and 160 px named in the sheet's caption, a 56
        // unit tile gets a base of 72.8.
        float b = size * Tiles.BaseSize / Tiles.FaceSize;
        using var paint = new SKPaint();
        // Modulate multiplies channel by channel, and the draws below share this paint, so one
        // tint darkens base, face and icon alike. A null tint leaves the paint without a filter.
        if (tint is { } t) paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        void Draw(SKBitmap bmp, float x, float y, float w)
        {
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, new SKRect(x, y, x + w, y + w), Smp, paint);
        }
        Draw(art[$"tile_{look}_base"], cx - b / 2, cy - b / 2, b);
        Draw(art[$"tile_{look}_face"], cx - size / 2, cy - size / 2, size);
        if (icon != null)
        {
            // With the 0.72 named in the caption, a 160 unit tile carries an icon of 115.2,
            // centred like the base and face.
            float i = size * Tiles.IconScale;
            Draw(icon, cx - i / 2, cy - i / 2, i);
        }
    }

    /// <summary>
    /// The note sits 28 below the title, so callers start their content at least 50 below y.
    /// </summary>
    private static void Section(SKCanvas c, string title, string note, float y)
    {
        Label.Draw(c, title, 40, y, 30, Heading);
        Label.Draw(c, note, 40, y + 28, 16, Note);
    }

    /// <summary>
    /// Every section adds its own height to y, so changing one moves those after it. The last one
    /// starts at y = 3354 and its dark panel ends at 3604, inside the 3700 of the page.
    /// </summary>
    public static void ArtSheet(IReadOnlyDictionary<string, SKBitmap> art)
    {
        // These are layout units, not pixels: with the scale below the bitmap is 1260 x 2775.
        const int width = 1680, height = 3700;
        const float scale = 0.75f; // keeps the sheet light; icons still show at 96 px
        var bmp = Output.Render((int)(width * scale), (int)(height * scale), c =>
        {
            // Has to come before the drawing calls, which work in unscaled layout units.
            c.Scale(scale);
            c.Clear(Paper);
            Label.Draw(c, "Tessera art", 40, 64, 44, Heading);
            Label.Draw(c, "Drawn by tools/Tessera.ArtGen. Light from the top-left everywhere.", 40, 96, 18, Note);

            float y = 160;
            Section(c, "Icons  icon_<name>", "27 icons in eight colour classes, 128 px; right: the same icons at 40 px on tiles", y);
            IconGrid(c, art, "icon_", y + 50);
            SmallOnTiles(c, art, "icon_", 1230, y + 60);

            // 50 for the heading, three rows of 128 for 27 icons at nine to a row, and a gap of
            // 60.
            y += 50 + 3 * 128 + 60;
            Section(c, "Marketing set  mkt_<name>", "flat poster style with a sticker rim", y);
            IconGrid(c, art, "mkt_", y + 50);
            SmallOnTiles(c, art, "mkt_", 1230, y + 60);

            y += 50 + 3 * 128 + 60;
            Section(c, "Numbered set  num_1 .. num_27", "colours cycle red, orange, yellow, green, blue, purple, pink, mixed", y);
            // Fourteen to a row: num_14 ends the first row and num_15 starts the second at x = 40.
            for (int n = 1; n <= 27; n++)
                Put(c, art["num_" + n], 40 + ((n - 1) % 14) * 114, y + 50 + ((n - 1) / 14) * 118, 110);

            y += 50 + 2 * 118 + 60;
            Section(c, "Tile looks  tile_<look>_base + tile_<look>_face", "base (208 px) and face (160 px) share the tile centre; icon at 0.72 of the tile; bottom row: covered tiles tinted grey", y);
            // The steps of 3 and the shift of 13 vary the icons: the sixth look (i = 5) shows icon
            // 15 on top and icon 28 % 27 = 1 below.
            for (int i = 0; i < Tiles.Looks.Length; i++)
            {
                var look = Tiles.Looks[i].Name;
                float cx = 130 + i * 176, cy = y + 160;
                DrawTile(c, art, look, art["icon_" + Icons.All[(i * 3) % 27].Name], cx, cy, 160);
                DrawTile(c, art, look, art["icon_" + Icons.All[(i * 3 + 13) % 27].Name], cx, cy + 180, 160, Col.Hex("#9A9AA6"));
                Label.Draw(c, look, cx, cy + 290, 18, Heading, SKTextAlign.Center);
            }

            y += 500;
            Section(c, "A board at play size", "two layers, the lower one covered and tinted; tiles drawn layer by layer, base then face then icon", y);
            MiniBoard(c, art, 40, y + 60);

            y += 60 + 470;
            Section(c, "Holder looks  holder_<look> + holder_<look>_slot", "1200 x 224 px, seven wells 160 px apart (one tile per well)", y);
            for (int h = 0; h < Holders.Looks.Length; h++)
            {
                var name = Holders.Looks[h].Name;
                float y0 = y + 60 + h * 250;
                Put(c, art["holder_" + name], 40, y0, 1200);
                string[] icons = ["apple", "apple", "carrot", "gem", "gem", "gem"];
                // Each further holder shows two tiles fewer (6, 4, 2). The slot centres are added
                // unscaled, which fits only while the holder is drawn 1200 wide.
                for (int i = 0; i < icons.Length - h * 2; i++)
                    DrawTile(c, art, Tiles.Looks[(h * 4) % 9].Name, art["icon_" + icons[i]], 40 + Holders.SlotCentreX(i), y0 + Holders.SlotCentreY, 152);
                Put(c, art[$"holder_{name}_slot"], 1300, y0 + 32, 160);
                Label.Draw(c, name, 1500, y0 + 120, 22, Heading);
            }

            // Reserves room for three holders at 250 apiece; a fourth would run into the
            // particles.
            y += 60 + 3 * 250 + 20;
            Section(c, "Particles  fx_*", "white and grey, 64 px, tinted at run time (shown plain and tinted on dark)", y);
            // The particles are white and grey and would barely show on the cream paper, so they
            // get a dark panel first.
            using (var dark = Fx.Fill(Col.Hex("#2A2238"))) c.DrawRoundRect(new SKRoundRect(new SKRect(40, y + 50, width - 40, y + 250), 24), dark);
            string[] fx = ["fx_spark", "fx_star", "fx_ring", "fx_glow", "fx_confetti"];
            SKColor[] tints = [Pal.Yellow, Pal.Pink, Pal.Blue, Pal.Orange, Pal.Green];
            for (int i = 0; i < fx.Length; i++)
            {
                float x = 80 + i * 310;
                Put(c, art[fx[i]], x, y + 70, 128);
                using var img = SKImage.FromBitmap(art[fx[i]]);
                using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(tints[i], SKBlendMode.Modulate) };
                c.DrawImage(img, new SKRect(x + 140, y + 70, x + 268, y + 198), Smp, tint);
                Label.Draw(c, fx[i], x + 134, y + 232, 16, Col.Hex("#E8DDF0"), SKTextAlign.Center);
            }
        });
        Output.Write(Path.Combine(Output.Docs, "art.png"), bmp);
    }

    private static void IconGrid(SKCanvas c, IReadOnlyDictionary<string, SKBitmap> art, string prefix, float y)
    {
        // Nine to a row: icon 10 lands in column 1, row 1, at x = 170 and y + 128.
        for (int i = 0; i < Icons.All.Length; i++)
            Put(c, art[prefix + Icons.All[i].Name], 40 + (i % 9) * 130, y + (i / 9) * 128, 128);
    }

    /// <summary>
    /// With six columns, the even and odd test gives whole columns of ivory and slate. The prefix
    /// picks the icon set, so both sets share this layout.
    /// </summary>
    private static void SmallOnTiles(SKCanvas c, IReadOnlyDictionary<string, SKBitmap> art, string prefix, float x, float y)
    {
        // 40 px icons sit on 56 px tiles.
        for (int i = 0; i < Icons.All.Length; i++)
            DrawTile(c, art, i % 2 == 0 ? "ivory" : "slate", art[prefix + Icons.All[i].Name], x + 30 + (i % 6) * 68, y + 30 + (i / 6) * 76, 56);
    }

    private static void MiniBoard(SKCanvas c, IReadOnlyDictionary<string, SKBitmap> art, float x0, float y0)
    {
        const float t = 96; // tile edge at this scale; a layer sits half a tile down-right... up-left of the one below
        string[] looks = ["ivory", "night", "wood"];
        for (int b = 0; b < looks.Length; b++)
        {
            float bx = x0 + 40 + b * 540, by = y0;
            var theme = art[$"theme_{new[] { 0, 4, 7 }[b]}_bg"];
            // The background is drawn 520 wide and about 1125 high, shifted up by 300, so the clip
            // shows its calmer middle, roughly 290 to 700 from its top.
            using (var clip = Shp.RRect(bx - 20, by - 10, bx + 500, by + 400, 24))
            {
                c.Save();
                c.ClipPath(clip, SKClipOperation.Intersect, true);
                Put(c, theme, bx - 20, by - 300, 520);
                c.Restore();
            }
            // k runs on from the lower layer into the upper one. Since 7 shares no factor with 27,
            // the twelve lower tiles get twelve different icons; the offset b * 5 starts each
            // board elsewhere.
            int k = b * 5;
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 4; col++)
                {
                    var icon = art["icon_" + Icons.All[(k++ * 7) % 27].Name];
                    DrawTile(c, art, looks[b], icon, bx + 60 + col * t, by + 80 + row * t, t, Col.Hex("#A4A4B0"));
                }
            // Drawn after the whole lower layer so it lies on top. The shift of t / 2 = 48 right
            // and down centres an upper tile on the corner where four lower tiles meet.
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                {
                    var icon = art["icon_" + Icons.All[(k++ * 5) % 27].Name];
                    DrawTile(c, art, looks[b], icon, bx + 60 + t / 2 + col * t, by + 80 + t / 2 + row * t, t);
                }
        }
    }

    public static void ThemeSheet(IReadOnlyDictionary<string, SKBitmap> art)
    {
        // bh is the height of a background drawn 200 wide (432.7, rounded up). The canvas holds
        // two rows of six; a thirteenth theme would start at y = 1446 of 1456.
        const int cols = 6, cw = 220, bh = 433;
        var bmp = Output.Render(cols * cw + 40, 2 * (bh + 250) + 90, c =>
        {
            c.Clear(Col.Hex("#1E1A2A"));
            Label.Draw(c, "Themes  theme_<i>_bg (563 x 1218) and theme_<i>_thumb (160 x 160)", 30, 48, 26, SKColors.White);
            for (int i = 0; i < Themes.All.Length; i++)
            {
                var theme = Themes.All[i];
                float x = 30 + (i % cols) * cw, y = 80 + (i / cols) * (bh + 250);
                Put(c, art[$"theme_{i}_bg"], x, y, 200);
                Put(c, art[$"theme_{i}_thumb"], x + 20, y + bh + 14, 160);
                Label.Draw(c, $"{i}  {theme.Name}", x, y + bh + 204, 18, SKColors.White);
                string[] swatches = [theme.Primary, theme.Secondary, theme.Accent, theme.Text];
                // Swatches are 30 wide with a gap of 6. The pale outline keeps dark ones, such as
                // Night's #22285E, apart from the dark page.
                for (int s = 0; s < swatches.Length; s++)
                {
                    using var f = Fx.Fill(Col.Hex(swatches[s]));
                    c.DrawRoundRect(new SKRoundRect(new SKRect(x + s * 36, y + bh + 216, x + s * 36 + 30, y + bh + 234), 5), f);
                    using var o = Fx.StrokePaint(Col.A(SKColors.White, 0.5f), 1);
                    c.DrawRoundRect(new SKRoundRect(new SKRect(x + s * 36, y + bh + 216, x + s * 36 + 30, y + bh + 234), 5), o);
                }
            }
        });
        Output.Write(Path.Combine(Output.Docs, "themes.png"), bmp);
    }
}
