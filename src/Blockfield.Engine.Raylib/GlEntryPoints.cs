using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// GL functions that raylib loads for itself but does not wrap. raylib keeps the addresses its
/// loader found for the current context in exported variables; they are read from there, so the
/// same driver entry points are called as raylib's own.
/// </summary>
internal static unsafe class GlEntryPoints
{
    private static delegate* unmanaged<void> flush;

    /// <summary>Reads the addresses; call once a context is current (after the window opened).</summary>
    public static void Load()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint library)
            && NativeLibrary.TryGetExport(library, "glad_glFlush", out nint slot))
        {
            flush = (delegate* unmanaged<void>)*(nint*)slot;
        }
    }

    /// <summary>True when <see cref="Flush"/> reaches the driver.</summary>
    public static bool CanFlush => flush != null;

    /// <summary>glFlush: hands the commands issued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }
}
