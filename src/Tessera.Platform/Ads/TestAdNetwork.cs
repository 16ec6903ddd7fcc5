using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tessera.Engine;

namespace Tessera.Platform.Ads;

/// <summary>How the test network behaves. Times are seconds of real (unscaled) time.</summary>
public sealed class TestAdNetworkOptions
{
    /// <summary>From start to the ready notification.</summary>
    public double ReadyDelaySeconds { get; set; } = 1.0;
    /// <summary>Chance (0 to 1) that a load finds an advertisement; the rest answer "No Fill".</summary>
    public double FillRate { get; set; } = 0.85;
    public double LoadSeconds { get; set; } = 1.5;
    /// <summary>A banner loads a new creative this often while it is shown.</summary>
    public double BannerRefreshSeconds { get; set; } = 30;
    /// <summary>An interstitial's close button appears this long after it opened.</summary>
    public double InterstitialCloseDelaySeconds { get; set; } = 3;
    public double RewardedMinSeconds { get; set; } = 5;
    public double RewardedMaxSeconds { get; set; } = 15;
    /// <summary>A loaded advertisement that was not shown expires after this long.</summary>
    public double ExpirySeconds { get; set; } = 4 * 3600;
    /// <summary>Banner design size in density-independent pixels.</summary>
    public int BannerWidthDp { get; set; } = 320;
    public int BannerHeightDp { get; set; } = 50;
    public int? Seed { get; set; }
    /// <summary>The formats the network has advertisements for; the others always answer "No Fill".</summary>
    public HashSet<AdFormat> Formats { get; set; } = [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded];

    /// <summary>The shortest fixed video length TESSERA_ADS_VIDEO_SECONDS can ask for.</summary>
    public const double MinVideoSeconds = 1;

