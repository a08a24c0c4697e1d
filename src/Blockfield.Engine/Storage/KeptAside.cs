using System.Globalization;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Storage;

/// <summary>
/// Files the game could not read are kept beside their place under a name of their own: the
/// file's name, a suffix saying why (".unreadable-", ".damaged-") and the UTC time of the clock
/// handed in, the machine's own in a run ("20270102T091300Z"), with ".2", ".3" ... after it when that name is taken, so a copy
/// kept earlier is never replaced.
/// </summary>
public static class KeptAside
{
    /// <summary>Moves <paramref name="path"/> aside; returns the name it now has.</summary>
    /// <exception cref="IOException">The file could not be moved; it is where it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string Move(string path, string suffix, IWallClock clock) => Keep(path, suffix, clock, (from, to) => File.Move(from, to, overwrite: false));

    /// <summary>Keeps a copy of <paramref name="path"/> aside (the file stays); returns the copy's name.</summary>
    /// <exception cref="IOException">The copy could not be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string Copy(string path, string suffix, IWallClock clock) => Keep(path, suffix, clock, (from, to) =>
    {
        using FileStream target = DurableFile.CreateNewExclusive(to);
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            source.CopyTo(target);
        }

        target.Flush(flushToDisk: true);
    });

    private static string Keep(string path, string suffix, IWallClock clock, Action<string, string> keep)
    {
        string stamp = path + suffix + clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string aside = n == 1 ? stamp : stamp + "." + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null)
            {
                continue;
            }

            try
            {
                keep(path, aside);
                return aside;
            }
            catch (IOException) when (n < 100 && (File.Exists(aside) || Directory.Exists(aside)))
            {
                // Taken between the look and the move: the next number.
            }
        }
    }
}
