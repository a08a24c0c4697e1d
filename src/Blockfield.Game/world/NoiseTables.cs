namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The vector width a caller samples noise with. Every path gives bit-identical values;
/// the choice only changes how many cells one step computes.
/// </summary>
public enum NoisePath
{
    /// <summary>One sample at a time: the reference form.</summary>
    Scalar,

    /// <summary>Eight samples at a time in 256-bit vectors.</summary>
    Vector256,

    /// <summary>Sixteen samples at a time in 512-bit vectors.</summary>
    Vector512,
}

/// <summary>
/// The seeded tables of one noise seed, immutable once made, so any thread may sample them:
/// the 512-entry permutation and, for the vector paths, the permutation folded into combined
/// tables that give a corner's hash in one read instead of two or three dependent ones.
/// <para>
/// The combined 3D table (257³ bytes, about 16 MiB) is built on a pool thread as soon as the
/// object is made; the first vector sample waits for it if it is not finished yet.
/// </para>
/// </summary>
public sealed unsafe partial class NoiseTables
{
    /// <summary>Lattice coordinates 0..255 plus a corner offset of 0 or 1.</summary>
    internal const int SIDE = 257;

    /// <summary>Step of the first lattice coordinate in the combined 3D table.</summary>
    internal const int PLANE = SIDE * SIDE;

    // A gather reads four bytes at each index; the last entries need three bytes after them.
    private const int GATHER_PAD = 3;

    private static readonly Lock cacheLock = new();

    // The tables of the most recent seeds, newest first. Tests and world switches set the same
    // few seeds again and again; each 16 MiB table is built once for them.
    private static readonly List<NoiseTables> recent = [];
    private const int RECENT_KEPT = 2;

    private readonly byte[] perm;
    private readonly byte[] combined2;
    private readonly Task<byte[]> combined3Build;
    private volatile byte[]? combined3;

    private NoiseTables(int seed, byte[] permutation)
    {
        Seed = seed;
        perm = permutation;
        combined2 = BuildCombined2(permutation);
        combined3Build = Task.Run(() => combined3 = BuildCombined3(permutation, Avx512Vbmi.IsSupported));
    }

    /// <summary>The vector path this machine runs fastest; it always gives the same values as the scalar one.</summary>
    public static NoisePath BestPath { get; } =
        Vector512.IsHardwareAccelerated ? NoisePath.Vector512
        : Vector256.IsHardwareAccelerated ? NoisePath.Vector256
        : NoisePath.Scalar;

    /// <summary>The seed these tables were made from.</summary>
    public int Seed { get; }

    /// <summary>A copy of the 512-entry permutation.</summary>
    public byte[] Permutation => (byte[])perm.Clone();

    /// <summary>
    /// The combined 3D table: entry ((a * 257) + b) * 257 + c is p[a + p[b + p[c]]] for a, b
    /// and c from 0 to 256. Waits for its build when it is still running.
    /// </summary>
    internal byte[] Combined3 => combined3 ?? WaitForCombined3();

    /// <summary>The combined 2D table: entry (a * 257) + b is p[a + p[b]] for a and b from 0 to 256.</summary>
    internal byte[] Combined2 => combined2;

    /// <summary>True when this machine can run <paramref name="path"/> in hardware vectors.</summary>
    public static bool IsSupported(NoisePath path) => path switch
    {
        NoisePath.Scalar => true,
        NoisePath.Vector256 => Vector256.IsHardwareAccelerated,
        NoisePath.Vector512 => Vector512.IsHardwareAccelerated,
        _ => false,
    };

