/*
 * Builds chunk meshes from small hand-made block maps and compares them with counts, corners and
 * light worked out by hand. A test makes a map with AirWith, AllAir or Create, runs Build on it
 * and reads chunk.mesh; the tests that go through a ChunkDataManager add the map's nine chunks to
 * it first, then call Initialize and Build on a chunk. Face n owns the vertices from 4n to 4n + 3
 * in Positions, Normals, Uvs and Colors alike, which is why offsets step by four. Light shows what
 * a build computed, so it is read after Build.
 */
using System.Buffers.Binary;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Streaming;
using static Blockfield.Tests.Render.RegionFixture;

namespace Blockfield.Tests.Render;

public class MeshTests
{
    private const byte AIR = BlockTypes.AIR;
    private const byte STONE = BlockTypes.STONE;
    private const byte LEAVES = BlockTypes.LEAVES_OAK;

    /// <summary>Map coordinates of chunk-local cell (x, z) of the middle chunk.</summary>
    private const int M = 16;

    /// <summary>
    /// Coordinates are local to the middle chunk: M moves x and z past the first neighbour, so (5,
    /// 70, 5) lands on map cell (21, 70, 21). Blocks in a neighbour chunk are placed with Set and
    /// map coordinates instead.
    /// </summary>
    private static ChunkData[,] AirWith(params (int x, int y, int z, byte id)[] blocks)
    {
        var map = AllAir();
        foreach (var (x, y, z, id) in blocks)
        {
            Set(map, M + x, y, M + z, id);
        }

        return map;
    }

    /// <summary>
    /// The expected count is six faces a block less the hidden ones. Two stones hide both faces
    /// where they touch, 12 - 2 = 10; a stone and leaves hide only the leaves' one, 12 - 1 = 11;
    /// three stones in a row have two contacts, 18 - 4 = 14. Beyond the world's floor and top
    /// nothing hides a face.
    /// </summary>
    public static TheoryData<string, (int, int, int, byte)[], int> FaceCases => new()
    {
        { "single stone", new[] { (5, 70, 5, STONE) }, 6 },
        { "two touching stones", new[] { (5, 70, 5, STONE), (6, 70, 5, STONE) }, 10 },
        { "stone shows its face towards leaves, leaves hide theirs towards stone", new[] { (5, 70, 5, STONE), (6, 70, 5, LEAVES) }, 11 },
        { "two leaves both show the face between them", new[] { (5, 70, 5, LEAVES), (5, 71, 5, LEAVES) }, 12 },
        { "stone on the world floor shows its bottom", new[] { (3, 0, 3, STONE) }, 6 },
        { "stone at the world top shows its top", new[] { (3, 255, 3, STONE) }, 6 },
        { "three in a row", new[] { (4, 9, 4, STONE), (4, 10, 4, STONE), (4, 11, 4, STONE) }, 14 },
    };

    [Theory]
    [MemberData(nameof(FaceCases))]
    public void OneQuadPerFaceThatBordersAirOrFoliage(string name, (int, int, int, byte)[] blocks, int faces)
    {
        Chunk chunk = Build(AirWith(blocks));

        // Compared by hand so that a failure prints the name of the case.
        Assert.True(faces == chunk.FaceCount, name);
        // Faces share no vertices, even at a common corner, since normal and tile differ: one
        // stone gives 24 vertices and 36 indices.
        Assert.Equal(4 * faces, chunk.mesh.VertexCount);
        Assert.Equal(4 * faces, chunk.mesh.Normals.Length);
        Assert.Equal(4 * faces, chunk.mesh.Uvs.Length);
        Assert.Equal(4 * faces, chunk.mesh.Colors.Length);
        Assert.Equal(6 * faces, chunk.mesh.IndexCount);
    }

    [Theory]
    [InlineData(STONE, 5)]
    [InlineData(AIR, 6)]
    [InlineData(LEAVES, 6)]
    public void BorderFaceDependsOnTheNeighbourChunk(byte neighbour, int faces)
    {
        var map = AirWith((15, 70, 7, STONE));
        // Map x 32 is the first column of the chunk to the right, which touches the stone at local
        // x 15.
        Set(map, 32, 70, 16 + 7, neighbour);

        Chunk chunk = Build(map);

        Assert.Equal(faces, chunk.FaceCount);
        bool hasRightFace = chunk.mesh.Normals.IndexOf(new Vector3(1, 0, 0)) >= 0;
        // Air and leaves have ids from 128 up and leave the face visible; stone lies below 128 and
        // hides it. The total alone would not tell which face went missing.
        Assert.Equal(neighbour >= 128, hasRightFace);
    }

