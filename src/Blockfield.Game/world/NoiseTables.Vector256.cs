namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The noise for eight points at once, bit-identical to the scalar form lane by lane. Every
/// step mirrors the scalar expression and its order; no fused multiply-add is used. A corner's
/// hash is one read of the combined tables.
/// </summary>
public sealed unsafe partial class NoiseTables
{
    /// <summary><see cref="CalcPixel3D(int, int, int, float)"/> for eight cells.</summary>
    public Vector256<float> CalcPixel3D(Vector256<int> x, Vector256<int> y, Vector256<int> z, float scale)
    {
        fixed (byte* table = Combined3)
        {
            return CalcPixel3D(table, x, y, z, scale);
        }
    }

    /// <summary>Raw 3D simplex noise for eight points.</summary>
    public Vector256<float> Generate(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        fixed (byte* table = Combined3)
        {
            return Generate3(table, x, y, z);
        }
    }

    /// <summary><see cref="CalcPixel2D(int, int, float)"/> for eight points.</summary>
    public Vector256<float> CalcPixel2D(Vector256<int> x, Vector256<int> y, float scale)
    {
        fixed (byte* table = combined2)
        {
            return CalcPixel2D(table, x, y, scale);
        }
    }

    /// <summary>Raw 2D simplex noise for eight points.</summary>
    public Vector256<float> Generate(Vector256<float> x, Vector256<float> y)
    {
        fixed (byte* table = combined2)
        {
            return Generate2(table, x, y);
        }
    }

    /// <summary>The 3D pixel over <paramref name="table"/>, the pinned <see cref="Combined3"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<float> CalcPixel3D(byte* table, Vector256<int> x, Vector256<int> y, Vector256<int> z, float scale)
    {
        Vector256<float> scaleV = Vector256.Create(scale);
        Vector256<float> r = Generate3(
            table,
            Vector256.ConvertToSingle(x) * scaleV,
            Vector256.ConvertToSingle(y) * scaleV,
            Vector256.ConvertToSingle(z) * scaleV);
        return (r * Vector256.Create(0.5f)) + Vector256.Create(0.5f);
    }

