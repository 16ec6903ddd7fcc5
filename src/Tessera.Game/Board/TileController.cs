using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Board;

/// <summary>
/// The scene component of one tile: its look, press feedback, colours, flights into the holder and back, its
/// merge, and the static tile events the rest of the game listens to.
/// </summary>
public sealed class TileController : TileWrapper
{
    /// <summary>Layer drawn by tiles that are pressed, flying or in the holder: above every board layer.</summary>
    public const int MovementLayer = 20;
    public const float RestingColliderHeight = 2.5f;
    public const float PressedColliderHeight = 4.5f;
    public const float ColorShiftTime = 0.3f;
    public const float MergeTime = 0.25f;

    public TileVisualizer? tileVisualizer;
    public BoxCollider boxCollider = null!;
    public float restingScale = 2f;
    public float onSelectionScale = 2.5f;
    public float onSelectionScaletime = 0.4f;
    public Transform visualContainer = null!;

    public Color PassiveColor = new(0.55f, 0.56f, 0.62f);
    public Color FailedColor = new(1f, 0.45f, 0.42f);

    public bool isMergable;
    public bool IsMoving;
    public bool isUsedForHint;
    /// <summary>Index of this tile in its layer's map on the board, set when dealt.</summary>
    internal int BoardSlot = -1;

    // Handles: the flights and scales are recyclable tweens, which another tile may own once they ended.
    public TweenHandle movetween;
    public TweenHandle ScaleTween;
    private Tweener<Color>? _iconColorTween;
    private Tween? _delayedColor;
    private Color _delayedTarget;
    private Action? _applyDelayed;
    // The template the current look was made from: a tile dealt again with the same look keeps it.
    private Template? _lookTemplate;

    /// <summary>The shared pool of tile objects (made by the game mode when it starts).</summary>
    public static PoolController? TilePool { get; set; }

    public static event Action<TileController>? ATileClickedDown;
    public static event Action<TileController>? ATileClickedUp;
    public static event Action<TileController>? ATileClickedFail;
    public static event Action<TileController>? ATileSitStack;
    public static event Action<TileController>? AtileMerged;
    /// <summary>A press landed on a tile that is still covered: it cannot be taken (feedback only).</summary>
    public static event Action<TileController>? ATileClickedLocked;

    static TileController() => StaticState.Register(() =>
    {
        TilePool = null;
        ATileClickedDown = ATileClickedUp = ATileClickedFail = ATileSitStack = AtileMerged = ATileClickedLocked = null;
    });

    /// <summary>The tile component hit by a press ray (the collider sits on a child of the tile).</summary>
    public static TileController? FromHit(RaycastHit hit) => hit.SceneObject.GetComponentInParent<TileController>();

    // ---- setup ----------------------------------------------------------------------------------------------

    public void Initialize(Tile newTile)
    {
        tile = newTile;
        newTile.tileController = this;
        tile.TileState = TileStates.InBoard;
        isMergable = IsMoving = isUsedForHint = false;
        _delayedColor?.Kill();
        _delayedColor = null;
        Transform.LocalScale = new Vector3(2f);
    }

    public void SetCordAndLayer(int nlid, int nrid, int ncid)
    {
        LayerId = nlid;
        RowId = nrid;
        ColumnId = ncid;
        UpdateSpriteOrderLayers(nlid);
    }

    public void UpdatePosition(Vector3 pos) => Transform.LocalPosition = pos;

    public void SetTileTypes(TileTypes? tt) => tileTypeRenderer.SetTileTypes(tt);

    public void SetTileVisualizer(int tileVizId)
    {
        var template = TileVisualizersContainer.Instance?.GetTileVisualizer(tileVizId);
        if (template is not null) SetTileVisualizer(template);
    }

    public void SetTileVisualizer(Template template)
    {
        // A pooled tile keeps its look between levels: the same look is reset rather than destroyed and made again
        // (a level start would otherwise make every look in one frame).
        if (tileVisualizer.Alive() && ReferenceEquals(_lookTemplate, template))
        {
            tileVisualizer!.ResetLook();
            tileVisualizer.SceneObject.SetActive(true);
            tileVisualizer.Transform.LocalPosition = Vector3.Zero;
            UpdateSpriteOrderLayers(tile?.layerId ?? 0);
            return;
        }
        if (tileVisualizer.Alive())
        {
            tileVisualizer!.StopFades();
            // Hidden at once: the destroy itself waits for the end of the frame.
            tileVisualizer.SceneObject.SetActive(false);
            SceneObject.Destroy(tileVisualizer.SceneObject);
        }
        var look = SceneObject.Instantiate(template, visualContainer);
        look.Transform.LocalPosition = Vector3.Zero;
        tileVisualizer = look.GetComponent<TileVisualizer>();
        tileVisualizer?.RememberMadeLook();
        _lookTemplate = tileVisualizer is null ? null : template;
        UpdateSpriteOrderLayers(tile?.layerId ?? 0);
    }

