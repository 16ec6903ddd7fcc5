using KBX.Analytics;
using Tessera.Engine;
using Tessera.Platform;

namespace KBX.Core;

/// <summary>The analytics component as the start-up chain and the native messages reach it.</summary>
public interface IChainAnalytics
{
    /// <summary>The advertising identifier of the analytics user record; null or "" when there is none.</summary>
    string? AdvertisingIdentifier { get; }
    bool IsFirstSession { get; }
    int SessionCount { get; }
    bool SamplingUser { get; }
    bool StepbackSamplingUser { get; set; }

    void SetAdvertisingIdentifier(string advertisingId);
    void Init();
    void SetUserAttribution(AttributionInfo attribution);
    void OnApplicationResign();
    void ApplicationWillEnterForeground();
    void LogLineItemEvent(StepbackFillEvent fill, bool success);
    void LogAdStatistics(StepbackAdLoad load);

    /// <summary>The native layer's ad-expired JSON, to be built into its event and sent.</summary>
    void LogAdExpiredEvent(string json);
}

/// <summary>The ads facade's start-up calls.</summary>
public interface IChainAds
{
    void PreInitializeMediation();
    void Init(int mediationMode);

    /// <summary>Destroys the interstitial and banner units when they exist (a VIP user sees no ads); the rewarded unit stays.</summary>
    void DestroyInterstitialAndBanner();
}

/// <summary>The consent flow: runs once, then reports whether consent is needed and whether ads may use it.</summary>
public interface IChainConsent
{
    void Start(string advertisingId, Action<bool, bool> onComplete);
}

/// <summary>The lifetime-value component's start and pause hooks.</summary>
public interface IChainLifetimeValue
{
    void Init();
    void TriggerOnPause();
}

/// <summary>The store review prompt's start-up request for review information.</summary>
public interface IChainReview
{
    void RequestReviewInformation();
}

/// <summary>
/// Where the start-up chain meets the SDK components built beside it. Analytics is linked here; each other
/// component fills its link in once (the composition root does it); until then a stand-in writes a warning for
/// every call it cannot pass on and lets the chain go on.
/// </summary>
public static class KBXLinks
{
    private static IChainAnalytics _analytics = new AnalyticsLink();
    private static IChainAds _ads = global::KBX.Ads.KBXAds.ChainLink();
    private static IChainConsent _consent = new UnlinkedConsent();
    private static IChainLifetimeValue _ltv = new UnlinkedLifetimeValue();
    private static IChainReview _review = new UnlinkedReview();

    static KBXLinks() => StaticState.Register(() =>
    {
        _analytics = new AnalyticsLink();
        _ads = global::KBX.Ads.KBXAds.ChainLink();
        _consent = new UnlinkedConsent();
        _ltv = new UnlinkedLifetimeValue();
        _review = new UnlinkedReview();
    });

    public static IChainAnalytics Analytics { get => _analytics; set => _analytics = value ?? throw new ArgumentNullException(nameof(value)); }
    public static IChainAds Ads { get => _ads; set => _ads = value ?? throw new ArgumentNullException(nameof(value)); }
    public static IChainConsent Consent { get => _consent; set => _consent = value ?? throw new ArgumentNullException(nameof(value)); }
    public static IChainLifetimeValue LifetimeValue { get => _ltv; set => _ltv = value ?? throw new ArgumentNullException(nameof(value)); }
    public static IChainReview Review { get => _review; set => _review = value ?? throw new ArgumentNullException(nameof(value)); }

    private static void Unlinked(string component, string call) =>
        Log.Instance.Warn(component + " is not linked to the SDK start-up; " + call + " was not passed on.", "KBXLinks");

    private sealed class UnlinkedAds : IChainAds
    {
        public void PreInitializeMediation() => Unlinked("Ads", "PreInitializeMediation");
        public void Init(int mediationMode) => Unlinked("Ads", "Init");
        public void DestroyInterstitialAndBanner() => Unlinked("Ads", "DestroyInterstitialAndBanner");
    }

    /// <summary>Without a consent flow nothing was asked: no consent is needed here and none was given for ads.</summary>
    private sealed class UnlinkedConsent : IChainConsent
    {
        public void Start(string advertisingId, Action<bool, bool> onComplete)
        {
            Unlinked("Consent", "Start");
            MainThread.Post(() => onComplete(false, false));
        }
    }

    private sealed class UnlinkedLifetimeValue : IChainLifetimeValue
    {
        public void Init() => Unlinked("Lifetime value", "Init");
        public void TriggerOnPause() => Unlinked("Lifetime value", "TriggerOnPause");
    }

    private sealed class UnlinkedReview : IChainReview
    {
        public void RequestReviewInformation() => Unlinked("Review", "RequestReviewInformation");
    }
}

/// <summary>An ads link made of the facade's operations (one line at the composition root).</summary>
public sealed class ChainAds(Action preInitializeMediation, Action<int> init, Action destroyInterstitialAndBanner) : IChainAds
{
    public void PreInitializeMediation() => preInitializeMediation();
    public void Init(int mediationMode) => init(mediationMode);
    public void DestroyInterstitialAndBanner() => destroyInterstitialAndBanner();
}

/// <summary>A consent link made of the flow's start operation.</summary>
public sealed class ChainConsent(Action<string, Action<bool, bool>> start) : IChainConsent
{
    public void Start(string advertisingId, Action<bool, bool> onComplete) => start(advertisingId, onComplete);
}

/// <summary>A lifetime-value link made of the component's two hooks.</summary>
public sealed class ChainLifetimeValue(Action init, Action triggerOnPause) : IChainLifetimeValue
{
    public void Init() => init();
    public void TriggerOnPause() => triggerOnPause();
}

/// <summary>A review link made of the review information request.</summary>
public sealed class ChainReview(Action requestReviewInformation) : IChainReview
{
    public void RequestReviewInformation() => requestReviewInformation();
}
