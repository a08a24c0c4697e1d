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
