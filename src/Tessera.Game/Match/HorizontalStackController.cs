using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;

namespace Tessera.Game.Match;

/// <summary>
/// The holder: keeps tiles of one icon side by side, merges a group once all of its tiles have landed, closes the
/// gap 0.23 s after a merge, and reports an overflow when too many loose tiles wait in it.
/// </summary>
public sealed class HorizontalStackController : SceneComponent
{
    public const float GapCloseDelay = 0.23f;

    public float Speed = 1f;
    public BoardSettings? bs;
    public List<TileController> stackTiles = new();
    public StackTypeController? stackType;
    public StackModel StackModel = new();

    public static event Action<HorizontalStackController>? OnStackOverShoot;

    static HorizontalStackController() => StaticState.Register(() => OnStackOverShoot = null);

    public int capacity => StackModel.Capacity;
    public int groupSize => StackModel.GroupSize;

    protected override void OnEnable()
    {
        if (IsListening) return;
        Listen(() => TileController.ATileSitStack += OnTileSitOnStack, () => TileController.ATileSitStack -= OnTileSitOnStack);
        Listen(() => StackVariables.StackTypeChanged += SetTileType, () => StackVariables.StackTypeChanged -= SetTileType);
    }

    public void InitializeStack(int ngs, int nc)
    {
        StackModel = new StackModel(ngs, nc);
        stackTiles = new List<TileController>();
    }

    public void SetTileType(int st)
    {
        var container = StackTypesContainer.Instance;
        if (container is null)
        {
            EngineLog.Error("HorizontalStackController: the holder looks are missing");
            return;
        }
        if (stackType.Alive())
        {
            stackType!.SceneObject.SetActive(false);
            SceneObject.Destroy(stackType.SceneObject);
        }
        var look = SceneObject.Instantiate(container.GetStackTypeWithId(st), Transform);
        look.Transform.LocalPosition = Vector3.Zero;
        stackType = look.GetComponent<StackTypeController>();
        if (stackType is not null && bs is not null) stackType.stackPositionCalculator.initialize(bs);
    }

    public void SetBoardSettings(BoardSettings nbs)
    {
        bs = nbs;
        if (stackType.Alive()) stackType!.stackPositionCalculator.initialize(nbs);
    }

    public void SetSpeed(float ns) => Speed = ns;
    public void SetGroupSize(int n) => StackModel.SetGroupSize(n);
    public void SetCapacity(int n) => StackModel.SetCapacity(n);

    public void CaptureTile(TileController tc)
    {
        tc.Transform.SetParent(Transform, true);
        tc.MoveToMovementLayer();
        InsertOneTile(tc);
    }

    /// <summary>Puts the tile right after the last tile of its icon (or at the end), then tests for overflow.</summary>
    public void InsertOneTile(TileController tc)
    {
        var at = -1;
        for (var i = 0; i < stackTiles.Count; i++)
            if (stackTiles[i].TileType == tc.TileType) at = i + 1;
        if (at < 0) stackTiles.Add(tc);
        else stackTiles.Insert(at, tc);

        UpdateTilePositions();

        if (GetActiveCountOfStack() >= StackModel.Capacity) OnStackOverShoot?.Invoke(this);
    }

    /// <summary>Restarts every holder tile's flight to its slot, tiles already in place included.</summary>
    public void UpdateTilePositions()
    {
        if (!stackType.Alive())
        {
            EngineLog.Error("HorizontalStackController: no holder look to place tiles in");
            return;
        }
        var calculator = stackType!.stackPositionCalculator;
        for (var i = 0; i < stackTiles.Count; i++)
            stackTiles[i].MoveToPosWithSpeedToStack(calculator.CalculatePos(i), Speed);
    }

    /// <summary>Tiles that belong to no complete group; tiles pulled by a hint never count.</summary>
    public int GetActiveCountOfStack() =>
        StackModel.LooseCount(stackTiles.Where(t => !t.isUsedForHint).Select(t => t.TileType), StackModel.GroupSize);

    public int GetCountOfType(int icon) => stackTiles.Count(t => t.TileType == icon);

    /// <summary>Merges the landed tile's group once every tile of it has landed.</summary>
    public void OnTileSitOnStack(TileController tc)
    {
        // A tile that already left this holder (merged, undone) may still finish a flight.
        if (!stackTiles.Contains(tc)) return;
        var group = stackTiles.Where(t => t.TileType == tc.TileType && t.isMergable).ToList();
        if (group.Count != StackModel.GroupSize) return;
        foreach (var t in group) stackTiles.Remove(t);
        MergeTiles(group);
    }

    public void MergeTiles(List<TileController> tcs)
    {
        // The group closes up on its middle tile before it pops.
        var middle = tcs[tcs.Count / 2].Transform.Position;
        foreach (var t in tcs) t.Merge(middle);
        Tween.DelayedCall(GapCloseDelay, UpdateTilePositions).SetTarget(this);
    }
}
