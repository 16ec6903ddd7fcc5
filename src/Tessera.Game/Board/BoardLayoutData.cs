using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// A board layout: per layer (0 = bottom) the occupied cells in a fixed order, which becomes the board's map
/// order. Stored as JSON at BoardLayouts/Level_&lt;id&gt;.
/// </summary>
public sealed class BoardLayoutData
{
    public const string Folder = "BoardLayouts/";

    /// <summary>Kept for the editor; the game does not read it.</summary>
    public Vector2 ofset;

    /// <summary>The icon count typed into the editor when saved; not read during play.</summary>
    public int uniqueIconCount = 7;

    public List<List<GridCell>> LayerDatas = new();

    /// <summary>The asset name, "Level_" and the id.</summary>
    [JsonIgnore]
    public string name = "";

    public static string AssetName(int boardId) => "Level_" + boardId.ToString(CultureInfo.InvariantCulture);

    public static string ResourcePath(int boardId) => Folder + AssetName(boardId);

    public static BoardLayoutData? GetBoardLayoutWithLevelId(int BoardId) =>
        Resources.Load<BoardLayoutData>(ResourcePath(BoardId));

    public static bool IsBoardExist(int boardId) => Resources.Exists(ResourcePath(boardId));

    /// <summary>
    /// (maxX, minX, maxY, minY) over every cell of every layer. All four start at 0, so the box always holds
    /// the cell (0, 0).
    /// </summary>
    public Vector4 EvaluateBoard()
    {
        int maxX = 0, minX = 0, maxY = 0, minY = 0;
        foreach (var layer in LayerDatas)
        {
            foreach (var c in layer)
            {
                if (c.x > maxX) maxX = c.x;
                if (c.x < minX) minX = c.x;
                if (c.y > maxY) maxY = c.y;
                if (c.y < minY) minY = c.y;
            }
        }
        return new Vector4(maxX, minX, maxY, minY);
    }

    public int TileCount => LayerDatas.Sum(l => l.Count);

    /// <summary>
    /// Builds a layout from the editor's layers: for each layer in order, its selected cells in the layer's own
    /// cell order. <see cref="ofset"/> stays zero.
    /// </summary>
    public static BoardLayoutData SaveEditorLayersToBoardData(
        IEnumerable<IEnumerable<(GridCell cell, bool isSelected)>> Layers, int BoardLayOutId, int uniqueIconCount)
    {
        var data = new BoardLayoutData
        {
            uniqueIconCount = uniqueIconCount,
            name = AssetName(BoardLayOutId),
        };
        foreach (var layer in Layers)
            data.LayerDatas.Add(layer.Where(p => p.isSelected).Select(p => p.cell).ToList());
        return data;
    }
}
