/*
 * Walks through the consent flow as a player would: start it with a locale or a prepared service
 * answer, flip switches, click buttons and compare the names of the visible screens. An outcome is
 * checked in up to four places, namely the completion callback, the session result, the choice
 * recorded by the service and the analytics event. Choices and events travel over HTTP, so tests
 * wait for them before comparing. Further tests cover the canvas itself, its input priority and
 * its life across scene loads, then the path through started analytics and the link to the
 * start-up chain.
 */
using KBX.Core;
using KBX.Internal.GDPR;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests.Consent;

public sealed class ConsentFlowTests(ServicesFixture fixture) : ConsentTest(fixture)
{
    /// <summary>
    /// A recorded choice is followed even where consent is not needed, so (false, true, false)
    /// completes with ads off and shows the banner. With no recorded choice and no need for one,
    /// ads are allowed whatever "ads_consent" says. Needing consent without having it is the one
    /// row that opens a screen and does not complete.
    /// </summary>
    [Theory]
    // needs, has, ads → completion (or none while the screens wait), screens shown
    [InlineData(true, true, false, "True,False", "banner")]
    [InlineData(false, true, false, "False,False", "banner")]
    [InlineData(true, true, true, "True,True", "")]
    [InlineData(false, false, false, "False,True", "")]
    [InlineData(false, false, true, "False,True", "")]
    [InlineData(true, false, false, "", "initial")]
    public void Each_answer_completes_or_shows_what_it_asks_for(bool needs, bool has, bool ads, string completion,
        string showing)
    {
        AnswerWith($$"""{"needs_consent":{{Lower(needs)}},"has_consent":{{Lower(has)}},"ads_consent":{{Lower(ads)}},"text":null}""");

        Start();

        Assert.Equal(completion, string.Join(";", Completions.Select(c => $"{c.NeedsConsent},{c.AdsConsent}")));
        Assert.Equal(showing, Showing());
        // While a screen waits for the player, the session result must stay null and not hold a
        // provisional value.
        Assert.Equal(completion == "" ? null : Completions[0], Flow.SessionConsentResult);
    }

    /// <summary>
    /// Interpolating a C# bool gives "True" or "False", which is not valid JSON.
    /// </summary>
    private static string Lower(bool b) => b ? "true" : "false";

    [Fact]
    public void A_first_start_in_a_consent_region_stores_the_texts_shows_them_and_reports_the_screen()
    {
        Start("IE");

        Assert.Equal("initial", Showing());
        Assert.Empty(Completions);
        Assert.Equal(ConsentFlowState.ShowingScreens, Flow.State);
        // The stored text keeps its placeholder. The game name is filled in when the text is put
        // on a screen, as the title check below shows.
        Assert.Contains("\"initial_text_title\":\"Welcome to [REPLACE_GAME_NAME]!\"", PreferenceStore.GetString(StorageKeys.GDPR, ""));
        var initial = UI.InitialScreen!;
        Assert.Equal("Welcome to Tessera!", initial.Title!.Text);
        // The service's escaped line break becomes a real one.
        Assert.Contains("show ads.\nPlease tell us", initial.Description!.Text);
        Assert.False(initial.StartButton!.Interactable);
        // The event goes out over HTTP, so it may reach the service some time after the screen is
        // visible.
        Assert.True(Pump(() => Services.Received.Any(r => r.Path == "/analytics/v3" && r.Json!.Contains("\"gdpr_consent_screen_show\""))));

        // Single makes this fail as well if the flow asks the service more than once during a
        // start.
        var sent = System.Text.Json.Nodes.JsonNode.Parse(Services.Received.Single(r => r.Path == "/consent/c").Json!)!;
        Assert.Equal(("ad-1", "IE", "android", "3.1.1", "v3", GameId, Device.DeviceId, "com.tessera.game"),
            ((string?)sent["idfa"], (string?)sent["locale"], (string?)sent["os"], (string?)sent["sdk_version"],
             (string?)sent["gdpr_version"], (string?)sent["zvq_id"], (string?)sent["device_id"], (string?)sent["bundle_id"]));
    }

    [Theory]
    [InlineData("US")]
    [InlineData("unknown")]
    public void Outside_the_consent_regions_nothing_is_asked(string locale)
    {
        // An unknown locale is treated like one outside the regions: the flow completes at once
        // with ads allowed, and no texts are stored.
        Start(locale);

        Assert.Equal(new SessionConsentResult(false, true), Assert.Single(Completions));
        Assert.Equal("", Showing());
        Assert.False(PreferenceStore.HasKey(StorageKeys.GDPR));
    }

