/*
 * Provides the test doubles and the base class for running the SDK's start-up chain against the
 * local services. The doubles record the calls they get and answer as their public fields say, so
 * a test changes those fields before the chain reaches them. BootTest's constructor plugs them
 * into the SDK's static links and settings; a test then calls CreateKbx, starts the chain and
 * pumps with RunUntilState. Answers from the doubles that arrive later go through MainThread.Post,
 * so they need frames to run.
 */
using KBX.Core;
using KBX.Analytics;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.Platform;

namespace Kbx.Sdk.Tests.Bootstrap;

/// <summary>The analytics component as a recording stand-in.</summary>
public sealed class ScriptedAnalytics : IChainAnalytics
{
    /// <summary>
    /// Holds lifecycle calls only. Attribution, line items, loads and expired ads are recorded in
    /// their own members, so tests can compare this list exactly without those getting in between.
    /// </summary>
    public readonly List<string> Calls = new();
    public string? AdvertisingIdentifier { get; set; }
    public bool IsFirstSession { get; set; } = true;
    public int SessionCount { get; set; } = 1;
    public bool SamplingUser { get; set; }
    public bool StepbackSamplingUser { get; set; }
    public AttributionInfo? Attribution;
    public readonly List<(StepbackFillEvent Fill, bool Success)> LineItems = new();
    public readonly List<StepbackAdLoad> Loads = new();
    public readonly List<string> Expired = new();

    public void SetAdvertisingIdentifier(string advertisingId)
    {
        Calls.Add("SetAdvertisingIdentifier " + advertisingId);
        AdvertisingIdentifier = advertisingId;
    }

    public void Init() => Calls.Add("Init");
    public void SetUserAttribution(AttributionInfo attribution) => Attribution = attribution;
    public void OnApplicationResign() => Calls.Add("OnApplicationResign");
    public void ApplicationWillEnterForeground() => Calls.Add("ApplicationWillEnterForeground");
    public void LogLineItemEvent(StepbackFillEvent fill, bool success) => LineItems.Add((fill, success));
    public void LogAdStatistics(StepbackAdLoad load) => Loads.Add(load);
    public void LogAdExpiredEvent(string json) => Expired.Add(json);
}

public sealed class ScriptedAds : IChainAds
{
    public readonly List<string> Calls = new();
    public void PreInitializeMediation() => Calls.Add("PreInitializeMediation");
    public void Init(int mediationMode) => Calls.Add("Init " + mediationMode);
    public void DestroyInterstitialAndBanner() => Calls.Add("DestroyInterstitialAndBanner");
}

/// <summary>Completes on the next frame with the given outcome, or waits for <see cref="Complete"/> when held.</summary>
public sealed class ScriptedConsent : IChainConsent
{
    public bool Hold;
    /// <summary>
    /// Read when the answer is delivered, not when the flow starts, so a test can still change it
    /// while the flow is held.
    /// </summary>
    public (bool Needs, bool Ads) Outcome = (false, true);
    public readonly List<string> Started = new();
    private Action<bool, bool>? _pending;

    public void Start(string advertisingId, Action<bool, bool> onComplete)
    {
        Started.Add(advertisingId);
        if (Hold) _pending = onComplete;
        else MainThread.Post(() => onComplete(Outcome.Needs, Outcome.Ads));
    }

    /// <summary>
    /// Does nothing before a held Start. The callback is kept after use, so a second call invokes
    /// it again, which lets a test check that the chain ignores a repeated completion.
    /// </summary>
    public void Complete() => _pending?.Invoke(Outcome.Needs, Outcome.Ads);
}

public sealed class ScriptedLtv : IChainLifetimeValue
{
    public readonly List<string> Calls = new();
    public void Init() => Calls.Add("Init");
    public void TriggerOnPause() => Calls.Add("TriggerOnPause");
}

