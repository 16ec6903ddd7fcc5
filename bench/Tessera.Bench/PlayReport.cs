using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Settings;

namespace Tessera.Bench;

/// <summary>
/// Plays a level of the real game scene headless, by taps on free tiles at 60 steps a second, twice in one session,
/// and prints the managed allocation of every step after each level start, render list and still-frame hash
/// included (`dotnet run -c Release --project bench/Tessera.Bench -- --play-report [--progress N] [--seed S]`; the
/// default progress 87 is layout 386, 183 tiles). The steady-play figure the frame report shows in the window,
/// without a window. Steady play runs from the end of the first merge to the step before the win; the win step
/// and the rest are shown apart. The lobby, left alone, is measured last.
/// </summary>
public static class PlayReport
{
    private const float Frame = 1f / 60f;

    // Tiles that taking this one leaves uncovered.
    private static int Frees(TileController tc) => tc.tile.downNeighbours.Count(d => d.GetUpperNeighbourCount() == 1);

    public static void Run(string[] args)
    {
        var progress = ReportOptions.Int(args, "--progress", 87);
        var seed = ReportOptions.Int(args, "--seed", 1);

        // A first play compiles the paths; the pause lets the runtime replace its quick first-pass code with the
        // optimised code a running game has after its first seconds (that first pass boxes in places the
        // optimised code does not). The second play is the one reported.
        Play(progress, seed, report: false);
        Thread.Sleep(1500);
        Play(progress, seed, report: true);
        Lobby();
    }

    /// <summary>The lobby left alone: its own animations and interface, 10 s after 3 s of settling.</summary>
    private static void Lobby()
    {
        EngineHost.ResetStatics();
        var host = new EngineHost();
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        GameScene.Build(autoStart: false);
        var renderList = host.EnableRenderList();
        host.RunFor(3.0);
        long total = 0;
        var allocating = 0;
        for (var i = 0; i < 600; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Frame);
            RenderFingerprint.Compute(renderList);
            var a = GC.GetAllocatedBytesForCurrentThread() - before;
            total += a;
            if (a > 0) allocating++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  lobby, idle (600 steps after 3 s): {total} B in {allocating} steps"));
        EngineHost.ResetStatics();
    }

    private static void Play(int progress, int seed, bool report)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        var host = new EngineHost();
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        GameSettings.Progress = progress;
        LevelSeed.Pending = seed;
        var scene = GameScene.Build(autoStart: true);
        // What the window does after each step, short of the GPU: the render list and the still-frame hash.
        var renderList = host.EnableRenderList();
        scene.Mode.TutorialController = null;
        host.Step(Frame);
        host.RunFor(2.0);

        var first = Level(host, scene, renderList);
        if (report) Print("first level of the session", scene, seed, first);

