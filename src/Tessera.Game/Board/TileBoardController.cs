using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine;
using Tessera.Game.Common;

namespace Tessera.Game.Board;

/// <summary>
/// Shows one <see cref="Board"/>: a tile component per cell under one transform per layer, the covering network,
/// the layers' slide-in at level start, the red-out and slide-out after a loss, and the return of tiles to their
/// cells for undo and revive. All its delays and slides run in real time.
/// </summary>
public sealed class TileBoardController : SceneComponent
{
    public List<OrderedDictionary<GridCell, TileController>>? tiles;
    /// <summary>Only used to make the tile pool when the game mode has not made one.</summary>
    public Template? tileTemplate;
    public TileTypes? CurTileType;
    public int tileVisualType;
    public List<Transform> LayerTransforms = new();
    public float initialAnimationOfset = 60f;
    public float initialAnimationTime = 0.6f;
    public float initialAnimationDelay = 0.12f;
    public float failInitialAnimationTime = 0.6f;
    public float failInitialAnimationDelay = 0.15f;
    public float failInitialDelay = 0.6f;
    public float RowTimeDelay = 0.01f;
    public int initialTimeDelayCount = 90;
    public List<int> nonEmptyLayers = new();
    public int InitialTileCount;
    public Board? board;

    // One running slide per layer transform: a new slide replaces the old one, so two never fight.
    private readonly Dictionary<Transform, Tween> _layerSlides = new();

    /// <summary>A layer is sliding in or out (its tiles take no taps until it is home).</summary>
    public bool LayersSliding => _layerSlides.Count > 0;
    // Delayed steps that change this board later (the loss slide-out, network rebuilds after an undo flight).
    private Tween? _pendingFailSlide;
    private readonly List<Tween> _pendingRebuilds = new();

    protected override void OnCreate() =>
        Listen(() => TileController.AtileMerged += OnTileMerged, () => TileController.AtileMerged -= OnTileMerged);

    protected override void OnDestroy()
    {
        CancelPending();
        foreach (var slide in _layerSlides.Values) slide.Kill();
        _layerSlides.Clear();
    }

    public void Initialize(Board newBoard) => Initialize(newBoard, int.MaxValue);

    /// <summary>
    /// Shows <paramref name="newBoard"/>, placing at most <paramref name="placeNow"/> of its tiles now and the
    /// rest over the next frames (see <see cref="DealPerFrame"/>), the covering network once all are placed.
    /// </summary>
    public void Initialize(Board newBoard, int placeNow)
    {
        board = newBoard;
        InitialTileCount = newBoard.initialTileCount;
        BeginDeal();
        PlaceTiles(placeNow);
    }

    /// <summary>Places every tile of the board now and builds the network.</summary>
    public void GenerateTiles()
    {
        BeginDeal();
        PlaceTiles(int.MaxValue);
    }

    // ---- the deal, spread over the first frames ------------------------------------------------------------

    /// <summary>
    /// Tiles placed per frame after the start frame. The layers slide in from <see cref="initialAnimationOfset"/>
    /// away, far off screen, so tiles placed over the first frames look exactly as if all had been placed at the
    /// start; the level start's frame does not carry the activation and looks of the whole board.
    /// </summary>
    public const int DealPerFrame = 32;

    /// <summary>Real seconds after the start by which every tile is placed, however slow the frames: the first
    /// layer has then covered under a third of its slide and every layer is still off screen.</summary>
    public const float DealInTime = 0.1f;

    private int _dealLayer = -1, _dealCell;
    private Vector3 _dealOffset;
    private long _dealFrame;
    private double _dealStartedAt;
    // Set once the start animation has whitened the tiles placed so far: the rest are whitened once placed.
    private bool _whitenWhenDealt;

    /// <summary>Whether tiles of the board are still to be placed.</summary>
    public bool IsDealing => _dealLayer >= 0;

    /// <summary>Places the tiles still to be placed now (anything that reads or moves the board's tiles first calls this).</summary>
    public void CompleteDeal() => PlaceTiles(int.MaxValue);

    protected override void OnUpdate()
    {
        if (!IsDealing || Time.FrameCount == _dealFrame) return;
        PlaceTiles(Time.RealTime - _dealStartedAt >= DealInTime ? int.MaxValue : DealPerFrame);
    }

