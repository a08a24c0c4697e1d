using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>Draws the scene. The Raylib backend draws into a window; <see cref="HeadlessRenderer"/> draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Draws every camera of the view, in increasing depth, into its target or the window; called once per frame.</summary>
    void DrawFrame(RenderView view);

    /// <summary>Draws the scene from <paramref name="camera"/> into its target (or the window) now, outside the frame's drawing.</summary>
    void Render(Camera camera, RenderView view);

    /// <summary>
    /// Draws six square 90-degree views from <paramref name="position"/> into <paramref name="faces"/>, in the
    /// order +x, -x, +y, -y, +z, -z, with the clip planes, background and layers of <paramref name="settings"/>.
    /// </summary>
    void RenderCubeFaces(Camera settings, Vector3 position, IReadOnlyList<RenderTexture> faces, RenderView view);

    /// <summary>What the last <see cref="DrawFrame"/> considered, culled and drew, summed over its views.</summary>
    DrawStatistics LastFrameStatistics { get; }

    /// <summary>
    /// True (the default) draws only the sections that a walk through open space from the camera
    /// reaches; false culls sections by the frustum alone. What is seen is the same either way.
    /// </summary>
    bool OcclusionCulling { get; set; }

    /// <summary>Copies the pixels of <paramref name="source"/> into <paramref name="destination"/> (same size; row 0 at the top).</summary>
    void ReadPixels(RenderTexture source, Texture2D destination);
}
