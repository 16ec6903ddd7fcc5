/*
 * Covers sending analytics events to the tracker over gRPC instead of HTTP. One test checks how
 * ToMessage maps an event; the others run the whole path, where the fetched
 * server_implementation_protocol value decides in Analytics.Init which transport is created.
 * Events then reach the tracker or wait in key-value storage under EventDataGrpc until a later run
 * sends them. The order matters: tracker settings and configuration must be in place before Init,
 * and a changed protocol takes effect only after a restart.
 */
using System.Text.Json.Nodes;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using KBX.Internal.GameConfig;
using Kbx.Sdk.Tests.Analytics;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>The tracker as the analytics component's transport: the envelope mapping and the switch to it.</summary>
public sealed class GrpcTransportTests : AnalyticsTest
{
    public GrpcTransportTests(ServicesFixture fixture) : base(fixture)
    {
        // The tracker belongs to the shared fixture, so its call counts are cleared before each
        // test that asserts on them.
        Services.Tracker.Reset();
        Settings.Instance.UseTracker(Services.Tracker.Host, Services.Tracker.Port, Services.Tracker.RootCertificatePem);
    }

    public override void Dispose()
    {
        // Quits the game before the reset, so that anything it still sends while closing is
        // cleared as well.
        Host.Quit();
        Services.Tracker.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_envelope_is_copied_field_by_field_with_absent_texts_empty_and_no_location()
    {
        var e = new GenericEvent("level_event");
        e.EventData["level"] = "3";
        // Forces a null into the map: the key must survive in the message with an empty text as
        // its value.
        e.EventData["empty"] = null!;
        e.UserProperties["session_id"] = "42";
        e.Device!.Carrier = null;
        // Filled in on purpose, to show further down that the message carries none of it.
        e.Location = new GeoLocation { Country = "DE", City = "Berlin" };
        e.Attribution = new UserAttribution { Network = "organic" };
        e.FirstEventTimestamp = 1_700_000_000_000;

        var m = AnalyticsServergRPCImpl.ToMessage(e);

        Assert.Equal((e.Id, "level_event", e.Time, "", 1_700_000_000_000UL, "android"),
            (m.ID, m.Type, m.Timestamp, m.UserID, m.FirstEventTimestamp, m.Platform));
        Assert.Equal(["level", "empty"], m.EventData.Keys);
        Assert.Equal(["3", ""], m.EventData.Values);
        Assert.Equal("42", m.UserProperties["session_id"]);
        Assert.Equal((e.Device.Model, e.Device.OperatingSystem, e.Device.OperatingSystemVersion, e.Device.DeviceId),
            (m.Device.Model, m.Device.OperatingSystem, m.Device.OperatingSystemVersion, m.Device.DeviceID));
        Assert.Equal(("", "", e.Device.IsTablet, e.Device.WifiState), (m.Device.Carrier, m.Device.IPAddress, m.Device.IsTablet, m.Device.WifiState));
        Assert.Equal((e.App!.Id, e.App.AppVersion, "3.1.1", e.App.GameId), (m.AppInfo.ID, m.AppInfo.AppVersion, m.AppInfo.SdkVersion, m.AppInfo.GameID));
        Assert.Equal(("organic", "", ""), (m.Attribution.Network, m.Attribution.AdID, m.Attribution.TrackerToken));
        // The location object itself must exist, since a null here would throw; only its content
        // stays empty.
        Assert.Equal("", m.Location.Country);
    }

    /// <summary>
    /// Waits for the notification, so the protocol value is available before the caller runs
    /// Analytics.Init.
    /// </summary>
    private void FetchConfig(string protocol)
    {
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer
        {
            Body = new JsonObject { ["data"] = new JsonObject { ["server_implementation_protocol"] = protocol } },
        });
        var fetched = false;
        KBXGameConfig.Instance.GameConfigFetched += () => fetched = true;
        KBXGameConfig.Instance.Fetch("ad-1");
        Assert.True(Pump(() => fetched));
    }

