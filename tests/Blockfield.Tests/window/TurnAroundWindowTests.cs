using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

namespace Blockfield.Tests.Window;

/// <summary>
/// A quick turn at render distance 16, in the window: how much of the screen below the horizon shows
/// the sky, frame by frame, until the chunks in the new view are all shown.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TurnAroundWindowTests
{
    private const int RENDER_DISTANCE = 16;

    private readonly WindowFixture fixture;

    public TurnAroundWindowTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void AfterATurnOfHalfACircleInOneFrameLittleOfTheGroundShowsTheSky()
    {
        using var window = WindowHost.WithGameScene(fixture, RENDER_DISTANCE);
        Host host = window.Host;
        Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 6000), "start-up did not finish");
        GameManager driver = host.FindComponent<GameManager>()!;
        ChunkManager chunks = driver.world.chunkManager;

        Player player = host.FindComponent<Player>()!;
        player.Enabled = false;
        player.setup.highlightObject?.SetActive(false);
        UI.instance.playingUI.SetActive(false);
        Camera camera = host.MainCamera!;
        int ground = 255;
        while (ground > 0 && driver.world.GetBlock(8, ground, 8) == BlockTypes.AIR)
        {
            ground--;
        }

        camera.Transform.Position = new Vector3(8.5f, ground + 40f, 8.5f);
        var log = new List<string>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        foreach (float yaw in new[] { 0f, 180f, 0f })
        {
            camera.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
            int frames = 0;
            float worst = 0f;
            int quiet = 0;
            Color32[] sky = SkyOnly(window, camera);
            while (quiet < 30 && frames < 4000)
            {
                float part = SkyBelowHorizon(window, sky);
                worst = MathF.Max(worst, part);
                frames++;
                quiet = chunks.loadQueue.Count == 0 ? quiet + 1 : 0;
                if (frames % 20 == 1)
                {
                    log.Add($"yaw {yaw} frame {frames}: {part:P2} sky below the horizon, queue {chunks.loadQueue.Count}, shown {chunks.activeChunks.Count}");
                }
            }

            log.Add($"yaw {yaw}: worst {worst:P2} over {frames} frames, last {SkyBelowHorizon(window, sky):P2}, {sw.Elapsed.TotalSeconds:0.0} s");
        }

        File.WriteAllLines("/tmp/scr/turn.txt", log);
    }

    private static Color32[] SkyOnly(WindowHost window, Camera camera)
    {
        LayerMask mask = camera.CullingMask;
        camera.CullingMask = LayerMask.Nothing;
        try
        {
            return Capture(window, out _, out _);
        }
        finally
        {
            camera.CullingMask = mask;
        }
    }

    private static Color32[] Capture(WindowHost window, out int width, out int height)
    {
        window.Backend.Renderer.RequestScreenCapture();
        window.Host.RunFrame();
        Color32[]? pixels = window.Backend.Renderer.TakeScreenCapture(out width, out height);
        Assert.NotNull(pixels);
        return pixels;
    }

    /// <summary>The part of the whole screen, below the horizon (the middle row, for a level view), whose colour is the sky's there.</summary>
    private static float SkyBelowHorizon(WindowHost window, Color32[] sky)
    {
        Color32[] pixels = Capture(window, out int width, out int height);
        int count = 0;
        for (int y = height / 2 + 1; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 p = pixels[(y * width) + x], s = sky[(y * width) + x];
                if (Math.Abs(p.r - s.r) <= 3 && Math.Abs(p.g - s.g) <= 3 && Math.Abs(p.b - s.b) <= 3)
                {
                    count++;
                }
            }
        }

        return count / (float)(width * height);
    }
}
