using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;

/// <summary>Checks on Linux that a display server answers before raylib tries to open a window on it.</summary>
internal static unsafe class DisplayProbe
{
    public static bool CanConnect()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        // A DISPLAY left over from a closed session names a server that is gone: try it.
        // The library stays loaded for the process: once it has opened a display it may leave
        // per-thread state and handlers behind, and unloading it under them is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out IntPtr close))
        {
            return false;
        }

        IntPtr display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            return false;
        }

        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}