    [Fact]
    public void Accepting_with_advertising_on_completes_once_and_sends_one_choice_and_one_event()
    {
        Start();
        var initial = UI.InitialScreen!;

        Switch(initial.PrivacyToggle);
        Switch(initial.AdsToggle);
        // Privacy and advertising alone do not enable the button; the age switch is still missing.
        Assert.False(initial.StartButton!.Interactable);
        Switch(initial.AgeToggle);
        Click(initial.StartButton);

        Assert.Equal(new SessionConsentResult(true, true), Assert.Single(Completions));
        Assert.Equal("", Showing());
        // The service must have recorded the choice once, and the event must carry "1" for
        // accepted ads.
        var record = Assert.Single(Recorded(1));
        Assert.True(record.AdsConsent);
        Assert.Equal(["1"], ConsentEvents(1));
        Assert.True(Pump(() => Logs.Contains("[DEBUG]KBX/GiveConsent: GDPRSetConsent success")));
        // Hiding switched everything off again.
        Assert.False(initial.PrivacyToggle!.State || initial.AdsToggle!.State || initial.AgeToggle!.State);
    }

    [Fact]
    public void Declining_goes_through_the_warning_and_the_last_screen_and_leaves_the_banner()
    {
        Start();
        var ui = UI;

        // The advertising switch is left off on purpose. The start button works without it but
        // leads to the warning screen instead of completing.
        Switch(ui.InitialScreen!.PrivacyToggle);
        Switch(ui.InitialScreen.AgeToggle);
        Click(ui.InitialScreen.StartButton);

        Assert.Equal("warning", Showing());
        Assert.Equal((false, true, false), (ui.WarningScreen!.AdConsentGiven, ui.WarningScreen.AnalyticConsentGiven, ui.WarningScreen.IsForFirstConsent));
        Assert.Empty(Completions);
        // Confirming the warning is not yet a choice. The flow completes when the last screen is
        // confirmed, so leaving earlier would record nothing.
        Click(ui.WarningScreen.ConfirmButton);
        Assert.Equal("last", Showing());
        Click(ui.LastScreen!.ConfirmButton);

        Assert.Equal(new SessionConsentResult(true, false), Assert.Single(Completions));
        Assert.Equal("banner", Showing());
        Assert.False(Assert.Single(Recorded(1)).AdsConsent);
        Assert.Equal(["0"], ConsentEvents(1));

        // The next start finds the recorded choice and only shows the banner again.
        GDPRUI.Current!.SupportBanner!.Hide();
        // The banner was hidden just before, so finding it again at the end proves that the second
        // start showed it and that it was not simply left over.
        Completions.Clear();
        Start();
        Assert.Equal(new SessionConsentResult(true, false), Assert.Single(Completions));
        Assert.Equal("banner", Showing());
    }

    [Fact]
    public void Back_from_the_warning_opens_the_settings_panel_which_can_still_accept()
    {
        Start();
        var ui = UI;
        Switch(ui.InitialScreen!.PrivacyToggle);
        Switch(ui.InitialScreen.AgeToggle);
        Click(ui.InitialScreen.StartButton);
        // Going back opens the settings panel in its off form, since no choice exists yet.
        // Switching ads on and saving there completes directly, without a second warning.
        Click(ui.WarningScreen!.BackButton);

        Assert.Equal("off", Showing());
        // No way round a first choice: the close button waits for one.
        Assert.False(ui.SettingsPanelOff!.CloseButton!.SceneObject.ActiveSelf);
        Switch(ui.SettingsPanelOff.AdsToggle);
        Click(ui.SettingsPanelOff.SaveButton);

        Assert.Equal(new SessionConsentResult(true, true), Assert.Single(Completions));
        Assert.Equal("", Showing());
    }

