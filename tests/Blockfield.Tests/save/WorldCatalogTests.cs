/*
 * Runs a WorldCatalog against real folders on disk and checks both what it returns and what it
 * leaves in the file system. xUnit builds a new instance of the class for each test case, so each
 * case starts with an empty data folder of its own, which Dispose deletes. Worlds get there
 * through catalog.Create or, where a test needs a damaged or already played one, through
 * WriteWorld, which writes the files directly. The rules for folder names and typed seeds are
 * checked on static functions.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

public sealed class WorldCatalogTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly WorldCatalog catalog;

    public WorldCatalogTests()
    {
        catalog = new WorldCatalog(folder.Path, () => 5_000);
    }

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// Each forbidden character becomes one underscore, with no merging of neighbours, and dots and
    /// spaces at the ends go: "../x" turns into ".._x" and then "_x". A name with nothing left
    /// falls back to "World". Windows reserves CON and NUL as device names, even with an extension,
    /// so these get an underscore in front.
    /// </summary>
    [Theory]
    [InlineData("My world", "My world")]
    [InlineData("../x", "_x")]
    [InlineData("..", "World")]
    [InlineData(".", "World")]
    [InlineData("   ", "World")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("what? *now*: <yes>|\"no\"", "what_ _now__ _yes___no_")]
    [InlineData("\0bell\u0007", "_bell_")]
    [InlineData(" .hidden. ", "hidden")]
    [InlineData("CON", "_CON")]
    [InlineData("nul.txt", "_nul.txt")]
    [InlineData("世界 1", "世界 1")]
    public void ShownNamesBecomePlainFolderNames(string shown, string expected)
    {
        Assert.Equal(expected, WorldFolders.FolderNameFor(shown));
    }

    [Fact]
    public void ALongNameIsCutWithoutSplittingACharacter()
    {
        // The emoji takes two UTF-16 units, the first in the last permitted place and the second
        // just past it. A plain cut at the limit would keep half of the pair, so the expected name
        // drops both and ends one short of the limit.
        string name = new string('a', WorldFolders.MAX_FOLDER_NAME - 1) + "\U0001F600tail";
        string folderName = WorldFolders.FolderNameFor(name);
        Assert.Equal(new string('a', WorldFolders.MAX_FOLDER_NAME - 1), folderName);
    }

    /// <summary>
    /// Shown names are cleaned, but a folder name that is no plain name is refused with an
    /// exception before it is used. The empty name matters as much as "..": joined to the root it
    /// gives the root itself, so a delete would take every world. A rooted name such as "/etc"
    /// would replace the root altogether in Path.Combine.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/etc")]
    [InlineData("")]
    public void NoPathOutsideTheSaveRootIsEverUsed(string folderName)
    {
        Assert.Throws<ArgumentException>(() => WorldFolders.PathIn(catalog.Root, folderName));
        Assert.Throws<ArgumentException>(() => catalog.Delete(folderName));
        Assert.Throws<ArgumentException>(() => catalog.Rename(folderName, "x"));
    }

    [Fact]
    public void AWorldNamedLikeAPathIsCreatedInsideTheDataFolder()
    {
        WorldEntry made = catalog.Create("../x", "1");
        Assert.Equal("_x", made.Folder);
        Assert.Equal("../x", made.ShownName);
        Assert.True(Directory.Exists(Path.Combine(catalog.Root, "_x")));
        // Followed as a path, "../x" would have made a folder one level above the root, so that
        // place is checked as well.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "x")));
        Assert.Equal(new[] { "_x" }, Directory.GetDirectories(catalog.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases put a lone high half at the end, a lone low half at the start, and a high half
    /// before an ordinary letter.
    /// </summary>
    [Theory]
    [InlineData("Lake ", 0xd83c, "")]
    [InlineData("", 0xdf0a, "Lake")]
    [InlineData("a", 0xd83c, "b")]
    public void ANameWithHalfACharacterIsRefusedAndNothingIsMade(string before, int half, string after)
    {
        // Built here: an attribute's text cannot carry half of a pair.
        string broken = before + (char)half + after;
        var e = Assert.Throws<ArgumentException>(() => catalog.Create(broken, "1"));
        Assert.StartsWith("The name holds half of a character", e.Message, StringComparison.Ordinal);
        // A refusal may come before the root folder is made, so a missing root counts as nothing
        // made, just like an empty one.
        Assert.False(Directory.Exists(catalog.Root) && Directory.EnumerateFileSystemEntries(catalog.Root).Any());

        // The same two halves side by side form one whole character and are accepted. The refused
        // rename afterwards must leave this name as it was.
        WorldEntry made = catalog.Create("Lake \ud83c\udf0a", "1");
        Assert.Throws<ArgumentException>(() => catalog.Rename(made.Folder, broken));
        Assert.Equal("Lake \ud83c\udf0a", catalog.Read(made.Folder).ShownName);
    }

    [Fact]
    public void CreatingWritesTheDescriptionAsBeforeAndNamesAreMadeUnique()
    {
        WorldEntry first = catalog.Create("Hills", "77");
        // The name differs from the first only in case, yet gets a number: on a file system that
        // ignores case both would be the same folder.
        WorldEntry second = catalog.Create("hills", "");
        Assert.Equal("Hills", first.Folder);
        Assert.Equal("hills (2)", second.Folder);
        Assert.Equal("{\"name\":\"Hills\",\"seed\":77}", File.ReadAllText(Path.Combine(catalog.Root, "Hills", "Info.json")));
        Assert.NotEqual(0, second.Seed);
        Assert.True(second.CanPlay);
    }

    /// <summary>
    /// Text that parses as a non-zero 32-bit integer is the seed itself, spaces around it ignored.
    /// 2147483647 is the largest such number; 2147483648 no longer fits and is hashed as text. "0"
    /// is hashed too, since zero is not permitted, and blank text takes a random draw.
    /// </summary>
    public static TheoryData<string, int> Seeds => new()
    {
        { "42", 42 },
        { " -7 ", -7 },
        { "2147483647", int.MaxValue },
        { "0", StringHash.Of("0") },
        { "99999999999999999999999", StringHash.Of("99999999999999999999999") },
        { "2147483648", StringHash.Of("2147483648") },
        { "meadow", StringHash.Of("meadow") },
        { "", 9 },
        { "   ", 9 },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void TypedSeedsAreNumbersHashedTextOrRandomAndNeverZero(string typed, int expected)
    {
        // The random source first draws 0, which must never be kept.
        var draws = new Queue<int>([0, 9]);
        // For blank text the first draw, 0, is thrown away and 9 is kept. A third draw would fail
        // on the empty queue.
        int seed = WorldCatalog.SeedFrom(typed, () => draws.Dequeue());
        Assert.Equal(expected, seed);
        Assert.NotEqual(0, seed);
    }

    [Fact]
    public void WithNoWorldTheListOffersTheOldWorldWithItsSeed()
    {
        WorldEntry only = Assert.Single(catalog.Scan());
        // The entry is playable though its folder does not exist yet.
        Assert.Equal(("World", "World", 1234, false, true), (only.Folder, only.ShownName, only.Seed, only.Exists, only.CanPlay));
    }

    [Fact]
    public void TheListShowsEachWorldWithItsSeedAndLastPlayedTimeAndWhyOneDoesNotOpen()
    {
        WriteWorld("World", "{\"name\":\"World\",\"seed\":1234}");
        WriteWorld("Played", "{\"name\":\"Played\",\"seed\":5}", "{\"shownName\":\"Played long ago\",\"lastPlayed\":100}");
        WriteWorld("Recent", "{\"name\":\"Recent\",\"seed\":6}", "{\"shownName\":\"Recent one\",\"lastPlayed\":200}");
        WriteWorld("Broken", "{\"name\":\"Bro");
        Directory.CreateDirectory(Path.Combine(catalog.Root, "Empty"));

        List<WorldEntry> list = catalog.Scan();
        // Played worlds come first, the latest on top (200 before 100); those without a last
        // played time follow by name, whether they open or not.
        Assert.Equal(new[] { "Recent", "Played", "Broken", "Empty", "World" }, list.Select(e => e.Folder));
        // The shown name in the state file wins over the name in Info.json, while the seed comes
        // from Info.json.
        Assert.Equal(("Recent one", 6, 200L), (list[0].ShownName, list[0].Seed, list[0].LastPlayed));

        WorldEntry broken = list[2];
        Assert.False(broken.CanPlay);
        Assert.Null(broken.Seed);
        Assert.Contains(Path.Combine(catalog.Root, "Broken", "Info.json"), broken.Problem);
        Assert.Contains("Info.json", list[3].Problem);

        // Nothing of a world that does not open is changed by listing it.
        Assert.Equal("{\"name\":\"Bro", File.ReadAllText(Path.Combine(catalog.Root, "Broken", "Info.json")));
    }

    [Theory]
    [InlineData("{\"name\":\"W\"}", "no seed written as a number")]
    [InlineData("{\"name\":\"W\",\"seed\":\"77\"}", "no seed written as a number")]
    [InlineData("{\"name\":\"W\",\"seed\":1.5}", "not a whole number within 32 bits")]
    [InlineData("{\"name\":\"W\",\"seed\":77}", null)]
    public void TheListCallsADescriptionUnreadableExactlyWhenTheWorldWouldNotOpen(string description, string? reason)
    {
        string path = Path.Combine(catalog.Root, "W");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "Info.json"), description);

        WorldEntry entry = catalog.Read("W");
        var store = new SaveDataManager(folder.Path);
        // The exception is recorded instead of thrown on, so one test body can compare the
        // catalogue's verdict with the store's for good and bad descriptions alike.
        Exception? opening = Record.Exception(() => store.Initialize(new WorldInfo("W", 5)));

        if (reason == null)
        {
            Assert.Null(entry.Problem);
            Assert.Null(opening);
            Assert.Equal(77, entry.Seed);
        }
        else
        {
            Assert.Contains(reason, entry.Problem, StringComparison.Ordinal);
            // Both sides must give the very same message, so the list tells the player just what
            // opening would.
            Assert.Equal(entry.Problem, Assert.IsType<WorldUnreadableException>(opening).Message);
        }
    }

    /// <summary>
    /// By name alone Aardvark would lead. World keeps the top place only while no world in the list
    /// has a last played time; after that it is sorted like the others.
    /// </summary>
    [Fact]
    public void TheOldWorldStaysFirstUntilAnotherWorldHasBeenPlayed()
    {
        WriteWorld("World", "{\"name\":\"World\",\"seed\":1234}");
        WriteWorld("Aardvark", "{\"name\":\"Aardvark\",\"seed\":5}");
        Assert.Equal(new[] { "World", "Aardvark" }, catalog.Scan().Select(e => e.Folder));
    }

    [Fact]
    public void RenamingChangesOnlyTheShownName()
    {
        WorldEntry made = catalog.Create("Before", "3");
        string info = File.ReadAllText(Path.Combine(catalog.Root, made.Folder, "Info.json"));
        Assert.True(catalog.Rename(made.Folder, "  After  "));

        WorldEntry renamed = catalog.Read(made.Folder);
        Assert.Equal(("Before", "After", 3), (renamed.Folder, renamed.ShownName, renamed.Seed));
        // The new name is stored outside Info.json and the folder keeps its name, so the
        // description stays the same to the letter.
        Assert.Equal(info, File.ReadAllText(Path.Combine(catalog.Root, made.Folder, "Info.json")));
        // A blank name is turned down with false, not an exception, and the earlier name stays.
        Assert.False(catalog.Rename(made.Folder, "   "));
        Assert.Equal("After", catalog.Read(made.Folder).ShownName);
    }

    [Fact]
    public void AFolderThatWentAwayIsShownAsMissingAndNothingFails()
    {
        WorldEntry made = catalog.Create("Gone", "3");
        Directory.Delete(Path.Combine(catalog.Root, made.Folder), recursive: true);

        WorldEntry read = catalog.Read(made.Folder);
        Assert.False(read.Exists);
        Assert.False(read.CanPlay);
        Assert.Contains("missing", read.Problem);
        Assert.False(catalog.Rename(made.Folder, "Back"));
        Assert.False(catalog.Delete(made.Folder));
        // The refused rename must not bring the folder back by writing a state file into it.
        Assert.False(Directory.Exists(Path.Combine(catalog.Root, made.Folder)));
    }

    [Fact]
    public void DeletingRemovesTheWorldButALinkedFolderOnlyLosesItsLink()
    {
        WorldEntry made = catalog.Create("Doomed", "3");
        // A file the catalogue did not create itself shows that the folder is deleted with all its
        // contents.
        File.WriteAllBytes(Path.Combine(catalog.Root, made.Folder, "R.0.0.bin"), new byte[4]);
        Assert.True(catalog.Delete(made.Folder));
        Assert.False(Directory.Exists(Path.Combine(catalog.Root, made.Folder)));

        string elsewhere = Path.Combine(folder.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "keep.txt"), "mine");
        Directory.CreateSymbolicLink(Path.Combine(catalog.Root, "Linked"), elsewhere);
        Assert.True(catalog.Delete("Linked"));
        // Directory.Exists follows links, and the target is still there, so false here means that
        // the link itself is gone.
        Assert.False(Directory.Exists(Path.Combine(catalog.Root, "Linked")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(elsewhere, "keep.txt")));
    }

    /// <summary>
    /// Writes a world's files without the catalogue, so the description may be broken JSON. Without
    /// a state the world has no last played time.
    /// </summary>
    private void WriteWorld(string name, string info, string? state = null)
    {
        string path = Path.Combine(catalog.Root, name);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "Info.json"), info);
        if (state != null)
        {
            File.WriteAllText(Path.Combine(path, WorldState.FILE_NAME), state);
        }
    }
}
