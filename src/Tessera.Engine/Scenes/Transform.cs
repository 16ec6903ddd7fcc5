/*
 * Holds an object's local placement and its parent and child links. World values are not cached:
 * each read walks up the parents, so moving a parent moves its subtree without further work.
 * Compose turns local into world and InverseTransformPoint undoes it, which is how the Position
 * setter stores a world value. SetParent relinks the tree and keeps the scene's root list, the
 * scene of the subtree and the active state in step with it.
 */
using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Position, scale and z rotation of a scene object relative to its parent. World values compose parent → child:
/// world = parent.position + rotate(parent.rotation, parent.scale * local.position).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotationZ;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation about z in degrees (counter-clockwise).</summary>
    public float LocalRotationZ { get => _localRotationZ; set => _localRotationZ = value; }

    /// <summary>
    /// Angles are added without wrapping: 350 under a parent at 20 reads 370. Setting 90 under a
    /// parent at 30 stores 60.
    /// </summary>
    public float RotationZ
    {
        get => Parent is null ? _localRotationZ : Parent.RotationZ + _localRotationZ;
        set => _localRotationZ = Parent is null ? value : value - Parent.RotationZ;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            Parent.GetWorld(out var p, out var r, out var s);
            return Compose(p, r, s, _localPosition);
        }
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World position, z rotation and scale in one walk up the parents (hit tests and tweens use it).</summary>
    public void GetWorld(out Vector3 position, out float rotationZ, out Vector3 scale)
    {
        if (Parent is null)
        {
            position = _localPosition;
            rotationZ = _localRotationZ;
            scale = _localScale;
            return;
        }
        Parent.GetWorld(out var p, out var r, out var s);
        position = Compose(p, r, s, _localPosition);
        rotationZ = r + _localRotationZ;
        scale = s * _localScale;
    }

    /// <summary>
    /// Scales first, then rotates, then shifts; z is scaled and shifted but never rotated. With
    /// position (10, 0, 0), rotation 90 and scale 2, local (1, 0, 0) becomes (2, 0), then (0, 2),
    /// and ends at (10, 2, 0).
    /// </summary>
    private static Vector3 Compose(Vector3 position, float rotationZ, Vector3 scale, Vector3 local)
    {
        var p = new Vector2(local.X * scale.X, local.Y * scale.Y);
        if (rotationZ != 0) p = Rotate(p, rotationZ);
        return new Vector3(position.X + p.X, position.Y + p.Y, position.Z + local.Z * scale.Z);
    }

    /// <summary>Maps a point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var w, out var rot, out var s);
        return Compose(w, rot, s, local);
    }

    /// <summary>
    /// Undoes Compose in reverse order: shift, rotation, scale. World (10, 2, 0) from the example
    /// there returns to (1, 0, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var w, out var rot, out var s);
        var p = new Vector2(world.X - w.X, world.Y - w.Y);
        if (rot != 0) p = Rotate(p, -rot);
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(world.Z - w.Z, s.Z));
    }

    /// <summary>
    /// An axis scaled to zero has no inverse, so it gives 0 instead of infinity or NaN, which would
    /// spread to all descendants.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }

    public int SiblingIndex
    {
        // Falls back to the place among the scene's roots, then to 0 for an object without parent
        // or scene.
        get => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        // Roots keep their order; only children can be moved.
        if (Parent is null) return;
        Parent._children.Remove(this);
        // The count is read after the removal, so int.MaxValue among three children clamps to 2,
        // the last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents the object. With <paramref name="worldPositionStays"/> the world position is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Runs before anything changes and also rejects the transform itself. A cycle would make
        // every walk up the parents endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");

        // These read through the old parent, so they must be taken before the link changes.
        var worldPos = Position;
        var worldRot = RotationZ;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is not null) Parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            // A detached object stays in its current scene and becomes one of its roots.
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            // Parent is already the new one, so both setters convert into its space. Scale has no
            // world setter and is divided by hand: world 6 under a parent of 2 gives local 3.
            Position = worldPos;
            RotationZ = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        // Comes last, so components woken or put to sleep see the final parent, scene and
        // placement.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Only cuts the link. SetParent(null) would also list the object as a root and report a change
    /// of activity.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent._children.Remove(this);
        Parent = null;
    }

    /// <summary>A direct child by name, or a descendant by a path of names ("Panel/Button").</summary>
    public Transform? Find(string name)
    {
        // Each part is matched against direct children only, and the first match is final: with
        // two children named "Panel", "Panel/Button" looks only in the first.
        var t = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }
}
