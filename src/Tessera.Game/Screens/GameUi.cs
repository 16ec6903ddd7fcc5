using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression;

namespace Tessera.Game.Screens;

/// <summary>Everything the interface of the game scene holds, for the scene builder and for tests.</summary>
public sealed record GameUiObjects(
    UIContainer Container,
    LobbyScreen Lobby,
    PlayScreen Play,
    SettingsScreen Settings,
    WinScreen Win,
    FailScreen Fail,
    TutorialController Tutorial,
    GeneralUIController General,
    UiButton StartButton,
    UiButton SettingsButton,
    UiButton HintButton,
    UiButton ShuffleButton,
    UiButton UndoButton,
    UiButton SoundButton,
    UiButton VibrationButton,
    UiButton RestartButton,
    UiButton ExitButton,
    UiButton PrivacyButton,
    UiButton NextLevelButton,
    UiButton FailRestartButton)
{
    public ResultScreens? Results { get; init; }
}

/// <summary>
/// Builds the screen container with every screen of the game scene, the tutorial's hand and dimmed background,
/// and the earlier panel set's controllers. Each screen is a canvas of its own, off until opened.
/// </summary>
public static class GameUi
{
    // Theme 0's pictures until the theme is applied.
    private const string DefaultTheme = "ui_t0_";

    public static readonly Color Ink = Color.FromHex("#3A2346");
    public static readonly Color Cream = Color.FromHex("#FFF6E6");
    public static readonly Color TextOutline = Color.FromHex("#5B2E14");

