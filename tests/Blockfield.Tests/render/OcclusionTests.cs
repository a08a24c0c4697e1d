using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

public class OcclusionTests
{
    private const uint VALLEY = (1u << 2) | (1u << 3);

    private static byte Stone(int y, int top) => y < top ? BlockTypes.STONE : BlockTypes.AIR;

    [Fact]
    public void AHillHidesTheValleyBehindItUntilTheCameraLooksOverIt()
    {
        // Flat ground at 64, a wall up to 120 across the whole patch at z 16..31, and behind it
        // a valley whose floor is at 40 (z 48..63).
        var world = new SectionWorld(
            (_, y, z) => z is >= 16 and < 32 ? Stone(y, 120) : z is >= 48 and < 64 ? Stone(y, 40) : Stone(y, 64),
            -2, 2, 0, 4);

        world.Look(new Vector3(8, 66, 8), pitch: 0f);
        Assert.Equal(0u, world.Drawn(0, 3) & VALLEY);
        Assert.True(world.Drawn(0, 0) != 0, "the camera's own column was not drawn");

        // Without the walk the same view draws the valley: the wall alone is what hides it.
        world.Look(new Vector3(8, 66, 8), pitch: 0f, occlusion: false);
        Assert.NotEqual(0u, world.Drawn(0, 3) & VALLEY);

        // From 210 the line to the valley floor passes the wall's far edge at 128, above its top.
        world.Look(new Vector3(8, 210, 8), pitch: 70f);
        Assert.NotEqual(0u, world.Drawn(0, 3) & VALLEY);
    }

    [Fact]
    public void ARidgeThatOpenAirCrossesHidesTheLowLandBehindIt()
    {
        // Ground at 64 where the camera stands, a ridge up to 72 at z 16..47 with open air above
        // it in the same sections, and beyond it a valley whose floor is at 60 (z 48..79). The
        // walk through open space reaches the valley over the ridge; the ridge's solid top hides it.
        var world = new SectionWorld(
            (_, y, z) => z is >= 16 and < 48 ? Stone(y, 72) : z >= 48 ? Stone(y, 60) : Stone(y, 64),
            -2, 2, 0, 4);
        const uint floor = 1u << 3;
        var eye = new Vector3(8, 70, 8);

        world.Look(eye, pitch: 5f, solid: false);
        Assert.Equal(floor, world.Drawn(0, 3) & floor);
        Assert.Equal(floor, world.Drawn(0, 4) & floor);

        DrawStatistics withSolid = world.Look(eye, pitch: 5f);
        Assert.Equal(0u, world.Drawn(0, 3) & floor);
        Assert.Equal(0u, world.Drawn(0, 4) & floor);
        Assert.True(world.Drawn(0, 1) != 0, "the ridge itself was not drawn");
        Assert.True(withSolid.SectionsCulledByOcclusion > 0);

        // From high above, the far end of the valley shows over the ridge.
        world.Look(new Vector3(8, 200, 8), pitch: 60f);
        Assert.Equal(floor, world.Drawn(0, 4) & floor);

        // With the ridge's near column not meshed yet, a line of sight through it meets no faces
        // there, nor on the far column's side that it enters by: the valley shows and is drawn.
        world.Unshow(0, 1);
        world.Look(eye, pitch: 5f);
        Assert.Equal(floor, world.Drawn(0, 3) & floor);
        Assert.Equal(floor, world.Drawn(0, 4) & floor);
    }

    [Fact]
    public void AHedgeOfLeavesHidesWhatLiesBehindIt()
    {
        // Ground at 64, a hedge of leaves up to 80 at z 16..31, then flat ground again. Leaves are
        // open to the walk, but their faces are drawn opaque, so the ground beyond is hidden.
        var world = new SectionWorld(
            (_, y, z) => y < 64 ? BlockTypes.STONE : z is >= 16 and < 32 && y < 80 ? BlockTypes.LEAVES_OAK : BlockTypes.AIR,
            -2, 2, 0, 3);
        const uint ground = 1u << 3;
        var eye = new Vector3(8, 66, 8);

        world.Look(eye, pitch: 5f, solid: false);
        Assert.Equal(ground, world.Drawn(0, 3) & ground);

        world.Look(eye, pitch: 5f);
        Assert.Equal(0u, world.Drawn(0, 3) & ground);
        Assert.True(world.Drawn(0, 1) != 0, "the hedge itself was not drawn");

        // Over the hedge the ground beyond shows.
        world.Look(new Vector3(8, 130, 8), pitch: 45f);
        Assert.Equal(ground, world.Drawn(0, 3) & ground);
    }

