using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing. A render target it "draws" holds the camera's background colour, so
/// code that reads a target back gets a plain, predictable picture. With <see cref="CountsDraws"/>
/// it culls the window cameras' views as the window renderer does and counts what it would draw.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    // Weak keys: a target that the game drops takes its fill colour with it.
    private readonly ConditionalWeakTable<RenderTexture, StrongBox<Color32>> fills = new();

    private readonly SectionCuller culler = new();
    private readonly ConditionalWeakTable<Mesh, MeshSections> layouts = new();
    private readonly ConditionalWeakTable<Mesh, StrongBox<(int version, Vector3 min, Vector3 max)>> bounds = new();
    private readonly Dictionary<Mesh, uint> drawnSections = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> entryMeshes = new();

    /// <summary>How many frames were drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Off by default, so runs that need no counts pay nothing for them.</summary>
    public bool CountsDraws { get; set; }

    /// <inheritdoc/>
    public bool OcclusionCulling
    {
        get => culler.OcclusionCulling;
        set => culler.OcclusionCulling = value;
    }

    /// <summary>
    /// With occlusion culling on, false culls by the walk through open space alone and leaves the
    /// solid ground's depth picture out (see <see cref="SectionCuller.SolidOcclusion"/>).
    /// </summary>
    public bool SolidOcclusion
    {
        get => culler.SolidOcclusion;
        set => culler.SolidOcclusion = value;
    }

    /// <summary>Counts of the last frame while <see cref="CountsDraws"/> is on; calls are the runs of neighbouring sections drawn at once.</summary>
    public DrawStatistics LastFrameStatistics { get; private set; }

    /// <summary>The sections of <paramref name="mesh"/> that the last counted frame would have drawn (bit s for section s; bit 0 for a mesh without sections).</summary>
    public uint DrawnSections(Mesh mesh) => drawnSections.TryGetValue(mesh, out uint mask) ? mask : 0;

    /// <inheritdoc/>
    public void DrawFrame(RenderView view)
    {
        FramesDrawn++;
        if (CountsDraws)
        {
            CountFrame(view);
        }

        // The window's renderer takes every mesh of the view at this point; so does this one, and
        // a mesh that can refill its streams gives them back as it does there.
        IReadOnlyList<MeshRenderer> renderers = view.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Mesh?.StreamsUploaded();
        }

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

    /// <inheritdoc/>
    public void Render(Camera camera, RenderView view)
    {
        if (camera.Target != null)
        {
            Fill(camera.Target, camera.Background);
        }
    }

    /// <inheritdoc/>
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

    /// <inheritdoc/>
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

    private void CountFrame(RenderView view)
    {
        drawnSections.Clear();
        var total = default(DrawStatistics);
        var cameras = view.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.Target == null && view.DrawWorld && camera.CullingMask.Bits != 0)
            {
                total += CountView(camera, view);
            }
        }

        LastFrameStatistics = total;
    }

    private DrawStatistics CountView(Camera camera, RenderView view)
    {
        long started = SystemClock.Timestamp();
        float aspect = view.Window.Width / (float)Math.Max(1, view.Window.Height);
        float fogEnd = view.FogDistance > 0f ? view.FogDistance : float.MaxValue;
        Transform transform = camera.Transform;
        Matrix4x4 viewProjection = ViewMatrices.Look(transform.Position, transform.Forward, transform.Up)
            * ViewMatrices.Perspective(camera.FieldOfView, aspect > 0f ? aspect : 1f, camera.NearClip, ViewMatrices.FarPlane(camera.FarClip, fogEnd));
        culler.Begin(transform.Position, viewProjection, fogEnd);
        Vector3 transformCamera = transform.Position;
        entryMeshes.Clear();
        IReadOnlyList<MeshRenderer> renderers = view.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            Mesh? mesh = renderer.Mesh;
            if (mesh == null || mesh.IndexCount == 0 || !camera.CullingMask.Contains(renderer.Owner.Layer))
            {
                continue;
            }

            MeshSections? layout = null;
            if (mesh.Connectivity != null)
            {
                layout = layouts.GetValue(mesh, static _ => new MeshSections());
                if (!layout.IsCurrentFor(mesh))
                {
                    // Counting needs the runs and boxes only, not the drawing order.
                    layout.Build(mesh);
                    layout.ReleaseTriangleOrder();
                }
            }

            var (min, max) = BoundsOf(mesh);
            culler.Add(mesh, layout, renderer.Transform.Position, min, max);
            entryMeshes.Add(mesh);
        }

        culler.Run();
        int calls = 0;
        long triangles = culler.Statistics.Triangles;
        foreach (int entry in culler.DrawOrder)
        {
            uint mask = culler.SectionMask(entry);
            Mesh mesh = entryMeshes[entry];
            drawnSections[mesh] = DrawnSections(mesh) | mask;

            // Neighbouring sections of one facing lie next to each other in the drawing order: one call each run.
            calls += mesh.Connectivity != null && layouts.TryGetValue(mesh, out MeshSections? layout)
                ? CountRuns(layout, mask, transformCamera - culler.Origin(entry), culler.OcclusionCulling)
                : 1;
            if (mesh.Connectivity == null)
            {
                triangles += mesh.IndexCount / 3;
            }
        }

        double milliseconds = SystemClock.Elapsed(started).TotalMilliseconds;
        return culler.Statistics with { Triangles = triangles, DrawCalls = calls, DrawMilliseconds = milliseconds };
    }

    // Runs of neighbouring sections in each facing that can face the camera, as the window draws them.
    private static int CountRuns(MeshSections layout, uint mask, Vector3 local, bool cullFacings)
    {
        int runs = 0;
        for (int facing = 0; facing < MeshSections.FacingCount; facing++)
        {
            bool inRun = false;
            for (int s = 0; s < layout.SectionCount; s++)
            {
                bool drawn = (mask & (1u << s)) != 0 && layout.TriangleCount(facing, s) > 0
                    && (!cullFacings || MeshSections.CanFace(facing, layout.BoundsMin(s), layout.BoundsMax(s), local));
                if (drawn && !inRun)
                {
                    runs++;
                }

                // An empty group lies between its neighbours without a gap, so it does not end a run.
                inRun = drawn || (inRun && layout.TriangleCount(facing, s) == 0);
            }
        }

        return runs;
    }

    private (Vector3 min, Vector3 max) BoundsOf(Mesh mesh)
    {
        StrongBox<(int version, Vector3 min, Vector3 max)> box = bounds.GetValue(mesh, static _ => new((-1, default, default)));
        if (box.Value.version != mesh.Version)
        {
            Vector3 min = new(float.MaxValue);
            Vector3 max = new(float.MinValue);
            foreach (Vector3 p in mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            box.Value = (mesh.Version, min, max);
        }

        return (box.Value.min, box.Value.max);
    }

    private void Fill(RenderTexture target, Color background)
    {
        fills.AddOrUpdate(target, new StrongBox<Color32>(background.ToColor32()));
        target.MarkDrawn();
    }
}
