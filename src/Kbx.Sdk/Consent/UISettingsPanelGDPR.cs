/*
 * Holds the two forms of the privacy settings panel; GDPRUI.ActivateSettingsPanel chooses between
 * them by the latest consent result. The "off" panel gives consent directly when its switch is on.
 * Withdrawing on the "on" panel takes two steps, the link and then the save button. Neither panel
 * records a refusal itself: both pass it to the warning screen, and GiveConsent(false) follows
 * only when the last screen is confirmed.
 */
using KBX.Internal.Network;
using Tessera.Engine;
using static KBX.Internal.GDPR.ConsentUiBuild;

namespace KBX.Internal.GDPR;

/// <summary>The settings panel while advertising consent is off: switch it on, or reach the data pages.</summary>
public sealed class UISettingsPanelGDPR : GDPRScreen
{
    public UiText? Title, Description, SaveLabel, ToggleLabel, AccessLabel, DeleteLabel;
    public UIToggleButton? AdsToggle;
    public UiButton? SaveButton, ConsentLink, AccessButton, DeleteButton, CloseButton;

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        Set(Title, T(s, x => x.privacy_title));
        Set(Description, T(s, x => x.privacy_desc_off));
        Set(SaveLabel, T(s, x => x.privacy_desc_button));
        Set(ToggleLabel, T(s, x => x.privacy_row_1));
        // Uses am_title, not access_modify_data, to match the text that Build gives this link.
        Set(AccessLabel, T(s, x => x.am_title));
        Set(DeleteLabel, T(s, x => x.delete_title));
    }

    /// <summary>
    /// Shared with the "on" panel and the delete screen, which call it by class name. A null label
    /// is skipped, so a screen without one of its labels still works.
    /// </summary>
    internal static void Set(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    protected override void OnShown()
    {
        // No result yet compares as not true, so the switch starts off. SetState raises no
        // Switched event, so this does not count as a choice by the user.
        AdsToggle?.SetState(Flow.SessionConsentResult?.AdsConsent == true);
        // Leaving without a choice is only possible once the first choice has been made.
        CloseButton?.SceneObject.SetActive(Flow.SessionConsentResult is not null);
    }

    public void OnSave()
    {
        if (AdsToggle?.State == true)
        {
            UI?.DeactivateAllScreens();
            Flow.GiveConsent(true);
        }
        else
        {
            // Saving with the switch off counts as declining. The first argument, false, makes the
            // warning screen's confirm button lead on to the last screen instead of giving
            // consent.
            UI?.ActivateWarningScreen(false, true, true);
        }
    }

    internal static UISettingsPanelGDPR Build(SceneObject canvas)
    {
        var o = Child("SettingsPanelOff", canvas);
        o.AddComponent<LayoutRect>().Stretch();
        var s = o.AddComponent<UISettingsPanelGDPR>();
        FullDim(o);
        var panel = Panel(o);
        var p = panel.SceneObject;
        float y = Padding;
        s.Title = Text(Row("Title", p, y, 150, Padding + 90).SceneObject, GDPRTexts.Get(null, x => x.privacy_title), 72, Ink);
        y += 150 + 24;
        s.Description = Text(Row("Description", p, y, 330).SceneObject, GDPRTexts.Get(null, x => x.privacy_desc_off), 44, Body);
        y += 330 + 30;
        (s.AdsToggle, s.ToggleLabel) = ToggleRow("GDPRSettingsAdsToggle", p, y, 150, GDPRTexts.Get(null, x => x.privacy_row_1));
        y += 150 + 36;
        (s.SaveButton, s.SaveLabel) = Button("GDPRSettingsSave", Row("Save", p, y, 170).SceneObject, true,
            GDPRTexts.Get(null, x => x.privacy_desc_button), 700, s.OnSave);
        y += 170 + 30;
        // The order matters: the results are taken by index below. The delete handler reads s.UI
        // when pressed, because GDPRCanvas.Build assigns UI only after this method has returned.
        var links = Links(Row("Links", p, y, 130).SceneObject, 38,
            ("GDPRSettingsPartnersLink", "Our partners", () => ConsentPages.Open(ConsentPages.ConsentPath)),
            ("GDPRSettingsAccessLink", GDPRTexts.Get(null, x => x.am_title), () => ConsentPages.Open(ConsentPages.RequestPath)),
            ("GDPRSettingsDeleteLink", GDPRTexts.Get(null, x => x.delete_title), () => s.UI?.ActivateDeleteScreen()));
        s.ConsentLink = links[0].Button;
        (s.AccessButton, s.AccessLabel) = links[1];
        (s.DeleteButton, s.DeleteLabel) = links[2];
        y += 130;
        FitPanel(panel, y);
        // The call binds to the static helper although a field has the same name, because C#
        // ignores members that cannot be invoked when it looks up a called name.
        s.CloseButton = CloseButton("GDPRSettingsClose", p, () => s.UI?.DeactivateAllScreens());
        return s;
    }
}

