using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Ltv;
using KBX.Review;
using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// The review prompt and lifetime value as the rest of the SDK reaches them: the hooks advertising and analytics
/// call, and the start-up chain's lifetime-value step.
/// </summary>
public static class MonetisationStart
{
    /// <summary>Installs the hooks; called once by the composition root before the first scene.</summary>
    public static void InstallHooks()
    {
        // The review object (with its rating panel) exists from the start, as the SDK's other scene objects do.
        if (EngineHost.Current is not null) _ = KBXReview.Instance;
        KBXAds.Ltv = new LtvAdsHook();
        KBXAds.Review = new ReviewAdsHook();
        PredictionEventBase.TriggerConfigSource = () => (int)LTVPrediction.Instance.GetTriggerConfig();
        KBXAnalytics.LevelEventLogged -= OnLevelEvent;
        KBXAnalytics.LevelEventLogged += OnLevelEvent;
    }

    /// <summary>The start-up chain's lifetime-value step (after analytics has started).</summary>
    public static void StartLifetimeValue()
    {
        LTVPrediction.Instance.Init();
        if (LTVPrediction.Instance.Params?.Enabled == true && EngineHost.Current is not null) _ = LtvPauseHook.Instance;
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
