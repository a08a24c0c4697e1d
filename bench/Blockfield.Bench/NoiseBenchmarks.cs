/*
 * Times the seeded noise through scalar, 8-lane and 16-lane calls, in three dimensions and in two.
 * The set-up fetches one table set that all the benchmarks read. Each loop advances by its lane
 * count, so 1024 samples take 1024, 128 or 64 calls. Each method returns its sum, which keeps the
 * noise calls from being removed as unused work.
 */
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>
/// 1024 samples of the seeded 3D and 2D noise: scalar, in 8-lane vectors and in 16-lane
/// vectors (the 16-lane ones need a processor with 512-bit vectors). Divide by 1024 for the
/// time per sample.
/// </summary>
[MedianColumn]
public class NoiseBenchmarks
{
    /// <summary>
    /// Must stay a multiple of 16, or the widest loops would take more samples than the scalar
    /// ones.
    /// </summary>
    private const int SAMPLES = 1024;
    private NoiseTables tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        tables = NoiseTables.For(1234);
        // Read once here so that any work behind the first read is not timed.
        _ = tables.Combined3;
    }

    [Benchmark(Baseline = true)]
    public float Scalar()
    {
        float sum = 0;
        for (int n = 0; n < SAMPLES; n++)
        {
            // The low four bits of n step x and the rest step y: n = 35 samples x 103, y 2.
            sum += tables.CalcPixel3D(100 + (n & 15), n >> 4, -300, 0.1f);
        }

        return sum;
    }

    [Benchmark]
    public float Vector256Path()
    {
        Vector256<float> sum = Vector256<float>.Zero;
        Vector256<int> lanes = Vector256<int>.Indices;
        for (int n = 0; n < SAMPLES; n += 8)
        {
            // The lanes run along y while x is shared: n = 24 gives x 108 and y 1 to 8.
            sum += tables.CalcPixel3D(Vector256.Create(100 + (n & 15)), lanes + Vector256.Create(n >> 4), Vector256.Create(-300), 0.1f);
        }

        return Vector256.Sum(sum);
    }

    [Benchmark]
    public float Vector512Path()
    {
        Vector512<float> sum = Vector512<float>.Zero;
        Vector512<int> lanes = Vector512<int>.Indices;
        for (int n = 0; n < SAMPLES; n += 16)
        {
            sum += tables.CalcPixel3D(Vector512.Create(100 + (n & 15)), lanes + Vector512.Create(n >> 4), Vector512.Create(-300), 0.1f);
        }

        return Vector512.Sum(sum);
    }

    [Benchmark]
    public float Scalar2D()
    {
        float sum = 0;
        for (int n = 0; n < SAMPLES; n++)
        {
            sum += tables.CalcPixel2D(100 + (n >> 4), (n & 15) + 50000, 0.01f);
        }

        return sum;
    }

    [Benchmark]
    public float Vector256Path2D()
    {
        Vector256<float> sum = Vector256<float>.Zero;
        Vector256<int> lanes = Vector256<int>.Indices;
        for (int n = 0; n < SAMPLES; n += 8)
        {
            // Here the lanes run along the second coordinate: n = 24 gives 101 with 50008 to
            // 50015.
            sum += tables.CalcPixel2D(Vector256.Create(100 + (n >> 4)), lanes + Vector256.Create((n & 15) + 50000), 0.01f);
        }

        return Vector256.Sum(sum);
    }

    [Benchmark]
    public float Vector512Path2D()
    {
        Vector512<float> sum = Vector512<float>.Zero;
        Vector512<int> lanes = Vector512<int>.Indices;
        for (int n = 0; n < SAMPLES; n += 16)
        {
            // n is a multiple of 16, so its low bits are zero and the lanes alone cover 50000 to
            // 50015.
            sum += tables.CalcPixel2D(Vector512.Create(100 + (n >> 4)), lanes + Vector512.Create(50000), 0.01f);
        }

        return Vector512.Sum(sum);
    }
}
