/*
 * Collects what the game, the ads code and the engine report, and turns each report into an event
 * that goes through Send to the transport in AnalyticsServer; most Log methods then repeat it to
 * the backend mirror. OnCreate starts the mirror, takes the session id and loads or creates the
 * stored user record. Init must follow, because it picks the transport from the configuration and
 * reports the session start. Before Init has finished, the Log methods still send, but to the
 * default transport, while background handling and the ad counters do nothing. Session counters
 * live in memory; the user record is written back to key-value storage when its counters change.
 */
using System.Globalization;
using System.Text.Json;
using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Internal.GameConfig;
using Tessera.Engine;

namespace KBX.Core;

/// <summary>
/// The SDK's one way to report analytics: keeps the install's user record and the session's counters, builds
/// each event, hands it to the active transport and mirrors it to the backend analytics service.
/// </summary>
public sealed class KBXAnalytics : AutoSingletonMono<KBXAnalytics>
{
    /// <summary>Where an undecodable user record is kept for inspection before a fresh one replaces it.</summary>
    public const string CorruptUserDataKey = "KBX.AnalyticsUserData.Unreadable";

    /// <summary>
    /// One shared instance for reading and writing, so both sides agree on the format and the
    /// serializer can reuse its cached metadata.
    /// </summary>
    private static readonly JsonSerializerOptions UserDataOptions = new();

    /// <summary>
    /// Static, so it can be set before the component exists. While it is null, Init treats a gRPC
    /// setting like an unknown protocol.
    /// </summary>
    private static Func<IAnalyticsServer>? _grpcFactory;
    private static Func<AdUnitType, StepbackScanValues?>? _stepbackValues;
    /// <summary>
    /// While this is null, OnImpressionRequested counts the ad as not available.
    /// </summary>
    private static Func<AdUnitType, bool>? _adAvailable;
    private static Action? _levelEventLogged;

    /// <summary>
    /// The callback clears the static hooks together. A new static hook needs its own line here, or
    /// its delegate would outlive a reset.
    /// </summary>
    static KBXAnalytics() => StaticState.Register(() =>
    {
        _grpcFactory = null;
        _stepbackValues = null;
        _adAvailable = null;
        _levelEventLogged = null;
    });

    private long _sessionId;
    /// <summary>
    /// Start of the current foreground stretch in milliseconds. Despite its name it does not move
    /// when an engagement event is sent, only when the app returns to the foreground.
    /// </summary>
    private long _lastEngagementSentTime = AnalyticsClock.NowMs;
    /// <summary>
    /// Stays 0 until the first level start in this process, which LogLevel reads as "no duration
    /// known".
    /// </summary>
    private long _lastLevelStartTime;
    /// <summary>
    /// Milliseconds that LogLevel takes off a level's duration; each level start puts it back to 0.
    /// </summary>
    private long _lastBackgroundTimeLostLevelEvent;
    private long _lastTimeSpentInBackground;
    private long _lastAppWentIntoBackgroundTime;
    /// <summary>
    /// Gives the BackendMirror property a value from construction on; OnCreate puts a new handler
    /// in its place and starts that one.
    /// </summary>
    private BackendAnalyticsHandler _backendMirror = new();
    private bool _didInit;
    /// <summary>
    /// Pairs each move to the background with one return, because the engine's pause callback and
    /// direct callers can both reach the two public methods.
    /// </summary>
    private bool _inBackground;

    private static Log L => Log.Instance;

    /// <summary>The registered component, without creating one (events read the live state through it).</summary>
    public static KBXAnalytics? Current => HasInstance ? Instance : null;

    /// <summary>Builds the tracker transport when "server_implementation_protocol" asks for it.</summary>
    public static Func<IAnalyticsServer>? GrpcServerFactory { get => _grpcFactory; set => _grpcFactory = value; }

    /// <summary>The cached stepback configuration's values for an ad type, when one is cached.</summary>
    public static Func<AdUnitType, StepbackScanValues?>? CachedStepbackValues { get => _stepbackValues; set => _stepbackValues = value; }

    /// <summary>Whether the ads facade has an ad of the type ready (asked without reporting a missed opportunity).</summary>
    public static Func<AdUnitType, bool>? AdAvailable { get => _adAvailable; set => _adAvailable = value; }