    public static GameUiObjects Build(GameModeController? mode = null)
    {
        // Components are created once every reference is set, as in a scene built by hand.
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.DeferCreation()) return BuildTree(mode);
    }

    private static GameUiObjects BuildTree(GameModeController? mode)
    {
        var root = new SceneObject("UIContainer");

        var play = BuildPlay(root, mode, out var hint, out var shuffle, out var undo, out var settingsButton);
        var lobby = BuildLobby(root, out var start);
        var settings = BuildSettings(root, out var sound, out var vib, out var restart, out var exit, out var privacy);
        var results = ResultScreensBuilder.Build(root);
        var (win, fail, next, failRestart) = (results.Win, results.Fail, results.NextLevelButton, results.RestartButton);
        Plain<FortuneWheelScreen>(root, 43);
        Plain<RestartLevelScreen>(root, 44);
        Plain<ScoreBoardScreen>(root, 45);
        Plain<PauseScreen>(root, 60);
        Plain<LoadingScene>(root, 70);

        var tutorial = BuildTutorial();
        if (mode is TripleMatchController tmc) tmc.TutorialController = tutorial;

        var general = new SceneObject("GeneralUIController", root.Transform).AddComponent<GeneralUIController>();
        general.InGameButtons = general.SceneObject.AddComponent<InGameButtons>();
        general.WinScreenController = results.WinPanel;
        general.FailScreenController = results.FailPanel;

        // Last, so that every screen below it exists when it registers them.
        var container = root.AddComponent<UIContainer>();
        return new GameUiObjects(container, lobby, play, settings, win, fail, tutorial, general, start,
            settingsButton, hint, shuffle, undo, sound, vib, restart, exit, privacy, next, failRestart)
        {
            Results = results,
        };
    }

    // ---- screens -------------------------------------------------------------------------------------------

    /// <summary>A screen object: its own canvas (off until opened), a transparent canvas group and the component.</summary>
    internal static T Screen<T>(SceneObject parent, int sortingOrder, string? name = null) where T : Screen, new()
    {
        var o = new SceneObject(name ?? typeof(T).Name, parent.Transform);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var screen = o.AddComponent<T>();
        screen.canvas = canvas;
        screen.canvasGroup = group;
        canvas.Enabled = false;
        return screen;
    }

    private static T Plain<T>(SceneObject parent, int sortingOrder) where T : Screen, new()
    {
        var s = Screen<T>(parent, sortingOrder);
        UiBuild.FullImage("Dim", s.SceneObject, null, Color.Black.WithAlpha(0.6f));
        return s;
    }

    private static PlayScreen BuildPlay(SceneObject parent, GameModeController? mode, out UiButton hint,
        out UiButton shuffle, out UiButton undo, out UiButton settingsButton)
    {
        var s = Screen<PlayScreen>(parent, 10);
        var o = s.SceneObject;
        s.tmc = mode;

        var plate = UiBuild.Image("LevelPlate", o, "ui_level_plate", UiBuild.Top, new Vector2(0, -200), new Vector2(600, 170));
        plate.RaycastTarget = true;
        s.levelShadowText = UiBuild.Text("LevelShadow", plate.SceneObject, "LEVEL 1", 84, UiBuild.Center,
            new Vector2(0, -4), new Vector2(520, 120), Color.FromHex("#2A1240").WithAlpha(0.45f));
        s.levelText = UiBuild.Text("LevelText", plate.SceneObject, "LEVEL 1", 84, UiBuild.Center, new Vector2(0, 4),
            new Vector2(520, 120), Color.White, TextOutline);

        PlayScreen? screen = s;
        settingsButton = UiBuild.Button("SettingsButton", o, DefaultTheme + "settings", UiBuild.TopRight,
            new Vector2(-125, -200), new Vector2(170, 170), () => screen.OnSettingsButtonDown());
        Themed(settingsButton.SceneObject, SpriteType.Settings);

        var hintB = Booster(o, "HintButton", new Vector2(-330, 150), SpriteType.HintButton, SpriteType.RefillHintIcon,
            () => screen.OnHintButtonDown(), out hint);
        var shuffleB = Booster(o, "ShuffleButton", new Vector2(0, 150), SpriteType.ShuffleButton,
            SpriteType.RefillShuffleButton, () => screen.OnShuffleButtonDown(), out shuffle);
        var undoB = Booster(o, "UndoButton", new Vector2(330, 150), SpriteType.UndoButton, SpriteType.RefillUndoButton,
            () => screen.OnUndoButtonDown(), out undo);
        s.hintButton = hintB;
        s.shuffleButton = shuffleB;
        s.undoButton = undoB;
        return s;
    }

    private static BoosterButtonController Booster(SceneObject parent, string name, Vector2 pos, SpriteType active,
        SpriteType refill, Action onPress, out UiButton button)
    {
        button = UiBuild.Button(name, parent, DefaultTheme + SpriteSuffix(active), UiBuild.Bottom, pos,
            new Vector2(225, 225), onPress);
        var o = button.SceneObject;
        var controller = o.AddComponent<BoosterButtonController>();
        controller.ButtonImage = Themed(o, active);
        controller.activeSprite = active;
        controller.rewardedSprite = refill;
        var badge = UiBuild.Image("Badge", o, "ui_badge", UiBuild.TopRight, new Vector2(-26, -26), new Vector2(100, 100));
        badge.RaycastTarget = false;
        controller.HintcounterContainer = badge.SceneObject;
        controller.HintcounterText = UiBuild.Text("Count", badge.SceneObject, "3", 60, UiBuild.Center, new Vector2(0, 2),
            new Vector2(80, 80), Color.White, Color.FromHex("#8A1230"));
        return controller;
    }

    private static string SpriteSuffix(SpriteType t) => t switch
    {
        SpriteType.HintButton => "hint",
        SpriteType.ShuffleButton => "shuffle",
        SpriteType.UndoButton => "undo",
        _ => "settings",
    };

    private static UISetDependentSpriteController Themed(SceneObject o, SpriteType type)
    {
        var c = o.AddComponent<UISetDependentSpriteController>();
        c.ThemeDependentImage = o.GetComponent<UiImage>();
        c.MySpriteType = type;
        return c;
    }

    private static LobbyScreen BuildLobby(SceneObject parent, out UiButton start)
    {
        var s = Screen<LobbyScreen>(parent, 20);
        var o = s.SceneObject;
        UiBuild.FullImage("Vignette", o, "ui_vignette", Color.White);

        var top = UiBuild.Node("TopPart", o, UiBuild.Center, new Vector2(0, 560), new Vector2(940, 560));
        UiBuild.Image("Logo", top.SceneObject, "ui_logo", UiBuild.Center, Vector2.Zero, new Vector2(940, 560)).RaycastTarget = false;
        var animator = top.SceneObject.AddComponent<AnimationPlayer>();
        animator.AddClip(LobbyScreen.LogoClip, p => LogoClip(p.Transform));
        s.TopPartAnimator = animator;

        s._virtueProgressContainer = BuildVirtuePanel(o);

        LobbyScreen? screen = s;
        start = UiBuild.Button("StartButton", o, "ui_button_green", UiBuild.Center, new Vector2(0, -620),
            new Vector2(620, 230), () => screen.OnStartButtonDown());
        start.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_green");
        s.levelText = UiBuild.Text("LevelText", start.SceneObject, "LEVEL 1", 96, UiBuild.Center, new Vector2(0, 10),
            new Vector2(540, 150), Color.White, Color.FromHex("#1E6B2A"));
        s.LevelButton = start.Transform;
        start.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        KBX.UI.CrossPromotion.MoreGamesButton.Attach(o, new Vector2(0, 0), new Vector2(125, 1080));
        return s;
    }

    /// <summary>The logo drops in, overshoots and settles, with a small turn.</summary>
    private static Sequence LogoClip(Transform t)
    {
        t.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        t.LocalRotationZ = -8f;
        return Tween.Sequence()
            .Append(t.ScaleTo(new Vector3(1.08f, 1.08f, 1f), 0.45f).SetEase(Ease.OutBack))
            .Join(t.RotateLocalTo(3f, 0.45f).SetEase(Ease.OutQuad))
            .Append(t.ScaleTo(new Vector3(0.97f, 0.97f, 1f), 0.2f).SetEase(Ease.InOutSine))
            .Join(t.RotateLocalTo(-1f, 0.2f))
            .Append(t.ScaleTo(new Vector3(1f, 1f, 1f), 0.2f).SetEase(Ease.OutSine))
            .Join(t.RotateLocalTo(0f, 0.2f));
    }

    private static VirtueProgressContainer BuildVirtuePanel(SceneObject parent)
    {
        var plate = UiBuild.Image("VirtuePanel", parent, "ui_virtue_plate", UiBuild.Center, new Vector2(0, 60),
            new Vector2(520, 170));
        var panel = plate.SceneObject.AddComponent<VirtueProgressContainer>();
        var lotusRoot = UiBuild.Node("Lotus", plate.SceneObject, new Vector2(0f, 0.5f), new Vector2(95, 8), new Vector2(150, 150));
        var lotus = lotusRoot.SceneObject.AddComponent<LotusAnimationController>();
        lotus.RotationAngle = 14f;
        lotus.LoopRotationAngle = 6f;
        lotus.AnimationTime = 1.2f;
        lotus.LoopTime = 1.6f;
        lotus._animationLoopCurve = t => MathF.Sin(t * MathF.PI * 2f) * 0.5f;
        float[] coeffs = { -2f, -1f, 1f, 2f, 0f };
        for (var i = 0; i < coeffs.Length; i++)
        {
            var petal = UiBuild.Image("Petal" + i, lotusRoot.SceneObject, "ui_lotus_petal", UiBuild.Center,
                new Vector2(0, -20), new Vector2(70, 120));
            petal.RaycastTarget = false;
            petal.Rect.Pivot = new Vector2(0.5f, 0.08f);
            petal.SceneObject.AddComponent<RotationAdjustableObject>().AngleCoeff = coeffs[i];
            petal.Transform.LocalRotationZ = 0f;
            if (coeffs[i] == 0f) petal.Transform.SetSiblingIndex(0);
        }
        var text = panel.SceneObject.AddComponent<VirtueTextUIContainer>();
        text.VirtuePointText = UiBuild.Text("VirtuePoints", plate.SceneObject, "0", 80, UiBuild.Center,
            new Vector2(60, 4), new Vector2(320, 110), Color.White, TextOutline);
        panel.VirtueTextUiContainer = text;
        panel.LotusAnimationController = lotus;
        return panel;
    }

    private static SettingsScreen BuildSettings(SceneObject parent, out UiButton sound, out UiButton vibration,
        out UiButton restart, out UiButton exit, out UiButton privacy)
    {
        var s = Screen<SettingsScreen>(parent, 30);
        var o = s.SceneObject;
        UiBuild.FullImage("Dim", o, null, Color.FromHex("#140A24").WithAlpha(0.62f));
        var panel = UiBuild.Image("Panel", o, "ui_panel", UiBuild.Center, new Vector2(0, 40), new Vector2(940, 1240)).SceneObject;
        UiBuild.Image("Ribbon", panel, "ui_ribbon", UiBuild.Top, new Vector2(0, -10), new Vector2(800, 210)).RaycastTarget = false;
        UiBuild.Text("Title", panel, "SETTINGS", 92, UiBuild.Top, new Vector2(0, 0), new Vector2(600, 120), Color.White,
            TextOutline);

        SettingsScreen? screen = s;
        exit = UiBuild.Button("ExitButton", panel, "ui_close", UiBuild.TopRight, new Vector2(-40, -150),
            new Vector2(150, 150), () => screen.OnExitButtonDown());

        sound = Switch(panel, "Sound", "SOUND", "ui_icon_sound", 250, () => screen.OnSoundButtonDown(),
            out s.soundOnImage, out s.soundOffImage);
        vibration = Switch(panel, "Vibration", "VIBRATION", "ui_icon_vibration", 20,
            () => screen.OnVibrationButtonDown(), out s.VibrationOnImage, out s.VibrationOffImage);

        restart = UiBuild.Button("RestartButton", panel, "ui_button_orange", UiBuild.Center, new Vector2(0, -250),
            new Vector2(600, 200), () => screen.OnRestartButtonClickDown());
        restart.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_orange");
        UiBuild.Text("Label", restart.SceneObject, "RESTART", 84, UiBuild.Center, new Vector2(0, 8), new Vector2(520, 130),
            Color.White, Color.FromHex("#8A3A0E"));

        privacy = UiBuild.Button("PrivacyButton", panel, null, UiBuild.Bottom, new Vector2(0, 120), new Vector2(560, 100),
            () => screen.OnPrivacyPolicyButtonDown());
        privacy.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        privacy.PressedScale = 0.96f;
        UiBuild.Text("Label", privacy.SceneObject, "Privacy Policy", 52, UiBuild.Center, Vector2.Zero,
            new Vector2(560, 90), Color.FromHex("#7A5A8C"));
        UiBuild.Image("Underline", privacy.SceneObject, null, UiBuild.Center, new Vector2(0, -34), new Vector2(330, 5),
            Color.FromHex("#7A5A8C")).RaycastTarget = false;
        return s;
    }

    private static UiButton Switch(SceneObject panel, string name, string label, string icon, float y, Action onPress,
        out UiImage? on, out UiImage? off)
    {
        var row = UiBuild.Image(name + "Row", panel, "ui_row", UiBuild.Center, new Vector2(0, y), new Vector2(780, 190));
        row.RaycastTarget = false;
        UiBuild.Image("Icon", row.SceneObject, icon, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(120, 120))
            .RaycastTarget = false;
        var text = UiBuild.Text("Label", row.SceneObject, label, 64, new Vector2(0f, 0.5f), new Vector2(340, 0),
            new Vector2(320, 100), Ink);
        text.Alignment = TextAlignment.MiddleLeft;
        var button = UiBuild.Button(name + "Switch", row.SceneObject, null, new Vector2(1f, 0.5f), new Vector2(-150, 0),
            new Vector2(230, 120), onPress);
        button.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        on = UiBuild.Image("On", button.SceneObject, "ui_switch_on", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        off = UiBuild.Image("Off", button.SceneObject, "ui_switch_off", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        on.RaycastTarget = false;
        off.RaycastTarget = false;
        return button;
    }

    // ---- tutorial ------------------------------------------------------------------------------------------

    public const int HandSortingOrder = 500;
    public const int DimSortingOrder = -900;

    private static TutorialController BuildTutorial()
    {
        var root = new SceneObject("Tutorial");
        var tutorial = root.AddComponent<TutorialController>();

        var dimObject = new SceneObject("TutorialBackground", root.Transform);
        var dim = dimObject.AddComponent<SpriteRenderer>();
        dim.Sprite = null;
        dim.Color = Color.FromHex("#0B0618").WithAlpha(0f);
        dim.Size = new Vector2(400f, 800f);
        dim.SortingOrder = DimSortingOrder;
        var background = dimObject.AddComponent<tutorialBackGroundController>();
        background.dim = dim;
        dimObject.SetActive(false);

        var handObject = new SceneObject("TutorialHand", root.Transform);
        var visual = new SceneObject("HandVisual", handObject.Transform);
        var hand = visual.AddComponent<SpriteRenderer>();
        hand.Sprite = "ui_hand";
        hand.Size = new Vector2(6f, 7f);
        hand.SortingOrder = HandSortingOrder;
        var handController = handObject.AddComponent<TutorialHandController>();
        handController.visual = visual.Transform;
        handObject.SetActive(false);

        tutorial.TutorialHandController = handController;
        tutorial.TutorialBackGroundController = background;
        return tutorial;
    }
}

/// <summary>Swaps a button's picture for its pressed and disabled drawings ("_pressed", "_disabled").</summary>
public sealed class UiSpriteStates : SceneComponent
{
    public string normal = "";
    private UiSelectable? _selectable;
    private UiImage? _image;

    public void Set(string baseName) => normal = baseName;

    protected override void OnLateUpdate()
    {
        _selectable ??= SceneObject.GetComponent<UiSelectable>();
        _image ??= SceneObject.GetComponent<UiImage>();
        if (_selectable is null || _image is null || normal.Length == 0) return;
        var state = !_selectable.Interactable ? "_disabled" : _selectable.IsPressed ? "_pressed" : "";
        _image.Sprite = normal + state;
        // The drawings carry the state; the default tint would darken them twice.
        _image.StateTint = Color.White;
    }
}
