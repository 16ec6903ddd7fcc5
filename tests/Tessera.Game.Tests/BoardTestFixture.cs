using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Tests;

/// <summary>Clean static state, an in-memory preference store, and helpers to register small layouts.</summary>
public abstract class BoardTestFixture : IDisposable
{
    protected BoardTestFixture()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        PreferenceStore.Current = new InMemoryPreferenceStore();
    }

    public virtual void Dispose() => EngineHost.ResetStatics();

    protected static readonly BoardSettings UnitGeometry = new() { gridLenght = 1f, layerOfset = new Vector2(0.5f, -0.25f) };

    /// <summary>Registers a layout under its resource path; each argument is one layer of (x, y) cells.</summary>
    protected static BoardLayoutData RegisterLayout(int id, params (int x, int y)[][] layers)
    {
        var data = new BoardLayoutData
        {
            LayerDatas = layers.Select(l => l.Select(c => new GridCell(c.x, c.y)).ToList()).ToList(),
        };
        Resources.Register(BoardLayoutData.ResourcePath(id), data);
        return data;
    }

    protected static Board.Board NewBoard(int id, params (int x, int y)[][] layers)
    {
        RegisterLayout(id, layers);
        return new Board.Board(id, UnitGeometry);
    }
}