        // The same board again in the same session, as after "next level": pools and lists have the room they
        // needed, so what this level allocates is what every later level does.
        UIContainer.Instance?.CloseScreen(UIContainer.WinScreen, default);
        PlayerProgress.AdvancePastWin();
        GameSettings.Progress = progress;
        LevelSeed.Pending = seed;
        LevelManager.Instance!.StartLevel();
        host.RunFor(2.0);
        var second = Level(host, scene, renderList);
        if (report) Print("second level, same session", scene, seed, second);
        EngineHost.ResetStatics();
    }

    private sealed record LevelRun(long[] Steps, int Taps, int Merges, bool Won, bool Lost, int SteadyFrom, int WinStep, int Gen0, int Gen2);

    private static LevelRun Level(EngineHost host, GameSceneObjects scene, RenderList renderList)
    {
        var allocs = new List<long>();
        var gc0 = GC.CollectionCount(0);
        var gc2 = GC.CollectionCount(2);
        var merges = 0;
        var steadyFrom = -1;
        var winStep = -1;
        var won = false;
        var lost = false;
        Action<TileController> onMerged = _ => merges++;
        Action onWon = () => won = true;
        Action onLost = () => lost = true;
        TileController.AtileMerged += onMerged;
        LevelManager.LevelWonEvent += onWon;
        LevelManager.LevelLostEvent += onLost;
        void Step()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Frame);
            RenderFingerprint.Compute(renderList);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // The first merge's three tiles, its effects and the win check have played out 1.5 s after it.
            if (steadyFrom < 0 && merges >= 3) steadyFrom = allocs.Count + 90;
            if (won && winStep < 0) winStep = allocs.Count - 1;
        }

        var taps = 0;
        // The board's recorded solution first (it wins); when it has none, see below.
        var solution = new Queue<Tile>(scene.Board.GetSolution());
        while (!won && !lost && taps < 2000)
        {
            var board = scene.Board.board!;
            TileController? pick = null;
            while (pick is null && solution.TryDequeue(out var next))
                if (next.tileController is TileController s && s.IsInBoard) pick = s;
            // Otherwise: an icon that can complete a triple from the holder and the free tiles, fullest in the
            // holder first, the tile uncovering most; failing that, the same order among all icons.
            if (pick is null)
            {
                var free = new Dictionary<int, List<TileController>>();
                foreach (var t in board.GetAllTilesInList())
                {
                    var tc = (TileController)t.tileController!;
                    if (!tc.IsInBoard || !tc.IsActive) continue;
                    if (!free.TryGetValue(tc.TileType, out var l)) free[tc.TileType] = l = new();
                    l.Add(tc);
                }
                var best = (-1, -1, -1);
                foreach (var (icon, l) in free)
                {
                    var held = scene.Holder.GetCountOfType(icon);
                    var score = (held + l.Count >= 3 ? 1 : 0, held, l.Max(Frees));
                    if (score.CompareTo(best) > 0) { best = score; pick = l.MaxBy(Frees); }
                }
            }
            if (pick is null) { Step(); if (allocs.Count > 100_000) break; continue; }
            var point = scene.Camera.WorldToScreenPoint(pick.boxCollider.Transform.Position);
            host.Input.QueuePress(point);
            Step();
            host.Input.QueueRelease(point);
            for (var i = 0; i < 30; i++) Step();
            taps++;
        }
        for (var i = 0; i < 120; i++) Step();
        TileController.AtileMerged -= onMerged;
        LevelManager.LevelWonEvent -= onWon;
        LevelManager.LevelLostEvent -= onLost;
        return new LevelRun(allocs.ToArray(), taps, merges / 3, won, lost, steadyFrom, winStep,
            GC.CollectionCount(0) - gc0, GC.CollectionCount(2) - gc2);
    }

    private static void Print(string title, GameSceneObjects scene, int seed, LevelRun r)
    {
        var a = r.Steps;
        var winStep = r.WinStep;
        var end = winStep >= 0 ? winStep : a.Length;
        var from = Math.Clamp(r.SteadyFrom, 0, end);
        var steady = a[from..end];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play report, {title}: layout {scene.Board.board!.boardLayoutId} (seed {seed}), {r.Taps} taps, {r.Merges} merges, " +
            $"{(r.Won ? "won" : r.Lost ? "lost" : "not won")}, {a.Length} steps\n" +
            $"  all steps: mean {a.Average():F1} B, max {a.Max()} B, steps allocating {a.Count(x => x > 0)} of {a.Length}\n" +
            $"  warm-up (to the end of the first merge, steps 0-{from - 1}): {a[..from].Sum()} B in {a[..from].Count(x => x > 0)} steps\n" +
            $"  steady play (steps {from}-{end - 1}): mean {(steady.Length > 0 ? steady.Average() : 0):F1} B, " +
            $"max {(steady.Length > 0 ? steady.Max() : 0)} B, steps allocating {steady.Count(x => x > 0)} of {steady.Length}\n" +
            $"  win step (#{winStep}): {(winStep >= 0 ? a[winStep] : 0)} B; after it: {(winStep >= 0 ? a[(winStep + 1)..].Sum() : 0)} B\n" +
            $"  gc collections during the level: gen0 {r.Gen0}, gen2 {r.Gen2}"));
        if (steady.Length >= 4)
        {
            var q = steady.Length / 4;
            Console.WriteLine("  steady play by quarter: " + string.Join(", ", Enumerable.Range(0, 4).Select(k =>
            {
                var part = steady[(k * q)..(k == 3 ? steady.Length : (k + 1) * q)];
                return $"{part.Sum()} B in {part.Count(x => x > 0)} steps";
            })));
        }
        var top = steady.Select((x, i) => (x, i: i + from)).Where(p => p.x > 0).OrderByDescending(p => p.x).Take(8).ToList();
        if (top.Count > 0) Console.WriteLine("  largest steady steps: " + string.Join(", ", top.Select(p => $"#{p.i} {p.x} B")));
    }
}
