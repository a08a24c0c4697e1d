namespace Blockfield.Game.World;

using System.Runtime.Intrinsics;

/// <summary>
/// The noise of the world in force. The noise seed is one for the whole game by design: the
/// world sets it when it opens, and what samples noise without tables of its own reads the
/// <see cref="Tables"/> of that seed. Code that must not depend on the global (a worker, a
/// tool) takes a <see cref="NoiseTables"/> explicitly instead.
/// </summary>
public static class SimplexNoise
{
    // The seed's tables live in the game context, so games (and tests) side by side each have
    // their own; seed 0's are made only when something samples without having set a seed.
    private static readonly GameContext.Slot<NoiseTables> tablesSlot = new();
    private static readonly Lazy<NoiseTables> seedZero = new(() => NoiseTables.For(0));

    /// <summary>The tables of the seed in force, immutable: safe to hand to another thread.</summary>
    public static NoiseTables Tables => tablesSlot.Value ?? seedZero.Value;

    /// <summary>The noise seed; setting it switches <see cref="Tables"/> to that seed's (see <see cref="NoiseTables.For"/>).</summary>
    public static int Seed
    {
        get => Tables.Seed;
        set => tablesSlot.Set(NoiseTables.For(value));
    }

    /// <summary>A copy of the permutation in force.</summary>
    public static byte[] Table => Tables.Permutation;

    /// <summary>Floor used by the lattice: 0 and negative integers step one further down.</summary>
    public static int FastFloor(float v) => NoiseTables.FastFloor(v);

    /// <summary>2D noise mapped to 0..1.</summary>
    public static float CalcPixel2D(int x, int y, float scale) => Tables.CalcPixel2D(x, y, scale);

    /// <summary>3D noise mapped to 0..1.</summary>
    public static float CalcPixel3D(int x, int y, int z, float scale) => Tables.CalcPixel3D(x, y, z, scale);

    /// <summary>Raw 2D simplex noise, nominally −1..1.</summary>
    public static float Generate(float x, float y) => Tables.Generate(x, y);

    /// <summary>Raw 3D simplex noise, nominally −1..1.</summary>
    public static float Generate(float x, float y, float z) => Tables.Generate(x, y, z);

    /// <summary><see cref="CalcPixel3D(int, int, int, float)"/> for eight cells, bit-identical lane by lane.</summary>
    public static Vector256<float> CalcPixel3D(Vector256<int> x, Vector256<int> y, Vector256<int> z, float scale) =>
        Tables.CalcPixel3D(x, y, z, scale);

    /// <summary>Raw 3D simplex noise for eight points, bit-identical to the scalar form.</summary>
    public static Vector256<float> Generate(Vector256<float> x, Vector256<float> y, Vector256<float> z) =>
        Tables.Generate(x, y, z);
}
