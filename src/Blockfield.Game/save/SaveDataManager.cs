namespace Blockfield.Game.Save;

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Blockfield.Engine;
using Blockfield.Engine.Runtime;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

/// <summary>
/// The save store: one folder per world under the persistent data path's "Worlds" folder,
/// holding the world description "Info.json" and one change file "R.{x}.{z}.bin" per chunk
/// that the player changed. Terrain is never stored; a change file is a bare sequence of
/// 4-byte records (x, y, z, block id), oldest first, with no header.
/// </summary>
public sealed class SaveDataManager : IChangeSource, IChangeSink, IDisposable
{
    /// <summary>Suffix of the file a change list is written to before it replaces the old one.</summary>
    internal const string TEMPORARY_SUFFIX = ".tmp";

    private const string INFO_FILE_NAME = "Info.json";

    private static readonly Regex ChunkFileName = new(@"^R\.-?[0-9]+\.-?[0-9]+\.bin$", RegexOptions.CultureInvariant);

    internal static readonly GameContext.Slot<SaveDataManager> instanceSlot = new();

    /// <summary>The store created last in the running game.</summary>
    public static SaveDataManager instance
    {
        get => instanceSlot.Value!;
        internal set => instanceSlot.Set(value);
    }

    /// <summary>True while a chunk change file is being read or written.</summary>
    public bool busy { get; private set; }

    private readonly DirectoryInfo saveDirectory;
    private FileInfo? worldInfoFile;
    private DirectoryInfo? worldDirectory;

    /// <summary>
    /// The writer of the stores that the game makes itself, when a test puts a failing disk under a
    /// whole game: set in the test's own context before the game begins, the game reads it from there.
    /// </summary>
    internal static readonly GameContext.Slot<Action<string, byte[]>> diskSlot = new();

    /// <summary>Names the copy kept of a damaged change file.</summary>
    private readonly IWallClock clock;

    /// <summary>Suffix (before the time) of the copy kept of a damaged change file before it is first rewritten.</summary>
    internal const string DAMAGED_SUFFIX = ".damaged-";

    /// <summary>Change files read with damaged records that have not been copied aside yet.</summary>
    private readonly HashSet<string> damagedFiles = new(StringComparer.Ordinal);

    /// <summary>Suffix (before the time) of a change file that could not be read at all (a pipe, a device), moved aside before the chunk is saved.</summary>
    internal const string UNREADABLE_SUFFIX = ".unreadable-";

    /// <summary>Change files that could not be read and are not moved aside yet; guarded with <see cref="damagedFiles"/>.</summary>
    private readonly HashSet<string> unreadableFiles = new(StringComparer.Ordinal);

    /// <summary>Chunk change lists handed over and not yet on disk, and the thread that writes them.</summary>
    private readonly WriteBehind writes;

    /// <summary>Creates the store on the persistent data path and makes it <see cref="instance"/>.</summary>
    public SaveDataManager()
        : this(DataPath.Persistent)
    {
    }

    /// <summary>Creates the store with its "Worlds" folder in <paramref name="dataPath"/> and makes it <see cref="instance"/>.</summary>
    public SaveDataManager(string dataPath)
        : this(dataPath, null)
    {
    }

