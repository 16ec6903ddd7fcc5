using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Startup;

/// <summary>The start-up's stages, in the share of the loading bar each fills.</summary>
public enum StartupStage { Content, RemoteSettings, Services }

/// <summary>
/// How far the start-up has come, for the loading bar: the game's content read (a share per step), the remote
/// settings fetched (or given up on), the publisher's services started. Only real milestones move it.
/// </summary>
public sealed class StartupProgress
{
    public const float ContentShare = 0.5f, RemoteShare = 0.3f, ServicesShare = 0.2f;
    public const string LogPrefix = "Loading: ";

    private int _contentDone;
    private int _contentTotal = 1;
    private bool _remote, _services;

    public float Fraction =>
        ContentShare * _contentDone / Math.Max(1, _contentTotal) + (_remote ? RemoteShare : 0f) + (_services ? ServicesShare : 0f);

    public bool IsDone(StartupStage stage) => stage switch
    {
        StartupStage.Content => _contentDone >= _contentTotal,
        StartupStage.RemoteSettings => _remote,
        _ => _services,
    };

    public void ContentStep(int done, int total, string what)
    {
        _contentTotal = Math.Max(1, total);
        _contentDone = Math.Clamp(done, 0, _contentTotal);
        Log($"content {_contentDone}/{_contentTotal} ({what})");
    }

    public void Complete(StartupStage stage)
    {
        if (IsDone(stage)) return;
        switch (stage)
        {
            case StartupStage.Content: _contentDone = _contentTotal; break;
            case StartupStage.RemoteSettings: _remote = true; break;
            default: _services = true; break;
        }
        Log(stage == StartupStage.RemoteSettings ? "remote settings done" : stage == StartupStage.Services ? "services up" : "content done");
    }

    private void Log(string what) =>
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}{what}, {Fraction * 100f:0}%"));
}

/// <summary>
/// Reads the game scene's content while the remote settings are fetched, one step a frame, so the splash keeps
/// drawing: templates, the tile and holder data, every theme of the order, the next levels' boards. Everything
/// read is kept by the resource cache, so the game scene finds it there.
/// </summary>
public sealed class ContentPreload
{
    private readonly (string Name, Action Run)[] _steps =
    {
        ("templates", () =>
        {
            TileTemplates.EnsureRegistered();
            HolderTemplates.EnsureRegistered();
            EffectTemplates.EnsureRegistered();
        }),
        ("tiles", () =>
        {
            _ = TileTypes.Normal;
            _ = TileTypes.Marketing;
            _ = TileVisualizersContainer.Instance;
            _ = StackTypesContainer.Instance;
            _ = BoardSettingsContainer.Instance;
        }),
        ("themes", () =>
        {
            foreach (var id in ThemeManager.DefaultThemeOrder) _ = ThemeData.Load(id);
        }),
        ("boards", () =>
        {
            var levels = SettingsTable.LevelOrderWithDifficulty.Values ?? SettingsTable.LevelOrderWithDifficulty.DefaultValues;
            if (levels is not { Count: > 0 }) return;
            for (var k = 0; k < 3; k++)
                _ = BoardLayoutData.GetBoardLayoutWithLevelId(levels.AtMod(PlayerProgress.Progress + k).boardLayoutId);
        }),
    };

    private int _next;

    public int Total => _steps.Length;
    public bool IsDone => _next >= _steps.Length;

    /// <summary>Runs the next step; false when none was left.</summary>
    public bool Step(StartupProgress progress)
    {
        if (IsDone) return false;
        var (name, run) = _steps[_next];
        try { run(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The scene reads it again and reports what is wrong there; the start-up goes on.
            EngineLog.Warning($"Preloading {name} failed: {e.Message}");
        }
        _next++;
        progress.ContentStep(_next, _steps.Length, name);
        return true;
    }

    public void Finish(StartupProgress progress)
    {
        while (Step(progress)) { }
    }
}
