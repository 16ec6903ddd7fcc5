namespace Tessera.Platform;

/// <summary>
/// The remote configuration of a run without a configured backend: every fetch ends at once, on a worker thread,
/// as failed, so the game starts on its stored or registered settings without waiting.
/// </summary>
public sealed class UnavailableRemoteConfig : RemoteConfigValues
{
    public override Task FetchAsync(TimeSpan cacheExpiration) =>
        Task.Run(() => StoreFailure(RemoteConfigFailureReason.Error));
}
