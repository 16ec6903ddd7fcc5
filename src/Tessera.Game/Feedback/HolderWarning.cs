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

    public Level Current { get; private set; }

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
    }

    /// <summary>The warning for <paramref name="tiles"/> in a holder of <paramref name="capacity"/> slots.</summary>
    public static Level For(int tiles, int capacity) =>
        capacity <= 2 ? Level.None : tiles >= capacity - 1 ? Level.Red : tiles >= capacity - 2 ? Level.Amber : Level.None;

    protected override void OnLateUpdate()
    {
        if (_holder is null) return;
        var level = For(_holder.stackTiles.Count, _holder.capacity);
        if (level == Level.None && Current == Level.None) return;
        if (level != Current) Changed?.Invoke(level);
        Current = level;
        if (level == Level.None)
        {
            Tint(1f, 1f, 1f);
            return;
        }
        var warn = level == Level.Red ? RedTint : AmberTint;
        var rate = level == Level.Red ? RedRate : AmberRate;
        var pulse = 0.5f + 0.5f * MathF.Sin((float)(Time.GameTime * rate * 2 * Math.PI));
        var k = 0.45f + 0.55f * pulse;   // never fully back to white while warning
        Tint(1f + (warn.R - 1f) * k, 1f + (warn.G - 1f) * k, 1f + (warn.B - 1f) * k);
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
