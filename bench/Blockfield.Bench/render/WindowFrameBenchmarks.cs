using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;

namespace Blockfield.Bench.Render;

/// <summary>
/// The game scene at render distance 6 (advised for software rendering) and 16 in a hidden window after start-up, the frame cap lifted:
/// a whole game frame, the renderer's frame (every camera, then the buffer swap), and one view
/// drawn into a render texture (the backend's CPU work without waiting for the swap). Needs a
/// display: run under xvfb-run, where rendering is done in software.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WindowFrameBenchmarks
{
    private BenchWorld data = null!;
    private RaylibBackend backend = null!;
    private Host host = null!;
    private Camera offscreen = null!;

    [Params(6, 16)]
    public int RenderDistance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        data = BenchWorld.CreateFolder("bf-bench-window-");
        backend = RaylibBackend.Open(hidden: true);
        host = new Host(backend.Host);
        host.Settings.SetInt(GameSettings.RENDER_DISTANCE_KEY, RenderDistance);
        BuildList.Register(host);
        host.LoadScene(BuildList.GAME);
        if (!host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 20000))
        {
            throw new InvalidOperationException("Start-up did not finish");
        }

        Camera main = host.MainCamera!;
        main.Transform.Rotation = Angles.FromEuler(15f, 30f, 0f);
        SceneObject second = host.ActiveScene.CreateObject("Bench Camera");
        second.Transform.Position = main.Transform.Position;
        second.Transform.Rotation = main.Transform.Rotation;
        offscreen = second.AddComponent<Camera>();
        offscreen.Enabled = false;
        offscreen.Target = new RenderTexture(1280, 720);

        // Measure the work, not the wait for the next 60th of a second.
        Raylib_cs.Raylib.SetTargetFPS(0);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Quit();
        host.RunFrame();
        backend.Dispose();
        data.Delete();
    }

    [Benchmark]
    public int GameFrame()
    {
        host.RunFrame();
        return backend.Renderer.MeshesDrawn;
    }

    [Benchmark]
    public int RendererFrame()
    {
        backend.Renderer.DrawFrame(host.RenderView);
        return backend.Renderer.MeshesDrawn;
    }

    [Benchmark]
    public int ViewIntoRenderTexture()
    {
        backend.Renderer.Render(offscreen, host.RenderView);
        return backend.Renderer.MeshesDrawn;
    }
}
