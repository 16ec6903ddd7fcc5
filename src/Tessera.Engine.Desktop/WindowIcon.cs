/*
 * Loads SDL at run time, decodes the PNG through a temporary texture and hands the pixels to SDL
 * as a surface. The native functions are looked up before any decoding, so a missing one costs no
 * image work. The true result means SDL_SetWindowIcon was called; that function reports no outcome
 * of its own.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Sets the window's icon from a PNG through SDL (MonoGame's desktop window has no icon property). Does nothing
/// when the file, the SDL library or its functions are missing.
/// </summary>
internal static class WindowIcon
{
    /// <summary>
    /// The parameter order and calling convention must match the C function, since nothing checks
    /// them at run time.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFromFn(IntPtr pixels, int w, int h, int depth, int pitch, uint r, uint g, uint b, uint a);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void SetIconFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeSurfaceFn(IntPtr surface);

    public static bool Set(IntPtr window, GraphicsDevice device, string? pngPath)
    {
        if (window == IntPtr.Zero || string.IsNullOrEmpty(pngPath) || !File.Exists(pngPath)) return false;
        var lib = IntPtr.Zero;
        foreach (var candidate in SdlMouseButtons.Candidates())
            if (NativeLibrary.TryLoad(candidate, out lib)) break;
        // A failed TryLoad leaves lib at zero, so zero here means no candidate loaded.
        if (lib == IntPtr.Zero
            || !NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var setIcon)
            || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free))
            return false;

        XColor[] px;
        int w, h;
        using (var stream = File.OpenRead(pngPath))
        using (var tex = Texture2D.FromStream(device, stream))
        {
            (w, h) = (tex.Width, tex.Height);
            px = new XColor[w * h];
            tex.GetData(px);
        }
        // FromStream keeps straight alpha, which is what the icon wants.
        var bytes = new byte[w * h * 4];
        // Four bytes per pixel, row by row: pixel 1 fills bytes 4 to 7.
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].R;
            bytes[i * 4 + 1] = px[i].G;
            bytes[i * 4 + 2] = px[i].B;
            bytes[i * 4 + 3] = px[i].A;
        }
        // The surface points at this array instead of copying it, so the collector must not move
        // it until the surface is freed.
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory: little-endian masks.
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFromFn>(create)(
                handle.AddrOfPinnedObject(), w, h, 32, w * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<SetIconFn>(setIcon)(window, surface);
            // Can be freed at once because SDL keeps its own copy of the icon.
            Marshal.GetDelegateForFunctionPointer<FreeSurfaceFn>(free)(surface);
            EngineLog.Info($"Window icon set: {w}x{h}.");
            return true;
        }
        finally
        {
            handle.Free();
        }
    }
}
