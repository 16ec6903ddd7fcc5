using System.Collections;
using System.Globalization;
using KBX.Core;
using Tessera.Engine;

namespace KBX.Ads;

/// <summary>
/// An ad unit: loading with automatic retries that back off by ln(failures + 1) seconds, and a loaded flag.
/// Virtual operations are declared in their slot order.
/// </summary>
public abstract class AdBase
{
    protected bool _autoFetch;
    protected string _adUnit;
    protected bool _isLoaded;
    protected int _retryCount;
    protected Routine? _retryRoutine;

    protected AdBase(string adUnit, bool autoFetch)
    {
        _adUnit = adUnit;
        _autoFetch = autoFetch;
    }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailed;

    protected static Log L => Log.Instance;

    public string AdUnit => _adUnit;
    public int RetryCount => _retryCount;

    /// <summary>Starts loading; the unit counts as not loaded until it succeeds.</summary>
    public virtual void Request() => _isLoaded = false;

    protected void HandleLoaded()
    {
        _isLoaded = true;
        _retryCount = 0;
        CancelRetry();
        OnAdLoaded?.Invoke();
    }

    protected void RaiseAdFailed(string error) => OnAdFailed?.Invoke(error);

    protected void HandleFailed(string error)
    {
        _retryCount++;
        if (_autoFetch) ScheduleRequest();
        OnAdFailed?.Invoke(error);
    }

    /// <summary>Requests again after ln(retries + 1) seconds of real time (at once with no failures).</summary>
    protected void ScheduleRequest()
    {
        CancelRetry();
        _retryRoutine = CoroutineRunner.Begin(Retry(Math.Log(_retryCount + 1)));
    }

    protected void CancelRetry()
    {
        CoroutineRunner.End(_retryRoutine);
        _retryRoutine = null;
    }

    private IEnumerator Retry(double t)
    {
        var text = t.ToString(CultureInfo.InvariantCulture);
        if (t > 0)
        {
            L.Debug("Backing off for " + text + "s: " + _adUnit, "Retry");
            yield return new WaitForSecondsRealtime((float)t);
            L.Debug("Requesting ad " + _adUnit + " after " + text + "s", "Retry");
        }
        else
        {
            L.Debug("Requesting ad " + _adUnit, "Retry");
        }
        _retryRoutine = null;
        Request();
    }

    /// <summary>Stops any pending retry; the unit is no longer used.</summary>
    internal virtual void Dispose() => CancelRetry();
}

public abstract class BannerAd : AdBase
{
    protected bool _isShowing;

    protected BannerAd(string adUnit) : base(adUnit, autoFetch: false) { }

    /// <summary>Raised whenever a showing banner (re)loads; shared by all banners.</summary>
    public static event Action? OnBannerShowing;
    public static event Action? OnBannerHiding;

    static BannerAd() => StaticState.Register(() => { OnBannerShowing = null; OnBannerHiding = null; });

    /// <summary>Called once, with the height, on the first load after a show.</summary>
    public Action<float>? OnAdShown;
    public event Action? OnAdClicked;

    public bool IsShowingBanner => _isShowing;

    public override void Request() => base.Request();
    public virtual void Show() => _isShowing = true;
    public virtual void Hide() => _isShowing = false;
    public virtual void Destroy() => _isShowing = false;
    public virtual void RegisterEvents() { }
    public virtual void UnregisterEvents() { }

    protected static void RaiseShowing() => OnBannerShowing?.Invoke();
    protected static void RaiseHiding() => OnBannerHiding?.Invoke();
    protected void RaiseClicked() => OnAdClicked?.Invoke();
}

public abstract class InterstitialAd : AdBase
{
    protected InterstitialAd(string adUnit, bool autoFetch) : base(adUnit, autoFetch) { }

    public event Action? OnAdClicked;
    /// <summary>Subscribers are called once, when the interstitial shown next has closed, and then cleared.</summary>
    public event Action? OnComplete;
    public event Action? OnShowing;

    public override void Request() => base.Request();

    public virtual void AutoRequest()
    {
        if (_autoFetch) ScheduleRequest();
    }

    public virtual void Show() { }
    public virtual bool IsLoaded() => _isLoaded;
    public virtual bool IsShowing() => false;
    public virtual void RegisterEvents() { }
    public virtual void UnregisterEvents() { }

    protected void Complete()
    {
        var subscribers = OnComplete;
        OnComplete = null;
        _isLoaded = false;
        _retryCount = 0;
        subscribers?.Invoke();
        AutoRequest();
    }

    protected void RaiseClicked() => OnAdClicked?.Invoke();
    protected void RaiseShowing() => OnShowing?.Invoke();
}

public abstract class RewardedAd : AdBase
{
    protected RewardedAd(string adUnit, bool autoFetch) : base(adUnit, autoFetch) { }

    /// <summary>Subscribers get true once when the reward was earned, false when the video ended without one; then cleared.</summary>
    public event Action<bool>? OnComplete;
    public bool IsFetching { get; protected set; }

    public override void Request() => base.Request();

    public virtual void AutoRequest()
    {
        if (_autoFetch) ScheduleRequest();
    }

    public virtual void Show() { }
    public virtual bool IsShowing() => false;
    public virtual bool IsLoaded() => _isLoaded;
    public virtual void RegisterEvents() { }
    public virtual void UnregisterEvents() { }

    protected void Complete(bool completed)
    {
        var subscribers = OnComplete;
        OnComplete = null;
        _isLoaded = false;
        subscribers?.Invoke(completed);
        AutoRequest();
    }
}
