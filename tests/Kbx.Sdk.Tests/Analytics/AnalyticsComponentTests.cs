/*
 * Drives the analytics component through starts, level play, pauses, ads and stored state, and
 * checks the events and counters that result. A typical test calls InitOffline, which leaves
 * events waiting in the HTTP sender's list, then acts on Analytics and reads that list again
 * through Sent. Restart plays a further process on the same preference store, so session counts,
 * the app version and waiting events can be followed across runs. FetchConfig must run where its
 * settings should act: before Init for the transport, during the session for line item sampling.
 * Durations come from the manual clock; the snowflake test compares with system time instead.
 */
using System.Text.Json.Nodes;
using KBX.Ads;
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.LocalServices;
using Tessera.Platform;
using Xunit;

namespace Kbx.Sdk.Tests.Analytics;

public sealed class AnalyticsComponentTests : AnalyticsTest
{
    public AnalyticsComponentTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Inserts dataJson as raw text, so it must be valid JSON by itself. The handler is attached
    /// before Fetch so the completion cannot be missed, and the assertion on Pump stops the test
    /// here if no configuration arrives, instead of letting later checks run on default settings.
    /// </summary>
    private void FetchConfig(string dataJson)
    {
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Body = JsonNode.Parse($$"""{"data":{{dataJson}}}""") });
        var fetched = false;
        KBXGameConfig.Instance.GameConfigFetched += () => fetched = true;
        KBXGameConfig.Instance.Fetch("ad-1");
        Assert.True(Pump(() => fetched));
    }

    /// <summary>Starts analytics offline, so every event waits in the sender's list in the order it was sent.</summary>
    private static List<EventBase> InitOffline()
    {
        // Must come before Init, because Init itself sends first_open and session_start, and with
        // a network they could leave the list before a test reads them.
        Device.Reachability = NetworkReachability.NotReachable;
        Analytics.Init();
        return Sent();
    }

    /// <summary>
    /// Builds a new list on each call, so a result taken earlier does not grow with later events.
    /// The cast needs the HTTP transport that Init puts in place; before Init the server is an
    /// AnalyticsServerDefaultImpl and the cast would throw.
    /// </summary>
    private static List<EventBase> Sent() => [.. ((AnalyticsServerHttpImpl)Analytics.AnalyticsServer).FailedEvents];

    [Fact]
    public void First_start_sends_first_open_then_session_one_and_the_second_start_counts_a_session()
    {
        var sent = InitOffline();
        Assert.True(Analytics.IsFirstSession);
        Assert.Equal(["first_open", "session_start"], sent.Select(e => e.EventType));
        Assert.Equal(Start.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            sent[0].EventData["first_open_time"]);
        Assert.Equal("1", sent[1].EventData["session_number"]);
        Assert.Equal(Analytics.GetSessionId().ToString(System.Globalization.CultureInfo.InvariantCulture), sent[1].EventData["session_id"]);
        Assert.True(Logs.Contains("Initializing Analytics. IsFirstSession: True Sessions: 1"));
        // Read before the restart, because Analytics resolves to another instance afterwards and
        // the id must be shown to come from the store.
        var user = Analytics.UserData!.UserId;

        Restart();
        Device.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Analytics.Init();
        Assert.False(Analytics.IsFirstSession);
        Assert.Equal(2, Analytics.UserData!.AmountSession);
        Assert.Equal(user, Analytics.UserData.UserId);
        // The first run's two events were stored offline; this start delivers them and its own session start.
        Assert.True(Pump(() => Collected.Count(c => c.UserId == user && c.EventType == "session_start") == 2));
        var sessions = Collected.Where(c => c.UserId == user && c.EventType == "session_start").Select(c => JsonNode.Parse(c.Json)!["event_data"]!["session_number"]!.GetValue<string>());
        // Sorted first, since the test fixes which session numbers arrived and not the order in
        // which they were collected.
        Assert.Equal(["1", "2"], sessions.Order());
        Assert.Single(Collected, c => c.UserId == user && c.EventType == "first_open");
    }

    [Fact]
    public void A_new_app_version_sends_one_update_event_and_a_first_start_only_stores_the_version()
    {
        Assert.DoesNotContain(InitOffline(), e => e.EventType == "app_update");
        Assert.Equal("1.2.0", KeyValueStorage.Instance.GetString(StorageKeys.AppVersion));

        // The callback runs after Restart has set the version back to 1.2.0 and before the new
        // host is created, so this start finds 1.2.0 stored and 1.3.0 on the device.
        Restart(() => Device.AppVersion = "1.3.0");
        var update = Assert.Single(InitOffline(), e => e.EventType == "app_update");
        Assert.Equal("""{"from":"1.2.0","to":"1.3.0"}""", System.Text.Json.JsonSerializer.Serialize(update.EventData));
        Assert.Equal("1.3.0", KeyValueStorage.Instance.GetString(StorageKeys.AppVersion));

        // Restart puts 1.2.0 back on every call, so 1.3.0 has to be given again; otherwise this
        // start would see another version change.
        Restart(() => Device.AppVersion = "1.3.0");
        // The earlier runs' events are still waiting (offline); this run adds no update of its own.
        Assert.Equal(update.Id, Assert.Single(InitOffline(), e => e.EventType == "app_update").Id);
    }

    /// <summary>
    /// Each case lasts 90 s from start to win, and the expected value is 90 minus the last stay.
    /// For stays of 10 and 20 that is 90 - 20 = 70, not 90 - 30 = 60.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30 }, 60f)]           // start, 30 s away, won 90 s after the start
    [InlineData(new[] { 10, 20 }, 70f)]       // two stays: only the last one is taken off
    [InlineData(new int[0], 90f)]
    public void Level_duration_leaves_out_the_last_background_stay(int[] stays, float expected)
    {
        InitOffline();
        Analytics.LogLevelEvent(4, LevelStatus.Start);
        var used = 0;
        foreach (var stay in stays)
        {
            Advance(TimeSpan.FromSeconds(5));
            Analytics.OnApplicationResign();
            Advance(TimeSpan.FromSeconds(stay));
            Analytics.ApplicationWillEnterForeground();
            used += 5 + stay;
        }
        // Fills the time up to 90 s. Stays of 10 and 20 have used (5 + 10) + (5 + 20) = 40 s, so
        // 50 s remain.
        Advance(TimeSpan.FromSeconds(90 - used));
        Analytics.LogLevelEvent(4, LevelStatus.Success);
        // The start and the win have the same event type, so the last one has to be taken.
        var won = Sent().Last(e => e.EventType == "level_event");
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), won.EventData["duration"]);
        Assert.Equal("1", won.EventData["status"]);
        Assert.Equal("1", won.EventData["progress"]);
        // The win is counted before its event is built, so a first finished level reports 1 and
        // not 0.
        Assert.Equal("1", won.EventData["play_count"]);
        // Each resign reports one engagement event, so the case without stays must have none.
        Assert.Equal(stays.Length, Sent().Count(e => e.EventType == "engagement"));
    }

    [Fact]
    public void The_engines_pause_reports_engagement_and_parks_the_failed_events_until_the_app_is_back()
    {
        // Before Init the component holds the discarding transport, whose counter would reveal an
        // event sent too early.
        var early = (AnalyticsServerDefaultImpl)Analytics.AnalyticsServer;
        Host.SetApplicationPause(true);
        Host.SetApplicationPause(false);
        Assert.Equal(0, early.DiscardedCount); // before the start the notifications do nothing
        InitOffline();
        Advance(TimeSpan.FromSeconds(42));
        Host.SetApplicationPause(true);
        // Going to the background moves the waiting events out of memory into the preference
        // store, where the next line decodes them.
        Assert.Empty(Sent());
        var parked = AnalyticsServerHttpImpl.Decode(KeyValueStorage.Instance.GetString(StorageKeys.EventData))!;
        var engagement = Assert.Single(parked, e => e.EventType == "engagement");
        // The clock has moved 42 s since the start, which is reported in milliseconds.
        Assert.Equal("42000", engagement.EventData["engagement_time_msec"]);
        Assert.Equal("bg", engagement.EventData["origin"]);
        Advance(TimeSpan.FromSeconds(8));
        Host.SetApplicationPause(false);
        Assert.Equal(8000, Analytics.LastTimeSpentInBackground);
        // Compares ids after sorting: the same events must return without loss or duplicates,
        // whatever their order.
        Assert.Equal(parked.Select(e => e.Id).Order(), Sent().Select(e => e.Id).Order());
        Assert.True(Logs.Contains("Time spent in background: 8 seconds"));
    }

    /// <summary>
    /// A loss raises the failed count and PlayCount, a win clears the failed count and also raises
    /// PlayCount, and a start raises neither. Two losses and one win therefore give PlayCount 3 and
    /// a failed count of 0.
    /// </summary>
    [Fact]
    public void Level_counters_move_with_wins_and_losses_and_the_backend_gets_typed_parameters()
    {
        InitOffline();
        var a = Analytics;
        a.LogLevelEvent(1, LevelStatus.Start);
        a.LogLevelEvent(1, LevelStatus.Fail);
        a.LogLevelEvent(1, LevelStatus.Fail);
        Assert.Equal(2, a.SessionCurrentFailedLevelCount);
        a.LogLevelEvent(0, 300, LevelStatus.Success, 12.5, new Dictionary<string, object> { ["Elo"] = 0.5f, ["hintUsage"] = 2, ["tag"] = "x" });
        Assert.Equal(0, a.SessionCurrentFailedLevelCount);
        Assert.Equal(1, a.SessionCompletedLevelCount);
        Assert.Equal(3, a.UserData!.PlayCount);
        Assert.Equal(1, a.UserData.SuccessfulLevels);
        // A status that is neither start, win nor loss is still mirrored, which makes five events,
        // but PlayCount stays at 3.
        a.LogLevelEvent(1, (LevelStatus)5);
        Assert.Equal(3, a.UserData.PlayCount);

        var mirrored = Backend.Events.Where(e => e.Name == "level_event").ToArray();
        Assert.Equal(5, mirrored.Length);
        Assert.Equal(
            ["progress=3", "level=300", "status=1", "duration=0", "Elo=0.5", "hintUsage=2", "tag=\"x\""],
            mirrored[3].Parameters.Select(p => p.ToString()));
        // Numbers reach the backend as numbers: the level is a Long and the float Elo a Double,
        // while the sender's own event data holds text.
        Assert.Equal(BackendValueKind.Long, mirrored[3].Parameters[1].Kind);
        Assert.Equal(BackendValueKind.Double, mirrored[3].Parameters[4].Kind);
        // The stored record follows every change.
        Assert.Contains("\"PlayCount\":3", KeyValueStorage.Instance.GetString(StorageKeys.AnalyticsUserData), StringComparison.Ordinal);
    }

    [Fact]
    public void Line_items_are_reported_only_by_a_process_that_drew_a_sampling_place()
    {
        InitOffline();
        var fill = new StepbackFillEvent { AdType = "INTERSTITIAL", Network = "n" };
        Analytics.LogLineItemEvent(fill, true);
        Assert.DoesNotContain(Sent(), e => e.EventType == "line_item_request");
        Assert.DoesNotContain(Backend.Events, e => e.Name == "line_item_request");

        // At 100 percent the draw cannot miss, which keeps the test repeatable. The answer arrives
        // after Init, so the running session itself takes up the sampling place.
        FetchConfig("""{"line_item_sampling_percentage":"100"}""");
        Assert.True(Analytics.SamplingUser);
        Assert.True(Logs.Contains("CONGRATS! You have been selected as a sampling user"));
        Analytics.LogLineItemEvent(fill, true);
        var e = Assert.Single(Sent(), x => x.EventType == "line_item_request");
        Assert.Equal("interstitial", e.EventData["ad_type"]);
    }

    [Fact]
    public void Ad_counters_wait_for_the_start_and_loads_clear_the_missed_counters()
    {
        Analytics.OnImpression(AdUnitType.Interstitial);
        Assert.Equal(0, Analytics.SessionInterCount);
        InitOffline();
        var a = Analytics;
        a.OnImpressionRequested(AdUnitType.Rewarded);
        a.OnImpressionRequested(AdUnitType.Rewarded);
        a.OnImpressionRequested(AdUnitType.Interstitial);
        // From here an interstitial counts as available, so the next request is not a missed one
        // and the counter stays at 1, while the two rewarded requests above remain missed.
        KBXAnalytics.AdAvailable = t => t == AdUnitType.Interstitial;
        a.OnImpressionRequested(AdUnitType.Interstitial);
        Assert.Equal(2, a.SessionMissedRewardedCount);
        Assert.Equal(1, a.SessionMissedInterCount);
        a.OnImpression(AdUnitType.Interstitial);
        Assert.Equal(1, a.UserData!.AmountInterstitialImpressions);

        a.LogAdStatistics(new StepbackAdLoad { AdType = "REWARDED_VIDEO", Duration = 120 });
        Assert.Equal(0, a.SessionMissedRewardedCount);
        // NATIVE is reported as banner, so this load must leave the interstitial counter alone.
        a.LogAdStatistics(new StepbackAdLoad { AdType = "NATIVE" });
        var loads = Sent().Where(e => e.EventType == "ad_load").ToArray();
        Assert.Equal(["rewarded", "banner"], loads.Select(l => l.EventData["type"]));
        // The event carries the counter as it was when the load was reported; the load then clears it.
        Assert.Equal("2", loads[0].EventData["missed_count"]);
        Assert.Equal(1, a.SessionMissedInterCount);
    }

    [Fact]
    public void An_unknown_transport_value_keeps_the_discarding_transport_and_every_event_is_lost()
    {
        FetchConfig("""{"server_implementation_protocol":"7"}""");
        // Drops the configuration request from the record, so the check below looks only at
        // traffic after the start.
        Services.ClearReceived();
        Analytics.Init();
        Analytics.LogLevelEvent(1, LevelStatus.Start);
        Host.RunFor(2);
        Assert.IsType<AnalyticsServerDefaultImpl>(Analytics.AnalyticsServer);
        Assert.DoesNotContain(Services.Received, r => r.Path == "/analytics/v3");
        // At least three events are lost: first_open, session_start and the level event.
        Assert.True(((AnalyticsServerDefaultImpl)Analytics.AnalyticsServer).DiscardedCount >= 3);
    }

    [Fact]
    public void The_stepback_sampling_mark_is_cleared_in_the_session_that_reaches_the_reset_count()
    {
        InitOffline();
        // Written after session one has started, so session two is the first to read it at its
        // start. Session three reaches the reset count and removes the key instead of storing 0.
        KeyValueStorage.Instance.SetInt(StorageKeys.StepbackSamplingUser, 1);
        Restart();
        InitOffline();
        Assert.True(Analytics.StepbackSamplingUser);
        Restart();
        InitOffline();
        Assert.Equal(3, Analytics.UserData!.AmountSession);
        Assert.False(Analytics.StepbackSamplingUser);
        Assert.False(KeyValueStorage.Instance.HasKey(StorageKeys.StepbackSamplingUser));
    }

    [Fact]
    public void An_unreadable_user_record_is_kept_aside_and_a_fresh_record_starts_as_a_first_session()
    {
        // Has to be stored before Init. The text is not valid JSON, and it must turn up unchanged
        // under the corrupt-data key.
        KeyValueStorage.Instance.SetString(StorageKeys.AnalyticsUserData, "{\"user_id\": broken");
        var sent = InitOffline();
        Assert.Equal("{\"user_id\": broken", KeyValueStorage.Instance.GetString(KBXAnalytics.CorruptUserDataKey));
        Assert.True(Analytics.IsFirstSession);
        // A GUID in its hyphenated form has 36 characters, so a new id was made for the fresh
        // record.
        Assert.Equal(36, Analytics.UserData!.UserId.Length);
        Assert.Equal(["first_open", "session_start"], sent.Select(e => e.EventType));
        Assert.Equal(Analytics.UserData.UserId, sent[1].UserId);
        Assert.True(Logs.Contains("Stored user record could not be read"));
    }

    [Fact]
    public void Session_ids_are_snowflakes_of_this_millisecond_from_generator_zero()
    {
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        var id = Snowflake.Instance.NextId();
        var next = Snowflake.Instance.NextId();
        Assert.True(next > id);
        // The generator number is the ten bits above the low twelve: the shift drops those twelve
        // and the mask 0x3FF keeps ten.
        Assert.Equal(0, (id >> 12) & 0x3FF);
        var made = Snowflake.TimeOf(id);
        // The id carries a system time, not the manual clock's, so the range is built from UtcNow
        // with one second of slack on either side.
        Assert.InRange(made, before, DateTimeOffset.UtcNow.AddSeconds(1));
    }
}
