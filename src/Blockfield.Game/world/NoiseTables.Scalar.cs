/*
 * Computes gradient noise for integer coordinates: the CalcPixel methods multiply them by a scale,
 * call Generate and halve and shift its result. Generate skews the point onto a square or cubic
 * lattice, finds the simplex around it, hashes the simplex corners through perm and sums one
 * Corner term per corner. A Corner method fades its term out with distance and gets its slope from
 * a Grad method. The only instance state read here is perm, and its lookups reach index 255 + 1 +
 * 255 = 511, so it needs at least 512 entries.
 */
namespace Blockfield.Game.World;

/// <summary>
/// Seeded 2D and 3D simplex noise, one sample at a time: the reference form every vector path
/// must match bit for bit. Every world is rebuilt from these values, so the arithmetic is exact
/// 32-bit float in the order written: do not reorder, simplify or fuse any expression here
/// (a*b+c must stay a multiply then an add).
/// </summary>
public sealed partial class NoiseTables
{
    /// <summary>
    /// F2 = (√3 − 1) / 2 skews a point onto the square lattice and G2 = (3 − √3) / 6 undoes that,
    /// so the two only work as a pair.
    /// </summary>
    private const float F2 = 0.366025403f;
    private const float G2 = 0.211324865f;
    private const float G2_TWICE = 0.42264973f;
    private const float F3 = 1f / 3f;
    private const float G3 = 1f / 6f;
    private const float G3_TWICE = 1f / 3f;

    /// <summary>Ken Perlin's reference permutation of 0..255.</summary>
    private static readonly byte[] ReferencePermutation =
    [
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225,
        140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23, 190, 6, 148,
        247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32,
        57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175,
        74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122,
        60, 211, 133, 230, 220, 105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54,
        65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169,
        200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64,
        52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212,
        207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213,
        119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43, 172, 9,
        129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104,
        218, 246, 97, 228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241,
        81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106, 157,
        184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93,
        222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
    ];


    /// <summary>Floor used by the lattice: 0 and negative integers step one further down.</summary>
    public static int FastFloor(float v) => v > 0 ? (int)v : (int)v - 1;

    /// <summary>2D noise mapped to 0..1.</summary>
    public float CalcPixel2D(int x, int y, float scale) => (Generate(x * scale, y * scale) * 0.5f) + 0.5f;

    /// <summary>3D noise mapped to 0..1.</summary>
    public float CalcPixel3D(int x, int y, int z, float scale) =>
        (Generate(x * scale, y * scale, z * scale) * 0.5f) + 0.5f;

    /// <summary>Raw 2D simplex noise, nominally −1..1.</summary>
    public float Generate(float x, float y)
    {
        byte[] p = perm;
        float s = (x + y) * F2;
        // At (0, 0) both floors give -1, so x0 and y0 are about 0.577 and the point coincides with
        // the last corner of the cell below.
        int i = FastFloor(x + s);
        int j = FastFloor(y + s);
        float t = (i + j) * G2;
        // For (1, 0.5), s is 0.549, the cell is (1, 1) and t is 0.423, which leaves offsets 0.423
        // and -0.077; the middle corner is then one step along x.
        float x0 = x - (i - t);
        float y0 = y - (j - t);

        int i1;
        int j1;
        if (x0 > y0)
        {
            i1 = 1;
            j1 = 0;
        }
        else
        {
            i1 = 0;
            j1 = 1;
        }

        float x1 = x0 - i1 + G2;
        float y1 = y0 - j1 + G2;
        float x2 = x0 - 1f + G2_TWICE;
        float y2 = y0 - 1f + G2_TWICE;

        // The mask also wraps negative cells, -1 to 255, so the hash repeats every 256 lattice
        // cells.
        int ii = i & 255;
        int jj = j & 255;

        float n0 = Corner2(p[ii + p[jj]], x0, y0);
        float n1 = Corner2(p[ii + i1 + p[jj + j1]], x1, y1);
        float n2 = Corner2(p[ii + 1 + p[jj + 1]], x2, y2);
        return 40f * (n0 + n1 + n2);
    }

