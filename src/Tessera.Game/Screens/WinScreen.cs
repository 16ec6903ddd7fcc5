/*
 * Plays what follows a won level and decides where the player goes next. Activate resets the
 * screen and calls PlayWinAnimation, which reads the progress once, puts every piece at its
 * starting point and builds _winSequence with one of three endings: gift claim, theme claim or
 * next-level button. HandOver opens a claim screen and notes which in lastState; Return reads that
 * to play only what is left. The entrance runs in _winSequence, while the inherited sequence holds
 * what Return builds. OnNextLevelPressed leaves the screen, and _nextPressed lets that happen once
 * per entrance.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>
/// Names the claim screen opened last, which tells Return what is left: after the gift the theme
/// bar still has to fill, after the theme only the button remains.
/// </summary>
public enum WinScreenState
{
    ONTHEMEOPEN = 0,
    ONGIFTOPEN = 1,
}

/// <summary>
/// After every won level: announces it, grants its virtue points, fills the gift and theme bars by one level and
/// either hands over to a claim screen or shows the next-level button. Progress values read here are those of
/// the level just won (the index moves on only when the button is pressed).
/// </summary>
public sealed partial class WinScreen : Screen
{
    /// <summary>
    /// A bar counts as full above this share. The slack below 1 absorbs rounding, while 4 of 5, at
    /// 0.8, stays well under it.
    /// </summary>
    public const float FullBar = 0.99f;

    public UiText? levelCompletedText;
    public UiText? nextLevelText;
    public CanvasGroup? panel;
    public CanvasGroup? panel2;
    public LayoutRect? congratsImage;
    public LayoutRect? congratsImageReferencePosition;
    public UiImage? congratsShineImage;
    public UiText? congratsText;
    public LayoutRect? levelCompletedImage;
    public LayoutRect? levelCompletedImageReferencePosition;
    public UiImage? giftProgress;
    public UiImage? themeProgress;
    public UiText? giftProgressText;
    public UiText? themeProgressText;
    public UiImage? newThemeImage;
    public LayoutRect? newLevelImage;
    public UiText? newLevelImageText;
    public UiButton? newLevelButton;
    public Func<float, float> jumpAnimationCurve = ResultCurves.Jump;
    public ParticleEmitter? congratsShineParticleSystem;
    public ParticleEmitter? congratsShineParticle2System;
    public ParticleEmitter? congratsShineParticle3System;
    public Func<float, float> buttonAnimationCurve = ResultCurves.Button;
    public ParticleEmitter? buttonParticleSystemBoard;
    public ParticleEmitter? buttonParticleSystemBoard2;
    public ParticleEmitter? buttonParticleSystemExplode;
    public ParticleEmitter? buttonParticleSystemExplode2;
    public ParticleEmitter? buttonParticlePowerUp;
    public ParticleEmitter? themeParticle;
    public ParticleEmitter? giftParticle;
    public LayoutRect? sun;
    public LayoutRect? sun2;
    public UiImage? themeImage;
    public LayoutRect? giftBoxImage;
    public Func<float, float> imageShakeAnimationCurve = ResultCurves.Shake;
    public VirtueProgressContainer? _virtueProgressContainer;

    public Tween? giftProgressTweenerCore;
    public Tween? themeProgressTweenerCore;
    /// <summary>The device screen height in pixels, read at each use (the window may be resized).</summary>
    public float height => Device.ScreenHeight;
    /// <summary>The device screen width in pixels, read at each use.</summary>
    public float width => Device.ScreenWidth;
    /// <summary>
    /// Written by HandOver and read by Return.
    /// </summary>
    public WinScreenState lastState = WinScreenState.ONTHEMEOPEN;

    /// <summary>
    /// Kept apart from the inherited sequence, so Return can replace that one without touching the
    /// entrance. FastForward finishes both.
    /// </summary>
    private Sequence? _winSequence;
    /// <summary>
    /// Set by the first accepted press and cleared by the next entrance; in between, further
    /// presses and fast-forwarding are refused.
    /// </summary>
    private bool _nextPressed;

    protected override void OnCreate()
    {
        base.OnCreate();
        StopAllParticles();
    }

    /// <summary>
    /// Built anew at each read, so it follows the fields as they are now. An emitter missing from
    /// this list is not stopped when the screen opens or closes.
    /// </summary>
    private IEnumerable<ParticleEmitter?> Particles => new[]
    {
        congratsShineParticleSystem, congratsShineParticle2System, congratsShineParticle3System,
        buttonParticleSystemBoard, buttonParticleSystemBoard2, buttonParticleSystemExplode,
        buttonParticleSystemExplode2, buttonParticlePowerUp, themeParticle, giftParticle,
    };

    private void StopAllParticles()
    {
        foreach (var p in Particles) p.StopIfAlive();
    }

    public override void Activate(ScreenArguments screenArguments)
    {
        StopAllParticles();
        base.Activate(screenArguments);
        // OnUpdate hands this frame to the press check, and FastForward logs the seconds since
        // _openedAt. Return stamps both again.
        _openedFrame = Time.FrameCount;
        _openedAt = Time.RealTime;
        // Paired with the release in Deactivate; input stays blocked for as long as the screen is
        // open.
        BlockInput(true);
        // Keeps the counter idle until the VirtueCount beat activates it with this win's points.
        _virtueProgressContainer?.Deactivate();
        PlayWinAnimation();
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        SetButtonReady(false);
        StopAllParticles();
        _virtueProgressContainer?.Deactivate();
    }

    /// <summary>
    /// Sets all starting values before building the timeline, because the tweens name only their
    /// targets and run from wherever a piece stands.
    /// </summary>
    private void PlayWinAnimation()
    {
        // The button stays out of reach until it has popped in again.
        SetButtonReady(false);
        _nextPressed = false;

        var h = ReferenceScreen.ShapeRatio(width, height) * ReferenceScreen.Width * 0.5f;
        var congratsRef = congratsImageReferencePosition?.AnchoredPosition ?? Vector2.Zero;
        // Half the screen plus half the picture puts it wholly past the left edge. With h = 540
        // and a width of 900, x starts at -990 and the right edge lies at -540.
        var congratsStart = new Vector2(-(h + (congratsImage?.Size.X ?? 0f) * 0.5f), congratsRef.Y);
        if (congratsImage.Alive()) congratsImage!.AnchoredPosition = congratsStart;
        if (congratsShineImage.Alive()) congratsShineImage!.Rect.AnchoredPosition = congratsStart;
        var levelRef = levelCompletedImageReferencePosition?.AnchoredPosition ?? Vector2.Zero;
        if (levelCompletedImage.Alive()) levelCompletedImage!.AnchoredPosition = levelRef + new Vector2(0, height / 3f);

        // In these vectors X is the fill before this win, Y the fill after it, Z the count after
        // it and W the steps needed. With Z = 3 and W = 5 the text goes from "2/5" to "3/5".
        var theme = ThemeManager.GetCurrentProgressRatio();
        var gift = GiftManager.GetCurrentProgressRatio();
        var next = ThemeManager.GetNextThemeData();
        // With no next theme the picture already there stays.
        if (themeImage.Alive() && next is not null) themeImage!.Sprite = next.thumbnail;

        var progress = PlayerProgress.Progress;
        SetText(levelCompletedText, "LEVEL " + PlayerProgress.LevelNumber(progress) + " COMPLETED");
        SetText(nextLevelText, "LEVEL " + PlayerProgress.LevelNumber(PlayerProgress.NextProgress(progress)));
        var messages = SettingsTable.CongratsMessages.Values!;
        // An empty message list gives an empty text instead of a pick from nothing.
        var message = messages.Count == 0 ? "" : messages[GameRandom.Range(0, messages.Count)];
        SetText(congratsText, message.ToUpperInvariant());
        SetText(giftProgressText, Num(gift.Z - 1) + "/" + Num(gift.W));
        SetText(themeProgressText, Num(theme.Z - 1) + "/" + Num(theme.W));

        newLevelImage?.SetScale(0f);
        if (panel.Alive()) panel!.Alpha = 0f;
        if (panel2.Alive()) panel2!.Alpha = 0f;
        if (congratsText.Alive()) congratsText!.Color = Color.White.WithAlpha(0f);
        if (congratsShineImage.Alive()) congratsShineImage!.Color = Color.White.WithAlpha(0f);
        if (themeProgress.Alive()) themeProgress!.FillAmount = theme.X;
        if (giftProgress.Alive()) giftProgress!.FillAmount = gift.X;

        congratsShineParticleSystem.PlayIfAlive();
        congratsShineParticle2System.PlayIfAlive();
        congratsShineParticle3System.PlayIfAlive();
        buttonParticleSystemBoard.StopIfAlive();
        buttonParticleSystemExplode.StopIfAlive();
        buttonParticlePowerUp.StopIfAlive();
        buttonParticleSystemBoard2.StopIfAlive();
        if (giftBoxImage.Alive()) giftBoxImage!.Transform.LocalRotationZ = 0f;
        if (themeImage.Alive()) themeImage!.Transform.LocalRotationZ = 0f;

        // Without this, the callbacks of an unfinished entrance would run alongside the new ones.
        _winSequence?.Kill();
        var s = _winSequence = Tween.Sequence().SetTarget(this);
        if (levelCompletedImage.Alive())
        {
            // Lands a little low, then BannerSettle lifts it into place: on a screen 2100 high it
            // starts 700 above its rest and dips 60 below.
            s.Insert(WinTimeline.BannerDrop, levelCompletedImage!.AnchoredMoveTo(levelRef - new Vector2(0, height / 35f), 0.5f).SetEase(jumpAnimationCurve));
            s.Insert(WinTimeline.BannerSettle, levelCompletedImage!.AnchoredMoveTo(levelRef, 0.19f));
        }
        if (congratsImage.Alive()) s.Insert(WinTimeline.CongratsSlideIn, congratsImage!.AnchoredMoveTo(congratsRef, 1f));
        if (congratsShineImage.Alive())
        {
            s.Insert(WinTimeline.CongratsSlideIn, congratsShineImage!.Rect.AnchoredMoveTo(congratsRef, 1f));
            s.Insert(WinTimeline.ShineIn, congratsShineImage.FadeTo(1f, 0.2f));
            // The shine is gone by 1.25 s, before the slide it shares with the words ends at 1.5
            // s.
            s.Insert(WinTimeline.ShineOut, congratsShineImage.FadeTo(0f, 0.2f));
        }
        if (congratsText.Alive()) s.Insert(WinTimeline.CongratsTextIn, congratsText!.FadeTo(1f, 0.2f));
        s.InsertCallback(WinTimeline.VirtueCount, () =>
        {
            // The stored total has to be read before the VirtueClaim beat adds the new points 0.1
            // s later. With 120 stored and 15 generated, the counter runs from 120 to 135.
            var from = VirtueProgress.VirtuePoint;
            var a = VirtueProgress.GenerateVirtueToClaim();
            _virtueProgressContainer?.Activate(from, from + a, 3f, 0.3f, 0f, 0.4f);
        });
        s.InsertCallback(WinTimeline.VirtueClaim, VirtueProgress.ClaimGeneratedVirtuePoints);
        if (panel.Alive()) s.Insert(WinTimeline.GiftPanelIn, panel!.FadeTo(1f, 0.7f));
        s.InsertCallback(WinTimeline.GiftSparkle, () => giftParticle.PlayIfAlive());
        if (giftProgress.Alive()) s.Insert(WinTimeline.GiftFill, giftProgressTweenerCore = giftProgress!.Fill(gift.Y, 0.5f));
        if (giftBoxImage.Alive()) s.Insert(WinTimeline.GiftFill, giftBoxImage!.RotateLocal(7f, 0.5f).SetEase(imageShakeAnimationCurve));
        // Falls 0.5 s after GiftFill, just as the fill ends, so number and bar agree.
        s.InsertCallback(WinTimeline.GiftCount, () => SetText(giftProgressText, Num(gift.Z) + "/" + Num(gift.W)));

        // The ending is chosen now, while building, from the values read above. A full gift bar
        // leaves the theme bar hidden; Return shows and fills it after the claim.
        if (gift.Y > FullBar)
        {
            s.InsertCallback(WinTimeline.GiftHandOver, () => HandOver("GiftClaimScreen", WinScreenState.ONGIFTOPEN));
        }
        else
        {
            s.InsertCallback(WinTimeline.ThemePanelIn, () => themeParticle.PlayIfAlive());
            if (panel2.Alive()) s.Insert(WinTimeline.ThemePanelIn, panel2!.FadeTo(1f, 0.7f));
            AppendThemeFill(s, WinTimeline.ThemeFill, theme);
            if (theme.Y > FullBar)
                s.InsertCallback(WinTimeline.ThemeHandOver, () => HandOver("ThemeClaimScreen", WinScreenState.ONTHEMEOPEN));
            else
            {
                AppendButton(s, WinTimeline.NextButtonIn);
                // Holds back the whole timeline, not just the button, by the length of the opening
                // fade.
                s.SetDelay(fadeAnimationOpenDuration);
            }
        }
        sun.KeepTurning();
        sun2.KeepTurning();
    }

    /// <summary>
    /// Brings the screen back after a claim screen, without granting points or announcing the level
    /// again.
    /// </summary>
    public override void Return()
    {
        _openedFrame = Time.FrameCount;
        _openedAt = Time.RealTime;
        sequence?.Kill();
        var s = sequence = Tween.Sequence().SetTarget(this);
        // Nothing is left but the button: it pops in at 0.7 s and takes presses at 1.7 s, both 0.3
        // s later through the delay.
        if (lastState == WinScreenState.ONTHEMEOPEN)
        {
            if (canvasGroup.Alive()) s.Insert(0f, canvasGroup!.FadeTo(1f, 0.4f));
            s.InsertCallback(0.7f, () => giftParticle.PlayIfAlive());
            AppendButton(s, 0.7f);
            s.SetDelay(0.3f);
            return;
        }

        var theme = ThemeManager.GetCurrentProgressRatio();
        if (canvasGroup.Alive()) s.Insert(0.3f, canvasGroup!.FadeTo(1f, 0.2f));
        // This panel is still at alpha 0, as the entrance that ended in the gift claim skipped it.
        // Its fade ends at 1.2 s, exactly when the fill begins.
        if (panel2.Alive()) s.Insert(0.5f, panel2!.FadeTo(1f, 0.7f));
        s.InsertCallback(0.3f, () =>
        {
            themeParticle.PlayIfAlive();
            giftParticle.PlayIfAlive();
        });
        AppendThemeFill(s, 1.2f, theme);
        if (theme.Y > FullBar)
            s.InsertCallback(2.0f, () => HandOver("ThemeClaimScreen", WinScreenState.ONTHEMEOPEN));
        else
        {
            AppendButton(s, 1.7f);
            s.SetDelay(fadeAnimationOpenDuration);
        }
    }

    /// <summary>
    /// Shared by the entrance and Return, with at in seconds on the given sequence. The fill and
    /// the shake last 0.5 s, and the new count appears as they end.
    /// </summary>
    private void AppendThemeFill(Sequence s, float at, Vector4 theme)
    {
        if (themeProgress.Alive()) s.Insert(at, themeProgressTweenerCore = themeProgress!.Fill(theme.Y, 0.5f));
        if (themeImage.Alive()) s.Insert(at, themeImage!.Rect.RotateLocal(7f, 0.5f).SetEase(imageShakeAnimationCurve));
        s.InsertCallback(at + 0.5f, () => SetText(themeProgressText, Num(theme.Z) + "/" + Num(theme.W)));
    }

    /// <summary>The next-level button pops in from <paramref name="at"/>; it takes presses once it has.</summary>
    private void AppendButton(Sequence s, float at)
    {
        if (newLevelImage.Alive()) s.Insert(at, newLevelImage!.ScaleUniform(1f, 1f).SetEase(buttonAnimationCurve));
        ResultTweens.InsertButtonBursts(s, at, buttonParticleSystemBoard, buttonParticlePowerUp,
            buttonParticleSystemBoard2, buttonParticleSystemExplode, buttonParticleSystemExplode2);
        // Waits for the one-second pop-in to finish: started at 5.3 s, the button takes presses at
        // 6.3 s.
        s.InsertCallback(at + 1f, () => SetButtonReady(true));
    }

    /// <summary>
    /// Fades this screen out under the claim screen; Return raises the alpha again. PrepareTheme
    /// runs only for a theme claim, and lastState must be set here for Return to choose its path.
    /// </summary>
    private void HandOver(string claimScreen, WinScreenState state)
    {
        if (canvasGroup.Alive()) canvasGroup!.FadeTo(0f, 0.2f);
        UIContainer.Instance?.OpenScreen(claimScreen, default);
        if (state == WinScreenState.ONTHEMEOPEN) ThemeManager.PrepareTheme();
        lastState = state;
        themeParticle.StopIfAlive();
        giftParticle.StopIfAlive();
    }

    public void OnNextLevelPressed()
    {
        if (_nextPressed || !IsOpen) return;
        // Set before the flow moves on, so a second press finds the guard closed.
        _nextPressed = true;
        SetButtonReady(false);
        sequence?.Kill();
        LevelFlow.Next(UIContainer.WinScreen);
    }

    /// <summary>Whether the next-level button takes a press now.</summary>
    public bool IsNextLevelReady => newLevelButton.Alive() && newLevelButton!.Interactable && !_nextPressed;

    /// <summary>
    /// Changes only the button's own switch; IsNextLevelReady also asks that no press was accepted
    /// yet.
    /// </summary>
    private void SetButtonReady(bool ready)
    {
        if (ready && IsOpen) EngineLog.Info("Next level button ready.");
        if (newLevelButton.Alive()) newLevelButton!.Interactable = ready;
    }

    private static void SetText(UiText? t, string text)
    {
        if (t.Alive()) t!.Text = text;
    }

    /// <summary>
    /// Whole floats print without decimals, so 3 gives "3", whatever the device's language.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
