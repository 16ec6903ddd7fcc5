using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Match;

/// <summary>
/// The puzzle's game mode: builds each level's board and holder, turns presses and releases on tiles into moves,
/// and reports wins and losses to the level manager.
/// </summary>
public sealed class TripleMatchController : GameModeController
{
    public const string TilePoolName = "TilePool";
    public const float WinCheckDelay = 1f;
    public const float TutorialStartDelay = 1f;
    public const float SolveStepTime = 0.5f;

    public Template? tileTemplate;
    public TileTypes? tileTypes;
    public TileTypes? marketingileTypes;
    public TileBoardController? tileBoardController;
    public HorizontalStackController? horizontalStackController;
    public IBoardRandomizer? boardRandomizer;
    public float minClickTime = 0.23f;
    public ITutorialGate? TutorialController;
    public TileController? clickedTileController;

    /// <summary>A tile was taken; the argument is the number of tiles in the holder after it.</summary>
    public static event Action<int>? TileMovedToStack;

    static TripleMatchController() => StaticState.Register(() => TileMovedToStack = null);

    public static int vertcalStackCapacity => GameSettings.StackSize;
    public static int groupSize => GameSettings.GroupSize;
    public static float TileSpeed => GameSettings.TileSpeed;

    protected override void OnEnable()
    {
        if (IsListening) return;
        Listen(() => InputManager.UserButtonDown += OnClickDown, () => InputManager.UserButtonDown -= OnClickDown);
        Listen(() => InputManager.UserButtonUp += OnClickUp, () => InputManager.UserButtonUp -= OnClickUp);
        Listen(() => TileController.AtileMerged += OnTileMerged, () => TileController.AtileMerged -= OnTileMerged);
        Listen(() => HorizontalStackController.OnStackOverShoot += OnStackOverShoot, () => HorizontalStackController.OnStackOverShoot -= OnStackOverShoot);
        Listen(() => LevelEvents.LevelEnded += OnLevelEnded, () => LevelEvents.LevelEnded -= OnLevelEnded);
        if (tileTemplate is not null) TileController.TilePool = new PoolController(tileTemplate, 10, TilePoolName);
        // Spare tweens for the busiest moments of play (a holder's flights re-aimed, merge shrinks, effect fades),
        // made now rather than during the first level.
        Tween.Prewarm(floats: 32, vector2s: 8, vector3s: 64, colors: 16, calls: 32);
        TileTypes.CurrentTileTypes = tileTypes;
    }

    /// <summary>Tile copies made per frame while no level is played, until the pool holds the next level's tiles.</summary>
    public const int PoolWarmPerFrame = 6;

    private int _warmShape = int.MinValue, _warmTarget, _warmLook;
    // Made once: a lambda capturing a local would allocate its closure on every call, even on the early returns.
    private Action<SceneObject>? _prepareWarmCopy;

    protected override void OnUpdate()
    {
        if (_warmTweensNow)
        {
            // The frame after the board was made ahead: the play screen's entrance is the first to move values
            // of some kinds (its buttons), and its tween code is compiled here rather than in the start frame.
            _warmTweensNow = false;
            Tween.WarmUp();
        }
        WarmTilePool();
        MakeBoardAhead();
    }

    private static bool _tweensWarmed;
    private bool _warmTweensNow;

    /// <summary>The next level's board, made while no level is played.</summary>
    public readonly BoardAhead BoardAhead = new();

    private const int CurrentProgress = -1;

    // The progress whose board is to be made ahead: the current level at first (the lobby), after a win the next
    // one, after a loss the same one again. Null once made, and while a level is played.
    private int? _aheadProgress = CurrentProgress;

    private void OnLevelEnded(LevelState outcome) =>
        _aheadProgress = outcome == LevelState.LevelWon ? PlayerProgress.NextProgress(PlayerProgress.Progress) : CurrentProgress;

