using System.Buffers;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Where a sprite's pixels are: a texture and a source rectangle (premultiplied alpha). <see cref="LogicalWidth"/>
/// and <see cref="LogicalHeight"/> are the sprite file's size; the source is smaller when the sprite is drawn from
/// its half-size copy.
/// </summary>
public readonly record struct SpriteRegion(Texture2D Texture, Rectangle Source, int LogicalWidth, int LogicalHeight)
{
    public SpriteRegion(Texture2D texture, Rectangle source) : this(texture, source, source.Width, source.Height) { }

    public int Width => Source.Width;
    public int Height => Source.Height;
    /// <summary>Texels of the source per pixel of the sprite file, across and down (1 at full size).</summary>
    public float TexelScaleX => LogicalWidth > 0 ? (float)Source.Width / LogicalWidth : 1f;
    public float TexelScaleY => LogicalHeight > 0 ? (float)Source.Height / LogicalHeight : 1f;
}

/// <summary>
/// The sprites of content/Sprites, from the atlas packed ahead of the game (<see cref="AtlasPacker"/>): a page is
/// uploaded as it is stored, the first time one of its sprites is drawn, and big images are decoded once, alone,
/// on first use. When the index is missing or older than the sprite files the atlas is packed again first (and
/// saved for the next start). Pixels made in code are packed into pages of their own. A missing sprite draws as a
/// magenta placeholder, logged once. In a small window (<see cref="SetHalfDetail"/>) sprites on pages are drawn from
/// the half-size pages packed beside the full ones: a quarter of the texture memory, and smoother when drawn small.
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
    private readonly HashSet<string> _fromPages = new(StringComparer.Ordinal);
    private HashSet<string> _single = new(StringComparer.Ordinal);
    private const int UploadBandBytes = 256 * 1024;

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    /// <summary>Every texture held now (uploaded pages, generated pages, images loaded alone).</summary>
    public IReadOnlyList<Texture2D> Textures => _textures;
    public SpriteRegion White { get; private set; }
    public SpriteRegion Placeholder { get; private set; }
    /// <summary>Pages in the packed atlas at the current detail, uploaded or not.</summary>
    public int PageCount => CurrentPages.Count;
    /// <summary>Whether sprites on pages come from the half-size pages.</summary>
    public bool HalfDetail { get; private set; }

    private List<AtlasPage> CurrentPages => HalfDetail ? _index.HalfPages : _index.Pages;
    private Dictionary<string, AtlasRegion> CurrentRegions => HalfDetail ? _index.HalfRegions : _index.Regions;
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
        _pageTextures = new Texture2D?[CurrentPages.Count];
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
        for (var i = 0; i < CurrentPages.Count; i++)
            if (CurrentPages[i].Group == group) Page(i);
    }

    /// <summary>
    /// Whether a frame <paramref name="frameHeight"/> pixels tall should draw from the half-size pages: sprites are
    /// made for the reference height, so below half of it the full-size pixels are never seen. It goes to half
    /// size under 45 % of the reference and back over 50 %, so a window dragged about the line does not swap pages
    /// back and forth.
    /// </summary>
    public static bool HalfDetailFor(int frameHeight, int referenceHeight, bool halfNow) =>
        halfNow ? frameHeight * 2 <= referenceHeight : frameHeight * 20 <= referenceHeight * 9;

    /// <summary>
    /// Draws sprites on pages from the half-size pages (true) or the full ones. A change drops the pages of the
    /// other size; the new ones are uploaded as their sprites are drawn. Does nothing when the atlas has no
    /// half-size pages.
    /// </summary>
    public void SetHalfDetail(bool half)
    {
        if (half && _index.HalfPages.Count == 0) half = false;
        if (half == HalfDetail) return;
        foreach (var t in _pageTextures)
            if (t is not null) { _textures.Remove(t); t.Dispose(); }
        foreach (var name in _fromPages) _regions.Remove(name);
        _fromPages.Clear();
        HalfDetail = half;
        _pageTextures = new Texture2D?[CurrentPages.Count];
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

    /// <summary>The page's texture, uploaded from its file on first use.</summary>
    private Texture2D? Page(int i)
    {
        if (_pageTextures[i] is { } t) return t;
        return _pageTextures[i] = UploadRaw(CurrentPages[i]);
    }

    /// <summary>
    /// A raw premultiplied file (a page, or an image kept alone) uploaded in bands of rows through one small
    /// buffer, so it never needs a page-sized managed array (that would stay committed on the large-object heap).
    /// </summary>
    private Texture2D? UploadRaw(AtlasPage page)
    {
        var rowBytes = page.Width * 4;
        var bandRows = Math.Max(1, Math.Min(page.Height, UploadBandBytes / rowBytes));
        var buffer = ArrayPool<byte>.Shared.Rent(bandRows * rowBytes);
        var sw = Stopwatch.StartNew();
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
            EngineLog.Error($"Sprite atlas file '{page.File}' could not be read: {e.Message}");
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        _textures.Add(tex);
        if (page.Group != SingleGroup)
            EngineLog.Info($"Sprite page '{page.File}' uploaded ({page.Width}x{page.Height}, {sw.ElapsedMilliseconds} ms).");
        return tex;
    }

    /// <summary>The sprite's region; unknown names give the placeholder (logged once per name).</summary>
    public SpriteRegion Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_regions.TryGetValue(name, out var r)) return r;
        if (_singles.TryGetValue(name, out var alone))
        {
            alone.LastDrawn = _now;
            return alone.Region;
        }
        if (CurrentRegions.TryGetValue(name, out var packed) && Page(packed.Page) is { } tex)
        {
            var full = HalfDetail && _index.Regions.TryGetValue(name, out var f) ? f : packed;
            _fromPages.Add(name);
            return _regions[name] = new SpriteRegion(tex, new Rectangle(packed.X, packed.Y, packed.Width, packed.Height),
                full.Width, full.Height);
        }
        return LoadAlone(name);
    }

    private SpriteRegion LoadAlone(string name)
    {
        Texture2D? tex = null;
        if (_index.SingleFiles.TryGetValue(name, out var raw) && _single.Contains(name)) tex = UploadRaw(raw);
        else if (_single.Contains(name) || Resources.SpriteExists(name))
        {
            var path = _single.Contains(name) ? Path.Combine(_spritesFolder, name + ".png") : Resources.SpritePath(name);
            try
            {
                // Decoded once, premultiplied on the way, straight into its texture.
                using var stream = File.OpenRead(path);
                tex = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
                _textures.Add(tex);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Sprite '{Path.GetFileName(path)}' could not be read: {e.Message}");
            }
        }
        if (tex is not null)
        {
            var region = new SpriteRegion(tex, new Rectangle(0, 0, tex.Width, tex.Height));
            _singles[name] = new AloneTexture(region) { LastDrawn = _now };
            return region;
        }
        if (_reportedMissing.Add(name)) EngineLog.Warning($"Sprite '{name}' not found; drawing a placeholder.");
        return _regions[name] = Placeholder;
    }

    /// <summary>
    /// Starts a drawn frame at <paramref name="nowTicks"/> (<see cref="Stopwatch"/> ticks). About once a second,
    /// images kept alone that no frame drew for <see cref="AloneKeepSeconds"/> are released (a screen left behind:
    /// the lobby's logo during a level); drawn again, they are uploaded again from their raw file. Returns how many
    /// were released.
    /// </summary>
    public int BeginFrame(long nowTicks)
    {
        _now = nowTicks;
        if (nowTicks - _lastSweep < Stopwatch.Frequency) return 0;
        _lastSweep = nowTicks;
        var released = 0;
        var oldest = nowTicks - (long)(AloneKeepSeconds * Stopwatch.Frequency);
        foreach (var (name, alone) in _singles)
        {
            if (alone.LastDrawn >= oldest) continue;
            _singles.Remove(name);
            _textures.Remove(alone.Region.Texture);
            alone.Region.Texture.Dispose();
            released++;
            EngineLog.Info($"Sprite '{name}' released after {AloneKeepSeconds:0} s unseen.");
        }
        return released;
    }

    /// <summary>How long an image kept alone stays uploaded after it was last drawn.</summary>
    public const double AloneKeepSeconds = 10;
    private const string SingleGroup = AtlasPacker.SingleGroup;
    private readonly Dictionary<string, AloneTexture> _singles = new(StringComparer.Ordinal);
    private long _now, _lastSweep;

    private sealed class AloneTexture(SpriteRegion region)
    {
        public SpriteRegion Region { get; } = region;
        public long LastDrawn;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        _regions.Clear();
        _singles.Clear();
        _fromPages.Clear();
        Array.Clear(_pageTextures);
    }
}
