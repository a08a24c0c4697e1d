using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Render;
using Blockfield.Game.Scenes;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>
/// The HUD's per-frame cost: a headless frame with the game scene's HUD (hotbar redrawn by a scroll
/// step every frame, UI draw list built), a frame with the loading screen over 128 shown chunks at
/// render distance 16, and one aiming step of the block interaction over nine chunks of terrain.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HudBenchmarks
{
    private Host hudHost = null!;
    private ScriptedInput hudInput = null!;
    private Host loadingHost = null!;
    private BlockInteraction aim = null!;
    private Vector3[] looks = null!;
    private int call;

    [GlobalSetup]
    public void Setup()
    {
        BlockTypes.Initialize();
        string resources = SceneResources.Find() ?? throw new DirectoryNotFoundException("The game resources are missing.");

        loadingHost = Host.CreateHeadless();
        loadingHost.Build(scene =>
        {
            var driver = scene.CreateObject("Game Manager").AddComponent<GameManager>();
            driver.Enabled = false;
            driver.gameSettings = new GameSettings { RenderDistance = 16 };
            GameManager.instance = driver;
            var chunks = scene.CreateObject("Chunk Manager").AddComponent<ChunkManager>();
            for (int i = 0; i < 128; i++)
            {
                chunks.ActiveChunksForTests.Add(new Int2((i % 16) - 7, (i / 16) - 7));
            }

            var world = scene.CreateObject("World").AddComponent<Blockfield.Game.GameFlow.World>();
            world.chunkManager = chunks;
            Blockfield.Game.GameFlow.World.activeWorld = world;
            scene.CreateObject("Canvas").AddComponent<Canvas>();
            var screen = scene.CreateObject("Loading Screen").AddComponent<LoadingScreen>();
            screen.loadingGraphic = scene.CreateObject("Picture", screen.Transform).AddComponent<RawImage>();
            screen.percentageText = scene.CreateObject("Percentage", screen.Transform).AddComponent<Label>();
            screen.Initialize(16, chunks);
        });
        loadingHost.RunFrames(3);

        // Built last, so the game driver every HUD frame reads is this host's, with its texture mapping.
        hudHost = Host.CreateHeadless();
        hudHost.Resources.Root = resources;
        hudHost.Build(scene =>
        {
            var driver = scene.CreateObject("Game Manager").AddComponent<GameManager>();
            driver.Enabled = false;
            driver.textureMapper = new TextureMapper();
            GameManager.instance = driver;
            var hud = GameScene.BuildHud(scene, scene.Host.Resources.Load<Texture2D>(GameScene.ATLAS)!);
            scene.CreateObject("Driver").AddComponent<HudDriver>().ui = hud.ui;
            hud.ui.hotbar.textureMapper = driver.textureMapper;
            hud.ui.hotbar.Initialize();
            UI.instance = hud.ui;
        });
        hudInput = (ScriptedInput)hudHost.InputSource;
        hudHost.RunFrames(3);
        int before = UI.instance.hotbar.currentHighlighted;
        HudFrameWithScroll();
        if (UI.instance.hotbar.currentHighlighted == before)
        {
            throw new InvalidOperationException("The HUD frame did not step the selection; its frames would measure a failure.");
        }

        PhysicsWorld physics = PhysicsFixtures.TerrainWorld(PhysicsFixtures.Caves);
        aim = new BlockInteraction(new NoBlocks(), physics.CastRay) { selectedBlock = () => BlockTypes.STONE };
        looks = new Vector3[32];
        for (int i = 0; i < looks.Length; i++)
        {
            float yaw = i * 0.7f, pitch = -0.1f - ((i % 8) * 0.12f);
            looks[i] = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
        }
    }

    /// <summary>A frame of the game's HUD with the selection stepped by the wheel, so every slot is redrawn.</summary>
    [Benchmark]
    public void HudFrameWithScroll()
    {
        hudInput.Scroll(1f);
        hudHost.RunFrame();
    }

    /// <summary>A frame with the loading screen: 128 shown chunks counted, whitened and the picture rewritten.</summary>
    [Benchmark]
    public void LoadingScreenFrame() => loadingHost.RunFrame();

    /// <summary>One aiming step: the 5-unit ray, the two cells and the highlight, no command pending.</summary>
    [Benchmark]
    public Int3? AimStep()
    {
        bool remove = false, place = false;
        var eye = new Vector3(8.5f, PhysicsFixtures.TerrainHeight(8, 8) + 1.6f, 8.5f);
        aim.BlockPlacement(eye, looks[++call & 31], ref remove, ref place);
        return aim.aimedCell;
    }

    public sealed class HudDriver : Component
    {
        public UI ui = null!;

        protected override void OnFrame() => ui.UpdateUI();
    }

    private sealed class NoBlocks : IWorldBlocks
    {
        public byte GetBlock(int x, int y, int z) => BlockTypes.AIR;

        public bool Modify(int x, int y, int z, byte blockType) => false;
    }
}
