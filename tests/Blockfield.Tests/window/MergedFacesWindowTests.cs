using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.World;

namespace Blockfield.Tests.Window;

/// <summary>Faces merged for drawing leave the picture as the unit faces draw it.</summary>
[Collection(WindowCollection.Name)]
public sealed class MergedFacesWindowTests : IDisposable
{
    // Far enough for the faces near the fog to take the atlas's smaller levels.
    private const int RenderDistance = 6;

    private readonly WindowHost window;
    private readonly RaylibBackend backend;
    private readonly Host host;

    public MergedFacesWindowTests(WindowFixture fixture)
    {
        window = WindowHost.WithGameScene(fixture, RenderDistance);
        backend = window.Backend;
        host = window.Host;
    }

    public void Dispose() => window.Dispose();

    private Blockfield.Game.GameFlow.World World => host.FindComponent<GameManager>()!.world;

    [Fact]
    public void MergedFacesDrawThePictureTheUnitFacesDraw()
    {
        bool started = host.RunUntil(() => host.FindComponent<GameManager>() is { isInStartup: false }, maxFrames: 5000);
        Assert.True(started, "start-up did not finish");
        Player player = host.FindComponent<Player>()!;
        player.Enabled = false;
        player.setup.highlightObject?.SetActive(false);
        host.FindComponent<Blockfield.Game.Ui.UI>()!.playingUI.SetActive(false);
        Camera camera = host.MainCamera!;
        Assert.True(backend.Renderer.MergedFaces, "faces are merged by default");

        int ground = Ground(8, 8);
        Vector3 cave = CarveLitCave(ground);
        Vector3 canopy = UnderACanopy();
        var views = new (string Name, Vector3 Position, float Pitch, float Yaw, float FieldOfView)[]
        {
            ("sunlight", new Vector3(8.5f, ground + 12f, 8.5f), 22f, 30f, 60f),
            ("sunlight, straight down", new Vector3(8.5f, ground + 20f, 8.5f), 89.9f, 0f, 60f),
            ("shade under a canopy", canopy, -35f, 20f, 70f),
            ("shade under a canopy, round", canopy, -20f, 200f, 70f),
            ("cave with glowstone", cave, 10f, 60f, 70f),
            ("cave with glowstone, up to the ceiling", cave, -40f, 30f, 70f),

            // A wide view to the fog: a block shrinks from about 40 to 3 pixels across the view, so
            // the atlas is sampled at its level 0 near the camera down to level 2 or 3 near the fog.
            ("far, level by level", new Vector3(8.5f, ground + 4f, 8.5f), 4f, 120f, 110f),
            ("far, from high up", new Vector3(8.5f, ground + 40f, 8.5f), 20f, 300f, 110f),
        };

        long mergedTriangles = 0, unitTriangles = 0, frontTriangles = 0, groupTriangles = 0;
        foreach (var (name, position, pitch, yaw, fieldOfView) in views)
        {
            camera.Transform.Position = position;
            camera.Transform.Rotation = Angles.FromEuler(pitch, yaw, 0f);
            camera.FieldOfView = fieldOfView;
            window.SettleStreaming();
            Color32[] merged = Capture(merge: true, out int width, out int height, out DrawStatistics mergedStats);

            // Leaving out a group's faces that turn their backs to the camera changes no pixel.
            backend.Renderer.Blocks.FrontFacesOnly = false;
            Color32[] wholeGroups = Capture(merge: true, out _, out _, out DrawStatistics wholeStats);
            backend.Renderer.Blocks.FrontFacesOnly = true;
            int changed = Enumerable.Range(0, merged.Length).Count(i => merged[i] != wholeGroups[i]);
            Assert.True(changed == 0, $"{changed} pixels change in the view '{name}' when the back faces are drawn too");
            Assert.True(mergedStats.Triangles <= wholeStats.Triangles, $"{mergedStats.Triangles} triangles of the front faces against {wholeStats.Triangles}");
            frontTriangles += mergedStats.Triangles;
            groupTriangles += wholeStats.Triangles;

            Color32[] unit = Capture(merge: false, out _, out _, out DrawStatistics unitStats);
            Assert.Equal(unitStats.SectionsDrawn, mergedStats.SectionsDrawn);
            mergedTriangles += mergedStats.Triangles;
            unitTriangles += unitStats.Triangles;

            // Where a seam between two tiles falls on a pixel's centre, either side's edge texel
            // may be taken, and an edge of a merged face may pass a unit face's corner by a
            // rounding's width: a few pixels in 10,000, never a line along a seam.
            int differing = 0;
            for (int i = 0; i < merged.Length; i++)
            {
                Color32 a = merged[i], b = unit[i];
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 6)
                {
                    differing++;
                }
            }

            if (differing > merged.Length / 2000)
            {
                Pictures.Save($"merged-{name}", merged, width, height);
                Pictures.Save($"unit-{name}", unit, width, height);
            }

            Assert.True(differing <= merged.Length / 2000, $"{differing} pixels differ in the view '{name}': {mergedStats} / {unitStats}");
        }

