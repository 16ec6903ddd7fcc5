/*
 * Handles booster presses during a level and moves the booster bar in and out. A press goes from
 * PlayScreen to BoosterPresses, which checks the time gap, then either requests a rewarded video
 * or runs the booster through BoostersManager, and finally has the BoosterButtonController redraw
 * picture and badge. The counts live in BoosterVariables, not in the buttons, so each change must
 * be followed by a redraw. OnCreate has to run before Activate, because it records the home
 * positions and gives BoosterPresses its controllers.
 */
using System.Globalization;
using System.Numerics;
using KBX.Ads;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>A booster button: its picture follows the count (active or refill) and its badge shows the count.</summary>
public sealed class BoosterButtonController : SceneComponent
{
    public SceneObject? HintcounterContainer;
    public UiText? HintcounterText;
    public UISetDependentSpriteController? ButtonImage;
    public SpriteType activeSprite;
    public SpriteType rewardedSprite;

    /// <summary>
    /// Zero or less hides the badge and shows the refill picture; any other count shows the badge
    /// with the number and the active picture. The sprite type is set before UpdateSprite, which is
    /// what puts it into effect.
    /// </summary>
    public void UpdateBoosterButtonUI(int boosterCount)
    {
        if (boosterCount <= 0)
        {
            HintcounterContainer?.SetActive(false);
            if (ButtonImage.Alive())
            {
                ButtonImage!.MySpriteType = rewardedSprite;
                ButtonImage.UpdateSprite();
            }
            return;
        }
        HintcounterContainer?.SetActive(true);
        if (HintcounterText.Alive()) HintcounterText!.Text = boosterCount.ToString(CultureInfo.InvariantCulture);
        if (ButtonImage.Alive())
        {
            ButtonImage!.MySpriteType = activeSprite;
            ButtonImage.UpdateSprite();
        }
    }
}

/// <summary>
/// Booster presses shared by the play screen and the earlier panel set: a minimum gap of game time between
/// presses, a rewarded video when the count is used up, otherwise the booster and then the lower count.
/// </summary>
public sealed class BoosterPresses
{
    /// <summary>Requests a rewarded video for a place; the callback receives true exactly when it was earned.</summary>
    public Action<Action<bool>, string> ShowRewardedVideo = KBXAds.ShowRewardedVideo;

    /// <summary>
    /// Negative infinity lets the first press through at any game time.
    /// </summary>
    public float lastBoosterClickTime = float.NegativeInfinity;
    public float BooterTimeDelay = 0.3f;

    public BoosterButtonController? hintButton;
    public BoosterButtonController? shuffleButton;
    public BoosterButtonController? undoButton;

    /// <summary>Shows a short line saying why a press did nothing (none: the press stays silent).</summary>
    public Action<string>? Note;

    public const string NothingToUndo = "Nothing to undo";
    public const string NothingToHint = "No tile to hint right now";
    public const string NothingToShuffle = "Nothing to shuffle";
    public const string WaitForDeal = "Wait for the deal to finish";
    public const string NoVideo = "No video available — try again soon";

    public static bool CanUseHint() => BoosterVariables.CurrentHintCount > 0;
    public static bool CanUseShuffle() => BoosterVariables.CurrentShuffleCount > 0;
    /// <summary>
    /// Undo needs both a stored use and a move to take back; hint and shuffle look at the count
    /// alone.
    /// </summary>
    public static bool CanUseUndo() => BoosterVariables.CurrentUndoCount > 0 && UndoLogicController.CanUseUndo;
    /// <summary>
    /// The comparison is strict: after a press at 10.0 with a gap of 0.3, the next one counts only
    /// later than 10.3. Game time is used, so the gap does not run down while that clock stands
    /// still.
    /// </summary>
    public bool CanUseBoosters() => (float)Time.GameTime > lastBoosterClickTime + BooterTimeDelay;
    public void AfterBoosterUsed() => lastBoosterClickTime = (float)Time.GameTime;

