/*
 * Checks how the HTTP analytics sender keeps events: an event stays in key-value storage until it
 * is delivered or given up, and is not posted again afterwards. The tests start a sender, set the
 * device's reachability or the endpoint's answer, call Send and pump frames until the sender's
 * lists and the service's counts agree. Storage is the only link between one sender and the next,
 * so StoredIds is compared at several stages of a test, while Delivered and Posted look from the
 * service's side. The last test drives the Analytics component instead of a bare sender.
 */
using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Core;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests.Analytics;

public sealed class HttpSenderTests : AnalyticsTest
{
    public HttpSenderTests(ServicesFixture fixture) : base(fixture) { }

    private int Delivered(string id) => Services.Events.Count(id);

    /// <summary>
    /// Counts requests by the id inside their JSON, whatever status they were answered with, so a
    /// repeated post shows here even when the service stored nothing.
    /// </summary>
    private int Posted(string id) =>
        Services.Received.Count(r => r.Path == "/analytics/v3" && r.Json is not null && r.Json.Contains(id, StringComparison.Ordinal));

    /// <summary>The ids in the store, which must always be every event not yet delivered.</summary>
    private static string[] StoredIds()
    {
        // The "[]" default makes a key that was never written decode to an empty list, and sorting
        // the ids lets tests compare them without depending on storage order.
        var text = KeyValueStorage.Instance.GetString(StorageKeys.EventData, "[]");
        return AnalyticsServerHttpImpl.Decode(text)!.Select(e => e.Id).Order().ToArray();
    }

    private static AnalyticsServerHttpImpl StartSender()
    {
        var sender = new AnalyticsServerHttpImpl();
        sender.Init();
        return sender;
    }

    [Fact]
    public void An_event_is_posted_sealed_once_and_a_second_send_of_it_is_skipped()
    {
        var sender = StartSender();
        var e = new GenericEvent("hello");
        // No frame runs between the two sends, so the second one meets an event that is stored and
        // still in flight; it must end in the warning checked below and not in a second request.
        sender.Send(e);
        Assert.Equal([e.Id], StoredIds());
        sender.Send(e);
        Assert.True(Pump(() => Delivered(e.Id) == 1 && sender.InFlightCount == 0));

        var request = Services.Received.Single(r => r.Path == "/analytics/v3");
        Assert.True(request.WasSealed);
        Assert.Equal("form", request.Shape);
        Assert.Contains("\"event_type\":\"hello\"", request.Json, StringComparison.Ordinal);
        Assert.Equal(1, Logs.Count("[WARN]KBX/AnalyticsServerHttpImpl: Skipping event " + e.Id + " as it was already processed"));
        Assert.Empty(StoredIds());
        // Ten more seconds give a late retry the chance to show up before the posts are counted.
        Host.RunFor(10);
        Assert.Equal(1, Posted(e.Id));
    }

    [Fact]
    public void An_event_sent_offline_is_retried_when_the_network_is_back_and_then_leaves_the_store()
    {
        var sender = StartSender();
        Device.Reachability = NetworkReachability.NotReachable;
        var e = new GenericEvent("offline");
        // Offline, Send puts the event in both the failed list and the store before it returns; no
        // frame has run when the next two lines look.
        sender.Send(e);
        Assert.Equal([e.Id], sender.FailedEvents.Select(f => f.Id));
        Assert.Equal([e.Id], StoredIds());
        Host.RunFor(8);
        Assert.Equal(0, Posted(e.Id));

        Device.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Assert.True(Pump(() => Delivered(e.Id) == 1 && sender.FailedEvents.Count == 0));
        Assert.Empty(StoredIds());
        Assert.True(Logs.Contains("Retrying 1 failed events"));
        Assert.True(Logs.Contains("Removing previously failed event"));
    }

