namespace Tessera.Engine;

/// <summary>Frames of one opened video, read in order.</summary>
public interface IVideoFrameSource : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }

    /// <summary>Fills <paramref name="rgba"/> (Width × Height × 4 bytes) with the next frame; false at the end.</summary>
    bool ReadFrame(byte[] rgba, CancellationToken cancellation);
}
