/*
 * Checks that generating terrain columns and building chunk meshes on worker threads changes
 * nothing a player could see, save or find in the log. The central test flies the same path twice
 * through Fly, once with workers and once without, and compares the two records frame by frame.
 * The others cover the order in which columns are requested during start-up, a block change beside
 * a chunk whose build was computed ahead, quitting while columns are still outstanding, and a
 * generator that throws. All but the last open a whole game through OpenGame and drive it with
 * RunFrame or RunUntil; the last sets up a world, a store and its own TerrainWorkers, and runs no
 * frames.
 */
using System.Numerics;
using System.Security.Cryptography;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;
using Blockfield.Tests.Save;
using GamePlayer = Blockfield.Game.Player.Player;

namespace Blockfield.Tests.Streaming;

public sealed class TerrainWorkersTests
{
    /// <summary>
    /// Counts only frames after start-up. At 40 * 0.02 = 0.8 blocks a frame the flight covers 192
    /// blocks, which is 12 chunk widths.
    /// </summary>
    private const int FLIGHT_FRAMES = 240;
    /// <summary>
    /// Has to stay well below FLIGHT_FRAMES: the block goes in the flying frame counted 60, which
    /// leaves 180 frames, that one included, for the rebuild to appear in the record.
    /// </summary>
    private const int CHANGE_FRAME = 60;

    // 40 blocks per second at 0.02 s per frame: a chunk border every 20 frames.
    private const float FLIGHT_SPEED = 40f;

    private static GameSceneFixture OpenGame(bool workers)
    {
        var game = new GameSceneFixture();
        Open(game, workers);
        return game;
    }

    /// <summary>
    /// The worker switch is set on the scene's GameManager through the callback given to Open, so a
    /// test chooses its mode before it runs a frame itself. Everything else is opened alike, which
    /// is what lets two runs be compared.
    /// </summary>
    private static void Open(GameSceneFixture game, bool workers) =>
        game.Open(4, addToScene: scene =>
            scene.FindObject("Game Manager")!.GetComponent<GameManager>()!.gameSettings.useWorkerThreads = workers);

    /// <summary>
    /// Per frame, from the first: the seed label, the shown chunks in build order, and every
    /// chunk built in that frame with the hashes of its vertex stream and its collider's shape;
    /// then the log messages.
    /// </summary>
    private static (List<string> frames, List<string> log, int handed, int handedBuilds, int handedEarly) Fly(bool workers)
    {
        using LogCapture capture = Log.Capture();
        using GameSceneFixture game = OpenGame(workers);
        var builds = new List<string>();
        var frames = new List<string>();
        bool subscribed = false;
        // Advances only once start-up is over, while frames gets an entry for start-up frames too.
        // Equal list lengths in the two runs therefore also mean that start-up took equally many
        // frames.
        int flown = 0;
        int handed = 0;
        int handedBuilds = 0;
        int handedEarly = 0;
        while (flown < FLIGHT_FRAMES)
        {
            // The pattern is false both while no GameManager is found and while it is still in
            // start-up, so the player is not moved before play begins.
            bool flying = game.Host.FindComponent<GameManager>() is { isInStartup: false };
            if (flying)
            {
                GamePlayer player = game.Host.FindComponent<GamePlayer>()!;
                // Set again in each flying frame, before the move, so the position is driven by
                // this loop alone along x.
                player.state = GamePlayer.State.Spectator;
                player.Transform.Position += new Vector3(FLIGHT_SPEED * 0.02f, 0f, 0f);
                if (flown == CHANGE_FRAME)
                {
                    RemoveTopBlockUnder(game.World, player.Position);
                }

                flown++;
            }

            game.Host.RunFrame();
            // The world can only be subscribed to once it is initialized, and only once, or each
            // build would be recorded twice. Builds from before this point are missing from the
            // record, in both runs alike.
            if (!subscribed && game.Host.FindComponent<Blockfield.Game.GameFlow.World>() is { initialized: true } world)
            {
                world.chunkManager.ChunkBuilt += chunk => builds.Add(chunk.position + " " + MeshHash(chunk) + " " + ColliderHash(chunk));
                subscribed = true;
            }

            ChunkManager manager = game.ChunkManager;
            // The worker objects are null when there are none; the last count read is kept then,
            // so a run without workers returns zeros.
            handed = manager.TerrainWorkers?.Handed ?? handed;
            handedBuilds = manager.BuildWorkers?.Handed ?? handedBuilds;
            handedEarly = manager.BuildWorkers?.HandedBeforeReady ?? handedEarly;
            // Three parts joined by " | ": the label, the active chunk positions and this frame's
            // builds. The comparing test splits on that separator and takes part 1, so the order
            // matters.
            frames.Add(game.World.debugText.text + " | " + string.Join(" ", manager.GetActiveChunkPositions()) + " | " + string.Join(" ", builds));
            builds.Clear();
        }

        // Quitting comes before the messages are read, so what is logged on shutdown is compared
        // as well.
        game.Quit();
        // The autosave's lines follow the wall clock, not the frames.
        List<string> log = capture.Messages.Where(line => !line.StartsWith("SaveManager saved changes", StringComparison.Ordinal)).ToList();
        return (frames, log, handed, handedBuilds, handedEarly);
    }