    /// <summary>
    /// Defaults, changed by TESSERA_ADS_FILL_RATE (0 to 1), TESSERA_ADS_FORMATS (e.g. "interstitial,rewarded")
    /// , TESSERA_ADS_VIDEO_SECONDS (length of every rewarded video, 1 to 15) and TESSERA_ADS_BANNER_REFRESH_SECONDS.
    /// </summary>
    public static TestAdNetworkOptions FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var o = new TestAdNetworkOptions();
        if (double.TryParse(read("TESSERA_ADS_FILL_RATE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var fill))
            o.FillRate = Math.Clamp(fill, 0, 1);
        if (read("TESSERA_ADS_FORMATS") is { Length: > 0 } formats)
        {
            o.Formats.Clear();
            foreach (var f in formats.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (AdCreative.TryParseFormat(f, out var format)) o.Formats.Add(format);
        }
        // Unset, a video lasts 5 to 15 s; a fixed length may be shorter, down to a second (window tests of what a
        // reward pays for, which are not about its length).
        if (double.TryParse(read("TESSERA_ADS_VIDEO_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var video)
            && double.IsFinite(video))
            o.RewardedMinSeconds = o.RewardedMaxSeconds = Math.Clamp(video, MinVideoSeconds, 15);
        if (double.TryParse(read("TESSERA_ADS_BANNER_REFRESH_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var refresh) && refresh >= 1)
            o.BannerRefreshSeconds = refresh;
        return o;
    }
}

/// <summary>The full-screen advertisement on screen now.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdFormat format, string unitId, AdCreative creative, double startedAt, double duration,
        double closableAt)
    {
        Format = format;
        UnitId = unitId;
        Creative = creative;
        StartedAt = startedAt;
        Duration = duration;
        ClosableAt = closableAt;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public AdCreative Creative { get; }
    public double StartedAt { get; }
    /// <summary>Length of a rewarded video; 0 for an interstitial.</summary>
    public double Duration { get; }
    /// <summary>When the close button appears.</summary>
    public double ClosableAt { get; }
    /// <summary>A rewarded video has played to its end and the reward was notified.</summary>
    public bool RewardGranted { get; internal set; }
}

/// <summary>The banner as placed on screen now.</summary>
public sealed class BannerView
{
    internal BannerView(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    /// <summary>Placed and not hidden (it may still be without a creative).</summary>
    public bool Visible { get; internal set; }
    public AdCreative? Creative { get; internal set; }
    public int MaxWidthDp { get; internal set; }
    public int MaxHeightDp { get; internal set; }
    public BannerPosition Position { get; internal set; }
}

/// <summary>
/// The desktop stand-in of the ad-mediation SDK. It starts after a short delay, loads units with a fill rate
/// and a load time, answers "No Fill" when no advertisement is found, shows full-screen advertisements and a
/// banner whose drawing is left to the game's interface (<see cref="Presentation"/>, <see cref="Banner"/>),
/// and reports impressions with impression data. It runs on the main thread and on real time: a clock
/// component ticks it every frame, so a test on the manual clock drives it frame by frame.
/// </summary>
public sealed class TestAdNetwork : IAdMediation
{
    public const string NoFill = "No Fill";

    private sealed class Unit(string id, AdFormat format)
    {
        public readonly string Id = id;
        public readonly AdFormat Format = format;
        public bool Loading;
        public AdCreative? Loaded;
        public int Generation;
    }

    private readonly struct Scheduled(double due, Action action)
    {
        public readonly double Due = due;
        public readonly Action Action = action;
    }

    private readonly TestAdNetworkOptions _options;
    private readonly IAdCreativeSource _creatives;
    private readonly Func<double> _now;
    private readonly Random _random;
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<bool>> _script = new(StringComparer.Ordinal);
    private readonly List<Scheduled> _scheduled = new();
    private readonly List<Scheduled> _due = new();
    private readonly Dictionary<AdFormat, int> _rotation = new();
    private BannerView? _banner;
    private bool _started;
    private int _bannerGeneration;

    public TestAdNetwork(TestAdNetworkOptions options, IAdCreativeSource creatives, Func<double>? clock = null)
    {
        _options = options;
        _creatives = creatives;
        _now = clock ?? (() => Time.RealTime);
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>A network serving the creatives of an ad endpoint; without one nothing ever fills.</summary>
    public static TestAdNetwork ForEndpoint(Uri? creativesEndpoint, TestAdNetworkOptions? options = null) =>
        new(options ?? TestAdNetworkOptions.FromEnvironment(),
            creativesEndpoint is null ? new FixedCreativeSource([]) : new HttpAdCreativeSource(creativesEndpoint));

    public TestAdNetworkOptions Options => _options;
    public MediationStartOptions? PreInitializeOptions { get; private set; }
    public MediationStartOptions? StartOptions { get; private set; }
    /// <summary>Null until the publisher SDK granted or revoked consent.</summary>
    public bool? ConsentGiven { get; private set; }
    public bool IsReady { get; private set; }
    public AdPresentation? Presentation { get; private set; }
    public BannerView? Banner => _banner;
    /// <summary>Every impression reported so far, in order (inspection and tests).</summary>
    public List<(string UnitId, ImpressionData Data)> Impressions { get; } = new();

    public event Action? Ready;
    public event Action<string, ImpressionData>? Impression;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, string>? BannerFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? InterstitialClosed;
    public event Action<string>? InterstitialExpired;
    public event Action<string>? RewardedLoaded;
    public event Action<string, string>? RewardedFailed;
    public event Action<string>? RewardedShown;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedRewarded;
    public event Action<string>? RewardedClosed;
    public event Action<string, string>? RewardedFailedToPlay;
    public event Action<string>? RewardedExpired;

    /// <summary>The next loads of a unit fill (true) or answer "No Fill" (false), in order, before the fill rate applies.</summary>
    public void ScriptLoads(string unitId, params bool[] fills)
    {
        if (!_script.TryGetValue(unitId, out var q)) _script[unitId] = q = new Queue<bool>();
        foreach (var f in fills) q.Enqueue(f);
    }

    /// <summary>Banner height in screen pixels: the design height times the screen density.</summary>
    public float BannerHeightPixels => _options.BannerHeightDp * Density;

    public static float Density => Device.Dpi / 160f;

    // ---- start-up -----------------------------------------------------------------------------------------

    public void PreInitialize(MediationStartOptions options)
    {
        PreInitializeOptions = options;
        _creatives.Prefetch();
    }

    public void Start(MediationStartOptions options)
    {
        StartOptions = options;
        _creatives.Prefetch();
        if (_started) return;
        _started = true;
        TestAdNetworkClock.Ensure(this);
        At(_options.ReadyDelaySeconds, () =>
        {
            IsReady = true;
            Ready?.Invoke();
        });
    }

    public void GrantConsent() => ConsentGiven = true;
    public void RevokeConsent() => ConsentGiven = false;

    // ---- the clock ----------------------------------------------------------------------------------------

    /// <summary>Runs what is due: loads, the ready notification, refreshes, expiries, a video reaching its end.</summary>
    public void Tick()
    {
        var now = _now();
        if (Presentation is { Format: AdFormat.Rewarded, RewardGranted: false } p && now >= p.StartedAt + p.Duration)
        {
            p.RewardGranted = true;
            RewardedRewarded?.Invoke(p.UnitId);
        }
        if (_scheduled.Count == 0) return;
        _due.Clear();
        for (var i = _scheduled.Count - 1; i >= 0; i--)
        {
            if (_scheduled[i].Due > now) continue;
            _due.Add(_scheduled[i]);
            _scheduled.RemoveAt(i);
        }
        // Oldest first: the list was walked backwards.
        for (var i = _due.Count - 1; i >= 0; i--) _due[i].Action();
        _due.Clear();
    }

    private void At(double delay, Action action) => _scheduled.Add(new Scheduled(_now() + Math.Max(0, delay), action));

    // ---- loading ------------------------------------------------------------------------------------------

    private Unit UnitFor(string unitId, AdFormat format)
    {
        if (!_units.TryGetValue(unitId, out var u)) _units[unitId] = u = new Unit(unitId, format);
        return u;
    }

    private void Load(Unit unit, Action<AdCreative> filled, Action<string> failed)
    {
        if (unit.Loading) return;
        unit.Loading = true;
        _creatives.Prefetch();
        At(_options.LoadSeconds, () =>
        {
            unit.Loading = false;
            if (!IsReady)
            {
                failed("SDK not initialized");
                return;
            }
            var creative = Decide(unit);
            if (creative is null) failed(NoFill);
            else filled(creative);
        });
    }

    private AdCreative? Decide(Unit unit)
    {
        if (!_options.Formats.Contains(unit.Format)) return null;
        var fill = _script.TryGetValue(unit.Id, out var q) && q.Count > 0 ? q.Dequeue() : _random.NextDouble() < _options.FillRate;
        if (!fill) return null;
        var list = _creatives.For(unit.Format);
        if (list.Count == 0) return null;
        _rotation.TryGetValue(unit.Format, out var next);
        _rotation[unit.Format] = next + 1;
        return list[next % list.Count];
    }

    private void LoadFullScreen(Unit unit, Action<string>? loaded, Action<string, string>? failedEvent, Action<string>? expired)
    {
        if (unit.Loaded is not null) return;
        Load(unit, creative =>
        {
            unit.Loaded = creative;
            var generation = ++unit.Generation;
            At(_options.ExpirySeconds, () =>
            {
                if (unit.Generation != generation || unit.Loaded is null) return;
                unit.Loaded = null;
                expired?.Invoke(unit.Id);
            });
            // What a window test waits for before asking to show one (an early ask is refused with a cool-down).
            EngineLog.Info($"Test ad loaded: {unit.Format} '{unit.Id}'.");
            loaded?.Invoke(unit.Id);
        }, error => failedEvent?.Invoke(unit.Id, error));
    }

    // ---- interstitial -------------------------------------------------------------------------------------

    public void RequestInterstitial(string unitId)
    {
        var unit = UnitFor(unitId, AdFormat.Interstitial);
        LoadFullScreen(unit, InterstitialLoaded, InterstitialFailed, InterstitialExpired);
    }

    public bool IsInterstitialReady(string unitId) =>
        _units.TryGetValue(unitId, out var u) && u.Format == AdFormat.Interstitial && u.Loaded is not null && Presentation is null;

    public void ShowInterstitial(string unitId)
    {
        if (!IsInterstitialReady(unitId))
        {
            EngineLog.Warning($"Test ads: no interstitial ready for {unitId}");
            return;
        }
        var unit = _units[unitId];
        var creative = unit.Loaded!;
        unit.Loaded = null;
        unit.Generation++;
        var now = _now();
        Presentation = new AdPresentation(AdFormat.Interstitial, unitId, creative, now, 0,
            now + _options.InterstitialCloseDelaySeconds);
        InterstitialShown?.Invoke(unitId);
        ReportImpression(unitId, "Fullscreen", creative);
    }

    // ---- rewarded -----------------------------------------------------------------------------------------

    public void RequestRewarded(string unitId)
    {
        var unit = UnitFor(unitId, AdFormat.Rewarded);
        LoadFullScreen(unit, RewardedLoaded, RewardedFailed, RewardedExpired);
    }

    public bool HasRewardedVideo(string unitId) =>
        _units.TryGetValue(unitId, out var u) && u.Format == AdFormat.Rewarded && u.Loaded is not null;

    public void ShowRewarded(string unitId)
    {
        if (!HasRewardedVideo(unitId) || Presentation is not null)
        {
            RewardedFailedToPlay?.Invoke(unitId, Presentation is null ? "No video loaded" : "Another ad is showing");
            return;
        }
        var unit = _units[unitId];
        var creative = unit.Loaded!;
        unit.Loaded = null;
        unit.Generation++;
        var duration = creative.Duration > 0
            ? Math.Clamp(creative.Duration, _options.RewardedMinSeconds, Math.Max(_options.RewardedMinSeconds, _options.RewardedMaxSeconds))
            : _options.RewardedMinSeconds + _random.NextDouble() * (_options.RewardedMaxSeconds - _options.RewardedMinSeconds);
        var now = _now();
        // The close button is there from the start; pressing it before the end forfeits the reward.
        Presentation = new AdPresentation(AdFormat.Rewarded, unitId, creative, now, duration, now);
        RewardedShown?.Invoke(unitId);
        ReportImpression(unitId, "Rewarded Video", creative);
    }

    /// <summary>Seconds left of the rewarded video on screen (0 when none or it has ended).</summary>
    public double RewardedSecondsLeft =>
        Presentation is { Format: AdFormat.Rewarded } p ? Math.Max(0, p.StartedAt + p.Duration - _now()) : 0;

    /// <summary>Whether the close button of the advertisement on screen is shown.</summary>
    public bool CanClose => Presentation is { } p && _now() >= p.ClosableAt;

    /// <summary>The player closes the advertisement on screen; false while its close button is not there yet.</summary>
    public bool Close()
    {
        var p = Presentation;
        if (p is null || _now() < p.ClosableAt) return false;
        Presentation = null;
        if (p.Format == AdFormat.Interstitial) InterstitialClosed?.Invoke(p.UnitId);
        else RewardedClosed?.Invoke(p.UnitId);
        return true;
    }

    /// <summary>The player clicks the advertisement on screen: the click is reported and its address opened.</summary>
    public void ClickPresentation()
    {
        var p = Presentation;
        if (p is null) return;
        if (p.Format == AdFormat.Interstitial) InterstitialClicked?.Invoke(p.UnitId);
        else RewardedClicked?.Invoke(p.UnitId);
        Application.OpenUrl(p.Creative.ClickUrl);
    }

    /// <summary>
    /// Sends a reward notification with no video behind it, as real networks sometimes do late or twice
    /// (for checking that such a notification pays nothing).
    /// </summary>
    public void SendStrayReward(string unitId) => RewardedRewarded?.Invoke(unitId);

    // ---- banner -------------------------------------------------------------------------------------------

    public void LoadBannerSupport(string unitId)
    {
        UnitFor(unitId, AdFormat.Banner);
        _banner ??= new BannerView(unitId);
    }

    public void RequestBanner(string unitId, BannerPosition position, int maxWidth, int maxHeight)
    {
        var unit = UnitFor(unitId, AdFormat.Banner);
        if (_banner is null || _banner.UnitId != unitId) _banner = new BannerView(unitId);
        _banner.Visible = true;
        _banner.Position = position;
        _banner.MaxWidthDp = maxWidth;
        _banner.MaxHeightDp = maxHeight;
        LoadBanner(unit, ++_bannerGeneration);
    }

    private void LoadBanner(Unit unit, int generation)
    {
        Load(unit, creative =>
        {
            if (generation != _bannerGeneration || _banner is not { Visible: true } b || b.UnitId != unit.Id) return;
            b.Creative = creative;
            BannerLoaded?.Invoke(unit.Id, BannerHeightPixels);
            ReportImpression(unit.Id, "Banner", creative);
            Refresh(unit, generation);
        }, error =>
        {
            if (generation != _bannerGeneration || _banner is not { Visible: true } b || b.UnitId != unit.Id) return;
            b.Creative = null;
            BannerFailed?.Invoke(unit.Id, error);
            Refresh(unit, generation);
        });
    }

    private void Refresh(Unit unit, int generation) => At(_options.BannerRefreshSeconds, () =>
    {
        if (generation == _bannerGeneration && _banner is { Visible: true }) LoadBanner(unit, generation);
    });

    public void HideBanner(string unitId)
    {
        if (_banner is null || _banner.UnitId != unitId) return;
        _banner.Visible = false;
        _bannerGeneration++;
    }

    public void DestroyBanner(string unitId)
    {
        if (_banner is null || _banner.UnitId != unitId) return;
        _banner = null;
        _bannerGeneration++;
    }

    /// <summary>The player clicks the banner.</summary>
    public void ClickBanner()
    {
        if (_banner is not { Visible: true, Creative: { } c } b) return;
        BannerClicked?.Invoke(b.UnitId);
        Application.OpenUrl(c.ClickUrl);
    }

    // ---- impressions --------------------------------------------------------------------------------------

    private void ReportImpression(string unitId, string format, AdCreative creative)
    {
        var undisclosed = creative.Network == "undisclosed";
        var cpm = creative.Revenue * 1000;
        var data = new ImpressionData
        {
            Format = format,
            PublisherRevenue = undisclosed ? null : creative.Revenue,
            NetworkName = creative.Network.Length == 0 ? null : creative.Network,
            NetworkPlacementId = creative.PlacementId.Length == 0 ? null : creative.PlacementId,
            EncryptedCpm = undisclosed ? Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)) : "",
            ClearingPrice = undisclosed ? cpm : 0,
            LastCpm = undisclosed ? cpm : 0,
            Placement = creative.Id,
        };
        data = data with
        {
            JsonRepresentation = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["ad_unit_id"] = unitId,
                ["adunit_format"] = format,
                ["publisher_revenue"] = data.PublisherRevenue,
                ["network_name"] = data.NetworkName,
                ["network_placement_id"] = data.NetworkPlacementId,
                ["currency"] = "USD",
                ["precision"] = undisclosed ? "undisclosed" : "exact",
                ["creative_id"] = creative.Id,
                ["country"] = RegionInfo.CurrentRegion.TwoLetterISORegionName,
            }),
        };
        Impressions.Add((unitId, data));
        Impression?.Invoke(unitId, data);
    }
}

/// <summary>Ticks a test network once per frame on the main thread; survives scene loads.</summary>
public sealed class TestAdNetworkClock : SceneComponent
{
    private TestAdNetwork? _network;

    internal static void Ensure(TestAdNetwork network)
    {
        if (EngineHost.Current is null) return;
        var o = new SceneObject("_TestAdNetwork");
        SceneObject.DontDestroyOnLoad(o);
        o.AddComponent<TestAdNetworkClock>()._network = network;
    }

    protected override void OnUpdate() => _network?.Tick();
}
