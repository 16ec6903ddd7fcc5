using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Startup;
using Tessera.Game.Tests.Tiles;

namespace Tessera.Game.Tests.BoardController;

/// <summary>A board controller on the manual clock, fed with small registered layouts and the real tile template.</summary>
public abstract class BoardControllerFixture : TileFixture
{
    protected static readonly BoardSettings Geometry = new() { gridLenght = 1f, layerOfset = new Vector2(0.5f, -0.25f) };

    protected readonly TileBoardController Controller;

    protected BoardControllerFixture()
    {
        GameRandom.InitState(7);
        Controller = new SceneObject("Board").AddComponent<TileBoardController>();
        Controller.CurTileType = Icons;
    }

    /// <summary>Registers a layout (each argument one layer of (x, y) cells), deals icons in order, shows it.</summary>
    protected Board.Board Show(int id, params (int x, int y)[][] layers)
    {
        Resources.Register(BoardLayoutData.ResourcePath(id), new BoardLayoutData
        {
            LayerDatas = layers.Select(l => l.Select(c => new GridCell(c.x, c.y)).ToList()).ToList(),
        });
        var board = new Board.Board(id, Geometry);
        var n = 0;
        foreach (var t in board.GetAllTilesInList()) t.tileType = n++ / 3;
        Controller.Initialize(board);
        return board;
    }

    protected static (int x, int y)[] Row(int y, params int[] xs) => xs.Select(x => (x, y)).ToArray();

    protected TileController At(int layer, int x, int y) => Controller.tiles![layer][new GridCell(x, y)];

    protected IEnumerable<TileController> AllTiles() => Controller.tiles!.SelectMany(l => l.Values);

    protected float LayerX(int layer) => Controller.LayerTransforms[layer].LocalPosition.X;

    /// <summary>
    /// On its way to the failed colour: white, the passive grey and any fade between them are never redder than
    /// they are blue.
    /// </summary>
    protected static bool IsReddening(TileController tc)
    {
        var c = FaceColor(tc);
        return c.R - c.B > 0.02f;
    }
}
