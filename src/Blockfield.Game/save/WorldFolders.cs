namespace Blockfield.Game.Save;

using System.Globalization;
using System.Text;

/// <summary>
/// Turns a world's shown name into the name of its folder under "Worlds". Whatever the player
/// types, the result is one plain folder name that stays inside the save root: separators,
/// characters no file name can hold and control characters become '_', leading dots and spaces
/// and trailing dots and spaces go, names the system reserves get a '_' in front, and the length
/// is capped. A name that leaves nothing becomes "World".
/// </summary>
public static class WorldFolders
{
    /// <summary>Longest folder name made from a shown name, in UTF-16 code units (with room for a " (n)" suffix).</summary>
    public const int MAX_FOLDER_NAME = 48;

    public const string EMPTY_NAME_FOLDER = "World";

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    // The characters Windows refuses too, so a world copied to another system still opens there.
    private static readonly char[] Refused = ['<', '>', ':', '"', '/', '\\', '|', '?', '*'];

    /// <summary>The folder name for <paramref name="shownName"/>, before making it unique.</summary>
    public static string FolderNameFor(string? shownName)
    {
        var name = new StringBuilder();
        foreach (char c in (shownName ?? string.Empty).Normalize(NormalizationForm.FormC))
        {
            bool bad = char.IsControl(c) || Array.IndexOf(Refused, c) >= 0 || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0
                || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            name.Append(bad ? '_' : c);
        }

        string trimmed = name.ToString().TrimStart('.', ' ').TrimEnd('.', ' ');
        if (trimmed.Length > MAX_FOLDER_NAME)
        {
            // Never cut a surrogate pair in half.
            int cut = char.IsHighSurrogate(trimmed[MAX_FOLDER_NAME - 1]) ? MAX_FOLDER_NAME - 1 : MAX_FOLDER_NAME;
            trimmed = trimmed[..cut].TrimEnd('.', ' ');
        }

        if (trimmed.Length == 0)
        {
            return EMPTY_NAME_FOLDER;
        }

        string stem = trimmed.Split('.')[0];
        return Reserved.Contains(stem) ? "_" + trimmed : trimmed;
    }

    /// <summary>
    /// A folder name for <paramref name="shownName"/> that no entry of <paramref name="root"/> has yet
    /// (compared without case, as some file systems do): "Name", else "Name (2)", "Name (3)" and on.
    /// </summary>
    public static string UniqueFolderName(string root, string? shownName)
    {
        string baseName = FolderNameFor(shownName);
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (Directory.Exists(root))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(root))
            {
                taken.Add(Path.GetFileName(entry));
            }
        }

        string candidate = baseName;
        for (int n = 2; taken.Contains(candidate); n++)
        {
            candidate = baseName + " (" + n.ToString(CultureInfo.InvariantCulture) + ")";
        }

        return candidate;
    }

    /// <summary>The full path of <paramref name="folderName"/> in <paramref name="root"/>, refused unless it is a direct child of the root.</summary>
    /// <exception cref="ArgumentException">The name would leave the root or is not one folder name.</exception>
    public static string PathIn(string root, string folderName)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, folderName));
        if (string.IsNullOrEmpty(folderName) || folderName is "." or ".." || folderName.IndexOfAny(['/', '\\']) >= 0
            || !string.Equals(Path.GetDirectoryName(full), fullRoot, StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{folderName}\" is not a world folder inside {fullRoot}.", nameof(folderName));
        }

        return full;
    }
}
