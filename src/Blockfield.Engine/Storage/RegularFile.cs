using System.Runtime.InteropServices;

namespace Blockfield.Engine.Storage;

/// <summary>
/// Tells a regular file from what only looks like one by its name: a named pipe (whose open waits
/// for a writer that never comes), a device (which may never end), a socket. The game reads only
/// regular files as its own.
/// </summary>
public static partial class RegularFile
{
    /// <summary>
    /// Null when <paramref name="path"/> is a regular file (or a link to one), or where the system
    /// cannot tell; otherwise what it is instead, as "it is a named pipe, not a regular file".
    /// </summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder, not a file";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // statx's record is laid out alike on every Linux machine (the file type is in stx_mode at byte 28).
        Span<byte> record = stackalloc byte[256];
        int result;
        try
        {
            result = statx(AT_FDCWD, path, 0, STATX_TYPE, ref MemoryMarshal.GetReference(record));
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            return null;
        }

        int type = BitConverter.ToUInt16(record[28..30]) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "it is a named pipe, not a regular file",
            0x2000 or 0x6000 => "it is a device, not a regular file",
            0xC000 => "it is a socket, not a regular file",
            0x4000 => "it is a folder, not a file",
            _ => "it is not a regular file",
        };
    }

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directory, string path, int flags, uint mask, ref byte record);
}
