/*
 * Carries a refusal of advertising consent through two questions. GDPRUI fills in the consent
 * fields and shows the warning screen; its confirm button leads to the last screen, whose confirm
 * button calls GiveConsent. Back on either screen opens the settings panel without recording
 * anything. Both screens share one layout, made by the generic Build, and differ in their texts
 * and in OnConfirm.
 */
using KBX.Internal.Network;
using Tessera.Engine;
using static KBX.Internal.GDPR.ConsentUiBuild;

namespace KBX.Internal.GDPR;

/// <summary>Title, text, a confirm button and a back button: the shape of the warning and last screens.</summary>
public abstract class GDPRQuestionScreen : GDPRScreen
{
    public UiText? Title, Description, BackLabel, ConfirmLabel;
    public UiButton? BackButton, ConfirmButton;

    /// <summary>
    /// Set by GDPRUI before each Show and not reset on hiding, so a new way to open these screens
    /// must set it too, or the last value applies.
    /// </summary>
    public bool AdConsentGiven;
    public bool AnalyticConsentGiven;

    public abstract void OnConfirm();

    /// <summary>Back leads to the settings panel.</summary>
    public void OnBack() => UI?.ActivateSettingsPanel();

    /// <summary>
    /// The texts passed in are the built-in ones, which ApplyTexts replaces on first show. The
    /// prefix keeps button names distinct: "GDPRWarning" gives GDPRWarningConfirm and
    /// GDPRWarningBack.
    /// </summary>
    internal static T Build<T>(SceneObject canvas, string name, string prefix, string title, string description,
        string back, string confirm) where T : GDPRQuestionScreen, new()
    {
        var o = Child(name, canvas);
        o.AddComponent<LayoutRect>().Stretch();
        var s = o.AddComponent<T>();
        FullDim(o);
        var panel = Panel(o);
        var p = panel.SceneObject;
        float y = Padding;
        s.Title = Text(Row("Title", p, y, 150).SceneObject, title, 72, Ink);
        y += 150 + 24;
        s.Description = Text(Row("Description", p, y, 400).SceneObject, description, 46, Body);
        y += 400 + 40;
        (s.ConfirmButton, s.ConfirmLabel) = Button(prefix + "Confirm", Row("Confirm", p, y, 170).SceneObject, true,
            confirm, 760, s.OnConfirm);
        y += 170 + 28;
        (s.BackButton, s.BackLabel) = Button(prefix + "Back", Row("Back", p, y, 150).SceneObject, false, back, 760,
            s.OnBack);
        y += 150;
        // y has reached Padding + 962, the lower edge of the back button.
        FitPanel(panel, y);
        return s;
    }

    protected static void Set(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}

/// <summary>Asks again before the user goes on without advertising consent.</summary>
public sealed class UIWarningGDPR : GDPRQuestionScreen
{
    public bool IsForFirstConsent;

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        Set(Title, T(s, x => x.warning_title));
        Set(Description, T(s, x => x.warning_desc));
        // Despite its name, warning_accept_button belongs to the back button; its built-in text is
        // "Back to settings". The last screen pairs its texts the same way.
        Set(BackLabel, T(s, x => x.warning_accept_button));
        Set(ConfirmLabel, T(s, x => x.warning_confirm));
    }

    public override void OnConfirm()
    {
        if (AdConsentGiven)
        {
            UI?.DeactivateAllScreens();
            Flow.GiveConsent(true);
        }
        else
        {
            // Records nothing yet: the false is stored as the last screen's AdConsentGiven and
            // reaches GiveConsent when that screen is confirmed.
            UI?.ActivateLastScreen(false, true);
        }
    }

    internal static UIWarningGDPR Build(SceneObject canvas) => Build<UIWarningGDPR>(canvas, "WarningScreen",
        "GDPRWarning", GDPRTexts.Get(null, x => x.warning_title), GDPRTexts.Get(null, x => x.warning_desc),
        GDPRTexts.Get(null, x => x.warning_accept_button), GDPRTexts.Get(null, x => x.warning_confirm));
}

/// <summary>The last word after declining: the choice is saved and the support banner stays.</summary>
public sealed class UIDidNotSharePanelGDPR : GDPRQuestionScreen
{
    protected override void ApplyTexts(GDPRLocalization? s)
    {
        Set(Title, T(s, x => x.warning_result_title));
        Set(Description, T(s, x => x.warning_result_desc));
        Set(BackLabel, T(s, x => x.warning_result_accept_button));
        Set(ConfirmLabel, T(s, x => x.warning_result_confirm));
    }

    public override void OnConfirm()
    {
        // The choice is handed over on this press, not when the screen opens, so going back
        // instead leaves the earlier result in place.
        Flow.GiveConsent(AdConsentGiven);
        UI?.DeactivateAllScreens();
        // Needed as a separate call because the banner is not managed with the other screens; it
        // then stays up after they have closed.
        UI?.ActivateSupportBanner();
    }

    internal static UIDidNotSharePanelGDPR Build(SceneObject canvas) => Build<UIDidNotSharePanelGDPR>(canvas,
        "LastScreen", "GDPRLast", GDPRTexts.Get(null, x => x.warning_result_title),
        GDPRTexts.Get(null, x => x.warning_result_desc), GDPRTexts.Get(null, x => x.warning_result_accept_button),
        GDPRTexts.Get(null, x => x.warning_result_confirm));
}
