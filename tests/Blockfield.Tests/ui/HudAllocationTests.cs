/*
 * Builds just the HUD, without a world or player, and measures the managed memory its frames
 * allocate. HudDriver calls UpdateUI once per frame, taking the place of the game's own driver. A
 * few frames warm the HUD up before the count starts, and the 200 frames after that must add zero
 * bytes.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Render;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

namespace Blockfield.Tests.Ui;

/// <summary>The HUD alone on a headless host: once built, its frames allocate nothing, scrolling or not.</summary>
public sealed class HudAllocationTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public HudAllocationTests()
    {
        BlockTypes.Initialize();
        host.Resources.Root = SceneResources.Find();
        host.Build(scene =>
        {
            var driver = scene.CreateObject("Game Manager").AddComponent<GameManager>();
            // The component is there for its texture mapper and as GameManager.instance; disabled,
            // it does not run the game's own frame work.
            driver.Enabled = false;
            driver.textureMapper = new TextureMapper();
            GameManager.instance = driver;
            GameScene.Hud hud = GameScene.BuildHud(scene, scene.Host.Resources.Load<Texture2D>(GameScene.ATLAS)!);
            scene.CreateObject("Driver").AddComponent<HudDriver>().ui = hud.ui;
            // The mapper has to be in place before Initialize, which builds the slot icons.
            hud.ui.hotbar.textureMapper = driver.textureMapper;
            hud.ui.hotbar.Initialize();
            UI.instance = hud.ui;
        });
    }

    public void Dispose()
    {
        host.Quit();
        host.RunFrame();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void HudFramesAllocateNothing(float scroll)
    {
        var input = (ScriptedInput)host.InputSource;
        // First-time work such as JIT compilation and growing buffers falls into these frames and
        // stays out of the count.
        for (int i = 0; i < 5; i++)
        {
            input.Scroll(scroll);
            host.RunFrame();
        }

        // Counted on this thread: the frame runs here, while the runtime's own threads allocate as they like.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // With 1 the selection moves in each frame, so changing the highlight and the block
            // name is measured too; with 0 it is the idle HUD.
            input.Scroll(scroll);
            host.RunFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class HudDriver : Component
    {
        public UI ui = null!;

        protected internal override void OnFrame() => ui.UpdateUI();
    }
}
