namespace Blockfield.Game.Save;

using System.Globalization;
using System.Text.Json;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

/// <summary>
/// The worlds kept under the data path's "Worlds" folder, as the world list shows them: each
/// folder's description "Info.json" (name and seed, never rewritten here) and its
/// <see cref="WorldState"/> (shown name, last played). Creates, renames (the shown name only; the
/// folder keeps its name) and deletes worlds. Nothing here ever reaches outside the save root.
/// </summary>
public sealed class WorldCatalog
{
    /// <summary>The world every earlier version of the game played, offered when no world exists yet.</summary>
    public const string DEFAULT_WORLD = "World";

    public const int DEFAULT_SEED = 1234;

    private const string INFO_FILE_NAME = "Info.json";

    private readonly Func<long> now;

    /// <param name="dataPath">The persistent data path; the catalogue lives in its "Worlds" folder.</param>
    /// <param name="now">Unix milliseconds now, for the last-played time (files kept aside carry the machine's time).</param>
    public WorldCatalog(string dataPath, Func<long> now)
    {
        Root = Path.GetFullPath(dataPath + "/Worlds");
        this.now = now;
    }

    /// <summary>The save root, the data path's "Worlds" folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Every world folder, most recently played first (then by shown name). With no world at all,
    /// the list holds only <see cref="DEFAULT_WORLD"/> with seed <see cref="DEFAULT_SEED"/>, made when
    /// it is first played, so a first start plays the world the game always had.
    /// </summary>
    public List<WorldEntry> Scan()
    {
        var entries = new List<WorldEntry>();
        if (Directory.Exists(Root))
        {
            foreach (string folder in Directory.EnumerateDirectories(Root))
            {
                entries.Add(Read(Path.GetFileName(folder)));
            }
        }

        if (entries.Count == 0)
        {
            entries.Add(new WorldEntry(DEFAULT_WORLD, DEFAULT_WORLD, DEFAULT_SEED, lastPlayed: 0, problem: null, exists: false));
            return entries;
        }

        entries.Sort((a, b) =>
        {
            int byTime = b.LastPlayed.CompareTo(a.LastPlayed);
            return byTime != 0 ? byTime : string.Compare(a.ShownName, b.ShownName, StringComparison.CurrentCultureIgnoreCase);
        });

        // The world of earlier versions stays on top until another one has been played.
        int old = entries.FindIndex(e => e.Folder == DEFAULT_WORLD);
        if (old > 0 && entries[0].LastPlayed == 0)
        {
            WorldEntry first = entries[old];
            entries.RemoveAt(old);
            entries.Insert(0, first);
        }

        return entries;
    }

    /// <summary>One world folder as the list shows it; a description that cannot be read makes it one that does not open, with the reason.</summary>
    public WorldEntry Read(string folder)
    {
        string path = WorldFolders.PathIn(Root, folder);
        if (!Directory.Exists(path))
        {
            return new WorldEntry(folder, folder, null, 0, "The world's folder is missing: " + path, exists: false);
        }

        WorldState? state = WorldState.Read(path);
        string shown = state is { shownName.Length: > 0 } ? state.shownName : folder;
        long lastPlayed = state?.lastPlayed ?? 0;
        string info = Path.Combine(path, INFO_FILE_NAME);
        try
        {
            if (!File.Exists(info))
            {
                return new WorldEntry(folder, shown, null, lastPlayed, $"The world cannot be opened: {info} is missing.", exists: true);
            }

            if (RegularFile.Problem(info) is string notAFile)
            {
                return new WorldEntry(folder, shown, null, lastPlayed, $"The world cannot be opened: {info} could not be read ({notAFile}).", exists: true);
            }

            // The same strict reading as the save store's, so a world listed as openable opens.
            var (described, unreadable) = SaveDataManager.ParseWorldInfo(File.ReadAllText(info));
            if (described == null)
            {
                return new WorldEntry(folder, shown, null, lastPlayed, $"The world cannot be opened: {info} could not be read ({unreadable}).", exists: true);
            }

            return new WorldEntry(folder, shown, described.seed, lastPlayed, problem: null, exists: true);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new WorldEntry(folder, shown, null, lastPlayed, $"The world cannot be opened: {info} could not be read ({e.Message}).", exists: true);
        }
    }

