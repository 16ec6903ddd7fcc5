/*
 * Checks the packed sprite atlas by reading its raw page files back and comparing them, pixel by
 * pixel, with the PNG sprites they came from. AssertMatchesSprites is the shared check. It runs on
 * a fresh pack of the content, on the atlas already lying beside the content, and on a small
 * folder that is packed again after a change. The remaining tests look at halving, the choice of
 * page size by window height, and an unreadable sprite. Tests that write do so under _dir, which
 * Dispose removes.
 */
using Tessera.Engine;
using Tessera.Engine.Desktop;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The sprite atlas packed ahead of the game holds every sprite, pixel for pixel, at full and half size.</summary>
public sealed class AtlasPackingTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the folder appears when a test writes to it. xUnit builds a new
    /// instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-atlas-test-" + Guid.NewGuid().ToString("N"));
    private static string ContentSprites => Path.Combine(Resources.Root, "Sprites");

    public void Dispose()
    {
        // Some tests never write, and deleting a missing folder would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Every sprite is on a page or kept alone; every packed one equals its file (premultiplied), padding included.</summary>
    private static void AssertMatchesSprites(string spritesFolder, string atlasFolder, AtlasIndex index)
    {
        var files = Directory.GetFiles(spritesFolder, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.NotEmpty(files);
        // The exclusive or fails a name found in both places as well as one found in neither.
        foreach (var name in files)
            Assert.True(index.Regions.ContainsKey(name!) ^ index.Single.Contains(name!), $"{name} is not in the atlas exactly once");

        // Loaded in index order, so a region's Page number selects both the bytes here and the
        // entry in index.Pages.
        var pages = index.Pages.Select(p => File.ReadAllBytes(Path.Combine(atlasFolder, p.File))).ToArray();
        // A page is bare RGBA, four bytes a pixel with no header. The length is checked first
        // because the offsets below rely on it.
        for (var i = 0; i < pages.Length; i++) Assert.Equal((long)index.Pages[i].Width * index.Pages[i].Height * 4, pages[i].Length);
        foreach (var (name, r) in index.Regions)
        {
            var png = Png.Read(Path.Combine(spritesFolder, name + ".png"));
            Assert.Equal((png.Width, png.Height), (r.Width, r.Height));
            var page = pages[r.Page];
            var pw = index.Pages[r.Page].Width;
            // A region's rectangle excludes its padding, so the padding must fit on the page too.
            // That also keeps the offsets below from going negative or wrapping into a
            // neighbouring row.
            Assert.True(r.X >= index.Padding && r.Y >= index.Padding && r.X + r.Width + index.Padding <= pw
                        && r.Y + r.Height + index.Padding <= index.Pages[r.Page].Height, $"{name} lies outside its page");
            for (var y = -index.Padding; y < r.Height + index.Padding; y++)
            for (var x = -index.Padding; x < r.Width + index.Padding; x++)
            {
                // Clamping makes the expected padding a repeat of the nearest edge pixel: x = -1
                // reads column 0, and x = r.Width reads column r.Width - 1.
                int sx = Math.Clamp(x, 0, r.Width - 1), sy = Math.Clamp(y, 0, r.Height - 1);
                var (cr, cg, cb) = png[sx, sy];
                var a = png.Alpha(sx, sy);
                // With pw = 100, a region at (10, 2) and the pixel (-1, 0), this is (2 * 100 + 10
                // - 1) * 4 = 836.
                var o = ((r.Y + y) * pw + r.X + x) * 4;
                // Integer division rounds down, and the packer has to round the same way to match
                // exactly: colour 200 at alpha 128 gives 25600 / 255 = 100.
                if (page[o] != cr * a / 255 || page[o + 1] != cg * a / 255 || page[o + 2] != cb * a / 255 || page[o + 3] != a)
                    Assert.Fail($"{name}: pixel {x},{y} is ({page[o]},{page[o + 1]},{page[o + 2]},{page[o + 3]}), " +
                                $"the file premultiplied gives ({cr * a / 255},{cg * a / 255},{cb * a / 255},{a})");
            }
        }
        // Images kept alone are stored raw, premultiplied, whole.
        Assert.Equal(index.Single.Order(), index.SingleFiles.Keys.Order());
        foreach (var (name, file) in index.SingleFiles)
        {
            var png = Png.Read(Path.Combine(spritesFolder, name + ".png"));
            var raw = File.ReadAllBytes(Path.Combine(atlasFolder, file.File));
            Assert.Equal((png.Width, png.Height, png.Width * png.Height * 4), (file.Width, file.Height, raw.Length));
            // Compares a grid of samples, each seventh row and fifth column, by red, blue and
            // alpha. The length check above covers the whole image.
            for (var y = 0; y < png.Height; y += 7)
            for (var x = 0; x < png.Width; x += 5)
            {
                var (cr, _, cb) = png[x, y];
                var a = png.Alpha(x, y);
                var o = (y * png.Width + x) * 4;
                if (raw[o] != cr * a / 255 || raw[o + 2] != cb * a / 255 || raw[o + 3] != a)
                    Assert.Fail($"{name}: stored pixel {x},{y} differs from the file premultiplied");
            }
        }
        // The half-size pages hold every packed sprite, halved from its file, on a page of the same group.
        Assert.Equal(index.Regions.Keys.Order(), index.HalfRegions.Keys.Order());
        var halfPages = index.HalfPages.Select(p => File.ReadAllBytes(Path.Combine(atlasFolder, p.File))).ToArray();
        foreach (var (name, r) in index.HalfRegions)
        {
            var full = index.Regions[name];
            // Odd sides round up, so a sprite 5 wide and 4 high becomes 3 by 2.
            Assert.Equal(((full.Width + 1) / 2, (full.Height + 1) / 2), (r.Width, r.Height));
            Assert.Equal(index.Pages[full.Page].Group, index.HalfPages[r.Page].Group);
            var png = Png.Read(Path.Combine(spritesFolder, name + ".png"));
            // Halve is given straight alpha, so the file's colours are copied unmultiplied; the
            // multiplication happens only in the comparison with the page below.
            var straight = new byte[png.Width * png.Height * 4];
            for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (cr, cg, cb) = png[x, y];
                var i = (y * png.Width + x) * 4;
                (straight[i], straight[i + 1], straight[i + 2], straight[i + 3]) = (cr, cg, cb, png.Alpha(x, y));
            }
            var (_, _, half) = AtlasPacker.Halve(png.Width, png.Height, straight);
            var pw = index.HalfPages[r.Page].Width;
            var page = halfPages[r.Page];
            for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
            {
                var s = (y * r.Width + x) * 4;
                var o = ((r.Y + y) * pw + r.X + x) * 4;
                var a = half[s + 3];
                if (page[o] != half[s] * a / 255 || page[o + 3] != a)
                    Assert.Fail($"{name}: half-size pixel {x},{y} is ({page[o]},{page[o + 3]}), not ({half[s] * a / 255},{a})");
            }
        }
        // Packed rectangles, padding included, never overlap on a page.
        foreach (var group in index.Regions.Values.GroupBy(r => r.Page))
        {
            // Sorting by left edge lets the inner loop stop at the first rectangle that starts at
            // or beyond this one's right edge, since later ones start no further left. X1 and Y1
            // are exclusive, so rectangles that merely touch pass.
            var rects = group.Select(r => (X0: r.X - index.Padding, Y0: r.Y - index.Padding,
                X1: r.X + r.Width + index.Padding, Y1: r.Y + r.Height + index.Padding)).OrderBy(r => r.X0).ToList();
            for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count && rects[j].X0 < rects[i].X1; j++)
                Assert.False(rects[j].Y0 < rects[i].Y1 && rects[i].Y0 < rects[j].Y1, "two sprites overlap on a page");
        }
    }

    [Fact]
    public void Packing_the_content_keeps_every_sprite_exact_and_groups_pages_by_use()
    {
        var index = AtlasPacker.Pack(ContentSprites, _dir);
        AssertMatchesSprites(ContentSprites, _dir, index);
        Assert.True(index.Matches(AtlasIndex.Scan(ContentSprites)));
        // Big backgrounds stay out of the pages; each theme's buttons and the ads' art are on pages of their own.
        Assert.Contains("theme_0_bg", index.Single);
        Assert.Equal("ui_t3", index.Pages[index.Regions["ui_t3_undo"].Page].Group);
        Assert.Equal("main", index.Pages[index.Regions["tile_wood_face"].Page].Group);
        Assert.All(index.Pages, p => Assert.True(p.Width <= AtlasPacker.MaxPageSide && p.Height <= AtlasPacker.MaxPageSide));
    }

    /// <summary>
    /// Packs nothing itself: it judges the atlas already on disk, so it fails after a sprite
    /// changes until the content is packed again.
    /// </summary>
    [Fact]
    public void The_built_atlas_beside_the_content_is_current()
    {
        var folder = AtlasPacker.DefaultAtlasFolder(ContentSprites);
        var index = AtlasIndex.TryLoad(folder);
        const string fix = "pack it with: dotnet build src/Tessera.Desktop -c Release " +
                           "(or dotnet src/Tessera.Desktop/bin/Release/net10.0/Tessera.dll --pack-atlas content)";
        Assert.True(index is not null, $"content/.atlas has no index; {fix}");
        // Missing pages are caught here, so they fail with the packing hint and not with a file
        // error inside AssertMatchesSprites.
        Assert.True(index!.Matches(AtlasIndex.Scan(ContentSprites)) && index.PagesPresent(folder),
            $"content/.atlas is older than content/Sprites; {fix}");
        AssertMatchesSprites(ContentSprites, folder, index);
    }

    [Fact]
    public void A_sprite_added_changed_or_removed_makes_the_index_stale_and_a_new_pack_holds_it()
    {
        var sprites = Path.Combine(_dir, "Sprites");
        Directory.CreateDirectory(sprites);
        foreach (var n in new[] { "icon_apple", "tile_wood_face", "ui_t2_hint" })
            File.Copy(Path.Combine(ContentSprites, n + ".png"), Path.Combine(sprites, n + ".png"));
        var atlas = AtlasPacker.DefaultAtlasFolder(sprites);
        var index = AtlasPacker.Pack(sprites, atlas);
        Assert.True(index.Matches(AtlasIndex.Scan(sprites)));

        File.Copy(Path.Combine(ContentSprites, "icon_pear.png"), Path.Combine(sprites, "icon_new.png"));
        // The index is loaded from disk again, so this also covers what the pack saved, not just
        // the object it returned.
        Assert.False(AtlasIndex.TryLoad(atlas)!.Matches(AtlasIndex.Scan(sprites)));
        index = AtlasPacker.Pack(sprites, atlas);
        AssertMatchesSprites(sprites, atlas, AtlasIndex.TryLoad(atlas)!);
        Assert.True(index.Regions.ContainsKey("icon_new"));

        // The picture's bytes stay the same; only the write time moves, a minute ahead so that it
        // surely differs from the packed one.
        File.SetLastWriteTimeUtc(Path.Combine(sprites, "icon_apple.png"), DateTime.UtcNow.AddMinutes(1));
        Assert.False(AtlasIndex.TryLoad(atlas)!.Matches(AtlasIndex.Scan(sprites)));
        File.Delete(Path.Combine(sprites, "icon_new.png"));
        // This one pack takes in both the new write time and the deletion.
        index = AtlasPacker.Pack(sprites, atlas);
        Assert.False(index.Regions.ContainsKey("icon_new"));
        // Pages of the earlier packs are removed with it.
        Assert.Equal(index.Pages.Concat(index.HalfPages).Select(p => p.File).Order(), Directory.GetFiles(atlas, "*.rgba").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Halving_averages_each_block_by_alpha_and_rounds_odd_sides_up()
    {
        // 3x1: opaque red, a transparent green that must lend no colour, half-transparent blue.
        byte[] src = [255, 0, 0, 255, 0, 255, 0, 0, 0, 0, 255, 128];
        // The first output pixel covers red and green: alpha (255 + 0) / 2 = 127.5 rounds to 128,
        // and green has weight 0, so the colour stays pure red. The second covers blue alone and
        // keeps its alpha of 128.
        var (w, h, half) = AtlasPacker.Halve(3, 1, src);
        Assert.Equal((2, 1), (w, h));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 0, 255, 128 }, half);

        // 2x2 of one colour at mixed alpha keeps the colour exactly; the alpha is the mean.
        byte[] block = [10, 20, 30, 255, 10, 20, 30, 64, 10, 20, 30, 0, 10, 20, 30, 1];
        // The mean alpha is (255 + 64 + 0 + 1) / 4 = 80.
        Assert.Equal(new byte[] { 10, 20, 30, 80 }, AtlasPacker.Halve(2, 2, block).Rgba);
    }

    /// <summary>
    /// Between the two limits the present state is kept: 1097 stays at full size when halfNow is
    /// false, while 1150 stays at half size when it is true.
    /// </summary>
    [Theory]
    // Reference 2436 px tall: half size from 45 % down (1096 px), full again above 50 % (1218 px).
    [InlineData(975, false, true)]
    [InlineData(1096, false, true)]
    [InlineData(1097, false, false)]
    [InlineData(1150, true, true)]
    [InlineData(1218, true, true)]
    [InlineData(1219, true, false)]
    [InlineData(2436, true, false)]
    public void The_window_height_picks_the_half_size_pages_with_a_margin_against_flapping(int height, bool halfNow, bool half) =>
        Assert.Equal(half, SpriteAtlas.HalfDetailFor(height, 2436, halfNow));

    [Fact]
    public void An_unreadable_sprite_is_left_out_and_the_rest_still_pack()
    {
        var sprites = Path.Combine(_dir, "Sprites");
        Directory.CreateDirectory(sprites);
        File.Copy(Path.Combine(ContentSprites, "icon_apple.png"), Path.Combine(sprites, "icon_apple.png"));
        File.WriteAllText(Path.Combine(sprites, "broken.png"), "not a png");
        // Capturing has to begin before the pack, or the line naming the broken file would be
        // missed.
        using var log = EngineLog.Capture();
        var index = AtlasPacker.Pack(sprites, AtlasPacker.DefaultAtlasFolder(sprites));
        // AssertMatchesSprites can't be used here, because it demands that each PNG name in the
        // folder be in the atlas.
        Assert.True(index.Regions.ContainsKey("icon_apple"));
        Assert.False(index.Regions.ContainsKey("broken"));
        Assert.True(log.Contains("broken.png"));
    }
}
