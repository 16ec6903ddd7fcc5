using System.Collections;
using System.Globalization;
using System.Text.Json;
using KBX.Analytics;
using KBX.Internal.GameConfig;
using KBX.Internal.Network;
using Tessera.Engine;
using Tessera.Platform;

namespace KBX.Core;

/// <summary>The start-up chain's states; each is entered at most once per process, in this order.</summary>
public enum KBXState
{
    Created,
    Idle,
    WaitingForNetwork,
    AdvertisingId,
    FetchingConfig,
    Registering,
    Consent,
    Stepback,
    Running,
}

/// <summary>
/// The SDK's main component (object "KBX", kept across scene loads). It owns the start-up chain every other SDK
/// service waits for: advertising identifier, remote game configuration, install registration, analytics,
/// lifetime value, attribution and social SDKs, consent, the stepback decision and finally advertising. It also
/// takes the native ad layer's messages and the app's life-cycle messages. Everything runs on the main thread.
/// </summary>
public sealed class KBX : AutoSingletonMono<KBX>
{
    public const string ObjectName = "KBX";
    public const string TemplatePath = "Prefabs/KBX";
    public const string ZeroGuid = "00000000-0000-0000-0000-000000000000";
    public const string StepbackOverrideKey = "sb";

    // The chain runs once per process, whichever component instance asks for it.
    private static bool _chainStarted;
    private static readonly HashSet<KBXState> Entered = new();
    private static Action<KBXState>? _stateEntered;

    static KBX() => StaticState.Register(() =>
    {
        _chainStarted = false;
        Entered.Clear();
        _stateEntered = null;
    });

    private bool _initCalled;
    private bool _primary;
    private bool _idReceived;
    private bool _registrationDone;
    private bool _consentDone;
    private bool _adsStarted;
    private bool _socialInitialized;
    private string _advertisingId = "";
    private Routine? _internetCheck;

    private static Log L => Log.Instance;

    /// <summary>Raised on the main thread each time the chain enters a state.</summary>
    public static event Action<KBXState>? StateEntered
    {
        add => _stateEntered += value;
        remove => _stateEntered -= value;
    }

    /// <summary>The state the chain is in (Created before the component exists).</summary>
    public KBXState State { get; private set; } = KBXState.Created;

    /// <summary>True once the chain has been started in this process.</summary>
    public static bool IsInitialized => _chainStarted;

    public bool InitCalled => _initCalled;

    /// <summary>The advertising identifier the chain settled on ("" until it is known).</summary>
    public string AdvertisingId => _advertisingId;

    /// <summary>Draws the stepback sampling roll in [0, 100); a default-seeded generator unless a test sets one.</summary>
    public Func<int> SamplingRoll { get; set; } = () => new Random().Next(0, 100);

    // ---- creation -------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!ReferenceEquals(Instance, this))
        {
            L.Warn("A second KBX component stays inactive; the first one runs the SDK.", "Awake");
            return;
        }
        _primary = true;
        using var _ = ChainCost.Measure();
        SceneObject.DontDestroyOnLoad(SceneObject);
        SceneObject.Name = ObjectName;

        var storage = KeyValueStorage.Instance;
        var level = storage.HasKey(StorageKeys.ConfigLogLevel)
            ? (LogLevel)storage.GetInt(StorageKeys.ConfigLogLevel, 0)
            : Settings.Instance.LogLevel;
        L.SetLogLevel(level);
        Enter(KBXState.Created);

        ChainWarmUp.Start();
        Call("PreInitializeMediation", () => KBXLinks.Ads.PreInitializeMediation());

        var config = KBXGameConfig.Instance;
        config.Init();
        config.RemoteConfig ??= new BackendOverrides(RemoteConfig.Current);
        config.GameConfigFetched += OnGameConfigFetched;
        KBXAnalytics.CachedStepbackValues ??= AnalyticsLink.CachedScanValues;

        if (Settings.Instance.DisableAutoInit) Enter(KBXState.Idle);
        else
        {
            _chainStarted = true;
            StartWhenReachable();
        }

