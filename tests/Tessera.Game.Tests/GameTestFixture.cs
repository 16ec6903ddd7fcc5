using Tessera.Engine;
using Xunit;

namespace Tessera.Game.Tests;

/// <summary>Each test starts from clean process-wide state and a fresh host on the manual clock.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        Host = new EngineHost();
    }

    protected EngineHost Host { get; private set; }

    /// <summary>For tests that simulate a second run of the app in the same process.</summary>
    protected void ReplaceHost(EngineHost host) => Host = host;

    public virtual void Dispose()
    {
        EngineHost.ResetStatics();
        GC.SuppressFinalize(this);
    }
}
