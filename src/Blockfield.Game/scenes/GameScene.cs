namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Save;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;

/// <summary>
/// The game scene "Game": the driver with its settings and the world it opens, the world facade
/// with its camera and seed label, the streaming manager with its chunk template, and the HUD
/// with the loading screen, the player, whom the camera follows, and the audio manager for the
/// game's music and dig sounds. Camera and player start above chunk (0, 0).
/// </summary>
public static partial class GameScene
{
    /// <summary>Where the camera starts: above the middle of chunk (0, 0), higher than any generated surface.</summary>
    public static readonly Vector3 CAMERA_START = new(8f, 100f, 8f);

    /// <summary>Resource path of the block texture atlas.</summary>
    public const string ATLAS = "Textures/atlas";

    public static void Build(Scene scene)
    {
        // Everything the scene's parts register, from the hotbar on, goes into the game's own context.
        GameContext.Begin(scene);

        Camera camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = CAMERA_START;

        // Draws only when a panorama is taken; disabled, it is no part of the frame's drawing.
        Camera screenshotCamera = scene.CreateObject("Screenshot Camera").AddComponent<Camera>();
        screenshotCamera.Enabled = false;
        screenshotCamera.Transform.Position = CAMERA_START;

        Texture2D atlas = scene.Host.Resources.Load<Texture2D>(ATLAS)
            ?? throw new FileNotFoundException($"The block atlas \"{ATLAS}\" is missing from the resources ({scene.Host.Resources.Root ?? "no folder"}).");
        Hud hud = BuildHud(scene, atlas);
        UI ui = hud.ui;
        TextLabel seedLabel = hud.seedLabel;

        SceneObject chunks = scene.CreateObject("Chunks");
        SceneObject template = scene.CreateObject("Chunk Template", chunks.Transform);
        Chunk chunk = template.AddComponent<Chunk>();
        chunk.meshFilter = template.AddComponent<MeshHolder>();
        chunk.meshRenderer = template.AddComponent<MeshRenderer>();
        chunk.meshRenderer.Material = new Material("Block");
        chunk.meshCollider = template.AddComponent<PhysicsMesh>();

        // A chunk's object is placed before its collider takes a shape and never moves while shown.
        chunk.meshCollider.Static = true;

        ChunkManager chunkManager = scene.CreateObject("Chunk Manager").AddComponent<ChunkManager>();
        chunkManager.chunkTemplate = chunk;

        World world = scene.CreateObject("World").AddComponent<World>();
        world.mainCamera = camera;
        world.chunkManager = chunkManager;
        world.debugText = seedLabel;

        // Audio managers do not outlive their scene, so the game scene brings its own; it registers
        // before the driver begins and looks for it.
        scene.CreateObject("Audio Manager").AddComponent<AudioManager>();

        GameManager gameManager = scene.CreateObject("Game Manager").AddComponent<GameManager>();
        gameManager.world = world;
        gameManager.ui = ui;
        gameManager.screenshotCamera = screenshotCamera;
        gameManager.gameSettings = new GameSettings
        {
            RenderDistance = WorldChoice.Of(scene.Host).RenderDistanceThisRun is int forThisRun
                ? GameSettings.Bounded(forThisRun)
                : GameSettings.StoredRenderDistance(scene.Host.Settings),
            maximumLoadQueueSize = 8,
            minimumLightLevel = 0.1f,
            useWorkerThreads = GameSettings.StoredWorkerThreads(scene.Host.Settings),
        };
        WorldChoice choice = WorldChoice.Of(scene.Host);
        gameManager.testWorld = choice.ToWorldInfo();
        Player player = PlayerScene.Add(scene, camera, world);
        WireHud(hud, player);

        // Before anything begins, so the camera (and with it the streaming) starts where the player left.
        WorldSession session = scene.CreateObject("World Session").AddComponent<WorldSession>();
        session.player = player;
        session.hotbar = ui.hotbar;
        if (session.Restore(WorldFolders.PathIn(DataPath.Persistent + "/Worlds", choice.Folder), choice.RestorePlayer))
        {
            camera.Transform.Position = player.cameraPosition;
        }
        gameManager.textures = atlas;
        PauseMenu pause = AddPauseMenu(scene);
        gameManager.PauseMenu = pause.Owner;

        // A new render distance needs the world opened again: leaving the scene saves every change and the player's place first.
        PauseMenuControls pauseControls = pause.Owner.Transform.Parent!.Owner.GetComponent<PauseMenuControls>()!;
        SettingsMenu settings = pauseControls.settingsMenu!;
        SettingsPanel.AddReopenButton(scene, settings, () => gameManager.gameSettings.RenderDistance, () => scene.Host.LoadScene(scene.Host.ActiveScene.BuildIndex));

        ScreenMessages messages = ScreenMessages.Build(scene);
        gameManager.messages = messages;
        gameManager.Owner.AddComponent<ScreenshotKey>().messages = messages;
        DebugOverlay overlay = DebugOverlay.Build(scene, world);
        overlay.player = player;
        // The overlay is part of the HUD for F1, and stays out of the way of the menus.
        overlay.hiddenWhile = () => ui.hideUI || pauseControls.IsOpen || settings.IsOpen;
        var saveStatus = new List<SaveStatus>(1);
        scene.FindComponents(saveStatus, includeInactive: true);
        overlay.keepBelow = saveStatus.FirstOrDefault()?.strip.GetComponent<Widget>();
    }
}
