using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Scenes;
using Tessera.Game.Settings;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Plays a level headless on the same layout, geometry and window size as the real window and records where each
/// tap landed. Tile places do not depend on the dealt icons, so the window can replay the clicks.
/// </summary>
public static class LevelReplica
{
    public const int Width = 450, Height = 975;

    /// <summary>
    /// Held while this test process runs the engine itself (its state is static): window-test classes run in
    /// parallel, and two of them planning at once would share one engine.
    /// </summary>
    public static readonly object EngineGate = new();

    /// <summary>Window pixels (origin top-left) of up to <paramref name="max"/> taps that each took a free tile.</summary>
    public static List<(int X, int Y)> PlanClicks(int progress, int max) => Plan(progress, max).Clicks;

    /// <summary>The taps, and the window pixels of the holder's slot centres.</summary>
    public static (List<(int X, int Y)> Clicks, List<(int X, int Y)> Slots) Plan(int progress, int max)
    {
        lock (EngineGate)
        {
            // Classes asking for a plan of a level already planned (five play the tutorial to its win) get the first
            // taps of that replica's run: the same layout, geometry and taps every time, and the classes wait for each
            // other here. A run that stopped short of its limit ended the level: its taps are all there are.
            var known = Plans.FirstOrDefault(p => p.Progress == progress && (p.Clicks.Count >= max || p.Clicks.Count < p.Max));
            if (known.Clicks is null)
            {
                var (clicks, slots) = PlanAlone(progress, max);
                Plans.Add(known = (progress, max, clicks, slots));
            }
            return ([.. known.Clicks.Take(max)], [.. known.Slots]);
        }
    }

    private static readonly List<(int Progress, int Max, List<(int X, int Y)> Clicks, List<(int X, int Y)> Slots)> Plans = new();

    private static (List<(int X, int Y)> Clicks, List<(int X, int Y)> Slots) PlanAlone(int progress, int max)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        try
        {
            var host = new EngineHost();
            Device.ScreenWidth = Width;
            Device.ScreenHeight = Height;
            PlayerProgress.Progress = progress;
            // The window reaches the level through the lobby's start button; the replica starts it directly.
            var scene = GameScene.Build(autoStart: true);
            host.Step(1f / 60f);
            host.RunFor(2.0);

            var clicks = new List<(int, int)>();
            var slots = new List<(int, int)>();
            var calc = scene.Holder.stackType!.stackPositionCalculator;
            for (var i = 0; i < scene.Holder.capacity; i++)
            {
                var s = scene.Camera.WorldToScreenPoint(calc.CalculatePos(i));
                slots.Add(((int)MathF.Round(s.X), Height - (int)MathF.Round(s.Y)));
            }
            while (clicks.Count < max)
            {
                // While the tutorial runs only its marked tile responds.
                var tutorial = scene.Ui!.Tutorial;
                var tc = tutorial.isTutorialActive && tutorial.TilesToClick.Count > 0
                    ? tutorial.TilesToClick[0]
                    : scene.Board.board!.GetAllTilesInList()
                        .Select(t => (TileController)t.tileController!)
                        .FirstOrDefault(t => t.IsInBoard && t.IsActive);
                if (tc is null) break;
                var p = scene.Camera.WorldToScreenPoint(tc.boxCollider.Transform.Position);
                var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                host.Input.QueuePress(at);
                host.Step(1f / 60f);
                host.Input.QueueRelease(at);
                host.Step(1f / 60f);
                if (!tc.IsInStack) throw new InvalidOperationException($"The replica's tap at {at} did not take its tile.");
                clicks.Add(((int)at.X, Height - (int)at.Y));
                host.RunFor(0.6);
            }
            return (clicks, slots);
        }
        finally
        {
            EngineHost.ResetStatics();
        }
    }
}
