/*
 * Checks how transforms combine local values through their parents and how world values are turned
 * back into local ones. One test builds a chain of three objects, reads world values, writes one,
 * and then detaches the leaf.
 */
using System.Numerics;
using Xunit;

namespace Tessera.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares to four decimals, since rotation by 90 degrees leaves small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    [Fact]
    public void World_values_compose_position_rotation_and_scale_through_the_parents()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 1);
        root.Transform.LocalRotationZ = 90;
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var mid = new SceneObject("mid", root.Transform);
        mid.Transform.LocalPosition = new Vector3(1, 0, -1);  // rotated onto +y, doubled
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);

        // Scale comes first, then rotation, then the parent's position: (1, 0, -1) becomes (2, 0,
        // -1), then (0, 2, -1), then (10, 2, 0). The leaf's offset (0, 1, 0) becomes (-2, 0, 0)
        // and lands at (8, 2, 0).
        Near(new Vector3(10, 2, 0), mid.Transform.Position);
        Near(new Vector3(8, 2, 0), leaf.Transform.Position);
        Assert.Equal(90, leaf.Transform.RotationZ, 4);
        Near(new Vector3(2, 2, 1), leaf.Transform.LossyScale);

        leaf.Transform.Position = new Vector3(10, 10, 3); // setting world solves for local
        Near(new Vector3(10, 10, 3), leaf.Transform.Position);
        Near(leaf.Transform.Position, mid.Transform.TransformPoint(leaf.Transform.LocalPosition));
        Near(leaf.Transform.LocalPosition, mid.Transform.InverseTransformPoint(leaf.Transform.Position));

        leaf.Transform.SetParent(null); // keeps its world placement
        Near(new Vector3(10, 10, 3), leaf.Transform.LocalPosition);
        Assert.Equal(90, leaf.Transform.LocalRotationZ, 4);
        Near(new Vector3(2, 2, 1), leaf.Transform.LocalScale);
        Assert.Same(mid.Transform, root.Transform.Find("mid"));
        Assert.Null(root.Transform.Find("mid/leaf"));
        // The root may not go under its own child, as that would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(mid.Transform));
    }
}
