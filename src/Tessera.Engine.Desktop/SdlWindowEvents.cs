using System.Runtime.InteropServices;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Hears when the window's picture must be drawn again although nothing in the game changed: shown, uncovered
/// (exposed), restored or maximised, through an event watch on the SDL library MonoGame runs on (MonoGame does not
/// pass these on). With it a still window need not redraw on a timer to repair an uncovered area.
/// </summary>
internal sealed class SdlWindowEvents : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const byte Shown = 1, Exposed = 3, Maximized = 8, Restored = 9;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(EventFilter filter, IntPtr userData);

    private readonly EventFilter _filter;   // held so the collector never frees what SDL calls
    private readonly EventWatchCall _delete;
    private int _exposed;

    private SdlWindowEvents(EventWatchCall add, EventWatchCall delete)
    {
        _filter = OnEvent;
        _delete = delete;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>The watch, or null when the SDL library cannot be reached (the caller then redraws on a timer).</summary>
    public static SdlWindowEvents? TryStart()
    {
        foreach (var candidate in SdlMouseButtons.Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)) continue;
            return new SdlWindowEvents(Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                Marshal.GetDelegateForFunctionPointer<EventWatchCall>(del));
        }
        return null;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the window event's kind (1 byte).
        if ((uint)Marshal.ReadInt32(e, 0) == WindowEvent && Marshal.ReadByte(e, 12) is Shown or Exposed or Maximized or Restored)
            Interlocked.Exchange(ref _exposed, 1);
        return 1;
    }

    /// <summary>Whether the window was shown or uncovered since the last call.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) == 1;

    public void Dispose() => _delete(_filter, IntPtr.Zero);
}