    /// <summary>
    /// Redraws from the stored counts, for changes made outside a press.
    /// </summary>
    public void RefreshAll()
    {
        hintButton?.UpdateBoosterButtonUI(BoosterVariables.CurrentHintCount);
        shuffleButton?.UpdateBoosterButtonUI(BoosterVariables.CurrentShuffleCount);
        undoButton?.UpdateBoosterButtonUI(BoosterVariables.CurrentUndoCount);
    }

    public void OnHintButtonDown() => Press(BoosterType.Hint);
    public void OnShuffleButtonDown() => Press(BoosterType.Shuffle);
    public void OnUndoButtonDown() => Press(BoosterType.Undo);

    /// <summary>
    /// Common path of the three buttons. A press inside the gap is dropped silently and does not
    /// restart the gap. At count zero the press asks for a video; otherwise it tries the booster
    /// and takes one off only if it did something.
    /// </summary>
    private void Press(BoosterType type)
    {
        if (!CanUseBoosters()) return;
        var button = ButtonOf(type);
        if (Count(type) <= 0)
        {
            // A refusal that comes back within the request itself found no video to show; one that comes later
            // is a video closed before its reward, which needs no word.
            var asking = true;
            // The callback may run during this call or long after Press has returned. It shares
            // the local flag, so it sees true only in the first case.
            ShowRewardedVideo(earned =>
            {
                if (!earned)
                {
                    if (asking) Note?.Invoke(NoVideo);
                    return;
                }
                // The count is read again when the reward arrives, so changes made while the video
                // played are kept.
                SetCount(type, Count(type) + Reward(type));
                ButtonOf(type)?.UpdateBoosterButtonUI(Count(type));
            }, Place(type));
            asking = false;
        }
        else
        {
            // The count is known to be positive here, so only the undo logic is asked. The early
            // return leaves count and button as they were.
            if (type == BoosterType.Undo && !UndoLogicController.CanUseUndo)
            {
                // Nothing to undo: only the gap starts.
                Note?.Invoke(NothingToUndo);
                AfterBoosterUsed();
                return;
            }
            // With no manager each arm yields false, so the press costs nothing and shows a note.
            var boosters = BoostersManager.Instance;
            // The booster's event goes out while the old count is still stored; a booster that could do
            // nothing (no tile to pull, a re-deal under way) costs nothing.
            var used = type switch
            {
                BoosterType.Hint => boosters?.UseHint() ?? false,
                BoosterType.Shuffle => boosters?.UseShuffle() ?? false,
                _ => boosters?.UseUndo() ?? false,
            };
            // A use takes 3 to 2. On failure a running re-deal decides the note first, whichever
            // booster was pressed; otherwise the note names that booster's own reason.
            if (used) SetCount(type, Count(type) - 1);
            else Note?.Invoke(BoardRedeal.IsRedealing ? WaitForDeal : type switch
            {
                BoosterType.Hint => NothingToHint,
                BoosterType.Shuffle => NothingToShuffle,
                _ => NothingToUndo,
            });
        }
        // After a video request this usually still draws zero; the callback redraws once the
        // reward is added.
        button?.UpdateBoosterButtonUI(Count(type));
        // Refused and failed presses start the gap too, which keeps quick taps from repeating the
        // request or the note.
        AfterBoosterUsed();
    }

    private BoosterButtonController? ButtonOf(BoosterType t) => t switch
    {
        BoosterType.Hint => hintButton,
        BoosterType.Shuffle => shuffleButton,
        _ => undoButton,
    };

    /// <summary>
    /// Gives the place name passed with the video request. As in the other switches on the type
    /// here, anything but Hint and Shuffle counts as Undo.
    /// </summary>
    public static string Place(BoosterType t) => t switch
    {
        BoosterType.Hint => "Hint",
        BoosterType.Shuffle => "Shuffle",
        _ => "Undo",
    };

