using Tessera.Engine;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tessera.Engine.Tests;

/// <summary>Each test starts from clean process-wide state and a fresh host on the manual clock.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        Host = new EngineHost();
    }

    protected EngineHost Host { get; }

    public virtual void Dispose() => EngineHost.ResetStatics();
}
