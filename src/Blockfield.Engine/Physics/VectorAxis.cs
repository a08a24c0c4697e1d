using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockfield.Engine.Physics;

/// <summary>Reads and writes a component of a vector by axis number (0 = x, 1 = y, 2 = z).</summary>
internal static class VectorAxis
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(in Vector3 v, int axis) => Unsafe.Add(ref Unsafe.AsRef(in v.X), axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref Vector3 v, int axis, float value) => Unsafe.Add(ref v.X, axis) = value;

    /// <summary>The unit vector of an axis.</summary>
    /// <remarks>Built without writing one component of a vector in memory, which would stall the read of the whole vector.</remarks>
    public static Vector3 Unit(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>The unit vector of an axis, pointing the way of <paramref name="sign"/>.</summary>
    public static Vector3 Unit(int axis, float sign) => sign < 0 ? -Unit(axis) : Unit(axis);
}
