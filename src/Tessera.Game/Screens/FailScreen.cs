using System.Globalization;
using System.Numerics;
using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>
/// Shown after the holder overflowed: the out-of-moves banner drops in over the reddened board, then the restart
/// and revive buttons pop up. A revive is paid by a rewarded video (free in test mode).
/// </summary>
public sealed partial class FailScreen : Screen
{
    public const float EntranceDelay = 2f;

    public UiText? LevelText;
    public LayoutRect? outOfMovesRectTransform;
    public LayoutRect? outOfMovesReferanceRectTransform;
    public LayoutRect? RestartRectTransform;
    public LayoutRect? ReviveRectTransform;
    public Func<float, float> jumpAnimationCurve = ResultCurves.Jump;
    public Func<float, float> buttonAnimationCurve = ResultCurves.Button;
    /// <summary>The device screen height in pixels, read at each use (the window may be resized).</summary>
    public float height => Device.ScreenHeight;
    /// <summary>The device screen width in pixels, read at each use.</summary>
    public float width => Device.ScreenWidth;

    /// <summary>The rewarded-video request (the SDK's facade unless a test or debug tool replaces it).</summary>
    public Action<Action<bool>, string> ShowRewardedVideo = KBXAds.ShowRewardedVideo;

    private Sequence? _entrance;
    // Each opening is one failure; a video that completes for an earlier one must not revive the level now shown.
    private int _opening;

    protected override float OpenFadeOnStart => 0.5f;

    protected override void OnCreate()
    {
        base.OnCreate();
    }

    public override void Activate(ScreenArguments screenArguments)
    {
        _opening++;
        base.Activate(screenArguments);
        BlockInput(true);
        if (canvasGroup.Alive()) canvasGroup!.Alpha = 0f;
        sequence?.SetDelay(EntranceDelay);
        SetLevelLabel(PlayerProgress.Progress);
        PlayEntrance();
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        _opening++;
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
    }

    private void PlayEntrance()
    {
        _entrance?.Kill();
        if (!outOfMovesRectTransform.Alive() || !outOfMovesReferanceRectTransform.Alive()) return;
        var p = outOfMovesReferanceRectTransform!.AnchoredPosition;
        outOfMovesRectTransform!.AnchoredPosition = p + new Vector2(0, height / 3f);
        RestartRectTransform?.SetScale(0f);
        ReviveRectTransform?.SetScale(0f);
        _entrance = Tween.Sequence().SetTarget(this);
        _entrance.Insert(EntranceDelay, outOfMovesRectTransform.AnchoredMoveTo(p - new Vector2(0, height / 35f), 0.5f).SetEase(jumpAnimationCurve));
        if (RestartRectTransform.Alive())
            _entrance.Insert(EntranceDelay, RestartRectTransform!.ScaleUniform(1f, 1f).SetEase(buttonAnimationCurve));
        if (ReviveRectTransform.Alive())
            _entrance.Insert(EntranceDelay + 0.5f, ReviveRectTransform!.ScaleUniform(1f, 1f).SetEase(buttonAnimationCurve));
    }

    public void OnReviveButtonDown()
    {
        if (!IsOpen) return;
        if (GameSettings.IsTest)
        {
            BoostersManager.Instance?.UseRevive();
            return;
        }
        var opening = _opening;
        // A refusal within the request itself found no video; one that comes later is a video closed early.
        var asking = true;
        ShowRewardedVideo(rewarded =>
        {
            if (!rewarded)
            {
                if (asking) Note?.Invoke(BoosterPresses.NoVideo);
                return;
            }
            if (opening != _opening || !IsOpen || LevelManager.Instance?.levelState != LevelState.LevelFailed)
            {
                EngineLog.Info("Revive reward arrived after the failure it was for; ignored.");
                return;
            }
            BoostersManager.Instance?.UseRevive();
        }, "Revive");
        asking = false;
    }

    /// <summary>Shows a short line under the buttons (a revive that found no video).</summary>
    public Action<string>? Note;

    public void OnRestartButtonDown()
    {
        if (!IsOpen) return;
        LevelFlow.Restart(UIContainer.FailScreen);
    }

    internal void SetLevelLabel(int progress)
    {
        if (LevelText.Alive()) LevelText!.Text = "LEVEL " + PlayerProgress.LevelNumber(progress);
    }
}
