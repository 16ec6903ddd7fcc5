using System.Numerics;

namespace Tessera.Engine;

/// <summary>World presses that respect the interface: a press on a canvas element never reaches the world.</summary>
public static class WorldPointer
{
    /// <summary>
    /// Ray casts from the pointer into the world, unless the pointer is over the interface now or (on a
    /// release) the press began over it.
    /// </summary>
    public static bool Raycast(Camera camera, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (Input.IsPointerOverInterface()) return false;
        if (Input.GetPointerUp() && UiSystem.PressBeganOverInterface) return false;
        return Physics.RaycastFromScreen(camera, Input.PointerPosition, layerMask, out hit);
    }
}
