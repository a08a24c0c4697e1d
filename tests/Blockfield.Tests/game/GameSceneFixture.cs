using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;
using Blockfield.Game.Streaming;
using Blockfield.Tests.Save;
using Blockfield.Game.World;
using Blockfield.Game.Save;

namespace Blockfield.Tests.Facade;

/// <summary>
/// The game scene on a headless host with a manual clock, in a fresh data folder, with a render
/// distance and a world description of the test's choosing. Several hosts may run one after
/// another on the same folder, as successive runs of the program would.
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    private readonly TempDataFolder folder = new();

    public GameSceneFixture()
    {
        DataPath.Persistent = folder.Path;
    }

    public Host Host { get; private set; } = null!;

    public string DataFolder => folder.Path;

    public GameManager Driver => Host.FindComponent<GameManager>()!;

    public Blockfield.Game.GameFlow.World World => Host.FindComponent<Blockfield.Game.GameFlow.World>()!;

    public ChunkManager ChunkManager => World.chunkManager;

    /// <summary>Builds the game scene on a new host (on <paramref name="time"/>, else a manual clock); it starts with the host's first frame.</summary>
    public Host Open(int renderDistance, WorldInfo? world = null, Action<Scene>? addToScene = null, string? chosenWorld = null, Action<Host>? prepare = null, bool renderDistanceFromSettings = false, ITimeSource? time = null)
    {
        Host = time == null ? Host.CreateHeadless() : new Host(HostBackend.Headless() with { Time = time });
        if (chosenWorld != null)
        {
            WorldChoice.Of(Host).Choose(chosenWorld, seed: 1);
        }

        prepare?.Invoke(Host);

        Host.Resources.Root = SceneResources.Find();
        Host.Scenes.Register(BuildList.GAME, scene =>
        {
            GameScene.Build(scene);
            addToScene?.Invoke(scene);
            GameManager driver = scene.FindObject("Game Manager")!.GetComponent<GameManager>()!;
            if (!renderDistanceFromSettings)
            {
                driver.gameSettings.RenderDistance = renderDistance;
            }
            if (world != null)
            {
                driver.testWorld = world;
            }
        });
        Host.LoadScene(BuildList.GAME);
        return Host;
    }

    /// <summary>Runs frames until start-up has ended; returns the frames it took.</summary>
    public int RunUntilStarted(int maxFrames = 500)
    {
        int frames = 0;
        bool started = Host.RunUntil(
            () =>
            {
                frames++;
                return !Driver.isInStartup;
            },
            maxFrames);
        Assert.True(started, $"start-up did not finish within {maxFrames} frames");
        return frames;
    }

    /// <summary>Quits the host the way the window's close does: the quit calls run in the next frame.</summary>
    public void Quit()
    {
        Host.Quit();
        Host.RunFrame();
        Assert.True(Host.HasQuit);
    }

    public void Dispose()
    {
        if (Host is { HasQuit: false })
        {
            Host.Quit();
            Host.RunFrame();
        }

        DataPath.Reset();
        folder.Dispose();
    }
}
