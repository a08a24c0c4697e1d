/*
 * Plants a symbolic link at the first name a writer uses, pointing to a file in a second temporary
 * folder, and then runs that writer. Writer turns a case name from Writers into the link's place,
 * the file that should result and the write as a delegate, so one theory serves all the cases. The
 * delegate must run only after the link is in place. The link's target must then keep its text,
 * and the written path must be an ordinary file with other content.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.World;

namespace Blockfield.Tests.Save;

/// <summary>
/// A symbolic link planted where the game writes (a temporary file, the log) is never followed: the
/// file it points to, outside the data folder, keeps its bytes, and the game's own file is written.
/// </summary>
public sealed class PlantedLinkTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly TempDataFolder outsideFolder = new();

    public PlantedLinkTests()
    {
        BlockTypes.Initialize();
    }

    public void Dispose()
    {
        folder.Dispose();
        outsideFolder.Dispose();
    }

    private string World => folder.Worlds + "/W";

    /// <summary>
    /// Each name needs its own case in Writer: a name without one falls to the default there and
    /// tests the log again.
    /// </summary>
    public static TheoryData<string> Writers => new() { "settings", "state", "changes", "description", "log", "screenshot" };

    /// <summary>The name a writer makes first, the file it means to leave, and the write itself.</summary>
    private (string planted, string written, Action write) Writer(string writer)
    {
        switch (writer)
        {
            case "settings":
                return (folder.Path + "/settings.json.tmp", folder.Path + "/settings.json", () =>
                {
                    StoredSettings settings = StoredSettings.Open(folder.Path);
                    settings.SetInt("RenderDistance", 6);
                    Assert.True(settings.Save());
                });
            case "state":
                return (World + "/State.json.tmp", World + "/State.json", () => new WorldState { shownName = "Mine" }.Write(World));
            case "changes":
                return (World + "/R.2.3.bin.tmp", World + "/R.2.3.bin", () =>
                {
                    using var store = new SaveDataManager(folder.Path);
                    store.Initialize(new WorldInfo("W", 5));
                    var list = new ChunkSaveData(new Int2(2, 3));
                    list.changes.Add(new ChunkSaveData.C(1, 2, 3, BlockTypes.STONE));
                    store.Save(list);
                    // A failed write is kept for later and does not throw, so the count of unsaved
                    // lists is what shows that this one reached the disk.
                    Assert.Equal(0, store.UnsavedCount);
                });
            case "description":
                return (World + "/Info.json.tmp", World + "/Info.json", () =>
                {
                    using var store = new SaveDataManager(folder.Path);
                    store.Initialize(new WorldInfo("W", 5));
                    store.SaveWorldInfo(new WorldInfo("W", 6));
                });
            case "screenshot":
                // The picture is written straight to its final name, so the link stands at the
                // result's own path. Four colours fill the 2 by 2 image.
                return (folder.Path + "/shot.png", folder.Path + "/shot.png", () =>
                    Blockfield.Engine.Raylib.PngFile.Write(folder.Path + "/shot.png", new Color32[4], 2, 2));
            default:
                return (folder.Path + "/" + LogFile.FILE_NAME, folder.Path + "/" + LogFile.FILE_NAME, () =>
                {
                    using StreamWriter log = LogFile.Open(folder.Path);
                    log.WriteLine("a line of this run");
                });
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void ALinkAtTheNameWrittenFirstIsNotFollowed(string writer)
    {
        Directory.CreateDirectory(World);
        File.WriteAllText(World + "/Info.json", "{\"name\":\"W\",\"seed\":5}");
        string target = outsideFolder.Path + "/precious.txt";
        File.WriteAllText(target, "precious");
        var (planted, written, write) = Writer(writer);
        // The target already exists, so a write that followed the link would replace its text and
        // fail the first check below.
        File.CreateSymbolicLink(planted, target);

        write();

        Assert.Equal("precious", File.ReadAllText(target));
        var result = new FileInfo(written);
        Assert.True(result.Exists, written);
        // Exists is also true for a link to an existing file, so only a null LinkTarget shows that
        // the link itself is gone.
        Assert.Null(result.LinkTarget);
        Assert.NotEqual("precious", File.ReadAllText(written));
    }
}
