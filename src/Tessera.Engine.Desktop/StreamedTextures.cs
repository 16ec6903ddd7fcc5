/*
 * Draws streamed images from cached textures, one for each image source. Draw finds or creates the
 * source's entry, passes Upload to ReadIfNewer, then draws whatever texture the entry holds.
 * Upload takes no entry argument: it finds its target in _uploading, which Draw sets just before
 * the read and clears after it. Draw also triggers Sweep, and Dispose frees the textures that
 * remain.
 */
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Engine.Desktop;

/// <summary>
/// One texture per streamed image, uploaded again only when the image holds a newer frame. Textures of images
/// no longer drawn are released after a few seconds.
/// </summary>
internal sealed class StreamedTextures(GraphicsDevice device) : IDisposable
{
    private sealed class Entry
    {
        public Texture2D? Texture;
        public long Seen;
        public long LastDrawnFrame;
    }

    private readonly Dictionary<StreamedImage, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<StreamedImage> _stale = new();
    /// <summary>
    /// Counts Draw calls that had a source, not screen frames: with three images per frame, 300
    /// counts pass in 100 frames.
    /// </summary>
    private long _frame;
    private Entry? _uploading;
    private Action<byte[], int, int>? _uploadDelegate;

    // One delegate for every upload: a lambda over the entry would be allocated on every frame.
    private Action<byte[], int, int> _upload => _uploadDelegate ??= Upload;

    private void Upload(byte[] pixels, int w, int h)
    {
        var entry = _uploading!;
        if (entry.Texture is null || entry.Texture.Width != w || entry.Texture.Height != h)
        {
            entry.Texture?.Dispose();
            entry.Texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        }
        entry.Texture.SetData(pixels, 0, w * h * 4);
    }

    public void Draw(UiStreamedImage image, in UiDrawItem item, Renderer renderer)
    {
        var source = image.Source;
        if (source is null) return;
        // Runs before the lookup, so a stale entry for this very source is dropped and then
        // recreated with Seen at 0.
        if (++_frame % 300 == 0) Sweep();
        if (!_entries.TryGetValue(source, out var entry)) _entries[source] = entry = new Entry();
        entry.LastDrawnFrame = _frame;
        _uploading = entry;
        source.ReadIfNewer(ref entry.Seen, _upload);
        _uploading = null;
        var tex = entry.Texture;
        if (tex is null) return;
        var color = Renderer.Multiply(image.Color, image.StateTint);
        if (color.A * item.Alpha <= 0) return;
        var r = image.Rect.Rect;
        if (image.PreserveAspect && r.Width > 0 && r.Height > 0)
        {
            // A 1920x1080 texture in a 400x400 rect takes the else branch: the height becomes 225
            // and y moves down by 87.5.
            var aspect = (float)tex.Width / tex.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }
        renderer.Quad(tex, r, new Rectangle(0, 0, tex.Width, tex.Height), item.ToScreen, Renderer.Premultiply(color, item.Alpha));
    }

    private void Sweep()
    {
        foreach (var (image, entry) in _entries)
            if (_frame - entry.LastDrawnFrame > 300) _stale.Add(image);
        // Removal waits for this second loop so that the dictionary is not changed while it is
        // being enumerated.
        foreach (var image in _stale)
        {
            _entries[image].Texture?.Dispose();
            _entries.Remove(image);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Texture?.Dispose();
        _entries.Clear();
    }
}
