using KBX.Analytics;
using KBX.Core;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Settings;

namespace Tessera.Game.Progression;

/// <summary>
/// Reports each level's start, win and loss to the publisher's analytics with the rating, booster use and the
/// holder's fill over the player's takes.
/// </summary>
public sealed class GameStatsManager : MonoSingleton<GameStatsManager>
{
    public readonly record struct MoveData(float ActionTime, int StackSize);

    public float levelStartTime;
    public float levelFinishTime;
    public int hintUsage;
    public int shuffleUsage;
    public int undoUsage;
    public TripleMatchController? tmc;
    public List<MoveData> userMoveDatas = new();

    protected override void OnCreate()
    {
        Listen(() => LevelManager.LevelStarted += OnLevelStart, () => LevelManager.LevelStarted -= OnLevelStart);
        Listen(() => LevelManager.LevelWonEvent += OnLevelWon, () => LevelManager.LevelWonEvent -= OnLevelWon);
        Listen(() => LevelManager.LevelLostEvent += OnLevelFailed, () => LevelManager.LevelLostEvent -= OnLevelFailed);
        Listen(() => TripleMatchController.TileMovedToStack += OnTileMovedToStack,
            () => TripleMatchController.TileMovedToStack -= OnTileMovedToStack);
        Listen(() => BoostersManager.HintUsed += OnHintUsed, () => BoostersManager.HintUsed -= OnHintUsed);
        Listen(() => BoostersManager.ShuffleUsed += OnShuffleUsed, () => BoostersManager.ShuffleUsed -= OnShuffleUsed);
        Listen(() => BoostersManager.UndoUsed += OnUndoUsed, () => BoostersManager.UndoUsed -= OnUndoUsed);
    }

    /// <summary>Seconds of a screen without a level (the lobby) before the analytics component is made.</summary>
    public const float AnalyticsAheadDelay = 0.5f;

    private float _withoutLevel;
    private bool _analyticsAhead;

    /// <summary>
    /// The analytics component is made on first use. Where the publisher's start-up has not made it yet (offline,
    /// or still waiting for the network), the level start's report would make it in that frame (user record read,
    /// session id): it is made here instead, once, after a moment of the lobby.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_pendingStart is { } pending && Time.FrameCount > pending.Frame) SendPendingStart();
        if (_analyticsAhead) return;
        var lm = LevelManager.Instance;
        if (lm is null)
        {
            _analyticsAhead = true;   // no levels are played here
            return;
        }
        if (lm.levelState == LevelState.InLevel)
        {
            _withoutLevel = 0;
            return;
        }
        if ((_withoutLevel += Time.UnscaledDeltaTime) < AnalyticsAheadDelay) return;
        _analyticsAhead = true;
        if (!KBXAnalytics.HasInstance) _ = KBXAnalytics.Instance;
    }

    private static float Now => (float)Time.GameTime;

    private static int CurrentLayoutId => LevelManager.Instance?.CurrentBoardShapeId ?? 0;

    public void OnLevelStart(int lid)
    {
        hintUsage = 0;
        shuffleUsage = 0;
        undoUsage = 0;
        levelStartTime = Now;
        // Read now, sent with the next frame (see PendingStart).
        SendPendingStart();
        _pendingStart = new PendingStart(Time.FrameCount, AnalyticsClock.NowMs, GameSettings.Progress, CurrentLayoutId,
            new Dictionary<string, object>
            {
                ["Elo"] = EloSystemVariables.CurrentElo,
                ["hintUsage"] = hintUsage,
                ["UndoUsage"] = undoUsage,
                ["ShuffleUsage"] = shuffleUsage,
                ["VirtuePoint"] = VirtueProgress.VirtuePoint,
            });
        // Emptied in place, with room for a large board's takes: no growth during play.
        userMoveDatas.Clear();
        userMoveDatas.EnsureCapacity(256);
    }

    public void OnLevelWon() => ReportEnd(LevelStatus.Success);

    /// <summary>Also called by the settings screen's restart, so an abandoned level is reported as lost.</summary>
    public void OnLevelFailed() => ReportEnd(LevelStatus.Fail);

    public void OnTileMovedToStack(int stackCont) => userMoveDatas.Add(new MoveData(Now, stackCont));

    public void OnHintUsed() => hintUsage++;

    public void OnShuffleUsed() => shuffleUsage++;

    public void OnUndoUsed(TileController tc) => undoUsage++;

    private void ReportEnd(LevelStatus status)
    {
        SendPendingStart();
        levelFinishTime = Now;
        var board = tmc?.tileBoardController;
        Report(status, levelFinishTime - levelStartTime, new Dictionary<string, object>
        {
            ["Elo"] = EloSystemVariables.CurrentElo,
            ["hintUsage"] = hintUsage,
            ["UndoUsage"] = undoUsage,
            ["ShuffleUsage"] = shuffleUsage,
            ["AverageTileCountPerMove"] = GameStatsEvaluater.GetAverageTileCountPerMove(userMoveDatas),
            ["AverageTileCountPerSecond"] = GameStatsEvaluater.GetAverageTileCountPerSecond(userMoveDatas),
            ["InitialTileCount"] = board.Alive() ? board!.InitialTileCount : 0,
            ["FinalTileCount"] = board.Alive() ? board!.GetActiveTileCount() : 0,
            ["VirtuePoint"] = VirtueProgress.VirtuePoint,
        });
    }

    private static void Report(LevelStatus status, double time, Dictionary<string, object> extraParams) =>
        Report(GameSettings.Progress, CurrentLayoutId, status, time, extraParams);

    private static void Report(int progress, int layout, LevelStatus status, double time, Dictionary<string, object> extraParams)
    {
        var analytics = KBXAnalytics.Instance;
        if (analytics is null) return;
        analytics.LogLevelEvent(progress, layout, status, time, extraParams);
    }

    /// <summary>
    /// A level start's report, read in the start frame and sent in the next one: the start frame already deals
    /// the board and opens the play screen. It carries what the start frame read (progress, layout, rating,
    /// counts) and that frame's time stamps; any later report, the end of this component or of the game sends it
    /// first, so the order of events never changes.
    /// </summary>
    private readonly record struct PendingStart(long Frame, long AtMs, int Progress, int Layout, Dictionary<string, object> Extra);

    private PendingStart? _pendingStart;

    /// <summary>Whether a level start's report is waiting for the next frame.</summary>
    public bool StartReportPending => _pendingStart is not null;

    /// <summary>Sends the waiting start report now, if there is one.</summary>
    public void SendPendingStart()
    {
        if (_pendingStart is not { } p) return;
        _pendingStart = null;
        using (AnalyticsClock.HoldAt(p.AtMs))
            Report(p.Progress, p.Layout, LevelStatus.Start, 0d, p.Extra);
    }

    // Torn down before the next frame: sent now, to the analytics component still there (none is made for it).
    protected override void OnApplicationQuit()
    {
        if (KBXAnalytics.HasInstance) SendPendingStart();
    }

    protected override void OnDestroy()
    {
        if (KBXAnalytics.HasInstance) SendPendingStart();
        base.OnDestroy();
    }
}