    /// <summary>Rolling hills of stone under dirt, a winding cave under them and trees of logs and leaves.</summary>
    private static byte Hills(int x, int y, int z)
    {
        int ground = HillsGround(x, z);
        bool cave = y >= ground - 12 && y < ground - 8 && MathF.Abs(z - 10 - (4f * MathF.Sin(x / 5f))) < 2f;
        if (y < ground)
        {
            return cave ? BlockTypes.AIR : y < ground - 3 ? BlockTypes.STONE : BlockTypes.DIRT;
        }

        // A tree on every ninth column each way, standing on the ground where it is.
        int treeX = (int)MathF.Floor(x / 9f) * 9 + 4, treeZ = (int)MathF.Floor(z / 9f) * 9 + 4;
        int foot = HillsGround(treeX, treeZ);
        if (x == treeX && z == treeZ && y < foot + 5)
        {
            return BlockTypes.LOG_OAK;
        }

        return Math.Abs(x - treeX) <= 2 && Math.Abs(z - treeZ) <= 2 && y >= foot + 3 && y < foot + 7 ? BlockTypes.LEAVES_OAK : BlockTypes.AIR;
    }

    private static int HillsGround(int x, int z) =>
        60 + (int)MathF.Round((6f * MathF.Sin(x * 0.21f)) + (5f * MathF.Cos(z * 0.17f)) + (3f * MathF.Sin((x + z) * 0.37f)));

    [Fact]
    public void NoFaceThatALineOfSightReachesIsCulled()
    {
        // The walk and the solid boxes both cull; whatever they leave out must be out of sight.
        // Each face turned to the camera inside the view is checked by following the
        // line from the eye to it cell by cell: with nothing but air on the way it can be seen, so
        // its section must be drawn. Cells of columns with no mesh count as air, as nothing is drawn there.
        const int minColumn = -2, maxColumn = 2;
        var world = new SectionWorld(Hills, minColumn, maxColumn, minColumn, maxColumn);
        bool Hides(int x, int y, int z) =>
            y is >= 0 and < 256 && x >= 16 * minColumn && x < 16 * (maxColumn + 1) && z >= 16 * minColumn && z < 16 * (maxColumn + 1)
            && Hills(x, y, z) != BlockTypes.AIR;

        var random = new Random(1234);
        int seen = 0, culled = 0, views = 0;
        var culledInSight = new List<string>();
        while (views < 16)
        {
            // Just over the ground, higher up, and in the cave under the hills.
            int x = random.Next(-20, 36);
            int kind = views % 4;
            int z = kind == 3 ? (int)MathF.Round(10f + (4f * MathF.Sin(x / 5f))) : random.Next(-20, 36);
            float height = kind switch { 0 or 1 => 1.6f, 2 => random.Next(5, 30), _ => -9.5f };
            var eye = new Vector3(x + 0.5f, HillsGround(x, z) + height, z + 0.5f);
            if (Hides(x, (int)MathF.Floor(eye.Y), z) || Hides(x, (int)MathF.Floor(eye.Y) + 1, z))
            {
                continue;
            }

            views++;
            float pitch = random.Next(-30, 50), yaw = random.Next(0, 360);
            culled += world.Look(eye, pitch, yaw).SectionsCulledByOcclusion;
            Camera camera = world.Camera;
            Matrix4x4 viewProjection = ViewMatrices.Look(eye, camera.Transform.Forward, camera.Transform.Up)
                * ViewMatrices.Perspective(camera.FieldOfView, world.Host.Window.Width / (float)world.Host.Window.Height, camera.NearClip, camera.FarClip);
            for (int cx = minColumn; cx <= maxColumn; cx++)
            {
                for (int cz = minColumn; cz <= maxColumn; cz++)
                {
                    Mesh mesh = world.MeshOf(cx, cz);
                    uint drawn = world.Drawn(cx, cz);
                    var origin = new Vector3(16 * cx, 0, 16 * cz);
                    ReadOnlySpan<Vector3> positions = mesh.Positions;
                    ReadOnlySpan<Vector3> normals = mesh.Normals;
                    ReadOnlySpan<int> indices = mesh.Indices;
                    ReadOnlySpan<bool> enclosed = mesh.EnclosedTriangles;
                    for (int t = 0; t < indices.Length / 3; t++)
                    {
                        // Faces that look into foliage are left out by design: only a camera inside the foliage sees them.
                        if (enclosed[t])
                        {
                            continue;
                        }

                        Vector3 a = positions[indices[3 * t]], b = positions[indices[(3 * t) + 1]], c = positions[indices[(3 * t) + 2]];
                        Vector3 normal = normals[indices[3 * t]];

                        // Just off the face, in the open cell in front of it.
                        Vector3 point = origin + ((a + b + c) / 3f) + (0.01f * normal);
                        Vector3 toPoint = point - eye;
                        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
                        if (Vector3.Dot(normal, toPoint) >= 0f
                            || clip.W <= 2f * camera.NearClip || MathF.Abs(clip.X) > 0.99f * clip.W || MathF.Abs(clip.Y) > 0.99f * clip.W
                            || !LineIsClear(eye, point, Hides))
                        {
                            continue;
                        }

                        seen++;
                        int section = MeshSections.SectionOf(a, b, c, normal, 16, 16);
                        if ((drawn & (1u << section)) == 0)
                        {
                            culledInSight.Add($"column ({cx}, {cz}) section {section} at {point} from {eye} looking {pitch} down, {yaw} round");
                        }
                    }
                }
            }
        }

        Assert.True(culledInSight.Count == 0, $"{culledInSight.Count} faces in sight were culled: {string.Join("; ", culledInSight.Take(5))}");
        Assert.True(seen > 1000, $"only {seen} faces in sight over {views} views");
        Assert.True(culled > 100, $"only {culled} sections culled by occlusion over {views} views, so the check shows little");
    }

