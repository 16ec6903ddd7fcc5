using System.Numerics;

namespace Tessera.Engine;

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
