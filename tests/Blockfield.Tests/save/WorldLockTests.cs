/*
 * Opens one world folder through several SaveDataManager objects and checks by its files which of
 * them may write. Initialize takes hold of the world and Dispose lets go, so the tests depend on
 * the order of these calls. WorldCatalog and FolderLock are asked from outside whether a folder is
 * held.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

/// <summary>One world, one writer: a second store on a world that a store has open is refused until the first lets go.</summary>
public sealed class WorldLockTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public WorldLockTests()
    {
        BlockTypes.Initialize();
    }

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondStoreIsRefusedAndChangesNothingUntilTheFirstCloses(bool existingWorld)
    {
        if (existingWorld)
        {
            // Disposed at the end of this block, so the world exists on disk but is free again
            // when the first store opens it.
            using var earlier = new SaveDataManager(folder.Path);
            earlier.Initialize(new WorldInfo("W", 77));
        }

        var first = new SaveDataManager(folder.Path);
        first.Initialize(new WorldInfo("W", 77));
        string world = folder.Worlds + "/W";
        // Written after the first store has opened, so only the second could remove it as a
        // leftover.
        File.WriteAllBytes(world + "/R.0.0.bin.tmp", [1, 2, 3, 4]);
        var catalog = new WorldCatalog(folder.Path, () => 0);
        Assert.True(catalog.IsOpenElsewhere("W"));

        var second = new SaveDataManager(folder.Path);
        // The seed differs from the stored 77, so a description written by the refused store would
        // show.
        var refused = Assert.Throws<WorldInUseException>(() => second.Initialize(new WorldInfo("W", 99)));
        Assert.StartsWith("This world is open in another Blockfield window", refused.Message);

        // The refused store removed no unfinished file of the first and wrote no description.
        Assert.True(File.Exists(world + "/R.0.0.bin.tmp"));
        Assert.Contains("77", File.ReadAllText(world + "/Info.json"));

        first.Dispose();
        Assert.False(catalog.IsOpenElsewhere("W"));
        using var third = new SaveDataManager(folder.Path);
        // The stored seed wins over the 99 asked for.
        Assert.Equal(77, third.Initialize(new WorldInfo("W", 99)).seed);
    }

    [Fact]
    public void ALinkInTheLockFilesPlaceIsReplacedNotFollowed()
    {
        string world = folder.Worlds + "/W";
        Directory.CreateDirectory(world);
        File.WriteAllText(world + "/Info.json", "{\"name\":\"W\",\"seed\":5}");
        string outside = folder.Path + "/outside.txt";
        File.WriteAllText(outside, "keep");
        // Opening the lock file through this link would touch a file outside the world.
        File.CreateSymbolicLink(world + "/" + FolderLock.FILE_NAME, outside);

        using var store = new SaveDataManager(folder.Path);
        store.Initialize(new WorldInfo("W", 5));

        // LinkTarget is null for an ordinary file, so the link has been replaced.
        Assert.Null(new FileInfo(world + "/" + FolderLock.FILE_NAME).LinkTarget);
        Assert.False(FolderLock.IsHeldElsewhere(folder.Path));
        Assert.Equal("keep", File.ReadAllText(outside));
    }
}
