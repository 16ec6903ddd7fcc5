using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Presentation;
using Tessera.Game.Settings;

namespace Tessera.Sandbox;

/// <summary>
/// A generated board sliding in over a theme background, as a level start shows it: the camera fitted to the
/// layout, the theme applied, the icons dealt by the tile order generator. Stored preferences pick what it shows:
/// "BoardDemoTheme" (default 1), "BoardDemoLayout" (default 300), "BoardDemoDifficulty" (default 6); a press
/// replays the slide-in.
/// </summary>
public static class BoardDemoScene
{
    public const int BuildIndex = 97;

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, "BoardDemo", _ => Build());

    private static void Build()
    {
        TileTemplates.EnsureRegistered();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex("#202028");
        var cameraController = camObj.AddComponent<CameraController>();
        new SceneObject("Input").AddComponent<InputManager>();
        new SceneObject("Background").AddComponent<BackGroundManager>();
        new SceneObject("Director").AddComponent<Director>().cameraController = cameraController;
    }

    /// <summary>Starts the level once every manager of the scene has been created and listens.</summary>
    private sealed class Director : SceneComponent
    {
        public CameraController? cameraController;

        protected override void OnStart() => StartLevel(cameraController!);
    }

    private static void StartLevel(CameraController cameraController)
    {
        ThemeManager.SetTheme(PreferenceStore.GetInt("BoardDemoTheme", 1), true);

        var settings = BoardSettingsContainer.Current ?? new BoardSettings { gridLenght = 2f };
        var layoutId = PreferenceStore.GetInt("BoardDemoLayout", 300);
        var difficulty = PreferenceStore.GetInt("BoardDemoDifficulty", 6);
        var layout = BoardLayoutData.GetBoardLayoutWithLevelId(layoutId);
        if (layout is null)
        {
            EngineLog.Error($"Board demo: layout {layoutId} is missing.");
            return;
        }
        cameraController.SetOrthographicCameraSizeForDifferentRatio(layout.EvaluateBoard(), settings, GameSettings.MaxCameraSize);

        var controller = new SceneObject("TileBoard").AddComponent<TileBoardController>();
        controller.CurTileType = TileTypes.Normal;
        controller.tileVisualType = GameSettings.TileVisualType;
        controller.Initialize(new TileOrderGenerator(layoutId, settings).GenerateTileOrder(difficulty));
        controller.PlayStartAnimation();
        controller.SceneObject.AddComponent<ReplayOnPress>();
    }

    private sealed class ReplayOnPress : SceneComponent
    {
        protected override void OnCreate() => InputManager.UserButtonDown += Replay;
        protected override void OnDestroy() => InputManager.UserButtonDown -= Replay;
        private void Replay(Vector3 _) => GetComponent<TileBoardController>()?.PlayStartAnimation();
    }
}
