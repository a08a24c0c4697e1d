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