    /// <summary>
    /// As <see cref="SaveDataManager(string)"/>, writing change files through <paramref name="write"/>
    /// (a test's failing disk; else the context's, else the durable write) and naming kept copies by
    /// <paramref name="clock"/>'s time (the machine's by default).
    /// </summary>
    internal SaveDataManager(string dataPath, Action<string, byte[]>? write, IWallClock? clock = null)
    {
        instanceSlot.Set(this);
        this.clock = clock ?? SystemClock.Instance;
        write ??= diskSlot.Value ?? ((path, content) => DurableFile.Write(path, content));
        writeFile = write;
        writes = new WriteBehind("world", (path, content) =>
        {
            busy = true;
            try
            {
                // No change file reaches the disk before the seed it was made on.
                WriteUnstoredDescription();
                write(path, content);
            }
            finally
            {
                busy = false;
            }
        })
        {
            Written = path =>
            {
                // A write that got through shows the folder works again.
                folderProblem = null;
                Log.Message("SaveManager saved changes to chunk " + Format(PositionOf(path)));
            },
            Failed = (path, e, pause) => Log.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"Could not save the changes to chunk {Format(PositionOf(path))} to {path}: {e.Message}; trying again in {pause.TotalSeconds} s")),
        };
        saveDirectory = new DirectoryInfo(dataPath + "/Worlds");
        if (!Path.IsPathRooted(dataPath))
        {
            // Nothing is made under the current folder (see DataFolder.Problem), no world folder either.
            noFolder = true;
            folderProblem = DataFolder.Problem(dataPath);
            Log.Warning("The world cannot be saved: " + folderProblem);
            return;
        }

        try
        {
            if (!saveDirectory.Exists)
            {
                saveDirectory.Create();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs on without saving; the player is told why.
            FolderUnusable(saveDirectory.FullName, e);
            return;
        }

        // A folder that exists but takes no file (read-only, a full disk) is told at once, not at the first save.
        if (DataFolder.Problem(saveDirectory.FullName) is string problem)
        {
            folderProblem = problem;
            Log.Warning("The world cannot be saved: " + problem);
        }
    }

    /// <summary>Writes every file of the store: <see cref="DurableFile.Write"/>, or a test's failing disk.</summary>
    private readonly Action<string, byte[]> writeFile;

    /// <summary>The open world's description when it could not be written; written before the next change file.</summary>
    private byte[]? unstoredDescription;

    private readonly object descriptionGate = new();

    /// <summary>True when the data folder is no place to make folders in (a relative default without a home): the world runs on unsaved.</summary>
    private readonly bool noFolder;

    /// <summary>Why the save folder cannot be used at all, or null; the world then runs on without being saved.</summary>
    private volatile string? folderProblem;

    private void FolderUnusable(string folder, Exception e)
    {
        folderProblem ??= $"the folder {folder} cannot be used ({e.Message})";
        Log.Warning($"The world cannot be saved: the folder {folder} cannot be used: {e.Message}");
    }

    /// <summary>This copy's hold on the open world's folder; null before <see cref="Initialize"/> or where no lock could be made.</summary>
    private FolderLock? worldLock;

    /// <summary>Lets go of the open world's folder, so another copy of the game may open it.</summary>
    public void Dispose()
    {
        IsOpen = false;
        worldLock?.Dispose();
        worldLock = null;
    }

    /// <summary>
    /// Takes the hold on the world's folder before anything in it is changed. A lock that cannot be
    /// made (a folder that takes no file) is logged and the world opens: nobody else holds it.
    /// </summary>
    /// <exception cref="WorldInUseException">Another copy of the game has the world open.</exception>
    private void LockWorld()
    {
        Dispose();
        switch (FolderLock.TryTake(worldDirectory!.FullName, out FolderLock? held, out string? problem))
        {
            case FolderLock.Outcome.Taken:
                worldLock = held;
                break;
            case FolderLock.Outcome.HeldElsewhere:
                throw new WorldInUseException(worldDirectory.FullName);
            default:
                Log.Warning($"The world {worldDirectory.FullName} could not be locked against a second copy of the game ({problem}); it opens all the same");
                break;
        }
    }

    /// <summary>The folder of the open world; null before <see cref="Initialize"/>.</summary>
    public string? WorldPath => worldDirectory?.FullName;

    /// <summary>
    /// Opens the world named <c>worldInfo.name</c>, or creates it with the caller's description.
    /// Returns the description in force: the stored one for an existing world, else the caller's
    /// record itself. A world folder without a description gets the caller's and is opened; its
    /// change files are kept. A folder that cannot be written lets the world open without saving.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a single plain folder name.</exception>
    /// <exception cref="WorldUnreadableException">The folder's description cannot be read; nothing in the folder is changed.</exception>
    /// <exception cref="WorldInUseException">Another copy of the game has the world open; nothing in the folder is changed.</exception>
    public WorldInfo Initialize(WorldInfo worldInfo)
    {
        IsOpen = false;
        WorldInfo opened = Open(worldInfo);
        IsOpen = true;
        return opened;
    }

    /// <summary>True once <see cref="Initialize"/> opened a world: its folder is this store's to write.</summary>
    public bool IsOpen { get; private set; }

    private WorldInfo Open(WorldInfo worldInfo)
    {
        CheckWorldName(worldInfo.name);
        worldDirectory = new DirectoryInfo(Path.GetFullPath(saveDirectory.FullName + "/" + worldInfo.name));
        worldInfoFile = new FileInfo(worldDirectory.FullName + "/" + INFO_FILE_NAME);

        if (noFolder)
        {
            return worldInfo;
        }

        // An existing folder means an existing world, whatever state its description is in.
        if (worldDirectory.Exists)
        {
            Log.Message("World already exists, Loading world info");
            WorldInfo? stored = ReadWorldInfo();
            LockWorld();
            RemoveStaleTemporaryFiles();
            if (stored != null)
            {
                return stored;
            }

            StoreDescription(worldInfo);
            return worldInfo;
        }

        Log.Message("Creating world");
        try
        {
            worldDirectory.Create();
            LockWorld();
        }
        catch (Exception e) when (e is (IOException and not WorldInUseException) or UnauthorizedAccessException)
        {
            FolderUnusable(worldDirectory.FullName, e);
            return worldInfo;
        }

        StoreDescription(worldInfo);
        return worldInfo;
    }

    /// <summary>
    /// Replaces the open world's "Info.json" with <paramref name="worldInfo"/>, crash-safely. A write
    /// that fails does not throw: the world cannot be saved (its <see cref="Problem"/> says why), the
    /// description is kept and written before the next change file, and false is returned.
    /// </summary>
    public bool SaveWorldInfo(WorldInfo worldInfo)
    {
        RequireWorldPath();
        return StoreDescription(worldInfo);
    }

    private bool StoreDescription(WorldInfo worldInfo)
    {
        byte[] content = WorldInfoJson.ToUtf8(worldInfo);
        lock (descriptionGate)
        {
            unstoredDescription = content;
            if (noFolder)
            {
                return false;
            }

            try
            {
                WriteUnstoredDescription();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                folderProblem = $"its description {worldInfoFile!.FullName} cannot be written ({DataFolder.Reason(e)})";
                Log.Warning("The world cannot be saved: " + folderProblem);
                return false;
            }
        }
    }

    /// <summary>Writes the description that could not be written before, if there is one; throws when that fails again.</summary>
    private void WriteUnstoredDescription()
    {
        lock (descriptionGate)
        {
            if (unstoredDescription is byte[] content)
            {
                writeFile(worldInfoFile!.FullName, content);
                unstoredDescription = null;
            }
        }
    }

    /// <summary>The saved changes of one chunk, oldest first; an empty list when it has none.</summary>
    /// <remarks>
    /// A list handed over and not yet on disk (an autosave on its way, or a write that failed and
    /// waits for its retry) is the newest one: it is returned instead of the file's.
    /// </remarks>
    public ChunkSaveData Load(Int2 position)
    {
        var result = new ChunkSaveData(position);
        var file = new FileInfo(RequireWorldPath() + "/" + GetFileName(position));
        if (writes.TryGetPending(file.FullName, out byte[] pending))
        {
            using var stream = new MemoryStream(pending, writable: false);
            ReadRecords(stream, file.FullName, result);
        }
        else if (file.Exists)
        {
            ReadChunk(file, result);
        }

        return result;
    }

    /// <inheritdoc/>
    /// <remarks>A list on its way to the disk counts as it is; otherwise any change file, even an empty or damaged one, counts as changes.</remarks>
    public bool HasChanges(Int2 position)
    {
        string path = new FileInfo(RequireWorldPath() + "/" + GetFileName(position)).FullName;
        return writes.TryGetPending(path, out byte[] pending) ? pending.Length > 0 : File.Exists(path);
    }

    /// <summary>
    /// Writes one chunk's whole change list, replacing its change file, on the calling thread. A
    /// failed write is logged and does not throw: the list is kept and written again after a pause
    /// (and at quit), and <see cref="Load"/> returns it meanwhile.
    /// </summary>
    public void Save(ChunkSaveData chunkData)
    {
        Log.Message("Saving changes to chunk " + Format(chunkData.position));
        var file = new FileInfo(RequireWorldPath() + "/" + GetFileName(chunkData.position));
        WriteChunk(file, chunkData);
    }

    /// <summary>
    /// Hands a copy of one chunk's change list to the writing thread (an autosave): the caller goes
    /// on at once, and the list may go on changing.
    /// </summary>
    public void SaveInBackground(ChunkSaveData chunkData)
    {
        string path = new FileInfo(RequireWorldPath() + "/" + GetFileName(chunkData.position)).FullName;
        KeepDamagedOriginal(path);
        writes.Put(path, Encode(chunkData.changes));
    }

    /// <summary>
    /// Writes every change list not yet on disk now, on the calling thread, each tried once whatever
    /// the others do. True when everything is saved.
    /// </summary>
    public bool Flush() => writes.Flush();

    /// <summary>Change lists whose newest state is not on disk yet.</summary>
    public int UnsavedCount => writes.PendingCount;

    /// <summary>Why the world cannot be saved, while a write is failing; null while saving works.</summary>
    public string? Problem => noFolder ? folderProblem : writes.Problem ?? folderProblem ?? placeProblem;

    private volatile string? placeProblem;

    /// <summary>Why the player's place (the world's "State.json", written beside the store) cannot be saved; null once it can.</summary>
    public void ReportPlaceProblem(string? problem) => placeProblem = problem;

    internal static string GetFileName(Int2 position) => string.Format(CultureInfo.InvariantCulture, "R.{0}.{1}.bin", position.x, position.y);

    /// <summary>A chunk position as the log writes it: (x, z).</summary>
    private static string Format(Int2 position) => string.Create(CultureInfo.InvariantCulture, $"({position.x}, {position.y})");

    /// <summary>
    /// Appends the file's records to <c>saveData.changes</c>. A damaged file never stops the
    /// chunk from loading: a trailing fragment and records that cannot belong to a chunk are
    /// skipped with a warning, and the other records keep their order.
    /// </summary>
    private void ReadChunk(FileInfo file, ChunkSaveData saveData)
    {
        busy = true;
        try
        {
            if (RegularFile.Problem(file.FullName) is string notAFile)
            {
                throw new IOException(notAFile);
            }

            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (ReadRecords(stream, file.FullName, saveData))
            {
                lock (damagedFiles)
                {
                    damagedFiles.Add(file.FullName);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read stays where it is until the chunk's first save, which moves it aside.
            saveData.changes.Clear();
            Log.Warning($"Change file {file.FullName} cannot be read ({e.Message}); the chunk shows no saved changes, and the file is kept aside before the chunk is next saved");
            lock (damagedFiles)
            {
                unreadableFiles.Add(file.FullName);
            }
        }
        finally
        {
            busy = false;
        }
    }

    /// <summary>Appends the stream's sound records to <c>saveData.changes</c>, warning of the damaged ones; true when there were any.</summary>
    private static bool ReadRecords(Stream stream, string fileName, ChunkSaveData saveData)
    {
        bool damaged;
        {
            var buffer = new byte[4];
            int outsideChunk = 0;
            int unknownBlock = 0;
            long firstOutside = -1;
            long firstUnknown = -1;
            {
                long length = stream.Length;
                long records = length / 4;
                for (long i = 0; i < records; i++)
                {
                    stream.ReadExactly(buffer);
                    if (buffer[0] > 15 || buffer[2] > 15)
                    {
                        outsideChunk++;
                        if (firstOutside < 0)
                        {
                            firstOutside = i;
                        }

                        continue;
                    }

                    if (!BlockTypes.lightLevel.Contains(buffer[3]))
                    {
                        unknownBlock++;
                        if (firstUnknown < 0)
                        {
                            firstUnknown = i;
                        }

                        continue;
                    }

                    saveData.changes.Add(new ChunkSaveData.C(buffer[0], buffer[1], buffer[2], buffer[3]));
                }

                damaged = length % 4 != 0;
                if (length % 4 != 0)
                {
                    Log.Warning($"Change file {fileName} ends in a fragment of {length % 4} bytes, which is ignored");
                }
            }

            if (outsideChunk > 0)
            {
                Log.Warning($"Change file {fileName}: skipped {outsideChunk} record(s) with x or z above 15, the first is record {firstOutside}");
            }

            if (unknownBlock > 0)
            {
                Log.Warning($"Change file {fileName}: skipped {unknownBlock} record(s) with a block id that is not in the catalogue, the first is record {firstUnknown}");
            }

            return damaged || outsideChunk > 0 || unknownBlock > 0;
        }
    }

    /// <summary>
    /// Before a change file read with damaged records is first replaced (without them), the original
    /// is copied to "R.x.z.bin.damaged-&lt;UTC time&gt;" beside it, so nothing the game could not read
    /// is lost. A copy that fails is logged; the save goes on, as the player's newer changes matter more.
    /// </summary>
    private void KeepDamagedOriginal(string path)
    {
        lock (damagedFiles)
        {
            if (unreadableFiles.Remove(path))
            {
                try
                {
                    string moved = KeptAside.Move(path, UNREADABLE_SUFFIX, clock);
                    Log.Warning($"Kept the unreadable change file {path} as {Path.GetFileName(moved)} before it is replaced");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not keep the unreadable change file {path} aside: {e.Message}");
                }

                return;
            }

            if (!damagedFiles.Remove(path))
            {
                return;
            }
        }

        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            string aside = KeptAside.Copy(path, DAMAGED_SUFFIX, clock);
            Log.Warning($"Kept a copy of the damaged change file {path} as {Path.GetFileName(aside)} before it is rewritten");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of the damaged change file {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Replaces the file with the list's records. The records go to a temporary file beside it,
    /// which is flushed to disk and then renamed over the old file (and the folder flushed), so a
    /// crash or a failed write leaves the old file as it was and never a half-written one.
    /// </summary>
    private void WriteChunk(FileInfo file, ChunkSaveData saveData)
    {
        KeepDamagedOriginal(file.FullName);
        writes.WriteNow(file.FullName, Encode(saveData.changes));
    }

    /// <summary>The change file's bytes for <paramref name="changes"/>: four per record, in list order.</summary>
    internal static byte[] Encode(List<ChunkSaveData.C> changes)
    {
        var content = new byte[changes.Count * 4];
        for (int i = 0; i < changes.Count; i++)
        {
            ChunkSaveData.C change = changes[i];
            content[(i * 4) + 0] = change.x;
            content[(i * 4) + 1] = change.y;
            content[(i * 4) + 2] = change.z;
            content[(i * 4) + 3] = change.b;
        }

        return content;
    }

    /// <summary>The chunk position in a change file's name.</summary>
    private static Int2 PositionOf(string path)
    {
        string[] parts = Path.GetFileName(path).Split('.');
        return new Int2(int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored description; null when the file is missing (with a warning when the folder holds
    /// saved changes, which a new description may not fit).
    /// </summary>
    /// <exception cref="WorldUnreadableException">The file is there but is not a description of a name and a 32-bit seed; it is left as it is.</exception>
    private WorldInfo? ReadWorldInfo()
    {
        FileInfo file = worldInfoFile!;
        if (Directory.Exists(file.FullName))
        {
            throw new WorldUnreadableException(file.FullName, "it is a folder, not a file");
        }

        if (!file.Exists)
        {
            if (worldDirectory!.EnumerateFiles("R.*.bin").Any(f => ChunkFileName.IsMatch(f.Name)))
            {
                Log.Warning($"World description {file.FullName} is missing; writing a new one, with the seed given now, for the saved changes already in the folder");
            }

            return null;
        }

        if (RegularFile.Problem(file.FullName) is string notAFile)
        {
            throw new WorldUnreadableException(file.FullName, notAFile);
        }

        string text;
        try
        {
            text = File.ReadAllText(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WorldUnreadableException(file.FullName, e.Message);
        }

        var (info, problem) = ParseWorldInfo(text);
        return info ?? throw new WorldUnreadableException(file.FullName, problem!);
    }

    /// <summary>
    /// A description holds an object with the name as a string and the seed as a whole number
    /// within 32 bits; anything else (a seed written as text, a fraction, a number out of range, a
    /// missing field) is a problem, since guessing would open the world on other terrain.
    /// </summary>
    internal static (WorldInfo? info, string? problem) ParseWorldInfo(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, "it does not hold an object");
            }

            if (!root.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String)
            {
                return (null, "it has no name");
            }

            if (!root.TryGetProperty("seed", out JsonElement seed) || seed.ValueKind != JsonValueKind.Number)
            {
                return (null, "it has no seed written as a number");
            }

            if (!seed.TryGetInt32(out int value))
            {
                return (null, $"the seed {seed.GetRawText()} is not a whole number within 32 bits");
            }

            return (new WorldInfo(name.GetString()!, value), null);
        }
        catch (JsonException e)
        {
            return (null, "it is not JSON: " + e.Message);
        }
    }

    /// <summary>Removes what interrupted writes left behind; the files they were meant to replace are intact.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        foreach (FileInfo stale in worldDirectory!.EnumerateFiles("*" + TEMPORARY_SUFFIX))
        {
            // Only names this store writes: anything else in the folder is not ours to delete.
            string target = stale.Name[..^TEMPORARY_SUFFIX.Length];
            if (target == INFO_FILE_NAME || ChunkFileName.IsMatch(target))
            {
                Log.Message("Removing unfinished file " + stale.Name);
                try
                {
                    stale.Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not remove the unfinished file {stale.FullName}: {e.Message}");
                }
            }
        }
    }

    /// <summary>
    /// The name becomes a folder name inside "Worlds", so it must be one plain path component:
    /// not empty, not "." or "..", and without separators or characters a file name cannot hold.
    /// </summary>
    private static void CheckWorldName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".."
            || name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"The world name \"{name}\" is not a plain folder name.", nameof(name));
        }
    }

    private string RequireWorldPath() =>
        worldDirectory?.FullName ?? throw new InvalidOperationException("The save store has no open world; call Initialize first.");
}
