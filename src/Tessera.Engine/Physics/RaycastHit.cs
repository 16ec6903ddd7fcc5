/*
 * Pairs the collider found with the queried point; a miss leaves Collider null.
 */
using System.Numerics;

namespace Tessera.Engine;

public readonly record struct RaycastHit(BoxCollider Collider, Vector2 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
