using Tessera.Engine;
using Tessera.Game.Board;

namespace Tessera.Game.Match;

/// <summary>
/// The next level's board, dealt by the tile order generator while no level is played (the lobby, a win or loss
/// screen) instead of in the level-start frame. The generator seeds the engine generator from the layout id, so its
/// board and the generator state it leaves behind follow from its inputs alone: a board made ahead is the board
/// the start would make, and taking it leaves the engine generator exactly as dealing in place would. It is only
/// taken when every input still matches; otherwise the start deals in place as before.
/// </summary>
public sealed class BoardAhead
{
    private Board.Board? _board;
    private int _layout, _difficulty;
    private BoardSettings? _settings;
    private int[] _icons = [];
    private (uint, uint, uint, uint) _randomAfter;

    /// <summary>Whether a board is waiting for a level start.</summary>
    public bool HasBoard => _board is not null;

    /// <summary>Whether the waiting board was made from these inputs (a cheap check for the per-frame caller).</summary>
    public bool IsFor(int layoutId, int difficulty) =>
        _board is not null && _layout == layoutId && _difficulty == Math.Max(difficulty, 0);

    /// <summary>Deals a board of the layout ahead; the engine generator is left as it was found.</summary>
    public void Make(int layoutId, int difficulty, BoardSettings settings, IReadOnlyList<int> activeIcons)
    {
        var before = GameRandom.State;
        try
        {
            _board = Deal(layoutId, difficulty, settings, activeIcons);
            _randomAfter = GameRandom.State;
            _layout = layoutId;
            _difficulty = Math.Max(difficulty, 0);
            _settings = settings;
            _icons = activeIcons.ToArray();
        }
        finally
        {
            GameRandom.State = before;
        }
    }

    /// <summary>
    /// The board made ahead when it was made from exactly these inputs, with the engine generator set to where the
    /// deal in place would leave it; null (and nothing changed) otherwise. A board is taken once.
    /// </summary>
    public Board.Board? Take(int layoutId, int difficulty, BoardSettings settings, IReadOnlyList<int> activeIcons)
    {
        var board = _board;
        if (board is null) return null;
        _board = null;
        if (_layout != layoutId || _difficulty != Math.Max(difficulty, 0) || !ReferenceEquals(_settings, settings) ||
            !SameIcons(activeIcons))
            return null;
        GameRandom.State = _randomAfter;
        return board;
    }

    private bool SameIcons(IReadOnlyList<int> icons)
    {
        if (icons.Count != _icons.Length) return false;
        for (var i = 0; i < _icons.Length; i++)
            if (icons[i] != _icons[i]) return false;
        return true;
    }

    /// <summary>Drops a waiting board (its inputs are known to have changed).</summary>
    public void Clear() => _board = null;

    /// <summary>The level start's own deal, in place.</summary>
    public static Board.Board Deal(int layoutId, int difficulty, BoardSettings settings, IReadOnlyList<int> activeIcons) =>
        new TileOrderGenerator(layoutId, settings).GenerateTileOrder(difficulty, activeIcons);
}
