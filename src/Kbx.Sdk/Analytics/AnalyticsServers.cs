namespace KBX.Analytics;

/// <summary>Where finished events go. Chosen once when analytics starts.</summary>
public interface IAnalyticsServer
{
    void Init();

    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    void OnAppPause(bool paused);

    void Send(EventBase analyticsEvent);
}

/// <summary>Which transport "server_implementation_protocol" selects.</summary>
public enum HttpServerImplementationProtocol
{
    HTTP = 0,
    gRPC = 1,
}

/// <summary>
/// The transport until analytics starts: nothing is sent. Events handed to it are counted so that the loss is
/// reported once when analytics starts, instead of vanishing without a word.
/// </summary>
public sealed class AnalyticsServerDefaultImpl : IAnalyticsServer
{
    private int _discarded;

    /// <summary>Events this transport has thrown away.</summary>
    public int DiscardedCount => _discarded;

    public void Init()
    {
    }

    public void OnAppPause(bool paused)
    {
    }

    public void Send(EventBase analyticsEvent) => Interlocked.Increment(ref _discarded);
}
