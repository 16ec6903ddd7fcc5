/*
 * Adapts the mediation SDK's banner, interstitial and rewarded video to the common ad-unit base
 * classes. Each unit subscribes to the mediation object's events in its constructor, and calls
 * such as Show or Request go out to that object with the unit id. Results come back only as
 * notifications; a handler first drops those for another unit id, then passes the result to the
 * base class through its Raise, Handle or Complete methods. A unit keeps receiving notifications
 * until UnregisterEvents runs, which Dispose does for it.
 */
using System.Globalization;
using Tessera.Platform.Ads;

namespace KBX.Ads;

/// <summary>The banner of the mediation SDK; it listens only to notifications for its own unit id.</summary>
public sealed class MediatedBannerAd : BannerAd
{
    public const int MaxWidth = 320;
    public const int MaxHeight = 50;

    private readonly IAdMediation _mediation;
    /// <summary>
    /// Set by Show and moved forward by OnLoaded, so a load without a new Show is timed from the
    /// previous load. With Show at 0 s and loads at 2 s and 32 s, the log says 2 and then 30.
    /// </summary>
    private DateTime _adRequestStartTime;

    public MediatedBannerAd(IAdMediation mediation, string adUnit) : base(adUnit)
    {
        _mediation = mediation;
        Debug("Creating banner for " + adUnit);
        _mediation.LoadBannerSupport(adUnit);
        RegisterEvents();
    }

    private void Debug(string message) => L.Debug("ZVQBannerAd - AdUnit: " + _adUnit + " - " + message, "BannerAd");

    public override void Show()
    {
        _isShowing = true;
        _adRequestStartTime = DateTime.UtcNow;
        _mediation.RequestBanner(_adUnit, BannerPosition.BottomCenter, MaxWidth, MaxHeight);
    }

    /// <summary>
    /// The mediation object is called only when the banner was showing, but hiding is raised on
    /// each call, even a repeated one.
    /// </summary>
    public override void Hide()
    {
        if (_isShowing) _mediation.HideBanner(_adUnit);
        _isShowing = false;
        Debug("Hide");
        RaiseHiding();
    }

    /// <summary>
    /// Also ends listening: after this the banner hears no notification until RegisterEvents is
    /// called again.
    /// </summary>
    public override void Destroy()
    {
        if (_isShowing) _mediation.DestroyBanner(_adUnit);
        _isShowing = false;
        Debug("Destroy");
        UnregisterEvents();
        RaiseHiding();
    }

    /// <summary>
    /// Must be paired with UnregisterEvents: a second call in a row subscribes the handlers twice,
    /// and each notification would then be handled twice.
    /// </summary>
    public override void RegisterEvents()
    {
        _mediation.BannerLoaded += OnLoaded;
        _mediation.BannerFailed += OnFailed;
        _mediation.BannerClicked += OnClicked;
    }

    /// <summary>
    /// Removing a handler that is not subscribed does nothing, so Dispose may follow Destroy.
    /// </summary>
    public override void UnregisterEvents()
    {
        _mediation.BannerLoaded -= OnLoaded;
        _mediation.BannerFailed -= OnFailed;
        _mediation.BannerClicked -= OnClicked;
    }

    private void OnLoaded(string unitId, float height)
    {
        if (unitId != _adUnit) return;
        var seconds = (DateTime.UtcNow - _adRequestStartTime).TotalSeconds;
        L.Info("Banner Ad loaded in " + seconds.ToString(CultureInfo.InvariantCulture), "BannerAd");
        _adRequestStartTime = DateTime.UtcNow;
        Debug("OnAdLoadedCallback, height: " + height.ToString(CultureInfo.InvariantCulture));
        // OnAdShown is a one-shot callback. It is cleared before the call so that a callback set
        // from inside it survives for the next load.
        var shown = OnAdShown;
        if (shown is not null)
        {
            OnAdShown = null;
            shown(height);
        }
        // A load that arrives after Hide still runs the one-shot callback, but does not announce
        // the banner as showing.
        if (_isShowing) RaiseShowing();
    }

