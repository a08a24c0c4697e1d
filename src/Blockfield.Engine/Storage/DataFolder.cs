namespace Blockfield.Engine.Storage;

/// <summary>Checks that a folder can hold the game's files before anything is kept in it.</summary>
public static class DataFolder
{
    /// <summary>
    /// Creates <paramref name="folder"/> when it is missing and writes (and removes) a small file in
    /// it; null when that works, otherwise one sentence for the player saying what is wrong.
    /// </summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "The data folder cannot be used: its name is empty.";
        }

        // Only a default without a home folder is relative; kept under the current folder, the
        // data would be lost from view with the next start elsewhere.
        if (!Path.IsPathRooted(folder))
        {
            return $"The data folder {folder} cannot be used: there is no home folder to keep it in (HOME names a folder that does not exist); name one with --data-dir DIR or BLOCKFIELD_DATA_DIR.";
        }

        try
        {
            if (File.Exists(folder))
            {
                return $"The data folder {folder} cannot be used: it is a file, not a folder.";
            }

            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (FileStream stream = DurableFile.CreateNew(probe, FileOptions.DeleteOnClose))
            {
                // One byte and a flush to disk: a full disk accepts an empty file but not this.
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder {folder} cannot be used: {Reason(e)}";
        }
    }

    // The code of an IOException made with a message of its own (COR_E_IO); the system's carry its error number.
    private const int GIVEN_REASON = unchecked((int)0x80131620);

    /// <summary>
    /// The reason a write of <paramref name="path"/> failed as a player reads it. Where a folder on
    /// the way is missing or is a file, that is the cause named ("/data is a file, not a folder"),
    /// not the system's words about the temporary file; otherwise <see cref="Reason"/>.
    /// </summary>
    public static string Cause(string path, Exception e)
    {
        // Only the system's own "no such folder" and "not a folder" failures; a reason a writer gave
        // itself stands as it is.
        if (e is DirectoryNotFoundException || (e.GetType() == typeof(IOException) && e.HResult != GIVEN_REASON))
        {
            string? missing = null;
            for (string? folder = Path.GetDirectoryName(Path.GetFullPath(path)); folder != null; folder = Path.GetDirectoryName(folder))
            {
                if (File.Exists(folder))
                {
                    return $"{folder} is a file, not a folder";
                }

                if (Directory.Exists(folder))
                {
                    return missing != null ? $"the folder {missing} is missing" : Reason(e);
                }

                missing = folder;
            }
        }

        return Reason(e);
    }

    /// <summary>
    /// The reason of a file failure as a player reads it: the system's own words without the path
    /// of the temporary file that .NET appends (" : '/path'"), which the sentence names already.
    /// </summary>
    public static string Reason(Exception e)
    {
        string message = e.Message;
        int path = message.LastIndexOf(" : '", StringComparison.Ordinal);
        return path > 0 && message.EndsWith('\'') ? message[..path] : message;
    }
}
