using System.Collections;

namespace Tessera.Engine;

/// <summary>Routines that belong to no component (they run until they end or are stopped).</summary>
public static class Routines
{
    public static Routine Start(IEnumerator body)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        var r = new Routine(body, null);
        host.Routines.Start(r);
        return r;
    }
}
