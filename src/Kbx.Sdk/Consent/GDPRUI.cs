using KBX.Core;
using Tessera.Engine;

namespace KBX.Internal.GDPR;

/// <summary>
/// The consent canvas's screen manager. The canvas is made from the template "Prefabs/GDPRCanvas" before the
/// first scene and kept across scene loads; it sorts above the game's canvases, so while a consent screen is
/// open its dim takes every press before the game's screens see it.
/// </summary>
public sealed class GDPRUI : KBXComponent
{
    public const string TemplatePath = "Prefabs/GDPRCanvas";
    public const int CanvasSortingOrder = 900;

    private static GDPRUI? _current;

    static GDPRUI() => StaticState.Register(() => _current = null);

    public UIInitialGDPR? InitialScreen;
    public UIWarningGDPR? WarningScreen;
    public UISupportBannerGDPR? SupportBanner;
    public UIDidNotSharePanelGDPR? LastScreen;
    public UISettingsPanelGDPR? SettingsPanelOff;
    public UISettingsPanelGDPROn? SettingsPanelOn;
    public UIDeleteGDPR? DeletePanel;

    /// <summary>The live consent canvas's manager, if one exists.</summary>
    public static GDPRUI? Current => _current.Alive() ? _current : null;

    private IEnumerable<GDPRScreen?> Panels =>
        [InitialScreen, WarningScreen, LastScreen, SettingsPanelOff, SettingsPanelOn, DeletePanel];

    /// <summary>True while a consent screen other than the banner is shown (the game waits below it).</summary>
    public bool IsScreenOpen => Panels.Any(p => p is not null && p.IsShown);

    protected override void OnCreate()
    {
        if (!_current.Alive()) _current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>Registers the canvas template (once per process reset).</summary>
    public static void RegisterTemplate()
    {
        if (!Templates.Exists(TemplatePath)) Templates.Register(TemplatePath, GDPRCanvas.Build);
    }

    /// <summary>
    /// Makes the consent canvas from its template and keeps it across scene loads; returns the existing one when
    /// there is one. Null when no engine runs.
    /// </summary>
    public static GDPRUI? Ensure()
    {
        if (Current is { } ui) return ui;
        if (EngineHost.Current is null || Application.IsQuitting) return null;
        RegisterTemplate();
        var canvas = SceneObject.Instantiate(TemplatePath);
        SceneObject.DontDestroyOnLoad(canvas);
        return canvas.GetComponent<GDPRUI>();
    }

    public void ActivateInitialScreen()
    {
        DeactivateAllScreens();
        InitialScreen?.Show();
    }

    public void ActivateFirstConsentScreen() => ActivateInitialScreen();

    public void ActivateWarningScreen(bool adOption, bool analyticOption, bool isForFirstConsent)
    {
        DeactivateAllScreens();
        if (WarningScreen is null) return;
        WarningScreen.AdConsentGiven = adOption;
        WarningScreen.AnalyticConsentGiven = analyticOption;
        WarningScreen.IsForFirstConsent = isForFirstConsent;
        WarningScreen.Show();
    }

    public void ActivateLastScreen(bool adConsent, bool analyticsConsent)
    {
        DeactivateAllScreens();
        if (LastScreen is null) return;
        LastScreen.AdConsentGiven = adConsent;
        LastScreen.AnalyticConsentGiven = analyticsConsent;
        LastScreen.Show();
    }

    /// <summary>The "on" panel when the latest result has advertising consent, else the "off" panel.</summary>
    public void ActivateSettingsPanel()
    {
        DeactivateAllScreens();
        if (GDPR.Instance.SessionConsentResult is { AdsConsent: true }) SettingsPanelOn?.Show();
        else SettingsPanelOff?.Show();
    }

    public void ActivateDeleteScreen()
    {
        DeactivateAllScreens();
        DeletePanel?.Show();
    }

    public void ActivateSupportBanner() => SupportBanner?.Show();

    /// <summary>Hides every screen but the support banner.</summary>
    public void DeactivateAllScreens()
    {
        foreach (var p in Panels) p?.Hide();
    }

    /// <summary>Opens the consent settings panel from the game (its settings screen).</summary>
    public static void OpenSettingsPanel() => Ensure()?.ActivateSettingsPanel();
}

/// <summary>Builds the consent canvas: one screen canvas with the seven screens, all hidden.</summary>
internal static class GDPRCanvas
{
    public static SceneObject Build()
    {
        var root = new SceneObject("GDPRCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = GDPRUI.CanvasSortingOrder;
        var ui = root.AddComponent<GDPRUI>();
        // The banner first, so that an open screen's dim covers it.
        ui.SupportBanner = UISupportBannerGDPR.Build(root);
        ui.InitialScreen = UIInitialGDPR.Build(root);
        ui.WarningScreen = UIWarningGDPR.Build(root);
        ui.LastScreen = UIDidNotSharePanelGDPR.Build(root);
        ui.SettingsPanelOff = UISettingsPanelGDPR.Build(root);
        ui.SettingsPanelOn = UISettingsPanelGDPROn.Build(root);
        ui.DeletePanel = UIDeleteGDPR.Build(root);
        foreach (var screen in root.GetComponentsInChildren<GDPRScreen>(includeInactive: true))
        {
            screen.UI = ui;
            screen.SceneObject.SetActive(false);
        }
        return root;
    }
}
