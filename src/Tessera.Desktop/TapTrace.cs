using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Feedback;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;

namespace Tessera.Desktop;

/// <summary>
/// With --trace-taps: one output line per tile taken ("tile taken layer=L col=C row=R") and per tile landed in the
/// holder ("tile landed ..."), per tile undone and per screen opened, "board ready" when the board's layers have slid
/// home, so that a window test waits for what its click did instead of for a time that a busy
/// machine may not keep.
/// </summary>
public sealed class TapTrace : SceneComponent
{
    protected override void OnCreate()
    {
        TileController.ATileClickedUp += OnTaken;
        TileController.ATileSitStack += OnLanded;
        UIContainer.ScreenOpened += OnOpened;
        BoostersManager.UndoUsed += OnUndo;
        HolderWarning.Changed += OnWarning;
        TileFeel.HoverChanged += OnHover;
    }

    private static void OnHover(TileController? tc)
    {
        if (tc is null) Console.WriteLine("tile hovered none");
        else Write("hovered", tc);
    }

    private static void OnOpened(string screen, ScreenArguments _) => Console.WriteLine("screen opened " + screen);
    private static void OnWarning(HolderWarning.Level level) => Console.WriteLine("holder warning " + level);
    private static void OnUndo(TileController tc) => Write("undone", tc);

    protected override void OnDestroy()
    {
        TileController.ATileClickedUp -= OnTaken;
        TileController.ATileSitStack -= OnLanded;
        UIContainer.ScreenOpened -= OnOpened;
        BoostersManager.UndoUsed -= OnUndo;
        HolderWarning.Changed -= OnWarning;
        TileFeel.HoverChanged -= OnHover;
    }

    private TileBoardController? _board;
    private bool _sliding;

    // "board ready" once the layers have slid home (level start, revive, shuffle): their tiles take taps from now on.
    protected override void OnUpdate()
    {
        if (!_board.Alive()) _board = SceneObject.FindObjectOfType<TileBoardController>();
        var sliding = _board.Alive() && _board!.LayersSliding;
        if (_sliding && !sliding) Console.WriteLine("board ready");
        _sliding = sliding;
    }

    private static void OnTaken(TileController tc) => Write("taken", tc);
    private static void OnLanded(TileController tc) => Write("landed", tc);

    private static void Write(string what, TileController tc) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tile {what} layer={tc.LayerId} col={tc.ColumnId} row={tc.RowId} icon={tc.TileType}"));
}
