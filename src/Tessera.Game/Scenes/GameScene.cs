using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Feedback;
using Tessera.Game.Match;
using Tessera.Game.Presentation;
using Tessera.Game.Progression;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Game.Settings;

namespace Tessera.Game.Scenes;

/// <summary>The game scene (build index 1): camera, background, board, holder, game mode, managers and feedback.</summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    public const string Name = "Game";
    public const float CameraZ = -10f;

    /// <summary>
    /// The holder's centre. The camera fitting keeps at least 34 world units of view below the screen's centre on a
    /// portrait screen; the holder sits just above the booster bar.
    /// </summary>
    public static readonly Vector3 HolderPosition = new(0f, -23f, 0f);

    /// <summary>
    /// The board's root. Layouts are centred on it; the tallest (21 rows) reach 22 units either way, so the root sits
    /// a little above the screen's centre, where the room between the level label and the holder is centred.
    /// </summary>
    public static readonly Vector3 BoardPosition = new(0f, 3f, 0f);

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, Name, _ => Build());

    /// <summary>Builds the scene's objects with every reference set before any of them is created.</summary>
    /// <param name="autoStart">Start the current level on the first frame instead of waiting in the lobby.</param>
    public static GameSceneObjects Build(bool autoStart = false)
    {
        TileTemplates.EnsureRegistered();
        HolderTemplates.EnsureRegistered();
        SoundSynth.RegisterAll();
        AmbientSettings.Bind();
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.DeferCreation())
        {
            var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camObject.Transform.Position = new Vector3(0f, 0f, CameraZ);
            var camera = camObject.AddComponent<Camera>();
            camera.BackgroundColor = Color.FromHex("#1B2433");
            camera.OrthographicSize = GameSettings.MaxCameraSize;
            camObject.AddComponent<CameraController>();

            new SceneObject("Background").AddComponent<BackGroundManager>();

            var boardObject = new SceneObject("Board");
            boardObject.Transform.Position = BoardPosition;
            var board = boardObject.AddComponent<TileBoardController>();
            board.tileTemplate = Templates.Get(TileTemplates.TileTemplateName);
            boardObject.AddComponent<StackDepthMarks>().Board = board;

            var settings = BoardSettingsContainer.Current;
            var holder = HolderTemplates.BuildHolder(null, 2f * (settings?.gridLenght ?? 2f));
            holder.Transform.Position = HolderPosition;
            holder.SceneObject.AddComponent<HolderWarning>();

            var managers = new SceneObject("Managers");
            managers.AddComponent<InputManager>();
            managers.AddComponent<EloSystemManager>();
            managers.AddComponent<ParticlesManager>();
            managers.AddComponent<TripleMatchVibrationController>();
            SoundManager.Build(managers.Transform);
            managers.AddComponent<TileFeel>();

            var mode = new SceneObject("GameMode").AddComponent<TripleMatchController>();
            mode.tileTemplate = board.tileTemplate;
            mode.tileTypes = TileTypes.Normal;
            mode.marketingileTypes = TileTypes.Marketing;
            mode.tileBoardController = board;
            mode.horizontalStackController = holder;

            var levelManager = managers.AddComponent<LevelManager>();
            levelManager.gameMode = mode;
            managers.AddComponent<GameStatsManager>().tmc = mode;

            var boosters = managers.AddComponent<BoostersManager>();
            boosters.Initialize(holder, board);

            var gameUi = GameUi.Build(mode);
            Screens.Debug.DebugConsole.Build();
            var starter = autoStart ? managers.AddComponent<LevelAutoStart>() : null;

            return new GameSceneObjects(camera, board, holder, mode, levelManager, gameUi.Container, starter)
            {
                Ui = gameUi,
            };
        }
    }
}

public sealed record GameSceneObjects(
    Camera Camera,
    TileBoardController Board,
    HorizontalStackController Holder,
    TripleMatchController Mode,
    LevelManager LevelManager,
    UIContainer UI,
    LevelAutoStart? Starter)
{
    public GameUiObjects? Ui { get; init; }
}

/// <summary>
/// Presses the lobby's start button on the first frame, so the game opens straight into the current level
/// (tests and tools that skip the lobby).
/// </summary>
public sealed class LevelAutoStart : SceneComponent
{
    private bool _done;

    protected override void OnUpdate()
    {
        if (_done) return;
        _done = true;
        UIContainer.Instance?.CloseScreen(UIContainer.LobbyScreen, default);
        LevelManager.Instance?.StartLevel();
    }
}
