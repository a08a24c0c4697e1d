/*
 * Checks the light that Chunk.ComputeLightMap gives a region of 3 by 3 chunks, 48 by 256 by 48
 * cells. Tests shape a map with Create or Floor, change cells with Set, run Compute, and read
 * single cells with Light. Sunlight is 15 and falls without loss, glowstone starts at 14, and
 * light loses one level per step otherwise. The random-terrain test compares the whole static
 * LightMap with a reference fill, and the last tests cover the block lookups.
 */
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;
using static Blockfield.Tests.Render.RegionFixture;

namespace Blockfield.Tests.Render;

public class LightTests
{
    private const byte AIR = BlockTypes.AIR;
    private const byte STONE = BlockTypes.STONE;

    /// <summary>
    /// Stone includes y = top, so the first air cell is top + 1.
    /// </summary>
    private static ChunkData[,] Floor(int top) => Create((_, y, _) => y <= top ? STONE : AIR);

    private static void Compute(ChunkData[,] map) => Chunk.ComputeLightMap(map);

    [Fact]
    public void AllAirRegionIsLitFromTheSkyExceptTheTopCell()
    {
        Compute(AllAir());

        // Starting at 1 and stopping before 47 keeps the samples off the outer ring, which holds
        // 15 whatever the blocks are.
        for (int mx = 1; mx < 47; mx += 9)
        {
            for (int mz = 1; mz < 47; mz += 7)
            {
                Assert.Equal(15, Light(mx, 0, mz));
                Assert.Equal(15, Light(mx, 1, mz));
                Assert.Equal(15, Light(mx, 254, mz));
                // Direct sunlight reaches up to y 254 and leaves the top cell dark.
                Assert.Equal(0, Light(mx, 255, mz));
            }
        }
    }

    [Fact]
    public void FlatFloorLeavesStoneDarkAndSkyFull()
    {
        Compute(Floor(64));

        for (int mx = 1; mx < 47; mx += 5)
        {
            Assert.Equal(0, Light(mx, 64, 20));
            Assert.Equal(0, Light(mx, 10, 20));
            Assert.Equal(15, Light(mx, 65, 20));
            Assert.Equal(15, Light(mx, 254, 20));
            Assert.Equal(0, Light(mx, 255, 20));
        }
    }

    [Fact]
    public void SunlightFallsAtFullStrengthBesideAPillar()
    {
        var map = Create((mx, y, mz) => y <= 64 || (mx == 24 && mz == 24 && y <= 80) ? STONE : AIR);
        Compute(map);

        // The pillar raises its four side columns to 80 as well, so their open sky starts at 81.
        // Cells 65 to 80 still read 15 because sunlight loses nothing on its way straight down.
        for (int y = 65; y <= 80; y++)
        {
            Assert.Equal(15, Light(25, y, 24));
            Assert.Equal(15, Light(23, y, 24));
            Assert.Equal(15, Light(24, y, 25));
            Assert.Equal(0, Light(24, y, 24));
        }

        // Diagonal columns are not raised by the pillar, and are lit directly anyway.
        Assert.Equal(15, Light(25, 65, 25));
    }

    [Fact]
    public void GlowstoneInASealedCavityLightsOnlyTheCavity()
    {
        // A tunnel of air along x at y = 40 inside solid stone, glowstone at its west end.
        var map = Create((mx, y, mz) => y == 40 && mz == 24 && mx >= 20 && mx <= 30 ? AIR : STONE);
        Set(map, 20, 40, 24, BlockTypes.GLOWSTONE);
        Compute(map);

        Assert.Equal(14, Light(20, 40, 24));
        // One level is lost per cell: x 23 is three steps from the source and gets 14 - 3 = 11,
        // and x 30 is ten steps away and gets 4.
        Assert.Equal(13, Light(21, 40, 24));
        Assert.Equal(11, Light(23, 40, 24));
        Assert.Equal(4, Light(30, 40, 24));
        Assert.Equal(0, Light(21, 41, 24));
        Assert.Equal(0, Light(21, 40, 25));
        // Cell 31 is the stone that ends the tunnel; it would read 3 if light entered solid
        // blocks.
        Assert.Equal(0, Light(31, 40, 24));
    }