    private static void RemoveTopBlockUnder(Blockfield.Game.GameFlow.World world, Vector3 position)
    {
        // Floor rather than a plain cast, which rounds towards zero: -0.5 belongs to block -1, not
        // to block 0.
        int x = (int)MathF.Floor(position.X);
        int z = (int)MathF.Floor(position.Z);
        // Goes down from the top and stops above y = 0, so a column with a block only at the
        // bottom layer counts as empty and fails the test.
        for (int y = 255; y > 0; y--)
        {
            if (world.GetBlock(x, y, z) != BlockTypes.AIR)
            {
                Assert.True(world.Modify(x, y, z, BlockTypes.AIR));
                return;
            }
        }

        Assert.Fail("no block under the flight");
    }

    // The collider's shape: taken from the mesh in place, prepared on a worker when the build came from one.
    private static string ColliderHash(Chunk chunk) => chunk.meshCollider!.Collider.ShapeDigest().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static string MeshHash(Chunk chunk)
    {
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);
        // The first 16 hex digits, 8 bytes of the hash, keep the frame records short and still
        // tell streams apart.
        return Convert.ToHexStringLower(SHA256.HashData(stream))[..16];
    }

    [Fact]
    public void AFlightWithWorkersShowsFrameByFrameWhatItShowsWithout()
    {
        // The run without workers is the reference; its worker counts are zero and are dropped.
        var (without, withoutLog, _, _, _) = Fly(workers: false);
        var (with, withLog, handed, handedBuilds, handedEarly) = Fly(workers: true);

        // The flight did what it is meant to cover: columns came from the workers, several
        // borders were crossed and the change was rebuilt.
        Assert.True(handed > 50, $"only {handed} columns came from the workers");
        Assert.True(handedBuilds > 5, $"only {handedBuilds} builds came from the workers");
        Assert.True(handedEarly > 5, $"only {handedEarly} builds were captured before their chunk was ready");
        // Part 1 of a record is the list of active chunks, so more than ten different lists show
        // that the flight really moved the shown area.
        Assert.True(without.Select(f => f.Split(" | ")[1]).Distinct().Count() > 10);
        Assert.Contains(without, f => f.Contains(" R:8 "));

        Assert.Equal(without.Count, with.Count);
        // Compared one by one so that a failure names the first differing frame and prints both
        // records. The count check before it keeps the index valid for both lists.
        for (int frame = 0; frame < without.Count; frame++)
        {
            Assert.True(without[frame] == with[frame], $"frame {frame} differs:\n{without[frame]}\n{with[frame]}");
        }

        Assert.Equal(withoutLog, withLog);
    }

    [Fact]
    public void StartUpAsksForWhatItShowsFirstAndForWhatPlayShowsFirstAfterIt()
    {
        using GameSceneFixture game = OpenGame(workers: true);
        const int renderDistance = 4;
        List<Int2>? wanted = null;
        Int2 camera = default;
        for (int frame = 0; frame < 50 && wanted == null; frame++)
        {
            // Stops at the first start-up frame that has wanted columns and copies the list,
            // together with the camera chunk of that same frame. No frame runs afterwards, so the
            // camera position read below belongs to it too.
            game.Host.RunFrame();
            if (game.Host.FindComponent<GameManager>() is { isInStartup: true } && game.ChunkManager.WantedColumns.Count > 0)
            {
                camera = game.ChunkManager.Pass.CameraChunkPosition;
                wanted = game.ChunkManager.WantedColumns.ToList();
            }
        }

        // What start-up can show: the start-up square (render distance squared chunks, from half
        // the distance behind the camera chunk) and the chunks within 48 blocks of the camera;
        // and the columns their builds load: the 3 x 3 block and its side neighbours.
        Vector3 eye = game.ChunkManager.cameraPosition;
        var square = new HashSet<Int2>();
        for (int z = -renderDistance; z < renderDistance; z++)
        {
            for (int x = -renderDistance; x < renderDistance; x++)
            {
                // With a render distance of 4 this takes offsets -1 to 2 on each axis, 4 x 4 = 16
                // chunks.
                bool inSquare = x >= 1 - (renderDistance / 2) && x <= renderDistance / 2 && z >= 1 - (renderDistance / 2) && z <= renderDistance / 2;
                // Measured on the ground plane from the eye to the chunk's lowest corner, not to
                // its centre.
                float distance = new Vector2((16f * (camera.x + x)) - eye.X, (16f * (camera.y + z)) - eye.Z).Length();
                if (!inSquare && distance >= 48f)
                {
                    continue;
                }

                for (int dz = -2; dz <= 2; dz++)
                {
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        // Leaves out just the four corners of the 5 x 5 block, where the sum is 4,
                        // so each chunk adds 21 columns; the set merges those that overlap.
                        if (Math.Abs(dx) + Math.Abs(dz) <= 3)
                        {
                            square.Add(new Int2(camera.x + x + dx, camera.y + z + dz));
                        }
                    }
                }
            }
        }

        Assert.NotNull(wanted);
        // Every column of the set comes before any other exactly when its last index is below the
        // first index of the others. With no others, firstOther is -1 and the check fails as well.
        int lastOfSquare = wanted.FindLastIndex(square.Contains);
        int firstOther = wanted.FindIndex(c => !square.Contains(c));
        Assert.True(square.All(wanted.Contains), "a column start-up can show was not asked for");
        Assert.True(firstOther > lastOfSquare, $"column {firstOther} is not one start-up shows, column {lastOfSquare} is");
        Assert.True(wanted.Count > square.Count, "nothing beyond what start-up shows was asked for in start-up");
    }

    [Fact]
    public void AChangeNextToAChunkBuiltAheadIsInTheMeshThatChunkShows()
    {
        using GameSceneFixture game = OpenGame(workers: true);
        ChunkManager manager = null!;
        Int2 waiting = default;
        Int2 shownNeighbour = default;

        // Start-up builds eight chunks a frame, so between two frames some waiting positions have
        // their build computed ahead while a neighbour is already shown.
        bool found = game.Host.RunUntil(
            () =>
            {
                manager = game.ChunkManager;
                if (manager?.BuildWorkers == null)
                {
                    return false;
                }

                foreach (Int2 position in manager.loadQueue)
                {
                    // Waits up to 50 ms for each waiting position, so a build that is nearly done
                    // is not missed. The position itself is not shown, so a shown chunk within one
                    // step on both axes is a true neighbour, diagonals included.
                    if (!manager.chunkMap.ContainsKey(position) && SpinWait.SpinUntil(() => manager.BuildWorkers.IsFinished(position), 50))
                    {
                        foreach (Int2 shown in manager.chunkMap.Keys)
                        {
                            if (Math.Abs(shown.x - position.x) <= 1 && Math.Abs(shown.y - position.y) <= 1)
                            {
                                waiting = position;
                                shownNeighbour = shown;
                                return true;
                            }
                        }
                    }
                }

                return false;
            },
            500);
        Assert.True(found, "no waiting chunk with a build ahead next to a shown one");

        // A block at the top of the shown neighbour's column nearest the waiting chunk goes.
        int lx = waiting.x > shownNeighbour.x ? 15 : 0;
        // Picks the edge facing the waiting chunk. With waiting (3, 2) and shown (2, 2), lx is 15
        // and lz is 0; on an axis where both are equal, 0 serves as well as any.
        int lz = waiting.y > shownNeighbour.y ? 15 : 0;
        ChunkData neighbourData = manager.chunkDataManager.data[shownNeighbour];
        int y = neighbourData.highestNonAirBlock[ChunkData.ColumnIndex(lx, lz)];
        Assert.True(manager.Modify(shownNeighbour, lx, y, lz, BlockTypes.AIR));
        // The build computed ahead used the block that is now gone, so it must be dropped by
        // Modify itself, before another frame could show it.
        Assert.False(manager.BuildWorkers!.Has(waiting));

        Assert.True(game.Host.RunUntil(() => manager.chunkMap.ContainsKey(waiting), 500));
        Chunk shownChunk = manager.chunkMap[waiting];
        var map = new ChunkData[3, 3];
        Array.Copy(shownChunk.chunkMap, map, map.Length);
        // The waiting chunk sits at [1, 1] of its 3 x 3 map, hence the + 1. The entry must be the
        // very object that was changed, not an equal one.
        Assert.Same(neighbourData, map[shownNeighbour.x - waiting.x + 1, shownNeighbour.y - waiting.y + 1]);
        Assert.Equal(BlockTypes.AIR, neighbourData.blocks[ChunkData.Index(lx, y, lz)]);

        // The mesh shown is the one the chunk data gives now, with the change.
        var fresh = new Chunk();
        fresh.Initialize(waiting);
        // Built here directly from the same chunk data, without the workers, as the reference for
        // the mesh on show.
        fresh.Build(manager.chunkDataManager);
        Assert.Equal(MeshHash(fresh), MeshHash(shownChunk));
    }

    [Fact]
    public void AGameClosedWhileWorkersAreBusyStopsThemAndKeepsItsChange()
    {
        using GameSceneFixture game = OpenGame(workers: true);
        game.RunUntilStarted();
        GamePlayer player = game.Host.FindComponent<GamePlayer>()!;
        int x = (int)MathF.Floor(player.Position.X);
        int z = (int)MathF.Floor(player.Position.Z);
        int y = 255;
        while (game.World.GetBlock(x, y, z) == BlockTypes.AIR)
        {
            y--;
        }

        Assert.True(game.World.Modify(x, y, z, BlockTypes.AIR));

        // A jump far away gives the workers a whole new disk of columns to generate.
        player.state = GamePlayer.State.Spectator;
        // 5000 blocks are more than 300 chunks, so none of the columns around the old place serve
        // the new one. The single frame after it lets the manager ask for them.
        player.Transform.Position += new Vector3(5000f, 0f, 0f);
        game.Host.RunFrame();
        ChunkManager manager = game.ChunkManager;
        WorldInfo world = game.Driver.testWorld;
        // Held in a local because the manager's own reference is null after Quit, while the thread
        // and request counts still have to be read.
        TerrainWorkers workers = manager.TerrainWorkers!;
        Assert.True(workers.Outstanding > 0, "the workers had nothing to do");

        game.Quit();
        Assert.Null(manager.TerrainWorkers);
        Assert.Equal(0, workers.LiveThreads);
        Assert.Equal(0, workers.Outstanding);

        // The change is in the world's save.
        WorldCoordinates.Split(x, z, out Int2 chunk, out int lx, out int lz);
        BlockTypes.Initialize();
        // A second store on the same folder reads the change back, instead of asking the one the
        // game was using.
        var store = new SaveDataManager(game.DataFolder);
        store.Initialize(world);
        Assert.Contains(new ChunkSaveData.C((byte)lx, (byte)y, (byte)lz, BlockTypes.AIR), store.Load(chunk).changes);
    }

    [Fact]
    public void AFailedGenerationOnAWorkerIsLoggedAndTheColumnIsGeneratedInPlace()
    {
        using var folder = new TempDataFolder();
        BlockTypes.Initialize();
        Structure.Initialize();
        var store = new SaveDataManager(folder.Path);
        new Blockfield.Game.GameFlow.World().Activate(store.Initialize(new WorldInfo("Test", 1234)));
        // The same seed as the world's, set before the workers exist because their generator reads
        // SimplexNoise.Tables.
        SimplexNoise.Seed = 1234;
        var broken = new Int2(3, -2);
        using var workers = new TerrainWorkers(
            position => position == broken ? throw new InvalidOperationException("broken column") : ChunkData.GenerateAhead(position, SimplexNoise.Tables, 1234, NoiseTables.BestPath),
            threadCount: 2);
        var manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();
        manager.terrainWorkers = workers;
        workers.SetWanted([broken, new Int2(3, -1)]);
        // A column whose generation threw counts as finished too. Both are awaited first, so what
        // follows takes finished results and does not depend on timing.
        Assert.True(SpinWait.SpinUntil(() => workers.IsFinished(broken) && workers.IsFinished(new Int2(3, -1)), TimeSpan.FromSeconds(30)));

        using LogCapture capture = Log.Capture();
        // The capture starts only after the worker has failed, so the one error expected below is
        // logged when the column is taken, not when the generator throws.
        ChunkData column = manager.OpenOrCreateChunkData(broken);
        ChunkData neighbour = manager.OpenOrCreateChunkData(new Int2(3, -1));

        string error = Assert.Single(capture.Errors);
        Assert.Contains("(3, -2)", error);
        Assert.Contains("broken column", error);
        Assert.True(column.terrainReady);
        var reference = new ChunkData(broken);
        // Generated in place with the world's seed; equal blocks show that the fallback gives the
        // ordinary terrain and not an empty column.
        reference.LoadTerrain(Blockfield.Game.GameFlow.World.activeWorld!.info.seed, SaveDataManager.instance);
        Assert.Equal(reference.blocks, column.blocks);
        Assert.True(neighbour.terrainReady);
        // Only the neighbour counts as handed over; the failed column does not.
        Assert.Equal(1, workers.Handed);
    }
}
