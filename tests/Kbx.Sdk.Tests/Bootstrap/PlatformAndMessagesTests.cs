/*
 * Checks the SDK's start-up chain and its platform helpers against local services that record the
 * requests they receive. The boot tests change settings and the static SDK slots first, then
 * create the KBX component, call Init and pump until the state is Running. Whatever arrives over
 * HTTP is waited for with Pump before it is asserted. The native message tests call
 * SendNativeMessage directly and read the results from the recording analytics, life cycle and log
 * objects. The last tests skip the component and post forms straight to the start-up endpoints, to
 * pin which requests those endpoints refuse.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Analytics;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform;
using Xunit;
using MainComponent = KBX.Core.KBX;

namespace Kbx.Sdk.Tests.Bootstrap;

public sealed class PlatformAndMessagesTests : BootTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so identifiers and attribution
    /// data kept here cannot leak from one case into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-boot-").FullName;

    public PlatformAndMessagesTests(ServicesFixture fixture) : base(fixture) { }

    public override void Dispose()
    {
        // The base is torn down before the directory is deleted. An IOException from the delete,
        // such as a file still held open, is swallowed so that a finished test does not fail on
        // clean-up.
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Requests the identifier and pumps until the callback has delivered it, so callers can treat
    /// the asynchronous request as a plain call. The callback must report tracking as allowed,
    /// carry no error text and run on the main thread. A callback that does not come fails the Pump
    /// assertion instead of returning null.
    /// </summary>
    private string AskId(IAdvertisingIdProvider provider)
    {
        string? got = null;
        Assert.True(provider.RequestAdvertisingIdentifierAsync((id, tracking, error) =>
        {
            Assert.True(tracking);
            Assert.Equal("", error);
            Assert.True(MainThread.IsMainThread);
            got = id;
        }));
        Assert.True(Pump(() => got is not null));
        return got!;
    }

    [Fact]
    public void The_advertising_identifier_is_kept_per_install_until_reset()
    {
        // A fresh provider over the same directory plays the part of an app restart. Getting the
        // same identifier from the second one shows that it was read back from the directory and
        // not from a field of the first.
        var first = AskId(new FileAdvertisingIdProvider(_dir));
        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, AskId(new FileAdvertisingIdProvider(_dir)));
        // Unix file modes are not supported on Windows, where the call would throw. Elsewhere the
        // identifier file must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, FileAdvertisingIdProvider.FileName)));

        // Reset and the next request use one provider, and the check after them uses another. That
        // covers both halves of a reset: the old identifier is dropped, and the new one is stored
        // for later starts.
        var provider = new FileAdvertisingIdProvider(_dir);
        provider.Reset();
        var renewed = AskId(provider);
        Assert.NotEqual(first, renewed);
        Assert.Equal(renewed, AskId(new FileAdvertisingIdProvider(_dir)));

        // A file that does not hold a GUID must be replaced, not handed out. The whole file text
        // is compared with the new identifier, so a trailing line break or other extra content in
        // the file would fail here.
        File.WriteAllText(Path.Combine(_dir, FileAdvertisingIdProvider.FileName), "not an id");
        var remade = AskId(new FileAdvertisingIdProvider(_dir));
        Assert.True(Guid.TryParseExact(remade, "D", out _));
        Assert.Equal(remade, File.ReadAllText(Path.Combine(_dir, FileAdvertisingIdProvider.FileName)));
    }

    [Fact]
    public async Task Desktop_reachability_counts_an_answering_host_when_no_interface_is_up()
    {
        // With interfaceUp answering false, the outcome rests on the probed host. The constructor
        // leaves its probe in LastProbe, which has to be awaited before Reachability is read.
        var answering = new DesktopReachability([new Uri(Services.Urls.Root)], interfaceUp: () => false);
        await answering.LastProbe;
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, answering.Reachability);

        // Binding to port 0 lets the system pick a free port. Stopping the listener again leaves a
        // port where a connection is expected to be refused, so the probe gets no answer.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var silent = new DesktopReachability([new Uri($"http://127.0.0.1:{port}/")], interfaceUp: () => false);
        await silent.LastProbe;
        Assert.Equal(NetworkReachability.NotReachable, silent.Reachability);

        // No host is passed here: an interface that is up is enough for the same result as an
        // answering host.
        var up = new DesktopReachability(interfaceUp: () => true);
        await up.LastProbe;
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, up.Reachability);
    }

    [Fact]
    public void Attribution_and_social_start_with_the_chain_and_report_to_the_local_services()
    {
        // The token, the environment and both SDK slots are set before Init, because the chain
        // reads them while it starts. Environment 1 shows up below as "production" in the request
        // body and as "start Production" in the call list.
        Settings.Instance.AttributionAppToken = "app-token-1";
        Settings.Instance.AttributionEnvironment = 1;
        var sdk = new LocalAttributionSdk(new Uri(Services.Urls.Attribution), _dir) { DeviceId = "device-under-test" };
        Attribution.Current = sdk;
        var social = new DesktopSocialSdk();
        SocialSdk.Current = social;
        Services.Startup.Attribution["network"] = "Test Network";

        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));
        // Reaching Running does not mean that the attribution answer is in, so it is waited for
        // separately.
        Assert.True(Pump(() => Analytics.Attribution is not null));

        Assert.Equal("Test Network", Analytics.Attribution!.Network);
        // Single also proves that the start sent one session call and nothing else to the
        // attribution service.
        var session = Assert.Single(Services.Startup.AttributionCalls);
        Assert.Equal(("session", "app-token-1", "production"), (session.Kind, (string?)session.Body["app_token"], (string?)session.Body["environment"]));
        Assert.Contains(Logs.Messages, m => m.StartsWith("[DEBUG]KBX/Attribution: Session Successfully Tracked - {"));
        // This second SDK has no service address, so the network name can only come from what the
        // first one stored in the shared directory. It has to be started before its Attribution is
        // read, which is why Let wraps both steps into one expression.
        Assert.Equal("Test Network", new LocalAttributionSdk(null, _dir).Let(s => { s.Start(new AttributionConfig { AppToken = "t" }); return s.Attribution?.Network; }));

        // The count includes the session call, so it goes from 1 to 2 with the event and to 3 with
        // the ad revenue. The success log is awaited on its own because the service can record the
        // request before the client has handled the answer.
        sdk.TrackEvent("evt1", 0.5, "USD");
        Assert.True(Pump(() => Services.Startup.AttributionCalls.Count == 2));
        Assert.True(Pump(() => Logs.Messages.Any(m => m.StartsWith("[DEBUG]KBX/Attribution: Event Successfully Tracked - "))));
        sdk.TrackAdRevenue("mediation", 0.012, "USD", "net", "unit-1", "level_end");
        Assert.True(Pump(() => Services.Startup.AttributionCalls.Count == 3));
        var revenue = Services.Startup.AttributionCalls.Last();
        Assert.Equal(("ad_revenue", 0.012, "unit-1"), (revenue.Kind, (double)revenue.Body["revenue"]!, (string?)revenue.Body["ad_unit"]));
        Assert.Equal(["start Production", "event evt1", "ad_revenue mediation"], sdk.Calls);

        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);
        Assert.Contains("[INFO]KBX/StartSocial: Social SDK initialized", Logs.Messages);
        // Going into pause adds no activation, but coming back does, which takes the count from 1
        // to 2.
        Host.SetApplicationPause(true);
        Host.SetApplicationPause(false);
        Assert.Equal(2, social.Activations);
        // After Forget, a resume must still end in an activation. Two frames are run before the
        // count of 3 is checked, so the activation need not happen inside the resume call.
        social.Forget();
        Host.SetApplicationPause(false);
        Host.RunFrames(2);
        Assert.Equal(3, social.Activations);
    }

    [Fact]
    public void Without_an_attribution_token_the_attribution_sdk_is_not_started()
    {
        Settings.Instance.AttributionAppToken = "";
        CreateKbx();
        MainComponent.Init();
        // The chain must still reach Running when attribution is left out.
        Assert.True(RunUntilState(KBXState.Running));
        Assert.False(AttributionSdk.IsStarted);
        Assert.Empty(Services.Startup.AttributionCalls);
    }

    /// <summary>
    /// Shared by the line item and ad load tests, which read different members of it: a line item
    /// takes its duration from "duration" (55), while an ad load takes it from "total_duration"
    /// (1234). The floors are JSON strings and stay strings after decoding.
    /// </summary>
    private const string Report = """{"ad_type":"REWARDED_VIDEO","stepback":2,"fill_index":3,"previous_fill_index":1,"is_lat":true,"network":"net","line":"li-1","current_floor":"1.5","previous_floor":"2","total_duration":1234,"duration":55}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Line_item_reports_reach_analytics_only_for_sampling_users(bool sampling)
    {
        Analytics.SamplingUser = sampling;
        CreateKbx();
        // SendNativeMessage returns true for users outside the sample as well. The result says
        // that the message found its method, not that analytics received a report.
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnLineItemFilled", Report));
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnLineItemFailed", Report));

        if (!sampling)
        {
            Assert.Empty(Analytics.LineItems);
            return;
        }
        // The order follows the two messages: the filled report is first with Success true, the
        // failed one second with Success false.
        Assert.Equal([true, false], Analytics.LineItems.Select(l => l.Success));
        var fill = Analytics.LineItems[0].Fill;
        Assert.Equal(("REWARDED_VIDEO", 2, 3, 1, true, "li-1", 55L), (fill.AdType, fill.Stepback, fill.FillIndex, fill.PreviousFillIndex, fill.IsLat, fill.LineItemName, fill.Duration));
    }

    [Fact]
    public void Native_messages_decode_ad_loads_pass_expiries_and_life_cycle_calls_on()
    {
        CreateKbx();
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnAdLoad", Report));
        // Broken JSON still returns true, since the method was found. The error ends up in the log
        // as an exception entry and adds no load, which is why a single load is expected below.
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnAdLoad", "{not json"));
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnLineItemExpired", """{"line":"x"}"""));
        Assert.True(MainComponent.SendNativeMessage("KBX", "TriggerOnPause"));
        Assert.True(MainComponent.SendNativeMessage("KBX", "ApplicationWillEnterForeground"));
        Assert.True(MainComponent.SendNativeMessage("KBX", "ApplicationWillTerminate"));
        // An unknown method and an unknown target object are the two cases that return false.
        Assert.False(MainComponent.SendNativeMessage("KBX", "Nope"));
        Assert.False(MainComponent.SendNativeMessage("Other", "OnAdLoad", Report));

        var load = Assert.Single(Analytics.Loads);
        Assert.Equal((1234L, "1.5", "2", "net"), (load.Duration, load.CurrentFloor, load.PreviousFloor, load.Network));
        Assert.Equal(["""{"line":"x"}"""], Analytics.Expired);
        // A pause message reaches both the LTV recorder and analytics, where it appears as
        // OnApplicationResign. An expiry is passed on as its raw JSON text, without decoding. The
        // terminate message leaves a log line but no analytics call.
        Assert.Equal(["TriggerOnPause"], Ltv.Calls);
        Assert.Equal(["OnApplicationResign", "ApplicationWillEnterForeground"], Analytics.Calls);
        Assert.Contains("[DEBUG]KBX/TriggerOnPause: --> applicationWillResignActive", Logs.Messages);
        Assert.Contains("[DEBUG]KBX/ApplicationWillTerminate: --> applicationWillTerminate", Logs.Messages);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("[EXCEPTION]KBX/OnAdLoad"));
        // Native code addresses the component by this object name, so renaming the object would
        // break the messages sent above.
        Assert.Equal("KBX", MainComponent.Instance!.SceneObject.Name);
    }

    [Theory]
    [InlineData(0, "banner-1")]
    [InlineData(1, "banner-2")]
    public void Ad_unit_ids_follow_the_mode_and_reject_other_types(int mode, string banner)
    {
        // Mode 0 picks the first set of identifiers and mode 1 the SecondNetwork set. The second
        // argument picks the ad type, with 0 for banner and 2 for rewarded video, so (1, 2) gives
        // "rew-2" and type 3 is out of range.
        global::KBX.Ads.AdsSettings.Instance = new global::KBX.Ads.AdsSettings
        {
            AndroidBannerAdUnitId = "banner-1", AndroidInterstitialAdUnitId = "inter-1", AndroidRewardedVideoAdUnitId = "rew-1",
            SecondNetworkAndroidBannerAdUnitId = "banner-2", SecondNetworkAndroidInterstitialAdUnitId = "inter-2",
            SecondNetworkAndroidRewardedVideoAdUnitId = "rew-2",
        };
        Assert.Equal(banner, MainComponent.GetAdUnitId(mode, 0));
        Assert.Equal(mode == 0 ? "rew-1" : "rew-2", MainComponent.GetAdUnitId(mode, 2));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => MainComponent.GetAdUnitId(mode, 3));
        // Only the start is compared, because ArgumentOutOfRangeException can append the parameter
        // name to its message.
        Assert.StartsWith("Invalid Ad Unit", e.Message);
        Assert.Equal(0, MainComponent.GetMediationMode());
    }

    [Fact]
    public void A_second_main_component_stays_inactive()
    {
        var first = CreateKbx();
        // The second component must neither replace Instance nor report the Created state again;
        // the state count of 1 below covers the latter.
        var second = new SceneObject("another").AddComponent<MainComponent>();
        Assert.Same(first, MainComponent.Instance);
        Assert.Contains("[WARN]KBX/Awake: A second KBX component stays inactive; the first one runs the SDK.", Logs.Messages);
        Assert.Equal(1, States.Count(s => s == KBXState.Created));
        Assert.NotSame(first, second);
    }

    // ---- the local services' start-up endpoints ---------------------------------------------------------------

    private async Task<(HttpStatusCode, string)> PostForm(string path, string json, bool seal = true, bool agent = true, string method = "POST")
    {
        // Sends one request shaped by the flags and returns the status with the answer text, so
        // that a refusal can be checked by its reason. A request other than POST goes out without
        // a body.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), Services.Urls.Root + path);
        if (agent) request.Headers.Add("X-KBX-Agent", "com.tessera.game 1.0.0 Android game-42");
        if (method == "POST")
        {
            var body = seal ? new EnvelopeCipher(ServicesFixture.Key).Seal(json) : json;
            // The sealed text travels as a multipart part whose field name and file name are both
            // "data".
            request.Content = new MultipartFormDataContent { { new ByteArrayContent(Encoding.UTF8.GetBytes(body)), "data", "data" } };
        }
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Here "fot" is a string of digits. The refused rows below show that a word in its place, a
    /// member too many or a missing "a" is enough for a 400.
    /// </summary>
    private const string GoodRegistration = """{"idfv":"d","bundle_id":"b","fot":"1700000000000","a":"ad","os":"android"}""";
    /// <summary>
    /// Unlike "fot", "config_id" has to be a JSON number: 1 is accepted and "1" is refused.
    /// </summary>
    private const string GoodStepback = """{"idfa":"i","bundle_id":"b","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":"d","version":"v3","config_id":1}""";

    /// <summary>
    /// For a 400 row, the last value is text that the answer must contain, so a request refused for
    /// a different reason still fails the test. Rows with status 200 do not use it.
    /// </summary>
    [Theory]
    [InlineData("/install/v1", GoodRegistration, true, true, "POST", 200, "")]
    [InlineData("/install/v1", GoodRegistration, true, false, "POST", 400, "X-KBX-Agent")]
    [InlineData("/install/v1", GoodRegistration, true, true, "GET", 400, "POST")]
    [InlineData("/install/v1", """{"idfv":"d","bundle_id":"b","fot":"1700000000000","a":"ad","os":"android","x":1}""", true, true, "POST", 400, "unknown member")]
    [InlineData("/install/v1", """{"idfv":"d","bundle_id":"b","fot":"soon","a":"ad","os":"android"}""", true, true, "POST", 400, "fot")]
    [InlineData("/install/v1", """{"idfv":"d","bundle_id":"b","fot":"1","os":"android"}""", true, true, "POST", 400, "missing member")]
    [InlineData("/config/s/v3", GoodStepback, true, true, "POST", 200, "")]
    [InlineData("/config/s/v3", """{"idfa":"i","bundle_id":"b","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":"d","version":"v3","config_id":"1"}""", true, true, "POST", 400, "config_id")]
    [InlineData("/config/s/v3", """{"idfa":1,"bundle_id":"b","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":"d","version":"v3","config_id":1}""", true, true, "POST", 400, "idfa")]
    public async Task The_start_up_endpoints_refuse_what_the_wire_rules_do_not_allow(string path, string json, bool seal,
        bool agent, string method, int status, string reason)
    {
        var (code, text) = await PostForm(path, json, seal, agent, method);
        Assert.Equal(status, (int)code);
        // An accepted request is answered with a sealed body. If it does not open with the shared
        // key, the expression yields an empty string and the same assertion fails.
        if (status == 400) Assert.Contains(reason, text);
        else Assert.NotEmpty(new EnvelopeCipher(ServicesFixture.Key).TryOpen(text, out var plain) ? plain : "");
        // Refused requests are logged too, with the status they were given.
        Assert.Equal(status, Services.Received.Last().Status);
    }
}

/// <summary>
/// Passes a value through a function, so that several statements on one object can stand inside a
/// single assertion argument.
/// </summary>
internal static class LetExtension
{
    public static TResult Let<T, TResult>(this T value, Func<T, TResult> f) => f(value);
}
