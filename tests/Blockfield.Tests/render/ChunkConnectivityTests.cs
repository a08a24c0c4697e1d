/*
 * Checks which faces of a 16-cell-high section can reach each other through open cells, and which
 * run of solid blocks each column keeps. Tests fill a chunk's block array, run
 * ChunkConnectivity.Compute with a scratch object and a result, and read the result through Reach,
 * Solid and Cover. Reach answers with a mask holding one bit per face. One test compares this with
 * the connectivity that a full chunk build leaves on its mesh.
 */
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

public class ChunkConnectivityTests
{
    /// <summary>
    /// Masks of reachable faces. A face that open cells touch also reaches itself, which is why
    /// X_BOTH stands in the rows of both -x and +x.
    /// </summary>
    private const byte NONE = 0;
    private const byte ALL = SectionConnectivity.AllFaces;
    private const byte X_BOTH = (1 << SectionConnectivity.NegativeX) | (1 << SectionConnectivity.PositiveX);
    private const byte Y_BOTH = (1 << SectionConnectivity.NegativeY) | (1 << SectionConnectivity.PositiveY);
    private const byte DOWN_AND_SOUTH = (1 << SectionConnectivity.NegativeY) | (1 << SectionConnectivity.NegativeZ);

    /// <summary>Section 1 (y 16..31) carved out of solid stone by the case's open cells, in section coordinates.</summary>
    private static SectionConnectivity Compute(Func<int, int, int, bool> open)
    {
        // The array starts as solid stone, so whatever section 1 reaches comes from the carved
        // cells alone.
        var blocks = new byte[ChunkData.BLOCK_COUNT];
        Array.Fill(blocks, BlockTypes.STONE);
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 16; y++)
            {
                for (int z = 0; z < 16; z++)
                {
                    if (open(x, y, z))
                    {
                        // Section 1 begins at y 16, so section cell y 7 lands on chunk y 23.
                        blocks[ChunkData.Index(x, 16 + y, z)] = BlockTypes.AIR;
                    }
                }
            }
        }

        SectionConnectivity result = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        return result;
    }

    /// <summary>
    /// The position in each array is the face number and the value is that face's mask. The names
    /// must match the keys of Shapes, where the test looks up the cells to open.
    /// </summary>
    public static TheoryData<string, byte[]> Cases => new()
    {
        // Rows: what each face -x, +x, -y, +y, -z, +z reaches.
        { "solid", [NONE, NONE, NONE, NONE, NONE, NONE] },
        { "open", [ALL, ALL, ALL, ALL, ALL, ALL] },
        { "sealed cave", [NONE, NONE, NONE, NONE, NONE, NONE] },
        { "tunnel along x", [X_BOTH, X_BOTH, NONE, NONE, NONE, NONE] },
        { "shaft with a bend", [NONE, NONE, DOWN_AND_SOUTH, NONE, DOWN_AND_SOUTH, NONE] },
        { "a shaft and a tunnel that never meet", [X_BOTH, X_BOTH, Y_BOTH, Y_BOTH, NONE, NONE] },
        { "cells touching at an edge only do not connect", [1 << SectionConnectivity.NegativeX, NONE, NONE, NONE, NONE, NONE] },
    };

    /// <summary>
    /// Each function says whether a section cell is open. The sealed cave spans 3 to 11 on each
    /// axis and so touches no face. In the last shape, cell (0, 7, 7) lies on -x and reaches just
    /// that face, while (1, 8, 8) touches no face and shares no side with the first, so it adds
    /// nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<int, int, int, bool>> Shapes = new()
    {
        ["solid"] = (_, _, _) => false,
        ["open"] = (_, _, _) => true,
        ["sealed cave"] = (x, y, z) => x is > 2 and < 12 && y is > 2 and < 12 && z is > 2 and < 12,
        ["tunnel along x"] = (_, y, z) => y == 7 && z == 7,
        // Down from the middle to y 0, then along y = 0 to z = 0: touches -y and -z only.
        ["shaft with a bend"] = (x, y, z) => x == 8 && ((z == 8 && y <= 8) || (y == 1 && z <= 8)),
        ["a shaft and a tunnel that never meet"] = (x, y, z) => (x == 3 && z == 8) || (y == 7 && z == 2),
        ["cells touching at an edge only do not connect"] = (x, y, z) => (x == 0 && y == 7 && z == 7) || (x == 1 && y == 8 && z == 8),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FacesReachTheFacesThatOpenCellsLinkThemTo(string shape, byte[] expected)
    {
        SectionConnectivity connectivity = Compute(Shapes[shape]);
        var actual = new byte[6];
        for (int face = 0; face < 6; face++)
        {
            actual[face] = connectivity.Reach(1, face);
        }

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void LeavesCountAsOpenAndOtherSectionsStayApart()
    {
        var blocks = new byte[ChunkData.BLOCK_COUNT];
        Array.Fill(blocks, BlockTypes.STONE);
        // Section 3 is all leaves, section 4 all air; the stone sections around them stay closed.
        for (int x = 0; x < 16; x++)
        {
            for (int z = 0; z < 16; z++)
            {
                for (int y = 48; y < 64; y++)
                {
                    blocks[ChunkData.Index(x, y, z)] = BlockTypes.LEAVES_OAK;
                    // The offset of 16 puts the air in y 64 to 79, directly above the leaves in 48
                    // to 63.
                    blocks[ChunkData.Index(x, y + 16, z)] = BlockTypes.AIR;
                }
            }
        }

        SectionConnectivity result = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        Assert.Equal(ALL, result.Reach(3, SectionConnectivity.PositiveY));
        Assert.Equal(ALL, result.Reach(4, SectionConnectivity.NegativeY));
        // Sections 2 and 5 border the open ones, yet their own stone keeps the shared face closed:
        // a mask describes one section and is not widened by its neighbour.
        Assert.Equal(NONE, result.Reach(2, SectionConnectivity.PositiveY));
        Assert.Equal(NONE, result.Reach(5, SectionConnectivity.NegativeY));
    }

    [Fact]
    public void ARegionCopyGivesWhatTheChunkArrayGives()
    {
        // The build computes from its 48-wide region copy; the middle chunk must read the same.
        ChunkData[,] map = RegionFixture.Create((mx, y, mz) => (mx * 7 + y * 3 + mz * 5) % 11 < 4 ? BlockTypes.AIR : BlockTypes.DIRT);
        // Sixteen cells along mx shift the pattern by 112 mod 11 = 2, and along mz by 80 mod 11 =
        // 3. The chunks next to the middle one therefore hold different blocks, so that reading
        // the wrong part of the region can show up as different masks.
        Chunk chunk = RegionFixture.Build(map);
        SectionConnectivity fromChunk = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(map[1, 1].blocks, new ChunkConnectivity.Scratch(), fromChunk);

        // IsType also fails on null, so a build that left no connectivity on the mesh is caught
        // here.
        SectionConnectivity built = Assert.IsType<SectionConnectivity>(chunk.mesh.Connectivity);
        for (int section = 0; section < 16; section++)
        {
            for (int face = 0; face < 6; face++)
            {
                Assert.Equal(fromChunk.Reach(section, face), built.Reach(section, face));
            }
        }
    }

    [Fact]
    public void EachColumnKeepsItsTopmostSolidRunAndSquaresKeepWhatTheirColumnsShare()
    {
        var blocks = new byte[ChunkData.BLOCK_COUNT];
        Array.Fill(blocks, BlockTypes.AIR);
        // The upper bound is exclusive, as in the (bottom, top) pairs compared below: a fill from
        // 0 to 64 is expected back as (0, 64).
        void Fill(int x, int z, int from, int to, byte id)
        {
            for (int y = from; y < to; y++)
            {
                blocks[ChunkData.Index(x, y, z)] = id;
            }
        }

        Fill(0, 0, 0, 64, BlockTypes.STONE);
        Fill(0, 1, 0, 64, BlockTypes.STONE);
        Fill(1, 1, 0, 71, BlockTypes.STONE);
        Fill(1, 0, 0, 41, BlockTypes.STONE);       // a cave from 41 to 50 under a roof of dirt
        Fill(1, 0, 51, 64, BlockTypes.DIRT);
        Fill(2, 0, 0, 64, BlockTypes.STONE);       // leaves on top are open
        Fill(2, 0, 64, 68, BlockTypes.LEAVES_OAK);
        Fill(3, 0, 0, 64, BlockTypes.STONE);       // a block floating above the ground
        Fill(3, 0, 100, 101, BlockTypes.GLOWSTONE);
        Fill(5, 0, 0, 256, BlockTypes.BEDROCK);    // solid to the top of the world
        Fill(6, 0, 0, 64, BlockTypes.STONE);       // a canopy over open air
        Fill(6, 0, 70, 73, BlockTypes.LEAVES_OAK);

        SectionConnectivity result = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        SolidColumns solid = result.Solid;
        // The arguments are level, x and z. At level 0 a square is a single column.
        Assert.Equal((0, 64), solid.Square(0, 0, 0));
        // The cave cuts the column in two, and the upper piece, 51 to 63, is the one kept.
        Assert.Equal((51, 64), solid.Square(0, 1, 0));
        Assert.Equal((0, 64), solid.Square(0, 2, 0));
        // The topmost run wins even when it is far shorter: one floating block is kept instead of
        // the 64 cells of ground.
        Assert.Equal((100, 101), solid.Square(0, 3, 0));
        // A column with nothing solid reads (0, 0).
        Assert.Equal((0, 0), solid.Square(0, 4, 0));
        Assert.Equal((0, 256), solid.Square(0, 5, 0));
        Assert.Equal((0, 64), solid.Square(0, 6, 0));

        // The cover takes foliage as it is drawn, opaque: it differs where leaves are on top.
        SolidColumns cover = result.Cover;
        // The leaves rest directly on the stone, so for the cover both join into one run of 68
        // cells.
        Assert.Equal((0, 68), cover.Square(0, 2, 0));
        // Air from 64 to 69 separates this canopy from the ground, so the cover keeps the canopy
        // alone.
        Assert.Equal((70, 73), cover.Square(0, 6, 0));
        Assert.Equal((51, 64), cover.Square(0, 1, 0));
        Assert.Equal((100, 101), cover.Square(0, 3, 0));
        Assert.Equal((0, 0), cover.Square(0, 4, 0));

        // Columns 0..1 x 0..1 share 51..63; columns 2..3 x 0..1 share nothing (two are empty).
        Assert.Equal((51, 64), solid.Square(1, 0, 0));
        (int bottom, int top) = solid.Square(1, 1, 0);
        // Columns (2, 0) and (3, 0) hold 0 to 64 and 100 to 101, which do not overlap. A square
        // without a shared run is recognised by top <= bottom, so its exact numbers are not pinned
        // down.
        Assert.True(top <= bottom);
        (bottom, top) = solid.Square(4, 0, 0);
        // Level 4 is 16 columns wide and spans the whole chunk, empty columns included.
        Assert.True(top <= bottom);

        // A later build over the same result forgets the earlier one.
        Array.Fill(blocks, BlockTypes.AIR);
        Fill(0, 0, 0, 10, BlockTypes.STONE);
        // The same result object is filled again, and solid, fetched before this call, must show
        // the new values. Column (5, 0) has to fall back from (0, 256) to (0, 0).
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        Assert.Equal((0, 10), solid.Square(0, 0, 0));
        Assert.Equal((0, 0), solid.Square(0, 5, 0));
    }

    [Fact]
    public void AColumnThatDoesNotFitIsRefused()
    {
        var result = ChunkConnectivity.Create();
        // The first call passes a block array of the wrong length; the second passes a correct one
        // with a result of the wrong size.
        Assert.Throws<ArgumentException>(() => ChunkConnectivity.Compute(new byte[1000], new ChunkConnectivity.Scratch(), result));
        Assert.Throws<ArgumentException>(() => ChunkConnectivity.Compute(new byte[ChunkData.BLOCK_COUNT], new ChunkConnectivity.Scratch(), new SectionConnectivity(8, 16)));
    }
}
