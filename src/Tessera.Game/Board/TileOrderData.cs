/*
 * Holds a deal of icons as layers of cell-to-tile maps, together with the three numbers that
 * identify it, and converts the layers to and from JSON. SaveData builds the object in memory and
 * writes nothing to disk; GetTileOrderData loads one by the path that ResourcePath builds. The
 * converter stores a flat entry per tile, and reading rebuilds each tile's layer, row and column
 * from its place in the lists and its x and y.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Game.Board;

/// <summary>
/// A stored icon deal for one layout, icon count and difficulty, at
/// TileOrders/Level_&lt;id&gt;_Difficulty&lt;d&gt;_UniqueIconCount&lt;n&gt;. Play deals afresh at each start.
/// </summary>
public sealed class TileOrderData
{
    public const string Folder = "TileOrders/";

    [JsonConverter(typeof(TileLayersJsonConverter))]
    public List<OrderedDictionary<GridCell, Tile>> tiles = new();

    public int difficulty;
    public int uniqueIconCount;
    public int boardLayoutId;

    /// <summary>
    /// The argument order differs from the order in the name, and swapped ints still compile: (12,
    /// 9, 4) gives TileOrders/Level_12_Difficulty4_UniqueIconCount9.
    /// </summary>
    public static string ResourcePath(int boardLayoutId, int uniqueIconCount, int difficulty) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Folder}Level_{boardLayoutId}_Difficulty{difficulty}_UniqueIconCount{uniqueIconCount}");

    /// <summary>A new asset holding a copy of the layers (icons and solution indices) and the three numbers.</summary>
    public static TileOrderData SaveData(
        List<OrderedDictionary<GridCell, Tile>> tiles, int boardLayoutId, int uniqueIconCount, int difficulty)
    {
        var copy = new List<OrderedDictionary<GridCell, Tile>>(tiles.Count);
        for (var i = 0; i < tiles.Count; i++)
        {
            var map = new OrderedDictionary<GridCell, Tile>();
            // Position fields are set from the list index and the cell key, not kept from the
            // source tile, so they agree with where the copy sits.
            foreach (var (cell, t) in tiles[i])
                map.Add(cell, new Tile(t) { layerId = i, rowId = cell.y, columnId = cell.x });
            copy.Add(map);
        }
        return new TileOrderData
        {
            tiles = copy,
            boardLayoutId = boardLayoutId,
            uniqueIconCount = uniqueIconCount,
            difficulty = difficulty,
        };
    }

    public static TileOrderData? GetTileOrderData(int boardLayoutId, int uniqueIconCount, int difficulty) =>
        Resources.Load<TileOrderData>(ResourcePath(boardLayoutId, uniqueIconCount, difficulty));
}

/// <summary>
/// Layers as a list of lists of {"x","y","tileType","solutionIndex"}; the covering network is never stored.
/// </summary>
internal sealed class TileLayersJsonConverter : JsonConverter<List<OrderedDictionary<GridCell, Tile>>>
{
    /// <summary>
    /// These parameter names supply the JSON property names, so renaming one breaks reading of data
    /// already stored under the old name.
    /// </summary>
    private sealed record Entry(int x, int y, int tileType, int solutionIndex);

    public override List<OrderedDictionary<GridCell, Tile>> Read(
        ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var layers = JsonSerializer.Deserialize<List<List<Entry>>>(ref reader, options) ?? new();
        var result = new List<OrderedDictionary<GridCell, Tile>>(layers.Count);
        for (var i = 0; i < layers.Count; i++)
        {
            var map = new OrderedDictionary<GridCell, Tile>();
            foreach (var e in layers[i])
            {
                var tile = new Tile
                {
                    tileType = e.tileType, solutionIndex = e.solutionIndex, layerId = i, rowId = e.y, columnId = e.x,
                };
                // Each layer has its own map, so (2, 3) may occur on layers 0 and 1, but a second
                // (2, 3) on layer 0 stops the read instead of replacing the first tile.
                if (!map.TryAdd(new GridCell(e.x, e.y), tile))
                    throw new JsonException($"Cell ({e.x}, {e.y}) is listed twice on layer {i}.");
            }
            result.Add(map);
        }
        return result;
    }

    public override void Write(
        Utf8JsonWriter writer, List<OrderedDictionary<GridCell, Tile>> value, JsonSerializerOptions options)
    {
        // The layer number is not written; list position carries it. An empty layer therefore
        // stays as an empty list, since dropping it would shift the layers after it down by one on
        // reading.
        var layers = value
            .Select(m => m.Select(kv => new Entry(kv.Key.x, kv.Key.y, kv.Value.tileType, kv.Value.solutionIndex))
                .ToList())
            .ToList();
        JsonSerializer.Serialize(writer, layers, options);
    }
}