    [Fact]
    public void A_later_change_from_the_settings_panel_sends_a_new_choice_but_does_not_complete_again()
    {
        Start();
        var ui = UI;
        // All three switches are turned on, so the start button records an accepted choice and the
        // settings panel opens in its on form afterwards.
        foreach (var t in new[] { ui.InitialScreen!.PrivacyToggle, ui.InitialScreen.AdsToggle, ui.InitialScreen.AgeToggle }) Switch(t);
        Click(ui.InitialScreen.StartButton);
        // Waits for the first choice to arrive before the second is made, so the order true, false
        // checked below does not depend on timing.
        Recorded(1);

        ui.ActivateSettingsPanel();
        Assert.Equal("on", Showing());
        var on = ui.SettingsPanelOn!;
        Assert.Equal("Close", on.SaveLabel!.Text);
        // The link only marks the change on the panel, by adding a sentence and renaming the
        // button. The choice itself changes after Save, the warning and the last screen.
        Click(on.ChangeLink);
        Assert.True(on.IsMarked);
        Assert.EndsWith("so the ads you see match your interests.\n\n\nYou will stop sharing information for Advertising purposes. Please click on 'Save my choice.'", on.Description!.Text);
        Assert.Equal("Save my choice", on.SaveLabel.Text);
        Click(on.SaveButton);
        Assert.Equal("warning", Showing());
        // The third flag is true when the warning is reached from the settings panel and false
        // when it is reached from the initial screen.
        Assert.Equal((false, true, true), (ui.WarningScreen!.AdConsentGiven, ui.WarningScreen.AnalyticConsentGiven, ui.WarningScreen.IsForFirstConsent));
        // Leaving for the warning clears the mark, so a later visit to the panel starts unmarked.
        Assert.False(on.IsMarked);
        Click(ui.WarningScreen.ConfirmButton);
        Click(ui.LastScreen!.ConfirmButton);

        // Completion is a one-time signal for the start, so the count stays at 1. Later choices
        // show up in the session result, in the records and in the events.
        Assert.Single(Completions);
        Assert.Equal(new SessionConsentResult(true, false), Flow.SessionConsentResult);
        Assert.Equal([true, false], Recorded(2).Select(r => r.AdsConsent));
        Assert.Equal(["1", "0"], ConsentEvents(2));

        // Now off: the off panel shows the switch off and can close without a new choice.
        ui.ActivateSettingsPanel();
        // The declined choice brought up the banner, and opening the panel from code leaves it
        // visible beside the panel.
        Assert.Equal("off,banner", Showing());
        Assert.False(ui.SettingsPanelOff!.AdsToggle!.State);
        // With a choice already recorded, the close button may be used. The record count below
        // stays at 2, so closing sends nothing.
        Click(ui.SettingsPanelOff.CloseButton);
        Assert.Equal("banner", Showing());
        Assert.Equal(2, Recorded(2).Count);
    }

    [Fact]
    public void The_on_panel_without_stored_texts_appends_the_built_in_second_phase_and_save_unmarked_just_closes()
    {
        // The choice is given without a start, so no texts from the service are stored and the
        // panel has to work with its built-in ones.
        GiveConsentWithoutScreens(true);
        var ui = GDPRUI.Ensure()!;

        ui.ActivateSettingsPanel();
        var on = ui.SettingsPanelOn!;
        // Save without a mark acts as a plain close: no warning follows.
        Click(on.SaveButton);
        Assert.Equal("", Showing());

        ui.ActivateSettingsPanel();
        // The text is read after reopening and before the click, so it is the unmarked
        // description. Marking appends the fallback to it, and closing and reopening must bring
        // back exactly this text, not one that has grown.
        var before = on.Description!.Text;
        Click(on.ChangeLink);
        Assert.Equal(before + UISettingsPanelGDPROn.FallbackSecondPhase, on.Description.Text);
        Assert.Equal("Save my choice", on.SaveLabel!.Text);
        ui.DeactivateAllScreens();
        ui.ActivateSettingsPanel();
        Assert.Equal(before, on.Description.Text);
    }

    private void GiveConsentWithoutScreens(bool ads)
    {
        // Calls the flow directly, so a choice exists while no screen has been opened. It then
        // waits until the service has recorded that choice.
        Flow.GiveConsent(ads);
        Recorded(1);
    }

    /// <summary>
    /// The advertising switch has no influence on the button but decides what follows. For example,
    /// (true, false, true) enables it and the click leads to the warning, while (true, true, true)
    /// enables it and closes the screens.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    public void The_start_button_is_enabled_exactly_when_privacy_and_age_are_on(bool privacy, bool ads, bool age, bool enabled)
    {
        Start();
        var initial = UI.InitialScreen!;
        if (privacy) Switch(initial.PrivacyToggle);
        if (ads) Switch(initial.AdsToggle);
        if (age) Switch(initial.AgeToggle);

        Assert.Equal(enabled, initial.StartButton!.Interactable);
        // The click is made in disabled cases too, to show that it is ignored and the initial
        // screen stays.
        Click(initial.StartButton);
        Assert.Equal(enabled ? (ads ? "" : "warning") : "initial", Showing());
    }

