/*
 * Plays worlds made by a world catalogue on headless hosts and checks what their folders hold
 * afterwards: the block changes, the player's state file and the copies of unreadable states. Most
 * tests create a world, open it by its folder name, let Land wait for the player, and then quit or
 * reopen it. Opening replaces the fixture's host, so the player must be fetched again after it,
 * and the earlier run must have quit first for its state to be on disk. Some tests plant a broken
 * or foreign file before opening, to see what the game reads, replaces or leaves alone.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Save;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

namespace Blockfield.Tests.Facade;

/// <summary>Worlds of the world list played headless: what a world keeps between runs, and what it never shares with another.</summary>
public sealed class WorldSessionTests : IDisposable
{
    private const int RENDER_DISTANCE = 3;

    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AWorldLeftAndOpenedAgainHasItsBlockPlaceLookAndHotbarBackAndAnotherWorldSharesNone()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry alpha = catalog.Create("Alpha", "42");
        WorldEntry beta = catalog.Create("Beta", "42");

        Host host = game.Open(RENDER_DISTANCE, chosenWorld: alpha.Folder);
        Player player = Land(host);
        var input = (ScriptedInput)host.InputSource;

        // Walk off the spawn, then dig the block under the feet there.
        input.Press(Key.W);
        host.RunFrames(25);
        input.Release(Key.W);
        // At rest means on the ground and slower than 0.01 units a second, as the limit is on the
        // squared speed. While the player still slides, the column read next could change.
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded && player.setup.myRigidbody.Velocity.LengthSquared() < 1e-4f, 300), "the player did not come to rest");
        // Floor and not a plain cast, which rounds towards zero: -0.5 belongs to column -1, but a
        // cast gives 0.
        int x = (int)MathF.Floor(player.Position.X);
        int z = (int)MathF.Floor(player.Position.Z);
        // (8, 8) is the spawn column. Away from it, a restored place cannot be mistaken for a new
        // spawn.
        Assert.NotEqual((8, 8), (x, z));
        // A pitch of 89 degrees looks almost straight down, and the frame after it lets the
        // highlight move to the block under the feet.
        player.euler = new Vector3(89f, 0f, 0f);
        host.RunFrame();
        Int3 under = host.FindComponent<BlockHighlight>()!.Cell;
        Assert.Equal((x, z), (under.x, under.z));
        int top = under.y;
        input.Press(MouseButton.Left);
        host.RunFrame();
        input.Release(MouseButton.Left);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        // The player falls into the hole just dug and must settle there, or the place noted below
        // would not be the one saved.
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded && player.setup.myRigidbody.Velocity.LengthSquared() < 1e-4f, 300), "the player did not land in the hole");

        // Key 5 selects slot index 4, because the hotbar counts from 0.
        input.Tap(Key.Digit5);
        player.euler = new Vector3(20f, 123f, 0f);
        host.RunFrames(2);
        Vector3 left = player.Position;
        Assert.Equal(4, UI.instance.hotbar.currentHighlighted);
        // Taken right before the quit, whose calls run in one more frame; the range below
        // therefore allows a second on top.
        long leftAt = host.Clock.UnixMilliseconds;
        game.Quit();

        var state = WorldState.Read(Path.Combine(catalog.Root, alpha.Folder))!;
        Assert.True(state.hasPlayer);
        Assert.Equal(4, state.hotbar);
        Assert.Equal("Alpha", state.shownName);

        // Last played is when the player left, not when they came in, seconds of play earlier.
        Assert.InRange(state.lastPlayed, leftAt, leftAt + 1_000);

        host = game.Open(RENDER_DISTANCE, chosenWorld: alpha.Folder);
        // The new host has its own player; the old reference belongs to the run that has quit.
        player = Land(host);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        // Leaves room for the body settling again after it is put back.
        Assert.True(Vector3.Distance(left, player.Position) < 0.05f, $"the player came back at {player.Position}, not at {left}");
        Assert.Equal(123f, player.euler.Y, 3);
        Assert.Equal(20f, player.euler.X, 3);
        Assert.Equal(4, UI.instance.hotbar.currentHighlighted);
        game.Quit();

        // Same seed, same terrain: only the change log can tell the worlds apart.
        host = game.Open(RENDER_DISTANCE, chosenWorld: beta.Folder);
        player = Land(host);
        Assert.NotEqual(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        Assert.Equal(0, UI.instance.hotbar.currentHighlighted);
        Assert.Equal((8, 8), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        // Nothing was changed in Beta, so not even an empty change file may exist.
        Assert.Empty(Directory.GetFiles(Path.Combine(catalog.Root, beta.Folder), "R.*"));
    }

    /// <summary>
    /// The first string only names the case in the failure message. The flag is true where the
    /// content cannot be parsed, including text in place of a number; content that parses but holds
    /// unusable values is not expected to be set aside.
    /// </summary>
    public static TheoryData<string, string, bool> BadStates => new()
    {
        // What the file holds, whether it is kept aside, and whether the saved column is used.
        { "inside the ground", """{"hasPlayer":true,"x":8.5,"y":3,"z":8.5,"pitch":0,"yaw":0,"mode":1,"hotbar":2}""", false },
        { "just below the world", """{"hasPlayer":true,"x":8.5,"y":-0.61,"z":8.5,"pitch":0,"yaw":0,"mode":1,"hotbar":2}""", false },
        { "far below the world", """{"hasPlayer":true,"x":8.5,"y":-40,"z":8.5,"pitch":0,"yaw":0,"mode":2,"hotbar":2}""", false },
        { "not JSON", "{\"hasPlayer\":tru", true },
        { "not a number", """{"hasPlayer":true,"x":"NaN","y":70,"z":8.5}""", true },
        { "far outside", """{"hasPlayer":true,"x":1e30,"y":70,"z":8.5,"hotbar":99,"mode":7}""", false },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void APlaceThatCannotBeUsedPutsThePlayerOnTheGroundNeverInsideABlock(string why, string content, bool keptAside)
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Gamma", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        // Written before the world is opened, so this content is what the run finds as the saved
        // state.
        File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), content);

        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder);
        Player player = Land(host);
        Assert.True(BodyIsFree(game.World, player), $"{why}: the player stands at {player.Position}, inside a block");
        // The saved columns that make sense are the spawn column too, while x = 1e30 has to be
        // given up for it.
        Assert.Equal((8, 8), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        // A saved slot of 99 must not reach the hotbar, which has the slots 0 to 8.
        Assert.InRange(UI.instance.hotbar.currentHighlighted, 0, 8);
        // The pattern ends in a star because a time stamp follows the suffix in the name of the
        // copy.
        Assert.Equal(keptAside, Directory.GetFiles(folder, WorldState.FILE_NAME + WorldState.UNREADABLE_SUFFIX + "*").Length == 1);
    }

    [Fact]
    public void ThePlaceIsKeptWhilePlayingSoAGameThatIsKilledLosesLittle()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Epsilon", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder);
        Player player = Land(host);
        var input = (ScriptedInput)host.InputSource;
        input.Press(Key.W);
        host.RunFrames(25);
        input.Release(Key.W);
        // Runs one whole saving interval at 0.02 seconds a frame; an interval of 10 seconds would
        // give 500 frames. The 5 extra frames cover the rounding down of the cast.
        host.RunFrames((int)(WorldSession.KEEP_EVERY_SECONDS / 0.02f) + 5);

        // No quit: only the writes made while playing are there.
        Vector3 now = player.Position;
        WorldState? kept = null;
        // Polls in real time without running frames, so a write that finishes after the last frame
        // still counts. A null from Read does not match the pattern, so kept is set once this
        // succeeds.
        Assert.True(
            SpinWait.SpinUntil(() => (kept = WorldState.Read(folder)) is { hasPlayer: true }, TimeSpan.FromSeconds(30)),
            "the player's place was not written while playing");
        // The kept place may be from a slightly earlier moment than the current one, hence the
        // wide tolerance.
        Assert.True(Vector3.Distance(now, new Vector3(kept!.x, kept.y, kept.z)) < 0.5f, $"kept {kept.x}, {kept.y}, {kept.z}; the player is at {now}");
    }

    [Fact]
    public void HeadlessRunsStartAtTheSpawnAndKeepNoPlayerState()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Delta", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        // Column and slot both differ from the defaults, so restoring any of them would show in
        // the checks below.
        File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), """{"shownName":"Delta","hasPlayer":true,"x":40.5,"y":120,"z":40.5,"hotbar":3}""");
        string before = File.ReadAllText(Path.Combine(folder, WorldState.FILE_NAME));

        // The prepare callback runs after the world is chosen but before the scene is loaded, so
        // the setting is there when the game starts.
        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder, prepare: h => WorldChoice.Of(h).RestorePlayer = false);
        Player player = Land(host);
        Assert.Equal((8, 8), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        Assert.Equal(0, UI.instance.hotbar.currentHighlighted);
        game.Quit();
        // The quit must not write the state either, although the player now stands somewhere else
        // than the file says.
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder, WorldState.FILE_NAME)));
    }

    /// <summary>
    /// Maps each relative path to the file's bytes as hex, or to a fixed word for a folder. Two
    /// snapshots are equal only if no entry was added, removed or altered.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .ToDictionary(p => Path.GetRelativePath(folder, p), p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "folder");

    /// <summary>
    /// True makes the description unreadable with restoring switched on, so the world cannot open.
    /// False lets the world open but switches restoring off. A broken state file lies in the folder
    /// both times and must stay as it is.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWorldThatCannotBeOpenedOrAHeadlessRunLeavesTheFolderByteForByteAsItWas(bool unreadableDescription)
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Zeta", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        if (unreadableDescription)
        {
            File.WriteAllText(Path.Combine(folder, "Info.json"), "nope");
        }

        File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), "{\"hasPlayer\":tru");
        File.WriteAllBytes(Path.Combine(folder, "R.0.0.bin"), [1, 70, 1, 3]);
        var before = Snapshot(folder);

        // The player's place is kept only where the world opens and the run keeps it (not headless).
        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder, prepare: h => WorldChoice.Of(h).RestorePlayer = unreadableDescription);
        host.RunFrames(30);
        // The host may have quit by itself over the unreadable description; only one that still
        // runs is asked to quit.
        if (!host.HasQuit)
        {
            game.Quit();
        }

        Assert.Equal(unreadableDescription, host.QuitProblems.Any(p => p.Contains("could not be read", StringComparison.Ordinal)));
        var after = Snapshot(folder);
        // The lock file belongs to a run and not to the world's content, so it is left out on both
        // sides. Removing a missing key does nothing.
        after.Remove("session.lock");
        before.Remove("session.lock");
        Assert.Equal(before, after);
    }

    [Fact]
    public void AnUnreadableStateIsKeptAsideUnderTheRealTimeBeforeItIsReplacedAndNeverOverAnEarlierCopy()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Eta", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        // The second pass normally falls into the same second as the first, so both copies may get
        // the same time stamp and still have to end up as two files.
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), "{broken " + i);
            DateTime before = DateTime.UtcNow.AddSeconds(-1);
            // Renaming writes the state, so it must first set the broken one aside. No host is
            // needed for this.
            Assert.True(catalog.Rename(world.Folder, "Eta " + i));
            string[] kept = Directory.GetFiles(folder, WorldState.FILE_NAME + WorldState.UNREADABLE_SUFFIX + "*").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(i + 1, kept.Length);
            // The newest copy has to sort last by name and hold the text of this pass, which shows
            // that the earlier copy was not overwritten.
            Assert.Equal("{broken " + i, File.ReadAllText(kept[^1]));
            // Cuts off the fixed start of the name and keeps 16 characters: 8 for the day, a T, 6
            // for the time and a Z.
            string stamp = Path.GetFileName(kept[0])[(WorldState.FILE_NAME + WorldState.UNREADABLE_SUFFIX).Length..][..16];
            DateTime named = DateTime.ParseExact(stamp, "yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
            // kept[0] is from the first pass, so the second pass moves the lower bound back by 60
            // seconds. The second taken off earlier is needed because the stamp has no fractions.
            // The catalogue's own function returns a constant 1000 and could not give such a time.
            Assert.InRange(named, before.AddSeconds(-60 * i), DateTime.UtcNow.AddSeconds(1));
        }

        Assert.Equal("Eta 1", WorldState.Read(folder)!.shownName);
    }

    [Fact]
    public void AStateThatIsAFolderIsToldOnScreenAsAFailingSaveAndFailsTheQuit()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Theta", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        File.Delete(Path.Combine(folder, WorldState.FILE_NAME));
        // A folder under the state file's name makes writing that file fail, both while playing
        // and at the quit.
        Directory.CreateDirectory(Path.Combine(folder, WorldState.FILE_NAME));

        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder);
        Land(host);
        SaveStatus status = host.FindComponent<SaveStatus>()!;
        // The message must appear during play, before any quit is asked for.
        Assert.True(host.RunUntil(() => status.Shown != null, 300), "the failing save of the place was not shown");
        Assert.StartsWith(SaveStatus.MESSAGE_START + "the player's place cannot be saved to " + Path.Combine(folder, WorldState.FILE_NAME), status.Shown);

        // The failing save must not keep the host from quitting, which this call checks; the
        // problem is reported in QuitProblems instead.
        game.Quit();
        Assert.Contains(host.QuitProblems, p => p.StartsWith("Could not save the player's place: ", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(folder, WorldState.FILE_NAME)));
    }

    /// <summary>
    /// Waits for the end of start-up and then up to 300 frames for the spawn. The first wait runs
    /// the fixture's current host, so the host passed in must be the one opened last.
    /// </summary>
    private Player Land(Host host)
    {
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.HasSpawned, 300), "the player was never put on the ground");
        return player;
    }

    private static bool BodyIsFree(Blockfield.Game.GameFlow.World world, Player player)
    {
        BodyBox box = player.setup.myRigidbody.Body.Box;
        // The box centre is an offset from the player's position, so half the size to either side
        // of it gives the two corners.
        Vector3 low = player.Position + box.Center - (box.Size * 0.5f);
        Vector3 high = player.Position + box.Center + (box.Size * 0.5f);
        // Visits the cells that the box overlaps. From 7.7 to 8.3 these are 7 and 8; an upper edge
        // at exactly 9.0 leaves out cell 9, so merely touching a block there does not count.
        for (int x = (int)MathF.Floor(low.X); x < high.X; x++)
        {
            for (int y = (int)MathF.Floor(low.Y); y < high.Y; y++)
            {
                for (int z = (int)MathF.Floor(low.Z); z < high.Z; z++)
                {
                    if (world.GetBlock(x, y, z) != BlockTypes.AIR)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }
}
