/*
 * Runs the lobby from opening to level start. Activate refreshes the level text and virtue
 * counter, plays the logo clip and then brings in the start button, either at once or through a
 * delay tween that creates a scale tween. Both tweens are kept in fields so that KillButtonTweens
 * can stop them on a new Activate and on Deactivate. A press on the start button closes this
 * screen and then asks the level manager to begin.
 */
using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>The first screen after start-up: the logo, the player's virtue points and the start button.</summary>
public sealed partial class LobbyScreen : Screen
{
    public const string LogoClip = "LogoAnim";

    public UiText? levelText;
    public VirtueProgressContainer? _virtueProgressContainer;
    public AnimationPlayer? TopPartAnimator;
    public float PopUpTime = 1f;
    public float AnimDelay = 1f;
    public Transform? LevelButton;
    /// <summary>
    /// OutBack passes 1 before it settles, so the button briefly grows beyond full size.
    /// </summary>
    public Func<float, float> PopUpCurve = t => Easing.Evaluate(Ease.OutBack, t);
    public float LevelButtonPopUpTime = 1f;
    public float LevelButtonPopUpDelay = 2f;
    public Tween? levelPopDelayTween;
    public Tween? levelPopScaleTweener;

    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        StartupTimeline.MarkNextFrame("first lobby frame");
        // The play screen's entrance at the level start, compiled while the lobby shows.
        Feedback.PlayPathWarmUp.StartNamespace(typeof(LobbyScreen).Namespace!);
        BlockInput(true);
        if (levelText.Alive())
            levelText!.Text = "LEVEL " + PlayerProgress.LevelNumber(PlayerProgress.Progress);
        _virtueProgressContainer?.Activate(0, VirtueProgress.VirtuePoint, 4, PopUpTime, AnimDelay, 0);
        TopPartAnimator?.Play(LogoClip);
        ActivateDesktopParts();
        _virtueProgressContainer?.LotusAnimationController?.Reset();

        // Without this, a second Activate during the pop-in would leave the old delay running and
        // two tweens scaling one button.
        KillButtonTweens();
        if (LevelButton is null) return;
        var button = LevelButton;
        if (ButtonAtOnce)
        {
            button.LocalScale = new System.Numerics.Vector3(1f, 1f, 1f);
            LogStartButtonShown();
            return;
        }
        button.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        // The scale tween is created only when the delay ends, so its field stays null until then.
        // With the defaults the button is full size 2 + 1 = 3 s after activation, and the log line
        // follows.
        levelPopDelayTween = Tween.DelayedCall(LevelButtonPopUpDelay, () =>
            levelPopScaleTweener = button.ScaleTo(new System.Numerics.Vector3(1f, 1f, 1f), LevelButtonPopUpTime)
                .SetEase(PopUpCurve).OnComplete(LogStartButtonShown)).SetTarget(this);
    }

    // Window tests wait for this line rather than for a time.
    private static void LogStartButtonShown() => EngineLog.Info("Lobby start button shown.");

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        KillButtonTweens();
        DeactivateDesktopParts();
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        _virtueProgressContainer?.Deactivate();
    }

    public void OnStartButtonDown()
    {
        // The lobby is told to close before the level starts; a missing instance skips just its
        // own half.
        UIContainer.Instance?.CloseScreen(UIContainer.LobbyScreen, default);
        LevelManager.Instance?.StartLevel();
    }

    /// <summary>
    /// Clearing the fields after the kill makes a repeated call harmless.
    /// </summary>
    private void KillButtonTweens()
    {
        levelPopDelayTween?.Kill();
        levelPopScaleTweener?.Kill();
        levelPopDelayTween = null;
        levelPopScaleTweener = null;
    }
}
