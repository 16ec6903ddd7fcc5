using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Packs the sprite files into atlas pages once, ahead of the game (the build runs it after compiling the
/// executable; the game runs it itself when the index is older than the sprites). Pages are raw premultiplied
/// RGBA so the game uploads them as they are, with no decoding. Sprites are packed by group (the themed button
/// sets, ads, SDK dialogs each on their own pages) so that a page is uploaded only when something on it is drawn.
/// Big images (backgrounds, panels) stay out of the pages and are loaded alone, from raw files of their own.
/// </summary>
public static partial class AtlasPacker
{
    public const int Padding = 2;
    /// <summary>The group name of the raw files of images kept alone.</summary>
    public const string SingleGroup = "single";
    public const int MaxPageSide = 4096;
    /// <summary>Images with more pixels than this, or a side over 2048, are kept out of the pages.</summary>
    public const int MaxPackedArea = 512 * 1024;
    public const int MaxPackedSide = 2048;

    /// <summary>The folder beside the content's sprites that holds the packed atlas.</summary>
    public static string DefaultAtlasFolder(string spritesFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(spritesFolder).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", ".atlas");

    [GeneratedRegex(@"^ui_t\d+_")]
    private static partial Regex ThemedUi();

    /// <summary>
    /// Sprites drawn together share a group: each theme's buttons, the ad pictures, the SDK's dialogs, the consent
    /// form and the cross-promotion icons are shown apart from the rest; everything else is the main group.
    /// </summary>
    public static string GroupOf(string name)
    {
        if (ThemedUi().IsMatch(name)) return name[..name.IndexOf('_', 3)];
        var cut = name.IndexOf('_');
        var prefix = cut < 0 ? name : name[..cut];
        return prefix is "ad" or "kbx" or "consent" or "mkt" ? prefix : "main";
    }

    public static bool KeptSingle(int width, int height) =>
        width > MaxPackedSide || height > MaxPackedSide || (long)width * height > MaxPackedArea;

    /// <summary>Straight-alpha RGBA of a PNG file.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(string file)
    {
        using var stream = File.OpenRead(file);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>Premultiplies one channel as the game's colour type does (integer, rounded down).</summary>
    public static byte Premultiply(byte channel, byte alpha) => (byte)(channel * alpha / 255);

    private sealed record Item(string Name, int Width, int Height, byte[] Rgba);

    /// <summary>
    /// Packs every PNG of <paramref name="spritesFolder"/> into <paramref name="atlasFolder"/> and writes the index
    /// last, each file through a temporary name, so a game starting meanwhile reads the old atlas or the new one.
    /// Unreadable files are logged and left out (they draw as the placeholder).
    /// </summary>
    public static AtlasIndex Pack(string spritesFolder, string atlasFolder)
    {
        var sw = Stopwatch.StartNew();
        var sources = AtlasIndex.Scan(spritesFolder);
        var index = new AtlasIndex { Padding = Padding, Sources = sources };
        var decoded = new Item?[sources.Count];
        Parallel.For(0, sources.Count, i =>
        {
            try
            {
                var (w, h, rgba) = Decode(Path.Combine(spritesFolder, sources[i].Name + ".png"));
                decoded[i] = new Item(sources[i].Name, w, h, rgba);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Sprite '{sources[i].Name}.png' could not be read: {e.Message}");
            }
        });

        Directory.CreateDirectory(atlasFolder);
        var stamp = Stamp(sources);
        var groups = new SortedDictionary<string, List<Item>>(StringComparer.Ordinal);
        foreach (var item in decoded)
        {
            if (item is null) continue;
            if (KeptSingle(item.Width, item.Height))
            {
                index.Single.Add(item.Name);
                var raw = new byte[(long)item.Width * item.Height * 4];
                for (var i = 0; i < raw.Length; i += 4)
                {
                    var a = item.Rgba[i + 3];
                    raw[i] = Premultiply(item.Rgba[i], a);
                    raw[i + 1] = Premultiply(item.Rgba[i + 1], a);
                    raw[i + 2] = Premultiply(item.Rgba[i + 2], a);
                    raw[i + 3] = a;
                }
                var file = $"{item.Name}_s_{stamp}.rgba";
                WriteAtomically(Path.Combine(atlasFolder, file), raw);
                index.SingleFiles[item.Name] = new AtlasPage(file, SingleGroup, item.Width, item.Height);
                continue;
            }
            var g = GroupOf(item.Name);
            if (!groups.TryGetValue(g, out var list)) groups[g] = list = new List<Item>();
            list.Add(item);
        }
        foreach (var (group, items) in groups)
        {
            PackPages(group, items, index.Pages, index.Regions, "", stamp, atlasFolder);
            var halves = new Item[items.Count];
            Parallel.For(0, items.Count, i =>
            {
                var (hw, hh, rgba) = Halve(items[i].Width, items[i].Height, items[i].Rgba);
                halves[i] = new Item(items[i].Name, hw, hh, rgba);
            });
            PackPages(group, halves.ToList(), index.HalfPages, index.HalfRegions, "h", stamp, atlasFolder);
        }
        WriteAtomically(Path.Combine(atlasFolder, AtlasIndex.FileName), Encoding.UTF8.GetBytes(index.ToJson()));
        RemoveOldPages(atlasFolder, index);
        EngineLog.Info($"Sprite atlas packed: {index.Regions.Count} sprites on {index.Pages.Count} page(s) " +
                       $"(and {index.HalfPages.Count} at half size), " +
                       $"{index.Single.Count} kept alone, {sw.ElapsedMilliseconds} ms.");
        return index;
    }

    private static void PackPages(string group, List<Item> items, List<AtlasPage> pages, Dictionary<string, AtlasRegion> regions,
        string tag, string stamp, string atlasFolder)
    {
        var byName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
        foreach (var (w, h, placed) in Shelves(items.ConvertAll(i => (i.Name, i.Width, i.Height))))
        {
            var page = new byte[(long)w * h * 4];
            foreach (var (name, x, y) in placed)
            {
                var item = byName[name];
                Blit(page, w, item.Rgba, item.Width, item.Height, x, y);
                regions[name] = new AtlasRegion(pages.Count, x, y, item.Width, item.Height);
            }
            var file = $"{group}_{tag}{pages.Count}_{stamp}.rgba";
            WriteAtomically(Path.Combine(atlasFolder, file), page);
            pages.Add(new AtlasPage(file, group, w, h));
        }
    }

    /// <summary>
    /// Straight-alpha RGBA at half the size (odd sides round up): each pixel is the mean of the 2x2 block under
    /// it, colours weighted by their alpha so transparent pixels lend no colour to the edges.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Halve(int w, int h, byte[] src)
    {
        int hw = (w + 1) / 2, hh = (h + 1) / 2;
        var dst = new byte[hw * hh * 4];
        for (var y = 0; y < hh; y++)
        for (var x = 0; x < hw; x++)
        {
            int r = 0, g = 0, b = 0, a = 0, n = 0;
            for (var dy = 0; dy < 2; dy++)
            for (var dx = 0; dx < 2; dx++)
            {
                int sx = 2 * x + dx, sy = 2 * y + dy;
                if (sx >= w || sy >= h) continue;
                var s = (sy * w + sx) * 4;
                int pa = src[s + 3];
                r += src[s] * pa; g += src[s + 1] * pa; b += src[s + 2] * pa; a += pa;
                n++;
            }
            var d = (y * hw + x) * 4;
            if (a > 0)
            {
                dst[d] = (byte)((r + a / 2) / a);
                dst[d + 1] = (byte)((g + a / 2) / a);
                dst[d + 2] = (byte)((b + a / 2) / a);
            }
            dst[d + 3] = (byte)((a + n / 2) / n);
        }
        return (hw, hh, dst);
    }

    /// <summary>
    /// Shelf packing, tallest first, into pages as wide as the group needs (a power of two up to
    /// <see cref="MaxPageSide"/>) and as tall as what was placed. Positions are of the pixels, inside the padding.
    /// </summary>
    public static List<(int Width, int Height, List<(string Name, int X, int Y)> Placed)> Shelves(
        IEnumerable<(string Name, int Width, int Height)> sprites)
    {
        var items = sprites.OrderByDescending(s => s.Height).ThenByDescending(s => s.Width)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var pages = new List<(int, int, List<(string, int, int)>)>();
        if (items.Count == 0) return pages;
        long area = items.Sum(s => (long)(s.Width + Padding * 2) * (s.Height + Padding * 2));
        var widest = items.Max(s => s.Width) + Padding * 2;
        var width = 256;
        while (width < MaxPageSide && ((long)width * width < area * 5 / 4 || width < widest)) width *= 2;
        var remaining = items;
        while (remaining.Count > 0)
        {
            var placed = new List<(string, int, int)>();
            var leftover = new List<(string Name, int Width, int Height)>();
            int x = 0, y = 0, shelf = 0;
            foreach (var s in remaining)
            {
                int w = s.Width + Padding * 2, h = s.Height + Padding * 2;
                if (x + w > width) { x = 0; y += shelf; shelf = 0; }
                if (w > width || y + h > MaxPageSide) { leftover.Add(s); continue; }
                placed.Add((s.Name, x + Padding, y + Padding));
                x += w;
                shelf = Math.Max(shelf, h);
            }
            if (placed.Count == 0)
            {
                foreach (var l in leftover) EngineLog.Error($"Sprite '{l.Name}' does not fit an atlas page.");
                break;
            }
            var height = (y + shelf + 3) & ~3;
            pages.Add((width, height, placed));
            remaining = leftover;
        }
        return pages;
    }

    /// <summary>Copies straight-alpha pixels premultiplied, repeating the edge into the padding (no bleeding).</summary>
    public static void Blit(byte[] page, int pageWidth, byte[] src, int w, int h, int dx, int dy)
    {
        for (var y = -Padding; y < h + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, h - 1);
            var row = ((long)(dy + y) * pageWidth + dx) * 4;
            for (var x = -Padding; x < w + Padding; x++)
            {
                var s = (sy * w + Math.Clamp(x, 0, w - 1)) * 4;
                var d = row + x * 4;
                var a = src[s + 3];
                page[d] = Premultiply(src[s], a);
                page[d + 1] = Premultiply(src[s + 1], a);
                page[d + 2] = Premultiply(src[s + 2], a);
                page[d + 3] = a;
            }
        }
    }

    private static string Stamp(List<AtlasSource> sources)
    {
        var sb = new StringBuilder();
        foreach (var s in sources) sb.Append(s.Name).Append('|').Append(s.Length).Append('|').Append(s.WriteTicks).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..12];
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    private static void RemoveOldPages(string atlasFolder, AtlasIndex index)
    {
        var keep = index.Pages.Concat(index.HalfPages).Concat(index.SingleFiles.Values).Select(p => p.File)
            .ToHashSet(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(atlasFolder, "*.rgba"))
        {
            if (keep.Contains(Path.GetFileName(f))) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use elsewhere: next pack */ }
        }
    }
}
