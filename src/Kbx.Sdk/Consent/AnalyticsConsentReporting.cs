using KBX.Analytics.Events;
using KBX.Core;

namespace KBX.Internal.GDPR;

/// <summary>
/// The consent flow's events through the analytics component: the screen event as a generic event, the choice
/// as <see cref="GDPRGaveConsentEvent"/> handed to its transport (not mirrored). Until analytics has started its
/// transport would discard them, so they go straight to the collector instead.
/// </summary>
public sealed class AnalyticsConsentReporting : IConsentAnalytics
{
    private readonly IConsentAnalytics _beforeAnalytics = new CollectorConsentAnalytics();

    private static KBXAnalytics? Started => KBXAnalytics.Current is { DidInit: true } a ? a : null;

    public void LogGenericEvent(string eventName)
    {
        if (Started is { } analytics) analytics.LogGenericEvent(eventName);
        else _beforeAnalytics.LogGenericEvent(eventName);
    }

    public void SendGaveConsent(bool adsConsent)
    {
        if (Started is { } analytics) analytics.Send(new GDPRGaveConsentEvent(adsConsent));
        else _beforeAnalytics.SendGaveConsent(adsConsent);
    }
}
