using FFMpegCore;
using FFMpegCore.Pipes;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>
/// Decodes video files with ffmpeg through FFMpegCore: the clip is probed for its size and rate, then ffmpeg
/// writes raw RGBA frames to a pipe that <see cref="IVideoFrameSource.ReadFrame"/> reads one frame at a time, so
/// memory stays at a few frames whatever the clip's length.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Whether the ffmpeg and ffprobe programs can be found.</summary>
    public static bool IsAvailable()
    {
        try
        {
            var folder = GlobalFFOptions.GetFFMpegBinaryPath();
            return !string.IsNullOrEmpty(folder) && (File.Exists(folder) || FindOnPath("ffmpeg"));
        }
        catch (Exception)
        {
            return FindOnPath("ffmpeg");
        }
    }

    private static bool FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    public IVideoFrameSource Open(string path, CancellationToken cancellation)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("The video file does not exist.", path);
        var info = FFProbe.Analyse(path);
        var stream = info.PrimaryVideoStream ?? throw new InvalidDataException("The file holds no video stream.");
        var width = stream.Width ?? 0;
        var height = stream.Height ?? 0;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new InvalidDataException($"Unusable video size {width}x{height}.");
        double rate = stream.AverageFrameRate;
        return new Source(path, width, height, rate > 0 && rate <= 120 ? rate : 25, cancellation);
    }

    private sealed class Source : IVideoFrameSource, IPipeSink
    {
        private readonly CancellationTokenSource _stop;
        private readonly TaskCompletionSource<Stream> _output = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Task _process;

        public Source(string path, int width, int height, double frameRate, CancellationToken cancellation)
        {
            Width = width;
            Height = height;
            FrameRate = frameRate;
            _stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            _process = FFMpegArguments.FromFileInput(path)
                .OutputToPipe(this, o => o
                    .WithVideoCodec("rawvideo")
                    .ForceFormat("rawvideo")
                    .WithCustomArgument("-pix_fmt rgba -an -sn"))
                .CancellableThrough(_stop.Token)
                .ProcessAsynchronously(throwOnError: false);
            // A process that ends before handing over its output (a broken file) ends the reader too.
            _process.ContinueWith(_ => _output.TrySetCanceled(), TaskScheduler.Default);
        }

        public int Width { get; }
        public int Height { get; }
        public double FrameRate { get; }

        public bool ReadFrame(byte[] rgba, CancellationToken cancellation)
        {
            Stream output;
            try
            {
                output = _output.Task.WaitAsync(cancellation).GetAwaiter().GetResult();
            }
            catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
            {
                return false;
            }
            var need = Width * Height * 4;
            var got = 0;
            while (got < need)
            {
                // A plain read: no task per call. Cancelling stops ffmpeg, which closes the pipe and ends the read.
                if (cancellation.IsCancellationRequested) return false;
                var n = output.Read(rgba, got, need - got);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        string IPipeSink.GetStreamArguments() => "-f rawvideo";

        async Task IPipeSink.ReadAsync(Stream inputStream, CancellationToken cancellationToken)
        {
            _output.TrySetResult(inputStream);
            // Keep the pipe open until the reader is done with it.
            using (cancellationToken.Register(() => _done.TrySetResult()))
                await _done.Task.ConfigureAwait(false);
        }

        public void Dispose()
        {
            _done.TrySetResult();
            _stop.Cancel();
            try
            {
                _process.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }
            _stop.Dispose();
        }
    }
}
