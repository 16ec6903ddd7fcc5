/*
 * Builds a game scene on a headless engine host, lets it settle, then samples the render list
 * after each of 300 steps. Run turns each drawn object's state into text, and its local function
 * Note compares that text with the one last stored for the same object. Differences are counted
 * under the scene path that PathOf builds, while a fingerprint of the whole list is compared
 * separately. Engine statics are reset before and after.
 */
using System.Globalization;
using System.Text;
using Tessera.Engine;
using Tessera.Game.Scenes;
using Tessera.Game.Settings;

namespace Tessera.Bench;

/// <summary>
/// What keeps a screen left alone from being still: runs the lobby (or, with --level, level Progress+1 on screen,
/// not played) headless for a while, then lists every drawn item whose look changed from one step to the next,
/// by scene path, and how many steps the render fingerprint changed
/// (`dotnet run -c Release --project bench/Tessera.Bench -- --still-report [--level] [--after S] [--progress N] [--open ScreenName]`).
/// </summary>
public static class StillReport
{
    public static void Run(string[] args)
    {
        var level = args.Contains("--level");
        var after = ReportOptions.Double(args, "--after", 3.0);
        var progress = ReportOptions.Int(args, "--progress", 87);

        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        var host = new EngineHost();
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        GameSettings.Progress = progress;
        var scene = GameScene.Build(autoStart: level);
        if (level) scene.Mode.TutorialController = null;
        var list = host.EnableRenderList();
        if (ReportOptions.Text(args, "--open") is { } screen)
        {
            // The lobby or level runs for a second before the screen is opened, since
            // UIContainer.Instance must exist by then; the --after time is counted from the
            // opening.
            host.RunFor(1.0);
            Tessera.Game.Screens.UIContainer.Instance!.OpenScreen(screen, new Tessera.Game.Screens.ScreenArguments(progress));
        }
        host.RunFor(after);
        var last = new Dictionary<object, string>();
        var changed = new Dictionary<string, int>();
        var fpChanges = 0;
        ulong fp = 0;
        // At 1/60 s a step, 300 steps cover five seconds of game time.
        const int steps = 300;
        for (var i = 0; i < steps; i++)
        {
            host.Step(1f / 60f);
            var f = RenderFingerprint.Compute(list);
            // The first step has no earlier fingerprint, so 300 steps give 299 comparisons, the
            // total printed below.
            if (i > 0 && f != fp) fpChanges++;
            fp = f;
            foreach (var item in list.World)
            {
                // Emitters are compared by particle count alone, so particles that move while
                // their number holds are not listed here.
                if (item.Sprite is { } s) Note(s, s.SceneObject, $"{s.Transform.Position} {s.Transform.LossyScale} {s.Transform.RotationZ} {s.Color} {s.Sprite} {s.Size}");
                else if (item.Emitter is { } e) Note(e, e.SceneObject, $"particles {e.ParticleCount}");
            }
            foreach (var item in list.Ui)
            {
                // An item without a graphic must carry an emitter; the null-forgiving operators
                // rely on that.
                var g = (object?)item.Graphic ?? item.Emitter!;
                var so = item.Graphic?.SceneObject ?? item.Emitter!.SceneObject;
                var look = item.Graphic switch
                {
                    UiImage img => $"{img.Color} {img.Sprite} {img.FillAmount}",
                    UiText t => $"{t.Color} {t.Text}",
                    _ => "",
                };
                Note(g, so, $"{item.ToScreen} {item.Alpha} {look} {(item.Emitter is { } em ? em.ParticleCount : -1)}");
            }
            void Note(object key, SceneObject so, string state)
            {
                // A first sighting is only stored. Counts are per path, so siblings sharing a name
                // add up and can exceed 299.
                if (last.TryGetValue(key, out var was) && was != state)
                {
                    var path = PathOf(so);
                    changed[path] = changed.GetValueOrDefault(path) + 1;
                }
                last[key] = state;
            }
        }
        Console.WriteLine($"{(level ? "level" : "lobby")} after {after} s: fingerprint changed on {fpChanges} of {steps - 1} steps; items changing:");
        foreach (var (path, n) in changed.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,4}  {path}");
        EngineHost.ResetStatics();
    }

    private static string PathOf(SceneObject so)
    {
        var sb = new StringBuilder(so.Name);
        // Walks up to the root, putting each parent in front: leaf c under b under a gives
        // "a/b/c".
        for (var t = so.Transform.Parent; t is not null; t = t.Parent) sb.Insert(0, t.SceneObject.Name + "/");
        return sb.ToString();
    }
}
