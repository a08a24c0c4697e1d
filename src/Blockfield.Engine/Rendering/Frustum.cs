using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// The six planes of a view frustum, taken from a view-projection matrix (System.Numerics
/// convention, OpenGL depth). Each plane keeps the inside where <c>dot(n, p) + d &gt;= 0</c>.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    /// <summary>The frustum of a view-projection matrix.</summary>
    public Frustum(in Matrix4x4 viewProjection)
    {
        // With row vectors clip = p * M, so clip.x is p dotted with the matrix's first column.
        Matrix4x4 m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    /// <summary>
    /// False only when the box lies wholly outside one plane. A box near a frustum corner can
    /// pass while outside; that costs a wasted draw, never a missing chunk.
    /// </summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        return InFront(left, min, max) && InFront(right, min, max)
            && InFront(bottom, min, max) && InFront(top, min, max)
            && InFront(near, min, max) && InFront(far, min, max);
    }

    /// <summary>
    /// Like <see cref="Intersects"/> without the near plane: the pyramid from the eye, which also
    /// holds the stretch of every line of sight between the eye and the near plane.
    /// </summary>
    public bool IntersectsPyramid(Vector3 min, Vector3 max)
    {
        return InFront(left, min, max) && InFront(right, min, max)
            && InFront(bottom, min, max) && InFront(top, min, max)
            && InFront(far, min, max);
    }

    /// <summary>True when the whole box lies on the far side of the near plane, where nothing of it is clipped away.</summary>
    public bool WhollyBeyondNear(Vector3 min, Vector3 max)
    {
        // The box corner least far along the plane normal decides.
        float x = near.X >= 0f ? min.X : max.X;
        float y = near.Y >= 0f ? min.Y : max.Y;
        float z = near.Z >= 0f ? min.Z : max.Z;
        return near.X * x + near.Y * y + near.Z * z + near.W > 0f;
    }

    private static bool InFront(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box corner farthest along the plane normal decides.
        float x = plane.X >= 0f ? max.X : min.X;
        float y = plane.Y >= 0f ? max.Y : min.Y;
        float z = plane.Z >= 0f ? max.Z : min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W >= 0f;
    }
}