    public void SetTileType(int newTileType)
    {
        tile.tileType = newTileType;
        tileTypeRenderer.SetTileType(newTileType);
    }

    // ---- draw order ------------------------------------------------------------------------------------------

    /// <summary>
    /// Thickness, face and icon draw at 3L+12, 3L+13, 3L+14; the collider sits at z = −L/20 so higher layers
    /// catch the press ray first.
    /// </summary>
    public void UpdateSpriteOrderLayers(int targetLayerId)
    {
        if (tileVisualizer.Alive())
        {
            tileVisualizer!.SetTicknessSpriteOrder(SortingOrders.TileThickness(targetLayerId));
            tileVisualizer.SetTopSpriteOrder(SortingOrders.TileFace(targetLayerId));
        }
        tileTypeRenderer.SetRenderORder(SortingOrders.TileIcon(targetLayerId));
        var p = boxCollider.Transform.LocalPosition;
        boxCollider.Transform.LocalPosition = p with { Z = -targetLayerId / 20f };
    }

    public void MoveToLayer(int NewLayer)
    {
        LayerId = NewLayer;
        UpdateSpriteOrderLayers(NewLayer);
    }

    public void MoveToMovementLayer()
    {
        UpdateSpriteOrderLayers(MovementLayer);
        TileState = TileStates.InStack;
    }

    // ---- colours ---------------------------------------------------------------------------------------------

    public void ActivateColor(Color color)
    {
        tileVisualizer?.ActivateColorWithTime(ColorShiftTime, color);
        _iconColorTween?.Kill();
        _iconColorTween = TileVisualizer.Refade(_iconColorTween, tileTypeRenderer.tileTopSpriteRenderer, color, ColorShiftTime);
    }

    /// <summary>Recolours after a delay in real time; a newer delayed recolour replaces an older one.</summary>
    public void ActivateColorWithTime(float delayTime, Color finColor)
    {
        // One delayed call per tile, re-armed on every tap: no new tween or closure per neighbour per tap.
        _delayedTarget = finColor;
        _delayedColor?.Kill();
        if (_delayedColor is not null && ReferenceEquals(_delayedColor.Target, this)) _delayedColor.Restart(delayTime);
        else _delayedColor = Tween.DelayedCall(delayTime, _applyDelayed ??= ApplyDelayedColor).SetTarget(this);
    }

    private void ApplyDelayedColor() => ActivateColor(_delayedTarget);

    public override void UpdateActive()
    {
        IsActive = IsOnTop;
        if (IsActive)
        {
            ActivateColor(Color.White);
            return;
        }
        ActivateColor(PassiveColor);
        if (GameSettings.IsSecret)
        {
            // The icon's fade would otherwise overwrite the transparency over the next 0.3 s.
            _iconColorTween?.Kill();
            _iconColorTween = null;
            tileTypeRenderer.tileTopSpriteRenderer.Color = Color.Clear;
        }
    }

    public void ActivateFailAnimWithCoeffs(float rowDelayTime, int initialDelayTime)
    {
        if (TileState == TileStates.InBoard)
            ActivateColorWithTime((float)(initialDelayTime + RowId) * rowDelayTime, FailedColor);
        else if (TileState == TileStates.InStack)
            ActivateColorWithTime((float)(initialDelayTime + 10) * rowDelayTime, FailedColor);
    }

    public bool IsOnTop => tile.IsOnTop;

    public int GetUpperNeighboursCount() => tile.GetUpperNeighbourCount();

    // ---- presses ---------------------------------------------------------------------------------------------

    public void OnTileClickedDown()
    {
        ATileClickedDown?.Invoke(this);
        UpdateSpriteOrderLayers(MovementLayer);
        ScaleTo(onSelectionScale, onSelectionScaletime);
        SetColliderHeight(PressedColliderHeight);
    }

    public void OnTileClickedUp()
    {
        ATileClickedUp?.Invoke(this);
        tile.RemoveFromNetwork();
        MoveToMovementLayer();
        ScaleTo(restingScale, onSelectionScaletime * 1.2f);
        SetColliderHeight(RestingColliderHeight);
    }

    public void OnUsedForHint()
    {
        ActivateColor(Color.White);
        isUsedForHint = true;
        ATileClickedUp?.Invoke(this);
        tile.RemoveFromNetwork();
        MoveToMovementLayer();
        ScaleTo(restingScale, onSelectionScaletime * 1.2f);
    }