    [Fact]
    public void The_links_open_the_pages_and_the_delete_screen_leads_back()
    {
        Start();
        var ui = UI;
        Click(ui.InitialScreen!.PrivacyPolicyLink);
        Click(ui.InitialScreen.PartnersLink);
        Click(ui.InitialScreen.TermsLink);
        // No choice has been made yet, so the panel opens in its off form.
        ui.ActivateSettingsPanel();
        Click(ui.SettingsPanelOff!.ConsentLink);
        Click(ui.SettingsPanelOff.AccessButton);
        Click(ui.SettingsPanelOff.DeleteButton);
        Assert.Equal("delete", Showing());
        Click(ui.DeletePanel!.RequestLink);
        Click(ui.DeletePanel.BackButton);

        Assert.Equal("off", Showing());
        // The pages follow the click order: policy, partners, terms, then the panel's consent link
        // and access button, then the request link of the delete screen. The delete button opens a
        // screen and not a page, so it has no entry here.
        Assert.Equal(["/privacy", "/consent", "/terms", "/consent", "/request", "/request"], Opened.Select(u => u.AbsolutePath));
        // The authority part comes without a trailing slash, hence the one added before the
        // comparison.
        Assert.All(Opened, u => Assert.Equal("https://tessera-game.example/", u.GetLeftPart(UriPartial.Authority) + "/"));
    }

    [Fact]
    public void The_banner_opens_the_settings_panel_or_closes()
    {
        // A recorded choice with ads off is the state in which a start ends with the banner alone.
        AnswerWith("""{"needs_consent":true,"has_consent":true,"ads_consent":false}""");
        Start();
        var banner = UI.SupportBanner!;
        Assert.Equal("Support us by allowing data sharing", banner.Label!.Text);

        // Opening the panel from the banner replaces the banner, unlike opening it from code,
        // which leaves the banner visible.
        Click(banner.PrivacyButton);
        Assert.Equal("off", Showing());
        // The banner went away with the first click, so it is shown again before its close button
        // can be tried.
        UI.DeactivateAllScreens();
        UI.ActivateSupportBanner();
        Click(banner.CloseButton);
        Assert.Equal("", Showing());
    }

