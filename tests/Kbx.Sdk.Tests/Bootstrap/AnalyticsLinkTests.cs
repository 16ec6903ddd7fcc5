/*
 * Runs the start-up chain with the real analytics component in place of the recording one from
 * BootTest, to check what only the two together can show. The chain has to hand its advertising id
 * to analytics and cache the fetched stepback configuration. A native ad-load message sent
 * afterwards must then produce an analytics event that carries values from that cache.
 */
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.LocalServices;
using Xunit;
using MainComponent = KBX.Core.KBX;

namespace Kbx.Sdk.Tests.Bootstrap;

/// <summary>The chain with the real analytics component linked, against the local services.</summary>
public sealed class AnalyticsLinkTests : BootTest
{
    /// <summary>
    /// The base constructor links the scripted analytics first, so this assignment must come after
    /// it to take effect.
    /// </summary>
    public AnalyticsLinkTests(ServicesFixture fixture) : base(fixture) => KBXLinks.Analytics = new AnalyticsLink();

    [Fact]
    public void Analytics_starts_in_the_chain_keeps_the_id_and_reads_the_cached_stepback_values_for_ad_loads()
    {
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer
        {
            Body = new JsonObject { ["data"] = new JsonObject { ["stepback_config_id"] = "1" } },
        });
        CreateKbx();
        MainComponent.Init();
        Assert.True(RunUntilState(KBXState.Running), string.Join("\n", Logs.Messages));

        var analytics = KBXAnalytics.Instance!;
        Assert.True(analytics.DidInit);
        Assert.Equal(AdId.Id, analytics.UserData!.AdvertisingIdentifier);
        Assert.Equal(AdId.Id, (string?)Assert.Single(Services.Startup.Registrations)["a"]);
        // Config id "1" from the answer above leads the chain to the service's stepback
        // configuration 1, whose value "2" is looked for again in the event below.
        Assert.Equal("2", KBXGameConfig.Instance.CachedStepbackConfig!.RewardedFirstScanGeneral);

        // Drops the requests made during start-up, so that the ad-load event is searched for only
        // among later ones.
        Services.ClearReceived();
        Assert.True(MainComponent.SendNativeMessage("KBX", "OnAdLoad",
            """{"ad_type":"REWARDED_VIDEO","stepback":1,"fill_index":2,"previous_fill_index":1,"is_lat":false,"network":"n","line":"l","current_floor":"3","previous_floor":"4","total_duration":900}"""));
        Assert.True(Pump(() => Services.Received.Any(r => r.Path == "/analytics/v3" && r.Json!.Contains("first_scan_general"))),
            string.Join("\n", Services.Received.Select(r => r.Path + " " + r.Json)));
        var sent = Services.Received.First(r => r.Path == "/analytics/v3" && r.Json!.Contains("first_scan_general")).Json!;
        var data = JsonNode.Parse(sent)!["event_data"]!;
        // Type and load_time are derived from the message, REWARDED_VIDEO becoming "rewarded" and
        // total_duration 900 becoming "900". The other two are not in the message and come from
        // the cached configuration.
        Assert.Equal(("rewarded", "900", "2", "0"), ((string?)data["type"], (string?)data["load_time"],
            (string?)data["first_scan_general"], (string?)data["first_skip"]));
    }
}
