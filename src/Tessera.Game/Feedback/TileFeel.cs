using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Game.Feedback;

/// <summary>
/// The board's answer to the mouse: the free tile under a resting mouse lifts a little, and a press on a covered
/// tile shakes it. Only the tile's look and icon (children of the tile) move, so its place, flights and collider
/// are untouched. A few tiles animate at once in fixed slots; a still frame allocates nothing and, with no
/// slot in use, costs one check.
/// </summary>
public sealed class TileFeel : SceneComponent
{
    /// <summary>Lift of the hovered tile in the tile's local units (its face is 2 wide), and its slight growth.</summary>
    public const float LiftHeight = 0.18f, LiftScale = 0.05f;
    public const float ShakeTime = 0.32f, ShakeAmplitude = 0.13f, ShakeCycles = 4.5f;
    /// <summary>How fast the lift follows the mouse (per second, exponential).</summary>
    public const float LiftRate = 22f;

    private struct Slot
    {
        public TileController? Tile;
        public float Lift;
        public float Shake;
    }

    private readonly Slot[] _slots = new Slot[6];
    private TileController? _hovered;
    private Vector2 _lastPointer = new(float.NaN);
    private int _frame;
    private Action<TileController>? _onLocked;

    /// <summary>The free tile the mouse rests on (null for none).</summary>
    public TileController? Hovered => _hovered;

    /// <summary>Raised when the hovered tile changes (null: none).</summary>
    public static event Action<TileController?>? HoverChanged;

    static TileFeel() => StaticState.Register(() => HoverChanged = null);

    protected override void OnCreate()
    {
        _onLocked = OnLocked;
        Listen(() => TileController.ATileClickedLocked += _onLocked, () => TileController.ATileClickedLocked -= _onLocked);
        // The hand cursor over a free tile, as over a button.
        Listen(() => Input.WorldClickTest = OverFreeTile, () =>
        {
            if (Input.WorldClickTest == OverFreeTile) Input.WorldClickTest = null;
        });
    }

    /// <summary>How far the tile is lifted now, 0 to 1 (0 for a tile not animating).</summary>
    public float LiftOf(TileController tc)
    {
        for (var i = 0; i < _slots.Length; i++)
            if (ReferenceEquals(_slots[i].Tile, tc)) return _slots[i].Lift;
        return 0f;
    }

    private void OnLocked(TileController tc)
    {
        var i = SlotOf(tc, claim: true);
        if (i >= 0) _slots[i].Shake = ShakeTime;
    }

    protected override void OnUpdate()
    {
        UpdateHover();
        var dt = (float)Time.UnscaledDeltaTime;
        var k = 1f - MathF.Exp(-LiftRate * dt);
        for (var i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            var tc = s.Tile;
            if (tc is null) continue;
            if (!tc.IsAlive || !tc.SceneObject.ActiveInHierarchy)
            {
                // Gone back to the pool: it must come out of it at rest.
                if (tc.IsAlive) Place(tc, 0f, 0f);
                s = default;
                continue;
            }
            // A taken tile settles at once on its way to the holder, not at the next hover look.
            var target = ReferenceEquals(tc, _hovered) && tc.IsInBoard ? 1f : 0f;
            s.Lift += (target - s.Lift) * k;
            if (MathF.Abs(s.Lift - target) < 0.002f) s.Lift = target;
            var shakeX = 0f;
            if (s.Shake > 0f)
            {
                s.Shake = MathF.Max(0f, s.Shake - dt);
                var u = 1f - s.Shake / ShakeTime;
                shakeX = ShakeAmplitude * (1f - u) * MathF.Sin(u * ShakeCycles * MathF.Tau);
            }
            Place(tc, s.Lift, shakeX);
            if (s.Lift == 0f && s.Shake == 0f && target == 0f) s = default;
        }
    }

    private void UpdateHover()
    {
        var input = EngineHost.Current?.Input;
        if (input is null) return;
        var p = input.Position;
        // Asked when the mouse moved, and every few frames for tiles that moved or freed under a still mouse.
        if (p == _lastPointer && (++_frame & 7) != 0) return;
        _lastPointer = p;
        var next = input.IsTouch ? null : TileUnder(p);
        if (ReferenceEquals(next, _hovered)) return;
        _hovered = next;
        if (next is not null) SlotOf(next, claim: true);
        HoverChanged?.Invoke(next);
    }

    private static readonly Func<Vector2, bool> OverFreeTile = p => TileUnder(p) is not null;

    /// <summary>The free board tile nearest the viewer under a screen point, while a level is being played.</summary>
    public static TileController? TileUnder(Vector2 screenPoint)
    {
        var lm = LevelManager.Instance;
        if (lm is null || lm.levelState != LevelState.InLevel || BoardRedeal.IsRedealing) return null;
        var cam = Camera.Main;
        if (cam is null || Input.IsOverInterface(screenPoint)) return null;
        var w = cam.ScreenToWorldPoint(screenPoint);
        if (!Physics.Raycast(new Vector2(w.X, w.Y), TileMask(), out var hit)) return null;
        var tc = TileController.FromHit(hit);
        return tc is not null && tc.IsInBoard && tc.IsActive ? tc : null;
    }

    private static int TileMask()
    {
        var layer = TileTemplates.TileLayer;
        return layer < 0 ? 0 : 1 << layer;
    }

    private int SlotOf(TileController tc, bool claim)
    {
        var free = -1;
        for (var i = 0; i < _slots.Length; i++)
        {
            if (ReferenceEquals(_slots[i].Tile, tc)) return i;
            if (free < 0 && _slots[i].Tile is null) free = i;
        }
        if (!claim) return -1;
        if (free < 0)
        {
            // All slots busy (a burst of presses): the oldest settles at once and makes room.
            free = 0;
            if (_slots[0].Tile is { IsAlive: true } old) Place(old, 0f, 0f);
        }
        _slots[free] = new Slot { Tile = tc };
        return free;
    }

    private static void Place(TileController tc, float lift, float shakeX)
    {
        var offset = new Vector3(shakeX, lift * LiftHeight, 0f);
        var scale = new Vector3(1f + lift * LiftScale);
        var look = tc.visualContainer;
        if (look is not null)
        {
            look.LocalPosition = offset with { Z = look.LocalPosition.Z };
            look.LocalScale = scale;
        }
        var icon = tc.tileTypeRenderer?.tileTopSpriteRenderer?.Transform;
        if (icon is not null)
        {
            icon.LocalPosition = offset with { Z = icon.LocalPosition.Z };
            icon.LocalScale = scale;
        }
    }
}
