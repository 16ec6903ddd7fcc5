/*
 * Turns the SDK's event objects into protobuf messages and passes them to the tracker client,
 * holding no state itself. Send builds a complete Event through the ToMessage overloads, and
 * KBXGRPC then drops repeated ids, stores the message and sends or parks it. Init must run before
 * the first Send: sending rewrites the stored backlog from memory, so events of an earlier run not
 * yet loaded would be overwritten.
 */
using KBX.Proto;

namespace KBX.Analytics;

/// <summary>
/// The tracker transport: copies each event's envelope into the schema's message and hands it to
/// <see cref="KBXGRPC"/>. Absent texts travel as "", the location as an empty country, the IP address never.
/// </summary>
public sealed class AnalyticsServergRPCImpl : IAnalyticsServer
{
    public void Init() => KBXGRPC.Instance?.InitFromProtocol();

    /// <summary>Nothing to do: every accepted event is already in the store until it is delivered.</summary>
    public void OnAppPause(bool paused)
    {
    }

    public void Send(EventBase analyticsEvent)
    {
        if (analyticsEvent is null) return;
        // With no client instance the conversion is skipped too, and the event is not stored.
        // KBXGRPC recognises repeats by id alone, so a second event with a null id, which becomes
        // "", is ignored for the session.
        KBXGRPC.Instance?.Send(ToMessage(analyticsEvent));
    }

    public static Event ToMessage(EventBase e)
    {
        // A negative first timestamp becomes 0, since a plain unchecked cast would turn -1 into
        // 18446744073709551615.
        var message = new Event
        {
            ID = Text(e.Id),
            Type = Text(e.EventType),
            Timestamp = e.Time,
            UserID = Text(e.UserId),
            FirstEventTimestamp = e.FirstEventTimestamp > 0 ? (ulong)e.FirstEventTimestamp : 0,
            Platform = Text(e.Platform),
            Device = ToMessage(e.Device),
            AppInfo = ToMessage(e.App),
            Attribution = ToMessage(e.Attribution),
            // The envelope's location is not sent.
            Location = new Location { Country = "" },
        };
        // Protobuf maps reject null values, so a null value keeps its key and becomes ""; a null
        // dictionary adds no entries.
        foreach (var (key, value) in e.EventData ?? []) message.EventData[key] = Text(value);
        foreach (var (key, value) in e.UserProperties ?? []) message.UserProperties[key] = Text(value);
        return message;
    }

    /// <summary>
    /// Null gives an empty message rather than null, so the field is still present in the event.
    /// </summary>
    private static KBX.Proto.Device ToMessage(DeviceData? d) => d is null
        ? new KBX.Proto.Device()
        : new KBX.Proto.Device
        {
            DeviceID = Text(d.DeviceId),
            Model = Text(d.Model),
            OperatingSystem = Text(d.OperatingSystem),
            OperatingSystemVersion = Text(d.OperatingSystemVersion),
            Language = Text(d.Language),
            WifiState = Text(d.WifiState),
            Carrier = Text(d.Carrier),
            Locale = Text(d.Locale),
            IsTablet = Text(d.IsTablet),
            IPAddress = "",
        };

    private static KBX.Proto.AppInfo ToMessage(AppInfo? a) => a is null
        ? new KBX.Proto.AppInfo()
        : new KBX.Proto.AppInfo
        {
            ID = Text(a.Id),
            AppVersion = Text(a.AppVersion),
            EngineVersion = Text(a.EngineVersion),
            SdkVersion = Text(a.SdkVersion),
            GameID = Text(a.GameId),
        };

    private static AttributionInfo ToMessage(UserAttribution? a) => a is null
        ? new AttributionInfo()
        : new AttributionInfo
        {
            AdID = Text(a.AdId),
            Network = Text(a.Network),
            AdGroup = Text(a.AdGroup),
            Campaign = Text(a.Campaign),
            Creative = Text(a.Creative),
            ClickLabel = Text(a.ClickLabel),
            TrackerName = Text(a.TrackerName),
            TrackerToken = Text(a.TrackerToken),
        };

    /// <summary>
    /// Generated protobuf string setters throw on null, so every nullable text must pass through
    /// here.
    /// </summary>
    private static string Text(string? value) => value ?? "";
}