    /// <summary>True when another running copy of the game has the world in <paramref name="folder"/> open.</summary>
    public bool IsOpenElsewhere(string folder) => FolderLock.IsHeldElsewhere(WorldFolders.PathIn(Root, folder));

    /// <summary>
    /// Makes a new world: a folder named after <paramref name="shownName"/> (made safe and unique),
    /// its "Info.json" with that folder name and the seed from <paramref name="seedText"/>
    /// (see <see cref="SeedFrom"/>), and its state with the shown name.
    /// </summary>
    /// <exception cref="ArgumentException">The name holds half of a character (a pasted surrogate without its pair).</exception>
    public WorldEntry Create(string shownName, string seedText)
    {
        CheckWhole(shownName);
        string name = shownName.Trim();
        if (name.Length == 0)
        {
            name = "New world";
        }

        Directory.CreateDirectory(Root);
        string folder = WorldFolders.UniqueFolderName(Root, name);
        string path = WorldFolders.PathIn(Root, folder);
        int seed = SeedFrom(seedText, RandomSeed);
        Directory.CreateDirectory(path);
        byte[] description = WorldInfoJson.ToUtf8(new WorldInfo(folder, seed));
        DurableFile.Write(Path.Combine(path, INFO_FILE_NAME), description);
        new WorldState { shownName = name }.Write(path);
        Log.Message($"Created world \"{name}\" in {path} with seed {seed.ToString(CultureInfo.InvariantCulture)}");
        return Read(folder);
    }

    /// <summary>Changes the shown name of the world in <paramref name="folder"/>; the folder keeps its name. False when the world is gone.</summary>
    /// <exception cref="ArgumentException">The name holds half of a character.</exception>
    public bool Rename(string folder, string shownName)
    {
        CheckWhole(shownName);
        string path = WorldFolders.PathIn(Root, folder);
        string name = shownName.Trim();
        if (!Directory.Exists(path) || name.Length == 0)
        {
            return false;
        }

        WorldState state = WorldState.Read(path, out bool unreadable) ?? new WorldState();
        if (unreadable)
        {
            WorldState.KeepAsideUnreadable(path, SystemClock.Instance);
        }

        state.shownName = name;
        state.Write(path);
        return true;
    }

    /// <summary>Deletes the world in <paramref name="folder"/> with everything in it. False when it was already gone.</summary>
    public bool Delete(string folder)
    {
        var directory = new DirectoryInfo(WorldFolders.PathIn(Root, folder));
        if (!directory.Exists)
        {
            return false;
        }

        if (directory.LinkTarget != null)
        {
            // A link is removed as a link: what it points to is not the game's to delete.
            directory.Delete();
        }
        else
        {
            directory.Delete(recursive: true);
        }

        Log.Message("Deleted world " + directory.FullName);
        return true;
    }

    /// <summary>
    /// The seed for the text typed in the seed field. An integer (within 32 bits, other than 0) is
    /// the seed itself; any other text, a longer number included, is hashed; an empty field draws a
    /// random seed. The result is never 0, since a stored seed of 0 would mean a new seed on every run.
    /// </summary>
    public static int SeedFrom(string? text, Func<int> randomSeed)
    {
        string typed = (text ?? string.Empty).Trim();
        if (typed.Length == 0)
        {
            for (int i = 0; i < 100; i++)
            {
                int drawn = randomSeed();
                if (drawn != 0)
                {
                    return drawn;
                }
            }

            return 1;
        }

        if (int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number) && number != 0)
        {
            return number;
        }

        int hashed = StringHash.Of(typed);
        return hashed != 0 ? hashed : 1;
    }

    /// <summary>A name becomes a folder name and a file's text: half of a surrogate pair can be neither.</summary>
    private static void CheckWhole(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(name[i]))
            {
                throw new ArgumentException("The name holds half of a character (a broken paste); type it again.", nameof(name));
            }
        }
    }

    private static int RandomSeed() => Random.Shared.Next(1, int.MaxValue);
}
