/*
 * Holds the controllers of a set of interface panels: a lookup of them, a restart press, booster
 * buttons, a countdown, a hand cursor and a pin for world objects. They share little state, and
 * each works mostly alone on its scene callbacks. BoosterUiManager hands its buttons to one
 * BoosterPresses object on start and forwards presses and checks to that class.
 * CountDownController stays idle until it is activated, then counts in fixed steps and raises a
 * static event when time runs out. HandCursorView follows the pointer each frame, while
 * UiPositionDependentObject moves on start and when a level starts.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Presentation;

namespace Tessera.Game.Screens;

/// <summary>The panel controllers of the earlier panel set that remain in the scene.</summary>
public sealed class GeneralUIController : MonoSingleton<GeneralUIController>
{
    public InGameButtons? InGameButtons;
    public WinScreenController? WinScreenController;
    public FailScreenController? FailScreenController;
    public SettingsUIController? SettingsUiController;
    public BoosterUiManager? BoosterUiManager;
}

public sealed class InGameButtons : SceneComponent
{
    public void OnRestartLevelPressed() => LevelManager.Instance?.RestartLevel();
}

/// <summary>The booster buttons of the earlier panel set: the play screen's press rules on their own buttons.</summary>
public sealed class BoosterUiManager : SceneComponent
{
    public GameModeController? tmc;
    public BoosterButtonController? hintButton;
    public BoosterButtonController? shuffleButton;
    public BoosterButtonController? undoButton;

    public BoosterPresses Boosters { get; } = new();

    public float lastBoosterClickTime { get => Boosters.lastBoosterClickTime; set => Boosters.lastBoosterClickTime = value; }
    public float BooterTimeDelay { get => Boosters.BooterTimeDelay; set => Boosters.BooterTimeDelay = value; }

    protected override void OnStart()
    {
        // The buttons must be set before start, because they are copied once here; RefreshAll
        // comes last so that it sees them.
        Boosters.hintButton = hintButton;
        Boosters.shuffleButton = shuffleButton;
        Boosters.undoButton = undoButton;
        Boosters.RefreshAll();
    }

    public void OnHintButtonDown() => Boosters.OnHintButtonDown();
    public void OnShuffleButtonDown() => Boosters.OnShuffleButtonDown();
    public void OnUndoButtonDown() => Boosters.OnUndoButtonDown();
    public bool CanUseHint() => BoosterPresses.CanUseHint();
    public bool CanUseShuffle() => BoosterPresses.CanUseShuffle();
    public bool CanUseUndo() => BoosterPresses.CanUseUndo();
    public bool CanUseBoosters() => Boosters.CanUseBoosters();
    public void AfterBoosterUsed() => Boosters.AfterBoosterUsed();
}

/// <summary>A countdown on the fixed step; no flow of the game starts it.</summary>
public sealed class CountDownController : SceneComponent
{
    public const float FixedStep = 0.02f;

    public float TimeLimit;
    public UiText? timeText;
    public float currentTime = 10f;
    public bool isActivated;
    private float _accumulated;

    public static event Action<CountDownController>? TimeIsDone;

    /// <summary>
    /// A static event outlives the scene, so its subscribers are dropped through the registered
    /// reset.
    /// </summary>
    static CountDownController() => StaticState.Register(() => TimeIsDone = null);

    /// <summary>
    /// Changes only the limit; a running count goes on from currentTime, which Activate sets.
    /// </summary>
    public void SetTimeLimit(float ntl) => TimeLimit = ntl;

    public void Activate(float tm)
    {
        TimeLimit = tm;
        currentTime = tm;
        isActivated = true;
        // Drops the leftover of an earlier run, so the new count starts on a whole step.
        _accumulated = 0f;
    }

    protected override void OnUpdate()
    {
        if (!isActivated) return;
        _accumulated += Time.DeltaTime;
        // Whole steps are taken and the remainder kept: a frame of 0.05 s runs two steps and
        // leaves about 0.01. The isActivated test stops the loop once time runs out within a long
        // frame.
        while (isActivated && _accumulated >= FixedStep)
        {
            _accumulated -= FixedStep;
            currentTime -= FixedStep;
            if (timeText.Alive()) timeText!.Text = GetStringOfRestTime(currentTime);
            if (currentTime < 0f)
            {
                // Cleared before the event, so a handler may call Activate to start a new count
                // without it being switched off again.
                isActivated = false;
                TimeIsDone?.Invoke(this);
            }
        }
    }

    public static string GetStringOfRestTime(float restTime)
    {
        // 75.4 rounds to 75 and gives 01:15. Halves go to the even number, so 2.5 shows as 00:02,
        // and the final value just below zero shows as 00:00.
        var s = (int)Math.Round(restTime, MidpointRounding.ToEven);
        return InToTimeString(s / 60) + ":" + InToTimeString(s % 60);
    }

    /// <summary>
    /// Pads to two digits but does not cut longer numbers: 6000 seconds give 100:00.
    /// </summary>
    public static string InToTimeString(int num) =>
        (num <= 9 ? "0" : "") + num.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A hand picture that follows the pointer and presses with it.</summary>
public sealed class HandCursorView : SceneComponent
{
    public float PressedHandScale = 0.75f;
    public float PressedHandTime = 0.2f;
    public float UpHandScale = 1f;
    public float UpHandTime = 0.2f;
    public UiImage? _handImage;
    public string _handNormalSprite = "ui_hand";
    public string _handPressSprite = "ui_hand_pressed";
    public Camera? GameCam;
    public LayoutRect? _parentCanvasRect;
    private LayoutRect? _rectTransform;

    protected override void OnUpdate()
    {
        GameCam ??= Camera.Main;
        _rectTransform ??= SceneObject.GetComponent<LayoutRect>();
        if (GameCam is null || _rectTransform is null || _parentCanvasRect is null) return;
        var p = Input.PointerPosition;
        var v = new Vector2(p.X / Math.Max(1f, GameCam.PixelWidth), p.Y / Math.Max(1f, GameCam.PixelHeight));
        var size = _parentCanvasRect.Size;
        _rectTransform.AnchoredPosition = new Vector2(size.X * (v.X - 0.5f), size.Y * (v.Y - 0.5f));
        // The pointer is followed even without a picture; only the press and release part needs
        // _handImage.
        if (_handImage is null) return;
        if (Input.GetPointerDown())
        {
            _handImage.Sprite = _handPressSprite;
            _handImage.Transform.ScaleTo(PressedHandScale, PressedHandTime);
        }
        else if (Input.GetPointerUp())
        {
            _handImage.Sprite = _handNormalSprite;
            Tween.Kill(_handImage.Transform);
            _handImage.Transform.ScaleTo(UpHandScale, UpHandTime);
        }
    }
}

/// <summary>Pins a world object to an interface element (for example effects that start at a button).</summary>
public class UiPositionDependentObject : SceneComponent
{
    public LayoutRect? refRectTransfom;
    public Vector3 offsetVector;
    public bool animation;
    protected override void OnCreate()
    {
        Listen(() => LevelManager.LevelStarted += OnLevelStarted, () => LevelManager.LevelStarted -= OnLevelStarted);
    }

    protected override void OnStart() => MoveToDesiredPos();

    public virtual void OnLevelStarted(int li) => MoveToDesiredPos();

    public void MoveToDesiredPos()
    {
        // Without an element or a main camera the object stays where it is.
        if (refRectTransfom is null || Camera.Main is not { } cam) return;
        var c = GetScreenCoordinates(refRectTransfom);
        var world = cam.ScreenToWorldPoint(c) with { Z = refRectTransfom.Transform.Position.Z };
        Transform.Position = world + offsetVector;
    }

    public Vector2 GetScreenCoordinates(LayoutRect uiElement)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        uiElement.GetWorldCorners(corners);
        // Corners (100, 200), (300, 200), (300, 260) and (100, 260) give the centre (200, 230).
        return (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
    }

    public static Vector3 RectPosToWorldPos(Vector2 rectPos)
    {
        // Prefers the camera beside CameraController, then the main one; with neither, the result
        // is the zero vector.
        var cam = CameraController.Instance?.GetComponent<Camera>() ?? Camera.Main;
        if (cam is null) return Vector3.Zero;
        var w = cam.ScreenToWorldPoint(rectPos);
        return w with { Z = 0f };
    }
}