/// <summary>
/// The settings panel while advertising consent is on. The link below the description turns it into its
/// second phase, where saving leads to the warning screen; without that the button just closes the panel.
/// </summary>
public sealed class UISettingsPanelGDPROn : GDPRScreen
{
    /// <summary>
    /// Appended to the description already shown, so the leading line breaks are what separates the
    /// two paragraphs.
    /// </summary>
    public const string FallbackSecondPhase =
        "\n\n\nYou will stop sharing information for Advertising purposes. Please click on 'Save my choice.'";
    public const string FallbackSecondPhaseButton = "Save my choice";

    /// <summary>
    /// Kept after ApplyTexts because OnLink needs the second-phase texts later; null selects the
    /// fallback constants.
    /// </summary>
    private GDPRLocalization? _stored;
    /// <summary>
    /// The first-phase texts are remembered because OnLink overwrites the labels and ShowFirstPhase
    /// has to restore them.
    /// </summary>
    private string _firstPhaseDescription = "";
    private string _firstPhaseButton = "";

    public UiText? Title, Description, SaveLabel, LinkLabel;
    public UiButton? SaveButton, ChangeLink;

    /// <summary>Set by the link: the next save leads to the warning screen.</summary>
    public bool IsMarked { get; private set; }

    protected override void ApplyTexts(GDPRLocalization? s)
    {
        _stored = s;
        UISettingsPanelGDPR.Set(Title, T(s, x => x.privacy_title));
        _firstPhaseDescription = T(s, x => x.privacy_desc);
        _firstPhaseButton = T(s, x => x.privacy_button_first_phase);
        ShowFirstPhase();
    }

    private void ShowFirstPhase()
    {
        UISettingsPanelGDPR.Set(Description, _firstPhaseDescription);
        UISettingsPanelGDPR.Set(SaveLabel, _firstPhaseButton);
        ChangeLink?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Changes only this panel's state and labels; consent stays as it was until the later screens
    /// are confirmed.
    /// </summary>
    public void OnLink()
    {
        IsMarked = true;
        if (_stored is not null)
        {
            // Rebuilt from the stored texts and not appended to the label, with T filling any
            // missing member from the built-in texts.
            UISettingsPanelGDPR.Set(Description,
                T(_stored, x => x.privacy_desc) + "\n\n\n" + T(_stored, x => x.privacy_desc_2));
            UISettingsPanelGDPR.Set(SaveLabel, T(_stored, x => x.privacy_button_second_phase));
        }
        else
        {
            if (Description is not null) Description.Text += FallbackSecondPhase;
            UISettingsPanelGDPR.Set(SaveLabel, FallbackSecondPhaseButton);
        }
        // Also keeps the fallback branch from running twice, which would append its sentence a
        // second time. ShowFirstPhase brings the link back.
        ChangeLink?.SceneObject.SetActive(false);
    }

    public void OnSave()
    {
        // IsMarked is tested before either call, since both hide this panel and OnHidden then
        // clears the mark.
        if (IsMarked) UI?.ActivateWarningScreen(false, true, true);
        else UI?.DeactivateAllScreens();
    }

    protected override void OnHidden()
    {
        // Resets both mark and labels, so leaving by any route that hides the panel drops an
        // unfinished withdrawal. If only the mark were cleared, the panel would reopen with the
        // second-phase texts and no link.
        IsMarked = false;
        ShowFirstPhase();
    }

    internal static UISettingsPanelGDPROn Build(SceneObject canvas)
    {
        var o = Child("SettingsPanelOn", canvas);
        o.AddComponent<LayoutRect>().Stretch();
        var s = o.AddComponent<UISettingsPanelGDPROn>();
        FullDim(o);
        var panel = Panel(o);
        var p = panel.SceneObject;
        float y = Padding;
        s.Title = Text(Row("Title", p, y, 150).SceneObject, GDPRTexts.Get(null, x => x.privacy_title), 72, Ink);
        y += 150 + 24;
        // The row is taller than the "off" panel's, 560 against 330, as the same label also has to
        // hold the second phase's extra paragraph.
        s.Description = Text(Row("Description", p, y, 560).SceneObject, GDPRTexts.Get(null, x => x.privacy_desc), 44, Body);
        y += 560 + 10;
        (s.ChangeLink, s.LinkLabel) = LinkButton("GDPRSettingsChangeLink", Row("Link", p, y, 100).SceneObject,
            "Stop sharing my data", 44, s.OnLink);
        y += 100 + 30;
        (s.SaveButton, s.SaveLabel) = Button("GDPRSettingsOnSave", Row("Save", p, y, 170).SceneObject, true,
            GDPRTexts.Get(null, x => x.privacy_button_first_phase), 700, s.OnSave);
        y += 170;
        FitPanel(panel, y);
        // Taken from the finished labels so that ShowFirstPhase has valid texts even before
        // ApplyTexts has run.
        s._firstPhaseDescription = s.Description.Text;
        s._firstPhaseButton = s.SaveLabel.Text;
        return s;
    }
}
