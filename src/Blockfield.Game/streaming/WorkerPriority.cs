namespace Blockfield.Game.Streaming;

using System.Runtime.InteropServices;

/// <summary>
/// Puts the calling worker thread below the main thread. The runtime ignores
/// <see cref="Thread.Priority"/> on Linux, where every thread is scheduled at the process's
/// niceness; there the thread's own niceness is raised instead (lowering it back would need
/// privileges, so it is never done).
/// </summary>
internal static partial class WorkerPriority
{
    /// <summary>The niceness of worker threads on Linux: well below the main thread, still above idle work.</summary>
    private const int WORKER_NICENESS = 10;

    private const int PRIO_PROCESS = 0;

    /// <summary>Lowers the calling thread's priority; does nothing where that is not possible.</summary>
    public static void LowerCurrentThread()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // On Linux the id of a thread is what setpriority takes as a process id.
            _ = SetPriority(PRIO_PROCESS, GetThreadId(), WORKER_NICENESS);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these calls: the worker runs at the main thread's priority.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
