using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessera.Engine.Desktop;

/// <summary>Where a sprite's pixels are: a texture and a source rectangle (premultiplied alpha).</summary>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source)
{
    public int Width => Source.Width;
    public int Height => Source.Height;
}

/// <summary>
/// Every sprite of content/Sprites packed into shared atlas pages at start-up, so the world and the interface
/// draw from one texture and batch. Very large images (full-screen backgrounds) get their own texture on first
/// use instead of crowding the pages. A missing sprite draws as a magenta placeholder, logged once.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int Padding = 2;
    /// <summary>Images larger than this on either side are kept out of the pages.</summary>
    public const int MaxPackedSide = 1024;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly List<(string Name, int W, int H, XColor[] Pixels)> _pending = new();

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    public IReadOnlyList<Texture2D> Pages => _textures;
    public SpriteRegion White { get; private set; }
    public SpriteRegion Placeholder { get; private set; }
    public int PageCount { get; private set; }
    public int PageSize { get; private set; }

    /// <summary>Adds pixels made in code (straight alpha) to be packed with the files.</summary>
    public void AddGenerated(string name, int width, int height, XColor[] pixels) => _pending.Add((name, width, height, pixels));

    public bool Contains(string name) => _regions.ContainsKey(name);

    /// <summary>Loads every PNG in the folder (small ones into the pages) and packs the pages.</summary>
    public void Build(string spritesFolder)
    {
        var solid = new XColor[8 * 8];
        Array.Fill(solid, XColor.White);
        _pending.Add(("__white", 8, 8, solid));
        var magenta = new XColor[8 * 8];
        Array.Fill(magenta, new XColor(255, 0, 255));
        _pending.Add(("__missing", 8, 8, magenta));

        if (Directory.Exists(spritesFolder))
        {
            foreach (var file in Directory.EnumerateFiles(spritesFolder, "*.png").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (_pending.Any(p => p.Name == name)) continue;
                var loaded = LoadPixels(file);
                if (loaded is null) continue;
                var (w, h, px) = loaded.Value;
                if (w > MaxPackedSide || h > MaxPackedSide) continue;   // loaded alone on first use
                _pending.Add((name, w, h, px));
            }
        }
        Pack();
        White = _regions["__white"];
        Placeholder = _regions["__missing"];
        // Sample the middle of the solid block so filtering never reaches the padding.
        White = White with { Source = new Rectangle(White.Source.X + 2, White.Source.Y + 2, 4, 4) };
    }

    private (int W, int H, XColor[] Pixels)? LoadPixels(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var tex = Texture2D.FromStream(_device, stream);
            var px = new XColor[tex.Width * tex.Height];
            tex.GetData(px);
            return (tex.Width, tex.Height, px);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Sprite '{Path.GetFileName(file)}' could not be read: {e.Message}");
            return null;
        }
    }

    private void Pack()
    {
        // Tall first packs shelves tightly; small sprites end up together on the first page.
        var items = _pending.OrderByDescending(p => p.H).ThenByDescending(p => p.W).ToList();
        _pending.Clear();
        var total = items.Sum(i => (long)(i.W + Padding * 2) * (i.H + Padding * 2));
        PageSize = total > 2048L * 2048 * 3 / 4 ? 4096 : 2048;
        var size = PageSize;
        var remaining = items;
        while (remaining.Count > 0)
        {
            var page = new XColor[size * size];
            var leftover = new List<(string Name, int W, int H, XColor[] Pixels)>();
            int x = 0, y = 0, shelf = 0;
            var placed = new List<(string Name, Rectangle Rect)>();
            foreach (var it in remaining)
            {
                int w = it.W + Padding * 2, h = it.H + Padding * 2;
                if (x + w > size) { x = 0; y += shelf; shelf = 0; }
                if (y + h > size || w > size) { leftover.Add(it); continue; }
                Blit(page, size, it.Pixels, it.W, it.H, x + Padding, y + Padding);
                placed.Add((it.Name, new Rectangle(x + Padding, y + Padding, it.W, it.H)));
                x += w;
                shelf = Math.Max(shelf, h);
            }
            if (placed.Count == 0)
            {
                foreach (var l in leftover) EngineLog.Error($"Sprite '{l.Name}' does not fit an atlas page.");
                break;
            }
            var tex = new Texture2D(_device, size, size, false, SurfaceFormat.Color);
            tex.SetData(page);
            _textures.Add(tex);
            foreach (var (name, rect) in placed) _regions[name] = new SpriteRegion(tex, rect);
            remaining = leftover;
        }
        PageCount = _textures.Count;
    }

    /// <summary>Copies straight-alpha pixels premultiplied, repeating the edge into the padding (no bleeding).</summary>
    private static void Blit(XColor[] page, int pageSize, XColor[] src, int w, int h, int dx, int dy)
    {
        for (var y = -Padding; y < h + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, h - 1);
            var row = (dy + y) * pageSize + dx;
            for (var x = -Padding; x < w + Padding; x++)
            {
                var c = src[sy * w + Math.Clamp(x, 0, w - 1)];
                page[row + x] = XColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);
            }
        }
    }

    /// <summary>The sprite's region; unknown names give the placeholder (logged once per name).</summary>
    public SpriteRegion Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_regions.TryGetValue(name, out var r)) return r;
        return LoadAlone(name);
    }

    private SpriteRegion LoadAlone(string name)
    {
        if (Resources.SpriteExists(name))
        {
            var loaded = LoadPixels(Resources.SpritePath(name));
            if (loaded is { } l)
            {
                var px = l.Pixels;
                for (var i = 0; i < px.Length; i++) px[i] = XColor.FromNonPremultiplied(px[i].R, px[i].G, px[i].B, px[i].A);
                var tex = new Texture2D(_device, l.W, l.H, false, SurfaceFormat.Color);
                tex.SetData(px);
                _textures.Add(tex);
                return _regions[name] = new SpriteRegion(tex, new Rectangle(0, 0, l.W, l.H));
            }
        }
        if (_reportedMissing.Add(name)) EngineLog.Warning($"Sprite '{name}' not found; drawing a placeholder.");
        return _regions[name] = Placeholder;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        _regions.Clear();
    }
}
