using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;

namespace Blockfield.Bench;

/// <summary>
/// A headless start-up of the game scene at render distance 16: from the first frame until the
/// driver sees the start-up square shown (every chunk generated, lit and meshed).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupBenchmarks
{
    private BenchWorld data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateFolder("bf-bench-startup-");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        data.Delete();
    }

    [Benchmark]
    public int StartupUntilFinished()
    {
        Host host = Host.CreateHeadless();
        BuildList.Register(host);
        host.LoadScene(BuildList.GAME);
        GameManager? driver = null;
        bool started = host.RunUntil(
            () =>
            {
                driver ??= host.FindComponent<GameManager>();
                return driver != null && !driver.isInStartup && driver.world.chunkManager.StartupFinished();
            },
            maxFrames: 10000);
        if (!started)
        {
            throw new InvalidOperationException("Start-up did not finish");
        }

        int frames = host.Clock.FrameCount;
        host.Quit();
        host.RunFrame();
        return frames;
    }
}
