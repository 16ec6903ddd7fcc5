using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;
using GameBoard = Tessera.Game.Board.Board;

namespace Tessera.Game.Match.Bot;

/// <summary>The outcome of one game a player model played.</summary>
public readonly record struct GameResult(bool Won, int Moves, double MeanHolderFill);

/// <summary>
/// One level played without a scene: the game's own board (layout, covering network), the game's dealing
/// (randomizer at the level's icon count, or the tile order generator at its difficulty) and the holder's rules
/// (<see cref="StackModel"/>: group size, loose-tile overflow). Flights and delays are left out; they change no rule.
/// </summary>
public sealed class BotGame
{
    public readonly GameBoard Board;
    public readonly StackModel Holder;
    private readonly List<Tile> _free = new();
    private readonly int[] _holderCount;

    public int Moves { get; private set; }
    public bool Won => Remaining == 0;
    public bool Lost { get; private set; }
    public int Remaining { get; private set; }

    private BotGame(GameBoard board, int groupSize, int capacity)
    {
        Board = board;
        Holder = new StackModel(groupSize, capacity);
        board.MakeNeighbourConnections();
        var maxIcon = 0;
        foreach (var t in board.GetAllTilesInList()) maxIcon = Math.Max(maxIcon, t.tileType);
        _holderCount = new int[maxIcon + 1];
        Remaining = board.TotalTileCount();
        foreach (var t in board.GetAllTilesInList())
            if (t.isActive) _free.Add(t);
    }

    /// <summary>
    /// Builds and deals the level as the game does at a level start with this seed: both the engine's random
    /// generator and the shuffle source are seeded from it.
    /// </summary>
    public static BotGame Deal(LevelSpec level, int seed, DealMode mode = DealMode.Randomizer)
    {
        GameRandom.InitState(seed);
        Utility.Seed(seed);
        var geometry = Geometry();
        GameBoard board;
        if (mode == DealMode.Generator)
        {
            board = new TileOrderGenerator(level.LayoutId, geometry).GenerateTileOrder(level.Difficulty);
        }
        else
        {
            board = new GameBoard(level.LayoutId, geometry);
            Randomize(board, level.IconCount);
        }
        return new BotGame(board, GameSettings.GroupSize, GameSettings.StackSize);
    }

    /// <summary>
    /// Deals a layout held in memory (one being drawn) with the randomizer at the icon count, seeded as
    /// <see cref="Deal(LevelSpec, int, DealMode)"/> seeds a level.
    /// </summary>
    public static BotGame Deal(BoardLayoutData layout, int iconCount, int seed)
    {
        GameRandom.InitState(seed);
        Utility.Seed(seed);
        var board = new GameBoard(layout, Geometry());
        Randomize(board, iconCount);
        return new BotGame(board, GameSettings.GroupSize, GameSettings.StackSize);
    }

    private static BoardSettings Geometry() =>
        BoardSettingsContainer.Instance?.GetBoardSettingsWithId(BoardSettingsVariables.BoardSettingsId) ?? new BoardSettings();

    private static void Randomize(GameBoard board, int iconCount)
    {
        var icons = TileTypes.Normal ?? TileTypes.NumeriacalTileTypes
                    ?? throw new InvalidOperationException($"No icon set under {Resources.Root}.");
        var randomizer = new TopTileTypeRandomizer();
        randomizer.Initialize(new Dictionary<string, string>
        {
            ["minDivider"] = "1.5",
            ["maxDivider"] = "2.5",
            ["uniqueTileCount"] = iconCount.ToString(CultureInfo.InvariantCulture),
            ["groupSize"] = GameSettings.GroupSize.ToString(CultureInfo.InvariantCulture),
            ["tileTypeSize"] = icons.iconTypeDatas.Count.ToString(CultureInfo.InvariantCulture),
        }, icons);
        randomizer.RandomizeBoard(board);
    }

    /// <summary>The tiles a tap could take now, in board order (lowest layer first, layout order).</summary>
    public IReadOnlyList<Tile> FreeTiles => _free;

    public int HolderCount(int icon) => icon < _holderCount.Length ? _holderCount[icon] : 0;

    public int LooseInHolder => Holder.GetActiveCountOfStack();

    public bool Over => Won || Lost;

    /// <summary>Tiles the move would free: those below whose only cover is this tile.</summary>
    public static IEnumerable<Tile> WouldFree(Tile tile)
    {
        foreach (var below in tile.downNeighbours)
            if (below.TileState == TileStates.InBoard && below.GetUpperNeighbourCount() == 1) yield return below;
    }

    /// <summary>Takes a free tile into the holder, merges a complete group, and tests for overflow.</summary>
    public void Take(Tile tile)
    {
        if (Over) throw new InvalidOperationException("The game is over.");
        if (tile.TileState != TileStates.InBoard || !tile.isActive)
            throw new InvalidOperationException($"Tile {tile.Cell} on layer {tile.layerId} is not free.");
        Moves++;
        var freed = WouldFree(tile).ToList();
        tile.RemoveFromNetwork();
        _free.Remove(tile);
        foreach (var f in freed) _free.Add(f);
        Holder.CaptureTile(tile);
        _holderCount[tile.tileType]++;
        // The holder tests for overflow on insertion; a group this tile completes holds no loose tile.
        if (Holder.IsStackOverShoot)
        {
            Lost = true;
            return;
        }
        var before = Holder.StackTiles.Count;
        var merging = Holder.StackTiles.Where(t => t.tileType == tile.tileType).ToList();
        Holder.UpdateStackTiles();
        if (Holder.StackTiles.Count < before)
        {
            foreach (var t in merging) t.TileState = TileStates.Collected;
            _holderCount[tile.tileType] = 0;
            Remaining -= merging.Count;
        }
        if (Remaining > 0 && _free.Count == 0 && Holder.StackTiles.Count > 0)
            Lost = true; // tiles that can never merge (a layout that is not whole groups)
    }

    /// <summary>Plays to the end with the model; records moves and the mean loose-tile count after each move.</summary>
    public GameResult Play(IPlayerModel model, Random random)
    {
        double fill = 0;
        while (!Over)
        {
            if (_free.Count == 0)
            {
                Lost = true;
                break;
            }
            Take(model.Choose(this, random));
            fill += LooseInHolder;
        }
        return new GameResult(Won, Moves, Moves == 0 ? 0 : fill / Moves);
    }
}

public enum DealMode
{
    /// <summary>The game's default: the top-tile randomizer at the level's icon count.</summary>
    Randomizer,
    /// <summary>The tile order generator at the level's difficulty.</summary>
    Generator,
}
