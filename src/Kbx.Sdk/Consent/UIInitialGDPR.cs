/*
 * Collects the first consent choice. Build wires the switches so that a user's switch re-evaluates
 * the start button, and showing or hiding the screen puts the switches back to off. The start
 * button needs the privacy and age switches but not the advertising one. What happens on start
 * depends on the advertising switch: on gives consent at once, off leads to the warning screen,
 * where nothing has been recorded yet.
 */
using KBX.Internal.Network;
using Tessera.Engine;
using static KBX.Internal.GDPR.ConsentUiBuild;

namespace KBX.Internal.GDPR;

/// <summary>The first consent screen: three switches, three links and the start button.</summary>
public sealed class UIInitialGDPR : GDPRScreen
{
    public UiText? Title, Description, PrivacyLabel, AdsLabel, AgeLabel, StartLabel;
    public UIToggleButton? PrivacyToggle, AdsToggle, AgeToggle;
    public UiButton? StartButton, PrivacyPolicyLink, PartnersLink, TermsLink;

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        Set(Title, T(s, x => x.initial_text_title));
        Set(Description, T(s, x => x.initial_text_desc));
        Set(PrivacyLabel, T(s, x => x.initial_text_privacy_policy));
        Set(AdsLabel, T(s, x => x.initial_text_ads_consent));
        // The age label takes its text from the member named for analytics; the built-in text
        // there is the age statement.
        Set(AgeLabel, T(s, x => x.initial_text_analytics));
        Set(StartLabel, T(s, x => x.initial_text_accept_button));
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    protected override void OnShown()
    {
        // Every switch starts off when the screen appears.
        PrivacyToggle?.SetState(false);
        AdsToggle?.SetState(false);
        AgeToggle?.SetState(false);
        // SetState does not raise Switched, so the button has to be updated by hand after the
        // resets, or it would keep the state of the previous visit.
        UpdateStartButton();
    }

    /// <summary>
    /// Runs only when a visible screen is hidden, because Hide returns early otherwise. Code that
    /// needs a switch's value must read it before hiding the screen.
    /// </summary>
    protected override void OnHidden()
    {
        PrivacyToggle?.SetState(false);
        AdsToggle?.SetState(false);
        AgeToggle?.SetState(false);
        UpdateStartButton();
    }

    /// <summary>Enabled exactly when the privacy switch and the age switch are both on.</summary>
    public void UpdateStartButton()
    {
        // A missing switch counts as off, since a null State is not equal to true, and so keeps
        // the button disabled.
        if (StartButton is not null)
            StartButton.Interactable = PrivacyToggle?.State == true && AgeToggle?.State == true;
    }

    public void OnStartButton()
    {
        if (AdsToggle?.State == true)
        {
            Flow.GiveConsent(true);
            UI?.DeactivateAllScreens();
        }
        else
        {
            // The age switch is read while the arguments are evaluated, before
            // ActivateWarningScreen hides this screen and OnHidden turns the switch off.
            UI?.ActivateWarningScreen(false, AgeToggle?.State == true, false);
        }
    }

    internal static UIInitialGDPR Build(SceneObject canvas)
    {
        var o = Child("InitialScreen", canvas);
        o.AddComponent<LayoutRect>().Stretch();
        var s = o.AddComponent<UIInitialGDPR>();
        FullDim(o);
        var panel = Panel(o);
        var p = panel.SceneObject;
        // The switch and button labels below read BuiltIn directly and so skip the game-name
        // replacement. That works while these members do not contain the placeholder; the title
        // goes through Get because it does.
        var b = GDPRTexts.BuiltIn;
        float y = Padding;
        s.Title = Text(Row("Title", p, y, 150).SceneObject, GDPRTexts.Get(null, x => x.initial_text_title), 72, Ink);
        y += 150 + 24;
        s.Description = Text(Row("Description", p, y, 390).SceneObject, GDPRTexts.Get(null, x => x.initial_text_desc), 44, Body);
        y += 390 + 30;
        (s.PrivacyToggle, s.PrivacyLabel) = ToggleRow("GDPRPrivacyToggle", p, y, 170, b.initial_text_privacy_policy!);
        y += 170 + 16;
        (s.AdsToggle, s.AdsLabel) = ToggleRow("GDPRAdsToggle", p, y, 170, b.initial_text_ads_consent!);
        y += 170 + 16;
        (s.AgeToggle, s.AgeLabel) = ToggleRow("GDPRAgeToggle", p, y, 130, b.initial_text_analytics!);
        y += 130 + 30;
        var links = Links(Row("Links", p, y, 100).SceneObject, 40,
            ("GDPRPrivacyPolicyLink", "Privacy Policy", () => ConsentPages.Open(ConsentPages.PrivacyPath)),
            ("GDPRPartnersLink", "Our partners", () => ConsentPages.Open(ConsentPages.ConsentPath)),
            ("GDPRTermsLink", "Terms of Service", () => ConsentPages.Open(ConsentPages.TermsPath)));
        (s.PrivacyPolicyLink, s.PartnersLink, s.TermsLink) = (links[0].Button, links[1].Button, links[2].Button);
        y += 100 + 36;
        (s.StartButton, s.StartLabel) = Button("GDPRStartButton", Row("Start", p, y, 180).SceneObject, true,
            b.initial_text_accept_button!, 700, s.OnStartButton);
        y += 180;
        FitPanel(panel, y);
        // Switched fires after State has changed, so the handler sees the new values. The
        // advertising switch is included although the button does not depend on it.
        foreach (var t in new[] { s.PrivacyToggle, s.AdsToggle, s.AgeToggle }) t.Switched += _ => s.UpdateStartButton();
        // GDPRCanvas.Build hides new screens through SetActive, which does not run OnHidden, so
        // the button's first, disabled state has to be set here.
        s.UpdateStartButton();
        return s;
    }
}
