using System.Globalization;
using System.Text.Json.Serialization;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>
/// Sends the consent flow's events straight to the analytics collector, one event per request, when the
/// analytics component has not started its transport. A failed delivery is logged as a warning.
/// </summary>
public sealed class CollectorConsentAnalytics : IConsentAnalytics
{
    public void LogGenericEvent(string eventName) => Send(new ConsentEvent(eventName));

    public void SendGaveConsent(bool adsConsent)
    {
        var e = new ConsentEvent("gdpr_gave_consent");
        e.EventData["consent"] = adsConsent ? "1" : "0";
        Send(e);
    }

    private static void Send(ConsentEvent e) =>
        RequestRunner.Post<ConsentEvent, PushBatchResponse>(RequestType.Analytics, e, false,
            _ => Log.Instance.Debug("Event " + e.EventType + " delivered", "ConsentAnalytics"),
            err => Log.Instance.Warn("Event " + e.EventType + " " + e.Id + " was not delivered: " + err, "ConsentAnalytics"));

    /// <summary>The event envelope's members that need no analytics user record.</summary>
    public sealed class ConsentEvent(string eventType)
    {
        [JsonPropertyName("event_id")] public string Id { get; } = Guid.NewGuid().ToString();
        [JsonPropertyName("event_timestamp")] public long Time { get; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        [JsonPropertyName("event_type")] public string EventType { get; } = eventType;
        [JsonPropertyName("platform")] public string Platform { get; } = KBXApp.Os;
        [JsonPropertyName("app_info")] public Dictionary<string, string> App { get; } = new()
        {
            ["id"] = Device.BundleId,
            ["app_version"] = Device.AppVersion,
            ["sdk_version"] = KBXApp.SdkVersion,
            ["game_id"] = Settings.Instance.ZVQGameId,
        };
        [JsonPropertyName("event_data")] public Dictionary<string, string> EventData { get; } = new();

        public override string ToString() => EventType + " " + string.Join(",", EventData.Select(kv =>
            string.Format(CultureInfo.InvariantCulture, "{0}={1}", kv.Key, kv.Value)));
    }
}
