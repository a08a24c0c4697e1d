using System.Runtime.InteropServices;

namespace Blockfield.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash or a failed write at any moment leaves either the old file or
/// the new one, never a mixture: the content goes to a temporary file beside it, which is flushed
/// to disk and renamed over the old file, and then the folder itself is flushed so the rename
/// survives a power cut. A failed write removes its temporary file and throws. Every file the game
/// writes goes through here (or, for a file written bit by bit, <see cref="CreateNew"/>), so no
/// writer follows a link planted in its place.
/// </summary>
public static partial class DurableFile
{
    /// <summary>Suffix of the file that content is written to before it replaces the real one.</summary>
    public const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="content"/>.</summary>
    /// <exception cref="IOException">The write failed; the old file is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the old file is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string temporary = path + TEMPORARY_SUFFIX;
        try
        {
            using (FileStream stream = CreateNew(temporary))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            // The rename replaces the name itself: a link at the real name is replaced, not written through.
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Opens <paramref name="path"/> as a new, empty file for writing: whatever has that name (a
    /// file, or a link, which goes and not what it points to) is removed first, and the file is
    /// then made with exclusive creation, which never follows a link. Should another link appear
    /// in between, the open fails rather than write where it points.
    /// </summary>
    /// <exception cref="IOException">The file could not be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static FileStream CreateNew(string path, FileOptions options = FileOptions.None)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
        }

        return CreateNewExclusive(path, options);
    }

    /// <summary>Makes <paramref name="path"/> as a new file for writing; fails when anything (a link too) has the name.</summary>
    public static FileStream CreateNewExclusive(string path, FileOptions options = FileOptions.None) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, options);

    /// <summary>
    /// Flushes a folder's entries (the names in it) to disk where the system allows it; elsewhere,
    /// or when the folder cannot be opened for it, nothing happens: the file itself is already on disk.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        // .NET opens no folder as a stream, so the folder is flushed through the C library.
        int descriptor = open(folder, 0 /* O_RDONLY */);
        if (descriptor < 0)
        {
            return;
        }

        _ = fsync(descriptor);
        _ = close(descriptor);
    }

    /// <summary>Deletes a file, ignoring a failure: used where another failure is the one to report.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int descriptor);
}