        Call("RequestReviewInformation", () => KBXLinks.Review.RequestReviewInformation());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_primary) KBXGameConfig.Instance.GameConfigFetched -= OnGameConfigFetched;
    }

    // ---- manual start ---------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the chain when the settings asset defers it to the game. The chain runs once per process: a second
    /// call writes a warning and does nothing (starting again would register the install twice).
    /// </summary>
    public static void Init()
    {
        var kbx = Instance;
        if (kbx is null)
        {
            L.Error("KBX.Init called while no engine runs or the app is quitting.", "Init");
            return;
        }
        kbx.InitChain();
    }

    private void InitChain()
    {
        _initCalled = true;
        if (!Settings.Instance.DisableAutoInit)
        {
            L.Error("KBX.Init cant be called if DisableAutoInit is false.", "Init");
            return;
        }
        if (_chainStarted)
        {
            L.Warn("KBX.Init was already called; the SDK starts once per run.", "Init");
            return;
        }
        _chainStarted = true;
        using var _ = ChainCost.Measure();
        StartWhenReachable();
    }

    private void StartWhenReachable()
    {
        if (Reachability.IsReachable) RequestAdvertisingId();
        else _internetCheck = StartRoutine(InternetCheck());
    }

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private IEnumerator InternetCheck()
    {
        Enter(KBXState.WaitingForNetwork);
        L.Info("Checking internet connection...", "CheckInternetConnection");
        while (true)
        {
            bool reachable;
            using (ChainCost.Measure()) reachable = Reachability.IsReachable;
            if (reachable)
            {
                using var _ = ChainCost.Measure();
                L.Info("Connected to the internet!", "CheckInternetConnection");
                _internetCheck = null;
                RequestAdvertisingId();
                yield break;
            }
            L.Warn("Not connected...", "CheckInternetConnection");
            yield return OneSecond;
        }
    }

    /// <summary>True while the chain waits for the network.</summary>
    public bool IsCheckingInternet => _internetCheck is { IsDone: false };

    // ---- advertising identifier -----------------------------------------------------------------------------

    /// <summary>The longest the chain waits for the worker-thread warm-up before it goes on regardless.</summary>
    public const float WarmUpWaitSeconds = 2f;

    private void RequestAdvertisingId()
    {
        Enter(KBXState.AdvertisingId);
        // The requests that follow are cheap on the main thread once their code is prepared; let the warm-up
        // finish first (it normally has by now), so its work and the chain's never share a frame's time.
        if (ChainWarmUp.IsDone) AskForAdvertisingId();
        else StartRoutine(AfterWarmUp());
    }

    private IEnumerator AfterWarmUp()
    {
        var until = Time.RealTime + WarmUpWaitSeconds;
        while (!ChainWarmUp.IsDone && Time.RealTime < until) yield return null;
        using var _ = ChainCost.Measure();
        AskForAdvertisingId();
    }

    private void AskForAdvertisingId()
    {
        L.Debug("Requesting Advertising ID...", "RequestAdvertisingId");
        bool asked;
        try
        {
            asked = AdvertisingIdentifier.Current.RequestAdvertisingIdentifierAsync(OnAdvertisingIdentifier);
        }
        catch (Exception e)
        {
            L.Exception(e, "RequestAdvertisingId");
            asked = false;
        }
        if (!asked) OnAdvertisingId(Guid.NewGuid().ToString());
    }

    private void OnAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string errorMessage)
    {
        using var _ = ChainCost.Measure();
        if (_idReceived) return;
        L.Info(string.Format(CultureInfo.InvariantCulture, "Advertising ID Callback {0} LAT: {1}", advertisingId,
            !trackingEnabled), "RequestAdvertisingId");
        if (!string.IsNullOrEmpty(errorMessage)) L.Warn(errorMessage, "RequestAdvertisingId");
        OnAdvertisingId(string.IsNullOrEmpty(advertisingId) ? ZeroGuid : advertisingId);
    }

    private void OnAdvertisingId(string id)
    {
        if (_idReceived) return;
        _idReceived = true;
        _advertisingId = id;
        Device.AdvertisingId = id;
        Call("SetAdvertisingIdentifier", () => KBXLinks.Analytics.SetAdvertisingIdentifier(id));
        Enter(KBXState.FetchingConfig);
        // Each heavy step gets a frame of its own, so the steps' costs never add up in one frame.
        OnNextFrame(() => KBXGameConfig.Instance.Fetch(id));
    }

    // ---- install registration -------------------------------------------------------------------------------

    private void OnGameConfigFetched()
    {
        // A later fetch raises the notification again; the chain moves on from the first one only.
        if (State != KBXState.FetchingConfig) return;
        using var _ = ChainCost.Measure();
        Enter(KBXState.Registering);
        var request = new GARequest
        {
            AdvertisingId = RegisteredAdvertisingId(),
            BundleId = Device.BundleId,
            Fot = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            Idfv = Device.DeviceId,
            Os = KBXApp.Os,
        };
        RequestRunner.Post<GARequest, GAResponse>(RequestType.Ga, request, false,
            _ => AfterRegistration(), _ => AfterRegistration());
    }

    /// <summary>The identifier of the analytics user record; the chain's own when the record has none.</summary>
    private string RegisteredAdvertisingId()
    {
        string? recorded = null;
        try
        {
            recorded = KBXLinks.Analytics.AdvertisingIdentifier;
        }
        catch (Exception e)
        {
            L.Exception(e, "RegisterInstall");
        }
        return string.IsNullOrEmpty(recorded) ? _advertisingId : recorded;
    }

    private void AfterRegistration()
    {
        if (_registrationDone) return;
        _registrationDone = true;
        using var _ = ChainCost.Measure();
        Call("KBXAnalytics.Init", () => KBXLinks.Analytics.Init());
        OnNextFrame(InternalStart);
    }

    private void InternalStart()
    {
        Call("LTVPrediction.Init", () => KBXLinks.LifetimeValue.Init());
        L.Info("Initializing KBX SDK v" + KBXApp.SdkVersion, "InternalInit");
        Call("StartAttribution", StartAttribution);
        Call("StartSocial", StartSocial);
        Enter(KBXState.Consent);
        var id = _advertisingId;
        Call("GDPR.Start", () => KBXLinks.Consent.Start(id, OnGDPRFlowComplete));
    }

    private void OnNextFrame(Action step) => StartRoutine(NextFrame(step));

    private static IEnumerator NextFrame(Action step)
    {
        // A routine started during a frame may step again in that frame's routine pass; wait for a new frame.
        var frame = Time.FrameCount;
        while (Time.FrameCount == frame) yield return null;
        using var _ = ChainCost.Measure();
        step();
    }

    // ---- attribution and social SDKs ------------------------------------------------------------------------

    private void StartAttribution()
    {
        var token = Settings.Instance.AttributionAppToken;
        if (string.IsNullOrEmpty(token))
        {
            L.Debug("No attribution app token; the attribution SDK is not started.", "StartAttribution");
            return;
        }
        var config = new AttributionConfig
        {
            AppToken = token,
            Environment = Settings.Instance.AttributionEnvironment == 0 ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production,
            LogLevel = L.GetLogLevel() == LogLevel.Debug ? AttributionLogLevel.Debug : AttributionLogLevel.Error,
            LaunchDeferredDeeplink = true,
            EventBufferingEnabled = false,
            SendInBackground = false,
            AttributionChanged = OnAttributionChanged,
            EventTracked = m => Tracked("Event Successfully Tracked - ", m),
            EventFailed = m => Tracked("Event Track Failed - ", m),
            SessionTracked = m => Tracked("Session Successfully Tracked - ", m),
            SessionFailed = m => Tracked("Session Track Failed - ", m),
        };
        Attribution.Current.Start(config);
        L.Info("Attribution SDK started (" + config.Environment + ")", "StartAttribution");
    }

    private static void Tracked(string prefix, string? message) =>
        L.Debug(prefix + (string.IsNullOrEmpty(message) ? "NULL RESPONSE" : message), "Attribution");

    private static void OnAttributionChanged(AttributionInfo attribution)
    {
        L.Debug("Attribution changed: " + JsonSerializer.Serialize(attribution), "Attribution");
        Call("UserAttribution", () => KBXLinks.Analytics.SetUserAttribution(attribution));
    }

    private void StartSocial()
    {
        var social = SocialSdk.Current;
        social.LimitAppEventUsage = false;
        social.Init(() => OnSocialInit(social));
    }

    private void OnSocialInit(ISocialSdk social)
    {
        if (social.IsInitialized)
        {
            _socialInitialized = true;
            social.ActivateApp();
            L.Info("Social SDK initialized", "StartSocial");
        }
        else
        {
            L.Error("Failed to Initialize the Social SDK", "StartSocial");
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !_primary || !_socialInitialized) return;
        var social = SocialSdk.Current;
        if (social.IsInitialized) Call("ActivateApp", social.ActivateApp);
        else Call("SocialInit", () => social.Init(() => OnSocialInit(social)));
    }

    // ---- consent and stepback -------------------------------------------------------------------------------

    /// <summary>The consent flow's completion; the chain goes on from the first one only.</summary>
    public void OnGDPRFlowComplete(bool needsConsent, bool adsConsent)
    {
        if (State != KBXState.Consent || _consentDone) return;
        _consentDone = true;
        using var _ = ChainCost.Measure();
        L.Info(string.Format(CultureInfo.InvariantCulture, "GDPR Completed. Needs Consent: {0} Ads Consent: {1}",
            needsConsent, adsConsent), "OnGDPRFlowComplete");

        var config = KBXGameConfig.Instance;
        var analytics = KBXLinks.Analytics;
        var storage = KeyValueStorage.Instance;
        var configId = GetStepbackConfigId();
        var hasOverride = HasStepbackRemoteConfigOverride();
        var wasSampled = storage.HasKey(StorageKeys.StepbackSamplingUser);

        if (wasSampled && !hasOverride)
        {
            configId = config.GetIntValue(GlobalConfigKeys.StepbackSamplingConfigId);
            L.Debug(string.Format(CultureInfo.InvariantCulture,
                "Setting stepback config (because user was stepback sampling user before and session num is {0})) ID from KBXGameConfig to ",
                SafeSessionCount()) + configId, "OnGDPRFlowComplete");
        }

        if (SafeIsFirstSession() && !wasSampled && !hasOverride)
        {
            var percentage = config.GetIntValue(GlobalConfigKeys.StepbackSamplingPercentage);
            var roll = SamplingRoll();
            L.Debug(string.Format(CultureInfo.InvariantCulture, "Stepback Sampling Percentage {0} You rolled: {1}",
                percentage, roll), "OnGDPRFlowComplete");
            if (roll < percentage)
            {
                Call("StepbackSamplingUser", () => analytics.StepbackSamplingUser = true);
                storage.SetInt(StorageKeys.StepbackSamplingUser, 1);
                L.Debug("CONGRATS! You have been selected as a Stepback sampling user", "OnGDPRFlowComplete");
                configId = config.GetIntValue(GlobalConfigKeys.StepbackSamplingConfigId);
                L.Debug("Setting stepback config ID from KBXGameConfig to " + configId, "OnGDPRFlowComplete");
            }
        }

        if (configId < 0)
        {
            L.Debug("Skipping stepback path", "OnGDPRFlowComplete");
            InitAds(0);
            return;
        }

        Enter(KBXState.Stepback);
        config.GetStepbackConfig(_advertisingId, configId, OnStepbackConfig, OnStepbackError);
    }

    private void OnStepbackConfig(StepbackConfig stepback)
    {
        using var _ = ChainCost.Measure();
        var json = stepback.ToJson();
        L.Debug("Using stepback", "GetStepbackConfig");
        L.Debug(json, "GetStepbackConfig");
        if (stepback.ErrorCode != 0)
        {
            L.Debug(string.Format(CultureInfo.InvariantCulture, "SS Error Code: {0}", stepback.ErrorCode), "GetStepbackConfig");
        }
        else
        {
            var forceLogLevel = KBXGameConfig.Instance.GetBoolValue(GlobalConfigKeys.ForceLogLevel);
            Call("NativeStepback.init", () => NativeStepback.Current.Init(json, forceLogLevel));
        }
        InitAds(0);
    }

    private void OnStepbackError(RequestError error)
    {
        using var _ = ChainCost.Measure();
        L.Warn("Error fetching stepback", "GetStepbackConfig");
        InitAds(0);
    }

    /// <summary>
    /// The stepback configuration id: the remote-config value "sb" when it is an integer other than -1, else the
    /// configuration value "stepback_config_id".
    /// </summary>
    public static int GetStepbackConfigId()
    {
        if (TryReadStepbackOverride(out var value) && value != -1) return value;
        return KBXGameConfig.Instance.GetIntValue(GlobalConfigKeys.StepbackConfigId);
    }

    public static bool HasStepbackRemoteConfigOverride() => TryReadStepbackOverride(out var value) && value != -1;

    private static bool TryReadStepbackOverride(out int value)
    {
        value = -1;
        string? text = null;
        try
        {
            text = KBXGameConfig.Instance.RemoteConfig?.GetValue(StepbackOverrideKey);
        }
        catch (Exception e)
        {
            L.Exception(e, "GetStepbackConfigId");
        }
        if (!string.IsNullOrWhiteSpace(text) &&
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        value = -1;
        L.Debug("No Remote Config sb value found.", "GetStepbackConfigId");
        return false;
    }

    private static bool SafeIsFirstSession()
    {
        try
        {
            return KBXLinks.Analytics.IsFirstSession;
        }
        catch (Exception e)
        {
            L.Exception(e, "OnGDPRFlowComplete");
            return false;
        }
    }

    private static int SafeSessionCount()
    {
        try
        {
            return KBXLinks.Analytics.SessionCount;
        }
        catch (Exception e)
        {
            L.Exception(e, "OnGDPRFlowComplete");
            return 0;
        }
    }

    // ---- advertising ----------------------------------------------------------------------------------------

    /// <summary>Starts advertising unless the user sees no ads; either way the chain is then running.</summary>
    public void InitAds(int mediationMode)
    {
        if (_adsStarted) return;
        _adsStarted = true;
        if (IsVIPUser()) L.Warn("Not initializing Ads because user is set VIP", "InitAds");
        else Call("KBXAds.Init", () => KBXLinks.Ads.Init(mediationMode));
        Enter(KBXState.Running);
    }

    public static bool IsVIPUser() => KeyValueStorage.Instance.GetInt(StorageKeys.VIPUser, 0) == 1;

    /// <summary>Marks the user as one who sees no ads and removes the interstitial and banner units.</summary>
    public static void SetVIPUser()
    {
        if (IsVIPUser())
        {
            L.Warn("User is already VIP!", "SetVIPUser");
            return;
        }
        KeyValueStorage.Instance.SetInt(StorageKeys.VIPUser, 1);
        Call("DestroyInterstitialAndBanner", () => KBXLinks.Ads.DestroyInterstitialAndBanner());
    }

    /// <summary>The only mediation mode this app uses: the ad-mediation SDK.</summary>
    public static int GetMediationMode() => 0;

    /// <summary>
    /// The settings' unit id for a unit type (0 banner, 1 interstitial, 2 rewarded): mode 0 the first set of ids,
    /// any other mode the second set. Another unit type is an error ("Invalid Ad Unit").
    /// </summary>
    public static string GetAdUnitId(int mode, int unitType)
    {
        var ids = global::KBX.Ads.AdsSettings.Instance;
        var first = mode == 0;
        return unitType switch
        {
            0 => first ? ids.AndroidBannerAdUnitId : ids.SecondNetworkAndroidBannerAdUnitId,
            1 => first ? ids.AndroidInterstitialAdUnitId : ids.SecondNetworkAndroidInterstitialAdUnitId,
            2 => first ? ids.AndroidRewardedVideoAdUnitId : ids.SecondNetworkAndroidRewardedVideoAdUnitId,
            _ => throw new ArgumentOutOfRangeException(nameof(unitType), unitType, "Invalid Ad Unit"),
        };
    }

    /// <summary>The same for a unit type enumeration (Banner 0, Interstitial 1, Rewarded 2).</summary>
    public static string GetAdUnitId<TUnit>(int mode, TUnit unit) where TUnit : struct, Enum =>
        GetAdUnitId(mode, Convert.ToInt32(unit, CultureInfo.InvariantCulture));

    // ---- native messages ------------------------------------------------------------------------------------

    public void OnLineItemFilled(string json) => OnLineItem(json, true);

    public void OnLineItemFailed(string json) => OnLineItem(json, false);

    private static void OnLineItem(string json, bool filled)
    {
        var analytics = KBXLinks.Analytics;
        if (!analytics.SamplingUser) return;
        var fill = Decode<StepbackFillEvent>(json, filled ? "OnLineItemFilled" : "OnLineItemFailed");
        if (fill is not null) Call("LogLineItemEvent", () => analytics.LogLineItemEvent(fill, filled));
    }

    public void OnLineItemExpired(string json) =>
        Call("LogAdExpiredEvent", () => KBXLinks.Analytics.LogAdExpiredEvent(json ?? ""));

    public void OnAdLoad(string json)
    {
        var load = Decode<StepbackAdLoad>(json, "OnAdLoad");
        if (load is not null) Call("LogAdStatistics", () => KBXLinks.Analytics.LogAdStatistics(load));
    }

    public void TriggerOnPause()
    {
        L.Debug("--> applicationWillResignActive", "TriggerOnPause");
        Call("LTVPrediction.TriggerOnPause", () => KBXLinks.LifetimeValue.TriggerOnPause());
        Call("OnApplicationResign", () => KBXLinks.Analytics.OnApplicationResign());
    }

    public void ApplicationWillTerminate() => L.Debug("--> applicationWillTerminate", "ApplicationWillTerminate");

    public void ApplicationWillEnterForeground()
    {
        L.Debug("--> applicationWillEnterForeground", "ApplicationWillEnterForeground");
        Call("ApplicationWillEnterForeground", () => KBXLinks.Analytics.ApplicationWillEnterForeground());
    }

    /// <summary>
    /// Delivers a native message addressed to the object "KBX" by operation name, as the native layer does. False
    /// when there is no such object or operation.
    /// </summary>
    public static bool SendNativeMessage(string objectName, string operation, string? argument = null)
    {
        if (objectName != ObjectName || !HasInstance) return false;
        var kbx = Instance!;
        switch (operation)
        {
            case nameof(OnLineItemFilled): kbx.OnLineItemFilled(argument ?? ""); return true;
            case nameof(OnLineItemFailed): kbx.OnLineItemFailed(argument ?? ""); return true;
            case nameof(OnLineItemExpired): kbx.OnLineItemExpired(argument ?? ""); return true;
            case nameof(OnAdLoad): kbx.OnAdLoad(argument ?? ""); return true;
            case nameof(TriggerOnPause): kbx.TriggerOnPause(); return true;
            case nameof(ApplicationWillTerminate): kbx.ApplicationWillTerminate(); return true;
            case nameof(ApplicationWillEnterForeground): kbx.ApplicationWillEnterForeground(); return true;
            default:
                L.Warn("No native message handler named " + operation, "SendNativeMessage");
                return false;
        }
    }

    private static T? Decode<T>(string? json, string tag) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            L.Warn("Empty native message.", tag);
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            L.Exception(e, tag);
            return null;
        }
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private void Enter(KBXState state)
    {
        State = state;
        if (!Entered.Add(state)) return;
        L.Info("State " + state, "KBX");
        _stateEntered?.Invoke(state);
    }

    /// <summary>Calls out to another component; its failure is logged and the chain goes on.</summary>
    private static void Call(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            L.Exception(e, what);
        }
    }

    /// <summary>Reads override keys from the backend's remote configuration as it is at each lookup.</summary>
    private sealed class BackendOverrides(IRemoteConfig backend) : IRemoteConfigValues
    {
        public string GetValue(string key) => backend.GetValue(key);
    }
}