    private void BeginDeal()
    {
        ResetTiles();
        tiles = new List<OrderedDictionary<GridCell, TileController>>();
        if (board?.boardLayoutData is not { } layout) return;
        EnsurePool();
        // The centring shift walks every cell of the layout: once per deal, not once per tile.
        _dealOffset = board.CalculateOfset();
        for (var l = 0; l < layout.LayerDatas.Count; l++)
        {
            tiles.Add(new OrderedDictionary<GridCell, TileController>(layout.LayerDatas[l].Count));
            LayerTransform(l);
            if (layout.LayerDatas[l].Count > 0) nonEmptyLayers.Add(l);
        }
        _dealLayer = 0;
        _dealCell = 0;
        _dealFrame = Time.FrameCount;
        _dealStartedAt = Time.RealTime;
        _whitenWhenDealt = false;
    }

    // Runs once a level: compiled optimised from the first call rather than after many levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceTiles(int most)
    {
        if (_dealLayer < 0 || tiles is null || board?.boardLayoutData is not { } layout)
        {
            _dealLayer = -1;
            return;
        }
        var pool = TileController.TilePool is { Container.IsAlive: true } p ? p : null;
        for (var placed = 0; _dealLayer < layout.LayerDatas.Count;)
        {
            var cells = layout.LayerDatas[_dealLayer];
            if (_dealCell >= cells.Count)
            {
                _dealLayer++;
                _dealCell = 0;
                continue;
            }
            if (placed >= most) return;
            PlaceTile(pool, _dealLayer, cells[_dealCell++]);
            placed++;
        }
        _dealLayer = -1;
        board.MakeNeighbourConnections();
        if (!_whitenWhenDealt) return;
        // As the start animation whitens after the network: the network's recolours are overridden alike.
        _whitenWhenDealt = false;
        foreach (var l in nonEmptyLayers)
            foreach (var tc in LayerTiles(l)) tc.ActivateColor(Color.White);
    }

    private void PlaceTile(PoolController? pool, int l, GridCell c)
    {
        var o = pool?.CreateObject(Transform) ?? SceneObject.Instantiate(TileTemplate(), Transform);
        o.Transform.SetParent(LayerTransforms[l], false);
        var tc = o.GetComponent<TileController>();
        if (tc is null)
        {
            EngineLog.Error($"Tile object '{o.Name}' carries no TileController.");
            return;
        }
        var map = tiles![l];
        map[c] = tc;
        tc.BoardSlot = map.Count - 1;
        tc.Initialize(board!.tiles[l][c]);
        tc.SetCordAndLayer(l, c.y, c.x);
        tc.UpdatePosition(board.CalculatePos(l, c.y, c.x) + _dealOffset);
        tc.SetTileTypes(CurTileType);
        tc.SetTileVisualizer(tileVisualType);
        tc.SetTileType(tc.tile.tileType);
    }

    /// <summary>
    /// Hands every tile not yet merged back to the pool (holder tiles included) and drops every delayed step of
    /// the previous board, so that none of them touches the next one.
    /// </summary>
    public void ResetTiles()
    {
        // Tiles not placed yet are still in the pool: nothing of them to hand back.
        _dealLayer = -1;
        CancelPending();
        CancelRedOut();
        foreach (var slide in _layerSlides.Values) slide.Kill();
        _layerSlides.Clear();
        nonEmptyLayers.Clear();
        if (tiles is not null)
        {
            foreach (var layer in tiles)
                foreach (var tc in layer.Values)
                    if (tc.Alive() && tc.tile is not null && !tc.Collected) tc.DestroyWithPool();
        }
        tiles = null;
    }

    public void OnTileMerged(TileController tc)
    {
        CompleteDeal();
        if (tiles is null || tc.tile is null) return;
        var layer = tc.LayerId;
        if (layer < 0 || layer >= tiles.Count) return;
        var map = tiles[layer];
        var cell = new GridCell(tc.ColumnId, tc.RowId);
        // The slot the tile was dealt into finds it without hashing (a struct-keyed lookup allocates until the
        // runtime has optimised it); the lookup stays for a tile that moved to another slot.
        var slot = tc.BoardSlot;
        TileController? found = null;
        if (slot >= 0 && slot < map.Count)
        {
            var entry = map.GetAt(slot);
            if (entry.Key == cell && ReferenceEquals(entry.Value, tc)) found = tc;
        }
        if (found is null) map.TryGetValue(cell, out found);
        if (found?.tile is not null)
            found.TileState = TileStates.Collected;
    }

