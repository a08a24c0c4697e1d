/*
 * Drives SaveDataManager against real temporary folders and compares the bytes on disk, the log
 * and the lists that come back. A manager is constructed for a data folder, Initialize then opens
 * or creates a world, and Save, SaveInBackground, Load and Flush work on the change lists of its
 * chunks. Tests that need refused or delayed writes pass their own write delegate, which calls
 * DurableFile.Write for the writes it lets through. The cases cover the record format, retries
 * after failures, damaged files and worlds that must not open.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

/// <summary>
/// xUnit makes a new instance for each test case, so no two cases share a data folder.
/// </summary>
public sealed class SaveDataManagerTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public SaveDataManagerTests()
    {
        BlockTypes.Initialize();
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A second call with the same name finds the description left by the first, so the stored seed
    /// then counts and not the one passed.
    /// </summary>
    private SaveDataManager OpenWorld(string name = "Test", int seed = 1234)
    {
        var store = new SaveDataManager(folder.Path);
        store.Initialize(new WorldInfo(name, seed));
        return store;
    }

    /// <summary>
    /// Keeps the records in the order given, repeated cells included, since that order is what a
    /// save writes.
    /// </summary>
    private static ChunkSaveData List(Int2 position, params (byte x, byte y, byte z, byte b)[] records)
    {
        var data = new ChunkSaveData(position);
        foreach (var (x, y, z, b) in records)
        {
            data.changes.Add(new ChunkSaveData.C(x, y, z, b));
        }

        return data;
    }

    /// <summary>
    /// Signs are kept and nothing is padded or grouped. int.MinValue checks the longest number a
    /// name can hold.
    /// </summary>
    [Theory]
    [InlineData(3, 12, "R.3.12.bin")]
    [InlineData(-1, -20, "R.-1.-20.bin")]
    [InlineData(0, 0, "R.0.0.bin")]
    [InlineData(int.MinValue, 7, "R.-2147483648.7.bin")]
    public void ChunkFileNamesArePlainDecimals(int x, int z, string expected)
    {
        Assert.Equal(expected, SaveDataManager.GetFileName(new Int2(x, z)));
    }

    [Fact]
    public void SaveWritesBareRecordsInListOrderAndLoadReadsThemBack()
    {
        var store = OpenWorld();
        var position = new Int2(-1, -20);
        // The last record names cell (1, 2, 3) again: a save does not merge the two, so both must
        // come back in order. The values 15 and 255 are the upper ends for x or z and for y.
        var saved = List(position, (1, 2, 3, 4), (15, 255, 0, BlockTypes.AIR), (0, 0, 15, BlockTypes.GLOWSTONE), (1, 2, 3, BlockTypes.AIR));

        using var log = Log.Capture();
        store.Save(saved);

        string file = folder.Worlds + "/Test/R.-1.-20.bin";
        // Four records give 16 bytes with no header, each as x, y, z and block id; AIR is stored
        // as 255 and GLOWSTONE as 11.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 15, 255, 0, 255, 0, 0, 15, 11, 1, 2, 3, 255 }, File.ReadAllBytes(file));
        Assert.Equal(new[] { "Saving changes to chunk (-1, -20)", "SaveManager saved changes to chunk (-1, -20)" }, log.Messages);
        Assert.False(store.busy);

        ChunkSaveData loaded = store.Load(position);
        Assert.Equal(position, loaded.position);
        Assert.Equal(saved.changes, loaded.changes);

        // A shorter list replaces the file whole: exactly 4 bytes per record remain.
        store.Save(List(position, (9, 9, 9, 9)));
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(folder.Worlds + "/Test", "*.tmp"));
    }

    /// <summary>
    /// A missing file and one of zero bytes both mean zero records. Neither is damage, so neither
    /// may cause a warning.
    /// </summary>
    [Fact]
    public void ChunkWithoutFileOrWithEmptyFileHasNoChangesAndLogsNothing()
    {
        var store = OpenWorld();
        File.WriteAllBytes(folder.Worlds + "/Test/R.5.5.bin", Array.Empty<byte>());

        using var log = Log.Capture();
        ChunkSaveData never = store.Load(new Int2(4, 5));
        ChunkSaveData empty = store.Load(new Int2(5, 5));

        Assert.Equal(new Int2(4, 5), never.position);
        Assert.Empty(never.changes);
        Assert.Empty(empty.changes);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// HasChanges looks only at whether a list is waiting or a file exists. It may therefore say
    /// true for a chunk whose load gives nothing, but a false must be reliable.
    /// </summary>
    [Fact]
    public void HasChangesIsFalseOnlyWhereNoChangeCanBeLoadedAndLogsNothing()
    {
        var store = OpenWorld();
        store.Save(List(new Int2(1, 1), (1, 2, 3, 4)));
        store.SaveInBackground(List(new Int2(2, 1), (1, 2, 3, 4)));
        File.WriteAllBytes(folder.Worlds + "/Test/R.3.1.bin", Array.Empty<byte>());
        // Two bytes are half a record, which Load would report as a fragment; HasChanges must stay
        // silent about it.
        File.WriteAllBytes(folder.Worlds + "/Test/R.4.1.bin", new byte[] { 1, 2 });

        using var log = Log.Capture();
        Assert.False(store.HasChanges(new Int2(0, 1)));
        Assert.True(store.HasChanges(new Int2(1, 1)));

        // On its way to the disk or there already.
        Assert.True(store.HasChanges(new Int2(2, 1)));

        // An empty file, and a damaged one, are not looked into: they count as changes.
        Assert.True(store.HasChanges(new Int2(3, 1)));
        Assert.True(store.HasChanges(new Int2(4, 1)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void NewWorldWritesCompactDescriptionAndExistingWorldReturnsTheStoredOne()
    {
        var created = new WorldInfo("Test", 0);
        var store = new SaveDataManager(folder.Path);
        // The constructor itself sets the shared instance, before any world is opened.
        Assert.Same(store, SaveDataManager.instance);

        using (var log = Log.Capture())
        {
            // For a new world the caller gets its own object back. Seed 0 is an ordinary value
            // here and is stored as such, not taken as missing.
            Assert.Same(created, store.Initialize(created));
            Assert.Equal(new[] { "Creating world" }, log.Messages);
        }

        Assert.Equal("{\"name\":\"Test\",\"seed\":0}", File.ReadAllText(folder.Worlds + "/Test/Info.json"));
        store.Dispose();

        var again = new SaveDataManager(folder.Path);
        var passed = new WorldInfo("Test", 777);
        using (var log = Log.Capture())
        {
            WorldInfo stored = again.Initialize(passed);
            // The stored seed 0 wins over the passed 777, and it arrives in a new object, so the
            // caller's one stays as it was.
            Assert.NotSame(passed, stored);
            Assert.Equal(("Test", 0), (stored.name, stored.seed));
            Assert.Equal(777, passed.seed);
            Assert.Equal(new[] { "World already exists, Loading world info" }, log.Messages);
            Assert.Empty(log.Warnings);
        }

        Assert.Equal("{\"name\":\"Test\",\"seed\":0}", File.ReadAllText(folder.Worlds + "/Test/Info.json"));
    }

    /// <summary>A disk that refuses every write while <see cref="full"/> is set, and otherwise writes as the game does.</summary>
    private sealed class FailingDisk
    {
        /// <summary>
        /// Volatile, because the test's thread sets it while a background thread may be writing.
        /// </summary>
        public volatile bool full;
        /// <summary>
        /// Counted with Interlocked, since refusals can happen on the caller's thread and on the
        /// background one.
        /// </summary>
        public int refused;

        /// <summary>
        /// The exception's message is the text the tests later expect in the store's Problem.
        /// </summary>
        public void Write(string path, byte[] content)
        {
            if (full)
            {
                Interlocked.Increment(ref refused);
                throw new IOException("No space left on device");
            }

            DurableFile.Write(path, content);
        }
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheNewListUntilTheDiskTakesIt()
    {
        var disk = new FailingDisk();
        var store = new SaveDataManager(folder.Path, disk.Write);
        store.Initialize(new WorldInfo("Test", 1234));
        var position = new Int2(2, -3);
        // Written while the disk still works: these two records are the old content that the
        // failed save must leave whole.
        store.Save(List(position, (1, 1, 1, 1), (2, 2, 2, 2)));
        string file = folder.Worlds + "/Test/R.2.-3.bin";
        byte[] before = File.ReadAllBytes(file);

        disk.full = true;
        using var log = Log.Capture();
        var longer = List(position, (1, 1, 1, 1), (2, 2, 2, 2), (3, 3, 3, 3), (4, 4, 4, 4));
        store.Save(longer);

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(folder.Worlds + "/Test", "*.tmp"));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("SaveManager saved", StringComparison.Ordinal));
        Assert.Contains("Could not save the changes to chunk (2, -3)", Assert.Single(log.Warnings));
        Assert.Equal("No space left on device", store.Problem);
        Assert.Equal(1, store.UnsavedCount);
        Assert.False(store.busy);

        // The list not yet on disk is the one a reload of the chunk gets.
        Assert.Equal(longer.changes, store.Load(position).changes);

        disk.full = false;
        // Flush tries the waiting list again and returns true once nothing is left; that success
        // also clears Problem.
        Assert.True(store.Flush());
        Assert.Equal(SaveDataManager.Encode(longer.changes), File.ReadAllBytes(file));
        Assert.Null(store.Problem);
        Assert.Equal(0, store.UnsavedCount);
    }

    [Fact]
    public void OnAFullDiskEveryChunkIsTriedAndNoneStopsTheOthers()
    {
        var disk = new FailingDisk { full = true };
        var store = new SaveDataManager(folder.Path, disk.Write);
        // The description has to reach the disk first. Were it still waiting, the chunk files
        // would be held back behind it and the refusals counted below would not be one per chunk.
        disk.full = false;
        store.Initialize(new WorldInfo("Test", 1234));
        disk.full = true;
        using var log = Log.Capture();

        for (int i = 0; i < 5; i++)
        {
            store.Save(List(new Int2(i, 0), (1, 1, 1, (byte)(i + 1))));
        }

        // Five saves give five refusals, so a save does not stop at another chunk's failure or try
        // that chunk again. Flush then tries each of the five once more, which makes ten.
        Assert.Equal(5, disk.refused);
        Assert.Equal(5, store.UnsavedCount);
        Assert.False(store.Flush());
        Assert.Equal(10, disk.refused);

        disk.full = false;
        Assert.True(store.Flush());
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new byte[] { 1, 1, 1, (byte)(i + 1) }, File.ReadAllBytes(folder.Worlds + $"/Test/R.{i}.0.bin"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailingSaveNamesTheRealCauseNotTheTemporaryFile(bool dataFolderIsAFile)
    {
        var store = OpenWorld();
        store.Dispose();
        // Either the whole data folder goes and a plain file takes its name, or just the world
        // folder goes. In both cases the temporary file is the first thing that cannot be made,
        // but Problem must name the folder at fault.
        Directory.Delete(dataFolderIsAFile ? folder.Path : folder.Worlds + "/Test", recursive: true);
        if (dataFolderIsAFile)
        {
            File.WriteAllText(folder.Path, "not a folder");
        }

        try
        {
            store.Save(List(new Int2(0, 0), (1, 1, 1, 1)));
            Assert.Equal(dataFolderIsAFile ? $"{folder.Path} is a file, not a folder" : $"the folder {folder.Worlds}/Test is missing", store.Problem);
        }
        finally
        {
            // The plain file stands where the fixture's folder was, so it is removed even when the
            // assertion fails.
            if (File.Exists(folder.Path))
            {
                File.Delete(folder.Path);
            }
        }
    }

    [Fact]
    public void ARelativeDataFolderMakesNothingUnderTheCurrentFolder()
    {
        // The random part makes sure that no folder of this name exists beforehand, so finding one
        // at the end could only be the store's doing.
        string relative = "no-home-" + Guid.NewGuid().ToString("N");
        using var store = new SaveDataManager(relative);
        Assert.Same(store, SaveDataManager.instance);
        store.Initialize(new WorldInfo("Test", 0));
        store.SaveWorldInfo(new WorldInfo("Test", 5));
        store.Save(List(new Int2(0, 0), (1, 1, 1, 1)));

        Assert.False(Directory.Exists(relative));
        Assert.Contains("there is no home folder", store.Problem);
        // The one unsaved item is the chunk's list, kept in memory; the description that could not
        // be written is not counted.
        Assert.Equal(1, store.UnsavedCount);
    }

    [Fact]
    public void ADescriptionThatCouldNotBeWrittenGoesToDiskBeforeTheFirstChangeFile()
    {
        var disk = new FailingDisk();
        var store = new SaveDataManager(folder.Path, disk.Write);
        store.Initialize(new WorldInfo("Test", 0));
        string world = folder.Worlds + "/Test";

        disk.full = true;
        using var log = Log.Capture();
        // The new description is kept for later while the file still says seed 0, and false tells
        // the caller so.
        Assert.False(store.SaveWorldInfo(new WorldInfo("Test", 4321)));
        Assert.Equal($"its description {world}/Info.json cannot be written (No space left on device)", store.Problem);
        Assert.Contains("The world cannot be saved: its description", Assert.Single(log.Warnings));

        // While the disk is full, no change file is written without its seed.
        store.Save(List(new Int2(0, 0), (1, 1, 1, 1)));
        Assert.False(File.Exists(world + "/R.0.0.bin"));
        Assert.Contains("\"seed\":0", File.ReadAllText(world + "/Info.json"));

        disk.full = false;
        // One Flush must bring both to disk, the description with seed 4321 and the chunk's file.
        // A change file beside the old seed 0 would belong to a different world.
        Assert.True(store.Flush());
        Assert.Equal("{\"name\":\"Test\",\"seed\":4321}", File.ReadAllText(world + "/Info.json"));
        Assert.Equal(new byte[] { 1, 1, 1, 1 }, File.ReadAllBytes(world + "/R.0.0.bin"));
        Assert.Null(store.Problem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnceTheDiskHasRoomAgainTheNextChangeIsWrittenAtOnceNotAfterThePause(bool sameChunk)
    {
        var disk = new FailingDisk();
        var store = new SaveDataManager(folder.Path, disk.Write);
        store.Initialize(new WorldInfo("Test", 1234));
        var failing = new Int2(1, 1);
        string failingFile = folder.Worlds + "/Test/R.1.1.bin";

        // Four failures in a row: the failing chunk's next try waits the longest pause.
        disk.full = true;
        // Each save replaces the chunk's waiting list, so after four failures one list is unsaved
        // and its block id is 4.
        for (int i = 0; i < 4; i++)
        {
            store.Save(List(failing, (1, 1, 1, (byte)(i + 1))));
        }

        // The pause is 5 s after four failures and still 5 s after forty, so it has a ceiling.
        Assert.Equal(TimeSpan.FromSeconds(5), WriteBehind.RetryPause(4));
        Assert.Equal(TimeSpan.FromSeconds(5), WriteBehind.RetryPause(40));
        Assert.Equal(1, store.UnsavedCount);

        // Space again; the next autosave hands over one change list, the failing chunk's or another's.
        disk.full = false;
        // With the same chunk, the new list itself must skip the pause. With another chunk, that
        // chunk's success must set the failing one going again.
        var change = sameChunk ? List(failing, (1, 1, 1, 5)) : List(new Int2(2, 2), (2, 2, 2, 2));
        store.SaveInBackground(change);

        // Both are on disk well before the 5 s pause would have let the failing chunk try again.
        Assert.True(SpinWait.SpinUntil(() => store.UnsavedCount == 0, TimeSpan.FromSeconds(3)), "the writes waited for the pause");
        // The last byte is 5 when the new list replaced the waiting one, and 4 when the list of
        // the fourth failed save was written.
        Assert.Equal(new byte[] { 1, 1, 1, (byte)(sameChunk ? 5 : 4) }, File.ReadAllBytes(failingFile));
        Assert.Null(store.Problem);
    }

    [Fact]
    public void ABackgroundSaveIsACopyWrittenOffTheCallersThreadAndSeenByLoadsMeanwhile()
    {
        // Holds the writer inside its write, so the load below surely happens before the list is
        // on disk.
        var release = new ManualResetEventSlim();
        int writerThread = -1;
        var store = new SaveDataManager(folder.Path, (path, content) =>
        {
            // Initialize writes the description through this same delegate, so only chunk files
            // may wait; otherwise opening the world would stall for the full 20 s.
            if (path.EndsWith(".bin", StringComparison.Ordinal))
            {
                writerThread = Environment.CurrentManagedThreadId;
                release.Wait(TimeSpan.FromSeconds(20));
            }

            DurableFile.Write(path, content);
        });
        store.Initialize(new WorldInfo("Test", 1234));
        var position = new Int2(7, 7);
        var list = List(position, (1, 2, 3, 4));

        store.SaveInBackground(list);
        // Added after the handover, so this record must show up neither in the load nor in the
        // file.
        list.changes.Add(new ChunkSaveData.C(5, 6, 7, 8));

        Assert.Equal(new[] { new ChunkSaveData.C(1, 2, 3, 4) }, store.Load(position).changes);
        release.Set();
        // The thread id and the file are read only once nothing is unsaved, that is, after the
        // background write has finished.
        Assert.True(SpinWait.SpinUntil(() => store.UnsavedCount == 0, TimeSpan.FromSeconds(20)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, writerThread);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(folder.Worlds + "/Test/R.7.7.bin"));
        Assert.Equal(new[] { new ChunkSaveData.C(1, 2, 3, 4) }, store.Load(position).changes);
    }

    [Fact]
    public void OpeningAWorldRemovesTemporaryFilesOfInterruptedWrites()
    {
        var store = OpenWorld();
        store.Save(List(new Int2(1, 1), (5, 6, 7, 8)));
        string world = folder.Worlds + "/Test";
        File.WriteAllBytes(world + "/R.1.1.bin.tmp", new byte[] { 5, 6 });
        File.WriteAllBytes(world + "/R.-3.-40.bin.tmp", new byte[] { 1 });
        File.WriteAllBytes(world + "/Info.json.tmp", new byte[] { 1 });
        // This name fits neither a chunk file nor the description, so it is not the game's to
        // delete and must survive the opening.
        File.WriteAllBytes(world + "/notes.tmp", new byte[] { 1 });
        store.Dispose();

        OpenWorld();

        Assert.Equal(new[] { "notes.tmp" }, Directory.GetFiles(world, "*.tmp").Select(Path.GetFileName));
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, File.ReadAllBytes(world + "/R.1.1.bin"));
    }

    /// <summary>
    /// Files are cut into 4-byte records counted from 0. In the second row record 1 has x = 16 and
    /// record 2 has z = 16, so records 0 and 3 remain and the warning names record 1. The last row
    /// has 13 bytes: record 0 has x = 255, record 1 has the unknown id 129, record 2 is sound and
    /// one byte is left over.
    /// </summary>
    public static TheoryData<byte[], byte[], string[]> DamagedFiles => new()
    {
        // bytes on disk, records expected (flattened), warning fragments expected
        { new byte[] { 1, 2, 3, 4, 5, 6 }, new byte[] { 1, 2, 3, 4 }, new[] { "fragment of 2 bytes" } },
        { new byte[] { 1, 2, 3, 4, 16, 0, 0, 1, 0, 9, 16, 1, 5, 5, 5, 5 }, new byte[] { 1, 2, 3, 4, 5, 5, 5, 5 }, new[] { "skipped 2 record(s) with x or z above 15, the first is record 1" } },
        { new byte[] { 0, 0, 0, 15, 1, 1, 1, 1, 0, 0, 0, 200 }, new byte[] { 1, 1, 1, 1 }, new[] { "skipped 2 record(s) with a block id that is not in the catalogue, the first is record 0" } },
        { new byte[] { 255, 0, 0, 3, 0, 0, 0, 129, 7, 70, 7, 11, 9 }, new byte[] { 7, 70, 7, 11 }, new[] { "fragment of 1 bytes", "x or z above 15", "not in the catalogue" } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedChangeFileLoadsTheSoundRecordsInOrder(byte[] onDisk, byte[] expected, string[] warnings)
    {
        var store = OpenWorld();
        string file = folder.Worlds + "/Test/R.0.1.bin";
        File.WriteAllBytes(file, onDisk);

        using var log = Log.Capture();
        ChunkSaveData loaded = store.Load(new Int2(0, 1));

        Assert.Equal(expected, loaded.changes.SelectMany(c => new[] { c.x, c.y, c.z, c.b }).ToArray());
        // There is one warning for each kind of damage, not one for each bad record.
        Assert.Equal(warnings.Length, log.Warnings.Count());
        foreach (string fragment in warnings)
        {
            Assert.Contains(log.Warnings, w => w.Contains(fragment, StringComparison.Ordinal) && w.Contains(file, StringComparison.Ordinal));
        }

        // Loading only reads: the damaged bytes must still be there afterwards.
        Assert.Equal(onDisk, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Wrong types are not converted: the text "77" is no number and 1.5 is not rounded. 3000000000
    /// is above int.MaxValue, 2147483647, and null is valid JSON but not an object.
    /// </summary>
    public static TheoryData<string, string> UnreadableDescriptions => new()
    {
        // the description's text, what the message says is wrong
        { "{\"name\":\"Test\",\"se", "is not JSON" },
        { "null", "does not hold an object" },
        { "[1,2]", "does not hold an object" },
        { "\u0001\u0002garbage", "is not JSON" },
        { "{\"name\":\"Test\",\"seed\":\"77\"}", "no seed written as a number" },
        { "{\"name\":\"Test\",\"seed\":1.5}", "the seed 1.5 is not a whole number within 32 bits" },
        { "{\"name\":\"Test\",\"seed\":3000000000}", "the seed 3000000000 is not a whole number within 32 bits" },
        { "{\"name\":\"Test\"}", "no seed written as a number" },
        { "{\"seed\":5}", "it has no name" },
    };

    [Theory]
    [MemberData(nameof(UnreadableDescriptions))]
    public void AWorldWhoseDescriptionCannotBeReadDoesNotOpenAndNothingInItChanges(string content, string reason)
    {
        var old = OpenWorld(seed: 55);
        old.Save(List(new Int2(3, 3), (1, 70, 1, BlockTypes.GLOWSTONE)));
        string world = folder.Worlds + "/Test";
        File.WriteAllText(world + "/Info.json", content);
        // Opening a world normally clears such leftovers. This one must stay, which shows that the
        // description is read before anything is cleaned up.
        File.WriteAllBytes(world + "/R.3.3.bin.tmp", new byte[] { 9 });
        // Sorted, because GetFiles promises no order and the two listings are compared item by
        // item.
        string[] before = Directory.GetFiles(world).Order(StringComparer.Ordinal).ToArray();

        var store = new SaveDataManager(folder.Path);
        // The passed seed 99 must not stand in for the unreadable one; the store throws and leaves
        // the description's text as it was.
        var e = Assert.Throws<WorldUnreadableException>(() => store.Initialize(new WorldInfo("Test", 99)));

        Assert.Equal(world + "/Info.json", e.FilePath);
        Assert.StartsWith($"The world cannot be opened: {world}/Info.json could not be read (", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(world + "/Info.json"));
        Assert.Equal(before, Directory.GetFiles(world).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(new byte[] { 1, 70, 1, 11 }, File.ReadAllBytes(world + "/R.3.3.bin"));
    }

    /// <summary>
    /// File.Exists is false for a folder, so a bare existence check would take the description for
    /// missing and go on to write a new one.
    /// </summary>
    [Fact]
    public void ADescriptionThatIsAFolderKeepsTheWorldFromOpening()
    {
        OpenWorld();
        string world = folder.Worlds + "/Test";
        File.Delete(world + "/Info.json");
        Directory.CreateDirectory(world + "/Info.json");

        var e = Assert.Throws<WorldUnreadableException>(() => new SaveDataManager(folder.Path).Initialize(new WorldInfo("Test", 1)));
        Assert.Contains("it is a folder, not a file", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissingDescriptionIsWrittenAnewWithAWarningOnlyWhenChangesAreAlreadyThere(bool withChanges)
    {
        var old = OpenWorld(seed: 55);
        if (withChanges)
        {
            old.Save(List(new Int2(0, 0), (1, 1, 1, 1)));
        }

        old.Dispose();

        string world = folder.Worlds + "/Test";
        File.Delete(world + "/Info.json");
        using var log = Log.Capture();

        var passed = new WorldInfo("Test", 99);
        // Seed 55 is lost with the file, so the passed 99 is taken. Change files already there
        // were made under the old seed, which is why only that case warns.
        Assert.Same(passed, new SaveDataManager(folder.Path).Initialize(passed));

        Assert.Equal("{\"name\":\"Test\",\"seed\":99}", File.ReadAllText(world + "/Info.json"));
        Assert.Equal(withChanges ? 1 : 0, log.Warnings.Count());
    }

    [Fact]
    public void ADamagedChangeFileIsCopiedAsideOnceBeforeItIsFirstRewritten()
    {
        var store = OpenWorld();
        string world = folder.Worlds + "/Test";
        // Thirteen bytes: records 0 and 2 are sound, record 1 has x = 16, and a single byte is
        // left over.
        byte[] damaged = { 1, 2, 3, 4, 16, 0, 0, 1, 5, 5, 5, 5, 7 };
        File.WriteAllBytes(world + "/R.0.1.bin", damaged);

        ChunkSaveData loaded = store.Load(new Int2(0, 1));
        // Loading alone makes no copy; the damaged file is put aside only when a save is about to
        // replace it.
        Assert.Empty(Directory.GetFiles(world, "*.damaged-*"));
        loaded.changes.Add(new ChunkSaveData.C(8, 8, 8, 8));
        store.Save(loaded);
        // By now the file holds only sound records, so this second save must not make another
        // copy.
        store.Save(loaded);

        string copy = Assert.Single(Directory.GetFiles(world, "R.0.1.bin.damaged-*"));
        Assert.Matches(@"R\.0\.1\.bin\.damaged-\d{8}T\d{6}Z$", copy);
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 5, 5, 5, 8, 8, 8, 8 }, File.ReadAllBytes(world + "/R.0.1.bin"));

        // A sound file is rewritten without a copy.
        store.Save(store.Load(new Int2(0, 1)));
        Assert.Single(Directory.GetFiles(world, "*.damaged-*"));
    }

    [Fact]
    public void FiftyRandomTruncationsAndCorruptionsLoadTheSoundRecordsAndKeepTheOriginal()
    {
        // A fixed seed gives the same fifty trials on each run, so a trial number in a failure
        // message can be reproduced.
        var random = new Random(13);
        // Only ids found in BlockTypes.lightLevel are used, so each record is sound until a trial
        // damages it.
        byte[] known = Enumerable.Range(0, 256).Where(id => BlockTypes.lightLevel.Contains((byte)id)).Select(id => (byte)id).ToArray();
        for (int trial = 0; trial < 50; trial++)
        {
            using var trialFolder = new TempDataFolder();
            var store = new SaveDataManager(trialFolder.Path);
            store.Initialize(new WorldInfo("Test", 1));
            string file = trialFolder.Worlds + "/Test/R.2.2.bin";

            var records = new List<byte[]>();
            for (int i = 0; i < 40; i++)
            {
                records.Add(new[] { (byte)random.Next(16), (byte)random.Next(256), (byte)random.Next(16), known[random.Next(known.Length)] });
            }

            byte[] bytes = records.SelectMany(r => r).ToArray();
            var touched = new HashSet<int>();
            if (trial % 2 == 0)
            {
                int cut = random.Next(bytes.Length);
                // A cut at byte 10 leaves records 0 and 1 whole, as 10 / 4 = 2, so records 2 to 39
                // count as touched.
                touched.UnionWith(Enumerable.Range(cut / 4, records.Count - (cut / 4)));
                bytes = bytes[..cut];
            }
            else
            {
                // Overwrites 1 to 11 bytes. A random byte may repeat the old value or make another
                // valid record, so a touched record may be kept or dropped; only the untouched
                // ones are certain.
                for (int n = random.Next(1, 12); n > 0; n--)
                {
                    int at = random.Next(bytes.Length);
                    bytes[at] = (byte)random.Next(256);
                    touched.Add(at / 4);
                }
            }

            File.WriteAllBytes(file, bytes);
            ChunkSaveData loaded = store.Load(new Int2(2, 2));

            // Every record left as written is kept, in order, and nothing unusable is taken in.
            var kept = loaded.changes.Select(c => new[] { c.x, c.y, c.z, c.b }).ToList();
            var untouched = records.Where((_, i) => !touched.Contains(i)).ToList();
            foreach (byte[] record in kept)
            {
                Assert.True(record[0] <= 15 && record[2] <= 15 && BlockTypes.lightLevel.Contains(record[3]), $"trial {trial}: unusable record kept");
            }

            // Each search starts just after the previous hit, so a record found out of order
            // counts as lost. Altered but still valid records may lie in between.
            int position = 0;
            foreach (byte[] record in untouched)
            {
                int found = kept.FindIndex(position, r => r.SequenceEqual(record));
                Assert.True(found >= 0, $"trial {trial}: a sound record was lost");
                position = found + 1;
            }

            store.Save(loaded);
            // Damage is judged by what the load could notice: leftover bytes, or fewer records
            // kept than the file has whole ones. A cut at a multiple of 4 leaves a shorter but
            // sound file, so no copy is expected.
            bool damaged = bytes.Length % 4 != 0 || kept.Count < bytes.Length / 4;
            string[] copies = Directory.GetFiles(trialFolder.Worlds + "/Test", "R.2.2.bin.damaged-*");
            if (damaged)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
            }
            else
            {
                Assert.Empty(copies);
            }
        }
    }

    [Fact]
    public void InAFolderThatCannotHoldFilesTheWorldRunsOnWithoutSavingAndSaysWhy()
    {
        string file = folder.Path + "/not-a-folder";
        File.WriteAllText(file, "x");
        using var log = Log.Capture();

        var store = new SaveDataManager(file);
        var passed = new WorldInfo("Test", 77);
        Assert.Same(passed, store.Initialize(passed));
        // The save does not throw, although no folder can be made below a plain file. The list
        // stays in memory, where the load below finds it, and Flush returns false.
        store.Save(List(new Int2(0, 0), (1, 2, 3, 4)));

        Assert.NotNull(store.Problem);
        Assert.Contains(file, store.Problem, StringComparison.Ordinal);
        Assert.Equal(new[] { new ChunkSaveData.C(1, 2, 3, 4) }, store.Load(new Int2(0, 0)).changes);
        Assert.False(store.Flush());
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    public void WorldNameThatIsNotAPlainFolderNameIsRefused(string name)
    {
        var store = new SaveDataManager(folder.Path);
        Assert.Throws<ArgumentException>(() => store.Initialize(new WorldInfo(name, 1)));
        // The refusal comes before anything is made: the worlds folder is the only entry, and it
        // is empty.
        Assert.Equal(new[] { folder.Worlds }, Directory.GetFileSystemEntries(folder.Path));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Worlds));
    }
}
