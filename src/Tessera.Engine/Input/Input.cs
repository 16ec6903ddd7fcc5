using System.Numerics;

namespace Tessera.Engine;

/// <summary>Static access to the current host's pointer, and the "over the interface" question.</summary>
public static class Input
{
    private static PointerInput? Pointer => EngineHost.Current?.Input;

    public static Vector2 PointerPosition => Pointer?.Position ?? Vector2.Zero;
    public static bool GetPointerDown() => Pointer?.PressedThisFrame ?? false;
    public static bool GetPointerUp() => Pointer?.ReleasedThisFrame ?? false;
    public static bool GetPointer() => Pointer?.Held ?? false;
    public static bool GetKeyDown(string key) => Pointer?.GetKeyDown(key) ?? false;
    public static bool GetKey(string key) => Pointer?.GetKey(key) ?? false;
    public static string TypedText => Pointer?.TypedText ?? "";
    /// <summary>Mouse-wheel notches this frame (positive: scroll up).</summary>
    public static float ScrollDelta => Pointer?.ScrollDelta ?? 0f;

    /// <summary>Set by the UI layer: whether a screen point lies over a blocking interface element.</summary>
    public static Func<Vector2, bool>? InterfaceHitTest { get; set; }

    /// <summary>True when the pointer (mouse or touch alike) is over a blocking interface element.</summary>
    public static bool IsPointerOverInterface() => IsOverInterface(PointerPosition);

    public static bool IsOverInterface(Vector2 screenPoint) => InterfaceHitTest?.Invoke(screenPoint) ?? false;

    /// <summary>
    /// Set by the game: whether a screen point lies over something in the world a press would act on (a free
    /// tile); the desktop window shows the hand cursor there too.
    /// </summary>
    public static Func<Vector2, bool>? WorldClickTest { get; set; }

    public static bool IsOverClickableWorld(Vector2 screenPoint) => WorldClickTest?.Invoke(screenPoint) ?? false;

    static Input() => StaticState.Register(() =>
    {
        InterfaceHitTest = null;
        WorldClickTest = null;
    });
}
