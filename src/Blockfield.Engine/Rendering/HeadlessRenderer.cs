using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockfield.Engine;

/// <summary>
/// A renderer that draws nothing. A render target it "draws" holds the camera's background colour, so
/// code that reads a target back gets a plain, predictable picture.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    // Weak keys: a target that the game drops takes its fill colour with it.
    private readonly ConditionalWeakTable<RenderTexture, StrongBox<Color32>> fills = new();

    /// <summary>How many frames were drawn.</summary>
    public int FramesDrawn { get; private set; }

    public void DrawFrame(RenderView view)
    {
        FramesDrawn++;
        // Indexed: a foreach over the interface would box its enumerator every frame.
        var cameras = view.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Target != null)
            {
                Fill(camera.Target, camera.Background);
            }
        }
    }

    public void Render(Camera camera, RenderView view)
    {
        if (camera.Target != null)
        {
            Fill(camera.Target, camera.Background);
        }
    }

    public void RenderCubeFaces(Camera settings, Vector3 position, IReadOnlyList<RenderTexture> faces, RenderView view)
    {
        if (faces.Count != 6)
        {
            throw new ArgumentException($"A cube has six faces, not {faces.Count}.", nameof(faces));
        }

        foreach (var face in faces)
        {
            Fill(face, settings.Background);
        }
    }

    public void ReadPixels(RenderTexture source, Texture2D destination)
    {
        if (source.Width != destination.Width || source.Height != destination.Height)
        {
            throw new ArgumentException($"Cannot copy {source.Width} x {source.Height} pixels into a {destination.Width} x {destination.Height} texture.");
        }

        var color = fills.TryGetValue(source, out var fill) ? fill.Value : default;
        var row = new Color32[destination.Width];
        Array.Fill(row, color);
        for (int y = 0; y < destination.Height; y++)
        {
            destination.SetPixels(0, y, destination.Width, 1, row);
        }
    }

    private void Fill(RenderTexture target, Color background)
    {
        fills.AddOrUpdate(target, new StrongBox<Color32>(background.ToColor32()));
        target.MarkDrawn();
    }
}
