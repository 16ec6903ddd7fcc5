using System.Runtime;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Play allocates (almost) nothing, so no collection ever follows the start-up and its garbage (content, JSON,
/// the SDK's start-up) stays committed for the whole session. Half a second after the first lobby frame has been
/// shown, one compacting collection hands it back to the system, once per run.
/// </summary>
internal sealed class StartupGarbage : SceneComponent
{
    private const int FramesAfterLobby = 30;
    private int _frames;

    protected override void OnUpdate()
    {
        if (StartupTimeline.Find("first lobby frame") is null || ++_frames < FramesAfterLobby) return;
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        EngineLog.Info($"Start-up garbage released in {clock.ElapsedMilliseconds} ms: GC committed {before >> 20} MB -> " +
                       $"{GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB.");
        SceneObject.Destroy(SceneObject);
    }
}