    [Fact]
    public void An_open_consent_screen_takes_the_press_before_the_game_screens_below()
    {
        var gameCanvas = new SceneObject("GameScreen").AddComponent<Canvas>();
        // The game canvas has a raised sorting order of its own, and the consent screen still has
        // to win the press.
        gameCanvas.SortingOrder = 30;
        // The button is stretched over the whole canvas, so it lies under the pressed corner. If
        // it did not, the first count of 0 would prove nothing.
        var gameButtonObject = new SceneObject("GameButton", gameCanvas.Transform);
        gameButtonObject.AddComponent<LayoutRect>().Stretch();
        gameButtonObject.AddComponent<UiImage>();
        var gameButton = gameButtonObject.AddComponent<UiButton>();
        // A full-screen button must not shrink away from a press in its corner.
        gameButton.PressedScale = 1f;
        var gameClicks = 0;
        gameButton.OnClick.AddListener(() => gameClicks++);
        Start();
        // A corner of the screen: the consent dim, not the panel.
        var corner = new System.Numerics.Vector2(20, 20);
        Host.Input.QueueMove(corner);

        // Press and release are handled in separate frames, as in a real click.
        Host.Input.QueuePress(corner);
        Host.Step(1f / 60f);
        Host.Input.QueueRelease(corner);
        Host.Step(1f / 60f);
        Assert.Equal(0, gameClicks);

        // The same input is repeated with the consent screens gone. The count of 1 shows that the
        // press does reach the game button, so the consent screen was what stopped it before.
        UI.DeactivateAllScreens();
        Host.Input.QueueMove(corner);
        Host.Input.QueuePress(corner);
        Host.Step(1f / 60f);
        Host.Input.QueueRelease(corner);
        Host.Step(1f / 60f);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void The_sdk_bootstrap_makes_exactly_one_consent_canvas_from_the_template()
    {
        // The template is registered before the bootstrap runs, since the bootstrap builds the
        // canvas from it.
        GDPRUI.RegisterTemplate();
        KBX.Core.KBXBootstrap.CreateSceneObjects();
        Host.RunFrames(2);

        // Inactive objects are included, so a hidden duplicate would be found too.
        Assert.Single(SceneObject.FindObjectsOfType<GDPRUI>(includeInactive: true));
        Assert.Same(GDPRUI.Current, GDPRUI.Ensure());
    }

    [Fact]
    public void The_consent_canvas_survives_scene_loads()
    {
        Host.Scenes.Register(5, "A", _ => new SceneObject("a"));
        Host.Scenes.Register(6, "B", _ => new SceneObject("b"));
        // The canvas is created while scene 5 is loaded, so loading scene 6 would destroy it if it
        // belonged to the scene.
        Host.Scenes.LoadSceneImmediately(5);
        var ui = GDPRUI.Ensure();
        Host.Scenes.LoadSceneImmediately(6);
        Host.RunFrames(2);

        Assert.True(ui.Alive());
        // Ensure must hand back the surviving canvas. Building another one would lose the state of
        // its screens, and the count below would no longer be one.
        Assert.Same(ui, GDPRUI.Ensure());
        Assert.Single(SceneObject.FindObjectsOfType<GDPRUI>(includeInactive: true));
    }
}

public sealed class ConsentWithAnalyticsTests(ServicesFixture fixture) : ConsentTest(fixture)
{
    [Fact]
    public void With_analytics_started_the_choice_goes_through_its_transport_with_the_user_records_identifier()
    {
        // The flow is not started here, so no identifier is passed to it. The "idfa" checked at
        // the end can therefore only come from the identifier set on analytics.
        var analytics = KBX.Core.KBXAnalytics.Instance!;
        analytics.SetAdvertisingIdentifier("record-ad-id");
        analytics.Init();
        Assert.True(analytics.DidInit);

        Flow.GiveConsent(false);

        // The collector is shared by every test: this test's events carry its own game id.
        bool Mine(Tessera.LocalServices.StoredEvent e) => e.EventType == "gdpr_gave_consent" && e.Json.Contains("\"" + GameId + "\"");
        // Sending and storing take time, so the event is waited for. The text after the condition
        // is shown if it does not arrive.
        Assert.True(Pump(() => Services.Events.Recent(1000).Any(Mine)), "no consent event");
        var stored = Services.Events.Recent(1000).Last(Mine);
        // A declined choice is reported as the string "0".
        Assert.Contains("\"consent\":\"0\"", stored.Json);
        Assert.False(string.IsNullOrEmpty(stored.UserId));
        Recorded(1);
        // The request log is shared too: take this device's set-consent request, once it is logged.
        bool MySet(Tessera.LocalServices.ReceivedRequest r) => r.Path == "/consent/s" && r.Json is not null && r.Json.Contains(Device.DeviceId);
        Assert.True(Pump(() => Services.Received.Any(MySet)), "set-consent request not logged");
        var set = System.Text.Json.Nodes.JsonNode.Parse(Services.Received.Last(MySet).Json!)!;
        Assert.Equal("record-ad-id", (string?)set["idfa"]);
    }
}

/// <summary>
/// Checks GDPRChainLink, which joins the consent flow to the start-up chain: the chain's callback
/// must run once, however many choices follow.
/// </summary>
public sealed class ConsentChainLinkTests(ServicesFixture fixture) : ConsentTest(fixture)
{
    [Theory]
    [InlineData("US", false, true)]
    [InlineData("IE", true, true)]
    public void The_start_up_chain_gets_the_first_outcome_only(string locale, bool needs, bool ads)
    {
        Flow.LocaleSource = () => locale;
        var outcomes = new List<(bool, bool)>();
        KBX.Core.KBXLinks.Consent = new GDPRChainLink();

        KBX.Core.KBXLinks.Consent.Start("ad-1", (n, a) => outcomes.Add((n, a)));
        // For US the flow has completed by itself at this point. For IE it has only stopped
        // waiting for the service, and a screen now waits for a choice.
        Assert.True(Pump(() => Flow.State != ConsentFlowState.WaitingForService));
        // For IE this supplies the first outcome, (true, true). The declined choice after it is a
        // later change in both rows, so outcomes must still hold one entry: (false, true) for US
        // and (true, true) for IE.
        if (needs) Flow.GiveConsent(true);
        Flow.GiveConsent(false);

        Assert.Equal([(needs, ads)], outcomes);
    }
}
