using System.Numerics;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;

/// <summary>
/// Renders six 90-degree views from one point into square targets and reads them back, for a
/// panorama that headless code then maps to latitude and longitude. The pixel of face f at
/// column i, row j (row 0 at the top) looks along
/// <c>Forward + (2(i + 0.5)/size - 1) Right + (1 - 2(j + 0.5)/size) Up</c>.
/// </summary>
public sealed class CubeCapture : IDisposable
{
    private readonly BlockRenderer renderer;
    private readonly RenderTarget target;
    private readonly Color32[][] faces;

    public CubeCapture(BlockRenderer renderer, int faceSize)
    {
        this.renderer = renderer;
        FaceSize = faceSize;
        target = renderer.CreateRenderTarget(faceSize, faceSize);
        faces = new Color32[CubeFace.All.Length][];
        for (int i = 0; i < faces.Length; i++)
        {
            faces[i] = new Color32[faceSize * faceSize];
        }
    }

    public int FaceSize { get; }

    /// <summary>
    /// Draws each face: <paramref name="drawScene"/> is called once per face between the view's
    /// begin and end (sky already drawn) and draws the world's meshes with the renderer.
    /// </summary>
    public void Capture(Vector3 position, float near, float far, Action<BlockRenderer, CubeFace> drawScene)
    {
        Matrix4x4 projection = ViewMatrices.Perspective(90f, 1f, near, far);
        for (int i = 0; i < CubeFace.All.Length; i++)
        {
            CubeFace face = CubeFace.All[i];
            var view = new CameraView(ViewMatrices.Look(position, face.Forward, face.Up), projection, position);
            renderer.BeginView(view, target);
            try
            {
                drawScene(renderer, face);
            }
            finally
            {
                renderer.EndView();
            }

            target.ReadPixels(faces[i]);
        }
    }

    /// <summary>The pixels of face <paramref name="index"/> (order of <see cref="CubeFace.All"/>), row 0 at the top.</summary>
    public ReadOnlySpan<Color32> FacePixels(int index) => faces[index];

    public void Dispose() => target.Dispose();
}