    /// <summary>True when every cell the line passes through before the one holding <paramref name="to"/> is open.</summary>
    private static bool LineIsClear(Vector3 from, Vector3 to, Func<int, int, int, bool> hides)
    {
        int x = (int)MathF.Floor(from.X), y = (int)MathF.Floor(from.Y), z = (int)MathF.Floor(from.Z);
        int endX = (int)MathF.Floor(to.X), endY = (int)MathF.Floor(to.Y), endZ = (int)MathF.Floor(to.Z);
        Vector3 d = to - from;
        int stepX = Math.Sign(d.X), stepY = Math.Sign(d.Y), stepZ = Math.Sign(d.Z);
        float Next(float p, int cell, int step, float length) =>
            step == 0 ? float.PositiveInfinity : (step > 0 ? cell + 1 - p : p - cell) / MathF.Abs(length);
        float tX = Next(from.X, x, stepX, d.X), tY = Next(from.Y, y, stepY, d.Y), tZ = Next(from.Z, z, stepZ, d.Z);
        float dX = stepX == 0 ? float.PositiveInfinity : 1f / MathF.Abs(d.X);
        float dY = stepY == 0 ? float.PositiveInfinity : 1f / MathF.Abs(d.Y);
        float dZ = stepZ == 0 ? float.PositiveInfinity : 1f / MathF.Abs(d.Z);
        while (x != endX || y != endY || z != endZ)
        {
            if (hides(x, y, z))
            {
                return false;
            }

            if (tX <= tY && tX <= tZ)
            {
                if (tX > 1f)
                {
                    break;
                }

                x += stepX;
                tX += dX;
            }
            else if (tY <= tZ)
            {
                if (tY > 1f)
                {
                    break;
                }

                y += stepY;
                tY += dY;
            }
            else
            {
                if (tZ > 1f)
                {
                    break;
                }

                z += stepZ;
                tZ += dZ;
            }
        }

        return !hides(endX, endY, endZ);
    }