    /// <summary>
    /// The tables of <paramref name="seed"/>. Seed 0 is the reference permutation twice; any
    /// other seed fills the table twice from a generator seeded with it, so it holds draws 513
    /// to 1024. The two halves are separate draws and differ: lattice coordinates that wrap at
    /// 256 land in the other half, and the terrain of every seeded world has that shape.
    /// </summary>
    public static NoiseTables For(int seed)
    {
        lock (cacheLock)
        {
            int found = recent.FindIndex(t => t.Seed == seed);
            NoiseTables tables;
            if (found >= 0)
            {
                tables = recent[found];
                recent.RemoveAt(found);
            }
            else
            {
                tables = new NoiseTables(seed, SeededPermutation(seed));
            }

            recent.Insert(0, tables);
            if (recent.Count > RECENT_KEPT)
            {
                recent.RemoveAt(RECENT_KEPT);
            }

            return tables;
        }
    }

    private static byte[] SeededPermutation(int seed)
    {
        var table = new byte[512];
        if (seed == 0)
        {
            ReferencePermutation.CopyTo(table, 0);
            ReferencePermutation.CopyTo(table, 256);
        }
        else
        {
            var random = new SeededRandom(seed);
            random.NextBytes(table);
            random.NextBytes(table);
        }

        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] BuildCombined2(byte[] p)
    {
        byte[] table = GC.AllocateUninitializedArray<byte>((SIDE * SIDE) + GATHER_PAD, pinned: true);
        for (int a = 0; a < SIDE; a++)
        {
            for (int b = 0; b < SIDE; b++)
            {
                table[(a * SIDE) + b] = p[a + p[b]];
            }
        }

        table.AsSpan(SIDE * SIDE).Clear();
        return table;
    }

    /// <summary>
    /// The combined 3D table of permutation <paramref name="p"/>; with <paramref name="wide"/>
    /// (which needs 512-bit byte permutes) each plane is looked up 64 entries at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static byte[] BuildCombined3(byte[] p, bool wide)
    {
        // inner[b, c] = p[b + p[c]], then each plane a reads p[a + inner[b, c]].
        var inner = new byte[PLANE];
        for (int b = 0; b < SIDE; b++)
        {
            for (int c = 0; c < SIDE; c++)
            {
                inner[(b * SIDE) + c] = p[b + p[c]];
            }
        }

        byte[] table = GC.AllocateUninitializedArray<byte>((SIDE * PLANE) + GATHER_PAD, pinned: true);
        for (int a = 0; a < SIDE; a++)
        {
            ReadOnlySpan<byte> window = p.AsSpan(a, 256);
            Span<byte> plane = table.AsSpan(a * PLANE, PLANE);
            int done = wide ? LookUpWide(window, inner, plane) : 0;
            for (int n = done; n < PLANE; n++)
            {
                plane[n] = window[inner[n]];
            }
        }

        table.AsSpan(SIDE * PLANE).Clear();
        return table;
    }

    /// <summary>
    /// destination[n] = window[indices[n]] for whole blocks of 64 entries; returns how many
    /// entries it wrote. A 256-entry lookup is two 128-entry permutes and a choice by bit 7.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int LookUpWide(ReadOnlySpan<byte> window, ReadOnlySpan<byte> indices, Span<byte> destination)
    {
        Vector512<byte> t0 = Vector512.Create(window[..64]);
        Vector512<byte> t1 = Vector512.Create(window.Slice(64, 64));
        Vector512<byte> t2 = Vector512.Create(window.Slice(128, 64));
        Vector512<byte> t3 = Vector512.Create(window.Slice(192, 64));
        int n = 0;
        for (; n + 64 <= destination.Length; n += 64)
        {
            Vector512<byte> index = Vector512.Create(indices.Slice(n, 64));
            Vector512<byte> low = Avx512Vbmi.PermuteVar64x8x2(t0, index, t1);
            Vector512<byte> high = Avx512Vbmi.PermuteVar64x8x2(t2, index, t3);
            Vector512<byte> upperHalf = Vector512.LessThan(index.AsSByte(), Vector512<sbyte>.Zero).AsByte();
            Vector512.ConditionalSelect(upperHalf, high, low).CopyTo(destination.Slice(n, 64));
        }

        return n;
    }

    private byte[] WaitForCombined3() => combined3Build.GetAwaiter().GetResult();
}