    /// <summary>Raised after every level event, whatever its status (the lifetime-value trigger listens).</summary>
    public static event Action? LevelEventLogged
    {
        // The handlers sit in a static field, so a listener can subscribe before the component is
        // created.
        add => _levelEventLogged += value;
        remove => _levelEventLogged -= value;
    }

    public UserAttribution? UserAttribution { get; set; }
    public UserData? UserData { get; private set; }
    /// <summary>
    /// Starts as the default implementation so that Send has a target before Init, which may then
    /// replace it.
    /// </summary>
    public IAnalyticsServer AnalyticsServer { get; private set; } = new AnalyticsServerDefaultImpl();
    /// <summary>
    /// Set by the roll in OnGameConfigFetched and not stored, so each process starts at false.
    /// LogLineItemEvent reports nothing without it.
    /// </summary>
    public bool SamplingUser { get; private set; }
    /// <summary>
    /// Init turns this on when the stored flag is still in force; LogAdStatistics passes it to the
    /// mirror with each ad load.
    /// </summary>
    public bool StepbackSamplingUser { get; set; }
    /// <summary>
    /// True when no user record was stored at creation, and also when the stored one was unreadable
    /// and had to be replaced.
    /// </summary>
    public bool IsFirstSession { get; private set; }
    public bool DidInit => _didInit;

    /// <summary>
    /// The impression counts rise in OnImpression, not in LogImpression, so a caller that wants
    /// both the event and the count must call both.
    /// </summary>
    public int SessionBannerCount { get; private set; }
    public int SessionInterCount { get; private set; }
    public int SessionRewardedCount { get; private set; }
    /// <summary>
    /// Misses since the last load of that ad type: OnImpressionRequested adds one, OnAdLoad sets it
    /// back to 0.
    /// </summary>
    public int SessionMissedInterCount { get; private set; }
    public int SessionMissedRewardedCount { get; private set; }
    public int SessionCompletedLevelCount { get; private set; }
    /// <summary>
    /// Failures since the last success, over all levels; a success sets it back to 0.
    /// </summary>
    public int SessionCurrentFailedLevelCount { get; private set; }

    /// <summary>
    /// Milliseconds, and 0 until the app has come back from the background once.
    /// </summary>
    public long LastTimeSpentInBackground => _lastTimeSpentInBackground;