    [Fact]
    public void BackBorderReadsTheBackChunk()
    {
        var map = AirWith((3, 70, 0, STONE));
        // Map z 15 is the last row of the chunk behind, directly against local z 0, so the stone
        // loses its back face.
        Set(map, M + 3, 70, 15, STONE);

        Assert.Equal(5, Build(map).FaceCount);
    }

    [Fact]
    public void SingleBlockGetsCornersNormalsTilesAndTriangles()
    {
        Chunk chunk = Build(AirWith((2, 70, 3, BlockTypes.GRASS)));

        // The block fills x 2 to 3, y 70 to 71 and z 3 to 4, and positions stay local to the
        // chunk.
        ReadOnlySpan<Vector3> p = chunk.mesh.Positions;
        // Faces in the order right, left, top, bottom, front, back.
        Assert.Equal(new[] { new Vector3(3, 70, 3), new Vector3(3, 71, 3), new Vector3(3, 71, 4), new Vector3(3, 70, 4) }, p[0..4].ToArray());
        Assert.Equal(new[] { new Vector3(2, 70, 4), new Vector3(2, 71, 4), new Vector3(2, 71, 3), new Vector3(2, 70, 3) }, p[4..8].ToArray());
        Assert.Equal(new[] { new Vector3(2, 71, 3), new Vector3(2, 71, 4), new Vector3(3, 71, 4), new Vector3(3, 71, 3) }, p[8..12].ToArray());
        Assert.Equal(new[] { new Vector3(2, 70, 4), new Vector3(2, 70, 3), new Vector3(3, 70, 3), new Vector3(3, 70, 4) }, p[12..16].ToArray());
        Assert.Equal(new[] { new Vector3(3, 70, 4), new Vector3(3, 71, 4), new Vector3(2, 71, 4), new Vector3(2, 70, 4) }, p[16..20].ToArray());
        Assert.Equal(new[] { new Vector3(2, 70, 3), new Vector3(2, 71, 3), new Vector3(3, 71, 3), new Vector3(3, 70, 3) }, p[20..24].ToArray());

        Vector3[] normals = { new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1) };
        for (int face = 0; face < 6; face++)
        {
            Assert.All(chunk.mesh.Normals.Slice(4 * face, 4).ToArray(), n => Assert.Equal(normals[face], n));
        }

