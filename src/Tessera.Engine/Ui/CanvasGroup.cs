using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// Alpha, interactability and raycast blocking for a subtree; each multiplies (alpha) or ands (the flags) with
/// the groups above unless <see cref="IgnoreParentGroups"/> is set. A disabled group has no effect.
/// A group that blocks raycasts but is not interactable still counts as "over the interface" — its buttons
/// just do not click.
/// </summary>
public sealed class CanvasGroup : SceneComponent
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
