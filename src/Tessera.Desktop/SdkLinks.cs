using KBX.Core;
using KBX.Internal.GDPR;

namespace Tessera.Desktop;

/// <summary>Connects the SDK's start-up chain to the components it calls (tests link their own stand-ins).</summary>
public static class SdkLinks
{
    public static void Connect()
    {
        KBXLinks.Consent = new ChainConsent((id, done) => GDPR.Instance.Start(id, r => done(r.NeedsConsent, r.AdsConsent)));
    }
}
