/*
 * Pins the simplex noise under the terrain bit for bit: worked values, the shape of the
 * permutation tables, and the agreement of the 256-bit and 512-bit vector forms with the scalar
 * one. SimplexNoise.Seed is global and selects the tables that its static calls use, while
 * NoiseTables.For returns the tables of a given seed directly. Vector tests feed sixteen points at
 * a time, as two narrow vectors or one wide one, and compare them lane by lane. The 512-bit checks
 * run only where IsWide reports support.
 */
using System.Runtime.Intrinsics;
using Blockfield.Game.World;

namespace Blockfield.Tests.World;

public sealed class SimplexNoiseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the seed is 0 before a test starts, and
    /// Dispose puts it back even when an assertion fails.
    /// </summary>
    public SimplexNoiseTests() => SimplexNoise.Seed = 0;

    public void Dispose() => SimplexNoise.Seed = 0;

    /// <summary>
    /// This differs from Math.Floor at zero and at negative whole numbers, which still step down: 0
    /// gives -1 and -2 gives -3. A fraction such as -2.5 gives -3 either way.
    /// </summary>
    [Theory]
    [InlineData(0f, -1)]
    [InlineData(-2f, -3)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -3)]
    [InlineData(1f, 1)]
    [InlineData(0.999f, 0)]
    public void FastFloorStepsDownAtZeroAndNegativeIntegers(float v, int expected) =>
        Assert.Equal(expected, SimplexNoise.FastFloor(v));

    // Expected bits worked through the noise definition in exact single-precision steps
    // (every intermediate rounded to 32 bits), for the reference table (seed 0) and seed 1234.
    [Theory]
    [InlineData(0, 0, 0, 0.01f, 0x3F000000u)]
    [InlineData(0, 17, 50023, 0.01f, 0x3F17516Au)]
    [InlineData(0, -5, 49990, 1.0f, 0x3E0BFCA8u)]
    [InlineData(0, 300, -40, 0.1f, 0x3F6D7B85u)]
    [InlineData(1234, 17, 50023, 0.01f, 0x3F2F9582u)]
    [InlineData(1234, -5, 49990, 1.0f, 0x3F5D00A8u)]
    [InlineData(1234, 300, -40, 0.1f, 0x3EA873A6u)]
    public void Noise2DMatchesWorkedValues(int seed, int x, int y, float scale, uint bits)
    {
        SimplexNoise.Seed = seed;
        // Comparing the raw bits makes a difference in the last place fail. The origin row shows
        // the mapping: raw noise 0 becomes 0 * 0.5 + 0.5 = 0.5, whose bits are 0x3F000000.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(SimplexNoise.CalcPixel2D(x, y, scale)));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0.1f, 0x3F000000u)]
    [InlineData(0, 3, 70, -9, 0.1f, 0x3EC6362Cu)]
    [InlineData(0, 70011, 12, -300, 0.1f, 0x3F4AD037u)]
    [InlineData(0, -1000, 64, 2500, 0.04f, 0x3DD097A8u)]
    [InlineData(0, 2560, 40, 0, 0.01f, 0x3EDBAA5Cu)]
    [InlineData(1234, 3, 70, -9, 0.1f, 0x3E578962u)]
    [InlineData(1234, 70011, 12, -300, 0.1f, 0x3EB48923u)]
    [InlineData(1234, -1000, 64, 2500, 0.04f, 0x3F03C212u)]
    [InlineData(1234, 2560, 40, 0, 0.01f, 0x3F240B08u)]
    public void Noise3DMatchesWorkedValues(int seed, int x, int y, int z, float scale, uint bits)
    {
        SimplexNoise.Seed = seed;
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(SimplexNoise.CalcPixel3D(x, y, z, scale)));
    }

    [Fact]
    public void DefaultTableIsTheReferencePermutationTwice()
    {
        byte[] table = SimplexNoise.Table;
        Assert.Equal(512, table.Length);
        Assert.Equal(new byte[] { 151, 160, 137, 91, 90, 15 }, table[..6]);
        // Sorting the first half must give 0 to 255, which proves that each byte value occurs
        // exactly once.
        Assert.Equal(Enumerable.Range(0, 256).Select(v => (byte)v), table[..256].Order());
        // The repeated half lets a lookup such as p[a + p[b]] run past 255 without wrapping: 200 +
        // 100 reads entry 300, which equals entry 44.
        Assert.Equal(table[..256], table[256..]);
    }

    [Fact]
    public void SeededTableHoldsDraws513To1024AndItsHalvesDiffer()
    {
        SimplexNoise.Seed = 1234;
        byte[] table = SimplexNoise.Table;
        var random = new SeededRandom(1234);
        // Throws away draws 1 to 512, so the comparison below starts at draw 513. The table keeps
        // the low byte of a draw.
        for (int n = 0; n < 512; n++)
        {
            random.Next();
        }

        Assert.Equal(Enumerable.Range(0, 512).Select(_ => (byte)random.Next()), table);
        Assert.Equal(1234, SimplexNoise.Seed);

        // Separate draws, not one 256-entry table repeated: saved worlds rely on that shape.
        Assert.NotEqual(table[..256], table[256..]);
    }

    [Fact]
    public void SeedZeroRestoresTheReferenceTableAndItsValues()
    {
        float before = SimplexNoise.CalcPixel3D(3, 70, -9, 0.1f);
        byte[] reference = SimplexNoise.Table;
        SimplexNoise.Seed = 99;
        // Seed 99 has to change the value, or the equality after the reset to 0 would prove
        // nothing.
        Assert.NotEqual(before, SimplexNoise.CalcPixel3D(3, 70, -9, 0.1f));
        SimplexNoise.Seed = 0;
        Assert.Equal(reference, SimplexNoise.Table);
        Assert.Equal(before, SimplexNoise.CalcPixel3D(3, 70, -9, 0.1f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void CalcPixelIsTheRawNoiseMappedToUnitRange(int seed)
    {
        SimplexNoise.Seed = seed;
        var random = new Random(5);
        for (int n = 0; n < 2000; n++)
        {
            int x = random.Next(-100000, 100000);
            int y = random.Next(-300, 300);
            int z = random.Next(-100000, 100000);
            float scale = new[] { 0.01f, 0.02f, 0.03f, 0.04f, 0.1f, 1f }[n % 6];
            // Equality is exact, so the expression must keep the order of operations used by
            // CalcPixel2D: scale each coordinate, take the noise, halve it, then add 0.5.
            Assert.Equal((SimplexNoise.Generate(x * scale, y * scale) * 0.5f) + 0.5f, SimplexNoise.CalcPixel2D(x, y, scale));
            float pixel = SimplexNoise.CalcPixel3D(x, y, z, scale);
            Assert.Equal((SimplexNoise.Generate(x * scale, y * scale, z * scale) * 0.5f) + 0.5f, pixel);
            // The bounds leave a tenth on either side, so callers should not take 0 and 1 as hard
            // limits.
            Assert.InRange(pixel, -0.1f, 1.1f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(-77)]
    public void VectorNoiseIsBitIdenticalToScalar(int seed)
    {
        NoiseTables tables = NoiseTables.For(seed);
        var random = new Random(seed);
        float[] scales = [0.1f, 0.04f, 0.03f, 0.02f, 0.01f, 1f, 0.37f];
        var xs = new int[16];
        var ys = new int[16];
        var zs = new int[16];
        for (int n = 0; n < 20000; n++)
        {
            // Mostly terrain-like ranges, sometimes far out where float spacing is coarse, and
            // now and then at the very edge of the int range.
            int range = n % 10 == 0 ? 4_000_000 : 100_000;
            for (int lane = 0; lane < 16; lane++)
            {
                // Near int.MaxValue neighbouring floats are 128 apart, so many inputs round to the
                // same value and scalar and vector conversion must round alike. The divisors 97
                // and 89 share no factor, so the x and z extremes coincide only when n is a
                // multiple of 8633.
                xs[lane] = n % 97 == 0 ? int.MaxValue - random.Next(1000) : random.Next(-range, range);
                ys[lane] = random.Next(-50, 300);
                zs[lane] = n % 89 == 0 ? int.MinValue + random.Next(1000) : random.Next(-range, range);
            }

            float scale = scales[n % scales.Length];
            AssertLanes(tables, xs, ys, zs, scale);
        }
    }

    [Fact]
    public void VectorNoiseMatchesScalarOnLatticeTiesAndSkewPlanes()
    {
        NoiseTables tables = NoiseTables.For(0);

        // Points with equal offsets exercise the >= / < ties of the corner ordering.
        float[] values = [0f, 1f, -1f, 0.5f, -0.5f, 1f / 3f, 2f / 3f, 255f, 256f, -256f, 257.25f];
        foreach (float a in values)
        {
            foreach (float b in values)
            {
                // The lanes mix a, b and 0 so that coordinates tie in different pairs: lane 0 has
                // x equal to y, lane 1 x equal to z, lane 2 y equal to z. When a equals b, all
                // three tie.
                float[] x = [a, a, b, b, a, 0f, a, b, b, a, 0f, 0f, a, b, a, b];
                float[] y = [a, b, a, b, 0f, a, b, a, a, 0f, a, 0f, a, a, b, b];
                float[] z = [b, a, a, a, a, a, 0f, b, 0f, b, b, a, 0f, 0f, a, a];
                // Vector256.Create reads only the first eight of the sixteen values, which is why
                // the narrow results are checked for lanes 0 to 7 alone.
                Vector256<float> narrow = tables.Generate(Vector256.Create(x), Vector256.Create(y), Vector256.Create(z));
                Vector256<float> narrow2 = tables.Generate(Vector256.Create(x), Vector256.Create(y));
                // Without 512-bit support these stay at default and are not read, because the
                // check in the lane loop tests IsWide again.
                Vector512<float> wide = IsWide ? tables.Generate(Vector512.Create(x), Vector512.Create(y), Vector512.Create(z)) : default;
                Vector512<float> wide2 = IsWide ? tables.Generate(Vector512.Create(x), Vector512.Create(y)) : default;
                for (int lane = 0; lane < 16; lane++)
                {
                    uint scalar = Bits(tables.Generate(x[lane], y[lane], z[lane]));
                    uint scalar2 = Bits(tables.Generate(x[lane], y[lane]));
                    if (lane < 8)
                    {
                        Assert.Equal(scalar, Bits(narrow.GetElement(lane)));
                        Assert.Equal(scalar2, Bits(narrow2.GetElement(lane)));
                    }

                    if (IsWide)
                    {
                        Assert.Equal(scalar, Bits(wide.GetElement(lane)));
                        Assert.Equal(scalar2, Bits(wide2.GetElement(lane)));
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void CombinedTablesFoldThePermutation(int seed)
    {
        NoiseTables tables = NoiseTables.For(seed);
        byte[] p = tables.Permutation;
        byte[] combined3 = tables.Combined3;
        byte[] combined2 = tables.Combined2;
        for (int a = 0; a < NoiseTables.SIDE; a++)
        {
            for (int b = 0; b < NoiseTables.SIDE; b++)
            {
                // The pair table holds the two nested lookups in one entry, at row a and column b.
                Assert.Equal(p[a + p[b]], combined2[(a * NoiseTables.SIDE) + b]);
                for (int c = 0; c < NoiseTables.SIDE; c++)
                {
                    // Entry (a, b, c) sits at a * PLANE + b * SIDE + c and replaces three nested
                    // lookups. The plain comparison avoids an assertion call per entry, and the
                    // failure names the indices.
                    if (combined3[(a * NoiseTables.PLANE) + (b * NoiseTables.SIDE) + c] != p[a + p[b + p[c]]])
                    {
                        Assert.Fail($"combined entry {a}, {b}, {c}");
                    }
                }
            }
        }
    }

    [Fact]
    public void CombinedTableIsTheSameBuiltEitherWay()
    {
        byte[] p = NoiseTables.For(-4321).Permutation;
        byte[] scalar = NoiseTables.BuildCombined3(p, wide: false);
        Assert.Equal(NoiseTables.For(-4321).Combined3, scalar);
        // The wide build needs AVX-512 VBMI. On other machines only the scalar build is compared
        // with the stored table.
        if (System.Runtime.Intrinsics.X86.Avx512Vbmi.IsSupported)
        {
            Assert.Equal(scalar, NoiseTables.BuildCombined3(p, wide: true));
        }
    }

    [Fact]
    public void TablesOfASeedStayAsTheyWereWhenTheSeedMovesOn()
    {
        SimplexNoise.Seed = 1234;
        // Holds on to the tables across a change of seed. The setter must put other tables in
        // force rather than rewrite these, or a holder would get another world's noise partway
        // through its work.
        NoiseTables kept = SimplexNoise.Tables;
        float before = kept.CalcPixel3D(3, 70, -9, 0.1f);
        SimplexNoise.Seed = 5;
        Assert.Equal(5, SimplexNoise.Seed);
        Assert.Equal(1234, kept.Seed);
        Assert.Equal(Bits(before), Bits(kept.CalcPixel3D(3, 70, -9, 0.1f)));
        Assert.NotEqual(Bits(before), Bits(SimplexNoise.CalcPixel3D(3, 70, -9, 0.1f)));
    }

    private static bool IsWide => NoiseTables.IsSupported(NoisePath.Vector512);

    /// <summary>
    /// Bits tell 0 from -0, which float equality treats as the same value.
    /// </summary>
    private static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    /// <summary>Every vector form of the 2D and 3D pixel against the scalar one, lane by lane.</summary>
    private static void AssertLanes(NoiseTables tables, int[] xs, int[] ys, int[] zs, float scale)
    {
        // Two passes of eight lanes cover the same sixteen points that the 512-bit block below
        // takes at once.
        for (int half = 0; half < 16; half += 8)
        {
            var x = Vector256.Create(xs.AsSpan(half, 8));
            var y = Vector256.Create(ys.AsSpan(half, 8));
            var z = Vector256.Create(zs.AsSpan(half, 8));
            Vector256<float> narrow = tables.CalcPixel3D(x, y, z, scale);
            // The 2D forms take x and z; y goes only into the 3D forms.
            Vector256<float> narrow2 = tables.CalcPixel2D(x, z, scale);
            // The static facade uses the tables in force, which may belong to another seed than
            // the tables argument, so it is compared with its own scalar call.
            Vector256<float> facade = SimplexNoise.CalcPixel3D(x, y, z, scale);
            for (int lane = 0; lane < 8; lane++)
            {
                int n = half + lane;
                Assert.Equal(Bits(tables.CalcPixel3D(xs[n], ys[n], zs[n], scale)), Bits(narrow.GetElement(lane)));
                Assert.Equal(Bits(tables.CalcPixel2D(xs[n], zs[n], scale)), Bits(narrow2.GetElement(lane)));
                Assert.Equal(Bits(SimplexNoise.CalcPixel3D(xs[n], ys[n], zs[n], scale)), Bits(facade.GetElement(lane)));
            }
        }

        if (IsWide)
        {
            Vector512<float> wide = tables.CalcPixel3D(Vector512.Create(xs), Vector512.Create(ys), Vector512.Create(zs), scale);
            Vector512<float> wide2 = tables.CalcPixel2D(Vector512.Create(xs), Vector512.Create(zs), scale);
            for (int n = 0; n < 16; n++)
            {
                Assert.Equal(Bits(tables.CalcPixel3D(xs[n], ys[n], zs[n], scale)), Bits(wide.GetElement(n)));
                Assert.Equal(Bits(tables.CalcPixel2D(xs[n], zs[n], scale)), Bits(wide2.GetElement(n)));
            }
        }
    }
}
