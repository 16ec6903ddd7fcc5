namespace Tessera.Engine;

/// <summary>
/// A picture whose pixels change while the game runs (video frames). Writers replace the whole frame; the
/// renderer uploads it again only when <see cref="Version"/> has moved. Pixels are RGBA, 8 bits each, rows top
/// to bottom. Safe to write from one thread while another reads.
/// </summary>
public sealed class StreamedImage
{
    private readonly object _gate = new();
    private byte[] _pixels = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raised by every <see cref="SetFrame"/>; 0 while no frame has arrived.</summary>
    public long Version { get; private set; }

    public void SetFrame(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("The frame is smaller than its size says.", nameof(rgba));
        lock (_gate)
        {
            var n = width * height * 4;
            if (_pixels.Length != n) _pixels = new byte[n];
            rgba[..n].CopyTo(_pixels);
            Width = width;
            Height = height;
            Version++;
        }
    }

    /// <summary>Hands the current frame to <paramref name="use"/> when it is newer than <paramref name="seen"/>.</summary>
    public bool ReadIfNewer(ref long seen, Action<byte[], int, int> use)
    {
        lock (_gate)
        {
            if (Version == seen || Width == 0) return false;
            use(_pixels, Width, Height);
            seen = Version;
            return true;
        }
    }

    /// <summary>A copy of one pixel (for tests and checks); transparent black outside the frame.</summary>
    public Color GetPixel(int x, int y)
    {
        lock (_gate)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return new Color(0, 0, 0, 0);
            var i = (y * Width + x) * 4;
            return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
        }
    }
}
