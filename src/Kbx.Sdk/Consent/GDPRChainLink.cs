using KBX.Core;

namespace KBX.Internal.GDPR;

/// <summary>The start-up chain's consent step: runs the consent flow and reports its first outcome.</summary>
public sealed class GDPRChainLink : IChainConsent
{
    public void Start(string advertisingId, Action<bool, bool> onComplete) =>
        GDPR.Instance.Start(advertisingId, r => onComplete(r.NeedsConsent, r.AdsConsent));
}
