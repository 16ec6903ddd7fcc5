using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Screens.Dormant;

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
    internal const string DefaultTheme = "ui_t0_";


    public static GameUiObjects Build(GameModeController? mode = null)
    {
        // Components are created once every reference is set, as in a scene built by hand.
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.DeferCreation()) return BuildTree(mode);
    }

    private static GameUiObjects BuildTree(GameModeController? mode)
    {
        var root = new SceneObject("UIContainer");

        var play = PlayScreen.Build(root, mode, out var hint, out var shuffle, out var undo, out var settingsButton);
        var lobby = LobbyScreen.Build(root, out var start);
        var settings = SettingsScreen.Build(root, out var sound, out var vib, out var restart, out var exit, out var privacy);
        var results = ResultScreensBuilder.Build(root);
        var (win, fail, next, failRestart) = (results.Win, results.Fail, results.NextLevelButton, results.RestartButton);
        DormantScreens.BuildPlainScreens(root);

        var tutorial = TutorialController.Build();
        if (mode is TripleMatchController tmc) tmc.TutorialController = tutorial;

        var general = DormantScreens.BuildGeneral(root, results.WinPanel, results.FailPanel);

        // Last, so that every screen below it exists when it registers them.
        var container = root.AddComponent<UIContainer>();
        KeyboardShortcuts.Build(root, container, play, lobby, settings, results, settingsButton, hint, shuffle, undo, exit, start, tutorial);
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

    // ---- tutorial ------------------------------------------------------------------------------------------

    public const int HandSortingOrder = SortingOrders.TutorialHand;
    public const int DimSortingOrder = SortingOrders.TutorialDim;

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
