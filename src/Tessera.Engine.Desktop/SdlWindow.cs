using System.Runtime.InteropServices;

namespace Tessera.Engine.Desktop;

/// <summary>
/// The few window calls MonoGame does not expose (minimum size, work area, maximised and minimised state), made on the SDL
/// library it runs on. Every call does nothing when that library or function cannot be found.
/// </summary>
internal static class SdlWindow
{
    private const uint WindowHidden = 0x08;
    private const uint WindowMinimized = 0x40;
    private const uint WindowMaximized = 0x80;

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void SetMinimumSizeFn(IntPtr window, int w, int h);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetDisplayIndexFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetUsableBoundsFn(int display, out SdlRect rect);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate uint GetFlagsFn(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void WindowFn(IntPtr window);

    private static readonly IntPtr Lib = Load();
    private static readonly SetMinimumSizeFn? SetMinimumSizeCall = Get<SetMinimumSizeFn>("SDL_SetWindowMinimumSize");
    private static readonly GetDisplayIndexFn? DisplayIndexCall = Get<GetDisplayIndexFn>("SDL_GetWindowDisplayIndex");
    private static readonly GetUsableBoundsFn? UsableBoundsCall = Get<GetUsableBoundsFn>("SDL_GetDisplayUsableBounds");
    private static readonly GetFlagsFn? FlagsCall = Get<GetFlagsFn>("SDL_GetWindowFlags");
    private static readonly WindowFn? MaximiseCall = Get<WindowFn>("SDL_MaximizeWindow");

    private static IntPtr Load()
    {
        foreach (var candidate in SdlMouseButtons.Candidates())
            if (NativeLibrary.TryLoad(candidate, out var lib)) return lib;
        return IntPtr.Zero;
    }

    private static T? Get<T>(string name) where T : Delegate =>
        Lib != IntPtr.Zero && NativeLibrary.TryGetExport(Lib, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        if (window != IntPtr.Zero) SetMinimumSizeCall?.Invoke(window, width, height);
    }

    /// <summary>The usable area (without task bars) of the display the window is on; empty when unknown.</summary>
    public static Rect WorkArea(IntPtr window)
    {
        if (UsableBoundsCall is null) return default;
        var display = window != IntPtr.Zero && DisplayIndexCall is not null ? Math.Max(0, DisplayIndexCall(window)) : 0;
        return UsableBoundsCall(display, out var r) == 0 ? new Rect(r.X, r.Y, r.W, r.H) : default;
    }

    public static bool IsMaximised(IntPtr window) =>
        window != IntPtr.Zero && FlagsCall is not null && (FlagsCall(window) & WindowMaximized) != 0;

    /// <summary>Minimised or hidden: nothing of the window can be seen.</summary>
    public static bool IsMinimised(IntPtr window) =>
        window != IntPtr.Zero && FlagsCall is not null && (FlagsCall(window) & (WindowMinimized | WindowHidden)) != 0;

    public static void Maximise(IntPtr window)
    {
        if (window != IntPtr.Zero) MaximiseCall?.Invoke(window);
    }
}
