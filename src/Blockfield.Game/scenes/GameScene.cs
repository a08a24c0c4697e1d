using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>
/// The game scene "Game": the driver with its settings and the world it opens, the world facade
/// with its camera and seed label, the streaming manager with its chunk template, and the HUD
/// with the loading screen. The camera starts above chunk (0, 0).
/// </summary>
public static class GameScene
{
    /// <summary>Where the camera starts: above the middle of chunk (0, 0), higher than any generated surface.</summary>
    public static readonly Vector3 CAMERA_START = new(8f, 100f, 8f);

    /// <summary>Resource path of the block texture atlas.</summary>
    public const string ATLAS = "Textures/atlas";

    public static void Build(Scene scene)
    {
        Camera camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = CAMERA_START;

        // Draws only when a panorama is taken; disabled, it is no part of the frame's drawing.
        Camera screenshotCamera = scene.CreateObject("Screenshot Camera").AddComponent<Camera>();
        screenshotCamera.Enabled = false;
        screenshotCamera.Transform.Position = CAMERA_START;

        SceneObject canvas = scene.CreateObject("UI");
        UI ui = canvas.AddComponent<UI>();
        ui.playingUI = scene.CreateObject("Playing UI", canvas.Transform);
        TextLabel seedLabel = scene.CreateObject("Seed Label", ui.playingUI.Transform).AddComponent<TextLabel>();
        ui.loadingScreenObject = scene.CreateObject("Loading Screen", canvas.Transform);
        ui.loadingScreenObject.SetActive(false);

        SceneObject chunks = scene.CreateObject("Chunks");
        SceneObject template = scene.CreateObject("Chunk Template", chunks.Transform);
        Chunk chunk = template.AddComponent<Chunk>();
        chunk.meshFilter = template.AddComponent<MeshHolder>();
        chunk.meshRenderer = template.AddComponent<MeshRenderer>();
        chunk.meshRenderer.Material = new Material("Block");

        ChunkManager chunkManager = scene.CreateObject("Chunk Manager").AddComponent<ChunkManager>();
        chunkManager.chunkTemplate = chunk;

        World world = scene.CreateObject("World").AddComponent<World>();
        world.mainCamera = camera;
        world.chunkManager = chunkManager;
        world.debugText = seedLabel;

        GameManager gameManager = scene.CreateObject("Game Manager").AddComponent<GameManager>();
        gameManager.world = world;
        gameManager.ui = ui;
        gameManager.screenshotCamera = screenshotCamera;
        gameManager.gameSettings = new GameSettings
        {
            RenderDistance = GameSettings.StoredRenderDistance(scene.Host.Settings),
            maximumLoadQueueSize = 8,
            minimumLightLevel = 0.1f,
        };
        gameManager.testWorld = new WorldInfo("World", 1234);
        gameManager.textures = scene.Host.Resources.Load<Texture2D>(ATLAS)
            ?? throw new FileNotFoundException($"The block atlas \"{ATLAS}\" is missing from the resources ({scene.Host.Resources.Root ?? "no folder"}).");
    }
}
