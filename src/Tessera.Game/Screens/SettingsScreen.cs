using Tessera.Engine;
using Tessera.Game.Progression;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>Where the privacy policy lives; a stored setting so that it can change without a release.</summary>
public static class PrivacyPolicy
{
    public const string DefaultUrl = SettingsTable.DefaultPrivacyPolicyUrl;

    public static string Url
    {
        get => SettingsTable.PrivacyPolicyUrl.Value;
        set => SettingsTable.PrivacyPolicyUrl.Value = value;
    }

    /// <summary>Opens the page in the browser; anything but an absolute http or https address is refused.</summary>
    public static bool Open()
    {
        var url = Url;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("Privacy policy address refused: " + url);
            return false;
        }
        return Application.OpenUrl(uri.AbsoluteUri);
    }
}

/// <summary>Sound and vibration switches, restart, the privacy policy and the way back to the level.</summary>
public sealed partial class SettingsScreen : Screen
{
    public UiImage? soundOffImage;
    public UiImage? soundOnImage;
    public UiImage? VibrationOnImage;
    public UiImage? VibrationOffImage;

    /// <summary>Opened over the lobby: back returns there, and restart is hidden (no level is running).</summary>
    public bool OverLobby;
    public UiButton? restartButton;

    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        restartButton?.SceneObject.SetActive(!OverLobby);
        BlockInput(true);
        SetSoundButtonVisual(FeedbackSwitches.IsSoundOn);
        SetVibButtonVisual(FeedbackSwitches.IsVibrating);
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        // The panel goes at once: no fade and no delay.
        CompleteSequence();
    }

    public void SetSoundButtonVisual(bool isOn) => Show(soundOnImage, soundOffImage, isOn);

    public void SetVibButtonVisual(bool isOn) => Show(VibrationOnImage, VibrationOffImage, isOn);

    public void OnSoundButtonDown()
    {
        FeedbackSwitches.IsSoundOn = !FeedbackSwitches.IsSoundOn;
        SetSoundButtonVisual(FeedbackSwitches.IsSoundOn);
    }

    public void OnVibrationButtonDown()
    {
        FeedbackSwitches.IsVibrating = !FeedbackSwitches.IsVibrating;
        SetVibButtonVisual(FeedbackSwitches.IsVibrating);
    }

    public void OnExitButtonDown()
    {
        var ui = UIContainer.Instance;
        if (ui is null) return;
        ui.CloseScreen(UIContainer.SettingsScreen, default);
        // Opened from the lobby: the lobby is still open under the settings.
        if (OverLobby) { OverLobby = false; return; }
        ui.OpenScreen(UIContainer.PlayScreen, new ScreenArguments(PlayerProgress.Progress));
    }

    public void OnRestartButtonClickDown()
    {
        // A restart from the settings ends the level as a loss for the statistics.
        GameStatsManager.Instance?.OnLevelFailed();
        LevelFlow.Restart(UIContainer.SettingsScreen);
    }

    public void OnPrivacyPolicyButtonDown() => PrivacyPolicy.Open();

    /// <summary>The publisher SDK's consent settings panel, drawn above this screen.</summary>
    public void OnPrivacySettingsButtonDown() => KBX.Internal.GDPR.GDPRUI.OpenSettingsPanel();

    internal static void Show(UiImage? on, UiImage? off, bool isOn)
    {
        on?.SceneObject.SetActive(isOn);
        off?.SceneObject.SetActive(!isOn);
    }
}
