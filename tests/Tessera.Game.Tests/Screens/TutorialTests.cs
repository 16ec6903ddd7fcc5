/*
 * Covers the tutorial of the first level, which marks three free tiles of one icon, points a hand
 * at the next one and ignores taps on the rest. The constructor builds the game scene with auto
 * start and lets two seconds pass, so tests begin with the tutorial already marking. Tap sends
 * real input at a tile's place on the screen, and the tiles that accept it arrive in _downs
 * through a static event. Tests compare that list with Tutorial.TilesToClick, which gets shorter
 * as marked tiles are taken.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Screens;

public sealed class TutorialTests : GameTest
{
    private const float Frame = 1f / 60f;
    private readonly GameSceneObjects _scene;
    private readonly List<TileController> _downs = new();
    private readonly LogCapture _log;

    public TutorialTests()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        // Capturing starts before the scene is built, because the activation message is logged
        // while the level starts and the tests count it.
        _log = EngineLog.Capture();
        _scene = GameScene.Build(autoStart: true);
        TileController.ATileClickedDown += _downs.Add;
        Host.Step(Frame);
        Host.RunFor(2.0);
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private TutorialController Tutorial => _scene.Ui!.Tutorial;

    /// <summary>
    /// A lazy query, evaluated anew at each use, so it follows the board as tiles leave it.
    /// </summary>
    private IEnumerable<TileController> FreeTiles => _scene.Board.board!.GetAllTilesInList()
        .Select(t => (TileController)t.tileController!).Where(t => t.IsInBoard && t.IsActive);

    private void Tap(TileController tc)
    {
        // The tile lies in the world, not in the UI, so the camera turns its collider's position
        // into the point to press. The half second afterwards gives the tile time to settle before
        // the next tap.
        var at = _scene.Camera.WorldToScreenPoint(tc.boxCollider.Transform.Position);
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        Host.Input.QueueRelease(at);
        Host.Step(0.05f);
        Host.RunFor(0.5);
    }

    [Fact]
    public void TheHandMarksThreeFreeTilesOfOneIconOverADimmedBackground()
    {
        Assert.Equal(1, _log.Count("Tut Activated"));
        Assert.True(Tutorial.isTutorialActive);
        var marked = Tutorial.TilesToClick;
        Assert.Equal(3, marked.Count);
        Assert.All(marked, t => Assert.True(t.IsInBoard && t.tile.IsOnTop));
        Assert.Single(marked.Select(t => t.tile.tileType).Distinct());

        // The last one found is the first to take.
        var top = _scene.Board.GetTopTiles().Where(t => t.tileType == marked[0].tile.tileType)
            .Select(t => t.tileController).Take(3).ToList();
        Assert.Same(top[2], marked[0]);

        var hand = Tutorial.TutorialHandController!;
        Assert.True(hand.SceneObject.ActiveInHierarchy);
        // The hand is placed at the tile plus its finger offset, so that the fingertip and not the
        // middle of the hand lies on the tile. Only X and Y are compared.
        var expected = marked[0].Transform.Position + hand.fingerOffset;
        Assert.Equal(expected.X, hand.Transform.Position.X, 3);
        Assert.Equal(expected.Y, hand.Transform.Position.Y, 3);
        Assert.True(Tutorial.TutorialBackGroundController!.SceneObject.ActiveInHierarchy);
        Assert.True(Tutorial.TutorialBackGroundController.dim!.Color.A > 0.5f);
    }

    [Fact]
    public void OnlyTheMarkedTileRespondsAndThreeMarkedTapsEndTheTutorial()
    {
        // Copied, because the tutorial's own list changes as tiles are taken while the loop below
        // needs the first three.
        var marked = Tutorial.TilesToClick.ToList();
        var other = FreeTiles.First(t => !marked.Contains(t));
        Tap(other);
        Assert.Empty(_downs);
        Assert.Null(_scene.Mode.clickedTileController);
        Assert.Empty(_scene.Holder.stackTiles);

        // Out of order does nothing either.
        Tap(marked[1]);
        Assert.Empty(_downs);

        foreach (var tc in marked)
        {
            Assert.True(Tutorial.isTileNextTile(tc));
            Tap(tc);
        }
        // Equal as a sequence: each marked tile was heard once, in marking order, and neither of
        // the refused taps got through.
        Assert.Equal(marked, _downs);
        Assert.False(Tutorial.isTutorialActive);
        Assert.False(Tutorial.TutorialHandController!.SceneObject.ActiveSelf);
        Assert.False(Tutorial.TutorialBackGroundController!.SceneObject.ActiveSelf);

        // The tile refused at the start now responds, so it was the tutorial that held it back and
        // not its place on the board.
        Tap(other);
        Assert.Contains(other, _downs);
    }

    [Fact]
    public void AMarkedTileTakenAnotherWayMovesTheHandOnInsteadOfLockingTheLevel()
    {
        var marked = Tutorial.TilesToClick.ToList();
        // A hint pulls the first marked tile into the holder.
        marked[0].OnUsedForHint();
        _scene.Holder.CaptureTile(marked[0]);
        // One frame is enough for the tutorial to notice that its first tile has left the board
        // and to move the hand to the second. Two more taps then finish it, since the captured
        // tile counts as done.
        Host.Step(Frame);

        Assert.True(Tutorial.isTutorialActive);
        Assert.Same(marked[1], Tutorial.TilesToClick[0]);
        var hand = Tutorial.TutorialHandController!;
        Assert.Equal(marked[1].Transform.Position.X + hand.fingerOffset.X, hand.Transform.Position.X, 3);

        Tap(marked[1]);
        Tap(marked[2]);
        Assert.False(Tutorial.isTutorialActive);
    }

    [Fact]
    public void WithOnlyTwoFreeTilesOfTheFirstIconTheTutorialEndsAtOnce()
    {
        var top = _scene.Board.GetTopTiles();
        var first = top[0].tileType;
        var seen = 0;
        // Leaves two top tiles with the first icon. From the third on they get a type 1000 higher:
        // with four of them, seen runs 1, 2, 3, 4 and the last two are changed.
        foreach (var t in top)
        {
            if (t.tileType != first) continue;
            if (++seen > 2) t.tileType = first + 1000;
        }
        // Run again by hand, because the tutorial had already chosen its tiles from the board as
        // it was before the change.
        Tutorial.Initialize(_scene.Board);
        Assert.False(Tutorial.isTutorialActive);
        Assert.False(Tutorial.TutorialHandController!.SceneObject.ActiveSelf);
        Tap(FreeTiles.First());
        Assert.Single(_downs);
    }

    /// <summary>
    /// Progress 0, the default, is the tutorial level; at 1 the whole tutorial object is switched
    /// off and an ordinary tap gets through.
    /// </summary>
    [Fact]
    public void OutsideTheTutorialLevelTheTutorialHidesItself()
    {
        Tessera.Game.Settings.PlayerProgress.Progress = 1;
        _scene.LevelManager.StartLevel();
        Host.RunFor(1.5);
        Assert.False(Tutorial.SceneObject.ActiveSelf);
        Assert.False(Tutorial.isTutorialActive);
        Tap(FreeTiles.First());
        Assert.Single(_downs);
    }

    [Fact]
    public void ARestartOfTheTutorialLevelMarksAnew()
    {
        // One tile is taken first, so the restart meets a half finished tutorial with two marks
        // left. It must drop them at once and mark three again when the new board is ready.
        Tap(Tutorial.TilesToClick[0]);
        _scene.LevelManager.RestartLevel();
        Assert.False(Tutorial.isTutorialActive);
        Host.RunFor(1.5);
        Assert.True(Tutorial.isTutorialActive);
        Assert.Equal(3, Tutorial.TilesToClick.Count);
        // One activation from the constructor's start and one from the restart.
        Assert.Equal(2, _log.Count("Tut Activated"));
    }
}