        Assert.True(mergedTriangles < unitTriangles * 3 / 4, $"{mergedTriangles} triangles merged against {unitTriangles}");
        Assert.True(frontTriangles < groupTriangles, $"{frontTriangles} triangles of the front faces against {groupTriangles} of the whole groups");
        backend.Renderer.MergedFaces = true;
    }

    /// <summary>The height of the top block of a column.</summary>
    private int Ground(int x, int z)
    {
        int y = 255;
        while (y > 0 && World.GetBlock(x, y, z) == BlockTypes.AIR)
        {
            y--;
        }

        return y;
    }

    /// <summary>
    /// Digs a sealed room 7 x 4 x 7 well under the ground near the start, with glowstone in its
    /// ceiling and one wall, and gives the eye's place in it.
    /// </summary>
    private Vector3 CarveLitCave(int ground)
    {
        int lowest = ground;
        for (int x = 2; x <= 10; x++)
        {
            for (int z = 2; z <= 10; z++)
            {
                lowest = Math.Min(lowest, Ground(x, z));
            }
        }

        int floor = lowest - 16;
        Assert.True(floor > 8, $"the ground at {lowest} is too low for a cave under it");
        for (int x = 3; x <= 9; x++)
        {
            for (int y = floor; y < floor + 4; y++)
            {
                for (int z = 3; z <= 9; z++)
                {
                    Change(x, y, z, BlockTypes.AIR);
                }
            }
        }

        Change(6, floor + 4, 6, BlockTypes.GLOWSTONE);
        Change(9, floor + 1, 8, BlockTypes.GLOWSTONE);

        // Its nine chunks are rebuilt one a frame; the settling before each view waits longer.
        return new Vector3(4.5f, floor + 1.6f, 4.5f);
    }

    /// <summary>A place two blocks under the lowest leaves near the start, with air all the way down to it.</summary>
    private Vector3 UnderACanopy()
    {
        for (int r = 0; r < 40; r++)
        {
            for (int x = 8 - r; x <= 8 + r; x++)
            {
                for (int z = 8 - r; z <= 8 + r; z++)
                {
                    if (Math.Max(Math.Abs(x - 8), Math.Abs(z - 8)) != r)
                    {
                        continue;
                    }

                    int y = Ground(x, z);
                    if (World.GetBlock(x, y, z) != BlockTypes.LEAVES_OAK)
                    {
                        continue;
                    }

                    // Down through the canopy to the air under it, then to the ground.
                    while (y > 0 && World.GetBlock(x, y, z) == BlockTypes.LEAVES_OAK)
                    {
                        y--;
                    }

                    if (World.GetBlock(x, y, z) != BlockTypes.AIR)
                    {
                        continue;
                    }

                    int air = 0;
                    while (y > 0 && World.GetBlock(x, y, z) == BlockTypes.AIR)
                    {
                        y--;
                        air++;
                    }

                    if (air >= 3)
                    {
                        return new Vector3(x + 0.5f, y + 1.6f, z + 0.5f);
                    }
                }
            }
        }

        throw new InvalidOperationException("no tree with room under its leaves near the start");
    }

    private void Change(int x, int y, int z, byte block)
    {
        // A change waits while the rebuilds of the one before are pending.
        Assert.True(host.RunUntil(() => World.Modify(x, y, z, block), maxFrames: 200), $"({x}, {y}, {z}) could not be changed");
    }

    private Color32[] Capture(bool merge, out int width, out int height, out DrawStatistics statistics)
    {
        // The switch uploads every mesh again in its own form as it is next drawn.
        backend.Renderer.MergedFaces = merge;
        host.RunFrame();
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        statistics = backend.Renderer.LastFrameStatistics;
        return backend.Renderer.TakeScreenCapture(out width, out height) ?? throw new InvalidOperationException("no capture was kept");
    }
}