    [Fact]
    public void Protocol_one_in_the_configuration_answer_moves_the_game_to_the_tracker_at_its_next_start()
    {
        FetchConfig("0");
        Analytics.Init();
        Assert.IsType<AnalyticsServerHttpImpl>(Analytics.AnalyticsServer);

        // Changed while the game runs: this run keeps its transport.
        FetchConfig("1");
        // The transport is picked in Init, so a later configuration answer leaves the existing one
        // in place.
        Assert.IsType<AnalyticsServerHttpImpl>(Analytics.AnalyticsServer);
        // The user id outlives the restart, and the checks below use it to pick this user's events
        // out of those collected.
        var user = Analytics.UserData!.UserId;

        Restart();
        FetchConfig("1");
        Analytics.Init();
        Assert.IsType<AnalyticsServergRPCImpl>(Analytics.AnalyticsServer);
        Analytics.LogLevelEvent(1, LevelStatus.Start);

        // Each event is its own call, so they may arrive in any order: wait for both.
        bool SecondSessionStart(Tessera.LocalServices.StoredEvent c) => c.UserId == user && c.EventType == "session_start" &&
            JsonNode.Parse(c.Json)!["event_data"]!["session_number"]!.GetValue<string>() == "2";
        Assert.True(Pump(() => Collected.Any(c => c.UserId == user && c.EventType == "level_event")));
        Assert.True(Pump(() => Collected.Any(SecondSessionStart)));
        // The level event and the session start travel in separate calls, hence at least two.
        Assert.True(Services.Tracker.TrackCalls >= 2);
        // Checked after the wait, so a session start delivered twice would show up here.
        Assert.Single(Collected, SecondSessionStart);
        // The stored copy is cleared once the events are delivered, which may come slightly after
        // their arrival, so this waits too.
        Assert.True(Pump(() => !KeyValueStorage.Instance.HasKey(StorageKeys.EventDataGrpc)));
    }

    [Fact]
    public void Offline_tracker_events_survive_a_restart_and_pausing_does_nothing_to_them()
    {
        FetchConfig("1");
        // Set only after the configuration has been fetched, since that fetch needs the network
        // itself.
        Device.Reachability = NetworkReachability.NotReachable;
        Analytics.Init();
        Analytics.LogLevelEvent(1, LevelStatus.Start);
        var stored = KeyValueStorage.Instance.GetString(StorageKeys.EventDataGrpc);
        var ids = TrackerBacklog.Decode(stored).Select(e => e.ID).ToArray();
        // 36 characters is the length of a GUID written with hyphens: 32 digits and 4 separators.
        Assert.Contains(ids, id => id.Length == 36);
        Host.SetApplicationPause(true);
        Host.SetApplicationPause(false);
        // The component reports engagement on pausing; the transport itself neither drops nor sends anything.
        var afterPause = TrackerBacklog.Decode(KeyValueStorage.Instance.GetString(StorageKeys.EventDataGrpc)).Select(e => e.ID).ToArray();
        // The earlier events must still lead the backlog in the same order; events added by
        // pausing may only follow them.
        Assert.Equal(ids, afterPause.Take(ids.Length));
        // From here on the longer list counts, because the restart has to load and send those
        // added events too.
        ids = afterPause;
        Assert.Equal(0, Services.Tracker.TrackCalls + Services.Tracker.TrackAllCalls);

        Restart();
        FetchConfig("1");
        Analytics.Init();
        Assert.True(Logs.Contains($"Loaded {ids.Length} in failed requests from offline buffer"));
        // Exactly one stored copy per id shows that nothing was lost and nothing was sent twice.
        Assert.True(Pump(() => ids.All(id => Services.Events.Count(id) == 1)));
        // The whole backlog goes out in a single batch call, not in one call per event.
        Assert.Equal(1, Services.Tracker.TrackAllCalls);
    }
}
