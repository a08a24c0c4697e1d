using System.Runtime.InteropServices;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// Mouse button presses and releases as the X server saw them, each one, in order and with its time:
/// the window library only hands raylib the button states once a frame, so a click between two frames
/// leaves no trace there. The input extension's raw button events are selected on the root window of a
/// connection of our own; they arrive whichever window has the focus. The same connection hears the
/// pointer enter and leave our window, in order with the buttons, so each change says whether the
/// pointer was inside when it happened.
/// Where the server or the library lacks the extension, <see cref="TryOpen"/> returns null and the
/// caller polls the states instead.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int ENTER_NOTIFY = 7;
    private const int LEAVE_NOTIFY = 8;
    private const long ENTER_LEAVE_MASK = (1 << 4) | (1 << 5);
    private const int NOTIFY_NORMAL = 0;

    /// <summary>An X event is a union of 24 longs.</summary>
    private const int EVENT_SIZE = 24 * 8;

    private static readonly double TicksToMilliseconds = 1000.0 / SystemClock.TicksPerSecond;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte* eventBuffer;

    /// <summary>Local milliseconds minus server milliseconds, the smallest seen: maps server times onto the local clock.</summary>
    private double serverToLocal = double.PositiveInfinity;

    /// <summary>Our window, or 0 while it was not found; then <see cref="Change.inside"/> is always true.</summary>
    private ulong window;
    private bool inside = true;
    private bool disposed;
    private int searchesLeft = 20;
    private int pollsUntilSearch;

    private XInputButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = (byte*)NativeMemory.AllocZeroed(EVENT_SIZE);
    }

    /// <summary>
    /// A button change: X button number (1 left, 2 middle, 3 right, 4 and 5 the wheel), down or up,
    /// seconds on the stopwatch clock, and whether the pointer was in our window then.
    /// </summary>
    public readonly record struct Change(int button, bool down, double time, bool inside);

    /// <summary>Whether our window was found, so <see cref="Change.inside"/> follows the pointer.</summary>
    public bool TracksPointer => window != 0;

    /// <summary>
    /// Finds this process's window of <paramref name="width"/> x <paramref name="height"/> among the
    /// root's children (by its process id property) and follows the pointer in and out of it.
    /// </summary>
    public void FollowWindow(int width, int height)
    {
        // The search asks the server about every window; where ours is not found, it is tried again
        // only now and then, not every frame.
        if (searchesLeft == 0 || --pollsUntilSearch > 0)
        {
            return;
        }

        searchesLeft--;
        pollsUntilSearch = 60;
        ulong found = FindOwnWindow(width, height);
        if (found == 0)
        {
            return;
        }

        XSelectInput(display, found, ENTER_LEAVE_MASK);
        ulong root, child;
        int rootX, rootY, x, y;
        uint buttons;
        inside = XQueryPointer(display, found, &root, &child, &rootX, &rootY, &x, &y, &buttons) != 0
            && x >= 0 && y >= 0 && x < width && y < height;
        window = found;
        XFlush(display);
    }

    /// <summary>Opens the connection and selects the raw button events, or returns null where that cannot be done.</summary>
    public static XInputButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(XI, out _))
        {
            return null;
        }

        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        int opcode, firstEvent, firstError;
        // From 2.1 on the server sends raw events to every client that selected them, also while another
        // holds a grab, as our own window does from a press to its release.
        int major = 2, minor = 2;
        bool present;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            present = XQueryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
        }

        if (!present || XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            XCloseDisplay(display);
            return null;
        }

        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
        var mask = new EventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            XCloseDisplay(display);
            return null;
        }

        XFlush(display);
        return new XInputButtons(display, opcode);
    }

    /// <summary>Hands every button change that arrived since the last call to <paramref name="sink"/>, oldest first.</summary>
    public void Drain(List<Change> sink)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            int kind = *(int*)eventBuffer;
            if (kind is ENTER_NOTIFY or LEAVE_NOTIFY)
            {
                // Crossings caused by a grab (a locked cursor) say nothing about where the pointer is.
                if (*(ulong*)(eventBuffer + 32) == window && *(int*)(eventBuffer + 80) == NOTIFY_NORMAL)
                {
                    inside = kind == ENTER_NOTIFY;
                }

                continue;
            }

            if (kind != GENERIC_EVENT || *(int*)(eventBuffer + 32) != opcode
                || XGetEventData(display, eventBuffer) == 0)
            {
                continue;
            }

            try
            {
                int type = *(int*)(eventBuffer + 36);
                byte* raw = *(byte**)(eventBuffer + 48);
                if (raw == null || (type != XI_RAW_BUTTON_PRESS && type != XI_RAW_BUTTON_RELEASE))
                {
                    continue;
                }

                // The raw event: time at 40, detail (the button) at 56.
                ulong serverMs = *(ulong*)(raw + 40);
                int button = *(int*)(raw + 56);
                sink.Add(new Change(button, type == XI_RAW_BUTTON_PRESS, ToLocalSeconds(serverMs), inside));
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        XCloseDisplay(display);
        NativeMemory.Free(eventBuffer);
    }

    private double ToLocalSeconds(ulong serverMs)
    {
        // An event is never seen before it happened, so the smallest difference is the closest to the true offset.
        double nowMs = SystemClock.Timestamp() * TicksToMilliseconds;
        serverToLocal = Math.Min(serverToLocal, nowMs - serverMs);
        return (serverMs + serverToLocal) / 1000.0;
    }

    private ulong FindOwnWindow(int width, int height)
    {
        // A window may close between the listing and the questions about it; the default error
        // handler would end the process for that, so errors are ignored until the answers are in.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return SearchOwnWindow(width, height);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private ulong SearchOwnWindow(int width, int height)
    {
        ulong pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            pidAtom = XInternAtom(display, name, 1);
        }

        return pidAtom == 0 ? 0 : SearchUnder(XDefaultRootWindow(display), pidAtom, width, height, depth: 0);
    }

    /// <summary>
    /// Looks through the children of <paramref name="window"/>, and theirs: a window manager puts its
    /// frame between the root and our window, a level or two deep.
    /// </summary>
    private ulong SearchUnder(ulong window, ulong pidAtom, int width, int height, int depth)
    {
        const int MAX_DEPTH = 3;
        ulong root, parent, found = 0;
        ulong* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0)
        {
            return 0;
        }

        try
        {
            for (uint i = 0; i < count && found == 0; i++)
            {
                if (OwnedByUs(children[i], pidAtom) && HasSize(children[i], width, height))
                {
                    found = children[i];
                }
            }

            for (uint i = 0; i < count && found == 0 && depth + 1 < MAX_DEPTH; i++)
            {
                found = SearchUnder(children[i], pidAtom, width, height, depth + 1);
            }
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }

        return found;
    }

    private bool OwnedByUs(ulong candidate, ulong pidAtom)
    {
        ulong type, items, after;
        int format;
        byte* value;
        const ulong XA_CARDINAL = 6;
        if (XGetWindowProperty(display, candidate, pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &items, &after, &value) != 0)
        {
            return false;
        }

        bool ours = value != null && items == 1 && format == 32 && *(ulong*)value == (ulong)Environment.ProcessId;
        if (value != null)
        {
            XFree(value);
        }

        return ours;
    }

    private bool HasSize(ulong candidate, int width, int height)
    {
        ulong root;
        int x, y;
        uint w, h, border, depth;
        return XGetGeometry(display, candidate, &root, &x, &y, &w, &h, &border, &depth) != 0 && w == (uint)width && h == (uint)height;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* e);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, ulong window, ulong* root, ulong* child, int* rootX, int* rootY, int* x, int* y, uint* mask);

    [LibraryImport(X11)]
    private static partial ulong XInternAtom(IntPtr display, byte* name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, ulong* actualType, int* format, ulong* items, ulong* after, byte** value);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, ulong* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(XI)]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(XI)]
    private static partial int XISelectEvents(IntPtr display, ulong window, EventMask* masks, int count);
}
