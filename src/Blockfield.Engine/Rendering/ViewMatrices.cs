using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// View and projection matrices for the game's axes: +x right, +y up, +z forward, so a camera
/// that looks along +z sees +x on its right. Matrices use the System.Numerics convention
/// (row vectors, <c>clip = world * view * projection</c>) and OpenGL's depth range of -1 to 1.
/// </summary>
public static class ViewMatrices
{
    /// <summary>
    /// A view from <paramref name="position"/> looking along <paramref name="forward"/>. View space
    /// is OpenGL's (the camera looks down -z), so this matrix mirrors z: that is what keeps +x on
    /// the right for a +z-forward world.
    /// </summary>
    public static Matrix4x4 Look(Vector3 position, Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1f);
    }

    /// <summary>A perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 180f) * 0.5f);
        float xs = ys / aspect;
        float a = (far + near) / (near - far);
        float b = 2f * far * near / (near - far);
        return new Matrix4x4(
            xs, 0f, 0f, 0f,
            0f, ys, 0f, 0f,
            0f, 0f, a, -1f,
            0f, 0f, b, 0f);
    }

    /// <summary>An orthographic projection of a box of the given size centred on the view axis.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far)
    {
        return new Matrix4x4(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, 2f / (near - far), 0f,
            0f, 0f, (far + near) / (near - far), 1f);
    }

    /// <summary>The far plane reaches this far past the fog's end, so fogged chunks are never clipped.</summary>
    public const float FarPlaneMarginPastFog = 256f;

    /// <summary>The far plane of a camera: its own, or far enough past a fog that ends at <paramref name="fogEnd"/> (a distance, or MaxValue for none).</summary>
    public static float FarPlane(float cameraFar, float fogEnd) =>
        fogEnd < float.MaxValue ? MathF.Max(cameraFar, fogEnd + FarPlaneMarginPastFog) : cameraFar;
}
