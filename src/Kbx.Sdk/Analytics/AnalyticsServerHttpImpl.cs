using System.Collections;
using System.Globalization;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Analytics;

/// <summary>
/// Posts each event on its own to the analytics collector and retries the ones whose delivery failed.
/// </summary>
/// <remarks>
/// The store under "KBX.EventData" always holds every event not yet delivered: the failed ones, the ones in
/// flight and, while the app is in the background, the ones parked there. It is rewritten on every change, so a
/// kill at any moment loses no accepted event and brings back no delivered one. Loading merges by event id.
/// </remarks>
public class AnalyticsServerHttpImpl : IAnalyticsServer
{
    private const string Tag = "AnalyticsServerHttpImpl";

    // The class tag is written first; a stored list edited by hand may carry it anywhere in the element.
    private static readonly JsonSerializerOptions StoreOptions = new() { AllowOutOfOrderMetadataProperties = true };

    private readonly List<EventBase> _failedEvents = [];
    private readonly HashSet<string> _sessionEvents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventBase> _inFlight = new(StringComparer.Ordinal);
    // Events stored while the app is in the background; the in-memory failed list is empty then.
    private readonly List<EventBase> _parked = [];
    private readonly Dictionary<string, string> _json = new(StringComparer.Ordinal);
#pragma warning disable CS0414 // kept for parity with the other transport; nothing reads it
    private bool _sendingFailedEvents;
#pragma warning restore CS0414
    private Routine? _retry;

    private static Log L => Log.Instance;

    /// <summary>Events awaiting a retry (a copy).</summary>
    public IReadOnlyList<EventBase> FailedEvents => _failedEvents.ToArray();

    public int InFlightCount => _inFlight.Count;

    public void Init()
    {
        Load();
        _retry ??= CoroutineRunner.Begin(RetryRoutine());
    }

    public void OnAppPause(bool paused)
    {
        if (paused)
        {
            L.Info(string.Format(CultureInfo.InvariantCulture, "Saving {0} events into offline buffer", _failedEvents.Count), Tag);
            foreach (var e in _failedEvents)
            {
                if (!Contains(_parked, e.Id)) _parked.Add(e);
            }
            _failedEvents.Clear();
            Save();
        }
        else
        {
            _parked.Clear();
            Load();
        }
    }

    public void Send(EventBase analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        if (_sessionEvents.Contains(analyticsEvent.Id))
        {
            L.Warn("Skipping event " + analyticsEvent.Id + " as it was already processed", Tag);
            return;
        }
        if (!NetworkReachable)
        {
            L.Warn("Not sending Analytics data until the connection is back", Tag);
            OnFailed(analyticsEvent, new RequestError(SDKError.RequestError));
            return;
        }
        _sessionEvents.Add(analyticsEvent.Id);
        _inFlight[analyticsEvent.Id] = analyticsEvent;
        Save();
        Deliver(analyticsEvent);
    }

    private static bool NetworkReachable => Tessera.Engine.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>The wire: one encrypted post of the event to the collector. Tests may replace it.</summary>
    protected virtual void Post(EventBase analyticsEvent, Action<PushBatchResponse> success, Action<RequestError> error) =>
        RequestRunner.Post(RequestType.Analytics, analyticsEvent, false, success, error);

    private void Deliver(EventBase analyticsEvent) =>
        Post(analyticsEvent, _ => OnDelivered(analyticsEvent), e => OnFailed(analyticsEvent, e));

    private void OnDelivered(EventBase analyticsEvent)
    {
        L.Debug("Successfully sent analytics event", Tag);
        var changed = _inFlight.Remove(analyticsEvent.Id);
        if (Contains(_failedEvents, analyticsEvent.Id))
        {
            L.Debug("Removing previously failed event", Tag);
            _failedEvents.RemoveAll(e => e.Id == analyticsEvent.Id);
            changed = true;
        }
        if (_parked.RemoveAll(e => e.Id == analyticsEvent.Id) > 0) changed = true;
        if (changed) Save();
    }