    // ---- slides -------------------------------------------------------------------------------------------

    public void PlayStartAnimation()
    {
        SetLayerPositionToAnimationStarTPos();
        MoveLayersToPlayPosition();
    }

    /// <summary>Puts the layers at their slide-in start, alternately left and right, and whitens their tiles.</summary>
    public void SetLayerPositionToAnimationStarTPos()
    {
        _whitenWhenDealt = IsDealing;
        var s = GameRandom.Range(0, 2);
        for (var i = 0; i < nonEmptyLayers.Count; i++)
        {
            var l = nonEmptyLayers[i];
            var t = LayerTransform(l);
            StopSlide(t);
            t.LocalPosition = new Vector3(Sign(s + i) * initialAnimationOfset, 0f, 0f);
            foreach (var tc in LayerTiles(l)) tc.ActivateColor(Color.White);
        }
    }

    /// <summary>Slides each layer home, one <see cref="initialAnimationDelay"/> after the other, bottom first.</summary>
    public void MoveLayersToPlayPosition()
    {
        for (var i = 0; i < nonEmptyLayers.Count; i++)
        {
            var l = nonEmptyLayers[i];
            Slide(l, Vector3.Zero, initialAnimationDelay * i, initialAnimationTime, () =>
            {
                CompleteDeal();
                foreach (var tc in LayerTiles(l))
                {
                    tc.IsActive = tc.IsOnTop;
                    tc.UpdateActive();
                }
            });
        }
    }

    public float SetLayerPositionToAnimationStarTPosWithMotion() =>
        SetLayerPositionToAnimationStarTPosWithMotion(initialAnimationDelay, initialAnimationTime, false);

    /// <summary>
    /// Slides the layers out to alternate sides (top layer first when <paramref name="isReverse"/>); returns
    /// the seconds until the last layer is out.
    /// </summary>
    public float SetLayerPositionToAnimationStarTPosWithMotion(float animDelay, float animTime, bool isReverse)
    {
        CompleteDeal();
        var s = GameRandom.Range(0, 2);
        var n = nonEmptyLayers.Count;
        for (var i = 0; i < n; i++)
        {
            var l = nonEmptyLayers[i];
            var startIndex = isReverse ? n - 1 - i : i;
            Slide(l, new Vector3(Sign(i + s) * initialAnimationOfset, 0f, 0f), startIndex * animDelay, animTime, () =>
            {
                foreach (var tc in LayerTiles(l))
                    if (tc.IsInBoard) tc.UpdateActive();
            });
        }
        return n * animDelay + animTime;
    }

    /// <summary>After a loss: the tiles redden row by row, then the layers slide out, top layer first.</summary>
    public void ActivateFailAnim()
    {
        CompleteDeal();
        if (tiles is not null)
            foreach (var layer in tiles)
                foreach (var tc in layer.Values)
                    if (tc.Alive() && tc.tile is not null) tc.ActivateFailAnimWithCoeffs(RowTimeDelay, initialTimeDelayCount);
        _pendingFailSlide?.Kill();
        _pendingFailSlide = Tween.DelayedCall(failInitialDelay, () =>
        {
            _pendingFailSlide = null;
            SetLayerPositionToAnimationStarTPosWithMotion(failInitialAnimationDelay, failInitialAnimationTime, true);
        }).SetTarget(this);
    }

    /// <summary>
    /// Drops the loss effects that have not run yet: the tiles' pending red-out and the slide-out, started or
    /// waiting. Restart and revive call it before they touch the board.
    /// </summary>
    public void CancelFailAnim()
    {
        CompleteDeal();
        _pendingFailSlide?.Kill();
        _pendingFailSlide = null;
        CancelRedOut();
    }

    // ---- undo and revive ----------------------------------------------------------------------------------

    /// <summary>Flies a tile from the holder back to its cell; the network is rebuilt once it has landed.</summary>
    public void UndoTileMovement(TileController tc)
    {
        CompleteDeal();
        if (board is null) return;
        tc.Transform.SetParent(LayerTransform(tc.LayerId), true);
        var target = board.CalculatePos(tc.LayerId, tc.RowId, tc.ColumnId) + board.CalculateOfset();
        var travel = tc.MoveToUndo(target);
        Tween? rebuild = null;
        rebuild = Tween.DelayedCall(travel, () =>
        {
            _pendingRebuilds.Remove(rebuild!);
            MakeNeighbourConnections();
        }).SetTarget(this);
        _pendingRebuilds.Add(rebuild);
    }