        // Grass: side tile (0, 1) from its bottom-left corner round to bottom-right; top (0, 0); bottom (0, 2).
        ReadOnlySpan<Vector2> uv = chunk.mesh.Uvs;
        // V grows downwards, so the bottom edge of a tile in row 1 is at v = 2 and its top edge at
        // v = 1.
        Assert.Equal(new[] { new Vector2(0, 2), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 2) }, uv[0..4].ToArray());
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) }, uv[8..12].ToArray());
        Assert.Equal(new[] { new Vector2(0, 3), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 3) }, uv[12..16].ToArray());

        // Each quad is split into the triangles 0, 1, 2 and 2, 3, 0, shifted by four for every
        // further face.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, chunk.mesh.Indices[0..12].ToArray());
    }

    [Fact]
    public void FacesFollowTheVisitOrderZThenYThenX()
    {
        // Visited z first: the block at z = 1 comes after both blocks at z = 0 even though its x and y are lower.
        Chunk chunk = Build(AirWith((9, 80, 0, STONE), (1, 60, 1, STONE), (2, 90, 0, STONE)));

        // A lone block has 24 vertices, so the three blocks start at 0, 24 and 48. The first
        // vertex belongs to the right face, hence x is one more than the block's own.
        ReadOnlySpan<Vector3> p = chunk.mesh.Positions;
        Assert.Equal(new Vector3(10, 80, 0), p[0]);
        Assert.Equal(new Vector3(3, 90, 0), p[24]);
        Assert.Equal(new Vector3(2, 60, 1), p[48]);
    }

    [Fact]
    public void FaceInFullSunlightHasFullLightAtEveryCorner()
    {
        Chunk chunk = Build(AirWith((5, 70, 5, STONE)));

        // The top face is the third.
        Assert.All(chunk.mesh.Colors.Slice(8, 4).ToArray(), c => Assert.Equal(new Color32(255, 255, 255, 15), c));
    }

    [Fact]
    public void CornerLightIsTheMeanOfFourCellsRoundedDown()
    {
        // Top face of the stone at (5, 10, 5); its corner a touches the cells (4..5, 11, 4..5):
        // a stone (0), a cell under an overhang lit sideways (14) and two sunlit cells (15).
        var map = AirWith((5, 10, 5, STONE), (4, 11, 4, STONE), (4, 12, 5, STONE));
        Chunk chunk = Build(map);

        // The four cells are checked before the mean, so a failure shows whether the flood fill or
        // the averaging is wrong.
        Assert.Equal(0, Light(M + 4, 11, M + 4));
        Assert.Equal(14, Light(M + 4, 11, M + 5));
        Assert.Equal(15, Light(M + 5, 11, M + 4));
        Assert.Equal(15, Light(M + 5, 11, M + 5));

        int top = FaceOf(chunk, new Vector3(5, 11, 5), new Vector3(0, 1, 0));
        Assert.Equal((0 + 14 + 15 + 15) / 4, chunk.mesh.Colors[top].a);
        Assert.Equal(11, chunk.mesh.Colors[top].a);
    }

    [Fact]
    public void CornerLightAtTheWorldFloorRepeatsTheEdgeRow()
    {
        // A sealed room at the bottom of the world lit by a glowstone in its wall. The stone at
        // y = 0 has a right face whose low corners would read the row y = -1 and read y = 0
        // twice instead; the row y = 1 beside it is stone, so reading it would darken them.
        var map = Create((mx, y, mz) => mx >= 18 && mx <= 22 && mz >= 17 && mz <= 22 && y <= 2 ? AIR : STONE);
        // The block under test is the stone at map (18, 0, 18), whose right face starts at local
        // (3, 0, 2). The two stones at y = 1 have no light, and the glowstone sits in the wall
        // next to cell (19, 0, 17).
        Set(map, 19, 1, 17, STONE);
        Set(map, 19, 1, 18, STONE);
        Set(map, 18, 0, 18, STONE);
        Set(map, 19, 0, 16, BlockTypes.GLOWSTONE);
        Chunk chunk = Build(map);

        Assert.Equal(13, Light(19, 0, 17));
        Assert.Equal(12, Light(19, 0, 18));
        int face = FaceOf(chunk, new Vector3(3, 0, 2), new Vector3(1, 0, 0));
        // With the row y = 0 read twice the sum is 50, and 50 / 4 gives 12 in whole numbers.
        // Reading the dark row y = 1 instead would give 25 / 4 = 6.
        Assert.Equal((2 * 13 + 2 * 12) / 4, chunk.mesh.Colors[face].a);
    }

    [Fact]
    public void BuildThroughTheManagerPlacesTheNineChunksAndUploads()
    {
        var map = AirWith((0, 70, 0, STONE));
        // Set takes map coordinates, so this stone is in the back-left neighbour, diagonally next
        // to the one at local (0, 70, 0).
        Set(map, 15, 70, 15, STONE);
        var changes = new MemoryChanges();
        var manager = new ChunkDataManager(0, changes, changes);
        foreach (ChunkData chunkData in map)
        {
            // All nine chunks must be in the manager before Build, which fetches the neighbours
            // from it.
            manager.AddForTests(chunkData);
        }

        var chunk = new Chunk();
        chunk.Initialize(map[1, 1].position);
        chunk.Build(manager);

        Assert.Same(map[0, 0], chunk.chunkMap[0, 0]);
        Assert.Same(map[2, 1], chunk.chunkMap[2, 1]);
        Assert.Same(map[1, 2], chunk.chunkMap[1, 2]);
        Assert.True(chunk.active);
        Assert.Equal(new Vector3(0, 0, 0), chunk.origin);
        // The back-left neighbour's stone touches the middle chunk only at an edge, so all six faces show.
        Assert.Equal(6, chunk.FaceCount);

        // A second build starts from empty scratch lists and gives the same mesh.
        chunk.Build(manager);
        Assert.Equal(6, chunk.FaceCount);
        // Faces appended to those of the first build would give 72 indices here.
        Assert.Equal(36, chunk.mesh.IndexCount);

        // Unloading must empty the mesh as well as clear the active flag.
        chunk.Unload();
        Assert.False(chunk.active);
        Assert.Equal(0, chunk.mesh.VertexCount);
        Assert.Equal(0, chunk.mesh.IndexCount);
    }

    [Fact]
    public void BuildFailedOnAnUnmappedBlockLeavesNoFacesForTheNext()
    {
        // The stone's faces are emitted before the unmapped id is met.
        var broken = AirWith((1, 70, 1, STONE), (9, 70, 9, 200));
        Assert.Throws<KeyNotFoundException>(() => Build(broken));

        Chunk chunk = Build(AirWith((4, 70, 4, STONE)));

        // Faces left over from the failed build would raise this count above six.
        Assert.Equal(6, chunk.FaceCount);
        Assert.Equal(36, chunk.mesh.IndexCount);
    }

    [Fact]
    public void CheckerboardMeshPassesTheSixteenBitIndexLimit()
    {
        // Every other cell of the middle chunk's lowest 64 layers: each block stands alone.
        var map = Create((mx, y, mz) =>
            mx >= 16 && mx < 32 && mz >= 16 && mz < 32 && y < 64 && (mx + y + mz) % 2 == 0 ? STONE : AIR);

        Chunk chunk = Build(map);

        // Half of the 16,384 cells are stone: 8,192 blocks, 49,152 faces and 196,608 vertices,
        // three times what sixteen bits can address.
        int blocks = 16 * 16 * 64 / 2;
        Assert.Equal(6 * blocks, chunk.FaceCount);
        // The last triangle ends in 2, 3, 0, so the highest vertex number is the last index but
        // one.
        Assert.Equal(4 * 6 * blocks - 1, chunk.mesh.Indices[^2]);
        Assert.True(chunk.mesh.VertexCount > 65535);
    }

    [Fact]
    public void BuildMovesTheObjectToItsChunk()
    {
        // One layer of stone across all nine chunks, so the middle chunk's border blocks have
        // stone beside them too.
        var map = Create((_, y, _) => y == 0 ? STONE : AIR, new Int2(-3, 2));
        var changes = new MemoryChanges();
        var manager = new ChunkDataManager(0, changes, changes);
        foreach (ChunkData chunkData in map)
        {
            manager.AddForTests(chunkData);
        }

        var chunk = new Chunk();
        chunk.Initialize(new Int2(-3, 2));
        chunk.Build(manager);

        // The origin is the chunk position times 16: -3 gives -48 and 2 gives 32.
        Assert.Equal(new Vector3(-48, 0, 32), chunk.origin);
        // Only the 256 tops and 256 bottoms remain; a side face would mean a neighbour was not
        // read.
        Assert.Equal(2 * 256, chunk.FaceCount);
    }

    [Fact]
    public void VertexStreamHoldsFloatsThenColourBytes()
    {
        Chunk chunk = Build(AirWith((2, 70, 3, BlockTypes.LEAVES_OAK)));
        var stream = new byte[chunk.VertexStreamLength];
        chunk.CopyVertexStream(stream);

        // A vertex takes 36 bytes: eight floats for position, normal and tile coordinates, then
        // four colour bytes.
        Assert.Equal(24 * 36, stream.Length);
        float F(int vertex, int field) => BinaryPrimitives.ReadSingleLittleEndian(stream.AsSpan(vertex * 36 + field * 4));
        // Vertex 1: corner b of the right face.
        Assert.Equal(new[] { 3f, 71f, 3f, 1f, 0f, 0f, 3f, 4f }, Enumerable.Range(0, 8).Select(i => F(1, i)).ToArray());
        // Vertex 1 starts at byte 36 and its colour follows 32 bytes later; the last of the four
        // bytes is the light, full at 15.
        Assert.Equal(new byte[] { 168, 255, 68, 15 }, stream.AsSpan(36 + 32, 4).ToArray());
    }

    /// <summary>
    /// Finds the first vertex of the face that starts at cornerA and looks along normal; the result
    /// also indexes Colors. Only every fourth vertex is tried, so cornerA must be the face's first
    /// corner. Exact comparison works because corners are whole numbers. A missing face throws, so
    /// a test cannot go on with a wrong index.
    /// </summary>
    private static int FaceOf(Chunk chunk, Vector3 cornerA, Vector3 normal)
    {
        ReadOnlySpan<Vector3> positions = chunk.mesh.Positions;
        for (int i = 0; i < positions.Length; i += 4)
        {
            if (positions[i] == cornerA && chunk.mesh.Normals[i] == normal)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"No face at {cornerA} facing {normal}.");
    }
}
