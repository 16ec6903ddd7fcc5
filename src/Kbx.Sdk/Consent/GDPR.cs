using System.Globalization;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>
/// The consent flow: asks the consent service whether this user must give data-sharing consent, shows the
/// consent screens when consent is needed and missing, sends the choice back and hands the outcome to whoever
/// started the flow. Only the first completion reaches that caller; later choices from the settings screens
/// update <see cref="SessionConsentResult"/>, the service and analytics.
/// </summary>
public sealed class GDPR : AutoSingleton<GDPR>
{
    public const string GDPRVersion = "v3";
    public const string ScreenShowEvent = "gdpr_consent_screen_show";

    private Action<SessionConsentResult>? _onComplete;

    private GDPR() { }

    private static Log L => Log.Instance;

    /// <summary>The latest outcome; null until the flow completes.</summary>
    public SessionConsentResult? SessionConsentResult { get; private set; }

    public ConsentFlowState State { get; private set; } = ConsentFlowState.Idle;

    /// <summary>The country code sent as "locale"; "unknown" when the platform cannot tell.</summary>
    public Func<string> LocaleSource { get; set; } = DefaultLocale;

    /// <summary>Where the consent events go. The default posts them to the analytics collector.</summary>
    public IConsentAnalytics Analytics { get; set; } = new AnalyticsConsentReporting();

    /// <summary>
    /// The analytics user record's advertising identifier, sent with a set-consent request; when it gives
    /// nothing the identifier given to <see cref="Start"/> is sent.
    /// </summary>
    public Func<string?>? UserRecordAdvertisingId { get; set; } =
        () => KBXAnalytics.Current?.UserData?.AdvertisingIdentifier;

    /// <summary>The screens; found (or created) on the consent canvas when first needed.</summary>
    public Func<GDPRUI?> Screens { get; set; } = GDPRUI.Ensure;

    private string _advertisingId = "";

    /// <summary>Starts the flow once per run; <paramref name="onComplete"/> receives the first outcome.</summary>
    public void Start(string userAdvertisingId, Action<SessionConsentResult>? onComplete)
    {
        if (State == ConsentFlowState.WaitingForService || State == ConsentFlowState.ShowingScreens)
        {
            L.Warn("Consent flow already running; the second start is ignored.", "Start");
            return;
        }
        _onComplete = onComplete;
        _advertisingId = userAdvertisingId ?? "";
        State = ConsentFlowState.WaitingForService;
        var request = Fill(new GetConsentRequest(), _advertisingId);
        RequestRunner.Post<GetConsentRequest, GetConsentResponse>(RequestType.GDPRGetConsent, request, false,
            OnGetConsentSuccess, OnGetConsentError);
    }

    /// <summary>Records the user's advertising choice: completes the flow (first time), tells the service and analytics.</summary>
    public void GiveConsent(bool adsConsent)
    {
        Complete(new SessionConsentResult(true, adsConsent));
        var id = UserRecordAdvertisingId?.Invoke();
        var request = Fill(new SetConsentRequest { AdsConsent = adsConsent }, string.IsNullOrEmpty(id) ? _advertisingId : id);
        RequestRunner.Post<SetConsentRequest, SetConsentResponse>(RequestType.GDPRSetConsent, request, false,
            _ => L.Debug("GDPRSetConsent success", "GiveConsent"),
            _ => L.Debug("GDPRSetConsent failed", "GiveConsent"));
        try
        {
            Analytics.SendGaveConsent(adsConsent);
        }
        catch (Exception e)
        {
            L.Exception(e, "GiveConsent");
        }
    }

    private void OnGetConsentSuccess(GetConsentResponse? answer)
    {
        if (answer is null)
        {
            OnGetConsentError(new RequestError(SDKError.JSONNoDataError));
            return;
        }
        if (answer.HasConsent)
        {
            if (!answer.AdsConsent) Screens()?.ActivateSupportBanner();
            Complete(new SessionConsentResult(answer.NeedsConsent, answer.AdsConsent));
            return;
        }
        if (answer.NeedsConsent)
        {
            StoreTexts(answer.Text);
            var ui = Screens();
            if (ui is null)
            {
                // Nowhere to ask: treat as the unreachable case, never as consent.
                L.Warn("Consent is needed but no consent screens exist; advertising stays non-personalised this run.", "OnGetConsentSuccess");
                Complete(new SessionConsentResult(true, false));
                return;
            }
            State = ConsentFlowState.ShowingScreens;
            ui.ActivateInitialScreen();
            try
            {
                Analytics.LogGenericEvent(ScreenShowEvent);
            }
            catch (Exception e)
            {
                L.Exception(e, "OnGetConsentSuccess");
            }
            return;
        }
        Complete(new SessionConsentResult(false, true));
    }

    /// <summary>
    /// A failed or unreachable service is never taken for consent: this run counts as needing consent without
    /// advertising consent (non-personalised ads), no screens are shown and the next start asks again.
    /// </summary>
    private void OnGetConsentError(RequestError error)
    {
        L.Warn("Consent service failed (" + error + "); ads stay non-personalised this run and consent is asked again at the next start.", "OnGetConsentError");
        Complete(new SessionConsentResult(true, false));
    }

    private void Complete(SessionConsentResult result)
    {
        SessionConsentResult = result;
        State = ConsentFlowState.Complete;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try
        {
            callback(result);
        }
        catch (Exception e)
        {
            L.Exception(e, "Complete");
        }
    }

    private static void StoreTexts(GDPRLocalization? text)
    {
        try
        {
            if (text is null) KeyValueStorage.Instance.Delete(StorageKeys.GDPR);
            else KeyValueStorage.Instance.SetString(StorageKeys.GDPR, JsonSerializer.Serialize(text));
        }
        catch (Exception e)
        {
            L.Error("Could not store the consent texts: " + e.Message, "OnGetConsentSuccess");
        }
    }

    private T Fill<T>(T request, string advertisingId) where T : BaseRequest
    {
        request.UserAdvertisingId = advertisingId;
        request.BundleId = Device.BundleId;
        request.Locale = SafeLocale();
        request.OperatingSystem = KBXApp.Os;
        request.AppVersion = Device.AppVersion;
        request.SdkVersion = KBXApp.SdkVersion;
        request.DeviceId = Device.DeviceId;
        request.GDPRVersion = GDPRVersion;
        request.ZVQId = Settings.Instance.ZVQGameId;
        return request;
    }

    private string SafeLocale()
    {
        try
        {
            var code = LocaleSource();
            return string.IsNullOrWhiteSpace(code) ? "unknown" : code;
        }
        catch (Exception)
        {
            return "unknown";
        }
    }

    /// <summary>The two-letter region of the process culture; the invariant culture has none.</summary>
    public static string DefaultLocale()
    {
        try
        {
            if (CultureInfo.CurrentCulture.Name.Length == 0) return "unknown";
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return string.IsNullOrEmpty(code) || code == "IV" ? "unknown" : code;
        }
        catch (Exception)
        {
            return "unknown";
        }
    }
}
