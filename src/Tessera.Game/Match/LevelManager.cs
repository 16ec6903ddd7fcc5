using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Match;

public enum LevelState
{
    LevelWon = 0,
    LevelFailed = 1,
    InLevel = 2,
}

/// <summary>
/// Knows which level the player is on, starts and advances levels, and turns the game mode's win and loss
/// reports into screen changes and the three level events.
/// </summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    public const int TutorialBoardLayoutId = 1000;

    public GameModeController? gameMode;

    // The events live in LevelEvents so that views below the level manager can listen without knowing it.
    public static event Action<int>? LevelStarted
    {
        add => LevelEvents.LevelStarted += value;
        remove => LevelEvents.LevelStarted -= value;
    }

    public static event Action? LevelWonEvent
    {
        add => LevelEvents.LevelWonEvent += value;
        remove => LevelEvents.LevelWonEvent -= value;
    }

    public static event Action? LevelLostEvent
    {
        add => LevelEvents.LevelLostEvent += value;
        remove => LevelEvents.LevelLostEvent -= value;
    }

    public LevelState levelState = LevelState.LevelWon;
    public List<LevelProperty> LevelOrder = new();
    public List<int> UniqueIconOrder = new();

    private bool _enabledOnce;

    public LevelProperty CurrentLevelProperty => GameSettings.IsTest
        ? new LevelProperty(GameSettings.testBoardId, GameSettings.TestDifficulty)
        : LevelOrder.AtMod(PlayerProgress.Progress);

    public int CurrentBoardShapeId => GameSettings.IsTest
        ? GameSettings.testBoardId
        : LevelOrder.AtMod(PlayerProgress.Progress).boardLayoutId;

    public int CurrentDifficulty => GameSettings.IsTest
        ? GameSettings.TestDifficulty
        : LevelOrder.AtMod(PlayerProgress.Progress).difficulty;

    /// <summary>The level's number of icon kinds; never below 1, whatever the rating.</summary>
    public int CurrentUniqueIconCount => UniqueIconCountAt(PlayerProgress.Progress);

    /// <summary>The icon kind count of the level at <paramref name="progress"/> with today's rating.</summary>
    public int UniqueIconCountAt(int progress)
    {
        var count = GameSettings.IsTest
            ? GameSettings.UniqueTileCount
            : UniqueIconOrder.AtMod(progress) + EloEffect();
        return Math.Max(1, count);
    }

    /// <summary>The layout and difficulty of the level at <paramref name="progress"/>.</summary>
    public LevelProperty LevelPropertyAt(int progress) => GameSettings.IsTest
        ? new LevelProperty(GameSettings.testBoardId, GameSettings.TestDifficulty)
        : LevelOrder.AtMod(progress);

    public bool IsTutorialLevel => CurrentBoardShapeId == TutorialBoardLayoutId;

    protected override void OnCreate()
    {
        Application.TargetFrameRate = 60;
        Listen(() => LevelEvents.ReviveUsed += OnReviveUsed, () => LevelEvents.ReviveUsed -= OnReviveUsed);
        PlayerProgress.CompletePendingWin();
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        ParseOrders();
        ThemeManager.SetTheme(ThemeManager.CurrentThemeId, true);
        FitCamera(Vector4.Zero);
    }

    /// <summary>Reads every order text; a text that does not parse falls back to the built-in order.</summary>
    public void ParseOrders()
    {
        var levels = SettingsTable.LevelOrderWithDifficulty.Values;
        if (levels is not { Count: > 0 })
        {
            EngineLog.Error($"Level order \"{GameSettings.LevelOrderWithDifficulty}\" does not parse; using the built-in order.");
            levels = SettingsTable.LevelOrderWithDifficulty.DefaultValues!;
        }
        LevelOrder = levels.ToList();

        var icons = SettingsTable.IconCountOrderText.Values;
        if (icons is not { Count: > 0 })
        {
            EngineLog.Error($"Icon count order \"{GameSettings.IconCountOrderText}\" does not parse; using the built-in order.");
            icons = SettingsTable.IconCountOrderText.DefaultValues!;
        }
        UniqueIconOrder = icons.ToList();

        var unlocks = SettingsTable.TileTypesToClaimListString.Values;
        if (unlocks is null)
            EngineLog.Error($"Icon unlock order \"{TileTypeProgress.TileTypesToClaimListString}\" does not parse; keeping the built-in order.");
        else
            TileTypeProgress.TileTypesToClaimList = unlocks.ToList();

        GiftManager.GiftBoxClaimTileTypeOrder = SettingsTable.GiftBoxClaimTileTypeOrderString.Values?.ToList();
        ThemeManager.ThemeOrder = SettingsTable.ThemeOrderText.Values?.ToList();
    }

    public void StartLevel()
    {
        if (!GameSettings.IsTest && !SkipMissingLayouts()) return;
        if (GameSettings.IsTest) ThemeManager.SetTheme(ThemeManager.CurrentThemeId, true);

        var seed = LevelSeed.Begin();
        if (gameMode.Alive()) gameMode!.StartLevel(CurrentLevelProperty);
        else EngineLog.Error("LevelManager has no game mode; the level has no board.");
        levelState = LevelState.InLevel;

        var layout = BoardLayoutData.GetBoardLayoutWithLevelId(CurrentBoardShapeId);
        FitCamera(layout?.EvaluateBoard() ?? Vector4.Zero);
        EngineLog.Info($"Level {PlayerProgress.LevelNumber(PlayerProgress.Progress)} started (layout {CurrentBoardShapeId}, seed {seed}).");
        LevelEvents.RaiseLevelStarted(PlayerProgress.Progress);
    }

    public void RestartLevel() => StartLevel();

    public void ActivateNextLevel()
    {
        PlayerProgress.AdvancePastWin();
        StartLevel();
    }

    /// <summary>Test tools only; the first level stays the first.</summary>
    public void ActivatePrevLevel()
    {
        PlayerProgress.Progress = Math.Max(0, PlayerProgress.Progress - 1);
        StartLevel();
    }

    public void LevelWon()
    {
        if (levelState != LevelState.InLevel) return;
        LevelEvents.RaiseLevelEnded(LevelState.LevelWon);
        levelState = LevelState.LevelWon;
        PlayerProgress.RecordWin();
        EngineLog.Info($"Level {PlayerProgress.LevelNumber(PlayerProgress.Progress)} won.");
        LevelEvents.RaiseLevelWon();
    }

    public void LevelFailed()
    {
        if (levelState != LevelState.InLevel) return;
        EngineLog.Info($"Level {PlayerProgress.LevelNumber(PlayerProgress.Progress)} failed.");
        LevelEvents.RaiseLevelLost();
        LevelEvents.RaiseLevelEnded(LevelState.LevelFailed);
        levelState = LevelState.LevelFailed;
    }

    public void OnReviveUsed() => LevelEvents.RaiseLevelResumed(PlayerProgress.Progress);

    public void OnRewindUsed() => levelState = LevelState.InLevel;

    public void CleanGameData() => PreferenceStore.DeleteAll();

    /// <summary>
    /// Moves Progress on past entries whose layout is missing or unplayable, for good. When no entry of the order
    /// has a playable layout the built-in order takes over for this run; false, with Progress unchanged, only when
    /// that has none either: there is no level to play.
    /// </summary>
    private bool SkipMissingLayouts()
    {
        if (SkipTo(LevelOrder)) return true;
        var builtIn = UtilityFunctions.StringToLevelPropertyList(GameSettings.DefaultLevelOrderWithDifficulty)!;
        if (!LevelOrder.SequenceEqual(builtIn))
        {
            EngineLog.Error("No entry of the level order has a playable board layout; using the built-in order.");
            LevelOrder = builtIn;
            if (SkipTo(LevelOrder)) return true;
        }
        EngineLog.Error("No entry of the level order has a board layout; no level can start.");
        return false;
    }

    private static bool SkipTo(List<LevelProperty> order)
    {
        var start = PlayerProgress.Progress;
        var progress = start;
        for (var tried = 0; tried < order.Count; tried++, progress = PlayerProgress.NextProgress(progress))
        {
            if (!LayoutCheck.IsPlayable(order.AtMod(progress).boardLayoutId)) continue;
            if (progress != start) PlayerProgress.Progress = progress;
            return true;
        }
        return false;
    }

    private static int EloEffect() => EloSystemVariables.IconCountEffect;

    /// <summary>The camera listens and sizes itself to the extent.</summary>
    private static void FitCamera(Vector4 extent) => LevelEvents.RaiseBoardExtentChanged(extent);
}