    private void OnFailed(EventBase analyticsEvent, RequestError error)
    {
        L.Debug(string.Format(CultureInfo.InvariantCulture,
            "Failed sending analytics event with error: {0}. Will be retried at a later time", error.SDKError), Tag);
        _inFlight.Remove(analyticsEvent.Id);
        if (error.SDKError == SDKError.RequestError)
        {
            if (!Contains(_failedEvents, analyticsEvent.Id)) _failedEvents.Add(analyticsEvent);
        }
        else
        {
            // Encryption, decoding or an exception: retrying cannot help, so the event is dropped for good.
            _failedEvents.RemoveAll(e => e.Id == analyticsEvent.Id);
            _parked.RemoveAll(e => e.Id == analyticsEvent.Id);
        }
        Save();
    }

    private IEnumerator RetryRoutine()
    {
        while (true)
        {
            while (!NetworkReachable || _failedEvents.Count == 0) yield return null;
            L.Info(string.Format(CultureInfo.InvariantCulture, "Retrying {0} failed events", _failedEvents.Count), Tag);
            _sendingFailedEvents = true;
            foreach (var e in _failedEvents.ToArray())
            {
                Deliver(e);
                yield return new WaitForSeconds(Random.Shared.Next(1, 3));
            }
            _sendingFailedEvents = false;
            yield return new WaitForSeconds(5f);
        }
    }

    // ---- the store ----------------------------------------------------------------------------------------

    /// <summary>Merges the stored events into the failed list by id (events in flight stay where they are).</summary>
    private void Load()
    {
        if (!KeyValueStorage.Instance.HasKey(StorageKeys.EventData)) return;
        var stored = Decode(KeyValueStorage.Instance.GetString(StorageKeys.EventData, ""));
        if (stored is null) return;
        foreach (var e in stored)
        {
            if (_inFlight.ContainsKey(e.Id) || Contains(_failedEvents, e.Id)) continue;
            _failedEvents.Add(e);
        }
        L.Info(string.Format(CultureInfo.InvariantCulture, "Loaded {0} failed events from previous session", stored.Count), Tag);
        Save();
    }

    private void Save()
    {
        var text = new System.Text.StringBuilder(256 * (_failedEvents.Count + _inFlight.Count + _parked.Count) + 2);
        text.Append('[');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var first = true;
        try
        {
            foreach (var e in _parked) Append(e);
            foreach (var e in _failedEvents) Append(e);
            foreach (var e in _inFlight.Values) Append(e);
            text.Append(']');
            KeyValueStorage.Instance.SetString(StorageKeys.EventData, text.ToString());
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or IOException)
        {
            L.Exception(e, "SaveFailedEvents");
        }
        // Elements that left every list need no cached text any more.
        if (_json.Count > seen.Count)
        {
            foreach (var id in _json.Keys.Where(id => !seen.Contains(id)).ToArray()) _json.Remove(id);
        }

        void Append(EventBase e)
        {
            if (!seen.Add(e.Id)) return;
            if (!first) text.Append(',');
            first = false;
            // An event does not change once built, so its stored text is written once and reused.
            if (!_json.TryGetValue(e.Id, out var json))
            {
                json = JsonSerializer.Serialize(e, StoreOptions);
                _json[e.Id] = json;
            }
            text.Append(json);
        }
    }

    /// <summary>The stored form: a JSON list, each element tagged with its class from the registered list.</summary>
    public static string Encode(IReadOnlyList<EventBase> events) =>
        JsonSerializer.Serialize(events, StoreOptions);

    /// <summary>
    /// Reads the stored list element by element: an element with an unknown class tag or a broken shape is dropped
    /// with a warning and the rest load. Null when the text is no JSON list at all.
    /// </summary>
    public static List<EventBase>? Decode(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            L.Warn("Stored failed events are unreadable and were ignored: " + e.Message, Tag);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                L.Warn("Stored failed events are not a list and were ignored", Tag);
                return null;
            }
            var list = new List<EventBase>();
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                try
                {
                    var e = element.Deserialize<EventBase>(StoreOptions);
                    if (e is null || string.IsNullOrEmpty(e.Id)) throw new JsonException("An element has no event id.");
                    if (!Contains(list, e.Id)) list.Add(e);
                }
                catch (Exception ex) when (ex is JsonException or NotSupportedException)
                {
                    L.Warn("Dropped a stored event that could not be restored: " + ex.Message, Tag);
                }
            }
            return list;
        }
    }

    private static bool Contains(List<EventBase> list, string id)
    {
        foreach (var e in list)
        {
            if (e.Id == id) return true;
        }
        return false;
    }
}
