using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Screens.Dormant;

/// <summary>What the dormant part of the interface holds, for the scene builder and for tests.</summary>
public sealed record DormantObjects(GeneralUIController General, WinScreenController WinPanel, FailScreenController FailPanel);

/// <summary>
/// Builds, in one call, every screen and panel that stays in the scene without a flow that opens it: the base-only
/// screens, the countdown and chest screens, and the earlier panel set with its controllers. They are built under
/// the screen container so that it registers the screens; all of them stay hidden.
/// </summary>
public static class DormantScreens
{

    /// <summary>The screens that hang beside the result screens (built right after them).</summary>
    public static (WinScreenController WinPanel, FailScreenController FailPanel) BuildResultSet(SceneObject uiRoot)
    {
        Hidden<ChanceToContinue>(uiRoot, "ChanceToContinue", SortingOrders.ChanceToContinueScreen);
        Hidden<ChestScreen>(uiRoot, "ChestScreen", SortingOrders.ChestScreen);
        return (BuildEarlierWin(uiRoot), BuildEarlierFail(uiRoot));
    }

    /// <summary>The base-only screens (built after the result screens).</summary>
    public static void BuildPlainScreens(SceneObject uiRoot)
    {
        Plain<FortuneWheelScreen>(uiRoot, SortingOrders.FortuneWheelScreen);
        Plain<RestartLevelScreen>(uiRoot, SortingOrders.RestartLevelScreen);
        Plain<ScoreBoardScreen>(uiRoot, SortingOrders.ScoreBoardScreen);
        Plain<PauseScreen>(uiRoot, SortingOrders.PauseScreen);
        Plain<LoadingScene>(uiRoot, SortingOrders.LoadingScene);
    }

    /// <summary>The earlier panel set's controllers, pointing at its win and fail panels.</summary>
    public static GeneralUIController BuildGeneral(SceneObject uiRoot, WinScreenController? winPanel, FailScreenController? failPanel)
    {
        var general = new SceneObject("GeneralUIController", uiRoot.Transform).AddComponent<GeneralUIController>();
        general.InGameButtons = general.SceneObject.AddComponent<InGameButtons>();
        general.WinScreenController = winPanel;
        general.FailScreenController = failPanel;
        return general;
    }

    private static T Plain<T>(SceneObject parent, int sortingOrder) where T : Screen, new()
    {
        var s = GameUi.Screen<T>(parent, sortingOrder);
        UiBuild.FullImage("Dim", s.SceneObject, null, Color.Black.WithAlpha(0.6f));
        return s;
    }

    private static void Hidden<T>(SceneObject uiRoot, string name, int order) where T : Screen, new()
    {
        var screen = GameUi.Screen<T>(uiRoot, order, name);
        var root = screen.SceneObject;
        UiBuild.FullImage("Shade", root, null, Palette.ResultInk.WithAlpha(0.6f));
        if (screen is ChanceToContinue c)
            c.timerText = UiBuild.Text("Timer", root, "6", 220, UiBuild.Center, new Vector2(0, 200), new Vector2(600, 300), Color.White, Palette.ResultInk);
    }

    private static UiText Label(string name, SceneObject parent, string text, float size, Vector2 pos, Vector2 box, Color? color = null)
    {
        var t = UiBuild.Text(name, parent, text, size, UiBuild.Center, pos, box, color ?? Color.White, Palette.ResultInk);
        t.ShadowColor = Palette.ResultInk.WithAlpha(0.45f);
        t.ShadowOffset = new Vector2(0, -size * 0.07f);
        return t;
    }

    private static WinScreenController BuildEarlierWin(SceneObject uiRoot)
    {
        var canvas = UiBuild.Canvas("EarlierWinPanel", SortingOrders.EarlierResultPanels, uiRoot);
        var panel = canvas.SceneObject.AddComponent<WinScreenController>();
        var container = UiBuild.Image("Container", canvas.SceneObject, "ui_panel", UiBuild.Center, Vector2.Zero, new Vector2(900, 900)).SceneObject;
        panel.Container = container;
        panel.LevelCompleteText = Label("LevelComplete", container, "LEVEL 1 COMPLETED !", 70, new Vector2(0, 200), new Vector2(800, 120), Palette.ResultInk);
        var button = UiBuild.Image("Next", container, "ui_button_green", UiBuild.Center, new Vector2(0, -200), new Vector2(600, 200)).SceneObject;
        panel.NextButtonText = Label("Label", button, "LEVEL 2", 80, Vector2.Zero, new Vector2(520, 130));
        panel.NextButtonText2 = Label("Label2", container, "LEVEL 2", 50, new Vector2(0, -340), new Vector2(520, 80), Palette.ResultInk);
        canvas.SceneObject.SetActive(false);
        return panel;
    }

    private static FailScreenController BuildEarlierFail(SceneObject uiRoot)
    {
        var canvas = UiBuild.Canvas("EarlierFailPanel", SortingOrders.EarlierResultPanels, uiRoot);
        var panel = canvas.SceneObject.AddComponent<FailScreenController>();
        panel.BackGroundImage = UiBuild.FullImage("Background", canvas.SceneObject, null, Color.White);
        var container = UiBuild.Image("Container", canvas.SceneObject, "ui_panel", UiBuild.Center, Vector2.Zero, new Vector2(900, 800)).SceneObject;
        panel.Container = container;
        panel.LevelText = Label("LevelText", container, "LEVEL 1", 90, new Vector2(0, 150), new Vector2(700, 130), Palette.ResultInk);
        canvas.SceneObject.SetActive(false);
        return panel;
    }
}