    [Fact]
    public void A_failed_event_is_parked_in_the_store_during_the_background_and_survives_a_restart()
    {
        Services.Answers.Set(Endpoints.Analytics, new EndpointAnswer { Status = 503 });
        var sender = StartSender();
        var e = new SessionStartEvent(77, 2);
        sender.Send(e);
        // A 503 counts as a failure worth retrying, so the event moves to the failed list and also
        // stays stored.
        Assert.True(Pump(() => sender.FailedEvents.Count == 1));
        Assert.Equal([e.Id], StoredIds());

        // Pausing empties the list in memory and leaves the store as the only holder; resuming
        // fills the list from the store again.
        sender.OnAppPause(true);
        Assert.Empty(sender.FailedEvents);
        Assert.Equal([e.Id], StoredIds());
        Assert.True(Logs.Contains("Saving 1 events into offline buffer"));
        sender.OnAppPause(false);
        Assert.Equal([e.Id], sender.FailedEvents.Select(f => f.Id));

        // A new process: a fresh sender on the same store loads the event as its own class and delivers it.
        Services.Answers.Reset();
        var next = StartSender();
        var loaded = Assert.Single(next.FailedEvents);
        Assert.IsType<SessionStartEvent>(loaded);
        Assert.Equal("77", loaded.EventData["session_id"]);
        Assert.True(Pump(() => next.FailedEvents.Count == 0 && StoredIds().Length == 0));
        // Asks for at least one accepted post and not for an exact count, since the earlier sender
        // object still lists the same event when the new one starts.
        Assert.Contains(Services.Received, r => r.Status == 200 && r.Json!.Contains(e.Id, StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_merges_by_id_instead_of_replacing_the_list()
    {
        Device.Reachability = NetworkReachability.NotReachable;
        var older = new GenericEvent("older");
        // Seeds the store before the sender exists, so that Init is what loads this event.
        KeyValueStorage.Instance.SetString(StorageKeys.EventData, AnalyticsServerHttpImpl.Encode([older]));
        var sender = StartSender();
        var fresh = new GenericEvent("fresh");
        sender.Send(fresh);
        sender.OnAppPause(true);
        var late = new GenericEvent("late");
        // At this point the other two events are held by the store alone, so saving this one has
        // to add to the stored list: a plain overwrite would leave one id instead of three.
        sender.Send(late);
        Assert.Equal(new[] { older.Id, fresh.Id, late.Id }.Order(), StoredIds());
        sender.OnAppPause(false);
        Assert.Equal(new[] { older.Id, fresh.Id, late.Id }.Order(), sender.FailedEvents.Select(f => f.Id).Order());
        Assert.Equal(3, StoredIds().Length);
    }

    /// <summary>
    /// Both cases give an answer the sender cannot open, and that is final: unlike a 503, the event
    /// goes neither to the failed list nor back to the store, and is posted exactly once. The first
    /// argument only labels the case in the test's name.
    /// </summary>
    [Theory]
    [InlineData("sealed with another key", false)]
    [InlineData("answer is not sealed at all", true)]
    public void An_answer_that_cannot_be_opened_drops_the_event_for_good(string why, bool plain)
    {
        _ = why;
        Services.Answers.Set(Endpoints.Analytics, plain
            ? new EndpointAnswer { Plain = true, Body = System.Text.Json.Nodes.JsonNode.Parse("""{"ok":true}""") }
            : new EndpointAnswer { SealWithKey = "another-key-0123456789abcdefghij" });
        var sender = StartSender();
        var e = new GenericEvent("dropped");
        sender.Send(e);
        Assert.True(Pump(() => sender.InFlightCount == 0));
        Assert.Empty(sender.FailedEvents);
        Assert.Empty(StoredIds());
        Host.RunFor(10);
        Assert.Equal(1, Posted(e.Id));
    }

    [Fact]
    public void Analytics_before_its_start_sends_nothing_and_says_how_many_events_were_lost()
    {
        var analytics = Analytics;
        analytics.LogGenericEvent("early-1");
        analytics.LogGenericEvent("early-2");
        Assert.IsType<AnalyticsServerDefaultImpl>(analytics.AnalyticsServer);
        analytics.Init();
        var user = analytics.UserData!.UserId;
        // Waiting for two events of this user first proves that delivery works, so the absence of
        // the early ones below means something.
        Assert.True(Pump(() => Collected.Count(c => c.UserId == user) >= 2));
        Host.RunFor(1);
        Assert.DoesNotContain(Collected, c => c.UserId == user && c.EventType is "early-1" or "early-2");
        Assert.True(Logs.Contains("2 events before analytics started were not sent"));
    }
}
