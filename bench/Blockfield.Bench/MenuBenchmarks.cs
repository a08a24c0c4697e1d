using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;

namespace Blockfield.Bench;

/// <summary>
/// The menus' costs: one headless frame of the menu scene (pulsing subtitle, music check, the
/// illustration and buttons laid out and listed for drawing), and opening and closing the game's
/// pause menu, which fills its three sliders and stores them again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuBenchmarks
{
    private Host menuHost = null!;
    private Host pauseHost = null!;
    private PauseMenuControls pause = null!;
    private BenchWorld data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateFolder("bf-bench-menu-");

        menuHost = Host.CreateHeadless();
        BuildList.Register(menuHost);
        menuHost.LoadScene(BuildList.HOME);
        menuHost.RunFrames(200);

        pauseHost = Host.CreateHeadless();
        pauseHost.Build(scene => GameScene.AddPauseMenu(scene));
        pauseHost.RunFrames(3);
        pause = pauseHost.FindComponent<PauseMenuControls>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        menuHost.Quit();
        menuHost.RunFrame();
        pauseHost.Quit();
        pauseHost.RunFrame();
        data.Delete();
    }

    [Benchmark]
    public void MenuFrame() => menuHost.RunFrame();

    [Benchmark]
    public bool PauseMenuOpenAndClose()
    {
        pause.OpenPauseMenu();
        pause.ClosePauseMenu();
        return pause.IsOpen;
    }
}
