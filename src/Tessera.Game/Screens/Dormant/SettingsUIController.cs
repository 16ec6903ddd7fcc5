/*
 * Shows and hides a settings panel and flips the sound and vibration switches. The state lives in
 * FeedbackSwitches, not here: each toggle writes the switch, then redraws its on and off pictures
 * from the value read back.
 */
using Tessera.Game.Progression;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Dormant;

/// <summary>The settings panel of the earlier panel set: the same switches and buttons, shown and hidden directly.</summary>
public sealed class SettingsUIController : SceneComponent
{
    /// <summary>
    /// When null, the component's own object is shown and hidden instead.
    /// </summary>
    public SceneObject? Panel;
    public UiImage? soundOffImage;
    public UiImage? soundOnImage;
    public UiImage? VibrationOnImage;
    public UiImage? VibrationOffImage;

    public void Activate()
    {
        (Panel ?? SceneObject).SetActive(true);
        // The switches can change while the panel is hidden, so both picture pairs are redrawn on
        // each opening.
        SetSoundButtonVisual(FeedbackSwitches.IsSoundOn);
        SetVibButtonVisual(FeedbackSwitches.IsVibrating);
    }

    public void Deactivate() => (Panel ?? SceneObject).SetActive(false);

    public void OnSettingButtonDown() => Activate();

    public void OnExitButtonDown() => Deactivate();

    public void OnRestartButtonClickDown()
    {
        // Leaving a level by restart counts as a failure, reported before the restart begins.
        GameStatsManager.Instance?.OnLevelFailed();
        LevelFlow.Restart();
    }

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

    public void OnPrivacyPolicyButtonDown() => PrivacyPolicy.Open();

    public void SetSoundButtonVisual(bool isOn) => SettingsScreen.Show(soundOnImage, soundOffImage, isOn);

    public void SetVibButtonVisual(bool isOn) => SettingsScreen.Show(VibrationOnImage, VibrationOffImage, isOn);
}