    /// <summary>Puts tiles back at their cells at once (a revive), then rebuilds the network.</summary>
    public void UndoTileList(IEnumerable<TileController> returned)
    {
        CompleteDeal();
        if (board is null) return;
        // A revive ends the loss: whatever of its effects has not run yet must not run on the revived board.
        CancelFailAnim();
        foreach (var tc in returned)
        {
            tc.Transform.SetParent(LayerTransform(tc.LayerId), true);
            tc.InstantUndo(board.CalculatePos(tc.LayerId, tc.RowId, tc.ColumnId) + board.CalculateOfset());
        }
        MakeNeighbourConnections();
    }

    // ---- forwarded queries --------------------------------------------------------------------------------

    // Each completes the deal first: the network and the tiles' components are whole only then.
    public List<Tile> GetNeighbourAtLayer(GridCell cell, int layer) { CompleteDeal(); return board?.GetNeighbourAtLayer(cell, layer) ?? new(); }
    public Tile? GetRandomActiveTile() { CompleteDeal(); return board?.GetRandomActiveTile(); }
    public Tile? IsTileExist(GridCell cell, int layerid) { CompleteDeal(); return board?.IsTileExist(cell, layerid); }
    public void MakeNeighbourConnections() { CompleteDeal(); board?.MakeNeighbourConnections(); }
    public Vector3 CalculatePos(int layerId, int rowid, int colid) => board?.CalculatePos(layerId, rowid, colid) ?? Vector3.Zero;
    public Vector3 CalculateOfset() => board?.CalculateOfset() ?? Vector3.Zero;
    public int TotalTileCount() => board?.TotalTileCount() ?? 0;
    public List<Tile> GetTopTiles() { CompleteDeal(); return board?.GetTopTiles() ?? new(); }
    public List<Tile> GetAllTilesInList() { CompleteDeal(); return board?.GetAllTilesInList() ?? new(); }
    public int GetActiveTileCount() { CompleteDeal(); return board?.GetActiveTileCount() ?? 0; }
    public List<Tile> GetSolution() { CompleteDeal(); return board?.solution ?? new(); }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static float Sign(int power) => (power & 1) == 0 ? 1f : -1f;

    private IEnumerable<TileController> LayerTiles(int layer)
    {
        if (tiles is null || layer >= tiles.Count) yield break;
        foreach (var tc in tiles[layer].Values)
            if (tc.Alive() && tc.tile is not null) yield return tc;
    }

    /// <summary>The transform of a layer; missing ones are made under this component.</summary>
    private Transform LayerTransform(int layer)
    {
        while (LayerTransforms.Count <= layer)
        {
            var o = new SceneObject("Layer_" + LayerTransforms.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            LayerTransforms.Add(o.Transform);
        }
        return LayerTransforms[layer];
    }

    private void Slide(int layer, Vector3 to, float delay, float time, Action arrived)
    {
        var t = LayerTransform(layer);
        StopSlide(t);
        var tween = t.MoveLocalTo(to, time).SetDelay(delay);
        tween.OnComplete(() =>
        {
            if (_layerSlides.TryGetValue(t, out var current) && ReferenceEquals(current, tween)) _layerSlides.Remove(t);
            arrived();
        });
        _layerSlides[t] = tween;
    }

    private void StopSlide(Transform t)
    {
        if (_layerSlides.Remove(t, out var running)) running.Kill();
    }

    private void CancelPending()
    {
        _pendingFailSlide?.Kill();
        _pendingFailSlide = null;
        foreach (var t in _pendingRebuilds.ToArray()) t.Kill();
        _pendingRebuilds.Clear();
    }

    // The tile's delayed recolour is the only tween it binds to the tile component itself.
    private void CancelRedOut()
    {
        if (tiles is null) return;
        foreach (var layer in tiles)
            foreach (var tc in layer.Values)
                if (tc.Alive()) Tween.Kill(tc);
    }

    private Template TileTemplate()
    {
        if (tileTemplate is not null) return tileTemplate;
        TileTemplates.EnsureRegistered();
        return tileTemplate = Templates.Get(TileTemplates.TileTemplateName);
    }

    private PoolController? EnsurePool()
    {
        if (TileController.TilePool is { Container.IsAlive: true } pool) return pool;
        TileController.TilePool = new PoolController(TileTemplate(), 10, "TilePool");
        return TileController.TilePool;
    }
}
