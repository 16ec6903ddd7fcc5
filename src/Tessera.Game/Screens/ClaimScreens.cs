/*
 * Runs the reward screens that the player passes through before returning to the win screen.
 * Activate puts the pieces in their start poses, then lays the reveal on the shared sequence,
 * whose completion enables the claim button. A press goes through TakePress, which disables the
 * button before anything is granted, and then through CloseAndReturn. The gift screen shows its
 * reward through one of two ClaimableObjectController subclasses, and the answer from Initialize
 * decides whether the gift may be granted. Input blocked in Activate is released in Deactivate, so
 * the two must stay paired.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>
/// Base of the reward screens opened by the win screen: a claim button that pops in once the reveal has played,
/// its particles and a turning glow. Each press disables the button first, so a reward is claimed once per opening.
/// </summary>
public abstract class ClaimScreen : Screen, IFastForward
{
    public UiButton? claimButton;
    public UiText? wellDoneText;
    public UiText? unlockedText;
    public Func<float, float> buttonAnimationCurve = ResultCurves.Button;
    public ParticleEmitter? buttonParticleSystemBoard;
    public ParticleEmitter? buttonParticleSystemBoard2;
    public ParticleEmitter? buttonParticleSystemExplode;
    public ParticleEmitter? buttonParticleSystemExplode2;
    public ParticleEmitter? buttonParticlePowerUp;
    public LayoutRect? sun;
    /// <summary>The device screen width in pixels, read at each use.</summary>
    public float width => Device.ScreenWidth;
    /// <summary>The device screen height in pixels, read at each use (the window may be resized).</summary>
    public float height => Device.ScreenHeight;

    /// <summary>
    /// Stops the particles at creation, so that they stay quiet until a reveal plays them.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        StopButtonParticles();
    }

    /// <summary>r = 1 on a screen of the reference shape.</summary>
    protected float R => height <= 0 ? 1f : ReferenceScreen.ShapeRatio(width, height);

    public virtual void OnClaimButtonDown()
    {
    }

    /// <summary>A press anywhere on the screen plays the reveal to its end, which opens the claim button.</summary>
    private long _openedFrame = -1;

    /// <summary>
    /// Stores the opening frame, which OnUpdate hands to FastForwardPress.PressedOn along with the
    /// screen; -1 stands until the first opening.
    /// </summary>
    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        _openedFrame = Time.FrameCount;
    }

    protected override void OnUpdate()
    {
        if (FastForwardPress.PressedOn(this, _openedFrame)) FastForward();
    }

    public bool FastForward()
    {
        // Finish comes last because it acts on the sequence: a closed screen or an enabled button
        // ends the test before the sequence is touched. False tells the caller that nothing was
        // skipped.
        if (!IsOpen || IsClaimReady || !FastForwardPress.Finish(sequence)) return false;
        EngineLog.Info(GetType().Name + " fast-forwarded.");
        FastForwardPress.Pop(claimButton?.SceneObject.GetComponent<LayoutRect>());
        return true;
    }

    /// <summary>Whether the claim button takes a press now.</summary>
    public bool IsClaimReady => IsOpen && claimButton.Alive() && claimButton!.Interactable;

    protected void StopButtonParticles()
    {
        buttonParticleSystemBoard.StopIfAlive();
        buttonParticleSystemBoard2.StopIfAlive();
        buttonParticleSystemExplode.StopIfAlive();
        buttonParticleSystemExplode2.StopIfAlive();
        buttonParticlePowerUp.StopIfAlive();
    }

    /// <summary>
    /// Sets the start pose that the later tweens grow from: button and caption at scale 0, glow
    /// transparent. It has to run on each opening, because the last reveal left them at full size.
    /// Disabling the button also makes IsClaimReady false, which FastForward needs before it will
    /// act.
    /// </summary>
    protected void PrepareButton()
    {
        if (claimButton.Alive())
        {
            claimButton!.Interactable = false;
            claimButton.SceneObject.GetComponent<LayoutRect>()?.SetScale(0f);
        }
        unlockedText?.Rect.SetScale(0f);
        // The glow object must carry a UiImage of its own, since the result is used without a null
        // check here and in both reveals.
        if (sun.Alive()) sun!.SceneObject.GetComponent<UiImage>()!.Color = Color.White.WithAlpha(0f);
    }

    /// <summary>The claim button grows in from <paramref name="at"/> and takes presses when the sequence ends.</summary>
    protected void AppendButton(Sequence s, float at)
    {
        // The button's tween lasts 1, so with at = 1.7 it ends at 2.7, and the sequence can't
        // complete before that unless it is fast-forwarded. The bursts start from the same time so
        // that they match the growth.
        var rect = claimButton?.SceneObject.GetComponent<LayoutRect>();
        if (rect is not null) s.Insert(at, rect.ScaleUniform(1f, 1f).SetEase(buttonAnimationCurve));
        ResultTweens.InsertButtonBursts(s, at, buttonParticleSystemBoard, buttonParticlePowerUp,
            buttonParticleSystemBoard2, buttonParticleSystemExplode, buttonParticleSystemExplode2);
        s.OnComplete(() =>
        {
            // The screen may have closed, or the button may be gone, by the time the sequence
            // completes; without this check a closed screen could be left with an enabled button.
            if (!IsOpen || !claimButton.Alive()) return;
            claimButton!.Interactable = true;
            EngineLog.Info("Claim button ready.");
        });
    }

    /// <summary>Takes the press if the button is ready; false for a second press of the same opening.</summary>
    protected bool TakePress()
    {
        if (!IsOpen || !IsClaimReady) return false;
        // Switched off before the caller grants anything, so a further press fails the check
        // above. The callback in AppendButton switches it on again at the next opening.
        claimButton!.Interactable = false;
        return true;
    }

    /// <summary>
    /// Asks for this screen to be closed before the win screen is returned to. The name passed in
    /// is the key the container looks up, and callers build it with nameof, so renaming a screen
    /// class changes that key. With no container, neither call is made.
    /// </summary>
    protected void CloseAndReturn(string self)
    {
        var ui = UIContainer.Instance;
        ui?.CloseScreen(self, default);
        ui?.Return(UIContainer.WinScreen);
    }
}

/// <summary>The gift box: opens, shows a booster pack or a new icon set, and grants it on claim.</summary>
public sealed partial class GiftClaimScreen : ClaimScreen
{
    public CanvasGroup? giftCanvasGroup;
    public UiImage? giftTopImage;
    public LayoutRect? giftBotRectTransform;
    public LayoutRect? giftReferenceRectTransform;
    public LayoutRect? giftTopReferenceRectTransform;
    public LayoutRect? giftBottomReferenceRectTransform;
    public Func<float, float> giftImageAnimationCurve = ResultCurves.Rise;
    public ParticleEmitter? giftExplode;
    public ParticleEmitter? giftExplodeRadial;
    public BoosterClaimableObjectController? ClaimableBooster;
    public TileTypeClaimableObjectController? ClaimableTileType;
    public LayoutRect? boosterReferenceRectTransform;
    /// <summary>
    /// Drawn once in Activate and read again on claim, so the gift that is granted is the one that
    /// was shown.
    /// </summary>
    public GiftData? curGiftData;

    /// <summary>Whether the drawn gift can be granted (an icon gift must name an icon of the current set).</summary>
    public bool IsGiftValid { get; private set; }

    /// <summary>
    /// Draws a gift and lays out its reveal: the box fades in and rises from 0.2, its top and
    /// bottom part from 0.4, the reward comes out at 0.5, the box fades from 0.9, the caption grows
    /// at 1.4 and the button at 1.7.
    /// </summary>
    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        BlockInput(true);
        // Both pictures are hidden first, because the previous opening may have shown the other
        // kind of gift.
        ClaimableBooster?.Deactivate();
        ClaimableTileType?.Deactivate();

        curGiftData = GiftManager.GetRandomGiftData();
        ClaimableObjectController? picture = curGiftData.giftType == GiftData.GiftType.TileType ? ClaimableTileType : ClaimableBooster;
        // An Initialize that returns false blocks the grant. With no picture controller assigned,
        // the gift counts as valid.
        IsGiftValid = picture?.Initialize(curGiftData) ?? true;
        var caption = ClaimCaption.For(curGiftData, TileTypes.CurrentTileTypes?.iconTypeDatas);
        if (unlockedText.Alive()) unlockedText!.Text = caption;
        EngineLog.Info("Claim shows: " + caption);

        var giftRect = giftCanvasGroup?.SceneObject.GetComponent<LayoutRect>();
        // Start positions come from the reference rectangles and not from the pieces themselves,
        // which the last reveal left displaced. A missing reference counts as zero.
        var p = giftReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        if (giftRect is not null) giftRect.AnchoredPosition = p;
        if (giftCanvasGroup.Alive()) giftCanvasGroup!.Alpha = 0f;
        var boosterRef = boosterReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        // Hides the reward and places it at its reference point, ready for the callback at 0.5 to
        // show it.
        picture?.Prepaire(new Vector3(boosterRef, 0f));
        PrepareButton();
        var topRef = giftTopReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        var botRef = giftBottomReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        if (giftTopImage.Alive())
        {
            giftTopImage!.Rect.AnchoredPosition = topRef;
            giftTopImage.Color = Color.White;
        }
        if (giftBotRectTransform.Alive()) giftBotRectTransform!.AnchoredPosition = botRef;

        var s = sequence!;
        // Offsets are fractions of the screen height, corrected by r for the screen's shape: with
        // height 1500 and r = 1 the box rises by 100.
        var r = R;
        if (giftCanvasGroup.Alive()) s.Insert(0.2f, giftCanvasGroup!.FadeTo(1f, 0.4f));
        if (sun.Alive()) s.Insert(0.2f, sun!.SceneObject.GetComponent<UiImage>()!.FadeTo(1f, 0.3f));
        if (giftRect is not null)
            s.Insert(0.2f, giftRect.AnchoredMoveTo(p + new Vector2(0, height / 15f * r), 0.5f).SetEase(giftImageAnimationCurve));
        if (giftTopImage.Alive()) s.Insert(0.4f, giftTopImage!.Rect.AnchoredMoveTo(topRef + new Vector2(0, height / 7f * r), 0.3f));
        if (giftBotRectTransform.Alive()) s.Insert(0.4f, giftBotRectTransform!.AnchoredMoveTo(botRef - new Vector2(0, height / 20f * r), 0.3f));
        // The reward appears just after the box starts to part at 0.4, so it seems to come out of
        // it. height is read when this callback runs, while r keeps its value from Activate.
        s.InsertCallback(0.5f, () =>
        {
            giftExplode.PlayIfAlive();
            giftExplodeRadial.PlayIfAlive();
            picture?.Activate(new Vector3(boosterRef + new Vector2(0, height / 15f * r), 0f));
        });
        // The fade-in ran from 0.2 to 0.6, so this second tween on the same alpha doesn't overlap
        // it.
        if (giftCanvasGroup.Alive()) s.Insert(0.9f, giftCanvasGroup!.FadeTo(0f, 0.5f));
        if (unlockedText.Alive()) s.Insert(1.4f, unlockedText!.Rect.ScaleUniform(1f, 0.3f));
        AppendButton(s, 1.7f);
        sun.KeepTurning();
    }

    public override void OnClaimButtonDown()
    {
        if (!TakePress()) return;
        if (curGiftData is not null)
        {
            // Both kinds of gift are granted through this call. A refused one is logged, and the
            // screen still closes below, so the player isn't held here.
            if (IsGiftValid) BoosterVariables.ClaimBoosterGift(curGiftData);
            else EngineLog.Error($"Gift refused: icon {curGiftData.tileType} is not in the current icon set.");
        }
        CloseAndReturn(nameof(GiftClaimScreen));
    }

    /// <summary>
    /// Besides releasing input, this stops the button bursts and kills the movement of either
    /// picture, so that nothing from this reveal runs on into the next opening.
    /// </summary>
    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        StopButtonParticles();
        ClaimableBooster?.Deactivate();
        ClaimableTileType?.Deactivate();
    }
}

/// <summary>Shows the coming theme and switches to it on claim.</summary>
public sealed partial class ThemeClaimScreen : ClaimScreen
{
    public UiImage? themeImage;
    public LayoutRect? themeReferenceRectTransform;
    public Func<float, float> themeImageAnimationCurve = ResultCurves.Rise;
    public ParticleEmitter? themeExplode;

    /// <summary>
    /// Shows the coming theme on a shorter timeline than the gift: burst at 0.2, picture and glow
    /// from 0.4, caption at 0.8, button at 1.1.
    /// </summary>
    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        BlockInput(true);
        var q = themeReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        var next = ThemeManager.GetNextThemeData();
        var caption = ClaimCaption.ForTheme(next);
        if (unlockedText.Alive()) unlockedText!.Text = caption;
        EngineLog.Info("Claim shows: " + caption);
        if (themeImage.Alive())
        {
            // The claim thumbnail is preferred, with the ordinary one as fallback. With no next
            // theme the picture keeps its sprite and the caption reads "New theme".
            if (next is not null) themeImage!.Sprite = string.IsNullOrEmpty(next.thumbnailClaim) ? next.thumbnail : next.thumbnailClaim;
            themeImage!.Rect.AnchoredPosition = q;
            themeImage.Color = Color.White.WithAlpha(0f);
        }
        PrepareButton();

        var s = sequence!;
        var r = R;
        s.InsertCallback(0.2f, () => themeExplode.PlayIfAlive());
        if (themeImage.Alive())
        {
            s.Insert(0.4f, themeImage!.FadeTo(1f, 0.4f));
            s.Insert(0.4f, themeImage!.Rect.AnchoredMoveTo(q + new Vector2(0, r * height / 15f), 0.3f).SetEase(themeImageAnimationCurve));
        }
        if (sun.Alive()) s.Insert(0.4f, sun!.SceneObject.GetComponent<UiImage>()!.FadeTo(1f, 0.3f));
        if (unlockedText.Alive()) s.Insert(0.8f, unlockedText!.Rect.ScaleUniform(1f, 0.3f));
        AppendButton(s, 1.1f);
        sun.KeepTurning();
    }

    public override void OnClaimButtonDown()
    {
        if (!TakePress()) return;
        // The id is read at the press, not kept from Activate, so the next theme must not change
        // while this screen is open, or the theme set would differ from the one shown.
        ThemeManager.SetTheme(ThemeManager.NextThemeId, false);
        CloseAndReturn(nameof(ThemeClaimScreen));
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
        StopButtonParticles();
        var q = themeReferenceRectTransform?.AnchoredPosition ?? Vector2.Zero;
        // Without a picture there is nothing to lift, so closing is left to the base call above.
        if (!themeImage.Alive()) return;
        // Back to the rest position first, so that the closing rise covers the same distance as
        // the opening one.
        themeImage!.Rect.AnchoredPosition = q;
        // The picture lifts off while the screen fades.
        var s = sequence = Tween.Sequence().SetTarget(this);
        s.Append(themeImage.Rect.AnchoredMoveTo(q + new Vector2(0, R * height / 15f), 0.3f).SetEase(themeImageAnimationCurve));
        // Appended steps follow one another: the rise of 0.3, then the fade, then DisableCanvas.
        // Disabling must stay last, or the fade would not be seen.
        if (canvasGroup.Alive()) s.Append(canvasGroup!.FadeTo(0f, fadeAnimationCloseDuration));
        s.AppendCallback(DisableCanvas);
        s.SetDelay(closeScreenArguments.delay);
    }
}

/// <summary>A reward picture: rests at one place, then shows itself and moves up into view.</summary>
public class ClaimableObjectController : SceneComponent
{
    /// <summary>
    /// Holds the visible content. It is switched on and off and moved, while this component's own
    /// rectangle stays at the rest position.
    /// </summary>
    public SceneObject? Contaiener;
    public Func<float, float> ActivateAnimationCurve = ResultCurves.Rise;

    /// <summary>
    /// Kept so that a new Activate or a Deactivate can stop a move still under way.
    /// </summary>
    private Tween? _move;

    /// <summary>Shows the gift; false when it cannot be shown (and so must not be granted).</summary>
    public virtual bool Initialize(GiftData giftData) => true;

    /// <summary>
    /// Places the rectangle at Pos, with its content centred on it and hidden. A running move isn't
    /// stopped here, so Deactivate should come first, as in GiftClaimScreen; otherwise the old
    /// tween would go on moving the content.
    /// </summary>
    public void Prepaire(Vector3 Pos)
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (rect is not null) rect.AnchoredPosition = new Vector2(Pos.X, Pos.Y);
        ContentRect()?.SetAnchored(Vector2.Zero);
        Contaiener?.SetActive(false);
    }

    public void Activate(Vector3 TarPos)
    {
        Contaiener?.SetActive(true);
        // With the rectangle at (0, 40) and TarPos at (0, 140), the content moves to (0, 100)
        // inside it.
        var own = SceneObject.GetComponent<LayoutRect>()?.AnchoredPosition ?? Vector2.Zero;
        _move?.Kill();
        // The content moves inside the picture's own rectangle, so the target is taken relative to it.
        _move = ContentRect()?.AnchoredMoveTo(new Vector2(TarPos.X, TarPos.Y) - own, 0.3f).SetEase(ActivateAnimationCurve);
    }

    /// <summary>
    /// Leaves the content where the move stopped; the next Prepaire puts it back to zero.
    /// </summary>
    public void Deactivate()
    {
        _move?.Kill();
        Contaiener?.SetActive(false);
    }

    private LayoutRect? ContentRect() => Contaiener?.GetComponent<LayoutRect>();
}

internal static class LayoutRectExtensions
{
    /// <summary>
    /// Wraps the assignment in a call, so that Prepaire can use it through ?. on a rectangle that
    /// may be null.
    /// </summary>
    public static void SetAnchored(this LayoutRect rect, Vector2 p) => rect.AnchoredPosition = p;
}

public sealed class BoosterClaimableObjectController : ClaimableObjectController
{
    public UiImage? boosterImage;
    public UiText? boosterText;

    /// <summary>
    /// Takes the current theme's picture for the booster, or the default one if there is no theme
    /// or it names none. It returns true in every case, so a booster gift isn't refused.
    /// </summary>
    public override bool Initialize(GiftData giftData)
    {
        var themed = ThemeManager.GetCurrentThemeData()?.uiThemeSet.GetBoosterSprite(giftData.boosterType);
        if (boosterImage.Alive())
            boosterImage!.Sprite = string.IsNullOrEmpty(themed) ? DefaultSprite(giftData.boosterType) : themed;
        if (boosterText.Alive()) boosterText!.Text = giftData.amount.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The booster pictures drawn for the reward screens, for themes that name none.</summary>
    public static string DefaultSprite(BoosterType type) => type switch
    {
        BoosterType.Hint => "ui_booster_hint",
        BoosterType.Shuffle => "ui_booster_shuffle",
        _ => "ui_booster_undo",
    };
}

public sealed class TileTypeClaimableObjectController : ClaimableObjectController
{
    public UiImage? TileTypeImage;
    public UiImage? TileBGImage;

    /// <summary>
    /// Accepts an index from 0 to Count - 1, so a set of 12 icons takes 0 to 11. ClaimCaption.For
    /// tests the same range, so a gift refused here is captioned plain "New tile".
    /// </summary>
    public override bool Initialize(GiftData giftData)
    {
        var icons = TileTypes.CurrentTileTypes?.iconTypeDatas;
        if (icons is null || giftData.tileType < 0 || giftData.tileType >= icons.Count)
        {
            EngineLog.Error($"Icon gift {giftData.tileType} lies outside the current icon set ({icons?.Count ?? 0} icons).");
            // Cleared so that the icon of an earlier gift doesn't stay on show.
            if (TileTypeImage.Alive()) TileTypeImage!.Sprite = null;
            return false;
        }
        if (TileTypeImage.Alive()) TileTypeImage!.Sprite = icons[giftData.tileType].iconSprite;
        return true;
    }
}
