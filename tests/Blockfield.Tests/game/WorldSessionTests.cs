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
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded && player.setup.myRigidbody.Velocity.LengthSquared() < 1e-4f, 300), "the player did not come to rest");
        int x = (int)MathF.Floor(player.Position.X);
        int z = (int)MathF.Floor(player.Position.Z);
        Assert.NotEqual((8, 8), (x, z));
        player.euler = new Vector3(89f, 0f, 0f);
        host.RunFrame();
        Int3 under = host.FindComponent<BlockHighlight>()!.Cell;
        Assert.Equal((x, z), (under.x, under.z));
        int top = under.y;
        input.Press(MouseButton.Left);
        host.RunFrame();
        input.Release(MouseButton.Left);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded && player.setup.myRigidbody.Velocity.LengthSquared() < 1e-4f, 300), "the player did not land in the hole");

        input.Tap(Key.Digit5);
        player.euler = new Vector3(20f, 123f, 0f);
        host.RunFrames(2);
        Vector3 left = player.Position;
        Assert.Equal(4, UI.instance.hotbar.currentHighlighted);
        long leftAt = host.Clock.UnixMilliseconds;
        game.Quit();

        var state = WorldState.Read(Path.Combine(catalog.Root, alpha.Folder), 0)!;
        Assert.True(state.hasPlayer);
        Assert.Equal(4, state.hotbar);
        Assert.Equal("Alpha", state.shownName);

        // Last played is when the player left, not when they came in, seconds of play earlier.
        Assert.InRange(state.lastPlayed, leftAt, leftAt + 1_000);

        host = game.Open(RENDER_DISTANCE, chosenWorld: alpha.Folder);
        player = Land(host);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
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
        Assert.Empty(Directory.GetFiles(Path.Combine(catalog.Root, beta.Folder), "R.*"));
    }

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
        File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), content);

        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder);
        Player player = Land(host);
        Assert.True(BodyIsFree(game.World, player), $"{why}: the player stands at {player.Position}, inside a block");
        Assert.Equal((8, 8), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        Assert.InRange(UI.instance.hotbar.currentHighlighted, 0, 8);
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
        host.RunFrames((int)(WorldSession.KEEP_EVERY_SECONDS / 0.02f) + 5);

        // No quit: only the writes made while playing are there.
        Vector3 now = player.Position;
        WorldState? kept = null;
        Assert.True(
            SpinWait.SpinUntil(() => (kept = WorldState.Read(folder, 0)) is { hasPlayer: true }, TimeSpan.FromSeconds(30)),
            "the player's place was not written while playing");
        Assert.True(Vector3.Distance(now, new Vector3(kept!.x, kept.y, kept.z)) < 0.5f, $"kept {kept.x}, {kept.y}, {kept.z}; the player is at {now}");
    }

    [Fact]
    public void HeadlessRunsStartAtTheSpawnAndKeepNoPlayerState()
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry world = catalog.Create("Delta", "7");
        string folder = Path.Combine(catalog.Root, world.Folder);
        File.WriteAllText(Path.Combine(folder, WorldState.FILE_NAME), """{"shownName":"Delta","hasPlayer":true,"x":40.5,"y":120,"z":40.5,"hotbar":3}""");
        string before = File.ReadAllText(Path.Combine(folder, WorldState.FILE_NAME));

        Host host = game.Open(RENDER_DISTANCE, chosenWorld: world.Folder, prepare: h => WorldChoice.Of(h).RestorePlayer = false);
        Player player = Land(host);
        Assert.Equal((8, 8), ((int)MathF.Floor(player.Position.X), (int)MathF.Floor(player.Position.Z)));
        Assert.Equal(0, UI.instance.hotbar.currentHighlighted);
        game.Quit();
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder, WorldState.FILE_NAME)));
    }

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
        Vector3 low = player.Position + box.Center - (box.Size * 0.5f);
        Vector3 high = player.Position + box.Center + (box.Size * 0.5f);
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