    public BackendAnalyticsHandler BackendMirror => _backendMirror;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A component that is not the registered one stops here, so it neither subscribes a second
        // time nor touches the stored record.
        if (!ReferenceEquals(Current, this)) return;
        // Keeps the component through scene changes; the session id and counters exist only in it.
        SceneObject.DontDestroyOnLoad(SceneObject);
        _backendMirror = new BackendAnalyticsHandler();
        _backendMirror.Start();
        _sessionId = Snowflake.Instance.NextId();
        KBXGameConfig.Instance.GameConfigFetched += OnGameConfigFetched;
        // A source that is already set is kept. The lambda looks up Current on each call, so it
        // follows the live component and gives null when there is none.
        KBXGameConfig.Instance.UserIdSource ??= () => Current?.UserData?.UserId;
        // Must run before LoadUserData, which stores a new record when none exists and would make
        // every start look like a later session.
        IsFirstSession = !KeyValueStorage.Instance.HasKey(StorageKeys.AnalyticsUserData);
        LoadUserData();
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription from OnCreate, so the configuration object does not keep a
        // destroyed component alive. For a component that returned early there, removing the
        // handler has no effect.
        KBXGameConfig.Instance.GameConfigFetched -= OnGameConfigFetched;
        base.OnDestroy();
    }

    public long GetSessionId() => _sessionId;

    /// <summary>
    /// Milliseconds in the foreground up to now, provided the caller takes now from the same clock,
    /// AnalyticsClock.NowMs.
    /// </summary>
    public long CalculateEngagementTime(long now) => now - _lastEngagementSentTime;

    // ---- user record ----------------------------------------------------------------------------------------

    private void LoadUserData()
    {
        var storage = KeyValueStorage.Instance;
        if (storage.HasKey(StorageKeys.AnalyticsUserData))
        {
            var text = storage.GetString(StorageKeys.AnalyticsUserData, "");
            try
            {
                // The JSON text "null" deserializes to null without an error; throwing here sends
                // that case down the same path as malformed text.
                UserData = JsonSerializer.Deserialize<UserData>(text, UserDataOptions)
                    ?? throw new JsonException("The stored user record is empty.");
                // A missing member keeps its initial value, but an explicit null in the JSON
                // overwrites it, so these three are filled in again.
                UserData.Location ??= new GeoLocation();
                UserData.UserId ??= "";
                UserData.AdvertisingIdentifier ??= "";
                return;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // Keep the unreadable text for inspection and start over, so the install still reports as a user.
                L.Exception(e, "LoadUserData");
                // Has its own try so that failing to keep the copy does not prevent the new record
                // from being made.
                try
                {
                    storage.SetString(CorruptUserDataKey, text);
                }
                catch (Exception saveError)
                {
                    L.Exception(saveError, "LoadUserData");
                }
                L.Error("Stored user record could not be read; kept under " + CorruptUserDataKey +
                    " and replaced by a new record", "LoadUserData");
                // The replacement has a new user id and one session, so Init must report a first
                // open and not add a session.
                IsFirstSession = true;
            }
        }
        // Reached when nothing was stored or the stored text was unreadable; a good record has
        // already returned above.
        UserData = UserData.CreateNew(AnalyticsClock.NowMs);
        SaveUserData();
    }

    /// <summary>
    /// Rewrites the whole record. A failure is logged and not thrown, so callers carry on with the
    /// values in memory, and the next successful save writes them all.
    /// </summary>
    private void SaveUserData()
    {
        if (UserData is null) return;
        try
        {
            KeyValueStorage.Instance.SetString(StorageKeys.AnalyticsUserData, JsonSerializer.Serialize(UserData, UserDataOptions));
        }
        catch (Exception e)
        {
            L.Exception(e, "SaveUserData");
        }
    }

    public void SetAdvertisingIdentifier(string id)
    {
        if (UserData is null) return;
        UserData.AdvertisingIdentifier = id ?? "";
        SaveUserData();
    }

    // ---- start ----------------------------------------------------------------------------------------------

    public void Init()
    {
        // A repeated call would count another session and send a second session start.
        if (_didInit) return;
        var config = KBXGameConfig.Instance;

        // Read before the switch, because the count belongs to the transport that is about to be
        // replaced.
        var discarded = (AnalyticsServer as AnalyticsServerDefaultImpl)?.DiscardedCount ?? 0;
        var protocol = config.GetIntValue(GlobalConfigKeys.ServerImplementationProtocol);
        switch (protocol)
        {
            case (int)HttpServerImplementationProtocol.HTTP:
                AnalyticsServer = new AnalyticsServerHttpImpl();
                break;
            case (int)HttpServerImplementationProtocol.gRPC when _grpcFactory is not null:
                AnalyticsServer = _grpcFactory();
                break;
            default:
                // The current transport stays in place and the rest of Init still runs, so
                // sessions are counted even when the events have no new transport.
                L.Warn("No transport for server_implementation_protocol " + protocol.ToString(CultureInfo.InvariantCulture) +
                    "; keeping " + AnalyticsServer.GetType().Name, "Init");
                break;
        }
        // Comes before the first Send below, so the chosen transport is started when the update
        // and session events arrive.
        AnalyticsServer.Init();
        if (discarded > 0)
            L.Warn(discarded.ToString(CultureInfo.InvariantCulture) + " events before analytics started were not sent", "Init");

        var storage = KeyValueStorage.Instance;
        var version = Tessera.Engine.Device.AppVersion ?? "";
        // With "1.4" stored and "1.5" running, an update event carries both and "1.5" is stored.
        // With nothing stored, the version is only recorded, since there is no earlier one to
        // name.
        if (storage.HasKey(StorageKeys.AppVersion))
        {
            var stored = storage.GetString(StorageKeys.AppVersion, "");
            if (stored != version)
            {
                Send(new AppUpdateEvent(stored, version));
                storage.SetString(StorageKeys.AppVersion, version);
            }
        }
        else
        {
            storage.SetString(StorageKeys.AppVersion, version);
        }

        L.Info(string.Format(CultureInfo.InvariantCulture, "Initializing Analytics. IsFirstSession: {0} Sessions: {1}",
            IsFirstSession, UserData?.AmountSession ?? 0), "Init");

        if (UserData is not null)
        {
            // A new record already counts one session, so only later starts add to it: the second
            // start goes from 1 to 2. The increment comes before the session event so that the
            // event carries the current number.
            if (IsFirstSession)
            {
                Send(new FirstOpenEvent(UserData.FirstTouchTimestamp));
            }
            else
            {
                UserData.AmountSession++;
                SaveUserData();
            }
            Send(new SessionStartEvent(_sessionId, UserData.AmountSession));
        }

        // Only the presence of the key matters here. The limit is compared with the install's
        // total session count, raised just above: with the default of 3, session 2 still turns
        // sampling on and session 3 deletes the key.
        if (storage.HasKey(StorageKeys.StepbackSamplingUser))
        {
            var reset = config.GetIntValue(GlobalConfigKeys.StepbackSamplingResetInSessions);
            if ((UserData?.AmountSession ?? 0) >= reset) storage.Delete(StorageKeys.StepbackSamplingUser);
            else StepbackSamplingUser = true;
        }

        L.Info("User ID: " + UserData?.UserId, "Init");
        // Set last, so the methods that check it start working only once the transport and the
        // session count are ready.
        _didInit = true;
    }

    private void OnGameConfigFetched()
    {
        var percentage = KBXGameConfig.Instance.GetIntValue(GlobalConfigKeys.LineItemSamplingPercentage);
        // The upper bound is exclusive, so the roll is 0 to 99: a percentage of 0 selects nobody,
        // 100 selects everybody, and 25 selects on rolls 0 to 24. A later fetch rolls again, but a
        // user already selected stays selected.
        var roll = new Random().Next(0, 100);
        L.Debug(string.Format(CultureInfo.InvariantCulture, "Sampling Percentage {0} You rolled: {1}", percentage, roll),
            "GameConfigFetched");
        if (roll < percentage)
        {
            SamplingUser = true;
            L.Debug("CONGRATS! You have been selected as a sampling user", "GameConfigFetched");
        }
    }

    // ---- background -----------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnApplicationResign();
        else ApplicationWillEnterForeground();
    }

    public void OnApplicationResign()
    {
        // Ignores a repeated call, which would send the same foreground time twice.
        if (!_didInit || _inBackground) return;
        _inBackground = true;
        var now = AnalyticsClock.NowMs;
        _lastAppWentIntoBackgroundTime = now;
        // A return at 100,000 ms followed by a pause at 130,000 ms reports 30,000 ms. It is sent
        // before the transport hears of the pause.
        Send(new UserEngagement(now - _lastEngagementSentTime, "bg"));
        AnalyticsServer.OnAppPause(true);
    }

    public void ApplicationWillEnterForeground()
    {
        // Without a matching move to the background there is no start time to measure from.
        if (!_didInit || !_inBackground) return;
        _inBackground = false;
        var now = AnalyticsClock.NowMs;
        _lastTimeSpentInBackground = now - _lastAppWentIntoBackgroundTime;
        _lastBackgroundTimeLostLevelEvent = _lastTimeSpentInBackground;
        // Restarts the engagement count, so time in the background is left out of the next report.
        _lastEngagementSentTime = now;
        L.Debug(string.Format(CultureInfo.InvariantCulture, "Time spent in background: {0} seconds",
            _lastTimeSpentInBackground / 1000), "ApplicationWillEnterForeground");
        AnalyticsServer.OnAppPause(false);
    }

    // ---- reports --------------------------------------------------------------------------------------------

    public void LogLevelEvent(int level, LevelStatus status, IEnumerable<KeyValuePair<string, object>>? extraParams = null) =>
        LogLevel(level.ToString(CultureInfo.InvariantCulture), true, status, extraParams);

    /// <summary>
    /// Text stays text on this path: "12" passed here is reported as a string, while the int
    /// overload reports a number.
    /// </summary>
    public void LogLevelEvent(string level, LevelStatus status, IEnumerable<KeyValuePair<string, object>>? extraParams = null) =>
        LogLevel(level, false, status, extraParams);

    /// <summary>The game's form: progress and time are accepted and not used (the component keeps its own).</summary>
    public void LogLevelEvent(int progress, int level, LevelStatus status, double? time = null,
        IEnumerable<KeyValuePair<string, object>>? extraParams = null) => LogLevelEvent(level, status, extraParams);

    public void LogLevelEvent(int progress, string level, LevelStatus status, double? time = null,
        IEnumerable<KeyValuePair<string, object>>? extraParams = null) => LogLevelEvent(level, status, extraParams);

    private void LogLevel(string level, bool levelIsNumber, LevelStatus status,
        IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        var now = AnalyticsClock.NowMs;
        // In seconds, and 0 unless a level ends after a start. A start at 10,000 ms, one
        // background stay of 5,000 ms and an end at 40,000 ms give (40,000 - 10,000 - 5,000) /
        // 1000 = 25.
        var duration = 0f;
        switch (status)
        {
            case LevelStatus.Start:
                _lastLevelStartTime = now;
                _lastBackgroundTimeLostLevelEvent = 0;
                break;
            case LevelStatus.Fail:
            case LevelStatus.Success:
                if (UserData is not null)
                {
                    // Wins and losses both count as plays; a start does not.
                    UserData.PlayCount++;
                    SaveUserData();
                }
                // An end without a start in this process has no duration (not the time since 1970).
                if (_lastLevelStartTime > 0)
                    duration = (now - _lastLevelStartTime - _lastBackgroundTimeLostLevelEvent) / 1000f;
                break;
        }
        if (status == LevelStatus.Success)
        {
            SessionCompletedLevelCount++;
            if (UserData is not null)
            {
                UserData.SuccessfulLevels++;
                SaveUserData();
            }
            SessionCurrentFailedLevelCount = 0;
        }
        else if (status == LevelStatus.Fail)
        {
            SessionCurrentFailedLevelCount++;
        }
        // The int overload turned its number into text for the shared path; it is parsed back here
        // so that the event carries an int.
        var evt = levelIsNumber && int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? new LevelEvent(n, status, duration, extraParams)
            : new LevelEvent(level, status, duration, extraParams);
        Send(evt);
        // Runs after the count was raised, so the first finished level is mirrored with 1, while a
        // start carries the number of levels finished before it.
        _backendMirror.LogLevel(UserData?.PlayCount ?? 0, level, levelIsNumber, status, duration, extraParams);
        // Raised last, so listeners find the counters updated and the event already handed over.
        _levelEventLogged?.Invoke();
    }

    public void LogMarketEvent(string type, int id, double cost)
    {
        Send(new MarketEvent(type, id, cost));
        // The mirror takes the id as text, and the flag tells it that the id was a number; the
        // string overload passes false.
        _backendMirror.LogMarket(type, id.ToString(CultureInfo.InvariantCulture), true, cost);
    }

    public void LogMarketEvent(string type, string id, double cost)
    {
        Send(new MarketEvent(type, id, cost));
        _backendMirror.LogMarket(type, id, false, cost);
    }

    public void LogMarketClick() => LogGenericEvent("market_click");

    public void LogInAppPurchase(string productName, string currency, double price, bool validated)
    {
        Send(new InAppPurchaseEvent(productName, currency, price, validated));
        _backendMirror.LogInAppPurchase(productName, currency, price, validated);
    }

    /// <summary>
    /// Reports only; the missed-ad counters are raised separately by OnImpressionRequested.
    /// </summary>
    public void LogMissedOpportunity(AdUnitType type)
    {
        Send(new MissedOpportunityEvent(type));
        _backendMirror.LogMissedOpportunity(type);
    }

    public void LogGenericEvent(string key)
    {
        Send(new GenericEvent(key));
        _backendMirror.LogGeneric(key);
    }

    public void LogGenericEventWithParams(string key, IEnumerable<KeyValuePair<string, object>>? extraParams)
    {
        Send(new GenericEventWithParams(key, extraParams));
        _backendMirror.LogGenericWithParams(key, extraParams);
    }

    public void LogImpression(AdUnitType type, string networkName, string placementId, double revenue,
        double clearingPrice, double lastCPM, string encryptedCPM, string rewardedPlace)
    {
        var evt = new ImpressionEvent(type, networkName, placementId, revenue, clearingPrice, lastCPM, encryptedCPM,
            type == AdUnitType.Banner);
        // The place is added only for rewarded ads that name one, and before Send, so the
        // transport receives the complete event.
        if (type == AdUnitType.Rewarded && !string.IsNullOrEmpty(rewardedPlace))
            evt.AppendData(new EventParameter("rewarded_place", rewardedPlace));
        Send(evt);
        _backendMirror.LogImpression(type, networkName, revenue, placementId, rewardedPlace);
    }

    public void LogAdRequest(AdUnitType type)
    {
        Send(new AdRequestEvent(type));
        _backendMirror.LogAdRequest(type);
    }

    public void LogAdStatistics(StepbackAdLoad load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var type = AdTypeNames.FromNative(load.AdType);
        Send(new AdLoadEvent(type, load));
        _backendMirror.LogAdStatistics(type, load, StepbackSamplingUser);
        // A finished load ends the run of misses for this ad type.
        OnAdLoad(type);
    }

    public void LogLineItemEvent(StepbackFillEvent fill, bool success)
    {
        ArgumentNullException.ThrowIfNull(fill);
        // Line items are reported only for sampled users; for the rest, neither the transport nor
        // the mirror gets them.
        if (!SamplingUser) return;
        var type = AdTypeNames.FromNative(fill.AdType);
        Send(new StepbackFill(type, fill, success));
        _backendMirror.LogLineItem(type, fill, success);
    }

    /// <summary>Sent as it is; not mirrored.</summary>
    public void LogAdExpiredEvent(AdExpiredEvent evt) => Send(evt);

    public void LogCrossPromoImpression(string gameId, string gameName, string creative)
    {
        Send(new CrossPromoImpressionEvent(gameId, gameName, creative));
        _backendMirror.LogCrossPromo("cross_promo_impression", gameId, gameName, creative);
    }

    public void LogCrossPromoClick(string gameId, string gameName, string creative)
    {
        Send(new CrossPromoClickEvent(gameId, gameName, creative));
        _backendMirror.LogCrossPromo("cross_promo_click", gameId, gameName, creative);
    }

    public void LogRateUsChoice(int session, int level, bool choice)
    {
        var config = KBXGameConfig.Instance;
        // Attaches the display settings in force now, overrides included, so the answer can be
        // read against them; the mirror gets only the answer.
        Send(new RateUsChoiceEvent(session, level, choice,
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowSession, RemoteConfigOverrideKeys.RateUsShowSession),
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsShowLevel, RemoteConfigOverrideKeys.RateUsShowLevel),
            config.GetIntValueWithOverride(GlobalConfigKeys.RateUsType, RemoteConfigOverrideKeys.RateUsType)));
        _backendMirror.LogRateUsChoice(session, level, choice);
    }

    /// <summary>Hands an event built elsewhere (consent, review, lifetime value) to the transport.</summary>
    public void Send(EventBase evt)
    {
        // A transport failure is logged and goes no further, so callers still reach their mirror
        // call and counter updates.
        try
        {
            AnalyticsServer.Send(evt);
        }
        catch (Exception e)
        {
            L.Exception(e, "Send");
        }
    }

    // ---- ad counters ----------------------------------------------------------------------------------------

    public void OnImpression(AdUnitType type)
    {
        // Impressions before Init are not counted, neither for the session nor in the stored
        // record.
        if (!_didInit || UserData is null) return;
        switch (type)
        {
            case AdUnitType.Banner:
                SessionBannerCount++;
                UserData.AmountBannerImpressions++;
                break;
            case AdUnitType.Interstitial:
                SessionInterCount++;
                UserData.AmountInterstitialImpressions++;
                break;
            case AdUnitType.Rewarded:
                SessionRewardedCount++;
                UserData.AmountRewardedImpressions++;
                break;
        }
        SaveUserData();
    }

    public void OnAdLoad(AdUnitType type)
    {
        if (!_didInit) return;
        if (type == AdUnitType.Interstitial) SessionMissedInterCount = 0;
        else if (type == AdUnitType.Rewarded) SessionMissedRewardedCount = 0;
    }

    public void OnImpressionRequested(AdUnitType type)
    {
        if (!_didInit) return;
        // Two interstitial requests with no ad ready bring the count to 2, and the next
        // interstitial load returns it to 0. Banner requests change nothing.
        var available = _adAvailable?.Invoke(type) ?? false;
        if (type == AdUnitType.Interstitial && !available) SessionMissedInterCount++;
        else if (type == AdUnitType.Rewarded && !available) SessionMissedRewardedCount++;
    }
}
