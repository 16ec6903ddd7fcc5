/*
 * Drives the SDK's tracker client end to end: a test sends events through the client, then reads
 * the key-value store, the log and the calls recorded by a local tracker. The rule under test is
 * that Send writes an event to the store, and the event leaves it once its call has succeeded or
 * was finally refused; StoredIds and Delivered watch the two ends of that path. Retry waits and
 * the breaker run on a manual clock, so a test first pumps until the expected call or log line
 * appears and then moves time with PassRetryWait, which itself waits for an armed timer.
 */
using System.Text.RegularExpressions;
using Grpc.Core;
using KBX.Analytics;
using KBX.Core;
using KBX.Proto;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed partial class KBXGRPCTests : TrackerTest
{
    public KBXGRPCTests(ServicesFixture fixture) : base(fixture) { }

    [Fact]
    public void An_event_is_stored_until_its_call_succeeded_and_a_second_send_of_its_id_makes_no_call()
    {
        var ev = NewEvent();
        // The delayed answer keeps the first call open while the store is read and the clone is
        // sent, so the second Send meets an ID that is still in flight.
        Tracker.AnswerDelay = TimeSpan.FromMilliseconds(300);

        Client.Send(ev);
        Assert.Equal([ev.ID], StoredIds);
        // The clone is a different object with the same ID, so only a check by ID can stop the
        // second call.
        Client.Send(ev.Clone());

        Assert.True(Delivered(ev.ID));
        Assert.Equal(1, Tracker.TrackCalls);
        Assert.Equal(0, Tracker.TrackAllCalls);
        Assert.Equal(1, Logs.Count($"[DEBUG]KBX/KBXGRPC: Sending event: session_start Data: {ev.EventData} ID: {ev.ID}"));
        Assert.Equal(1, Logs.Count("[DEBUG]KBX/KBXGRPC: Sent event " + ev.ID));
    }

    [Fact]
    public void Offline_events_are_stored_one_by_one_and_go_out_in_one_batch_before_the_next_event()
    {
        Offline(true);
        var parked = new[] { NewEvent(), NewEvent(), NewEvent() };
        for (var i = 0; i < parked.Length; i++)
        {
            Client.Send(parked[i]);
            // The store is compared after each Send, not just at the end: after the second pass it
            // must hold the first two IDs in sending order, and the log must say "Found 2 failed
            // events".
            Assert.Equal(parked.Take(i + 1).Select(e => e.ID), StoredIds);
            Assert.True(Logs.Contains($"Found {i + 1} failed events. Saving..."));
        }
        Assert.Empty(Tracker.Calls);

        Offline(false);
        var next = NewEvent();
        Client.Send(next);

        Assert.True(Delivered([.. parked.Select(e => e.ID), next.ID]));
        // Compares method and IDs as pairs, in call order: one TrackAll with the three parked IDs
        // in their old order, then Track for the new event. A batch sent after the new event would
        // fail here.
        Assert.Equal([("TrackAll", string.Join(",", parked.Select(e => e.ID))), ("Track", next.ID)],
            Tracker.Calls.Select(c => (c.Method, string.Join(",", c.EventIds))));
        Assert.True(Logs.Contains("Sending 3 events"));
        Assert.True(Logs.Contains("Sent 3 events!"));
        Assert.Empty(Client.FailedEvents);
    }

    [Fact]
    public void A_backlog_larger_than_one_batch_goes_out_over_the_next_sends()
    {
        // With a limit of 2, the three parked events need two batches: the first online Send takes
        // two along and the second Send takes the last one, which gives the sizes 2 and 1 checked
        // below.
        KBXGRPC.MaxBatchSize = 2;
        Offline(true);
        var parked = new[] { NewEvent(), NewEvent(), NewEvent() };
        foreach (var e in parked) Client.Send(e);
        Offline(false);

        var first = NewEvent();
        Client.Send(first);
        // Waits for the first event's own call, which follows its batch, so that the second Send
        // starts with one parked event left.
        Assert.True(Pump(() => Tracker.TrackCalls == 1));
        var second = NewEvent();
        Client.Send(second);

        Assert.True(Delivered([.. parked.Select(e => e.ID), first.ID, second.ID]));
        Assert.Equal([2, 1], Tracker.Calls.Where(c => c.Method == "TrackAll").Select(c => c.EventIds.Count));
    }

    /// <summary>
    /// Three early events fit into one TrackAll at the default size, while a size of 2 splits them
    /// into 2 and 1, hence two calls. Unlike a Send, connecting has to empty the whole backlog by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(KBXGRPC.DefaultMaxBatchSize, 1)]
    [InlineData(2, 2)]
    public void Events_made_before_the_tracker_was_known_stay_stored_and_go_out_when_it_is_connected(int batchSize, int calls)
    {
        // As at start-up with the in-process services: the client is made before their tracker listens.
        KBXGRPC.MaxBatchSize = batchSize;
        // Takes back the address that the base constructor set, so the client has nowhere to send
        // to although the device counts as online.
        Settings.Instance.UseTracker("", 0, "");
        var early = new[] { NewEvent("first_open"), NewEvent(), NewEvent("level_event") };
        foreach (var e in early) Client.Send(e);
        Assert.True(Logs.Contains("No tracker host is set; events wait in the offline buffer"));
        Assert.Equal(early.Select(e => e.ID), StoredIds);
        Assert.Empty(Tracker.Calls);

        Settings.Instance.UseTracker(Tracker.Host, Tracker.Port, Tracker.RootCertificatePem);
        Client.ConnectToTracker();

        // No later event is needed to take them along.
        Assert.True(Delivered([.. early.Select(e => e.ID)]));
        Assert.Equal(Enumerable.Repeat("TrackAll", calls), Tracker.Calls.Select(c => c.Method));
        // Flattening the calls checks the order across batches too: the events must arrive in the
        // order they were sent, wherever the batch border falls.
        Assert.Equal(early.Select(e => e.ID), Tracker.Calls.SelectMany(c => c.EventIds));
        Assert.Empty(Client.FailedEvents);
    }

    [Fact]
    public void A_backlog_from_an_earlier_run_stays_stored_until_the_first_online_event_took_it_along()
    {
        var earlier = new[] { NewEvent("first_open"), NewEvent("app_update") };
        // Plays the earlier run by writing the encoded events straight into the store;
        // InitFromProtocol then has to find them there. Loading alone must neither send nor remove
        // them.
        KeyValueStorage.Instance.SetString(StorageKeys.EventDataGrpc, TrackerBacklog.Encode(earlier));

        Client.InitFromProtocol();
        Assert.True(Logs.Contains("Loaded 2 in failed requests from offline buffer"));
        Assert.Equal(earlier.Select(e => e.ID), StoredIds);
        Assert.Empty(Tracker.Calls);

        var now = NewEvent();
        Client.Send(now);
        Assert.True(Delivered(earlier[0].ID, earlier[1].ID, now.ID));
        Assert.Equal(["TrackAll", "Track"], Tracker.Calls.Select(c => c.Method));
        // Looks at the type as well as the ID, to show that an event's content survives being
        // encoded, loaded and sent.
        var stored = Services.Events.Recent().Single(e => e.EventId == earlier[1].ID);
        Assert.Equal("app_update", stored.EventType);
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, an object where a list is needed,
    /// list items that are no objects, and fields of the wrong type. In each case the text must be
    /// kept unchanged under the side key and the normal key must be removed, so that the next event
    /// can be stored and delivered.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ID\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("[{\"ID\":12}]")]
    [InlineData("[{\"Timestamp\":\"soon\"}]")]
    public void An_unreadable_backlog_moves_to_a_side_key_with_a_warning_and_blocks_nothing(string text)
    {
        KeyValueStorage.Instance.SetString(StorageKeys.EventDataGrpc, text);

        Client.InitFromProtocol();

        Assert.Equal(text, KeyValueStorage.Instance.GetString(KBXGRPC.UndecodableBacklogKey));
        Assert.Null(Stored);
        Assert.True(Logs.Contains("[WARN]KBX/KBXGRPC: The stored tracker backlog could not be read"));
        var ev = NewEvent();
        Client.Send(ev);
        Assert.True(Delivered(ev.ID));
        Assert.Equal(["Track"], Tracker.Calls.Select(c => c.Method));
    }

    /// <summary>
    /// Counting in clock seconds from the first call, calls fail at 0, 3 and 6, and the third opens
    /// the breaker until 11. The retry at 9 is refused, the one at 12 reaches the tracker and
    /// fails, which keeps the breaker open until 17. The retry at 15 is refused and the one at 18
    /// succeeds, so the tracker counts five calls in all.
    /// </summary>
    [Fact]
    public void A_down_tracker_is_retried_every_three_seconds_and_the_breaker_refuses_calls_for_five()
    {
        Tracker.FailWith = StatusCode.Unavailable;
        var ev = NewEvent();
        Client.Send(ev);

        // Three failed calls, three seconds apart; the third opens the breaker.
        Assert.True(Pump(() => Tracker.TrackCalls == 1));
        PassRetryWait();
        Assert.True(Pump(() => Tracker.TrackCalls == 2));
        PassRetryWait();
        // The tracker counts a call before the client has logged its failure, so the wait covers
        // both; the list of retry numbers is only complete then.
        Assert.True(Pump(() => Tracker.TrackCalls == 3 && RetryWarnings("Unavailable").Count == 3));
        Assert.Equal([1, 2, 3], RetryWarnings("Unavailable").Select(m => int.Parse(m.Groups["retry"].Value)));

        // Two seconds into the open breaker: the retry is refused without a call.
        PassRetryWait();
        Assert.True(Pump(() => Logs.Messages.Count(IsRefusal) == 1));
        Assert.Equal(3, Tracker.TrackCalls);

        // Past five seconds the breaker lets one call through; it fails and opens the breaker again.
        PassRetryWait();
        Assert.True(Pump(() => Tracker.TrackCalls == 4));
        Assert.Equal(1, Logs.Count("[WARN]KBX/KBXGRPC: RPC: Half-open: Next call decides if we continue"));
        PassRetryWait();
        Assert.True(Pump(() => Logs.Messages.Count(IsRefusal) == 2));

        // The event is still stored the whole time; once the tracker is back the next trial closes the breaker.
        Assert.Equal([ev.ID], StoredIds);
        Tracker.FailWith = null;
        PassRetryWait();
        Assert.True(Delivered(ev.ID));
        Assert.Equal(5, Tracker.TrackCalls);
        Assert.Equal(1, Logs.Count("[WARN]KBX/KBXGRPC: RPC: Closing the circuit"));
    }

    /// <summary>
    /// Returns the regex matches rather than the lines, in log order, so that callers can read the
    /// retry number as well as count.
    /// </summary>
    private List<Match> RetryWarnings(string status) =>
        Logs.Messages.Select(m => RetryLine().Match(m)).Where(m => m.Success && m.Groups["status"].Value == status).ToList();

    /// <summary>
    /// A refusal by the breaker is told from a failed call by two signs: the line has no status,
    /// detail and retry parts, and its text speaks of a circuit.
    /// </summary>
    private static bool IsRefusal(string m) =>
        RefusalLine().IsMatch(m) && m.Contains("circuit", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Matches a line such as "[WARN]KBX/SendAsync: [5] RPC: Exception: Unavailable - detail -
    /// message - Retrying 2". The SendAsync tag keeps out the retries of batches, which log under
    /// SendAllAsync.
    /// </summary>
    [GeneratedRegex(@"^\[WARN\]KBX/SendAsync: \[\d+\] RPC: Exception: (?<status>\w+) - (?<detail>.*) - (?<message>.*) - Retrying (?<retry>\d+)$")]
    private static partial Regex RetryLine();

    /// <summary>
    /// Forbidding hyphens after "Exception:" keeps retry lines out, since their parts are joined by
    /// " - ". A hyphen added to the refusal message would stop this from matching.
    /// </summary>
    [GeneratedRegex(@"^\[WARN\]KBX/SendAsync: \[\d+\] RPC: Exception: [^-]+$")]
    private static partial Regex RefusalLine();

    [Fact]
    public void A_batch_that_keeps_failing_stays_stored_and_is_retried_under_its_own_tag()
    {
        Offline(true);
        var parked = NewEvent();
        Client.Send(parked);
        Offline(false);
        Tracker.FailWith = StatusCode.ResourceExhausted;

        var next = NewEvent();
        Client.Send(next);
        Assert.True(Pump(() => Tracker.TrackAllCalls == 1));
        PassRetryWait();
        Assert.True(Pump(() => Tracker.TrackAllCalls == 2));
        Assert.True(Logs.Contains("[WARN]KBX/SendAllAsync: ["));
        // The new event waits behind the batch: while TrackAll keeps failing no Track call is
        // made, and both events stay stored with the parked one first.
        Assert.Equal(0, Tracker.TrackCalls);
        Assert.Equal([parked.ID, next.ID], StoredIds);

        Tracker.FailWith = null;
        PassRetryWait();
        Assert.True(Delivered(parked.ID, next.ID));
    }

    /// <summary>
    /// Delivery is judged by the call's status, not by the flag in the answer. No pending timer
    /// means that no retry was armed.
    /// </summary>
    [Fact]
    public void An_answer_with_success_false_counts_as_delivered()
    {
        Tracker.AnswerSuccess = false;
        var ev = NewEvent();
        Client.Send(ev);
        Assert.True(Delivered(ev.ID));
        Assert.Equal(1, Tracker.TrackCalls);
        Assert.Equal(0, Clock.PendingTimers);
    }

    [Theory]
    [InlineData(StatusCode.InvalidArgument)]
    [InlineData(StatusCode.PermissionDenied)]
    [InlineData(StatusCode.Unimplemented)]
    public void A_final_refusal_is_not_retried_and_drops_the_event_with_a_warning(StatusCode status)
    {
        Tracker.FailWith = status;
        var ev = NewEvent();
        Client.Send(ev);

        // The store becomes empty although nothing was delivered: a refusal that a retry can't
        // change removes the event, as it would otherwise be sent again with later ones.
        Assert.True(Pump(() => Stored is null));
        Assert.Equal(1, Tracker.TrackCalls);
        Assert.Equal(0, Clock.PendingTimers);
        Assert.True(Logs.Contains($"[WARN]KBX/SendAsync: RPC: The tracker refused the call: {status}"));
    }

    [Fact]
    public void A_slow_tracker_runs_into_the_deadline_and_is_retried()
    {
        // The deadline of 200 ms is far below the answer delay of 3 s, so the first call must time
        // out. The delay is set to zero before the retry wait passes, which lets the second call
        // finish in time.
        KBXGRPC.Timing = KBXGRPC.Timing with { Deadline = TimeSpan.FromMilliseconds(200) };
        Tracker.AnswerDelay = TimeSpan.FromSeconds(3);
        var ev = NewEvent();
        Client.Send(ev);

        Assert.True(Pump(() => RetryWarnings("DeadlineExceeded").Count == 1));
        Tracker.AnswerDelay = TimeSpan.Zero;
        PassRetryWait();
        Assert.True(Delivered(ev.ID));
    }

    [Fact]
    public void Quitting_while_a_call_is_retried_ends_the_retries_closes_the_channel_and_keeps_the_event()
    {
        Tracker.FailWith = StatusCode.Unavailable;
        var ev = NewEvent();
        Client.Send(ev);
        // Waiting for the armed timer as well as the call makes sure that quitting falls into the
        // retry wait and not into the call itself.
        Assert.True(Pump(() => Tracker.TrackCalls == 1 && Clock.PendingTimers == 1));
        // Taken before quitting, so that the state of this very channel can be read afterwards.
        var channel = Client.Channel!;

        Host.Quit();

        Assert.Equal(Grpc.Core.ConnectivityState.Shutdown, channel.State);
        Assert.True(Logs.Contains("[DEBUG]KBX/KBXGRPC: Disconnecting from Tracker"));
        Assert.True(Logs.Contains("[DEBUG]KBX/KBXGRPC: Done"));
        // Thirty seconds would cover several retry waits, and the frames give leftover work a
        // chance to run, so an unchanged call count shows that the retries have ended.
        Clock.Advance(TimeSpan.FromSeconds(30));
        Host.RunFrames(10);
        Assert.Equal(1, Tracker.TrackCalls);
        Assert.Equal([ev.ID], StoredIds);
    }

    [Fact]
    public void A_tracker_nobody_listens_on_is_retried_and_quitting_ends_the_retries()
    {
        // Port 0 lets the system pick a free port, which is released at once; connecting to it is
        // then refused instead of reaching some other service.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Settings.Instance.UseTracker("127.0.0.1", port, Tracker.RootCertificatePem);
        var ev = NewEvent();
        Client.Send(ev);

        Assert.True(Pump(() => RetryWarnings("Unavailable").Count == 1));
        PassRetryWait();
        Assert.True(Pump(() => RetryWarnings("Unavailable").Count == 2));

        Host.Quit();
        // A channel that never connected is left as it is, with a warning naming its state.
        Assert.True(Logs.Contains("[WARN]KBX/KBXGRPC: Couldnt disconnect because channel state was TransientFailure") ||
            Logs.Contains("[WARN]KBX/KBXGRPC: Couldnt disconnect because channel state was Connecting"));
        Clock.Advance(TimeSpan.FromSeconds(30));
        Host.RunFrames(10);
        Assert.Equal(2, RetryWarnings("Unavailable").Count);
        Assert.Equal([ev.ID], StoredIds);
    }

    [Fact]
    public void Pausing_and_resuming_the_app_changes_nothing()
    {
        Offline(true);
        var parked = NewEvent();
        Client.Send(parked);
        // Keeps the raw stored text, so the comparisons catch a rewrite of the backlog and not
        // just a changed list of IDs.
        var before = Stored;

        Host.SetApplicationPause(true);
        Assert.Equal(before, Stored);
        Host.SetApplicationPause(false);
        Assert.Equal(before, Stored);
        Assert.Equal([parked.ID], Client.FailedEvents.Select(e => e.ID));
        Assert.Empty(Tracker.Calls);
    }

    [Fact]
    public void Events_in_flight_together_each_arrive_once()
    {
        var events = Enumerable.Range(0, 40).Select(_ => NewEvent()).ToArray();
        foreach (var e in events) Client.Send(e);
        // Checked before pumping for delivery: all 40 events have to be in the store at the same
        // time. The later count of 40 Track calls rules out both repeats and events taken along in
        // a batch.
        Assert.Equal(events.Length, StoredIds.Count);
        Assert.True(Delivered([.. events.Select(e => e.ID)]));
        Assert.Equal(events.Length, Tracker.TrackCalls);
    }
}
