using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// What happens when the X server goes away under the window (it was stopped, or the remote
/// connection broke). The X library calls its fatal-error handler and then ends the process; the
/// handler installed here first runs the game's own last step (saving everything), then exits with
/// the code that step returns. Without it, the X library's default handler ends the process at
/// once and nothing since the last save is kept.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static Func<int>? onLost;
    private static int handling;
    private static readonly ManualResetEventSlim Never = new(false);

    /// <summary>Installs the handler (on Linux with an X display); <paramref name="saveAndExitCode"/> runs once, on the thread that noticed the loss.</summary>
    public static void Watch(Func<int> saveAndExitCode)
    {
        onLost = saveAndExitCode;
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && NativeLibrary.TryLoad("libX11.so.6", out IntPtr library)
            && NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out IntPtr set))
        {
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnFatalError);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnFatalError(IntPtr display)
    {
        // A second connection (the raw input reader's) may fail as well: one save is enough.
        int code = 1;
        if (Interlocked.Exchange(ref handling, 1) == 0)
        {
            try
            {
                code = onLost?.Invoke() ?? 1;
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            // The X library ends the process if this returns, so the process ends here, with its own code.
            Environment.Exit(code);
        }

        // Another thread is saving and ending the process meanwhile: this one waits for that.
        Never.Wait();
        return 0;
    }
}
