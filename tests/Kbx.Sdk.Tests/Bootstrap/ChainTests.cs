/*
 * Covers the SDK's start-up chain from creation to Running: the normal order of states and
 * requests, and the ways it may bend through a missing network, failed endpoints, a VIP user, held
 * consent or a scene change. A typical test sets service answers and the doubles from BootTest,
 * calls CreateKbx and then Init, and pumps until Running. It then checks the recorded states, the
 * requests and the doubles' calls, with log lines as evidence for decisions that leave no other
 * trace. Answers must be in place before Init, because the chain fetches its configuration early.
 * Two tests call the game configuration directly, without the chain.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform;
using Xunit;
using MainComponent = KBX.Core.KBX;

namespace Kbx.Sdk.Tests.Bootstrap;

public sealed class ChainTests : BootTest
{
    public ChainTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Replaces the configuration answer with the given pairs under "data". The values are sent as
    /// JSON strings even when they look like numbers, so the SDK has to parse them.
    /// </summary>
    private void ConfigAnswer(params (string Key, string Value)[] data)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in data) obj[k] = v;
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Body = new JsonObject { ["data"] = obj } });
    }

    /// <summary>
    /// Follows one undisturbed run and checks it from each side: states, requests, request contents
    /// and the calls made to the neighbouring components.
    /// </summary>
    [Fact]
    public void The_whole_chain_runs_in_order_against_the_local_services_entering_each_state_once()
    {
        ConfigAnswer(("stepback_config_id", "1"));
        var kbx = CreateKbx();
        Assert.Equal(KBXState.Idle, kbx.State);
        // Creation alone must not touch the network; requests begin only after Init.
        Assert.Empty(Services.Received);

        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running), string.Join("\n", Logs.Messages));

        // WaitingForNetwork is absent because the scripted network is reachable from the start.
        // Comparing the whole list also proves that no state was entered twice.
        Assert.Equal([KBXState.Created, KBXState.Idle, KBXState.AdvertisingId, KBXState.FetchingConfig,
            KBXState.Registering, KBXState.Consent, KBXState.Stepback, KBXState.Running], States);
        foreach (var state in States)
            Assert.Single(Logs.Messages, m => m == "[INFO]KBX/KBX: State " + state);
        // The order matters: the configuration names the stepback id that the third request asks
        // for, and registration lies between the two.
        Assert.Equal(["/config/v1", "/install/v1", "/config/s/v3"], Paths);
        Assert.All(Services.Received, r => Assert.Equal((200, "form", true), (r.Status, r.Shape, r.WasSealed)));

        var registration = Assert.Single(Services.Startup.Registrations);
        Assert.Equal(AdId.Id, (string?)registration["a"]);
        Assert.Equal("device-under-test", (string?)registration["idfv"]);
        Assert.Equal(Device.BundleId, (string?)registration["bundle_id"]);
        Assert.Equal("android", (string?)registration["os"]);
        var fot = long.Parse((string)registration["fot"]!, System.Globalization.CultureInfo.InvariantCulture);
        // The value is in Unix milliseconds and must lie within the last five minutes, so a value
        // in seconds would fail.
        Assert.InRange(fot, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        var stepbackRequest = Assert.Single(Services.Startup.StepbackRequests);
        Assert.Equal(1, (int)stepbackRequest["config_id"]!);
        Assert.Equal(AdId.Id, (string?)stepbackRequest["idfa"]);
        Assert.Equal("v3", (string?)stepbackRequest["version"]);

        Assert.Equal(["PreInitializeMediation", "Init 0"], Ads.Calls);
        // The id has to be set before analytics starts, hence the exact order.
        Assert.Equal(["SetAdvertisingIdentifier " + AdId.Id, "Init"], Analytics.Calls);
        Assert.Equal(["Init"], Ltv.Calls);
        Assert.Equal([AdId.Id], Consent.Started);
        var handed = Assert.Single(Native.Received);
        // Service configuration 1 is recognised by two different values, 2 for interstitial in the
        // JSON handed to the native side and 1 for rewarded in the cached object.
        Assert.Equal(2, JsonNode.Parse(handed.Json)!["interstitial_stepback"]!.GetValue<int>());
        Assert.Equal(1, KBXGameConfig.Instance.CachedStepbackConfig!.RewardedStepback);
        Assert.Contains("[INFO]KBX/InternalInit: Initializing KBX SDK v3.1.1", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.StartsWith("[INFO]KBX/RequestAdvertisingId: Advertising ID Callback " + AdId.Id + " LAT: False"));
    }

    [Fact]
    public void A_second_Init_logs_and_registers_nothing_more()
    {
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));
        MainComponent.Init();
        // Thirty frames give a second chain, had one been started, time to register again or start
        // the ads before the counts are checked.
        Host.RunFrames(30);

        Assert.Single(Services.Startup.Registrations);
        // "PreInitializeMediation" does not start with "Init", so only the real start of the ads
        // is counted.
        Assert.Single(Ads.Calls, c => c.StartsWith("Init"));
        Assert.Contains("[WARN]KBX/Init: KBX.Init was already called; the SDK starts once per run.", Logs.Messages);
        Assert.Equal(1, States.Count(s => s == KBXState.Running));
    }

    [Fact]
    public void With_auto_init_the_chain_starts_at_creation_and_Init_only_writes_its_error()
    {
        Settings.Instance.DisableAutoInit = false;
        var kbx = CreateKbx();
        // Without a call to Init the chain has already left Created by the time creation returns,
        // and Idle is skipped altogether, as the last line confirms.
        Assert.Equal(KBXState.AdvertisingId, kbx.State);
        Assert.True(RunUntilState(KBXState.Running));

        MainComponent.Init();
        Host.RunFrames(10);
        // The late call is still noted in InitCalled although it only writes the error and starts
        // nothing.
        Assert.True(kbx.InitCalled);
        Assert.Contains("[ERROR]KBX/Init: KBX.Init cant be called if DisableAutoInit is false.", Logs.Messages);
        Assert.Single(Services.Startup.Registrations);
        Assert.DoesNotContain(KBXState.Idle, States);
    }

    [Fact]
    public void Without_network_nothing_is_requested_until_reachable_then_the_chain_runs_once()
    {
        Network.Value = NetworkReachability.NotReachable;
        var kbx = CreateKbx();
        MainComponent.Init();
        // The half second keeps the end of the wait clear of a check: those at 0 to 5 seconds have
        // run and the one at 6 seconds has not, which gives the six lines counted below.
        Host.RunFor(5.5);

        Assert.Equal(KBXState.WaitingForNetwork, kbx.State);
        Assert.True(kbx.IsCheckingInternet);
        Assert.Empty(Services.Received);
        // Even the advertising id is not asked for while the chain waits, so the count of 1 at the
        // end belongs entirely to the time after the network came back.
        Assert.Equal(0, AdId.Requests);
        Assert.Single(Logs.Messages, m => m == "[INFO]KBX/CheckInternetConnection: Checking internet connection...");
        // One check at once, then one a second: 0 s, 1 s, … 5 s.
        Assert.Equal(6, Logs.Messages.Count(m => m == "[WARN]KBX/CheckInternetConnection: Not connected..."));

        Network.Value = NetworkReachability.ViaCarrierData;
        Assert.True(RunUntilState(KBXState.Running));
        Assert.Contains("[INFO]KBX/CheckInternetConnection: Connected to the internet!", Logs.Messages);
        Assert.Equal(1, AdId.Requests);
        Assert.Single(Services.Startup.Registrations);
        Assert.Equal(1, States.Count(s => s == KBXState.WaitingForNetwork));
    }

    /// <summary>
    /// Three outcomes: an answered id is used as it is, an empty answer becomes the zero GUID, and
    /// a provider that refuses to answer leads to a random GUID. A null expectation marks the
    /// random case, where only the format can be checked.
    /// </summary>
    [Theory]
    [InlineData(true, "11111111-2222-3333-4444-555555555555", "11111111-2222-3333-4444-555555555555")]
    [InlineData(true, "", MainComponent.ZeroGuid)]
    [InlineData(false, "ignored", null)]
    public void The_advertising_identifier_falls_back_to_the_zero_or_a_random_guid(bool async, string answered, string? expected)
    {
        AdId.Async = async;
        AdId.Id = answered;
        var kbx = CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));

        var sent = (string?)Assert.Single(Services.Startup.Registrations)["a"];
        if (expected is null)
        {
            Assert.True(Guid.TryParseExact(sent, "D", out var g) && g != Guid.Empty, sent);
            Assert.NotEqual(answered, sent);
        }
        else Assert.Equal(expected, sent);
        // Whatever was chosen, the component must expose the same id that it registered with.
        Assert.Equal(sent, kbx.AdvertisingId);
    }

    /// <summary>
    /// Neither failure stops the chain. Without a configuration there is no stepback id, so the
    /// third request is never made and the ads start straight away.
    /// </summary>
    [Fact]
    public void Failed_configuration_and_registration_still_lead_to_running()
    {
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Status = 500 });
        Services.Answers.Set(Endpoints.Install, new EndpointAnswer { Status = 503 });
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));
        Assert.Equal(["/config/v1", "/install/v1"], Paths);
        Assert.Contains("[DEBUG]KBX/OnGDPRFlowComplete: Skipping stepback path", Logs.Messages);
        Assert.Contains("Init 0", Ads.Calls);
    }

    [Fact]
    public void A_VIP_user_never_starts_advertising_and_a_second_mark_warns()
    {
        // Called before the component exists, so the mark must be kept outside it and still be
        // found when the chain reaches the ads.
        MainComponent.SetVIPUser();
        Assert.True(MainComponent.IsVIPUser());
        Assert.Equal(["DestroyInterstitialAndBanner"], Ads.Calls);
        MainComponent.SetVIPUser();
        Assert.Contains("[WARN]KBX/SetVIPUser: User is already VIP!", Logs.Messages);

        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("Init"));
        Assert.Contains("[WARN]KBX/InitAds: Not initializing Ads because user is set VIP", Logs.Messages);
    }

    /// <summary>
    /// The configuration answers 7, so 7 as the result means the override was passed over. The last
    /// row shows that 0 is a real override and that spaces around the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("", 7, false)]
    [InlineData("-1", 7, false)]
    [InlineData("abc", 7, false)]
    [InlineData("12", 12, true)]
    [InlineData(" 0 ", 0, true)]
    public void The_sb_override_wins_unless_it_is_minus_one_or_not_a_number(string sb, int expectedId, bool isOverride)
    {
        RemoteOverrides.Values["sb"] = sb;
        ConfigAnswer(("stepback_config_id", "7"));
        var done = false;
        // Subscribed before the fetch starts, so the event cannot be missed.
        KBXGameConfig.Instance.GameConfigFetched += () => done = true;
        KBXGameConfig.Instance.Fetch("x");
        Assert.True(Pump(() => done));

        Assert.Equal(expectedId, MainComponent.GetStepbackConfigId());
        Assert.Equal(isOverride, MainComponent.HasStepbackRemoteConfigOverride());
        // "-1" reads fine and only counts as no override; the line is for a value that is absent or not a number.
        Assert.Equal(sb is "" or "abc", Logs.Messages.Contains("[DEBUG]KBX/GetStepbackConfigId: No Remote Config sb value found."));
    }

    /// <summary>
    /// With a sampling share of 25 and sampling id 33, a roll of 10 in a first session falls inside
    /// and gives 33 plus a new mark, while 50 falls outside and requests nothing. A user marked
    /// earlier gets 33 without being in a first session; an unmarked user in a later session gets
    /// nothing, even with a roll of 0. The override 5 wins in both rows that set it, and it neither
    /// removes an old mark nor adds a new one.
    /// </summary>
    [Theory]
    // earlier sampling mark, override, first session, roll → config id requested (-1: none), marked afterwards
    [InlineData(true, "", false, 99, 33, true)]
    [InlineData(true, "5", false, 99, 5, true)]
    [InlineData(false, "", true, 10, 33, true)]
    [InlineData(false, "", true, 50, -1, false)]
    [InlineData(false, "", false, 0, -1, false)]
    [InlineData(false, "5", true, 0, 5, false)]
    public void Stepback_sampling_decides_the_configuration_id(bool markedBefore, string sb, bool firstSession, int roll,
        int requestedId, bool markedAfter)
    {
        if (markedBefore) KeyValueStorage.Instance.SetInt(StorageKeys.StepbackSamplingUser, 1);
        RemoteOverrides.Values["sb"] = sb;
        Analytics.IsFirstSession = firstSession;
        Analytics.SessionCount = 2;
        ConfigAnswer(("stepback_sampling_percentage", "25"), ("stepback_sampling_config_id", "33"));
        // Both possible ids get a minimal successful answer, so the rows differ only in which one
        // is requested.
        Services.Startup.StepbackConfigs[33] = new JsonObject { ["error_code"] = 0 };
        Services.Startup.StepbackConfigs[5] = new JsonObject { ["error_code"] = 0 };
        var kbx = CreateKbx();
        // The roll belongs to the component, so it can be replaced only after creation and must be
        // in place before Init starts the chain.
        kbx.SamplingRoll = () => roll;
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));

        var requested = Services.Startup.StepbackRequests.Select(r => (int)r["config_id"]!).ToArray();
        Assert.Equal(requestedId < 0 ? [] : new[] { requestedId }, requested);
        Assert.Equal(markedAfter, KeyValueStorage.Instance.HasKey(StorageKeys.StepbackSamplingUser));
        // Analytics is told only when the mark is new in this run; a mark from an earlier run
        // leaves the flag false.
        Assert.Equal(!markedBefore && markedAfter, Analytics.StepbackSamplingUser);
        if (markedBefore && sb == "")
            Assert.Contains("[DEBUG]KBX/OnGDPRFlowComplete: Setting stepback config (because user was stepback sampling user before and session num is 2)) ID from KBXGameConfig to 33", Logs.Messages);
        if (firstSession && !markedBefore && sb == "")
            Assert.Contains($"[DEBUG]KBX/OnGDPRFlowComplete: Stepback Sampling Percentage 25 You rolled: {roll}", Logs.Messages);
    }

    /// <summary>
    /// The service leaves out all other members, so what reaches the native side shows the defaults
    /// of StepbackConfig: "0" for texts, empty lists, and set numbers such as 30 for the ad
    /// timeout.
    /// </summary>
    [Fact]
    public void An_answer_holding_only_a_zero_error_code_is_handed_on_with_every_default()
    {
        ConfigAnswer(("stepback_config_id", "4"), ("force_log_level", "1"), ("log_level", "3"));
        Services.Startup.StepbackConfigs[4] = new JsonObject { ["error_code"] = 0 };
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));

        var (json, force) = Assert.Single(Native.Received);
        // Follows from force_log_level "1" in the configuration answer.
        Assert.True(force);
        var expected = JsonSerializer.Serialize(new StepbackConfig { ErrorCode = 0 });
        Assert.Equal(expected, json);
        var node = JsonNode.Parse(json)!.AsObject();
        Assert.Equal(0, (int)node["error_code"]!);
        Assert.Equal(3000f, (float)node["rewarded_average_cpm"]!);
        Assert.Equal(30, (int)node["ad_timeout"]!);
        Assert.Equal(100, (int)node["second_network_max_placements_count"]!);
        Assert.All(node.Where(p => p.Value?.GetValueKind() == JsonValueKind.String), p => Assert.Equal("0", (string?)p.Value));
        Assert.All(node.Where(p => p.Value is JsonArray), p => Assert.Empty(p.Value!.AsArray()));
        // The count and the first and last names pin the shape and order of the JSON handed over,
        // so adding or moving a member of StepbackConfig means changing these lines too.
        Assert.Equal(38, node.Count);
        Assert.Equal("error_code", node.First().Key);
        Assert.Equal("rewarded_average_cpm", node.Last().Key);
    }

    /// <summary>
    /// The stepback request can fail in two ways: status 200 with an error code in the body, or a
    /// failed request. Either way nothing goes to the native side and the ads still start. The
    /// second argument only selects which log line is expected, null standing for the failed
    /// request.
    /// </summary>
    [Theory]
    [InlineData(200, "unknown-id")]
    [InlineData(500, null)]
    public void A_stepback_error_starts_advertising_without_a_native_configuration(int status, string? kind)
    {
        ConfigAnswer(("stepback_config_id", "77"));
        Services.Answers.Set(Endpoints.Stepback, status == 200
            ? new EndpointAnswer { Body = new JsonObject { ["error_code"] = StartupServices.UnknownConfigErrorCode } }
            : new EndpointAnswer { Status = status });
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));

        Assert.Empty(Native.Received);
        Assert.Contains("Init 0", Ads.Calls);
        if (kind is null) Assert.Contains("[WARN]KBX/GetStepbackConfig: Error fetching stepback", Logs.Messages);
        else Assert.Contains($"[DEBUG]KBX/GetStepbackConfig: SS Error Code: {StartupServices.UnknownConfigErrorCode}", Logs.Messages);
        Assert.Equal(1, States.Count(s => s == KBXState.Stepback));
    }

    [Fact]
    public void The_chain_waits_in_consent_until_the_flow_completes()
    {
        Consent.Hold = true;
        Consent.Outcome = (true, false);
        var kbx = CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Consent));
        // Three seconds without an answer must change nothing, so the chain has no timeout that
        // would let it pass consent within that time.
        Host.RunFor(3);
        Assert.Equal(KBXState.Consent, kbx.State);
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("Init"));

        Consent.Complete();
        // The second completion calls the same callback again, and the single log line shows that
        // the chain acts on the first alone.
        Consent.Complete();
        Assert.True(RunUntilState(KBXState.Running));
        Assert.Single(Logs.Messages, m => m == "[INFO]KBX/OnGDPRFlowComplete: GDPR Completed. Needs Consent: True Ads Consent: False");
    }

    /// <summary>
    /// The component is created in scene 0 and the next scene is loaded while the chain is under
    /// way. It has to survive the change as the same living object; a second one would also show as
    /// a second registration.
    /// </summary>
    [Fact]
    public void The_chain_goes_on_across_the_game_scene_load()
    {
        Host.Scenes.Register(0, "Startup", _ => new SceneObject("loader"));
        Host.Scenes.Register(1, "Game", _ => new SceneObject("board"));
        Host.Scenes.LoadSceneImmediately(0);
        var kbx = CreateKbx();

        MainComponent.Init();
        Host.Scenes.LoadScene(1);
        Host.RunFrames(1);
        Assert.NotNull(SceneObject.FindObjectOfType<MainComponent>());
        Assert.True(RunUntilState(KBXState.Running));
        Assert.Same(kbx, MainComponent.Instance);
        Assert.True(kbx.IsAlive);
        Assert.Single(Services.Startup.Registrations);
    }

    /// <summary>
    /// The links replaced here write into one shared list, which proves the order between
    /// components that the separate doubles cannot show. Analytics stays scripted and is not part
    /// of the list.
    /// </summary>
    [Fact]
    public void Links_made_of_delegates_carry_every_call()
    {
        var calls = new List<string>();
        KBXLinks.Ads = new ChainAds(() => calls.Add("pre"), m => calls.Add("ads " + m), () => calls.Add("destroy"));
        // Completes inside the call itself, unlike ScriptedConsent, so the chain must also cope
        // with an answer that arrives before Start has returned.
        KBXLinks.Consent = new ChainConsent((id, done) => { calls.Add("consent " + id); done(true, true); });
        KBXLinks.LifetimeValue = new ChainLifetimeValue(() => calls.Add("ltv"), () => calls.Add("pause"));
        KBXLinks.Review = new ChainReview(() => calls.Add("review"));
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running));
        // The last two entries, "pause" and "destroy", come from these direct calls and not from
        // the chain.
        MainComponent.Instance!.TriggerOnPause();
        MainComponent.SetVIPUser();

        Assert.Equal(["pre", "review", "ltv", "consent " + AdId.Id, "ads 0", "pause", "destroy"], calls);
    }

    /// <summary>
    /// Success stores the very object given to the callback, and a later failure must leave that
    /// reference untouched. Each callback for the wrong outcome fails the test, its message saying
    /// what went wrong.
    /// </summary>
    [Fact]
    public void A_failed_stepback_fetch_keeps_the_cached_configuration()
    {
        var config = KBXGameConfig.Instance;
        Assert.Null(config.CachedStepbackConfig);
        StepbackConfig? got = null;
        config.GetStepbackConfig("id", 1, c => got = c, _ => Assert.Fail("the first fetch fails"));
        Assert.True(Pump(() => got is not null));
        Assert.Same(got, config.CachedStepbackConfig);

        Services.Answers.Set(Endpoints.Stepback, new EndpointAnswer { Status = 500 });
        KBX.Internal.Network.RequestError? failure = null;
        config.GetStepbackConfig("id", 1, _ => Assert.Fail("the second fetch succeeds"), e => failure = e);
        Assert.True(Pump(() => failure is not null));
        Assert.Equal(500, failure!.Error!.StatusCode);
        Assert.Same(got, config.CachedStepbackConfig);
    }
}