    [Fact]
    public void LightSourceOfADiagonalNeighbourReachesTheMiddleCorner()
    {
        // One cave spanning the back-left chunk and the middle chunk's corner; the glowstone sits in the back-left chunk.
        var map = Create((mx, y, mz) => y == 40 && mx >= 12 && mx <= 18 && mz >= 12 && mz <= 18 ? AIR : STONE);
        Set(map, 13, 40, 13, BlockTypes.GLOWSTONE);
        Compute(map);

        // Manhattan distance 6 from the source to map cell (16, 40, 16).
        Assert.Equal(14 - 6, Light(16, 40, 16));
        // Five steps along x and five along z make the ten.
        Assert.Equal(14 - 10, Light(18, 40, 18));
    }

    [Fact]
    public void LeavesNeitherTakeNorPassLight()
    {
        // A closed stone box under the open sky whose only opening is plugged by leaves.
        var map = Floor(64);
        for (int mx = 20; mx <= 24; mx++)
        {
            for (int mz = 20; mz <= 24; mz++)
            {
                for (int y = 65; y <= 69; y++)
                {
                    // The hollow is 21 to 23 in x and z and 66 to 68 in y, with walls one block
                    // thick.
                    bool inside = mx > 20 && mx < 24 && mz > 20 && mz < 24 && y > 65 && y < 69;
                    Set(map, mx, y, mz, inside ? AIR : STONE);
                }
            }
        }

        // The leaves replace the middle block of the roof, so light could enter the box through
        // this cell alone.
        Set(map, 22, 69, 22, BlockTypes.LEAVES_OAK);
        Compute(map);

        Assert.Equal(15, Light(22, 70, 22));
        Assert.Equal(0, Light(22, 69, 22));
        Assert.Equal(0, Light(22, 68, 22));
        Assert.Equal(0, Light(21, 66, 21));
    }

    [Theory]
    [InlineData(254)]
    [InlineData(255)]
    public void ColumnRaisedToTheTopGetsNoSunlight(int pillarTop)
    {
        // The pillar raises its own column and its four side columns to the top.
        var map = Create((mx, y, mz) => y <= 64 || (mx == 24 && mz == 24 && y <= pillarTop) ? STONE : AIR);
        Compute(map);

        Assert.Equal(0, Light(25, 200, 24));
        Assert.Equal(0, Light(25, 254, 24));
        Assert.Equal(0, Light(25, 255, 24));
        // Only the queued lowest sky cells of the lit columns around spread into the dark ones,
        // one level less per step.
        Assert.Equal(14, Light(25, 65, 24));
        // Light climbs from the 14 at y 65: five cells up it is 14 - 5 = 9, and fourteen cells up,
        // at y 79, nothing is left.
        Assert.Equal(9, Light(25, 70, 24));
        Assert.Equal(0, Light(25, 79, 24));
        // Two columns from the pillar the sky is no longer raised, so sunlight is full.
        Assert.Equal(15, Light(26, 200, 24));
    }

    [Fact]
    public void OuterRingIsFullEvenInsideSolidBlocksAndLightsNothing()
    {
        // A solid world: the ring still holds 15 and gives none of it to the inner cells.
        Compute(Create((_, y, _) => y <= 254 ? STONE : AIR));

        // Steps of 51 sample y 0 to 255 with both ends included.
        for (int y = 0; y < 256; y += 51)
        {
            Assert.Equal(15, Light(0, y, 30));
            Assert.Equal(15, Light(47, y, 3));
            Assert.Equal(15, Light(9, y, 0));
            Assert.Equal(15, Light(9, y, 47));
        }

        // This cell is air and lies beside a ring cell holding 15, yet it stays dark.
        Assert.Equal(0, Light(1, 255, 30));
        Assert.Equal(0, Light(1, 100, 30));
    }

