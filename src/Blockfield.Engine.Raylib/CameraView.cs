using System.Numerics;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;

/// <summary>One camera's matrices (System.Numerics convention, OpenGL depth) and position for a draw.</summary>
public readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>A perspective view from <paramref name="position"/> along <paramref name="forward"/>.</summary>
    public static CameraView Perspective(Vector3 position, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        return new CameraView(ViewMatrices.Look(position, forward, up), ViewMatrices.Perspective(fovYDegrees, aspect, near, far), position);
    }
}
