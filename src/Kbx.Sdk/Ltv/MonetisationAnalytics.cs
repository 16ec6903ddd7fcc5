using KBX.Ltv;
using KBX.Review;

namespace KBX.Core;

/// <summary>
/// What the lifetime-value, review and cross-promotion components need from the analytics component: the
/// install's user record and counters, and the events they report (<see cref="KBXAnalyticsBridge"/>).
/// </summary>
public interface IMonetisationAnalytics
{
    /// <summary>The analytics user record exists.</summary>
    bool HasUserData { get; }
    string? UserId { get; }
    /// <summary>The install's first-open time, UTC Unix ms.</summary>
    long FirstTouchTimestamp { get; }
    /// <summary>Levels finished (won or lost) on this install.</summary>
    int PlayCount { get; }
    /// <summary>Sessions on this install, the current one included.</summary>
    int AmountSession { get; }
    /// <summary>Levels won in this session.</summary>
    int SessionCompletedLevelCount { get; }

    void SendPrediction(LTVPredictionResponse response);
    void SendD0Range(LTVPredictionResponse response);
    void SendConversionValueConsume(ConversionValueAcknowledgeItem item, LTVPredictionResponse? previous);
    void SendRateUsImpression();
    void LogRateUsChoice(int session, int level, bool choice);
    void LogCrossPromoImpression(string? gameId, string? gameName, string? creative);
    void LogCrossPromoClick(string? gameId, string? gameName, string? creative);
}

/// <summary>One event as the recorder keeps it: its type and its data in the order they were added.</summary>
public sealed record RecordedEvent(string EventType, IReadOnlyList<KeyValuePair<string, string>> Data)
{
    public string? this[string key] => Data.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// Stand-in analytics: a settable user record and counters, and a list of the events with the data keys the
/// analytics event classes carry.
/// </summary>
public sealed class RecordingMonetisationAnalytics : IMonetisationAnalytics
{
    private readonly List<RecordedEvent> _events = new();

    public bool HasUserData { get; set; }
    public string? UserId { get; set; }
    public long FirstTouchTimestamp { get; set; }
    public int PlayCount { get; set; }
    public int AmountSession { get; set; } = 1;
    public int SessionCompletedLevelCount { get; set; }

    public IReadOnlyList<RecordedEvent> Events => _events;

    public IEnumerable<RecordedEvent> OfType(string eventType) => _events.Where(e => e.EventType == eventType);

    public void SendPrediction(LTVPredictionResponse response) =>
        _events.Add(new("prediction_event", LtvEventData.Prediction(response)));

    public void SendD0Range(LTVPredictionResponse response) =>
        _events.Add(new("d0_range_event", LtvEventData.Prediction(response)));

    public void SendConversionValueConsume(ConversionValueAcknowledgeItem item, LTVPredictionResponse? previous) =>
        _events.Add(new("conversion_value_event", LtvEventData.Consume(item, previous)));

    public void SendRateUsImpression() => _events.Add(new("rate_us_impression", ReviewEventData.Impression()));

    public void LogRateUsChoice(int session, int level, bool choice) =>
        _events.Add(new("rate_us_choice", ReviewEventData.Choice(session, level, choice)));

    public void LogCrossPromoImpression(string? gameId, string? gameName, string? creative) =>
        _events.Add(new("cross_promo_impression", Promo(gameId, gameName, creative)));

    public void LogCrossPromoClick(string? gameId, string? gameName, string? creative) =>
        _events.Add(new("cross_promo_click", Promo(gameId, gameName, creative)));

    private static KeyValuePair<string, string>[] Promo(string? id, string? name, string? creative) =>
        [new("game_id", id ?? ""), new("game_name", name ?? ""), new("creative", creative ?? "")];
}

public static class MonetisationAnalytics
{
    private static IMonetisationAnalytics _current = new KBXAnalyticsBridge();

    static MonetisationAnalytics() =>
        Tessera.Engine.StaticState.Register(() => _current = new KBXAnalyticsBridge());

    /// <summary>The analytics component by default; tests put a recorder in its place.</summary>
    public static IMonetisationAnalytics Current
    {
        get => _current;
        set => _current = value ?? new KBXAnalyticsBridge();
    }
}
