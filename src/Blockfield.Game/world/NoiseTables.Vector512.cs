namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

/// <summary>
/// The noise for sixteen points at once in 512-bit vectors: the 256-bit form step for step,
/// twice as wide, and so bit-identical to the scalar form lane by lane.
/// </summary>
public sealed unsafe partial class NoiseTables
{
    /// <summary><see cref="CalcPixel3D(int, int, int, float)"/> for sixteen cells.</summary>
    public Vector512<float> CalcPixel3D(Vector512<int> x, Vector512<int> y, Vector512<int> z, float scale)
    {
        fixed (byte* table = Combined3)
        {
            return CalcPixel3D(table, x, y, z, scale);
        }
    }

    /// <summary>Raw 3D simplex noise for sixteen points.</summary>
    public Vector512<float> Generate(Vector512<float> x, Vector512<float> y, Vector512<float> z)
    {
        fixed (byte* table = Combined3)
        {
            return Generate3(table, x, y, z);
        }
    }

    /// <summary><see cref="CalcPixel2D(int, int, float)"/> for sixteen points.</summary>
    public Vector512<float> CalcPixel2D(Vector512<int> x, Vector512<int> y, float scale)
    {
        fixed (byte* table = combined2)
        {
            return CalcPixel2D(table, x, y, scale);
        }
    }

    /// <summary>Raw 2D simplex noise for sixteen points.</summary>
    public Vector512<float> Generate(Vector512<float> x, Vector512<float> y)
    {
        fixed (byte* table = combined2)
        {
            return Generate2(table, x, y);
        }
    }

    /// <summary>The 3D pixel over <paramref name="table"/>, the pinned <see cref="Combined3"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<float> CalcPixel3D(byte* table, Vector512<int> x, Vector512<int> y, Vector512<int> z, float scale)
    {
        Vector512<float> scaleV = Vector512.Create(scale);
        Vector512<float> r = Generate3(
            table,
            Vector512.ConvertToSingle(x) * scaleV,
            Vector512.ConvertToSingle(y) * scaleV,
            Vector512.ConvertToSingle(z) * scaleV);
        return (r * Vector512.Create(0.5f)) + Vector512.Create(0.5f);
    }

