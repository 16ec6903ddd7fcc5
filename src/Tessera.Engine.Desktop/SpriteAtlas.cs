using System.Buffers;
using System.Diagnostics;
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
/// The sprites of content/Sprites, from the atlas packed ahead of the game (<see cref="AtlasPacker"/>): a page is
/// uploaded as it is stored, the first time one of its sprites is drawn, and big images are decoded once, alone,
/// on first use. When the index is missing or older than the sprite files the atlas is packed again first (and
/// saved for the next start). Pixels made in code are packed into pages of their own. A missing sprite draws as a
/// magenta placeholder, logged once.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int Padding = AtlasPacker.Padding;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly List<(string Name, int W, int H, XColor[] Pixels)> _pending = new();
    private AtlasIndex _index = new();
    private string _atlasFolder = "";
    private string _spritesFolder = "";
    private Texture2D?[] _pageTextures = [];
    private HashSet<string> _single = new(StringComparer.Ordinal);
    private const int UploadBandBytes = 256 * 1024;

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    /// <summary>Every texture made so far (uploaded pages, generated pages, images loaded alone).</summary>
    public IReadOnlyList<Texture2D> Textures => _textures;
    public SpriteRegion White { get; private set; }
    public SpriteRegion Placeholder { get; private set; }
    /// <summary>Pages in the packed atlas, uploaded or not.</summary>
    public int PageCount => _index.Pages.Count;
    public int PagesUploaded => _pageTextures.Count(t => t is not null);
    /// <summary>Whether the atlas had to be packed at start-up (the stored one was missing or stale).</summary>
    public bool Repacked { get; private set; }

    /// <summary>Adds pixels made in code (straight alpha) to be packed with the files.</summary>
    public void AddGenerated(string name, int width, int height, XColor[] pixels) => _pending.Add((name, width, height, pixels));

    public bool Contains(string name) =>
        _regions.ContainsKey(name) || _index.Regions.ContainsKey(name) || _single.Contains(name);

    /// <summary>
    /// Reads the packed atlas of the sprite folder (from <paramref name="atlasFolder"/>, by default the
    /// <c>.atlas</c> folder beside it), packing it first when it does not match the files, and packs the
    /// generated pixels. No page is uploaded yet.
    /// </summary>
    public void Build(string spritesFolder, string? atlasFolder = null)
    {
        _spritesFolder = spritesFolder;
        _atlasFolder = atlasFolder ?? AtlasPacker.DefaultAtlasFolder(spritesFolder);
        var sources = AtlasIndex.Scan(spritesFolder);
        var index = AtlasIndex.TryLoad(_atlasFolder);
        if (index is null || !index.Matches(sources) || !index.PagesPresent(_atlasFolder))
        {
            var sw = Stopwatch.StartNew();
            index = PackSomewhere(spritesFolder);
            Repacked = true;
            EngineLog.Warning($"Sprite atlas was missing or older than the sprites: packed again in {sw.ElapsedMilliseconds} ms " +
                              "(the build packs it; see docs/performance.md).");
        }
        _index = index;
        _pageTextures = new Texture2D?[index.Pages.Count];
        _single = index.Single.ToHashSet(StringComparer.Ordinal);

        var solid = new XColor[8 * 8];
        Array.Fill(solid, XColor.White);
        _pending.Add(("__white", 8, 8, solid));
        var magenta = new XColor[8 * 8];
        Array.Fill(magenta, new XColor(255, 0, 255));
        _pending.Add(("__missing", 8, 8, magenta));
        PackGenerated();
        White = _regions["__white"];
        Placeholder = _regions["__missing"];
        // Sample the middle of the solid block so filtering never reaches the padding.
        White = White with { Source = new Rectangle(White.Source.X + 2, White.Source.Y + 2, 4, 4) };
    }

    /// <summary>Packs beside the content; where that cannot be written, into a folder of the user's temp space.</summary>
    private AtlasIndex PackSomewhere(string spritesFolder)
    {
        try { return AtlasPacker.Pack(spritesFolder, _atlasFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _atlasFolder = Path.Combine(Path.GetTempPath(), $"tessera-atlas-{Environment.UserName}");
            EngineLog.Warning($"Sprite atlas could not be written beside the content ({e.Message}); using {_atlasFolder}.");
            return AtlasPacker.Pack(spritesFolder, _atlasFolder);
        }
    }

    /// <summary>Uploads every page of a group now (e.g. during a loading screen) instead of on first draw.</summary>
    public void Preload(string group)
    {
        for (var i = 0; i < _index.Pages.Count; i++)
            if (_index.Pages[i].Group == group) Page(i);
    }

    private void PackGenerated()
    {
        var items = _pending.ToList();
        _pending.Clear();
        var byName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
        foreach (var (w, h, placed) in AtlasPacker.Shelves(items.Select(i => (i.Name, i.W, i.H))))
        {
            var page = new byte[w * h * 4];
            foreach (var (name, x, y) in placed)
            {
                var it = byName[name];
                var rgba = new byte[it.W * it.H * 4];
                for (var p = 0; p < it.Pixels.Length; p++)
                {
                    var c = it.Pixels[p];
                    rgba[p * 4] = c.R; rgba[p * 4 + 1] = c.G; rgba[p * 4 + 2] = c.B; rgba[p * 4 + 3] = c.A;
                }
                AtlasPacker.Blit(page, w, rgba, it.W, it.H, x, y);
            }
            var tex = Upload(page, w, h);
            foreach (var (name, x, y) in placed) _regions[name] = new SpriteRegion(tex, new Rectangle(x, y, byName[name].W, byName[name].H));
        }
    }

    private Texture2D Upload(byte[] rgba, int w, int h)
    {
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(rgba, 0, w * h * 4);
        _textures.Add(tex);
        return tex;
    }

    /// <summary>
    /// The page's texture, uploaded from its file on first use in bands of rows through one small buffer, so a
    /// page never needs a page-sized managed array (that would stay committed on the large-object heap).
    /// </summary>
    private Texture2D? Page(int i)
    {
        if (_pageTextures[i] is { } t) return t;
        var page = _index.Pages[i];
        var rowBytes = page.Width * 4;
        var bandRows = Math.Max(1, Math.Min(page.Height, UploadBandBytes / rowBytes));
        var buffer = ArrayPool<byte>.Shared.Rent(bandRows * rowBytes);
        Texture2D? tex = null;
        try
        {
            using var f = new FileStream(Path.Combine(_atlasFolder, page.File), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (f.Length != (long)rowBytes * page.Height) throw new IOException($"it has {f.Length} bytes, not {(long)rowBytes * page.Height}");
            tex = new Texture2D(_device, page.Width, page.Height, false, SurfaceFormat.Color);
            for (var y = 0; y < page.Height; y += bandRows)
            {
                var rows = Math.Min(bandRows, page.Height - y);
                f.ReadExactly(buffer, 0, rows * rowBytes);
                tex.SetData(0, new Rectangle(0, y, page.Width, rows), buffer, 0, rows * rowBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tex?.Dispose();
            EngineLog.Error($"Sprite atlas page '{page.File}' could not be read: {e.Message}");
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        _textures.Add(tex);
        return _pageTextures[i] = tex;
    }

    /// <summary>The sprite's region; unknown names give the placeholder (logged once per name).</summary>
    public SpriteRegion Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_regions.TryGetValue(name, out var r)) return r;
        if (_index.Regions.TryGetValue(name, out var packed) && Page(packed.Page) is { } tex)
            return _regions[name] = new SpriteRegion(tex, new Rectangle(packed.X, packed.Y, packed.Width, packed.Height));
        return LoadAlone(name);
    }

    private SpriteRegion LoadAlone(string name)
    {
        if (_single.Contains(name) || Resources.SpriteExists(name))
        {
            var path = _single.Contains(name) ? Path.Combine(_spritesFolder, name + ".png") : Resources.SpritePath(name);
            try
            {
                // Decoded once, premultiplied on the way, straight into its texture.
                using var stream = File.OpenRead(path);
                var tex = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
                _textures.Add(tex);
                return _regions[name] = new SpriteRegion(tex, new Rectangle(0, 0, tex.Width, tex.Height));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Sprite '{Path.GetFileName(path)}' could not be read: {e.Message}");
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
        Array.Clear(_pageTextures);
    }
}