    /// <summary>
    /// Once the tile pool is warm, deals the board of the level expected to start next, in one frame while no
    /// level is played, so that the level start takes it instead of dealing.
    /// </summary>
    internal void MakeBoardAhead()
    {
        if (_aheadProgress is not { } progress) return;
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState == LevelState.InLevel) return;
        if (TileController.TilePool is { } pool && pool.TotalCount < _warmTarget) return;
        if (!GameSettings.IsTest && lm.LevelOrder.Count == 0) return;
        _aheadProgress = null;
        if (progress == CurrentProgress) progress = PlayerProgress.Progress;
        var level = lm.LevelPropertyAt(progress);
        if (!LayoutCheck.IsPlayable(level.boardLayoutId)) return;
        var settings = BoardSettingsContainer.Instance?.GetBoardSettingsWithId(BoardSettingsVariables.BoardSettingsId);
        var icons = GameSettings.IsMarketing ? marketingileTypes ?? tileTypes : tileTypes;
        if (settings is null || icons is null) return;
        BoardAhead.Make(DealInputsFor(settings, icons, level, lm.UniqueIconCountAt(progress), LevelSeed.Upcoming));
        if (!_tweensWarmed) _tweensWarmed = _warmTweensNow = true;
    }

    /// <summary>What the deal of a level reads, read as the level start reads it.</summary>
    private static DealInputs DealInputsFor(BoardSettings settings, TileTypes icons, LevelProperty level, int uniqueIconCount, int seed) =>
        new(GameSettings.OldLevelOrderSystem, level.boardLayoutId, level.difficulty, uniqueIconCount,
            groupSize, seed, settings, icons, TileTypeProgress.GetActiveTypeTileList().ToArray());

    /// <summary>
    /// Between levels (the lobby, a win or loss screen) fills the tile pool a few copies a frame, each with its
    /// look, up to the tile count of the level that starts next, so the level start makes none.
    /// </summary>
    internal void WarmTilePool()
    {
        if (TileController.TilePool is not { } pool) return;
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState == LevelState.InLevel) return;
        if (!GameSettings.IsTest && lm.LevelOrder.Count == 0) return;
        var shape = lm.CurrentBoardShapeId;
        if (shape != _warmShape)
        {
            // The layout is read once per level to come, not every frame.
            _warmShape = shape;
            _warmTarget = BoardLayoutData.GetBoardLayoutWithLevelId(shape)?.TileCount ?? 0;
        }
        var target = _warmTarget;
        if (pool.TotalCount >= target) return;
        _warmLook = GameSettings.TileVisualType;
        pool.Warm(target, PoolWarmPerFrame, _prepareWarmCopy ??= o => PrepareTile(o, _warmLook));
    }

    // A copy made ahead gets its look and its colour fades (white to white, while parked and unseen): the deal's
    // first recolour of every tile then restarts them instead of making three tweens per tile in one frame.
    private static void PrepareTile(SceneObject copy, int look)
    {
        if (copy.GetComponent<TileController>() is not { } tc) return;
        tc.SetTileVisualizer(look);
        tc.ActivateColor(Color.White);
    }

    public override void StartLevel(LevelProperty levelProperty)
    {
        if (GameSettings.IsMarketing)
        {
            StartLevelWithTilTypes(marketingileTypes ?? tileTypes, levelProperty);
            return;
        }
        StartLevelWithTilTypes(tileTypes, levelProperty);
        Tween.DelayedCall(TutorialStartDelay, () =>
        {
            if (tileBoardController.Alive()) TutorialController?.Initialize(tileBoardController!);
        }).SetTarget(this);
    }

    public void StartLevelWithTilTypes(TileTypes? curTileType, LevelProperty levelProperty)
    {
        // A press held over from the previous level must not reach the new board.
        clickedTileController = null;
        var settings = BoardSettingsContainer.Instance?.GetBoardSettingsWithId(BoardSettingsVariables.BoardSettingsId);
        if (settings is null || curTileType is null)
        {
            EngineLog.Error("TripleMatchController: the board geometry or the icon set is missing; no level is built.");
            return;
        }

        if (horizontalStackController.Alive())
        {
            var holder = horizontalStackController!;
            holder.SetTileType(StackVariables.StackType);
            holder.SetBoardSettings(settings);
            holder.InitializeStack(groupSize, vertcalStackCapacity);
            holder.Speed = TileSpeed;
        }

        // The board dealt ahead when it is the one this start deals; else the deal happens here.
        var inputs = DealInputsFor(settings, curTileType, levelProperty, LevelManager.Instance?.CurrentUniqueIconCount ?? 1, LevelSeed.Current);
        var (board, randomizer) = BoardAhead.Take(inputs) ?? BoardAhead.Deal(inputs);
        if (randomizer is not null) boardRandomizer = randomizer;
        // A level is on: nothing more is made ahead until it ends.
        _aheadProgress = null;

        if (!tileBoardController.Alive())
        {
            EngineLog.Error("TripleMatchController has no board controller.");
            return;
        }
        var tbc = tileBoardController!;
        if (tileTemplate is not null) tbc.tileTemplate = tileTemplate;
        tbc.CurTileType = curTileType;
        tbc.tileVisualType = GameSettings.TileVisualType;
        // The tiles are placed over the next frames while the layers are still off screen (DealPerFrame).
        tbc.Initialize(board, placeNow: 0);
        tbc.PlayStartAnimation();
    }

    public void OnClickDown(Vector3 position)
    {
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState != LevelState.InLevel) return;
        // The board is being dealt anew behind its slide-out: no tile may leave it now.
        if (BoardRedeal.IsRedealing) return;

        if (clickedTileController.Alive())
        {
            clickedTileController!.OnTileClickFailed();
            return;
        }

        var tc = BoardTileUnderPointer();
        clickedTileController = tc;
        if (tc is null) return;

        // Only a free tile still on the board can be taken: not one in the holder, nor one merging away.
        if (tc.IsActive && tc.IsInBoard)
        {
            var tutorial = TutorialController;
            if (tutorial is null || !tutorial.isTutorialActive || !lm.IsTutorialLevel)
            {
                tc.OnTileClickedDown();
                return;
            }
            if (tutorial.isTileNextTile(tc))
            {
                tc.OnTileClickedDown();
                tutorial.OnCorrectTileClicked();
                return;
            }
        }
        else if (tc.IsInBoard) tc.OnCoveredPress();
        clickedTileController = null;
    }

    /// <summary>
    /// The nearest tile under the pointer that is still on the board. Tiles flying to the holder (or merging away)
    /// pass over the board; a tap on a board tile below one of them must reach the board tile, not be lost on it.
    /// </summary>
    private TileController? BoardTileUnderPointer()
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var world = cam.ScreenToWorldPoint(Input.PointerPosition);
        var hits = _hits;
        Physics.RaycastAll(new Vector2(world.X, world.Y), TileLayerMask(), hits);
        try
        {
            foreach (var hit in hits)
            {
                var tc = TileController.FromHit(hit);
                if (tc is not null && tc.IsInBoard) return tc;
            }
            return null;
        }
        finally
        {
            hits.Clear();
        }
    }

    // Reused by every press and release.
    private readonly List<RaycastHit> _hits = new();

    public void OnClickUp(Vector3 position)
    {
        var held = clickedTileController;
        if (!held.Alive()) return;

        if (InputManager.GetLastClickDuration() < minClickTime)
        {
            TakeHeldTile(held!);
        }
        else
        {
            var under = BoardTileUnderPointer();
            if (ReferenceEquals(under, held)) TakeHeldTile(held!);
            else held!.OnTileClickFailed();
        }
        clickedTileController = null;
    }

    /// <summary>
    /// Takes the held tile into the holder, but only if it is still on the board and free: a hint may have pulled
    /// it, or an undo covered it, between press and release.
    /// </summary>
    private void TakeHeldTile(TileController tc)
    {
        if (!tc.IsInBoard) return;
        if (BoardRedeal.IsRedealing)
        {
            tc.OnTileClickFailed();
            return;
        }
        if (!tc.IsActive)
        {
            tc.OnTileClickFailed();
            return;
        }
        if (!horizontalStackController.Alive()) return;
        tc.OnTileClickedUp();
        horizontalStackController!.CaptureTile(tc);
        TileMovedToStack?.Invoke(horizontalStackController.stackTiles.Count);
    }

    public void OnTileMerged(TileController tc) =>
        Tween.DelayedCall(WinCheckDelay, this, static m => m.CheckForWin()).SetTarget(this).SetRecyclable();

    private void CheckForWin()
    {
        if (tileBoardController.Alive() && tileBoardController!.board is not null &&
            tileBoardController.GetActiveTileCount() == 0)
            LevelManager.Instance?.LevelWon();
    }

    /// <summary>
    /// The holder reports an overflow on every insertion at the limit; only the report that ends the level
    /// starts the board's fail animation.
    /// </summary>
    public void OnStackOverShoot(HorizontalStackController holder)
    {
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState != LevelState.InLevel) return;
        lm.LevelFailed();
        if (tileBoardController.Alive()) tileBoardController!.ActivateFailAnim();
    }

    /// <summary>Plays the recorded solution, one tile every half second; boards of the randomizer have none.</summary>
    public Routine? Solve()
    {
        if (!tileBoardController.Alive() || !horizontalStackController.Alive()) return null;
        return StartRoutine(SolveSteps());
    }

    private IEnumerator SolveSteps()
    {
        foreach (var tile in tileBoardController!.GetSolution().ToList())
        {
            // Tiles the player already took are skipped; the rest follow in order.
            if (tile.tileController is not TileController tc || !tc.Alive() || !tc.IsInBoard) continue;
            if (!horizontalStackController.Alive()) yield break;
            tc.OnUsedForHint();
            horizontalStackController!.CaptureTile(tc);
            yield return new WaitForSeconds(SolveStepTime);
        }
    }

    private static int TileLayerMask()
    {
        // Registering builds template names: only when the tile layer is not defined yet, not on every press.
        var layer = Layers.NameToLayer(TileTemplates.TileLayerName);
        if (layer < 0)
        {
            TileTemplates.EnsureRegistered();
            layer = Layers.NameToLayer(TileTemplates.TileLayerName);
        }
        return layer >= 0 ? 1 << layer : 0;
    }
}
