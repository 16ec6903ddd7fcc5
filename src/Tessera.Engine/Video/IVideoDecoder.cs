namespace Tessera.Engine;

/// <summary>Opens video files for <see cref="VideoPlayer"/>; the host registers one (a media library).</summary>
public interface IVideoDecoder
{
    /// <summary>Opens a local file for reading frames; called on a worker thread, may block.</summary>
    IVideoFrameSource Open(string path, CancellationToken cancellation);
}
