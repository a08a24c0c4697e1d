using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;

namespace Blockfield.Bench.Render;

/// <summary>
/// The F4 panorama at full size after a start-up at render distance 16: the part that holds the
/// frame (six 4096-pixel faces drawn and read back) and the part that runs on a worker (the
/// 4096 x 2048 conversion and PNG encoding). Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PanoramaCaptureBenchmarks
{
    private BenchWorld data = null!;
    private RaylibBackend backend = null!;
    private Host host = null!;
    private readonly RenderTexture[] targets = new RenderTexture[6];
    private readonly Texture2D[] faces = new Texture2D[6];
    private Texture2D picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateFolder("bf-bench-panorama-");
        backend = RaylibBackend.Open(hidden: true);
        host = new Host(backend.Host);
        BuildList.Register(host);
        host.LoadScene(BuildList.GAME);
        if (!host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 20000))
        {
            throw new InvalidOperationException("Start-up did not finish");
        }

        for (int i = 0; i < 6; i++)
        {
            targets[i] = new RenderTexture(PanoramaScreenshot.FACE_SIZE, PanoramaScreenshot.FACE_SIZE);
            faces[i] = new Texture2D(PanoramaScreenshot.FACE_SIZE, PanoramaScreenshot.FACE_SIZE);
        }

        picture = new Texture2D(PanoramaScreenshot.WIDTH, PanoramaScreenshot.HEIGHT);
        CubeFacesDrawnAndReadBack();
        EquirectangularConversion();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Quit();
        host.RunFrame();
        backend.Dispose();
        data.Delete();
    }

    /// <summary>What the frame of the key press waits for.</summary>
    [Benchmark]
    public int CubeFacesDrawnAndReadBack()
    {
        GameManager driver = host.FindComponent<GameManager>()!;
        host.Renderer.RenderCubeFaces(driver.screenshotCamera!, host.MainCamera!.Transform.Position, targets, host.RenderView);
        for (int i = 0; i < 6; i++)
        {
            host.Renderer.ReadPixels(targets[i], faces[i]);
        }

        return faces[4].GetPixel(2048, 2048).b;
    }

    [Benchmark]
    public void EquirectangularConversion() => Panorama.FromCubeFaces(faces, picture);

    [Benchmark]
    public int PngEncoding() => picture.EncodePng().Length;
}