    /// <summary>A press on this tile while it is covered: nothing moves in the game, only the feedback reacts.</summary>
    public void OnCoveredPress() => ATileClickedLocked?.Invoke(this);

    public void OnTileClickFailed()
    {
        ATileClickedFail?.Invoke(this);
        UpdateSpriteOrderLayers(LayerId);
        ScaleTo(restingScale, onSelectionScaletime * 0.5f);
        SetColliderHeight(RestingColliderHeight);
    }

    // ---- flights ---------------------------------------------------------------------------------------------

    /// <summary>Flies straight to a holder slot at constant speed; returns the flight time.</summary>
    public float MoveToPosWithSpeedToStack(Vector3 tarPos, float speed)
    {
        movetween.Kill();
        IsMoving = true;
        var time = FlightTime(Vector3.Distance(Transform.Position, tarPos), speed);
        movetween = Transform.MoveTo(tarPos, time).SetEase(Ease.Linear).SetRecyclable()
            .OnComplete(this, static tc => tc.LandInStack()).Handle;
        return time;
    }

    private void LandInStack()
    {
        movetween = default;
        isMergable = true;
        IsMoving = false;
        ATileSitStack?.Invoke(this);
    }

    /// <summary>Flies back to the tile's cell (a local position); returns the time after which it is there.</summary>
    public float MoveToUndo(Vector3 tarPos)
    {
        var speed = GameSettings.TileSpeed;
        movetween.Kill();
        IsMoving = true;
        TileState = TileStates.InBoard;
        IsConnectedToNetwork = true;
        var returnTime = FlightTime(Vector3.Distance(Transform.Position, tarPos), speed);
        var flight = FlightTime(Vector3.Distance(Transform.LocalPosition, tarPos), speed);
        movetween = Transform.MoveLocalTo(tarPos, flight).SetEase(Ease.Linear).SetRecyclable()
            .OnComplete(this, static tc => tc.LandInCell()).Handle;
        return returnTime;
    }

    private void LandInCell()
    {
        movetween = default;
        isMergable = false;
        IsMoving = false;
        MoveToLayer(LayerId);
        IsActive = true;
    }

    public void InstantUndo(Vector3 tarPos)
    {
        movetween.Kill();
        movetween = default;
        TileState = TileStates.InBoard;
        IsConnectedToNetwork = true;
        isMergable = IsMoving = false;
        MoveToLayer(LayerId);
        IsActive = true;
        Transform.LocalPosition = tarPos;
        Transform.LocalScale = new Vector3(2f);
    }

    // ---- end of life -----------------------------------------------------------------------------------------

    public const float MergeSlideTime = 0.1f;

    public void Merge()
    {
        ScaleTween.Kill();
        ScaleTween = Transform.ScaleTo(0.1f, MergeTime).SetEase(Ease.InBack).SetRecyclable()
            .OnComplete(this, static tc => tc.DestroyWithPool()).Handle;
        AtileMerged?.Invoke(this);
    }

    /// <summary>
    /// Merges after sliding to <paramref name="gatherAt"/> (a world position, the group's middle tile): the group
    /// closes up, then pops (the shrink's ease swells it a little first) and is gone.
    /// </summary>
    public void Merge(Vector3 gatherAt)
    {
        movetween.Kill();
        movetween = Transform.MoveTo(gatherAt, MergeSlideTime).SetEase(Ease.InQuad).SetRecyclable().Handle;
        ScaleTween.Kill();
        ScaleTween = Transform.ScaleTo(0.1f, MergeTime).SetDelay(MergeSlideTime).SetEase(Ease.InBack).SetRecyclable()
            .OnComplete(this, static tc => tc.DestroyWithPool()).Handle;
        AtileMerged?.Invoke(this);
    }

    public void DestroyWithPool()
    {
        movetween.Kill();
        ScaleTween.Kill();
        _delayedColor?.Kill();
        movetween = ScaleTween = default;
        _delayedColor = null;
        Transform.LocalScale = new Vector3(2f);
        if (TilePool is null || !TilePool.DestroyObject(SceneObject))
            SceneObject.Destroy(SceneObject);
    }

    private void ScaleTo(float scale, float time)
    {
        ScaleTween.Kill();
        ScaleTween = Transform.ScaleTo(scale, time).SetRecyclable().Handle;
    }

    private void SetColliderHeight(float height) => boxCollider.Size = boxCollider.Size with { Y = height };

    private static float FlightTime(float distance, float speed) =>
        speed > 0f && float.IsFinite(speed) ? distance / speed : 0f;
}