    /// <summary>The 2D pixel over <paramref name="table"/>, the pinned <see cref="Combined2"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<float> CalcPixel2D(byte* table, Vector256<int> x, Vector256<int> y, float scale)
    {
        Vector256<float> scaleV = Vector256.Create(scale);
        Vector256<float> r = Generate2(table, Vector256.ConvertToSingle(x) * scaleV, Vector256.ConvertToSingle(y) * scaleV);
        return (r * Vector256.Create(0.5f)) + Vector256.Create(0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector256<float> Generate3(byte* table, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        Vector256<float> g3 = Vector256.Create(G3);
        Vector256<float> g3Twice = Vector256.Create(G3_TWICE);
        Vector256<float> oneF = Vector256.Create(1f);
        Vector256<float> half = Vector256.Create(0.5f);

        // Same operations in the same order as the scalar form; a regrouped sum or a fused
        // multiply-add here would make the paths, and so the worlds, disagree.
        Vector256<float> s = (x + y + z) * Vector256.Create(F3);
        Vector256<int> i = FastFloor(x + s);
        Vector256<int> j = FastFloor(y + s);
        Vector256<int> k = FastFloor(z + s);
        Vector256<float> t = Vector256.ConvertToSingle(i + j + k) * g3;
        Vector256<float> x0 = x - (Vector256.ConvertToSingle(i) - t);
        Vector256<float> y0 = y - (Vector256.ConvertToSingle(j) - t);
        Vector256<float> z0 = z - (Vector256.ConvertToSingle(k) - t);

        // The branch table of the scalar form as masks: a = x0 >= y0, b = y0 >= z0, c = x0 >= z0.
        Vector256<int> a = Vector256.GreaterThanOrEqual(x0, y0).AsInt32();
        Vector256<int> b = Vector256.GreaterThanOrEqual(y0, z0).AsInt32();
        Vector256<int> c = Vector256.GreaterThanOrEqual(x0, z0).AsInt32();
        Vector256<int> i1 = a & (b | c);
        Vector256<int> j1 = Vector256.AndNot(b, a);
        Vector256<int> k1 = Vector256.AndNot(~a | ~c, b);
        Vector256<int> i2 = a | (b & c);
        Vector256<int> j2 = ~a | b;
        Vector256<int> k2 = ~b | Vector256.AndNot(~c, a);

        // A mask and 1f is 1f or +0f, exactly the converted 0 or 1 of the scalar form.
        Vector256<float> x1 = x0 - (i1.AsSingle() & oneF) + g3;
        Vector256<float> y1 = y0 - (j1.AsSingle() & oneF) + g3;
        Vector256<float> z1 = z0 - (k1.AsSingle() & oneF) + g3;
        Vector256<float> x2 = x0 - (i2.AsSingle() & oneF) + g3Twice;
        Vector256<float> y2 = y0 - (j2.AsSingle() & oneF) + g3Twice;
        Vector256<float> z2 = z0 - (k2.AsSingle() & oneF) + g3Twice;
        Vector256<float> x3 = x0 - oneF + half;
        Vector256<float> y3 = y0 - oneF + half;
        Vector256<float> z3 = z0 - oneF + half;

        // Entry (ii * 257 + jj) * 257 + kk, with 257 = 2^8 + 1 and 257² = 2^16 + 2^9 + 1.
        Vector256<int> lowByte = Vector256.Create(255);
        Vector256<int> ii = i & lowByte;
        Vector256<int> jj = j & lowByte;
        Vector256<int> kk = k & lowByte;
        Vector256<int> origin = (ii << 16) + (ii << 9) + ii + (jj << 8) + jj + kk;
        Vector256<int> plane = Vector256.Create(PLANE);
        Vector256<int> row = Vector256.Create(SIDE);
        Vector256<int> one = Vector256<int>.One;

        Vector256<float> n0 = Corner3(Gather(table, origin), x0, y0, z0);
        Vector256<float> n1 = Corner3(Gather(table, origin + (i1 & plane) + (j1 & row) + (k1 & one)), x1, y1, z1);
        Vector256<float> n2 = Corner3(Gather(table, origin + (i2 & plane) + (j2 & row) + (k2 & one)), x2, y2, z2);
        Vector256<float> n3 = Corner3(Gather(table, origin + Vector256.Create(PLANE + SIDE + 1)), x3, y3, z3);
        return Vector256.Create(32f) * (n0 + n1 + n2 + n3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static Vector256<float> Generate2(byte* table, Vector256<float> x, Vector256<float> y)
    {
        Vector256<float> g2 = Vector256.Create(G2);
        Vector256<float> oneF = Vector256.Create(1f);

        Vector256<float> s = (x + y) * Vector256.Create(F2);
        Vector256<int> i = FastFloor(x + s);
        Vector256<int> j = FastFloor(y + s);
        Vector256<float> t = Vector256.ConvertToSingle(i + j) * g2;
        Vector256<float> x0 = x - (Vector256.ConvertToSingle(i) - t);
        Vector256<float> y0 = y - (Vector256.ConvertToSingle(j) - t);

        // i1 = 1, j1 = 0 where x0 > y0; i1 = 0, j1 = 1 elsewhere.
        Vector256<int> right = Vector256.GreaterThan(x0, y0).AsInt32();
        Vector256<float> x1 = x0 - (right.AsSingle() & oneF) + g2;
        Vector256<float> y1 = y0 - Vector256.AndNot(oneF, right.AsSingle()) + g2;
        Vector256<float> x2 = x0 - oneF + Vector256.Create(G2_TWICE);
        Vector256<float> y2 = y0 - oneF + Vector256.Create(G2_TWICE);

        Vector256<int> lowByte = Vector256.Create(255);
        Vector256<int> ii = i & lowByte;
        Vector256<int> jj = j & lowByte;
        Vector256<int> origin = (ii << 8) + ii + jj;
        Vector256<int> middle = (right & Vector256.Create(SIDE)) + Vector256.AndNot(Vector256<int>.One, right);

        Vector256<float> n0 = Corner2(Gather(table, origin), x0, y0);
        Vector256<float> n1 = Corner2(Gather(table, origin + middle), x1, y1);
        Vector256<float> n2 = Corner2(Gather(table, origin + Vector256.Create(SIDE + 1)), x2, y2);
        return Vector256.Create(40f) * (n0 + n1 + n2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> FastFloor(Vector256<float> v)
    {
        Vector256<int> truncated = Vector256.ConvertToInt32(v);
        Vector256<int> positive = Vector256.GreaterThan(v, Vector256<float>.Zero).AsInt32();

        // positive is −1 where v > 0, so this keeps the truncation there and subtracts one elsewhere.
        return truncated - Vector256<int>.One - positive;
    }

    /// <summary>The table bytes at <paramref name="index"/>, in the low byte of each lane (the upper bytes are not cleared).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Gather(byte* table, Vector256<int> index)
    {
        if (Avx2.IsSupported)
        {
            return Avx2.GatherVector256((int*)table, index, 1);
        }

        return Vector256.Create(
            table[index.GetElement(0)], table[index.GetElement(1)], table[index.GetElement(2)], table[index.GetElement(3)],
            table[index.GetElement(4)], table[index.GetElement(5)], table[index.GetElement(6)], table[index.GetElement(7)]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Corner3(Vector256<int> hash, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        Vector256<float> t = Vector256.Create(0.6f) - (x * x) - (y * y) - (z * z);
        Vector256<float> tt = t * t;
        Vector256<float> n = tt * tt * Grad3(hash, x, y, z);
        return Vector256.ConditionalSelect(Vector256.LessThan(t, Vector256<float>.Zero), Vector256<float>.Zero, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Grad3(Vector256<int> hash, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        Vector256<int> h = hash & Vector256.Create(15);
        Vector256<float> hBelow8 = Vector256.LessThan(h, Vector256.Create(8)).AsSingle();
        Vector256<float> hBelow4 = Vector256.LessThan(h, Vector256.Create(4)).AsSingle();
        Vector256<float> h12or14 = (Vector256.Equals(h, Vector256.Create(12)) | Vector256.Equals(h, Vector256.Create(14))).AsSingle();

        Vector256<float> u = Vector256.ConditionalSelect(hBelow8, x, y);
        Vector256<float> v = Vector256.ConditionalSelect(hBelow4, y, Vector256.ConditionalSelect(h12or14, x, z));

        // Negation is a flip of the sign bit, as unary minus is in the scalar form.
        Vector256<float> uSign = ((h & Vector256<int>.One) << 31).AsSingle();
        Vector256<float> vSign = ((h & Vector256.Create(2)) << 30).AsSingle();
        return (u ^ uSign) + (v ^ vSign);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Corner2(Vector256<int> hash, Vector256<float> x, Vector256<float> y)
    {
        Vector256<float> t = Vector256.Create(0.5f) - (x * x) - (y * y);
        Vector256<float> tt = t * t;
        Vector256<float> n = tt * tt * Grad2(hash, x, y);
        return Vector256.ConditionalSelect(Vector256.LessThan(t, Vector256<float>.Zero), Vector256<float>.Zero, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Grad2(Vector256<int> hash, Vector256<float> x, Vector256<float> y)
    {
        Vector256<int> h = hash & Vector256.Create(7);
        Vector256<float> hBelow4 = Vector256.LessThan(h, Vector256.Create(4)).AsSingle();
        Vector256<float> u = Vector256.ConditionalSelect(hBelow4, x, y);
        Vector256<float> v = Vector256.ConditionalSelect(hBelow4, y, x);

        // −2f * v is 2f * v with its sign flipped, bit for bit.
        Vector256<float> uSign = ((h & Vector256<int>.One) << 31).AsSingle();
        Vector256<float> vSign = ((h & Vector256.Create(2)) << 30).AsSingle();
        return (u ^ uSign) + ((Vector256.Create(2f) * v) ^ vSign);
    }
}
