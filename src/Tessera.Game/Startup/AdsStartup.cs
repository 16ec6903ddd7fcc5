using KBX.Ads;
using KBX.Core;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Screens.Ads;

namespace Tessera.Game.Startup;

/// <summary>
/// Starts advertising from the game's start-up: the banner backdrop and the advertisements' drawing, then the
/// ads facade's pre-initialisation and start. A user marked VIP sees no advertisement at all.
/// </summary>
public static class AdsStartup
{
    private static bool _started;
    private static bool _levelsWatched;

    static AdsStartup() => StaticState.Register(() => { _started = false; _levelsWatched = false; });

    public static bool IsVipUser => PreferenceStore.GetInt(StorageKeys.VIPUser, 0) == 1;

    /// <summary>Once per run; later calls do nothing.</summary>
    public static void Start()
    {
        if (_started) return;
        _started = true;
        WatchLevels();
        BannerBackground.EnsureCreated();
        AdOverlay.EnsureCreated();
        KBXAds.PreInitializeMediation();
        if (IsVipUser)
        {
            Log.Instance.Warn("Not initializing Ads because user is set VIP", "InitAds");
            return;
        }
        KBXAds.Init(MediationMode.Mediation);
    }

    private static void LevelEnded(bool won)
    {
        switch (KBXAds.Analytics)
        {
            case AnalyticsAdsHook hook: hook.OnLevelEnded(won); break;
            case SessionAdsAnalytics session: session.OnLevelEnded(won); break;
        }
    }

    /// <summary>What a revive left: the log line players' reports and window tests go by.</summary>
    private static void ReportRevive()
    {
        var holder = SceneObject.FindObjectOfType<HorizontalStackController>()?.stackTiles.Count ?? 0;
        var board = SceneObject.FindObjectOfType<TileBoardController>()?.board?.GetActiveTileCount() ?? 0;
        EngineLog.Info($"Revived: {holder} tiles in the holder, {board} on the board.");
    }

    /// <summary>Lost levels in a row feed the pacing's own counters while the analytics component has not started.</summary>
    private static void WatchLevels()
    {
        if (_levelsWatched) return;
        _levelsWatched = true;
        LevelEvents.LevelWonEvent += () => LevelEnded(true);
        LevelEvents.LevelLostEvent += () => LevelEnded(false);
        LevelEvents.ReviveUsed += ReportRevive;
    }
}