    private static int Count(BoosterType t) => t switch
    {
        BoosterType.Hint => BoosterVariables.CurrentHintCount,
        BoosterType.Shuffle => BoosterVariables.CurrentShuffleCount,
        _ => BoosterVariables.CurrentUndoCount,
    };

    private static int Reward(BoosterType t) => t switch
    {
        BoosterType.Hint => BoosterVariables.RewardedHintReward,
        BoosterType.Shuffle => BoosterVariables.RewardedShuffleReward,
        _ => BoosterVariables.RewardedUndoReward,
    };

    private static void SetCount(BoosterType t, int value)
    {
        switch (t)
        {
            case BoosterType.Hint: BoosterVariables.CurrentHintCount = value; break;
            case BoosterType.Shuffle: BoosterVariables.CurrentShuffleCount = value; break;
            default: BoosterVariables.CurrentUndoCount = value; break;
        }
    }
}

/// <summary>The panel over the running level: level label, settings button and the booster bar.</summary>
public sealed partial class PlayScreen : Screen
{
    public GameModeController? tmc;
    public BoosterButtonController? hintButton;
    public BoosterButtonController? shuffleButton;
    public BoosterButtonController? undoButton;
    public UiText? levelText;
    public UiText? levelShadowText;

    /// <summary>
    /// Resting places of the buttons, taken once in OnCreate. Both animations work from these and
    /// not from the current position, so an interrupted move cannot shift the bar.
    /// </summary>
    public Vector2 hintButtonPosition;
    public Vector2 shuffleButtonPosition;
    public Vector2 undoButtonPosition;
    public LayoutRect? hintRectTransform;
    public LayoutRect? shuffleRectTransform;
    public LayoutRect? undoRectTransform;
    /// <summary>The device screen height in pixels, read at each use (the window may be resized).</summary>
    public float height => Device.ScreenHeight;
    /// <summary>The device screen width in pixels, read at each use.</summary>
    public float width => Device.ScreenWidth;

    public Func<float, float> buttonAnimationCurve = t => Easing.Evaluate(Ease.OutBack, t);
    /// <summary>
    /// InBack first goes slightly the other way, so the buttons rise a little before they drop.
    /// </summary>
    public Func<float, float> buttonAnimationCloseCurve = t => Easing.Evaluate(Ease.InBack, t);
    public float buttonShowUpDuration = 0.35f;

    /// <summary>Press rules and counts of the booster bar.</summary>
    public BoosterPresses Boosters { get; } = new();

    /// <summary>
    /// Forwards to Boosters, so the screen and the press rules share one value.
    /// </summary>
    public float lastBoosterClickTime
    {
        get => Boosters.lastBoosterClickTime;
        set => Boosters.lastBoosterClickTime = value;
    }

    public float BooterTimeDelay
    {
        get => Boosters.BooterTimeDelay;
        set => Boosters.BooterTimeDelay = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A missing button leaves its rectangle null, and Buttons() then skips it.
        hintRectTransform = hintButton?.SceneObject.GetComponent<LayoutRect>();
        shuffleRectTransform = shuffleButton?.SceneObject.GetComponent<LayoutRect>();
        undoRectTransform = undoButton?.SceneObject.GetComponent<LayoutRect>();
        hintButtonPosition = hintRectTransform?.AnchoredPosition ?? Vector2.Zero;
        shuffleButtonPosition = shuffleRectTransform?.AnchoredPosition ?? Vector2.Zero;
        undoButtonPosition = undoRectTransform?.AnchoredPosition ?? Vector2.Zero;
        Boosters.hintButton = hintButton;
        Boosters.shuffleButton = shuffleButton;
        Boosters.undoButton = undoButton;
    }

