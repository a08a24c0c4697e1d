using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.Tests.Render;

public class ChunkConnectivityTests
{
    private const byte NONE = 0;
    private const byte ALL = SectionConnectivity.AllFaces;
    private const byte X_BOTH = (1 << SectionConnectivity.NegativeX) | (1 << SectionConnectivity.PositiveX);
    private const byte Y_BOTH = (1 << SectionConnectivity.NegativeY) | (1 << SectionConnectivity.PositiveY);
    private const byte DOWN_AND_SOUTH = (1 << SectionConnectivity.NegativeY) | (1 << SectionConnectivity.NegativeZ);

    /// <summary>Section 1 (y 16..31) carved out of solid stone by the case's open cells, in section coordinates.</summary>
    private static SectionConnectivity Compute(Func<int, int, int, bool> open)
    {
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
                        blocks[ChunkData.Index(x, 16 + y, z)] = BlockTypes.AIR;
                    }
                }
            }
        }

        SectionConnectivity result = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        return result;
    }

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
                    blocks[ChunkData.Index(x, y + 16, z)] = BlockTypes.AIR;
                }
            }
        }

        SectionConnectivity result = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(blocks, new ChunkConnectivity.Scratch(), result);
        Assert.Equal(ALL, result.Reach(3, SectionConnectivity.PositiveY));
        Assert.Equal(ALL, result.Reach(4, SectionConnectivity.NegativeY));
        Assert.Equal(NONE, result.Reach(2, SectionConnectivity.PositiveY));
        Assert.Equal(NONE, result.Reach(5, SectionConnectivity.NegativeY));
    }

    [Fact]
    public void ARegionCopyGivesWhatTheChunkArrayGives()
    {
        // The build computes from its 48-wide region copy; the middle chunk must read the same.
        ChunkData[,] map = RegionFixture.Create((mx, y, mz) => (mx * 7 + y * 3 + mz * 5) % 11 < 4 ? BlockTypes.AIR : BlockTypes.DIRT);
        Chunk chunk = RegionFixture.Build(map);
        SectionConnectivity fromChunk = ChunkConnectivity.Create();
        ChunkConnectivity.Compute(map[1, 1].blocks, new ChunkConnectivity.Scratch(), fromChunk);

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
    public void AColumnThatDoesNotFitIsRefused()
    {
        var result = ChunkConnectivity.Create();
        Assert.Throws<ArgumentException>(() => ChunkConnectivity.Compute(new byte[1000], new ChunkConnectivity.Scratch(), result));
        Assert.Throws<ArgumentException>(() => ChunkConnectivity.Compute(new byte[ChunkData.BLOCK_COUNT], new ChunkConnectivity.Scratch(), new SectionConnectivity(8, 16)));
    }
}
