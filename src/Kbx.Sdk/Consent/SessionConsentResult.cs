namespace KBX.Internal.GDPR;

/// <summary>The consent outcome handed to the start-up chain and read by advertising.</summary>
public sealed record SessionConsentResult(bool NeedsConsent, bool AdsConsent);

/// <summary>Where the consent flow stands in this run.</summary>
public enum ConsentFlowState
{
    Idle,
    WaitingForService,
    ShowingScreens,
    Complete,
}
