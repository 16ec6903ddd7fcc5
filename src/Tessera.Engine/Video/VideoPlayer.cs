/*
 * Runs a producer and a consumer around two queues: Decode fills _frames on a worker thread, and
 * OnUpdate takes frames out on the main thread, copies the due one into Target and hands the
 * buffers back through _spare. The _room semaphore limits how far the worker gets ahead. Prepare
 * starts the worker, Play calls it when none is set up, and Stop cancels the worker and empties
 * the queue. Failures travel through _error and surface in the next OnUpdate.
 */
using System.Collections.Concurrent;

namespace Tessera.Engine;

/// <summary>
/// Plays a video file into a <see cref="StreamedImage"/>. Decoding runs on a worker thread a few frames ahead;
/// the frame shown follows real time, so a slow machine drops frames instead of slowing the clip. Started and
/// error notifications are raised on the main thread.
/// </summary>
public sealed class VideoPlayer : SceneComponent
{
    /// <summary>
    /// A frame holds one of these slots from before it is decoded until Recycle, so decoding pauses
    /// when 6 frames wait.
    /// </summary>
    private const int QueueDepth = 6;

    private static IVideoDecoder? _decoder;

    static VideoPlayer() => StaticState.Register(() => _decoder = null);

    /// <summary>The media library in use; none means every play reports an error.</summary>
    public static IVideoDecoder? Decoder
    {
        get => _decoder;
        set => _decoder = value;
    }

    private readonly ConcurrentQueue<byte[]> _frames = new();
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private CancellationTokenSource? _cancel;
    private SemaphoreSlim? _room;
    /// <summary>
    /// Written by the worker or by Prepare; OnUpdate takes it and raises ErrorReceived.
    /// </summary>
    private volatile string? _error;
    private volatile bool _ended;
    private int _width, _height;
    private double _frameRate;
    private double _clock;
    /// <summary>
    /// Counts frames taken off the queue, skipped ones included, because the due formula in
    /// OnUpdate compares it with the clock.
    /// </summary>
    private long _shownFrames;
    private bool _startedRaised;

    /// <summary>"file://" address or plain path of the clip.</summary>
    public string Url { get; set; } = "";
    public bool IsLooping { get; set; } = true;
    public StreamedImage Target { get; set; } = new();

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Decoded frames waiting to be shown.</summary>
    public int BufferedFrames => _frames.Count;

    /// <summary>Frames shown since <see cref="Play"/>.</summary>
    public long FramesShown => _shownFrames;

    public event Action? PlaybackStarted;
    public event Action<string>? ErrorReceived;

    /// <summary>Starts decoding so that <see cref="IsPrepared"/> becomes true once the first frame is ready.</summary>
    public void Prepare()
    {
        StopDecoding();
        IsPrepared = false;
        _ended = false;
        _error = null;
        var decoder = _decoder;
        string path;
        try
        {
            path = ToPath(Url);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            _error = "invalid video address: " + e.Message;
            return;
        }
        if (decoder is null)
        {
            _error = "no video decoder is available";
            return;
        }
        var cancel = _cancel = new CancellationTokenSource();
        var room = _room = new SemaphoreSlim(QueueDepth, QueueDepth);
        // The worker receives its own semaphore as an argument, so replacing _room later does not
        // change what it waits on.
        _ = Task.Run(() => Decode(decoder, path, room, cancel.Token));
    }

    public void Play()
    {
        // A clip prepared earlier keeps its worker and buffered frames, so it can start without a
        // new wait.
        if (_cancel is null) Prepare();
        IsPlaying = true;
        _clock = 0;
        _shownFrames = 0;
        _startedRaised = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
        StopDecoding();
    }

    private static string ToPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return new Uri(url).LocalPath;
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("no address");
        return url;
    }

    private void Decode(IVideoDecoder decoder, string path, SemaphoreSlim room, CancellationToken ct)
    {
        try
        {
            do
            {
                // Each loop of the clip opens the file again, and the previous source is disposed
                // first.
                using var source = decoder.Open(path, ct);
                if (source.Width <= 0 || source.Height <= 0) throw new InvalidDataException("the video has no picture");
                _width = source.Width;
                _height = source.Height;
                _frameRate = source.FrameRate > 0 ? source.FrameRate : 25;
                var read = 0;
                while (!ct.IsCancellationRequested)
                {
                    room.Wait(ct);
                    // A spare buffer of another size, left from an earlier clip, is dropped and
                    // replaced.
                    if (!_spare.TryDequeue(out var buffer) || buffer.Length != _width * _height * 4)
                        buffer = new byte[_width * _height * 4];
                    if (!source.ReadFrame(buffer, ct))
                    {
                        // No frame was queued for this slot. Without giving it back, each loop
                        // would lose one and the worker would block for good after six.
                        room.Release();
                        break;
                    }
                    _frames.Enqueue(buffer);
                    read++;
                }
                // Also keeps a looping clip without frames from reopening the file endlessly.
                if (read == 0) throw new InvalidDataException("the video holds no frames");
            } while (IsLooping && !ct.IsCancellationRequested);
            _ended = true;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            if (!ct.IsCancellationRequested) _error = e.Message;
        }
    }

    /// <summary>
    /// Clearing _cancel is what makes the next Play prepare again. Repeated calls do no harm.
    /// </summary>
    private void StopDecoding()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _room = null;
        while (_frames.TryDequeue(out _)) { }
    }

    protected internal override void OnUpdate()
    {
        if (_error is { } error)
        {
            // Cleared and stopped before the event, so the error is raised once and a handler may
            // call Play again.
            _error = null;
            IsPlaying = false;
            IsPrepared = false;
            StopDecoding();
            ErrorReceived?.Invoke(error);
            return;
        }
        if (!IsPrepared && !_frames.IsEmpty) IsPrepared = true;
        if (!IsPlaying || !IsPrepared) return;

        // Show the frame whose time has come; drop the ones a slow frame skipped.
        _clock += Time.UnscaledDeltaTime;
        // The first frame is due at once. Later, at 25 frames per second with the clock at 0.21 s
        // and 3 frames taken, 5 + 1 - 3 = 3 are due: two are skipped and the third is shown.
        var due = _shownFrames == 0 ? 1 : (long)(_clock * _frameRate) + 1 - _shownFrames;
        byte[]? latest = null;
        for (var i = 0; i < due && _frames.TryDequeue(out var f); i++)
        {
            if (latest is not null) Recycle(latest);
            latest = f;
            _shownFrames++;
        }
        if (latest is not null)
        {
            Target.SetFrame(latest, _width, _height);
            // SetFrame has copied the pixels, so only now may the worker overwrite this buffer.
            Recycle(latest);
            if (!_startedRaised)
            {
                _startedRaised = true;
                PlaybackStarted?.Invoke();
            }
        }
        else if (_ended && _frames.IsEmpty)
        {
            // Reached only once the worker has finished and its last queued frame was taken.
            IsPlaying = false;
        }
    }

    private void Recycle(byte[] buffer)
    {
        // Queued before the slot is released, so a worker woken by the release can find it.
        _spare.Enqueue(buffer);
        try
        {
            _room?.Release();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SemaphoreFullException)
        {
        }
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