    /// <summary>The 2D pixel over <paramref name="table"/>, the pinned <see cref="Combined2"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<float> CalcPixel2D(byte* table, Vector512<int> x, Vector512<int> y, float scale)
    {
        Vector512<float> scaleV = Vector512.Create(scale);
        Vector512<float> r = Generate2(table, Vector512.ConvertToSingle(x) * scaleV, Vector512.ConvertToSingle(y) * scaleV);
        return (r * Vector512.Create(0.5f)) + Vector512.Create(0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector512<float> Generate3(byte* table, Vector512<float> x, Vector512<float> y, Vector512<float> z)
    {
        Vector512<float> g3 = Vector512.Create(G3);
        Vector512<float> g3Twice = Vector512.Create(G3_TWICE);
        Vector512<float> oneF = Vector512.Create(1f);
        Vector512<float> half = Vector512.Create(0.5f);

        // Same operations in the same order as the scalar form; a regrouped sum or a fused
        // multiply-add here would make the paths, and so the worlds, disagree.
        Vector512<float> s = (x + y + z) * Vector512.Create(F3);
        Vector512<int> i = FastFloor(x + s);
        Vector512<int> j = FastFloor(y + s);
        Vector512<int> k = FastFloor(z + s);
        Vector512<float> t = Vector512.ConvertToSingle(i + j + k) * g3;
        Vector512<float> x0 = x - (Vector512.ConvertToSingle(i) - t);
        Vector512<float> y0 = y - (Vector512.ConvertToSingle(j) - t);
        Vector512<float> z0 = z - (Vector512.ConvertToSingle(k) - t);

        // The branch table of the scalar form as masks: a = x0 >= y0, b = y0 >= z0, c = x0 >= z0.
        Vector512<int> a = Vector512.GreaterThanOrEqual(x0, y0).AsInt32();
        Vector512<int> b = Vector512.GreaterThanOrEqual(y0, z0).AsInt32();
        Vector512<int> c = Vector512.GreaterThanOrEqual(x0, z0).AsInt32();
        Vector512<int> i1 = a & (b | c);
        Vector512<int> j1 = Vector512.AndNot(b, a);
        Vector512<int> k1 = Vector512.AndNot(~a | ~c, b);
        Vector512<int> i2 = a | (b & c);
        Vector512<int> j2 = ~a | b;
        Vector512<int> k2 = ~b | Vector512.AndNot(~c, a);

        // A mask and 1f is 1f or +0f, exactly the converted 0 or 1 of the scalar form.
        Vector512<float> x1 = x0 - (i1.AsSingle() & oneF) + g3;
        Vector512<float> y1 = y0 - (j1.AsSingle() & oneF) + g3;
        Vector512<float> z1 = z0 - (k1.AsSingle() & oneF) + g3;
        Vector512<float> x2 = x0 - (i2.AsSingle() & oneF) + g3Twice;
        Vector512<float> y2 = y0 - (j2.AsSingle() & oneF) + g3Twice;
        Vector512<float> z2 = z0 - (k2.AsSingle() & oneF) + g3Twice;
        Vector512<float> x3 = x0 - oneF + half;
        Vector512<float> y3 = y0 - oneF + half;
        Vector512<float> z3 = z0 - oneF + half;

        // Entry (ii * 257 + jj) * 257 + kk, with 257 = 2^8 + 1 and 257² = 2^16 + 2^9 + 1.
        Vector512<int> lowByte = Vector512.Create(255);
        Vector512<int> ii = i & lowByte;
        Vector512<int> jj = j & lowByte;
        Vector512<int> kk = k & lowByte;
        Vector512<int> origin = (ii << 16) + (ii << 9) + ii + (jj << 8) + jj + kk;
        Vector512<int> plane = Vector512.Create(PLANE);
        Vector512<int> row = Vector512.Create(SIDE);
        Vector512<int> one = Vector512<int>.One;

        Vector512<float> n0 = Corner3(Gather(table, origin), x0, y0, z0);
        Vector512<float> n1 = Corner3(Gather(table, origin + (i1 & plane) + (j1 & row) + (k1 & one)), x1, y1, z1);
        Vector512<float> n2 = Corner3(Gather(table, origin + (i2 & plane) + (j2 & row) + (k2 & one)), x2, y2, z2);
        Vector512<float> n3 = Corner3(Gather(table, origin + Vector512.Create(PLANE + SIDE + 1)), x3, y3, z3);
        return Vector512.Create(32f) * (n0 + n1 + n2 + n3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector512<float> Generate2(byte* table, Vector512<float> x, Vector512<float> y)
    {
        Vector512<float> g2 = Vector512.Create(G2);
        Vector512<float> oneF = Vector512.Create(1f);

        Vector512<float> s = (x + y) * Vector512.Create(F2);
        Vector512<int> i = FastFloor(x + s);
        Vector512<int> j = FastFloor(y + s);
        Vector512<float> t = Vector512.ConvertToSingle(i + j) * g2;
        Vector512<float> x0 = x - (Vector512.ConvertToSingle(i) - t);
        Vector512<float> y0 = y - (Vector512.ConvertToSingle(j) - t);

        // i1 = 1, j1 = 0 where x0 > y0; i1 = 0, j1 = 1 elsewhere.
        Vector512<int> right = Vector512.GreaterThan(x0, y0).AsInt32();
        Vector512<float> x1 = x0 - (right.AsSingle() & oneF) + g2;
        Vector512<float> y1 = y0 - Vector512.AndNot(oneF, right.AsSingle()) + g2;
        Vector512<float> x2 = x0 - oneF + Vector512.Create(G2_TWICE);
        Vector512<float> y2 = y0 - oneF + Vector512.Create(G2_TWICE);

        Vector512<int> lowByte = Vector512.Create(255);
        Vector512<int> ii = i & lowByte;
        Vector512<int> jj = j & lowByte;
        Vector512<int> origin = (ii << 8) + ii + jj;
        Vector512<int> middle = (right & Vector512.Create(SIDE)) + Vector512.AndNot(Vector512<int>.One, right);

        Vector512<float> n0 = Corner2(Gather(table, origin), x0, y0);
        Vector512<float> n1 = Corner2(Gather(table, origin + middle), x1, y1);
        Vector512<float> n2 = Corner2(Gather(table, origin + Vector512.Create(SIDE + 1)), x2, y2);
        return Vector512.Create(40f) * (n0 + n1 + n2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<int> FastFloor(Vector512<float> v)
    {
        Vector512<int> truncated = Vector512.ConvertToInt32(v);
        Vector512<int> positive = Vector512.GreaterThan(v, Vector512<float>.Zero).AsInt32();

        // positive is −1 where v > 0, so this keeps the truncation there and subtracts one elsewhere.
        return truncated - Vector512<int>.One - positive;
    }

    /// <summary>The table bytes at <paramref name="index"/>, in the low byte of each lane (the upper bytes are not cleared).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<int> Gather(byte* table, Vector512<int> index) =>
        Vector512.Create(Gather(table, index.GetLower()), Gather(table, index.GetUpper()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Corner3(Vector512<int> hash, Vector512<float> x, Vector512<float> y, Vector512<float> z)
    {
        Vector512<float> t = Vector512.Create(0.6f) - (x * x) - (y * y) - (z * z);
        Vector512<float> tt = t * t;
        Vector512<float> n = tt * tt * Grad3(hash, x, y, z);
        return Vector512.ConditionalSelect(Vector512.LessThan(t, Vector512<float>.Zero), Vector512<float>.Zero, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Grad3(Vector512<int> hash, Vector512<float> x, Vector512<float> y, Vector512<float> z)
    {
        Vector512<int> h = hash & Vector512.Create(15);
        Vector512<float> hBelow8 = Vector512.LessThan(h, Vector512.Create(8)).AsSingle();
        Vector512<float> hBelow4 = Vector512.LessThan(h, Vector512.Create(4)).AsSingle();
        Vector512<float> h12or14 = (Vector512.Equals(h, Vector512.Create(12)) | Vector512.Equals(h, Vector512.Create(14))).AsSingle();

        Vector512<float> u = Vector512.ConditionalSelect(hBelow8, x, y);
        Vector512<float> v = Vector512.ConditionalSelect(hBelow4, y, Vector512.ConditionalSelect(h12or14, x, z));

        // Negation is a flip of the sign bit, as unary minus is in the scalar form.
        Vector512<float> uSign = ((h & Vector512<int>.One) << 31).AsSingle();
        Vector512<float> vSign = ((h & Vector512.Create(2)) << 30).AsSingle();
        return (u ^ uSign) + (v ^ vSign);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Corner2(Vector512<int> hash, Vector512<float> x, Vector512<float> y)
    {
        Vector512<float> t = Vector512.Create(0.5f) - (x * x) - (y * y);
        Vector512<float> tt = t * t;
        Vector512<float> n = tt * tt * Grad2(hash, x, y);
        return Vector512.ConditionalSelect(Vector512.LessThan(t, Vector512<float>.Zero), Vector512<float>.Zero, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Grad2(Vector512<int> hash, Vector512<float> x, Vector512<float> y)
    {
        Vector512<int> h = hash & Vector512.Create(7);
        Vector512<float> hBelow4 = Vector512.LessThan(h, Vector512.Create(4)).AsSingle();
        Vector512<float> u = Vector512.ConditionalSelect(hBelow4, x, y);
        Vector512<float> v = Vector512.ConditionalSelect(hBelow4, y, x);

        // −2f * v is 2f * v with its sign flipped, bit for bit.
        Vector512<float> uSign = ((h & Vector512<int>.One) << 31).AsSingle();
        Vector512<float> vSign = ((h & Vector512.Create(2)) << 30).AsSingle();
        return (u ^ uSign) + ((Vector512.Create(2f) * v) ^ vSign);
    }
}
