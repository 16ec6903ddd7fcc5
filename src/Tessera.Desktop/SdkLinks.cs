/*
 * Fills the static hooks through which the SDK's consent, advertising, lifetime-value and review
 * parts reach each other and the desktop attribution service. Connect only assigns the hooks; the
 * two private adapters work later, when advertising calls them. They keep no state of their own
 * and look up the current consent result or attribution service on each call.
 */
using System.Text.Json;
using KBX.Ads;
using KBX.Core;
using KBX.Internal.GDPR;
using KBX.Ltv;
using KBX.Review;
using Tessera.Platform;

namespace Tessera.Desktop;

/// <summary>
/// Connects the SDK's components to each other and to the desktop platform where each was built against a narrow
/// interface (tests link their own stand-ins).
/// </summary>
public static class SdkLinks
{
    public static void Connect()
    {
        KBXLinks.Consent = new GDPRChainLink();
        KBXAds.Consent = new GdprAdsConsent();
        KBXAds.Attribution = new PlatformAdsAttribution();
        MonetisationStart.InstallHooks();
        // The pause callback is a lambda, so LTVPrediction.Instance is looked up when it runs, not
        // while connecting.
        KBXLinks.LifetimeValue = new ChainLifetimeValue(MonetisationStart.StartLifetimeValue, () => LTVPrediction.Instance.TriggerOnPause());
        KBXLinks.Review = new ChainReview(KBXStoreReview.Init);
    }

    /// <summary>The consent flow's outcome for this run, as advertising reads it.</summary>
    private sealed class GdprAdsConsent : IAdsConsent
    {
        /// <summary>
        /// Null means the session holds no consent result, which differs from a result of (false,
        /// false).
        /// </summary>
        public (bool NeedsConsent, bool AdsConsent)? Result =>
            GDPR.Instance.SessionConsentResult is { } r ? (r.NeedsConsent, r.AdsConsent) : null;
    }

    /// <summary>Advertising's attribution reports on the desktop attribution SDK.</summary>
    private sealed class PlatformAdsAttribution : IAdsAttribution
    {
        public void TrackAdRevenue(string source, string impressionJson)
        {
            double revenue = 0;
            string currency = "USD";
            string? network = null, unit = null, placement = null;
            try
            {
                using var doc = JsonDocument.Parse(impressionJson);
                var root = doc.RootElement;
                // GetDouble throws InvalidOperationException on a non-number, which the catch
                // below does not take, so the kind is checked first: "0.5" in quotes leaves
                // revenue at 0.
                if (root.TryGetProperty("publisher_revenue", out var r) && r.ValueKind == JsonValueKind.Number) revenue = r.GetDouble();
                if (root.TryGetProperty("currency", out var c) && c.ValueKind == JsonValueKind.String) currency = c.GetString() ?? currency;
                network = Text(root, "network_name");
                unit = Text(root, "ad_unit_id");
                placement = Text(root, "network_placement_id");
            }
            catch (JsonException e)
            {
                Log.Instance.Warn("Impression report is not JSON (" + e.Message + "); revenue reported as 0.", "TrackAdRevenue");
            }
            // Runs after a parse failure too, so the impression is still reported, with the
            // defaults 0 and USD.
            Attribution.Current.TrackAdRevenue(source, revenue, currency, network, unit, placement);
        }

        public void TrackEvent(string eventId, double? revenue, string? currency,
            IReadOnlyList<KeyValuePair<string, string>> callbackParameters) =>
            Attribution.Current.TrackEvent(eventId, revenue, currency);

        /// <summary>
        /// Calls back before returning, with null when there is no attribution.
        /// </summary>
        public void GetAttribution(Action<string?> onAttribution)
        {
            var a = Attribution.Current.Attribution;
            onAttribution(a is null ? null : JsonSerializer.Serialize(a));
        }

        private static string? Text(JsonElement root, string name) =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