    [Fact]
    public void ACameraInASealedCaveSeesTheCaveAndNotTheSurface()
    {
        var world = new SectionWorld(
            (x, y, z) => x is >= 4 and < 12 && y is >= 20 and < 28 && z is >= 36 and < 44 ? BlockTypes.AIR : Stone(y, 100),
            -2, 2, 0, 4);

        foreach (float pitch in new[] { 0f, -60f, 60f })
        {
            var stats = world.Look(new Vector3(8, 24, 40), pitch);
            Assert.NotEqual(0u, world.Drawn(0, 2) & (1u << 1));
            Assert.Equal(0, world.DrawnInLayer(6));
            Assert.True(stats.SectionsCulledByOcclusion > 0 || pitch != -60f);
        }

        world.Look(new Vector3(8, 24, 40), pitch: -60f, occlusion: false);
        Assert.NotEqual(0, world.DrawnInLayer(6));
    }

    [Fact]
    public void ASectionClosedOnEveryFaceIsNeverDrawnFromOutside()
    {
        // A hollow inside section 3 (y 48..63) of column (0, 2), stone all around it up to 100.
        var world = new SectionWorld(
            (x, y, z) => x is >= 4 and < 12 && y is >= 52 and < 60 && z is >= 36 and < 44 ? BlockTypes.AIR : Stone(y, 100),
            -2, 2, 0, 4);
        Assert.NotEqual(0, world.MeshOf(0, 2).IndexCount);

        foreach (var (position, pitch, yaw) in new[]
        {
            (new Vector3(8, 120, 40), 89.9f, 0f),
            (new Vector3(8, 101, 8), 10f, 0f),
            (new Vector3(40, 110, 40), 30f, -90f),
            (new Vector3(-20, 140, 60), 50f, 120f),
        })
        {
            world.Look(position, pitch, yaw);
            Assert.Equal(0u, world.Drawn(0, 2) & (1u << 3));
        }

        world.Look(new Vector3(8, 120, 40), 89.9f, occlusion: false);
        Assert.NotEqual(0u, world.Drawn(0, 2) & (1u << 3));
    }

    [Fact]
    public void DiggingTheBlockThatSealsAShaftShowsItInTheFrameOfTheRebuiltMesh()
    {
        // A shaft at (8, 40) from 52 up to 98, closed by the surface block at 99.
        var world = new SectionWorld(
            (x, y, z) => x == 8 && z == 40 && y is >= 52 and < 99 ? BlockTypes.AIR : Stone(y, 100),
            -1, 1, 1, 3);
        // Above the section of the surface: a camera is taken to see everything of its own section.
        var above = new Vector3(8.5f, 120, 40.5f);
        world.Look(above, 89.9f);
        uint shaft = (1u << 3) | (1u << 4) | (1u << 5);
        Assert.Equal(0u, world.Drawn(0, 2) & shaft);

        int version = world.MeshOf(0, 2).Version;
        world.Set(8, 99, 40, BlockTypes.AIR);
        world.Look(above, 89.9f);
        Assert.NotEqual(version, world.MeshOf(0, 2).Version);
        Assert.Equal(shaft, world.Drawn(0, 2) & shaft);
    }

    [Fact]
    public void CountsAddUpAndTurningOcclusionOffDrawsAtLeastAsMuch()
    {
        var world = new SectionWorld(
            (x, y, z) => (x * 7 + y * 13 + z * 3) % 17 == 0 ? BlockTypes.AIR : Stone(y, 70),
            -2, 2, -2, 2);
        var on = world.Look(new Vector3(3, 72, 5), 20f, 30f);
        var off = world.Look(new Vector3(3, 72, 5), 20f, 30f, occlusion: false);
        foreach (var stats in new[] { on, off })
        {
            Assert.Equal(stats.SectionsConsidered, stats.SectionsCulledByFrustum + stats.SectionsCulledByOcclusion + stats.SectionsDrawn);
            Assert.Equal(stats.ChunksConsidered, stats.ChunksCulledByFrustum + stats.ChunksCulledByOcclusion + stats.ChunksDrawn);
            Assert.Equal(25, stats.ChunksConsidered);
            Assert.True(stats.Triangles > 0 && stats.DrawCalls > 0);
        }

        Assert.Equal(0, off.SectionsCulledByOcclusion);
        Assert.True(on.SectionsCulledByOcclusion > 0);
        Assert.Equal(on.SectionsCulledByFrustum, off.SectionsCulledByFrustum);
        Assert.True(off.Triangles > on.Triangles);
    }
}
