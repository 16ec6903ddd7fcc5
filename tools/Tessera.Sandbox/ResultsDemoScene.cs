using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Settings;

namespace Tessera.Sandbox;

/// <summary>
/// The game scene driven to a result screen, for looking at them: the stored preference "ResultsDemo" picks
/// "win" (the level at "Progress" is won), or "fail" (a level of layout 300 is lost by taking tiles that never
/// complete a group). A win of the 5th level (Progress 4) hands over to the gift claim.
/// </summary>
public static class ResultsDemoScene
{
    public const int BuildIndex = 96;
    public const float StartDelay = 2.5f;

    public static void Register(EngineHost host) => host.Scenes.Register(BuildIndex, "ResultsDemo", _ =>
    {
        var mode = PreferenceStore.GetString("ResultsDemo", "win");
        if (mode == "fail")
        {
            GameSettings.IsTest = true;
            GameSettings.testBoardId = 300;
            GameSettings.UniqueTileCount = 12;
        }
        var scene = GameScene.Build(autoStart: true);
        scene.Mode.TutorialController = null;
        new SceneObject("ResultsDirector").AddComponent<Director>().Init(scene, mode);
    });

    private sealed class Director : SceneComponent
    {
        private GameSceneObjects _scene = null!;
        private string _mode = "win";
        private float _t;
        private float _nextTake = StartDelay;
        private bool _done;

        public void Init(GameSceneObjects scene, string mode)
        {
            _scene = scene;
            _mode = mode;
        }

        protected override void OnUpdate()
        {
            _t += Time.UnscaledDeltaTime;
            if (_done || _t < StartDelay) return;
            var lm = _scene.LevelManager;
            if (_mode != "fail")
            {
                // Every tile merges where it lies; the game mode reports the win a second after.
                foreach (var tile in _scene.Board.board?.GetAllTilesInList() ?? new())
                {
                    if (tile.tileController is not TileController tc || !tc.IsInBoard) continue;
                    tile.RemoveFromNetwork();
                    tc.Merge();
                }
                _done = true;
                return;
            }
            if (lm.levelState != LevelState.InLevel)
            {
                _done = true;
                return;
            }
            if (_t < _nextTake) return;
            _nextTake = _t + 0.2f;
            var holder = _scene.Holder;
            var pick = _scene.Board.board?.GetAllTilesInList()
                .Select(t => t.tileController as TileController)
                .FirstOrDefault(t => t is { IsInBoard: true, IsActive: true } && holder.GetCountOfType(t.TileType) < 2);
            if (pick is null) return;
            pick.OnTileClickedUp();
            holder.CaptureTile(pick);
        }
    }
}
