using System.Runtime.Intrinsics.X86;
using BenchmarkDotNet.Attributes;
using Blockfield.Game.World;

namespace Blockfield.Bench;

/// <summary>
/// Building a seed's combined 3D noise table (257³ bytes) one entry at a time, and 64 entries
/// at a time with byte permutes (only where the processor has them).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NoiseTableBenchmarks
{
    private byte[] permutation = null!;

    [Params(false, true)]
    public bool Wide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Wide && !Avx512Vbmi.IsSupported)
        {
            throw new PlatformNotSupportedException("The wide build needs 512-bit byte permutes");
        }

        permutation = NoiseTables.For(1234).Permutation;
    }

    [Benchmark]
    public byte[] BuildCombined3() => NoiseTables.BuildCombined3(permutation, Wide);
}
