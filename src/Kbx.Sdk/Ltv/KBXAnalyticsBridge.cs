using KBX.Analytics;
using KBX.Analytics.Events;
using KBX.Ltv;

namespace KBX.Core;

/// <summary>
/// The analytics component as the lifetime-value, review and cross-promotion components reach it: its user
/// record and counters, and its transport for their events. Without a running component there is no user
/// record and events are dropped.
/// </summary>
public sealed class KBXAnalyticsBridge : IMonetisationAnalytics
{
    private static KBXAnalytics? A => KBXAnalytics.Current;

    public bool HasUserData => A?.UserData is not null;
    public string? UserId => A?.UserData?.UserId;
    public long FirstTouchTimestamp => A?.UserData?.FirstTouchTimestamp ?? 0;
    public int PlayCount => A?.UserData?.PlayCount ?? 0;
    public int AmountSession => A?.UserData?.AmountSession ?? 0;
    public int SessionCompletedLevelCount => A?.SessionCompletedLevelCount ?? 0;

    public void SendPrediction(LTVPredictionResponse response) => A?.Send(new PredictionEvent(response));
    public void SendD0Range(LTVPredictionResponse response) => A?.Send(new D0RangeEvent(response));

    public void SendConversionValueConsume(ConversionValueAcknowledgeItem item, LTVPredictionResponse? previous) =>
        A?.Send(new ConversionValueConsumeEvent(item, previous));

    public void SendRateUsImpression() => A?.Send(new RateUsImpressionEvent());
    public void LogRateUsChoice(int session, int level, bool choice) => A?.LogRateUsChoice(session, level, choice);

    public void LogCrossPromoImpression(string? gameId, string? gameName, string? creative) =>
        A?.LogCrossPromoImpression(gameId ?? "", gameName ?? "", creative ?? "");

    public void LogCrossPromoClick(string? gameId, string? gameName, string? creative) =>
        A?.LogCrossPromoClick(gameId ?? "", gameName ?? "", creative ?? "");
}
