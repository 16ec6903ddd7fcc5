using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>Outcome of the last fetch, with the backend's numbering.</summary>
public enum RemoteConfigFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>Why the last fetch failed, with the backend's numbering.</summary>
public enum RemoteConfigFailureReason
{
    Unknown = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>
/// The mobile backend's remote configuration: registered defaults, a fetch that ends on a worker thread, the
/// fetched values made visible by <see cref="Activate"/>, and per-key text. Safe to call from any thread.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Replaces the defaults; a key with neither an active value nor a default reads as "".</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>
    /// Asks the server for fresh values unless the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/> (zero always asks). The task ends when the fetch has ended, whatever
    /// its outcome; read <see cref="LastFetchStatus"/> for that.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteConfigFetchStatus LastFetchStatus { get; }

    RemoteConfigFailureReason LastFailureReason { get; }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new to activate.</summary>
    bool Activate();

    /// <summary>The active value of the key, else its default, else "".</summary>
    string GetValue(string key);
}

/// <summary>The remote configuration of the running app; the host replaces it at start-up.</summary>
public static class RemoteConfig
{
    private static IRemoteConfig _current = new ScriptedRemoteConfig();

    static RemoteConfig() => StaticState.Register(() => _current = new ScriptedRemoteConfig());

    public static IRemoteConfig Current
    {
        get => _current;
        set => _current = value ?? new ScriptedRemoteConfig();
    }
}

/// <summary>Defaults, fetched and active values behind one lock; shared by the implementations.</summary>
public abstract class RemoteConfigValues : IRemoteConfig
{
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private RemoteConfigFetchStatus _status = RemoteConfigFetchStatus.Pending;
    private RemoteConfigFailureReason _reason = RemoteConfigFailureReason.Unknown;

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        lock (_gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    public abstract Task FetchAsync(TimeSpan cacheExpiration);

    public RemoteConfigFetchStatus LastFetchStatus { get { lock (_gate) return _status; } }

    public RemoteConfigFailureReason LastFailureReason { get { lock (_gate) return _reason; } }

    public bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public string GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return v;
            return _defaults.TryGetValue(key, out var d) ? d : "";
        }
    }

    /// <summary>Whether values were fetched and not yet activated.</summary>
    public bool HasPendingValues { get { lock (_gate) return _fetched is not null; } }

    protected void MarkPending()
    {
        lock (_gate)
        {
            _status = RemoteConfigFetchStatus.Pending;
            _reason = RemoteConfigFailureReason.Unknown;
        }
    }

    protected void StoreFetched(IReadOnlyDictionary<string, string> values)
    {
        lock (_gate)
        {
            _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
            _status = RemoteConfigFetchStatus.Success;
            _reason = RemoteConfigFailureReason.Unknown;
        }
    }

    protected void StoreFailure(RemoteConfigFailureReason reason)
    {
        lock (_gate)
        {
            _status = RemoteConfigFetchStatus.Failure;
            _reason = reason;
        }
    }
}