    [Fact]
    public void TopCellIsLitSidewaysWhenTheSkyStartsAt254()
    {
        var map = Floor(253);
        Compute(map);

        Assert.Equal(15, Light(20, 254, 20));
        // The lowest sky cell of a column is the one that spreads. Over this floor it is 254, so
        // 255 gets 15 - 1 = 14; over a floor at 64 it is 65, and 255 stays at 0.
        Assert.Equal(14, Light(20, 255, 20));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FastFillMatchesThePlainFloodFillOnCaveTerrain(int seed)
    {
        // Rolling ground with random holes, overhangs, leaves and glowstones: light must bend,
        // fall and meet from several sides, which is where fill orders differ.
        var random = new Random(seed);
        var holes = new bool[48, 256, 48];
        for (int i = 0; i < 6000; i++)
        {
            // The upper bounds of Next are exclusive, so holes stay within 1 to 46 in x and z, off
            // the outer ring. Draws may repeat, and a hole above the ground changes nothing.
            holes[random.Next(1, 47), random.Next(20, 90), random.Next(1, 47)] = true;
        }

        var map = Create((mx, y, mz) =>
        {
            // The ground rolls within 8 cells of y 60.
            int ground = 60 + (int)(8 * Math.Sin(mx * 0.3) * Math.Cos(mz * 0.2));
            if (y > ground)
            {
                // Leaves hang six cells above the ground on every fifth diagonal, leaving open air
                // beneath them.
                return y == ground + 6 && (mx + mz) % 5 == 0 ? BlockTypes.LEAVES_OAK : AIR;
            }

            bool cave = (y > 30 && y < 50 && ((mx * 7 + mz * 3 + y) % 11) < 6) || holes[mx, y, mz];
            return cave ? AIR : STONE;
        });

        for (int i = 0; i < 12; i++)
        {
            // Glowstones may land in any of the nine chunks, the outer ring included, at y 30 to
            // 49 where the cave band lies.
            Set(map, random.Next(0, 48), random.Next(30, 50), random.Next(0, 48), BlockTypes.GLOWSTONE);
        }

        byte[] expected = ReferenceLight.Compute(map);
        Compute(map);

        // The message is an ordinary argument and is built even when the maps agree, in which case
        // it is empty.
        Assert.True(expected.AsSpan().SequenceEqual(Chunk.LightMap), FirstDifference(expected));
    }

    [Theory]
    [InlineData(-1, 10, 10)]
    [InlineData(48, 10, 10)]
    [InlineData(10, -1, 10)]
    [InlineData(10, 256, 10)]
    [InlineData(10, 10, -1)]
    [InlineData(10, 10, 48)]
    public void BlockLookupOutsideTheRegionIsLoggedAndRefused(int x, int y, int z)
    {
        var map = AllAir();
        using var capture = Log.Capture();

        // ThrowsAny also accepts types derived from ArgumentException. The warning checked next
        // must hold the three coordinates in the order x, y, z.
        Assert.ThrowsAny<ArgumentException>(() => Chunk.GetBlockFromMap(map, x, y, z));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Text == $"{x} {y} {z}");
    }

    [Fact]
    public void LookupsReadTheChunkThatHoldsTheCell()
    {
        var map = AllAir();
        // Cell (47, 0) lies in the chunk at (2, 0) and cell (17, 33) in the one at (1, 2), so both
        // lookups must leave the middle chunk.
        Set(map, 47, 30, 0, STONE);
        Set(map, 17, 90, 33, BlockTypes.GOLD);

        Assert.Equal(STONE, Chunk.GetBlockFromMap(map, 47, 30, 0));
        Assert.Equal(BlockTypes.GOLD, Chunk.GetBlockFromMap(map, 17, 90, 33));
        Assert.Equal(AIR, Chunk.GetBlockFromMap(map, 17, 90, 32));
        Assert.Equal(30, Chunk.GetHighestNonAir(map, 47, 0));
        Assert.Equal(90, Chunk.GetHighestNonAir(map, 17, 33));
        // A column of pure air gives 0, the same answer as a column whose highest block is at y 0.
        Assert.Equal(0, Chunk.GetHighestNonAir(map, 16, 33));
    }

    /// <summary>
    /// Turns the first differing index back into a cell. The map is laid out as x * 12288 + y * 48
    /// + z, where 12288 is 256 * 48; index 12387 is cell (1, 2, 3).
    /// </summary>
    private static string FirstDifference(byte[] expected)
    {
        ReadOnlySpan<byte> actual = Chunk.LightMap;
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                return $"cell ({i / 12288}, {i / 48 % 256}, {i % 48}): expected {expected[i]}, got {actual[i]}";
            }
        }

        return "";
    }
}