    /// <summary>
    /// Leaves _isShowing as it is, so after a failure a later load of a banner not hidden meanwhile
    /// raises showing again.
    /// </summary>
    private void OnFailed(string unitId, string error)
    {
        if (unitId != _adUnit) return;
        Debug("OnAdFailedCallback, error: " + error);
        RaiseAdFailed(error);
        RaiseHiding();
    }

    private void OnClicked(string unitId)
    {
        if (unitId != _adUnit) return;
        Debug("OnAdClickedCallback");
        RaiseClicked();
    }

    internal override void Dispose()
    {
        base.Dispose();
        UnregisterEvents();
    }
}

/// <summary>The interstitial of the mediation SDK; it registers at creation and, fetching automatically, loads at once.</summary>
public sealed class MediatedInterstitialAd : InterstitialAd
{
    private readonly IAdMediation _mediation;
    private DateTime _adRequestStartTime;

    public MediatedInterstitialAd(IAdMediation mediation, string adUnit, bool autoFetch = true) : base(adUnit, autoFetch)
    {
        _mediation = mediation;
        // Subscribing comes before the first request, so a notification raised during that request
        // is already heard.
        RegisterEvents();
        if (_autoFetch) Request();
    }

    public override void Request()
    {
        base.Request();
        _adRequestStartTime = DateTime.UtcNow;
        _mediation.RequestInterstitial(_adUnit);
    }

    public override void Show() => _mediation.ShowInterstitial(_adUnit);

    /// <summary>
    /// Both must agree: the unit's own flag, which expiry clears, and the mediation object's
    /// current readiness.
    /// </summary>
    public override bool IsLoaded() => _isLoaded && _mediation.IsInterstitialReady(_adUnit);

    public override void RegisterEvents()
    {
        _mediation.InterstitialLoaded += OnLoaded;
        _mediation.InterstitialFailed += OnFailed;
        _mediation.InterstitialShown += OnShown;
        _mediation.InterstitialClicked += OnClicked;
        _mediation.InterstitialClosed += OnClosed;
        _mediation.InterstitialExpired += OnExpired;
    }

    public override void UnregisterEvents()
    {
        _mediation.InterstitialLoaded -= OnLoaded;
        _mediation.InterstitialFailed -= OnFailed;
        _mediation.InterstitialShown -= OnShown;
        _mediation.InterstitialClicked -= OnClicked;
        _mediation.InterstitialClosed -= OnClosed;
        _mediation.InterstitialExpired -= OnExpired;
    }

    private void OnLoaded(string unitId)
    {
        if (unitId != _adUnit) return;
        L.Debug("Interstitial loaded in " + (DateTime.UtcNow - _adRequestStartTime).TotalSeconds.ToString(CultureInfo.InvariantCulture), "InterstitialAd");
        HandleLoaded();
    }

    private void OnFailed(string unitId, string error)
    {
        if (unitId != _adUnit) return;
        HandleFailed(error);
    }

    private void OnShown(string unitId)
    {
        if (unitId == _adUnit) RaiseShowing();
    }

    private void OnClicked(string unitId)
    {
        if (unitId != _adUnit) return;
        L.Debug("OnAdClickedCallback", "InterstitialAd");
        RaiseClicked();
    }

    private void OnClosed(string unitId)
    {
        if (unitId == _adUnit) Complete();
    }

    private void OnExpired(string unitId)
    {
        if (unitId != _adUnit) return;
        // Cleared before AutoRequest so that IsLoaded already answers false for the expired ad
        // while a replacement is being asked for.
        _isLoaded = false;
        AutoRequest();
    }

    internal override void Dispose()
    {
        base.Dispose();
        UnregisterEvents();
    }
}

/// <summary>
/// The rewarded unit of the mediation SDK. Only a video this unit was asked to show can complete: a reward or close
/// notification that arrives for none (late, duplicate) calls nobody.
/// </summary>
public sealed class MediatedRewardedAd : RewardedAd
{
    private readonly IAdMediation _mediation;
    private DateTime _adRequestStartTime;
    /// <summary>
    /// True from Show until the first reward, close or play failure for this unit; Finish lets an
    /// outcome through only while it is set.
    /// </summary>
    private bool _playing;

