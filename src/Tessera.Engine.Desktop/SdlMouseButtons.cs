using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Every left-button press and release as SDL queues it, through an event watch on the SDL library MonoGame runs
/// on. Polling the button once per frame loses a press and release that both fall between two frames (a quick tap,
/// a touchpad click, a busy machine); the watch sees each transition, with the position where it happened.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(EventFilter filter, IntPtr userData);

    private readonly ConcurrentQueue<(bool Down, int X, int Y)> _events = new();
    private readonly EventFilter _filter;   // held so the collector never frees what SDL calls
    private readonly EventWatchCall _delete;

    private SdlMouseButtons(EventWatchCall add, EventWatchCall delete)
    {
        _filter = OnEvent;
        _delete = delete;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>The watch, or null when the SDL library cannot be reached (the caller polls instead).</summary>
    public static SdlMouseButtons? TryStart()
    {
        foreach (var candidate in Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)) continue;
            return new SdlMouseButtons(Marshal.GetDelegateForFunctionPointer<EventWatchCall>(add),
                Marshal.GetDelegateForFunctionPointer<EventWatchCall>(del));
        }
        return null;
    }

    // The copy MonoGame loaded: beside the program or in its runtimes folder; loading it again gives the same one.
    internal static IEnumerable<string> Candidates()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0" };
        var rid = RuntimeInformation.RuntimeIdentifier;
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var name in names)
        {
            yield return Path.Combine(AppContext.BaseDirectory, name);
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native", name);
            yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
            yield return name;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        var type = (uint)Marshal.ReadInt32(e, 0);
        if (type is MouseButtonDown or MouseButtonUp && Marshal.ReadByte(e, 16) == LeftButton)
            _events.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        return 1;
    }

    /// <summary>The next transition since the last call, in the order they happened (window pixels, top-left).</summary>
    public bool TryTake(out (bool Down, int X, int Y) transition) => _events.TryDequeue(out transition);

    public void Dispose() => _delete(_filter, IntPtr.Zero);
}
