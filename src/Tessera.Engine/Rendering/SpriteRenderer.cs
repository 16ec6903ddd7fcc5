using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Draws a sprite (by name, from content/Sprites) at its transform, tinted by <see cref="Color"/>. Lower sorting
/// orders draw first; equal orders keep the order in which renderers were enabled.
/// </summary>
public sealed class SpriteRenderer : SceneComponent
{
    private static readonly List<SpriteRenderer> Active = new();
    private static long _sequence;

    static SpriteRenderer() => StaticState.Register(() => { Active.Clear(); _sequence = 0; });

    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FlipX { get; set; }

    /// <summary>Tie-break for equal sorting orders: the order in which renderers were enabled.</summary>
    public long Sequence { get; private set; }

    /// <summary>Renderers that are enabled on active objects, in enable order.</summary>
    public static IReadOnlyList<SpriteRenderer> ActiveRenderers => Active;

    protected internal override void OnEnable()
    {
        Sequence = ++_sequence;
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
