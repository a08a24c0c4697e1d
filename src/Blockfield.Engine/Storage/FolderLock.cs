namespace Blockfield.Engine.Storage;

/// <summary>
/// An exclusive hold on a folder for one running copy of the game: an OS lock on the file
/// <see cref="FILE_NAME"/> in it, opened with no sharing (on Linux and macOS an <c>flock</c>, on
/// Windows a sharing lock). The OS lets go of it when the process ends in any way, so a crash
/// never leaves a stale lock; the file itself stays and means nothing without the lock.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>The file in the folder that carries the lock.</summary>
    public const string FILE_NAME = "session.lock";

    private FileStream? stream;

    private FolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The result of <see cref="TryTake"/>.</summary>
    public enum Outcome
    {
        /// <summary>The lock is held by this copy until it is disposed.</summary>
        Taken,

        /// <summary>Another copy of the game holds the folder.</summary>
        HeldElsewhere,

        /// <summary>The lock file could not be made or opened (a read-only folder, a full disk); nobody holds the folder.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>. Only with <see cref="Outcome.Taken"/> is a lock
    /// returned; <paramref name="problem"/> gives the reason of <see cref="Outcome.Unavailable"/>.
    /// </summary>
    public static Outcome TryTake(string folder, out FolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            // A link planted in the lock file's place is not followed: it is replaced by a file.
            if (new FileInfo(path).LinkTarget != null)
            {
                File.Delete(path);
            }

            held = new FolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = DataFolder.Reason(e);
            return Outcome.Unavailable;
        }
    }

    /// <summary>
    /// True when another copy holds <paramref name="folder"/> now. Nothing is created: a folder
    /// without a lock file is held by nobody.
    /// </summary>
    public static bool IsHeldElsewhere(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null)
            {
                return false;
            }

            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Lets go of the folder.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION, which .NET also reports for a lock held on Unix.
    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11 /* EWOULDBLOCK */;
}