public sealed class ScriptedReachability : INetworkReachability
{
    public NetworkReachability Value = NetworkReachability.ViaLocalAreaNetwork;
    public int Reads;
    public NetworkReachability Reachability
    {
        get
        {
            Reads++;
            return Value;
        }
    }
}

/// <summary>Answers on the next frame with a fixed id, or refuses to answer asynchronously.</summary>
public sealed class ScriptedAdvertisingId : IAdvertisingIdProvider
{
    public string Id = "11111111-2222-3333-4444-555555555555";
    public bool TrackingEnabled = true;
    public bool Async = true;
    public int Requests;

    /// <summary>
    /// Returning false means that no callback will come and the caller needs an id of its own; the
    /// request is counted all the same. The id is copied at the time of the call, while
    /// TrackingEnabled is read a frame later.
    /// </summary>
    public bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        Requests++;
        if (!Async) return false;
        var id = Id;
        MainThread.Post(() => callback(id, TrackingEnabled, ""));
        return true;
    }

    public void Reset() { }
}

public sealed class Overrides : IRemoteConfigValues
{
    public readonly Dictionary<string, string> Values = new();
    /// <summary>
    /// A key that was not set gives an empty string, which the SDK treats as no override.
    /// </summary>
    public string GetValue(string key) => Values.GetValueOrDefault(key, "");
}

/// <summary>The chain against the local services with every neighbouring component scripted.</summary>
public abstract class BootTest : SdkTest
{
    /// <summary>
    /// The links and settings are statics shared by the whole process, while xUnit builds a new
    /// instance for each test case, so they are all pointed at this instance's doubles again. The
    /// property initialisers below run before this body, so the doubles already exist here.
    /// </summary>
    protected BootTest(ServicesFixture fixture) : base(fixture)
    {
        Services.Startup.Reset();
        // Keeps the chain in Idle after creation, which gives a test time to arrange things before
        // it calls Init.
        Settings.Instance.DisableAutoInit = true;
        Settings.Instance.LogLevel = LogLevel.Debug;
        KBXLinks.Analytics = Analytics;
        KBXLinks.Ads = Ads;
        KBXLinks.Consent = Consent;
        KBXLinks.LifetimeValue = Ltv;
        Reachability.Current = Network;
        AdvertisingIdentifier.Current = AdId;
        NativeStepback.Current = Native;
        Attribution.Current = AttributionSdk;
        Device.DeviceId = "device-under-test";
        KBXGameConfig.Instance.RemoteConfig = RemoteOverrides;
    }

    protected ScriptedAnalytics Analytics { get; } = new();
    protected ScriptedAds Ads { get; } = new();
    protected ScriptedConsent Consent { get; } = new();
    protected ScriptedLtv Ltv { get; } = new();
    protected ScriptedReachability Network { get; } = new();
    protected ScriptedAdvertisingId AdId { get; } = new();
    protected KeptStepbackConfiguration Native { get; } = new();
    protected LocalAttributionSdk AttributionSdk { get; } = new(null, null);
    protected Overrides RemoteOverrides { get; } = new();
    protected List<KBXState> States { get; } = new();

    /// <summary>Creates the main component as the SDK does before the first scene.</summary>
    protected KBX.Core.KBX CreateKbx()
    {
        // Subscribed before the objects are created, since the first states are entered during
        // creation and would otherwise be missing from States.
        KBX.Core.KBX.StateEntered += States.Add;
        KBXBootstrap.CreateSceneObjects();
        return KBX.Core.KBX.Instance!;
    }

    /// <summary>
    /// Returns false when the time, measured on the wall clock, runs out. The state is polled, so
    /// this suits states the chain stays in, such as Running or a held Consent, better than ones it
    /// passes through.
    /// </summary>
    protected bool RunUntilState(KBXState state, double wallSeconds = 10) =>
        Pump(() => KBX.Core.KBX.Instance?.State == state, wallSeconds);

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the requests received up to that moment, in
    /// their order.
    /// </summary>
    protected IEnumerable<string> Paths => Services.Received.Select(r => r.Path);
}
