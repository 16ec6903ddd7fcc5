using Tessera.Engine;
using Tessera.Game.Match;

namespace Tessera.Game.Feedback;

/// <summary>
/// Warns that the holder is nearly full: its frame pulses amber with two free slots left (5 of 7) and red with one
/// (6 of 7). Only the frame's colour changes, never its opacity (the frame's own fades keep that).
/// </summary>
public sealed class HolderWarning : SceneComponent
{
    public enum Level { None, Amber, Red }

    public static readonly Color AmberTint = new(1f, 0.68f, 0.2f);
    public static readonly Color RedTint = new(1f, 0.3f, 0.26f);
    /// <summary>Pulses per second; the red warning beats faster.</summary>
    public const float AmberRate = 1.2f, RedRate = 2.2f;

    private HorizontalStackController? _holder;
    private SpriteRenderer[] _frames = [];
    private Action<Settings.ThemeData, bool>? _onTheme;

    public Level Current { get; private set; }

    /// <summary>The theme's holder tint: the frame's colour while no warning shows, and the base of the pulse.</summary>
    public Color BaseTint { get; private set; } = Color.White;

    protected override void OnCreate()
    {
        _onTheme = (td, _) => BaseTint = td.HolderTintColor;
        Listen(() => Settings.ThemeManager.ThemeChanged += _onTheme, () => Settings.ThemeManager.ThemeChanged -= _onTheme);
    }

    /// <summary>Raised when the warning changes (also back to none).</summary>
    public static event Action<Level>? Changed;

    static HolderWarning() => StaticState.Register(() => Changed = null);

    protected override void OnStart()
    {
        _holder = SceneObject.GetComponent<HorizontalStackController>();
        var all = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        var frames = new List<SpriteRenderer>();
        foreach (var r in all)
            if (r.SortingOrder == HolderTemplates.FrameSortingOrder) frames.Add(r);
        _frames = frames.ToArray();
        BaseTint = Settings.ThemeManager.GetCurrentThemeData()?.HolderTintColor ?? Color.White;
    }

    /// <summary>The warning for <paramref name="tiles"/> in a holder of <paramref name="capacity"/> slots.</summary>
    public static Level For(int tiles, int capacity) =>
        capacity <= 2 ? Level.None : tiles >= capacity - 1 ? Level.Red : tiles >= capacity - 2 ? Level.Amber : Level.None;

    protected override void OnLateUpdate()
    {
        if (_holder is null) return;
        var level = For(_holder.stackTiles.Count, _holder.capacity);
        if (level != Current) Changed?.Invoke(level);
        Current = level;
        var b = BaseTint;
        // Written every frame: the frame's own fades move its colour too, and only their alpha is kept.
        if (level == Level.None)
        {
            Tint(b.R, b.G, b.B);
            return;
        }
        var warn = level == Level.Red ? RedTint : AmberTint;
        var rate = level == Level.Red ? RedRate : AmberRate;
        var pulse = 0.5f + 0.5f * MathF.Sin((float)(Time.GameTime * rate * 2 * Math.PI));
        var k = 0.45f + 0.55f * pulse;   // never fully back to the base colour while warning
        Tint(b.R + (warn.R - b.R) * k, b.G + (warn.G - b.G) * k, b.B + (warn.B - b.B) * k);
    }

    private void Tint(float r, float g, float b)
    {
        for (var i = 0; i < _frames.Length; i++)
        {
            var f = _frames[i];
            if (f.IsAlive) f.Color = new Color(r, g, b, f.Color.A);
        }
    }
}
