namespace Tessera.Game.Board;

/// <summary>A cell of the board grid: x is the column, y the row.</summary>
public readonly record struct GridCell(int x, int y)
{
    public static GridCell operator +(GridCell a, GridCell b) => new(a.x + b.x, a.y + b.y);
    public override string ToString() => $"({x}, {y})";
}
