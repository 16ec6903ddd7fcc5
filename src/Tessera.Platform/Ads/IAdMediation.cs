using Tessera.Engine;

namespace Tessera.Platform.Ads;

/// <summary>How much the mediation SDK itself writes to the log.</summary>
public enum MediationLogLevel { None = 0, Debug = 1 }

/// <summary>Where a banner is placed on the screen.</summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>One mediated network as handed to the mediation SDK at pre-initialisation or start.</summary>
public sealed record MediatedNetwork(
    string Name,
    IReadOnlyDictionary<string, string>? Configuration = null,
    IReadOnlyDictionary<string, object>? MediationSettings = null,
    string? ConfigurationClass = null);

/// <summary>What the mediation SDK is pre-initialised or started with.</summary>
public sealed record MediationStartOptions(
    string AdUnitId,
    MediationLogLevel LogLevel,
    bool LegitimateInterestAllowed,
    IReadOnlyList<MediatedNetwork> Networks);

/// <summary>What the mediation SDK tells about one impression.</summary>
public sealed record ImpressionData
{
    /// <summary>"Banner", "Fullscreen" or "Rewarded Video".</summary>
    public string Format { get; init; } = "";
    /// <summary>Revenue of this impression in USD; null when the network does not disclose it.</summary>
    public double? PublisherRevenue { get; init; }
    public string? NetworkName { get; init; }
    public string? NetworkPlacementId { get; init; }
    /// <summary>The whole impression as JSON (what attribution SDKs take as an ad-revenue report).</summary>
    public string JsonRepresentation { get; init; } = "";
    public double ClearingPrice { get; init; }
    public string EncryptedCpm { get; init; } = "";
    public double LastCpm { get; init; }
    /// <summary>The creative's own placement name (shown for inspection; the SDK reports its own place).</summary>
    public string? Placement { get; init; }
}

/// <summary>
/// The ad-mediation SDK as the publisher SDK uses it: start-up with consent and mediated networks, banner,
/// interstitial and rewarded units by unit id, impression data. Every notification carries the unit id and is
/// delivered on the main thread.
/// </summary>
public interface IAdMediation
{
    void PreInitialize(MediationStartOptions options);
    void Start(MediationStartOptions options);
    bool IsReady { get; }
    event Action? Ready;
    event Action<string, ImpressionData>? Impression;

    void GrantConsent();
    void RevokeConsent();

    void LoadBannerSupport(string unitId);
    void RequestBanner(string unitId, BannerPosition position, int maxWidth, int maxHeight);
    void HideBanner(string unitId);
    void DestroyBanner(string unitId);
    /// <summary>Unit id and the banner's height in pixels.</summary>
    event Action<string, float>? BannerLoaded;
    event Action<string, string>? BannerFailed;
    event Action<string>? BannerClicked;

    void RequestInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);
    event Action<string>? InterstitialLoaded;
    event Action<string, string>? InterstitialFailed;
    event Action<string>? InterstitialShown;
    event Action<string>? InterstitialClicked;
    event Action<string>? InterstitialClosed;
    event Action<string>? InterstitialExpired;

    void RequestRewarded(string unitId);
    bool HasRewardedVideo(string unitId);
    void ShowRewarded(string unitId);
    event Action<string>? RewardedLoaded;
    event Action<string, string>? RewardedFailed;
    event Action<string>? RewardedShown;
    event Action<string>? RewardedClicked;
    event Action<string>? RewardedRewarded;
    event Action<string>? RewardedClosed;
    event Action<string, string>? RewardedFailedToPlay;
    event Action<string>? RewardedExpired;
}

/// <summary>The mediation SDK in use. Until the host installs one, a test network with no creatives: nothing fills.</summary>
public static class AdMediation
{
    private static IAdMediation? _current;

    static AdMediation() => StaticState.Register(() => _current = null);

    public static IAdMediation Current
    {
        get => _current ??= new TestAdNetwork(new TestAdNetworkOptions(), new FixedCreativeSource([]));
        set => _current = value;
    }
}
