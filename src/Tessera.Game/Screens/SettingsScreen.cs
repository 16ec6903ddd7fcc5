using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Progression;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>Sound and vibration switches, restart, the privacy policy and the way back to the level.</summary>
public sealed partial class SettingsScreen : Screen
{
    public const string SoundOnIcon = "ui_icon_sound", SoundOffIcon = "ui_icon_sound_off";
    public const string VibrationOnIcon = "ui_icon_vibration", VibrationOffIcon = "ui_icon_vibration_off";

    /// <summary>The panel pops from this scale on opening and shrinks back to it on closing.</summary>
    public const float PanelClosedScale = 0.85f;

    public UiImage? soundOffImage;
    public UiImage? soundOnImage;
    public UiImage? VibrationOnImage;
    public UiImage? VibrationOffImage;

    /// <summary>Opened over the lobby: back returns there, and restart is hidden (no level is running).</summary>
    public bool OverLobby;
    public UiButton? restartButton;
    public LayoutRect? panel;
    public UiImage? soundIcon;
    public UiImage? vibrationIcon;
    public SwitchKnob? soundKnob;
    public SwitchKnob? vibrationKnob;
    public UiText? keysHelpText;
    internal static readonly Vector2 KeysHelpInLevel = new(0, -362);
    internal static readonly Vector2 KeysHelpOverLobby = new(0, -250);
    public RestartConfirmation? restartConfirmation;

    public override void Activate(ScreenArguments screenArguments)
    {
        // A close still fading out must not switch the canvas off under the new opening.
        sequence?.Kill();
        base.Activate(screenArguments);
        restartButton?.SceneObject.SetActive(!OverLobby);
        BlockInput(true);
        restartConfirmation?.Hide();
        ShowSound(FeedbackSwitches.IsSoundOn, animate: false);
        ShowVibration(FeedbackSwitches.IsVibrating, animate: false);
        if (keysHelpText.Alive())
        {
            keysHelpText!.Text = KeysHelp.Text(GameSettings.IsDebug);
            // Over the lobby there is no restart; the keys line moves up into its place.
            keysHelpText.Rect.AnchoredPosition = OverLobby ? KeysHelpOverLobby : KeysHelpInLevel;
        }
        if (panel.Alive())
        {
            panel!.SetScale(PanelClosedScale);
            sequence!.Insert(0f, panel!.ScaleUniform(1f, fadeAnimationOpenDuration).SetEase(Ease.OutBack));
        }
        // The buttons move with the panel while it pops in: they take presses once it stands still, so a click
        // in the first moment cannot be pressed on one place and released beside it.
        if (canvasGroup.Alive()) canvasGroup!.Interactable = false;
        sequence!.InsertCallback(fadeAnimationOpenDuration, () =>
        {
            if (IsOpen && canvasGroup.Alive()) canvasGroup!.Interactable = true;
        });
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        sequence?.Kill();
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        restartConfirmation?.Hide();
        // The opening played backwards: the panel shrinks while the screen fades. The close delay is not waited
        // for: the panel answers its button at once.
        if (panel.Alive()) sequence!.Insert(0f, panel!.ScaleUniform(PanelClosedScale, fadeAnimationCloseDuration).SetEase(Ease.InBack));
        sequence!.SetDelay(0f);
    }

    public void SetSoundButtonVisual(bool isOn) => ShowSound(isOn, animate: IsOpen);

    public void SetVibButtonVisual(bool isOn) => ShowVibration(isOn, animate: IsOpen);

    private void ShowSound(bool isOn, bool animate)
    {
        Show(soundOnImage, soundOffImage, isOn);
        soundKnob?.Set(isOn, animate);
        if (soundIcon.Alive()) soundIcon!.Sprite = isOn ? SoundOnIcon : SoundOffIcon;
    }

    private void ShowVibration(bool isOn, bool animate)
    {
        Show(VibrationOnImage, VibrationOffImage, isOn);
        vibrationKnob?.Set(isOn, animate);
        if (vibrationIcon.Alive()) vibrationIcon!.Sprite = isOn ? VibrationOnIcon : VibrationOffIcon;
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

    /// <summary>Back to the level; with the restart question open (Esc, Enter), only the question closes.</summary>
    public void OnExitButtonDown()
    {
        if (restartConfirmation is { IsShown: true })
        {
            DeclineRestart();
            return;
        }
        var ui = UIContainer.Instance;
        if (ui is null) return;
        ui.CloseScreen(UIContainer.SettingsScreen, default);
        // Opened from the lobby: the lobby is still open under the settings.
        if (OverLobby) { OverLobby = false; return; }
        ui.OpenScreen(UIContainer.PlayScreen, new ScreenArguments(PlayerProgress.Progress));
    }

    /// <summary>Asks first: a restart throws the level's moves away.</summary>
    public void OnRestartButtonClickDown()
    {
        if (!IsOpen) return;
        if (restartConfirmation is null)
        {
            ConfirmRestart();
            return;
        }
        if (restartConfirmation.IsShown) return;
        EngineLog.Info("Restart confirmation opened.");
        restartConfirmation.Open();
    }

    /// <summary>The question's yes: the level ends as a loss for the statistics and starts again.</summary>
    public void ConfirmRestart()
    {
        if (!IsOpen) return;
        EngineLog.Info("Restart confirmed.");
        restartConfirmation?.Hide();
        GameStatsManager.Instance?.OnLevelFailed();
        LevelFlow.Restart(UIContainer.SettingsScreen);
    }

    /// <summary>The question's no: back to the settings, nothing changed.</summary>
    public void DeclineRestart()
    {
        if (restartConfirmation is not { IsShown: true }) return;
        EngineLog.Info("Restart declined.");
        restartConfirmation.Close();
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

/// <summary>The line of desktop keys shown on the settings panel.</summary>
public static class KeysHelp
{
    public static string Text(bool debug) =>
        "Esc back  ·  Ctrl+Z undo  ·  H hint  ·  S shuffle\nEnter/Space main button  ·  F11 full screen" +
        (debug ? "  ·  F1 debug console" : "");
}

/// <summary>A switch's knob: slides to the on or the off end of its track.</summary>
public sealed class SwitchKnob : SceneComponent
{
    public const float SlideSeconds = 0.18f;
    public LayoutRect? knob;
    public float offX = -53f;
    public float onX = 53f;
    private Tween? _slide;

    public bool IsOn { get; private set; }

    public void Set(bool on, bool animate)
    {
        IsOn = on;
        if (!knob.Alive()) return;
        _slide?.Kill();
        var target = new System.Numerics.Vector2(on ? onX : offX, knob!.AnchoredPosition.Y);
        if (animate) _slide = knob.AnchoredMoveTo(target, SlideSeconds).SetEase(Ease.OutCubic);
        else knob.AnchoredPosition = target;
    }
}
