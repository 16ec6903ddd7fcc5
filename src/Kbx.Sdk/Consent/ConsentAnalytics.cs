namespace KBX.Internal.GDPR;

/// <summary>The analytics the consent flow reports to: a generic event and the consent event.</summary>
public interface IConsentAnalytics
{
    /// <summary>A generic event by name ("gdpr_consent_screen_show").</summary>
    void LogGenericEvent(string eventName);

    /// <summary>The consent event ("gdpr_gave_consent", "consent" = "1"/"0") through the analytics transport.</summary>
    void SendGaveConsent(bool adsConsent);
}
