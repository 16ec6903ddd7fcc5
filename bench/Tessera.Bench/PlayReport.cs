using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;

namespace Tessera.Bench;

/// <summary>
/// Plays one level of the real game scene headless, by taps on free tiles at 60 steps a second, and prints the
/// managed allocation of every step after the level start (`dotnet run -c Release --project bench/Tessera.Bench
/// -- --play-report`). The steady-play figure the frame report shows in the window, without a window.
/// </summary>
public static class PlayReport
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        var host = new EngineHost();
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        var scene = GameScene.Build(autoStart: true);
        scene.Mode.TutorialController = null;
        host.Step(Frame);
        host.RunFor(2.0);

        var allocs = new List<long>();
        var gc0 = GC.CollectionCount(0);
        void Step()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Frame);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var taps = 0;
        var won = false;
        LevelManager.LevelWonEvent += () => won = true;
        while (!won && taps < 2000)
        {
            var board = scene.Board.board!;
            TileController? pick = null;
            var best = -1;
            foreach (var t in board.GetAllTilesInList())
            {
                var tc = (TileController)t.tileController!;
                if (!tc.IsInBoard || !tc.IsActive) continue;
                var n = scene.Holder.GetCountOfType(tc.TileType);
                if (n > best) { best = n; pick = tc; }
            }
            if (pick is null) { Step(); if (allocs.Count > 100_000) break; continue; }
            var at = scene.Camera.WorldToScreenPoint(pick.boxCollider.Transform.Position);
            host.Input.QueuePress(at);
            Step();
            host.Input.QueueRelease(at);
            for (var i = 0; i < 30; i++) Step();
            taps++;
        }
        for (var i = 0; i < 120; i++) Step();

        var a = allocs.ToArray();
        var allocating = a.Count(x => x > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play report: level {scene.Board.board!.boardLayoutId}, {taps} taps, {(won ? "won" : "not won")}, {a.Length} steps\n" +
            $"  managed allocations per step: mean {a.Average():F1} B, max {a.Max()} B, steps allocating {allocating} of {a.Length}\n" +
            $"  gen0 collections during play: {GC.CollectionCount(0) - gc0}"));
        var top = a.Select((x, i) => (x, i)).OrderByDescending(p => p.x).Take(8);
        Console.WriteLine("  largest steps: " + string.Join(", ", top.Select(p => $"#{p.i} {p.x} B")));
        EngineHost.ResetStatics();
    }
}