    /// <summary>Raw 3D simplex noise, nominally −1..1.</summary>
    public float Generate(float x, float y, float z)
    {
        byte[] p = perm;
        float s = (x + y + z) * F3;
        int i = FastFloor(x + s);
        int j = FastFloor(y + s);
        int k = FastFloor(z + s);
        float t = (i + j + k) * G3;
        float x0 = x - (i - t);
        float y0 = y - (j - t);
        float z0 = z - (k - t);

        int i1, j1, k1, i2, j2, k2;
        // The middle corners are reached by stepping along the axis with the largest offset, then
        // along the second largest. Offsets 0.1, 0.3, 0.2 step along y, then z, giving (0, 1, 0)
        // and (0, 1, 1). On equal offsets the choice of < or >= picks the corner, so it is part of
        // the result.
        if (x0 >= y0)
        {
            if (y0 >= z0)
            {
                i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 1; k2 = 0;
            }
            else if (x0 >= z0)
            {
                i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 0; k2 = 1;
            }
            else
            {
                i1 = 0; j1 = 0; k1 = 1; i2 = 1; j2 = 0; k2 = 1;
            }
        }
        else
        {
            if (y0 < z0)
            {
                i1 = 0; j1 = 0; k1 = 1; i2 = 0; j2 = 1; k2 = 1;
            }
            else if (x0 < z0)
            {
                i1 = 0; j1 = 1; k1 = 0; i2 = 0; j2 = 1; k2 = 1;
            }
            else
            {
                i1 = 0; j1 = 1; k1 = 0; i2 = 1; j2 = 1; k2 = 0;
            }
        }

        // Each lattice step adds G3 once when unskewed: one for the second corner, two for the
        // third, and three, 3/6 = 0.5, for the last.
        float x1 = x0 - i1 + G3;
        float y1 = y0 - j1 + G3;
        float z1 = z0 - k1 + G3;
        float x2 = x0 - i2 + G3_TWICE;
        float y2 = y0 - j2 + G3_TWICE;
        float z2 = z0 - k2 + G3_TWICE;
        float x3 = x0 - 1f + 0.5f;
        float y3 = y0 - 1f + 0.5f;
        float z3 = z0 - 1f + 0.5f;

        int ii = i & 255;
        int jj = j & 255;
        int kk = k & 255;

        float n0 = Corner3(p[ii + p[jj + p[kk]]], x0, y0, z0);
        float n1 = Corner3(p[ii + i1 + p[jj + j1 + p[kk + k1]]], x1, y1, z1);
        float n2 = Corner3(p[ii + i2 + p[jj + j2 + p[kk + k2]]], x2, y2, z2);
        float n3 = Corner3(p[ii + 1 + p[jj + 1 + p[kk + 1]]], x3, y3, z3);

        // Summed left to right; another grouping changes the last bit.
        return 32f * (n0 + n1 + n2 + n3);
    }

    private static float Corner2(int hash, float x, float y)
    {
        float t = 0.5f - (x * x) - (y * y);
        // The cut must come before the squaring below, which would turn a negative t into a
        // positive contribution from a corner out of range.
        if (t < 0)
        {
            return 0f;
        }

        t *= t;
        return t * t * Grad2(hash, x, y);
    }

    private static float Grad2(int hash, float x, float y)
    {
        // Three hash bits choose among the slopes (±1, ±2) and (±2, ±1); 5 gives 2x - y.
        int h = hash & 7;
        float u = h < 4 ? x : y;
        float v = h < 4 ? y : x;
        return ((h & 1) != 0 ? -u : u) + ((h & 2) != 0 ? -2f * v : 2f * v);
    }

    private static float Corner3(int hash, float x, float y, float z)
    {
        float t = 0.6f - (x * x) - (y * y) - (z * z);
        if (t < 0)
        {
            return 0f;
        }

        t *= t;
        return t * t * Grad3(hash, x, y, z);
    }

    private static float Grad3(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        // Sixteen hash values share twelve directions, so 12 to 15 repeat earlier ones: 12 gives x
        // + y like 0, and 14 gives y - x like 1.
        float v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) != 0 ? -u : u) + ((h & 2) != 0 ? -v : v);
    }
}
