using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Internal.GameConfig;
using KBX.Ltv;
using KBX.Review;
using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// Starts the review flow and, once the first configuration answer has arrived, the lifetime-value component
/// with its pause hook. Called once from the SDK's start.
/// </summary>
public static class MonetisationStart
{
    public static void Begin(KBXGameConfig config)
    {
        KBXStoreReview.Init();
        // The review object (with its rating panel) exists from the start, as the SDK's other scene objects do.
        if (EngineHost.Current is not null) _ = KBXReview.Instance;
        KBXAds.Ltv = new LtvAdsHook();
        KBXAds.Review = new ReviewAdsHook();
        PredictionEventBase.TriggerConfigSource = () => (int)LTVPrediction.Instance.GetTriggerConfig();
        KBXAnalytics.LevelEventLogged -= OnLevelEvent;
        KBXAnalytics.LevelEventLogged += OnLevelEvent;
        void Started()
        {
            config.GameConfigFetched -= Started;
            LTVPrediction.Instance.Init();
            if (LTVPrediction.Instance.Params?.Enabled == true && EngineHost.Current is not null) _ = LtvPauseHook.Instance;
        }
        config.GameConfigFetched += Started;
    }

    private static void OnLevelEvent()
    {
        if (LTVPrediction.Instance.GetTriggerConfig() == TriggerConfig.LevelEvent) LTVPrediction.Instance.StartDelayedTrigger();
    }
}

/// <summary>Hands the app's background moment to the lifetime-value component.</summary>
public sealed class LtvPauseHook : AutoSingletonMono<LtvPauseHook>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) LTVPrediction.Instance.TriggerOnPause();
    }
}

/// <summary>The lifetime-value component as the ads facade reaches it.</summary>
public sealed class LtvAdsHook : IAdsLtv
{
    public void OnImpression(double revenue) => LTVPrediction.Instance.OnImpression(revenue);
    public bool TriggersOnInterstitialImpression => LTVPrediction.Instance.GetTriggerConfig() == TriggerConfig.InterstitialImpression;
    public void StartDelayedTrigger() => LTVPrediction.Instance.StartDelayedTrigger();
}

/// <summary>The review prompt as the ads facade asks it before each interstitial.</summary>
public sealed class ReviewAdsHook : IReviewPrompt
{
    public bool ShouldShowThisLevel() => KBXReview.Instance?.ShouldShowThisLevel() ?? false;
    public void Show() => KBXReview.Instance?.Show();
}
