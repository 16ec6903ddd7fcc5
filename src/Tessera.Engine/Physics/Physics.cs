using System.Numerics;

namespace Tessera.Engine;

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
        var list = new List<RaycastHit>();
        RaycastAll(worldPoint, layerMask, list);
        return list;
    }

    /// <summary>The same, appended to <paramref name="results"/>: a caller that keeps its list allocates nothing.</summary>
    public static void RaycastAll(Vector2 worldPoint, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = Interlocked.Exchange(ref _found, null) ?? new List<(BoxCollider Collider, float Depth, int Order)>();
        found.Clear();
        var enabled = BoxCollider.EnabledColliders;
        for (var i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (!c.Destroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.HitDepth(worldPoint, out var depth))
                found.Add((c, depth, i));
        }
        found.Sort(NearestFirst);
        foreach (var f in found) results.Add(new RaycastHit(f.Collider, worldPoint));
        found.Clear();
        _found = found;
    }

    // Scratch for the sort, taken while in use (a concurrent call makes its own).
    private static List<(BoxCollider Collider, float Depth, int Order)>? _found;

    private static readonly Comparison<(BoxCollider Collider, float Depth, int Order)> NearestFirst =
        static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : b.Order.CompareTo(a.Order);

    /// <summary>
    /// Runs the sort of <see cref="RaycastAll(Vector2, int, List{RaycastHit})"/> once on scratch entries of its
    /// own, so its code for this struct is compiled before the first press (a few milliseconds otherwise). Touches
    /// no collider: safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        var scratch = new List<(BoxCollider Collider, float Depth, int Order)>(20);
        for (var i = 0; i < 20; i++) scratch.Add((null!, (i * 7) % 5, i));
        scratch.Sort(NearestFirst);
        new List<RaycastHit>(1).Add(default);
    }
}
