using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;

namespace Tessera.Game.Tests;

/// <summary>
/// The real game scene on the manual clock, played with injected pointer input, with the level events counted.
/// </summary>
public abstract class FlowFixture : GameTest
{
    protected const float Frame = 1f / 60f;
    protected static readonly Vector2 EmptySpot = new(4f, 4f);

    protected GameSceneObjects Scene = null!;
    protected int Won, Lost, Started;
    protected readonly List<TileController> Downs = new(), Fails = new(), Merged = new();
    protected readonly List<string> Screens = new();

    protected FlowFixture()
    {
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
    }

    /// <summary>
    /// Builds the scene, lets the level auto-start (or, with <paramref name="fromLobby"/> set, runs the lobby
    /// until <paramref name="fromLobby"/> holds and starts it as its button does) and waits until every layer has
    /// slid in.
    /// </summary>
    protected void StartGame(Func<bool>? fromLobby = null)
    {
        LevelManager.LevelWonEvent += () => Won++;
        LevelManager.LevelLostEvent += () => Lost++;
        LevelManager.LevelStarted += _ => Started++;
        TileController.ATileClickedDown += Downs.Add;
        TileController.ATileClickedFail += Fails.Add;
        TileController.AtileMerged += Merged.Add;
        UIContainer.ScreenOpened += (name, _) => Screens.Add("+" + name);
        UIContainer.ScreenClosed += (name, _) => Screens.Add("-" + name);
        Scene = GameScene.Build(autoStart: fromLobby is null);
        // These flows play the tutorial level freely; the tutorial's own gate has its own tests.
        Scene.Mode.TutorialController = null;
        Host.Step(Frame);
        if (fromLobby is not null)
        {
            for (var t = 0f; !fromLobby() && t < 10f; t += Frame) Host.Step(Frame);
            Xunit.Assert.True(fromLobby(), "the lobby never got ready");
            Scene.UI.CloseScreen(UIContainer.LobbyScreen, default);
            Scene.LevelManager.StartLevel();
        }
        Host.RunFor(2.0);
    }

    protected Board.Board CurrentBoard => Scene.Board.board!;

    protected IEnumerable<TileController> BoardTiles =>
        CurrentBoard.GetAllTilesInList().Select(t => (TileController)t.tileController!);

    protected IEnumerable<TileController> FreeTiles => BoardTiles.Where(t => t.IsInBoard && t.IsActive);

    protected Vector2 ScreenOf(TileController tc) => Scene.Camera.WorldToScreenPoint(tc.boxCollider.Transform.Position);

    /// <summary>Press, hold for <paramref name="hold"/> seconds, release at <paramref name="releaseAt"/>.</summary>
    protected void Tap(Vector2 at, float hold = 0.05f, Vector2? releaseAt = null)
    {
        Host.Input.QueuePress(at);
        Host.Step(Frame);
        if (releaseAt is { } r && r != at)
        {
            Host.Input.QueueMove(r);
            Host.Step(Frame);
            hold -= Frame;
        }
        Host.Input.QueueRelease(releaseAt ?? at);
        Host.Step(Math.Max(hold, 0.001f));
    }

    protected void Tap(TileController tc, float hold = 0.05f) => Tap(ScreenOf(tc), hold);

    /// <summary>A quick tap that must take the tile, then time for its flight to end.</summary>
    protected void Take(TileController tc)
    {
        Tap(tc);
        Xunit.Assert.True(tc.IsInStack || tc.Collected, $"tile at layer {tc.LayerId} ({tc.ColumnId}, {tc.RowId}) was not taken");
        Host.RunFor(0.5);
    }

    /// <summary>A screen point whose nearest tile collider is <paramref name="tc"/>'s, or null.</summary>
    protected Vector2? PointOnlyOver(TileController tc)
    {
        var centre = ScreenOf(tc);
        var mask = Layers.GetMask(TileTemplates.TileLayerName);
        for (var dx = -20; dx <= 20; dx += 2)
            for (var dy = -24; dy <= 24; dy += 2)
            {
                var p = centre + new Vector2(dx, dy);
                if (Physics.RaycastFromScreen(Scene.Camera, p, mask, out var hit) &&
                    ReferenceEquals(hit.SceneObject.GetComponentInParent<TileController>(), tc))
                    return p;
            }
        return null;
    }

    protected int HolderCount => Scene.Holder.stackTiles.Count;
}