    public MediatedRewardedAd(IAdMediation mediation, string adUnit, bool autoFetch = true) : base(adUnit, autoFetch)
    {
        _mediation = mediation;
        RegisterEvents();
        if (_autoFetch) Request();
    }

    public override void Request()
    {
        // One request at a time: a call while another is pending, or while a video is ready,
        // returns without touching the start time or the mediation object.
        if (IsFetching || IsLoaded()) return;
        base.Request();
        // Set before the mediation call, because a load or failure reported inside that call
        // clears it; setting it afterwards would leave the unit marked as fetching and block later
        // requests.
        IsFetching = true;
        _adRequestStartTime = DateTime.UtcNow;
        _mediation.RequestRewarded(_adUnit);
    }

    public override void Show()
    {
        // Set before the video is shown, so that an outcome reported during the call is not taken
        // for one that belongs to no video.
        _playing = true;
        _mediation.ShowRewarded(_adUnit);
    }

    /// <summary>
    /// Asks the mediation object alone; unlike the interstitial, _isLoaded plays no part in the
    /// answer.
    /// </summary>
    public override bool IsLoaded() => _mediation.HasRewardedVideo(_adUnit);

    public override void RegisterEvents()
    {
        _mediation.RewardedLoaded += OnLoaded;
        _mediation.RewardedFailed += OnFailed;
        _mediation.RewardedRewarded += OnRewarded;
        _mediation.RewardedClosed += OnClosed;
        _mediation.RewardedFailedToPlay += OnFailedToPlay;
        _mediation.RewardedExpired += OnExpired;
    }

    public override void UnregisterEvents()
    {
        _mediation.RewardedLoaded -= OnLoaded;
        _mediation.RewardedFailed -= OnFailed;
        _mediation.RewardedRewarded -= OnRewarded;
        _mediation.RewardedClosed -= OnClosed;
        _mediation.RewardedFailedToPlay -= OnFailedToPlay;
        _mediation.RewardedExpired -= OnExpired;
    }

    private void OnLoaded(string unitId)
    {
        if (unitId != _adUnit) return;
        L.Debug("Rewarded Ad loaded in " + (DateTime.UtcNow - _adRequestStartTime).TotalSeconds.ToString(CultureInfo.InvariantCulture), "RewardedAd");
        IsFetching = false;
        HandleLoaded();
    }

    private void OnFailed(string unitId, string error)
    {
        if (unitId != _adUnit) return;
        IsFetching = false;
        HandleFailed(error);
    }

    private void OnRewarded(string unitId) => Finish(unitId, true);
    private void OnClosed(string unitId) => Finish(unitId, false);
    /// <summary>
    /// A video that could not play ends like one closed early: completed is false, and the error
    /// text is not passed on.
    /// </summary>
    private void OnFailedToPlay(string unitId, string error) => Finish(unitId, false);

    /// <summary>
    /// The first outcome wins. Reward then close gives Complete(true), and the close finds _playing
    /// false and returns; close then reward gives Complete(false), and the reward is only logged.
    /// </summary>
    private void Finish(string unitId, bool completed)
    {
        if (unitId != _adUnit) return;
        if (!_playing)
        {
            // Only a stray reward is worth a warning; a close with nothing playing is the normal
            // sequel to a reward.
            if (completed) L.Warn("Reward notification for a video that was not shown; ignored", "RewardedAd");
            return;
        }
        // Cleared before Complete, so that if a callback shows the next video at once, the flag
        // set by that Show is kept.
        _playing = false;
        Complete(completed);
    }

    private void OnExpired(string unitId)
    {
        if (unitId != _adUnit) return;
        _isLoaded = false;
        AutoRequest();
    }

    internal override void Dispose()
    {
        base.Dispose();
        UnregisterEvents();
    }
}