    public override void Activate(ScreenArguments screenArguments)
    {
        // Finishes any opening or closing animation still under way, so that two sequences never
        // move the same buttons.
        CompleteSequence();
        base.Activate(screenArguments);
        BlockInput(true);
        Boosters.RefreshAll();
        var label = "LEVEL " + PlayerProgress.LevelNumber(screenArguments.level);
        if (levelText.Alive()) levelText!.Text = label;
        if (levelShadowText.Alive()) levelShadowText!.Text = label;

        // The base Activate must have left a sequence here; the button moves are added to that
        // one.
        var seq = sequence!;
        foreach (var (rect, home) in Buttons())
        {
            rect.AnchoredPosition = Lowered(home);
            // All three start together at fadeAnimationOpenDuration within the sequence, each
            // taking 0.35 s by default. The delay set below shifts the whole by another 0.5 s.
            seq.Insert(fadeAnimationOpenDuration,
                rect.AnchoredMoveTo(home, buttonShowUpDuration).SetEase(buttonAnimationCurve));
        }
        seq.SetDelay(0.5f);
        seq.Play();
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        CompleteSequence();
        // Switched off at once rather than at the end, so the buttons take no presses while they
        // slide away.
        if (canvasGroup.Alive()) canvasGroup!.Interactable = false;
        var seq = Tween.Sequence().SetTarget(this);
        sequence = seq;
        foreach (var (rect, home) in Buttons())
        {
            // Starts from the resting place even if the opening had not finished.
            rect.AnchoredPosition = home;
            seq.Insert(0f, rect.AnchoredMoveTo(Lowered(home), buttonShowUpDuration).SetEase(buttonAnimationCloseCurve));
        }
        // Append places the fade after the button moves, and the canvas is disabled after that.
        // Without a canvas group the fade is left out but DisableCanvas still runs.
        if (canvasGroup.Alive()) seq.Append(canvasGroup!.FadeTo(0f, fadeAnimationCloseDuration));
        seq.AppendCallback(DisableCanvas);
        seq.SetDelay(closeScreenArguments.delay);
        seq.Play();
    }

    /// <summary>
    /// A fifth of the screen height below home: at height 1920 a home Y of 150 becomes 150 - 384 =
    /// -234. The height is read on each call, so opening and closing may differ after a resize.
    /// </summary>
    private Vector2 Lowered(Vector2 home) => home with { Y = home.Y - height / 5f };

    /// <summary>
    /// Yields only living rectangles, each with its home, so both animations can loop without null
    /// checks.
    /// </summary>
    private IEnumerable<(LayoutRect Rect, Vector2 Home)> Buttons()
    {
        if (hintRectTransform.Alive()) yield return (hintRectTransform!, hintButtonPosition);
        if (shuffleRectTransform.Alive()) yield return (shuffleRectTransform!, shuffleButtonPosition);
        if (undoRectTransform.Alive()) yield return (undoRectTransform!, undoButtonPosition);
    }

    public void OnHintButtonDown() => Boosters.OnHintButtonDown();
    public void OnShuffleButtonDown() => Boosters.OnShuffleButtonDown();
    public void OnUndoButtonDown() => Boosters.OnUndoButtonDown();

    public bool CanUseHint() => BoosterPresses.CanUseHint();
    public bool CanUseShuffle() => BoosterPresses.CanUseShuffle();
    public bool CanUseUndo() => BoosterPresses.CanUseUndo();
    public bool CanUseBoosters() => Boosters.CanUseBoosters();
    public void AfterBoosterUsed() => Boosters.AfterBoosterUsed();

    public void OnSettingsButtonDown()
    {
        var ui = UIContainer.Instance;
        if (ui is null) return;
        // The play screen is closed before the settings open. They receive the progress after the
        // stored one, whereas the lobby passes the stored one itself.
        ui.CloseScreen(UIContainer.PlayScreen, default);
        ui.OpenScreen(UIContainer.SettingsScreen, new ScreenArguments(PlayerProgress.NextProgress(PlayerProgress.Progress)));
    }
}
