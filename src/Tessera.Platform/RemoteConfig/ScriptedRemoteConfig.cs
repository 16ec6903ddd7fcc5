namespace Tessera.Platform;

/// <summary>
/// A remote configuration for tests and for runs without a backend: every fetch stays open until the test ends
/// it. Each ending runs on a worker thread, as the real service's does, and returns once the fetch's
/// continuations have run there.
/// </summary>
public sealed class ScriptedRemoteConfig : RemoteConfigValues
{
    private readonly object _gate = new();
    private TaskCompletionSource? _open;

    public int FetchCount { get; private set; }

    public TimeSpan? LastCacheExpiration { get; private set; }

    /// <summary>Whether a fetch was started and has not ended yet.</summary>
    public bool IsFetchOpen { get { lock (_gate) return _open is not null; } }

    public override Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            FetchCount++;
            LastCacheExpiration = cacheExpiration;
            MarkPending();
            _open ??= new TaskCompletionSource(TaskCreationOptions.None);
            return _open.Task;
        }
    }

    /// <summary>The server answered with these values.</summary>
    public void Succeed(params (string Key, string Value)[] values) =>
        Succeed(values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal));

    /// <summary>The server answered with these values.</summary>
    public void Succeed(IReadOnlyDictionary<string, string> values) => End(() => StoreFetched(values), t => t.SetResult());

    /// <summary>The fetch ended without values.</summary>
    public void FailWith(RemoteConfigFailureReason reason) => End(() => StoreFailure(reason), t => t.SetResult());

    /// <summary>The fetch ended while the backend still reports it pending.</summary>
    public void EndPending() => End(MarkPending, t => t.SetResult());

    /// <summary>The fetch task itself faulted (the status stays whatever the service last set).</summary>
    public void Fault(Exception error) => End(() => StoreFailure(RemoteConfigFailureReason.Error), t => t.SetException(error));

    public void CancelFetch() => End(() => StoreFailure(RemoteConfigFailureReason.Error), t => t.SetCanceled());

    private void End(Action setState, Action<TaskCompletionSource> finish)
    {
        TaskCompletionSource? open;
        lock (_gate)
        {
            open = _open;
            _open = null;
        }
        if (open is null) throw new InvalidOperationException("No fetch is open.");
        Task.Run(() =>
        {
            setState();
            finish(open);
        }).Wait();
    }
}
