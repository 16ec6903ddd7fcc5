using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>The platform's answer: the identifier, whether ad tracking is enabled, and an error text ("" when none).</summary>
public delegate void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMessage);

/// <summary>The device's advertising identifier, answered asynchronously on the main thread.</summary>
public interface IAdvertisingIdProvider
{
    /// <summary>
    /// Asks for the identifier; the callback runs later, on the main thread. False when this platform cannot
    /// answer asynchronously (the callback is then never called).
    /// </summary>
    bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback);

    /// <summary>Forgets the identifier; the next request answers a new one (the user's "reset advertising id").</summary>
    void Reset();
}

/// <summary>The provider in use; an in-memory one (one identifier per process) until the host installs another.</summary>
public static class AdvertisingIdentifier
{
    private static IAdvertisingIdProvider _current = new InMemoryAdvertisingIdProvider();
    static AdvertisingIdentifier() => StaticState.Register(() => _current = new InMemoryAdvertisingIdProvider());

    public static IAdvertisingIdProvider Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>One random identifier for the life of the object; answers on the next frame.</summary>
public sealed class InMemoryAdvertisingIdProvider : IAdvertisingIdProvider
{
    private string _id = Guid.NewGuid().ToString();

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var id = _id;
        MainThread.Post(() => callback(id, true, ""));
        return true;
    }

    public void Reset() => _id = Guid.NewGuid().ToString();
}

/// <summary>
/// The desktop's advertising identifier: a random GUID made once per install and kept in the data folder (file
/// "advertising-id", readable by the user only), so every start of one install shows the same device. Read and
/// written on a worker thread; the answer reaches the main thread through the post queue. Ad tracking is
/// never limited on the desktop.
/// </summary>
public sealed class FileAdvertisingIdProvider : IAdvertisingIdProvider
{
    public const string FileName = "advertising-id";
    private readonly object _gate = new();
    private readonly string _path;

    public FileAdvertisingIdProvider(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
    }

    public string FilePath => _path;

    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Task.Run(() =>
        {
            string id, error = "";
            try
            {
                id = ReadOrCreate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The id cannot be kept: answer none, and say why; the caller decides what stands in.
                id = "";
                error = "advertising id not available: " + e.Message;
            }
            MainThread.Post(() => callback(id, true, error));
        });
        return true;
    }

    /// <summary>The kept identifier, made and stored when there is none or the file holds no GUID.</summary>
    public string ReadOrCreate()
    {
        lock (_gate)
        {
            if (File.Exists(_path))
            {
                var text = File.ReadAllText(_path).Trim();
                if (Guid.TryParseExact(text, "D", out var kept)) return kept.ToString();
                EngineLog.Warning($"Advertising id file '{_path}' holds no identifier; a new one is made.");
            }
            var id = Guid.NewGuid().ToString();
            Write(id);
            return id;
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            try
            {
                File.Delete(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Advertising id could not be reset: {e.Message}");
            }
        }
    }

    private void Write(string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        // Replaced in one step: a kill never leaves half an id behind.
        File.Move(temp, _path, overwrite: true);
    }
}
