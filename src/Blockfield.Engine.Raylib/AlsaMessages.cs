using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;

/// <summary>
/// Keeps the ALSA library's own error lines off standard error while the audio device is opened:
/// on a machine without a sound card it prints some thirty lines for one failed open, where the
/// game says it once itself. Where the library is missing (not Linux, no ALSA) nothing happens.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    /// <summary>Runs <paramref name="open"/> with the library's messages and raylib's warnings held back.</summary>
    public static void Quietly(Action open)
    {
        bool silenced = SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try
        {
            open();
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (silenced)
            {
                // The library's own handler again, for whatever it has to say later.
                SetHandler(0);
            }
        }
    }

    private static bool SetHandler(nint handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The handler is declared with a variable argument list; the fixed ones are all it reads (none).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(nint handler);
}
