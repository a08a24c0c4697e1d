using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// Checks on Linux that a display server answers, and offers OpenGL, before raylib tries to open a
/// window on it; the probe's own connection stays open until the window is up.
/// </summary>
/// <remarks>
/// An X server started without <c>-noreset</c> resets when its last client leaves. Were the probe to
/// close its connection at once, the server could be resetting just as the window library connects,
/// which then fails; raylib carries on into OpenGL calls without a context and the process crashes.
/// Holding the probe's connection until <see cref="Dispose"/> keeps the server from resetting.
/// </remarks>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private static IntPtr x11;
    private static IntPtr gl;

    private IntPtr display;

    private DisplayProbe(IntPtr display) => this.display = display;

    /// <summary>
    /// Opens the probe: null when no display server answers (or it offers no OpenGL), otherwise a
    /// probe whose connection stays open until it is disposed. Under Wayland, or on other systems,
    /// there is nothing to check and the probe holds no connection.
    /// </summary>
    public static DisplayProbe? Open()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return new DisplayProbe(IntPtr.Zero);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        // A DISPLAY left over from a closed session names a server that is gone: try it.
        // The library stays loaded for the process: once it has opened a display it may leave
        // per-thread state and handlers behind, and unloading it under them is not safe.
        if (!Load("libX11.so.6", ref x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open))
        {
            return null;
        }

        IntPtr display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        var probe = new DisplayProbe(display);
        if (!probe.OffersOpenGl())
        {
            probe.Dispose();
            return null;
        }

        return probe;
    }

    /// <summary>
    /// True when the calling thread has a current OpenGL context after the window opened (on
    /// Linux under X; elsewhere, or when the GL library cannot be looked at, true).
    /// </summary>
    public bool HasCurrentContext()
    {
        if (display == IntPtr.Zero || !Load("libGL.so.1", ref gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out IntPtr current))
        {
            return true;
        }

        return ((delegate* unmanaged<IntPtr>)current)() != IntPtr.Zero;
    }

    /// <summary>Closes the probe's connection (once the window holds its own).</summary>
    public void Dispose()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        if (NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            ((delegate* unmanaged<IntPtr, int>)close)(display);
        }

        display = IntPtr.Zero;
    }

    private bool OffersOpenGl()
    {
        // Without the GL library the window library cannot make a context either; a library
        // without the query is left for the window's own check.
        if (!Load("libGL.so.1", ref gl))
        {
            return false;
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out IntPtr query))
        {
            return true;
        }

        int errorBase;
        int eventBase;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
    }

    private static bool Load(string name, ref IntPtr library)
    {
        if (library != IntPtr.Zero)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad(name, out IntPtr loaded))
        {
            return false;
        }

        library = loaded;
        return true;
    }
}
