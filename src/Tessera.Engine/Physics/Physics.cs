using System.Numerics;

namespace Tessera.Engine;

/// <summary>Named layers (0..31) for scene objects and ray-cast masks.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        SetDefaults();
        StaticState.Register(SetDefaults);
    }

    private static void SetDefaults()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[2] = "Ignore Raycast";
        Names[5] = "UI";
    }

    /// <summary>Names a layer; returns its index.</summary>
    public static int Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        Names[index] = name;
        return index;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int index) => index is >= 0 and < 32 ? Names[index] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>An axis-aligned box that ray casts can hit; its size and offset scale with the transform.</summary>
public sealed class BoxCollider : SceneComponent
{
    internal static readonly List<BoxCollider> EnabledColliders = new();

    static BoxCollider() => StaticState.Register(() => EnabledColliders.Clear());

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    protected internal override void OnEnable() => EnabledColliders.Add(this);
    protected internal override void OnDisable() => EnabledColliders.Remove(this);

    public bool Contains(Vector2 world) => HitDepth(world, out _);

    /// <summary>Whether the point lies in the box; gives the box's world z (one walk up the parents).</summary>
    internal bool HitDepth(Vector2 world, out float depth)
    {
        Transform.GetWorld(out var pos, out var rot, out var s);
        depth = pos.Z;
        var offset = new Vector2(Offset.X * s.X, Offset.Y * s.Y);
        if (rot != 0)
        {
            var (sin, cos) = MathF.SinCos(rot * (MathF.PI / 180f));
            offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        }
        var hw = MathF.Abs(Size.X * s.X) * 0.5f;
        var hh = MathF.Abs(Size.Y * s.Y) * 0.5f;
        var cx = pos.X + offset.X;
        var cy = pos.Y + offset.Y;
        return world.X >= cx - hw && world.X <= cx + hw && world.Y >= cy - hh && world.Y <= cy + hh;
    }

    /// <summary>World z of the box: the camera looks along +z, so smaller z is nearer.</summary>
    public float Depth => Transform.Position.Z;
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector2 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>
    /// Casts a ray along +z through a world point and returns the nearest collider (smallest z) whose object's
    /// layer is in the mask. Among equally near colliders the one enabled last wins.
    /// </summary>
    public static bool Raycast(Vector2 worldPoint, int layerMask, out RaycastHit hit)
    {
        BoxCollider? best = null;
        var bestDepth = float.PositiveInfinity;
        var enabled = BoxCollider.EnabledColliders;
        for (var i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            // A collider destroyed this frame is still listed until its object is torn down; it is already gone.
            if (c.Destroyed || (layerMask & (1 << c.SceneObject.Layer)) == 0 || !c.HitDepth(worldPoint, out var depth))
                continue;
            if (best is null || depth <= bestDepth)
            {
                best = c;
                bestDepth = depth;
            }
        }
        hit = best is null ? default : new RaycastHit(best, worldPoint);
        return best is not null;
    }

    /// <summary>Casts from a screen point through the camera.</summary>
    public static bool RaycastFromScreen(Camera camera, Vector2 screenPoint, int layerMask, out RaycastHit hit)
    {
        var w = camera.ScreenToWorldPoint(screenPoint);
        return Raycast(new Vector2(w.X, w.Y), layerMask, out hit);
    }

    /// <summary>
    /// Every collider under the point, nearest first; equally near ones in the order <see cref="Raycast"/> prefers
    /// (the one enabled last first), so the head of the list is always the single ray cast's hit.
    /// </summary>
    public static List<RaycastHit> RaycastAll(Vector2 worldPoint, int layerMask)
    {
        var found = new List<(BoxCollider Collider, float Depth, int Order)>();
        var enabled = BoxCollider.EnabledColliders;
        for (var i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (!c.Destroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.HitDepth(worldPoint, out var depth))
                found.Add((c, depth, i));
        }
        found.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : b.Order.CompareTo(a.Order));
        var list = new List<RaycastHit>(found.Count);
        foreach (var f in found) list.Add(new RaycastHit(f.Collider, worldPoint));
        return list;
    }
}
