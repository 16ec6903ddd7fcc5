using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// One headless frame of a board-sized scene: 300 objects, each with a sprite renderer and a box collider, and
/// 300 running tweens (an endless yoyo scale on every tile).
/// <see cref="RayCasters"/> adds components that cast a ray against all 300 boxes every frame, to keep the hit
/// test's cost and allocations in view.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineHost _host = null!;

    [Params(0, 30)]
    public int RayCasters { get; set; }

    private sealed class PointerProbe : SceneComponent
    {
        public int Hits;

        protected override void OnUpdate()
        {
            if (Physics.Raycast(new Vector2(Transform.Position.X, Transform.Position.Y), Physics.AllLayers, out _)) Hits++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        var board = new SceneObject("board");
        for (var i = 0; i < 300; i++)
        {
            var tile = new SceneObject($"tile {i}", board.Transform) { Layer = 8 };
            tile.Transform.LocalPosition = new Vector3(i % 15, i / 15, -(i % 4));
            var sprite = tile.AddComponent<SpriteRenderer>();
            sprite.Sprite = "tile_ivory_face";
            sprite.SortingOrder = i % 4;
            tile.AddComponent<BoxCollider>();
            if (i < RayCasters) tile.AddComponent<PointerProbe>();
            tile.Transform.ScaleTo(1.2f, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        var cam = new SceneObject("camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.OrthographicSize = 12;
        // Settle: first-frame steps and list growth happen here, not in the measured frames.
        for (var i = 0; i < 10; i++) _host.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetStatics();
}
