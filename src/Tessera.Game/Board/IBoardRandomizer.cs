/*
 * Splits dealing into a setup call and a per-board call; the base class implements only the setup.
 */
namespace Tessera.Game.Board;

/// <summary>Deals icons over a freshly built board.</summary>
public interface IBoardRandomizer
{
    void Initialize(Dictionary<string, string> vars, TileTypes tt);

    void RandomizeBoard(Board board);
}

public abstract class BaseRandomizer : IBoardRandomizer
{
    public TileTypes? tileTypes;

    /// <summary>
    /// Stores tt alone; vars is left to overrides.
    /// </summary>
    public virtual void Initialize(Dictionary<string, string> vars, TileTypes tt) => tileTypes = tt;

    public abstract void RandomizeBoard(Board board);
}
