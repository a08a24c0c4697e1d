/*
 * Runs the game scene frame by frame on a headless host and checks what its driver does when it
 * starts, while the chunks stream in, during play and when the scene ends. A test opens a host
 * through the fixture, runs frames, then reads the driver, world and chunk manager, which the
 * fixture looks up on the current host at each access. Opening only loads the scene; it starts
 * with the first frame, so whatever has to be in place earlier goes into the addToScene callback.
 * Tests about saving end the scene by a quit or a reload and then read the files left in the data
 * folder.
 */
using System.Text.RegularExpressions;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Scenes;
using Blockfield.Game.World;

namespace Blockfield.Tests.Facade;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so host, data folder and the audio
    /// field below are not shared between cases.
    /// </summary>
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The square has renderDistance × renderDistance chunks: 4 for the first case, 9 for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void StartupEndsInTheFirstFrameThatSeesTheStartupSquareShown(int renderDistance)
    {
        Host host = game.Open(renderDistance);
        host.RunFrame();
        SceneObject loadingScreen = game.Driver.ui.loadingScreenObject;
        Assert.True(game.Driver.isInStartup);
        Assert.True(game.ChunkManager.isInStartup);
        Assert.True(loadingScreen.IsActiveSelf);

        // The driver looks before the streaming step of its frame, so it sees the square one
        // frame after the step that completed it.
        int shownBefore = 0;
        // Frame 1 has already run above. The limit of 200 only ends the loop; a start-up still
        // going on by then fails the checks after it.
        for (int frame = 2; frame < 200; frame++)
        {
            host.RunFrame();
            if (!game.Driver.isInStartup)
            {
                Assert.True(shownBefore >= renderDistance * renderDistance, $"start-up ended with {shownBefore} chunks shown");
                break;
            }

            Assert.True(shownBefore < renderDistance * renderDistance, "start-up went on with the square shown");
            Assert.True(loadingScreen.IsActiveSelf);
            Assert.InRange(game.ChunkManager.loadQueue.Count, 0, game.ChunkManager.maximumLoadQueueSize);
            // Read after the frame, so the next pass compares the driver's decision with what
            // stood before that frame. At distance 2, a frame that ends with 4 chunks makes this
            // 4, and the next frame must end start-up.
            shownBefore = game.ChunkManager.activeChunks.Count;
        }

        Assert.False(game.Driver.isInStartup);
        Assert.False(game.ChunkManager.isInStartup);
        Assert.False(loadingScreen.IsActiveSelf);

        // R must be 0 once start-up is over, while A and M must agree with the live counts. Q is
        // only required to be a number.
        Match label = Regex.Match(game.World.debugText.text, @"^Seed: 1234 / Chunks \(Q:(\d+) R:(\d+) A:(\d+) M:(\d+)\)$");
        Assert.True(label.Success, game.World.debugText.text);
        Assert.Equal("0", label.Groups[2].Value);
        Assert.Equal(game.ChunkManager.activeChunks.Count.ToString(), label.Groups[3].Value);
        Assert.Equal(game.ChunkManager.chunkDataManager.GetChunksInMemoryCount().ToString(), label.Groups[4].Value);
    }

    [Fact]
    public void StartPublishesTheShaderValuesAndThePointFilteredAtlasCopy()
    {
        Host host = game.Open(2);
        host.RunFrame();
        GameManager driver = game.Driver;

        ShaderGlobals globals = host.ShaderGlobals;
        Assert.Equal(new Color(0.7692239f, 0.7906416f, 0.8113208f, 1f), globals.GetColor("_SkyColorTop"));
        Assert.Equal(new Color(0.3632075f, 0.6424405f, 1f, 1f), globals.GetColor("_SkyColorHorizon"));
        Assert.Equal(new Color(0.1632253f, 0.2146282f, 0.2641509f, 1f), globals.GetColor("_SkyColorBottom"));
        Assert.Equal(0.1f, globals.GetFloat("_MinLightLevel", -1f));

        Texture2D atlas = driver.textures;
        Assert.Same(atlas, globals.GetTexture("_BlockTextures"));
        Assert.Equal(5, atlas.MipLevels);
        Assert.Equal(FilterMode.Point, atlas.Filter);
        Assert.True(atlas.Srgb);
        Texture2D source = host.Resources.Load<Texture2D>(GameScene.ATLAS)!;
        // The published atlas must be an object of its own with the size and pixels of the loaded
        // resource, so its settings are not made on the shared resource.
        Assert.NotSame(source, atlas);
        Assert.Equal(source.Width, atlas.Width);
        Assert.Equal(source.Height, atlas.Height);
        Assert.True(source.GetPixels().SequenceEqual(atlas.GetPixels()));

        // These statics outlive a single host, so they must point at the objects of the scene that
        // has just started.
        Assert.Same(driver, GameManager.instance);
        Assert.Same(game.World, Blockfield.Game.GameFlow.World.activeWorld);
        Assert.Same(driver.saveDataManager, SaveDataManager.instance);
    }

    [Fact]
    public void TimeStampCountsMillisecondsSinceTheUnixEpoch()
    {
        Host host = game.Open(2);
        host.RunFrame();
        ((ManualTimeSource)host.Clock.Source).UtcNow = new DateTimeOffset(1970, 1, 1, 0, 0, 1, TimeSpan.Zero);
        // One second past the epoch gives 1000. No frame runs after the clock is set, so the value
        // has to come from the clock at the time of the call.
        Assert.Equal(1000L, game.Driver.TimeStamp());
    }

    /// <summary>
    /// Kept in fields because the tests compare playlists by reference: Assert.Same needs the very
    /// array that was handed to the manager.
    /// </summary>
    private static readonly AudioClip[] GameMusic = [new AudioClip("game", 60f)];
    private static readonly AudioClip[] MenuMusic = [new AudioClip("menu", 60f)];

    /// <summary>
    /// Null until AddAudio has run for the test's scene.
    /// </summary>
    private AudioManager? audio;

    /// <summary>
    /// Runs from addToScene, after GameScene.Build, so the object can be found by name and the
    /// clips are set before the first frame.
    /// </summary>
    private void AddAudio(Scene scene)
    {
        // The game scene's own manager. Its loading routine replaces these with the clips it loads
        // after its first frame; the driver's first choice still sees them.
        audio = scene.FindObject("Audio Manager")!.GetComponent<AudioManager>()!;
        audio.music.game.clips = GameMusic;
        audio.music.menu.clips = MenuMusic;
    }

    // Play paces the young collections at the end of its frames; start-up does not (its one burst
    // of work is released by the collection started at its end).
    [Fact]
    public void CollectionsArePacedFromTheEndOfStartup()
    {
        Host host = game.Open(2);
        host.RunFrame();
        Assert.Null(game.Driver.collectionPacer);

        game.RunUntilStarted();
        // One frame of play beyond start-up, by the end of which the pacer must exist.
        host.RunFrame();
        CollectionPacer pacer = game.Driver.collectionPacer!;
        Assert.NotNull(pacer);

        // Other tests' collections start the count again: a few frames try.
        for (int frame = 0; frame < 50 && pacer.Collections == 0; frame++)
        {
            // Allocates a whole budget at once so that the end of the next frame has a reason to
            // collect. KeepAlive stops the otherwise unused array from being optimised away.
            GC.KeepAlive(new byte[pacer.BudgetBytes]);
            host.RunFrame();
        }

        Assert.True(pacer.Collections > 0, "no frame of play collected after its budget was allocated");
    }

    [Fact]
    public void MenuMusicPlaysDuringStartupAndGameMusicAfterwards()
    {
        Host host = game.Open(2, addToScene: AddAudio);
        host.RunFrame();
        Assert.Same(audio, game.Driver.audioManager);
        Assert.Same(MenuMusic, audio!.musicPlaylist);

        game.RunUntilStarted();
        Assert.NotEmpty(audio.music.game.clips);
        // Compared with the manager's current clips and not with GameMusic, since the loading
        // routine may have replaced that array by now.
        Assert.Same(audio.music.game.clips, audio.musicPlaylist);
        Assert.True(audio.MusicRestartRequested);

        // Whatever replaces the game music after start-up is replaced again in the next frame.
        var other = new[] { new AudioClip("other", 10f) };
        audio.PlayNewPlaylist(other);
        host.RunFrame();
        Assert.Same(audio.music.game.clips, audio.musicPlaylist);
    }

    [Fact]
    public void APlaylistAlreadyPlayingDuringStartupIsLeftAlone()
    {
        var other = new[] { new AudioClip("other", 10f) };
        Host host = game.Open(2, addToScene: scene =>
        {
            AddAudio(scene);
            // Set while the scene is built, so the driver finds a playlist in its very first frame
            // and has no need to choose one.
            audio!.musicPlaylist = other;
        });
        host.RunFrames(2);
        Assert.True(game.Driver.isInStartup);
        Assert.Same(other, audio!.musicPlaylist);
        Assert.False(audio.MusicRestartRequested);
    }

    [Fact]
    public void TheGameMusicStartsAnewWhenStartupEndsEvenIfItWasPlaying()
    {
        Host host = game.Open(2, addToScene: scene =>
        {
            AddAudio(scene);
            // With the game music already set, the playlist reference alone could not show a new
            // start; the restart flag does.
            audio!.musicPlaylist = GameMusic;
        });
        host.RunFrame();
        while (game.Driver.isInStartup)
        {
            // Checked before each further frame, so the flag can only have risen in the frame that
            // ended start-up.
            Assert.False(audio!.MusicRestartRequested);
            host.RunFrame();
        }

        Assert.Same(audio!.music.game.clips, audio.musicPlaylist);
        Assert.True(audio.MusicRestartRequested);
    }

    [Fact]
    public void ASecondAudioManagerSwitchesItselfOff()
    {
        AudioManager? second = null;
        Host host = game.Open(2, addToScene: scene =>
        {
            AddAudio(scene);
            // Added after the scene's own manager, which must stay the instance; the later one
            // deactivates its owner within the first frame.
            second = scene.CreateObject("Second Audio").AddComponent<AudioManager>();
        });
        host.RunFrame();
        Assert.Same(audio, AudioManager.instance);
        Assert.False(second!.Owner.IsActiveSelf);
    }

    public static TheoryData<string> SceneEnds => new() { "quit", "reload" };

    /// <summary>A change made to a chunk that never left memory must survive the end of the scene.</summary>
    [Theory]
    [MemberData(nameof(SceneEnds))]
    public void ChangesStillInMemoryAreSavedWhenTheSceneEnds(string end)
    {
        game.Open(2);
        game.RunUntilStarted();
        Blockfield.Game.GameFlow.World world = game.World;
        int top = 255;
        // Searches down from y = 255 for the highest block of the column, so that the new block
        // goes into the air directly above it.
        while (world.GetBlock(3, top, 5) == BlockTypes.AIR)
        {
            top--;
        }

        Assert.True(world.Modify(3, top + 1, 5, BlockTypes.GLOWSTONE));
        game.Host.RunFrame();
        string file = game.DataFolder + "/Worlds/World/R.0.0.bin";
        // Modify and a frame of play write nothing yet, so the bytes read at the end can only come
        // from the end of the scene.
        Assert.False(File.Exists(file));

        if (end == "quit")
        {
            game.Quit();
        }
        else
        {
            game.Driver.ReloadScene();
            game.Host.RunFrame();
            // A different World object proves that the reload really ended the old scene.
            Assert.NotSame(world, game.World);
        }

        // A change is four bytes: x and z within the chunk, with y between them, then the block
        // type. Column (3, 5) lies in chunk (0, 0), so its local and world coordinates are equal.
        Assert.Equal(new byte[] { 3, (byte)(top + 1), 5, BlockTypes.GLOWSTONE }, File.ReadAllBytes(file));
    }

    [Fact]
    public void SavingAtTheEndWritesEachChangedChunkOnce()
    {
        game.Open(2);
        game.RunUntilStarted();
        Assert.True(game.World.Modify(20, 200, 4, BlockTypes.STONE));
        using LogCapture log = Log.Capture();
        game.Driver.ReloadScene();
        game.Host.RunFrame();
        // Ends the second scene, in which nothing was changed. A chunk saved again here would add
        // a second log entry.
        game.Quit();

        Assert.Single(log.Entries, e => e.Text == "Saving changes to chunk (1, 0)");
        // Chunks are 16 blocks wide: x = 20 is local 4 in chunk 1, and z = 4 is local 4 in chunk
        // 0.
        Assert.Equal(new byte[] { 4, 200, 4, BlockTypes.STONE }, File.ReadAllBytes(game.DataFolder + "/Worlds/World/R.1.0.bin"));
    }

    [Fact]
    public void AWorldWithoutSeedKeepsTheSeedChosenOnItsFirstRun()
    {
        game.Open(2, new WorldInfo("Fresh", 0));
        game.Host.RunFrame();
        int chosen = game.World.info.seed;
        Assert.InRange(chosen, 0, int.MaxValue - 1);
        Assert.Equal(chosen, SimplexNoise.Seed);
        string stored = File.ReadAllText(game.DataFolder + "/Worlds/Fresh/Info.json");
        Assert.Equal(chosen, Json.FromJson<WorldInfo>(stored)!.seed);
        game.Quit();

        // Passes seed 0 again, so the seed of the first run can only come back from the stored
        // Info.json.
        game.Open(2, new WorldInfo("Fresh", 0));
        game.Host.RunFrame();
        Assert.Equal(chosen, game.World.info.seed);
        game.Host.RunFrame();
        Assert.StartsWith("Seed: " + chosen + " / ", game.World.debugText.text);
    }
}
