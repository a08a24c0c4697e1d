namespace Blockfield.Engine.Storage;

/// <summary>
/// The log file in the data folder, <see cref="FILE_NAME"/>: made anew for each run, the previous
/// run's kept as <see cref="PREVIOUS_FILE_NAME"/>. It is made without following a link planted in
/// its place, and each line reaches the disk's cache at once, so a run that is killed leaves its log.
/// </summary>
public static class LogFile
{
    /// <summary>The log of the running (or last) run.</summary>
    public const string FILE_NAME = "blockfield.log";

    /// <summary>The log of the run before it.</summary>
    public const string PREVIOUS_FILE_NAME = FILE_NAME + ".1";

    /// <summary>Keeps the last run's log as the previous one and opens a new, empty log in <paramref name="folder"/>.</summary>
    /// <exception cref="IOException">The log cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static StreamWriter Open(string folder)
    {
        string path = Path.Combine(folder, FILE_NAME);
        var info = new FileInfo(path);
        if (info.Exists || info.LinkTarget != null)
        {
            try
            {
                // A link is moved as a link: nothing is written where it points.
                File.Move(path, Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The new log matters more than the old one; CreateNew removes it.
            }
        }

        return new StreamWriter(DurableFile.CreateNew(path)) { AutoFlush = true };
    }
}
