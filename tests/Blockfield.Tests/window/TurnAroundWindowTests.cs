using System.Collections;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Engine.Rendering;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Xunit.Abstractions;

namespace Blockfield.Tests.Window;

/// <summary>
/// A turn of half a circle in one frame at render distance 16, in the window, after the player has
/// seen the land on both sides and walked away (for longer than the renderer keeps what it does not
/// draw) and back, so that the chunks now behind were dropped on the way and are wanted again; and
/// the first turn after the world opens, when the land behind was never shown: in no frame after
/// the turn does more than 2 % of the screen show the sky below the horizon where the ground shows
/// once the streaming has caught up.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TurnAroundWindowTests
{
    private const int RENDER_DISTANCE = 16;

    /// <summary>The most of the screen that may show the sky where the ground belongs, in any frame.</summary>
    private const float MOST_SKY = 0.02f;

    private readonly WindowFixture fixture;
    private readonly ITestOutputHelper output;

    public TurnAroundWindowTests(WindowFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    [Fact]
    public void AfterAQuickTurnAtRenderDistance16TheGroundSeenBeforeIsNoHole()
    {
        // A small window draws faster; the measure is a part of the screen, whatever its size.
        LayoutWindowTests.Resize(640, 360);
        try
        {
            using var window = WindowHost.WithGameScene(fixture, RENDER_DISTANCE);
            Host host = window.Host;
            (GameManager driver, ChunkManager chunks) = StartStill(host);

            // High above the spawn, looking level: the land reaches the fog all round.
            Camera camera = host.MainCamera!;
            var home = new Vector3(8.5f, GroundAt(driver, 8, 8) + 30f, 8.5f);
            Place(camera, home, 0f);
            Color32[] skyOnly = SkyOnly(window, camera);

            // Both ways at home, six chunks away (the far side's edge drops), home again facing away from it.
            foreach ((Vector3 at, float yaw) in new[] { (home, 0f), (home, 180f), (home - new Vector3(0f, 0f, 96f), 180f), (home, 180f) })
            {
                Place(camera, at, yaw);
                Settle(window, chunks, skyOnly);
                if (at != home)
                {
                    // Away longer than the renderer keeps the GPU copy of a mesh nothing draws.
                    host.RunFrames(RaylibRenderer.UNUSED_FRAMES_BEFORE_RELEASE + 100);
                }
            }

            Assert.True(chunks.lastMeshes!.Count > 50, $"only {chunks.lastMeshes.Count} meshes of dropped chunks are kept");

            Place(camera, home, 0f);
            (List<BitArray> frames, int mostDrawn) = Settle(window, chunks, skyOnly);
            Assert.True(mostDrawn > 0, "no kept mesh was drawn after the turn");
            BitArray settled = frames[^1];
            for (int f = 0; f < frames.Count; f++)
            {
                float holes = Holes(frames[f], settled);
                Assert.True(holes <= MOST_SKY, $"{f} frames after the turn {holes:P2} of the screen shows the sky where the ground is");
            }
        }
        finally
        {
            LayoutWindowTests.Resize(1280, 720);
        }
    }

    [Fact]
    public void TheFirstQuickTurnAfterTheWorldOpensShowsNoHoleBehind()
    {
        LayoutWindowTests.Resize(640, 360);
        try
        {
            using var window = WindowHost.WithGameScene(fixture, RENDER_DISTANCE);
            Host host = window.Host;
            (GameManager driver, ChunkManager chunks) = StartStill(host);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            int startFrame = host.Clock.FrameCount;

            // From where the player stands, 30 above the ground, looking level the way it looked at
            // start-up: the land behind was never shown.
            Camera camera = host.MainCamera!;
            Vector3 start = camera.Transform.Position;
            Vector3 forward = camera.Transform.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
            int x = (int)MathF.Floor(start.X), z = (int)MathF.Floor(start.Z);
            var home = new Vector3(start.X, GroundAt(driver, x, z) + 30f, start.Z);
            Place(camera, home, yaw);
            Color32[] skyOnly = SkyOnly(window, camera);

            // The meshes of the positions behind are made while the player looks ahead.
            AheadMeshes ahead = chunks.AheadMeshes!;
            int mostColumns = 0;
            Assert.True(host.RunUntil(() => { mostColumns = Math.Max(mostColumns, ahead.ColumnsHeld); return ahead.Made > 0 && ahead.Idle; }, maxFrames: 3000), $"the meshes ahead were not all made ({ahead.Made} made, {ahead.Outstanding} outstanding, {ahead.Planned} planned, {chunks.lastMeshes!.Bytes} bytes kept)");
            Assert.Equal(0, ahead.ColumnsHeld);
            int madeAfter = host.Clock.FrameCount - startFrame;
            double madeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            Settle(window, chunks, skyOnly);
            Assert.True(chunks.lastMeshes!.AheadCount > 100, $"only {chunks.lastMeshes.AheadCount} meshes made ahead are kept");
            Assert.DoesNotContain(chunks.activeChunks, p => chunks.lastMeshes.Holds(p));

            output.WriteLine($"before the turn: {chunks.lastMeshes.AheadCount} meshes made ahead ({ahead.Made} made) {madeAfter} frames ({madeSeconds:F1} s) after start-up, {chunks.lastMeshes.Bytes / (1024.0 * 1024.0):F1} MiB kept, {chunks.activeChunks.Count} shown, at most {mostColumns} columns held");
            Place(camera, home, yaw + 180f);
            (List<BitArray> frames, int mostDrawn) = Settle(window, chunks, skyOnly);
            Assert.True(mostDrawn > 0, "no mesh made ahead was drawn after the turn");
            BitArray settled = frames[^1];
            float worst = 0f;
            int worstFrame = 0;
            for (int f = 0; f < frames.Count; f++)
            {
                float holes = Holes(frames[f], settled);
                if (holes > worst)
                {
                    (worst, worstFrame) = (holes, f);
                }
            }

            output.WriteLine($"{chunks.lastMeshes.AheadCount} meshes made ahead, {chunks.lastMeshes.Bytes / (1024.0 * 1024.0):F1} MiB kept; worst frame {worstFrame} of {frames.Count}: {worst:P2}");
            Assert.True(worst <= MOST_SKY, $"{worstFrame} frames after the turn {worst:P2} of the screen shows the sky where the ground is");
        }
        finally
        {
            LayoutWindowTests.Resize(1280, 720);
        }
    }

    /// <summary>Runs the game scene's start-up, then stills the player and hides the outline and the playing interface, so only the world is drawn.</summary>
    private static (GameManager driver, ChunkManager chunks) StartStill(Host host)
    {
        Assert.True(host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 6000), "start-up did not finish");
        GameManager driver = host.FindComponent<GameManager>()!;
        Player player = host.FindComponent<Player>()!;
        player.Enabled = false;
        player.setup.highlightObject?.SetActive(false);
        UI.instance.playingUI.SetActive(false);
        return (driver, driver.world.chunkManager);
    }

    /// <summary>The height of the highest block of the column at (x, z).</summary>
    private static int GroundAt(GameManager driver, int x, int z)
    {
        int ground = 255;
        while (ground > 0 && driver.world.GetBlock(x, ground, z) == BlockTypes.AIR)
        {
            ground--;
        }

        return ground;
    }

    /// <summary>The picture of the sky alone from where the camera is, for telling the sky's pixels from the world's.</summary>
    private static Color32[] SkyOnly(WindowHost window, Camera camera)
    {
        camera.CullingMask = LayerMask.Nothing;
        Color32[] skyOnly = Capture(window, out _, out _);
        camera.CullingMask = LayerMask.Everything;
        return skyOnly;
    }

    /// <summary>The share of the screen showing the sky below the horizon in <paramref name="frame"/> where the settled picture shows the ground.</summary>
    private static float Holes(BitArray frame, BitArray settled) =>
        Count(new BitArray(frame).And(new BitArray(settled).Not())) / (float)(settled.Length * 2);

    private static void Place(Camera camera, Vector3 at, float yaw)
    {
        camera.Transform.Position = at;
        camera.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
    }

    /// <summary>Runs frames until the streaming has nothing left to build, keeping where each showed the sky below the horizon.</summary>
    private static (List<BitArray> frames, int mostDrawn) Settle(WindowHost window, ChunkManager chunks, Color32[] skyOnly)
    {
        var frames = new List<BitArray>();
        int quiet = 0;
        int mostDrawn = 0;
        while (quiet < 20 && frames.Count < 2000)
        {
            frames.Add(SkyBelowHorizon(window, skyOnly));
            mostDrawn = Math.Max(mostDrawn, chunks.lastMeshes?.Drawn ?? 0);
            quiet = chunks.loadQueue.Count == 0 ? quiet + 1 : 0;
        }

        return (frames, mostDrawn);
    }

    private static int Count(BitArray bits)
    {
        int n = 0;
        foreach (bool b in bits)
        {
            n += b ? 1 : 0;
        }

        return n;
    }

    private static Color32[] Capture(WindowHost window, out int width, out int height)
    {
        window.Backend.Renderer.RequestScreenCapture();
        window.Host.RunFrame();
        Color32[]? pixels = window.Backend.Renderer.TakeScreenCapture(out width, out height);
        Assert.NotNull(pixels);
        return pixels;
    }

    /// <summary>Which pixels of the lower half (below the horizon of a level view) have the sky's own colour there.</summary>
    private static BitArray SkyBelowHorizon(WindowHost window, Color32[] skyOnly)
    {
        Color32[] pixels = Capture(window, out int width, out int height);
        var sky = new BitArray(width * (height - (height / 2)));
        int i = 0;
        for (int y = height / 2; y < height; y++)
        {
            for (int x = 0; x < width; x++, i++)
            {
                Color32 p = pixels[(y * width) + x], s = skyOnly[(y * width) + x];
                sky[i] = Math.Abs(p.r - s.r) <= 3 && Math.Abs(p.g - s.g) <= 3 && Math.Abs(p.b - s.b) <= 3;
            }
        }

        return sky;
    }
}
