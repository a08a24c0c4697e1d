using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>1024 samples of the seeded 3D noise: scalar, and the 8-lane form in 128 vectors.</summary>
[MedianColumn]
public class NoiseBenchmarks
{
    private const int SAMPLES = 1024;

    [GlobalSetup]
    public void Setup() => SimplexNoise.Seed = 1234;

    [Benchmark(Baseline = true)]
    public float Scalar()
    {
        float sum = 0;
        for (int n = 0; n < SAMPLES; n++)
        {
            sum += SimplexNoise.CalcPixel3D(100 + (n & 15), n >> 4, -300, 0.1f);
        }

        return sum;
    }

    [Benchmark]
    public float Vector()
    {
        Vector256<float> sum = Vector256<float>.Zero;
        Vector256<int> lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        for (int n = 0; n < SAMPLES; n += 8)
        {
            sum += SimplexNoise.CalcPixel3D(Vector256.Create(100 + (n & 15)), lanes + Vector256.Create(n >> 4), Vector256.Create(-300), 0.1f);
        }

        return Vector256.Sum(sum);
    }
}
