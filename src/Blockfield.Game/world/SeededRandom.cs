namespace Blockfield.Game.World;
/// <summary>
/// A subtractive pseudo-random generator with a fixed, documented sequence: the same seed
/// gives the same draws on every run and machine, which world generation relies on.
/// </summary>
public sealed class SeededRandom
{
    private const int M = int.MaxValue;
    private const int MSEED = 161803398;

    // 1 / M rounded to double once; samples multiply by it rather than divide.
    private const double SAMPLE_SCALE = 1.0 / M;

    private readonly int[] a = new int[56];
    private int inext;
    private int inextp;

    public SeededRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSEED - subtraction;
        a[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += M;
            }

            mj = a[ii];
        }

        for (int round = 0; round < 4; round++)
        {
            for (int i = 1; i < 56; i++)
            {
                // Wraps for seeds whose mj is negative; the sequence depends on that wrap.
                a[i] = unchecked(a[i] - a[1 + (i + 30) % 55]);
                if (a[i] < 0)
                {
                    a[i] += M;
                }
            }
        }

        inext = 0;
        inextp = 21;
    }

    /// <summary>One draw, 0 to 2147483646.</summary>
    public int Next()
    {
        if (++inext >= 56)
        {
            inext = 1;
        }

        if (++inextp >= 56)
        {
            inextp = 1;
        }

        int v = unchecked(a[inext] - a[inextp]);
        if (v == M)
        {
            v--;
        }

        if (v < 0)
        {
            v += M;
        }

        a[inext] = v;
        return v;
    }

    /// <summary>A value from 0 to <paramref name="n"/> − 1.</summary>
    public int Next(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        return (int)(Sample() * n);
    }

    /// <summary>A value from <paramref name="lo"/> to <paramref name="hi"/> − 1.</summary>
    public int Next(int lo, int hi)
    {
        if (lo >= hi)
        {
            throw new ArgumentOutOfRangeException(nameof(hi), $"Upper bound {hi} must exceed lower bound {lo}");
        }

        long range = (long)hi - lo;
        return (int)(lo + (long)(Sample() * range));
    }

    /// <summary>Fills <paramref name="buffer"/> with the low 8 bits of one draw per byte.</summary>
    public void NextBytes(byte[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (byte)Next();
        }
    }

    private double Sample() => Next() * SAMPLE_SCALE;
}
