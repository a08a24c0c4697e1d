using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.World;

namespace Blockfield.Tests.Render;

/// <summary>Builds of generated terrain loaded through the chunk data manager, as the game builds them.</summary>
public sealed class GeneratedChunkTests : IDisposable
{
    private readonly GenerationFixture world = new(1234);
    private readonly ChunkDataManager manager = Blockfield.Game.GameFlow.World.activeWorld!.CreateChunkDataManager();

    public void Dispose() => world.Dispose();

    private Chunk LoadAndBuild(Int2 position)
    {
        // The first call's result is ignored. After Update the same call must return true, which
        // shows that the data is there before Build reads it.
        manager.Load(position);
        manager.Update();
        Assert.True(manager.Load(position));
        var chunk = new Chunk();
        chunk.Initialize(position);
        chunk.Build(manager);
        return chunk;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, -3)]
    [InlineData(-5, 11)]
    public void EverySolidBoxOfAGeneratedColumnIsSolidThroughout(int x, int z)
    {
        // The renderer hides whatever lies behind these boxes, so one open cell in them is a hole in the picture.
        Chunk chunk = LoadAndBuild(new Int2(x, z));
        byte[] blocks = chunk.chunkMap[1, 1].blocks;
        SectionConnectivity connectivity = chunk.mesh.Connectivity!;
        int leafy = 0;
        // Each set of boxes is paired with its own rule for a hiding block: Solid takes ids below
        // 128, Cover takes anything but air.
        foreach (var (solid, hides) in new (SolidColumns, Func<byte, bool>)[]
        {
            (connectivity.Solid, id => id < 128),
            (connectivity.Cover, id => id != BlockTypes.AIR),
        })
        {
            int boxes = 0;
            for (int level = 0; level < solid.Levels; level++)
            {
                // A square at level n covers 2^n by 2^n columns. At level 2, square (1, 0) covers
                // bx 4 to 7 and bz 0 to 3.
                int width = 1 << level;
                for (int sx = 0; sx < solid.Side(level); sx++)
                {
                    for (int sz = 0; sz < solid.Side(level); sz++)
                    {
                        (int bottom, int top) = solid.Square(level, sx, sz);
                        for (int bx = sx * width; bx < (sx + 1) * width; bx++)
                        {
                            for (int bz = sz * width; bz < (sz + 1) * width; bz++)
                            {
                                // A square without a shared run has top <= bottom, so this loop is
                                // skipped for it.
                                for (int y = bottom; y < top; y++)
                                {
                                    Assert.True(hides(blocks[ChunkData.Index(bx, y, bz)]), $"({bx}, {y}, {bz}) is open inside the box of level {level}");
                                }
                            }
                        }

                        boxes += top > bottom ? 1 : 0;
                    }
                }
            }

            // Each column's run is its topmost one, whole: nothing that hides above it, open cells round it.
            for (int bx = 0; bx < 16; bx++)
            {
                for (int bz = 0; bz < 16; bz++)
                {
                    (int bottom, int top) = solid.Square(0, bx, bz);
                    Assert.True(top > bottom, $"column ({bx}, {bz}) has no solid top");
                    // The cell under the run must be open, or the run was cut short. Testing
                    // bottom == 0 first keeps the lookup from going to y -1.
                    Assert.True(bottom == 0 || !hides(blocks[ChunkData.Index(bx, bottom - 1, bz)]));
                    for (int y = top; y < 256; y++)
                    {
                        Assert.False(hides(blocks[ChunkData.Index(bx, y, bz)]), $"({bx}, {y}, {bz}) hides above the column's top");
                    }

                    // Counted in the Cover pass alone: a column whose two runs differ has
                    // something on top that covers without being solid.
                    leafy += solid == connectivity.Cover && solid.Square(0, bx, bz) != connectivity.Solid.Square(0, bx, bz) ? 1 : 0;
                }
            }

            // Level 0 has 256 squares, so a larger count proves that some wider square also holds
            // a box and the checks above were not empty.
            Assert.True(boxes > 256, $"only {boxes} boxes");
        }

        // Where trees grow, some columns have leaves on top (seed 1234 grows them in (0, 0)).
        Assert.Equal(blocks.Contains(BlockTypes.LEAVES_OAK), leafy > 0);
        Assert.True(leafy > 0 || (x, z) != (0, 0), "column (0, 0) has no leaves on top, so the cover was not tried");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, -3)]
    [InlineData(-5, 11)]
    public void LightOfGeneratedTerrainMatchesThePlainFloodFill(int x, int z)
    {
        Chunk chunk = LoadAndBuild(new Int2(x, z));

        // The reference reads the same blocks the build used, so a difference comes from the fill
        // and not from the terrain.
        byte[] expected = ReferenceLight.Compute(chunk.chunkMap);
        Assert.True(expected.AsSpan().SequenceEqual(Chunk.LightMap));
        Assert.True(chunk.FaceCount > 256);
    }

    [Fact]
    public void PlacedGlowstoneLightsTheCaveAroundItAfterARebuild()
    {
        var position = new Int2(2, 2);
        Chunk chunk = LoadAndBuild(position);
        // Carve a sealed pocket deep in the stone and light it.
        using (Log.Capture())
        {
            // Opens cells 6 to 9 along x; the glowstone then replaces cell 5 at their end.
            for (int x = 6; x <= 9; x++)
            {
                manager.Modify(position, x, 20, 8, BlockTypes.AIR);
            }

            manager.Modify(position, 5, 20, 8, BlockTypes.GLOWSTONE);
        }

        // The light asserted below comes from this second build, which picks up the modified
        // blocks.
        chunk.Build(manager);

        // Region coordinates start one chunk before the middle one, hence the 16 added to x and z.
        // The source cell holds 14 and its neighbour one less.
        Assert.Equal(14, RegionFixture.Light(16 + 5, 20, 16 + 8));
        Assert.Equal(13, RegionFixture.Light(16 + 6, 20, 16 + 8));
        Assert.True(ReferenceLight.Compute(chunk.chunkMap).AsSpan().SequenceEqual(Chunk.LightMap));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, -3)]
    [InlineData(-5, 11)]
    public void MergedFacesOfAGeneratedColumnDrawWhatItsMeshDraws(int x, int z)
    {
        // Hills, trees, caves and ores: every facing, tile orientation and kind of light there is.
        Chunk chunk = LoadAndBuild(new Int2(x, z));
        var sections = new MeshSections();
        sections.Build(chunk.mesh);
        var merger = new FaceMerger();

        Assert.True(merger.Build(chunk.mesh, sections));
        Assert.Equal(chunk.FaceCount, merger.SourceFaces);
        Blockfield.Tests.Engine.MergedDrawing.AssertDrawsAsTheMesh(chunk.mesh, merger);

        // Open ground merges well (faces that look into foliage are left as they are, drawn only
        // from inside their section): a merger that merges little has lost a case.
        int before = 0, after = 0;
        for (int facing = 0; facing < SectionConnectivity.FaceCount; facing++)
        {
            for (int section = 0; section < sections.SectionCount; section++)
            {
                before += sections.TriangleCount(facing, section) / 2;
                after += merger.QuadCountOf(facing, section);
            }
        }

        Assert.True(after < before * 2 / 3, $"{after} of {before} faces remain");
    }
}
