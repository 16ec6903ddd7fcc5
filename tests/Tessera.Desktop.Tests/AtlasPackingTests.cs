using Tessera.Engine;
using Tessera.Engine.Desktop;
using Xunit;

namespace Tessera.Desktop.Tests;

/// <summary>The sprite atlas packed ahead of the game holds every sprite, pixel for pixel.</summary>
public sealed class AtlasPackingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-atlas-test-" + Guid.NewGuid().ToString("N"));
    private static string ContentSprites => Path.Combine(Resources.Root, "Sprites");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Every sprite is on a page or kept alone; every packed one equals its file (premultiplied), padding included.</summary>
    private static void AssertMatchesSprites(string spritesFolder, string atlasFolder, AtlasIndex index)
    {
        var files = Directory.GetFiles(spritesFolder, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.NotEmpty(files);
        foreach (var name in files)
            Assert.True(index.Regions.ContainsKey(name!) ^ index.Single.Contains(name!), $"{name} is not in the atlas exactly once");

        var pages = index.Pages.Select(p => File.ReadAllBytes(Path.Combine(atlasFolder, p.File))).ToArray();
        for (var i = 0; i < pages.Length; i++) Assert.Equal((long)index.Pages[i].Width * index.Pages[i].Height * 4, pages[i].Length);
        foreach (var (name, r) in index.Regions)
        {
            var png = Png.Read(Path.Combine(spritesFolder, name + ".png"));
            Assert.Equal((png.Width, png.Height), (r.Width, r.Height));
            var page = pages[r.Page];
            var pw = index.Pages[r.Page].Width;
            Assert.True(r.X >= index.Padding && r.Y >= index.Padding && r.X + r.Width + index.Padding <= pw
                        && r.Y + r.Height + index.Padding <= index.Pages[r.Page].Height, $"{name} lies outside its page");
            for (var y = -index.Padding; y < r.Height + index.Padding; y++)
            for (var x = -index.Padding; x < r.Width + index.Padding; x++)
            {
                int sx = Math.Clamp(x, 0, r.Width - 1), sy = Math.Clamp(y, 0, r.Height - 1);
                var (cr, cg, cb) = png[sx, sy];
                var a = png.Alpha(sx, sy);
                var o = ((r.Y + y) * pw + r.X + x) * 4;
                if (page[o] != cr * a / 255 || page[o + 1] != cg * a / 255 || page[o + 2] != cb * a / 255 || page[o + 3] != a)
                    Assert.Fail($"{name}: pixel {x},{y} is ({page[o]},{page[o + 1]},{page[o + 2]},{page[o + 3]}), " +
                                $"the file premultiplied gives ({cr * a / 255},{cg * a / 255},{cb * a / 255},{a})");
            }
        }
        // Packed rectangles, padding included, never overlap on a page.
        foreach (var group in index.Regions.Values.GroupBy(r => r.Page))
        {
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

    [Fact]
    public void The_built_atlas_beside_the_content_is_current()
    {
        var folder = AtlasPacker.DefaultAtlasFolder(ContentSprites);
        var index = AtlasIndex.TryLoad(folder);
        const string fix = "pack it with: dotnet build src/Tessera.Desktop -c Release " +
                           "(or dotnet src/Tessera.Desktop/bin/Release/net10.0/Tessera.dll --pack-atlas content)";
        Assert.True(index is not null, $"content/.atlas has no index; {fix}");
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
        Assert.False(AtlasIndex.TryLoad(atlas)!.Matches(AtlasIndex.Scan(sprites)));
        index = AtlasPacker.Pack(sprites, atlas);
        AssertMatchesSprites(sprites, atlas, AtlasIndex.TryLoad(atlas)!);
        Assert.True(index.Regions.ContainsKey("icon_new"));

        File.SetLastWriteTimeUtc(Path.Combine(sprites, "icon_apple.png"), DateTime.UtcNow.AddMinutes(1));
        Assert.False(AtlasIndex.TryLoad(atlas)!.Matches(AtlasIndex.Scan(sprites)));
        File.Delete(Path.Combine(sprites, "icon_new.png"));
        index = AtlasPacker.Pack(sprites, atlas);
        Assert.False(index.Regions.ContainsKey("icon_new"));
        // Pages of the earlier packs are removed with it.
        Assert.Equal(index.Pages.Select(p => p.File).Order(), Directory.GetFiles(atlas, "*.rgba").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_unreadable_sprite_is_left_out_and_the_rest_still_pack()
    {
        var sprites = Path.Combine(_dir, "Sprites");
        Directory.CreateDirectory(sprites);
        File.Copy(Path.Combine(ContentSprites, "icon_apple.png"), Path.Combine(sprites, "icon_apple.png"));
        File.WriteAllText(Path.Combine(sprites, "broken.png"), "not a png");
        using var log = EngineLog.Capture();
        var index = AtlasPacker.Pack(sprites, AtlasPacker.DefaultAtlasFolder(sprites));
        Assert.True(index.Regions.ContainsKey("icon_apple"));
        Assert.False(index.Regions.ContainsKey("broken"));
        Assert.True(log.Contains("broken.png"));
    }
}
