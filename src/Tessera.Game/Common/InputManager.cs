using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Common;

/// <summary>
/// Turns pointer presses into the game's two input events and finds what lies under the pointer. A press or
/// release over the interface (mouse and touch alike) never reaches the board.
/// </summary>
public sealed class InputManager : MonoSingleton<InputManager>
{
    static InputManager() => StaticState.Register(() =>
    {
        UserButtonDown = null;
        UserButtonUp = null;
        LastClickTime = 0f;
    });

    /// <summary>The pointer went down this frame; the argument is its position in screen pixels.</summary>
    public static event Action<Vector3>? UserButtonDown;

    /// <summary>The pointer went up this frame; the argument is its position in screen pixels.</summary>
    public static event Action<Vector3>? UserButtonUp;

    /// <summary>Game time of the last press that reached the game.</summary>
    public static float LastClickTime;

    /// <summary>Game time since the last press.</summary>
    public static float GetLastClickDuration() => (float)Time.GameTime - LastClickTime;

    protected override void OnUpdate()
    {
        var down = Input.GetPointerDown();
        var up = Input.GetPointerUp();
        // The interface hit test walks every canvas: only a frame with a transition needs it.
        if ((!down && !up) || Input.IsPointerOverInterface()) return;
        var p = Input.PointerPosition;
        var position = new Vector3(p.X, p.Y, 0f);
        if (down)
        {
            UserButtonDown?.Invoke(position);
            LastClickTime = (float)Time.GameTime;
        }
        if (up) UserButtonUp?.Invoke(position);
    }

    /// <summary>The object whose collider a ray from the main camera through the pointer hits first, or null.</summary>
    public static SceneObject? GetObjectUnderPointer(int layerMask)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        return Physics.RaycastFromScreen(cam, Input.PointerPosition, layerMask, out var hit) ? hit.SceneObject : null;
    }
}
