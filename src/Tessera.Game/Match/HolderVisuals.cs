using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Match;

/// <summary>Shows one of several holder frames: the look chosen in the settings.</summary>
public sealed class ManuelTileContainerVisualizer : SceneComponent
{
    public List<SceneObject> stackVisuals = new();
    protected override void OnEnable()
    {
        if (IsListening) return;
        Listen(() => StackVariables.StackTypeChanged += SetStackVisualType, () => StackVariables.StackTypeChanged -= SetStackVisualType);
        Listen(() => LevelEvents.LevelStarted += UpdateStackTypeFromSettings, () => LevelEvents.LevelStarted -= UpdateStackTypeFromSettings);
        foreach (var v in stackVisuals) v.SetActive(false);
    }

    public void SetStackVisualType(int t)
    {
        if (stackVisuals.Count == 0)
        {
            EngineLog.Error("ManuelTileContainerVisualizer has no holder frames");
            return;
        }
        foreach (var v in stackVisuals) v.SetActive(false);
        stackVisuals.AtMod(t).SetActive(true);
    }

    public void UpdateStackTypeFromSettings(int levelid) => SetStackVisualType(StackVariables.StackType);
}

/// <summary>A holder frame stretched to its capacity from a start cap, a middle strip and an end cap.</summary>
public sealed class TileContainerVisualizer : SceneComponent
{
    public int capacity = 1;
    public SceneObject StartImage = null!;
    public SceneObject EndImage = null!;
    public SceneObject MiddleImage = null!;
    public BoardSettings bs = new();
    public float sizeRemoveCoeff;
    public float sizeCoeff;
    public Vector3 ofset;

    public void SetCapacity(int n)
    {
        capacity = n;
        Apply();
    }

    public void Apply()
    {
        var v = -sizeRemoveCoeff - sizeCoeff * capacity * bs.gridLenght;
        StartImage.Transform.LocalPosition = ofset;
        MiddleImage.Transform.LocalPosition = ofset;
        EndImage.Transform.LocalPosition = ofset + new Vector3(v, 0, 0);
        MiddleImage.Transform.LocalScale = new Vector3(v, 1, 1);
    }
}

/// <summary>The holder frame's entrance with each level, exit on a win, shrink after a loss and return on revive.</summary>
public sealed class HolderAnimation : SceneComponent
{
    public const float FadeTime = 0.5f;
    public const float FadeInDelay = 1.2f;
    public const float FadeOutDelay = 0.2f;
    public const float ShrinkTime = 0.4f;

    public float DissApeearTime = 1f;

    private Tween? _scaleTween;
    private readonly List<Tween> _fades = new();

    protected override void OnCreate()
    {
        Listen(() => LevelEvents.LevelStarted += OnLevelStarted, () => LevelEvents.LevelStarted -= OnLevelStarted);
        Listen(() => LevelEvents.LevelWonEvent += OnLevelWon, () => LevelEvents.LevelWonEvent -= OnLevelWon);
        Listen(() => LevelEvents.LevelLostEvent += OnLevelLost, () => LevelEvents.LevelLostEvent -= OnLevelLost);
        Listen(() => LevelEvents.ReviveUsed += OnReviveUsed, () => LevelEvents.ReviveUsed -= OnReviveUsed);
    }

    public void OnLevelStarted(int levelId)
    {
        // A shrink still under way from the last level would otherwise hide the frame again.
        StopScale();
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        FadeSprites(new Color(1, 1, 1, 0), Color.White, FadeInDelay);
    }

    public void OnLevelWon() => FadeSprites(Color.White, new Color(1, 1, 1, 0), FadeOutDelay);

    public void OnLevelLost()
    {
        StopScale();
        _scaleTween = Transform.ScaleTo(0.1f, ShrinkTime).SetDelay(DissApeearTime).SetEase(Ease.InBack)
            .OnComplete(() => SceneObject.SetActive(false));
    }

    public void OnReviveUsed()
    {
        // The revive may come before the shrink ended; that shrink must not deactivate the frame afterwards.
        StopScale();
        SceneObject.SetActive(true);
        _scaleTween = Transform.ScaleTo(1f, ShrinkTime);
    }

    // The fade starts after the delay, on whatever frame is shown by then (the look switcher may pick it in the
    // same event); hidden looks take the end colour at once, so a later look change never shows a stale alpha.
    private void FadeSprites(Color from, Color to, float delay)
    {
        foreach (var f in _fades) f.Kill();
        _fades.Clear();
        var sprites = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        foreach (var r in sprites) r.Color = from;
        _fades.Add(Tween.DelayedCall(delay, () =>
        {
            foreach (var r in sprites)
            {
                if (!r.Alive()) continue;
                if (r.SceneObject.ActiveInHierarchy) _fades.Add(r.ColorTo(to, FadeTime));
                else r.Color = to;
            }
        }).SetTarget(this));
    }

    private void StopScale()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }
}

/// <summary>Builds the holder's looks ("HolderLook_&lt;look&gt;") and the holder object with its frames.</summary>
public static class HolderTemplates
{
    public const string LookPrefix = "HolderLook_";
    public static readonly string[] Looks = ["wood", "velvet", "glass"];
    public const int SlotCount = 7;
    public const int FrameSortingOrder = SortingOrders.HolderFrame;
    /// <summary>Frame art: 1200 × 224 px with 160 px per slot.</summary>
    public static readonly Vector2 FrameSizeInSlots = new(7.5f, 1.4f);

    public static void EnsureRegistered()
    {
        foreach (var look in Looks)
            if (!Templates.Exists(LookPrefix + look))
            {
                var name = look;
                Templates.Register(LookPrefix + name, () => BuildLook(name));
            }
    }

    private static SceneObject BuildLook(string look)
    {
        var root = new SceneObject(LookPrefix + look);
        var slot0 = new SceneObject("Slot0", root.Transform);
        var calc = root.AddComponent<StackPositionCalculator>();
        calc.startingTransform = slot0.Transform;
        calc.stackDirection = BasicDirections.Directions.Right;
        calc.centredSlotCount = SlotCount;
        calc.initialize(new BoardSettings());
        root.AddComponent<StackTypeController>().stackPositionCalculator = calc;
        return root;
    }

    /// <summary>
    /// A holder under <paramref name="parent"/>: the controller and, as its child, the frame with one sprite per
    /// look sized for slots <paramref name="slotPitch"/> world units apart.
    /// </summary>
    public static HorizontalStackController BuildHolder(Transform? parent, float slotPitch)
    {
        EnsureRegistered();
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.DeferCreation())
        {
            var holder = new SceneObject("Holder", parent);
            var controller = holder.AddComponent<HorizontalStackController>();
            var frame = new SceneObject("HolderFrame", holder.Transform);
            var visualizer = frame.AddComponent<ManuelTileContainerVisualizer>();
            foreach (var look in Looks)
            {
                var o = new SceneObject("Frame_" + look, frame.Transform);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = "holder_" + look;
                r.Size = FrameSizeInSlots * slotPitch;
                r.SortingOrder = FrameSortingOrder;
                visualizer.stackVisuals.Add(o);
            }
            frame.AddComponent<HolderAnimation>();
            return controller;
        }
    }
}
