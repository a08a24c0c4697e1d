using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Scenes;

// The engine's Texture2D is meant here, not raylib's.
using Texture2D = Blockfield.Engine.Rendering.Texture2D;

/// <summary>
/// The engine's renderer on the window: each frame it draws every enabled camera, in increasing
/// depth, into the window or its render texture, with the sky behind, the mesh texture, sky
/// colours and light floor from the shader globals the view's bindings name, and fog at the view's
/// fog distance. Meshes are placed at their object's position (they neither turn nor scale).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IScreenCapture
{
    /// <summary>A GPU mesh or target unused for this many frames is freed (and made again if it comes back), unless the mesh asks to be kept (<see cref="Mesh.KeepUploaded"/>).</summary>
    public const int UNUSED_FRAMES_BEFORE_RELEASE = 300;


    private readonly RaylibWindow window;
    private readonly BlockRenderer blocks;
    private readonly List<Camera> sortedCameras = new();
    private readonly Dictionary<RenderTexture, TargetEntry> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, int> meshLastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<RenderTexture> staleTargets = new();
    private readonly SectionCuller culler = new();
    private readonly List<GpuMesh> entryMeshes = new();

    // Cube faces are read back as soon as each is drawn, so one GPU target serves all six; their
    // pixels live here, dropped with the render texture.
    private readonly ConditionalWeakTable<RenderTexture, Color32[]> capturedFaces = new();

    private int globalsVersion = -1;
    private float fogDistance = -1f;
    private ShaderBindings? bindings;
    private Texture2D? atlasSource;
    private int atlasVersion = -1;
    private GpuTexture? atlas;
    private Color32[] readBuffer = Array.Empty<Color32>();
    private int frame;
    private bool captureRequested;
    private Color32[]? capturedScreen;
    private int capturedWidth, capturedHeight;

    public RaylibRenderer(RaylibWindow window)
    {
        this.window = window;
        blocks = window.Renderer;
        Ui = new UiRenderer(blocks, FontProvider.Load(blocks, Array.Empty<string>()));
    }

    /// <summary>Draws the interface over the cameras; its <see cref="UiRenderer.TextMetrics"/> belong in the host's <c>Ui.TextMetrics</c>.</summary>
    public UiRenderer Ui { get; }

    /// <summary>The drawing core this renderer feeds.</summary>
    public BlockRenderer Blocks => blocks;

    /// <summary>
    /// Drawn over the window after every camera, before the frame is shown: the place for the
    /// interface's draw list.
    /// </summary>
    public Action<RaylibWindow>? DrawOverlay { get; set; }

    /// <summary>Meshes drawn in the last frame, over all its views.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Meshes skipped in the last frame because nothing of them lay inside their view or could be seen.</summary>
    public int MeshesCulled { get; private set; }

    public DrawStatistics LastFrameStatistics { get; private set; }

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

    /// <summary>
    /// True (the default) merges the faces of chunk meshes for drawing (<see cref="BlockRenderer.MergedFaces"/>):
    /// fewer triangles, the same picture; a change uploads every mesh again as it is next drawn.
    /// </summary>
    public bool MergedFaces
    {
        get => blocks.MergedFaces;
        set => blocks.MergedFaces = value;
    }

    // Counts of the frame being drawn; views drawn outside a frame (panoramas) are not counted.
    private DrawStatistics frameStatistics;
    private bool countingFrame;

    /// <summary>GPU copies of engine meshes currently kept.</summary>
    public int MeshesKept => meshLastUsed.Count;

    /// <summary>Keeps a copy of the next frame's window picture, overlay included (see <see cref="TakeScreenCapture"/>).</summary>
    public void RequestScreenCapture() => captureRequested = true;

    /// <summary>The picture kept after <see cref="RequestScreenCapture"/> (row 0 at the top), or null when none was kept yet.</summary>
    public Color32[]? TakeScreenCapture(out int width, out int height)
    {
        Color32[]? pixels = capturedScreen;
        width = capturedWidth;
        height = capturedHeight;
        capturedScreen = null;
        return pixels;
    }

    public void DrawFrame(RenderView view)
    {
        frame++;
        MeshesDrawn = 0;
        MeshesCulled = 0;
        frameStatistics = default;
        countingFrame = true;
        SyncGlobals(view);
        SortCameras(view.Cameras);

        window.BeginFrame();
        try
        {
            bool windowDrawn = false;
            for (int i = 0; i < sortedCameras.Count; i++)
            {
                Camera camera = sortedCameras[i];
                DrawCamera(camera, view);
                windowDrawn |= camera.Target == null;
            }

            if (!windowDrawn)
            {
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            }

            Ui.Draw(view.UiDrawList);
            DrawOverlay?.Invoke(window);
            if (captureRequested)
            {
                captureRequested = false;
                capturedScreen = blocks.ReadScreen(out capturedWidth, out capturedHeight);
            }
        }
        finally
        {
            countingFrame = false;
            LastFrameStatistics = frameStatistics;
            window.EndFrame();
        }

        if (frame % 60 == 0)
        {
            ReleaseUnused();
        }
    }

    /// <summary>Draws a camera with a render texture now. The window shows only what <see cref="DrawFrame"/> draws, so a window camera is refused.</summary>
    public void Render(Camera camera, RenderView view)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.Target == null)
        {
            throw new InvalidOperationException($"Camera '{camera.Owner.Name}' draws into the window, which is drawn once per frame; give it a render texture to draw it now.");
        }

        SyncGlobals(view);
        DrawCamera(camera, view);
    }

    public void RenderCubeFaces(Camera settings, Vector3 position, IReadOnlyList<RenderTexture> faces, RenderView view)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (faces.Count != 6)
        {
            throw new ArgumentException($"A cube has six faces, not {faces.Count}.", nameof(faces));
        }

        int size = faces[0].Width;
        for (int i = 0; i < 6; i++)
        {
            if (faces[i].Width != size || faces[i].Height != size)
            {
                throw new ArgumentException("The cube faces must be square and of one size.", nameof(faces));
            }
        }

        SyncGlobals(view);
        Matrix4x4 projection = ViewMatrices.Perspective(90f, 1f, settings.NearClip, FarPlane(settings));
        using RenderTarget target = blocks.CreateRenderTarget(size, size);
        for (int i = 0; i < 6; i++)
        {
            Quaternion rotation = Panorama.FaceRotations[i];
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
            Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
            var camera = new CameraView(ViewMatrices.Look(position, forward, up), projection, position);
            DrawView(camera, target, settings.CullingMask, view);

            var pixels = new Color32[size * size];
            target.ReadPixels(pixels);
            ForgetTarget(faces[i]);
            capturedFaces.AddOrUpdate(faces[i], pixels);
            faces[i].MarkDrawn();
        }
    }

    public void ReadPixels(RenderTexture source, Texture2D destination)
    {
        if (source.Width != destination.Width || source.Height != destination.Height)
        {
            throw new ArgumentException($"Cannot copy {source.Width} x {source.Height} pixels into a {destination.Width} x {destination.Height} texture.");
        }

        if (capturedFaces.TryGetValue(source, out Color32[]? face))
        {
            destination.SetPixels(face);
            return;
        }

        int count = source.Width * source.Height;
        if (readBuffer.Length != count)
        {
            readBuffer = new Color32[count];
        }

        if (targets.TryGetValue(source, out TargetEntry? entry))
        {
            entry.target.ReadPixels(readBuffer);
        }
        else
        {
            // Never drawn: reads as transparent black, as on the headless renderer.
            Array.Clear(readBuffer);
        }

        destination.SetPixels(readBuffer);
    }

    /// <summary>Frees the GPU copies this renderer made of engine meshes and targets (the window frees the rest).</summary>
    public void ReleaseAll()
    {
        foreach (Mesh mesh in meshLastUsed.Keys)
        {
            blocks.Release(mesh);
        }

        meshLastUsed.Clear();
        foreach (TargetEntry entry in targets.Values)
        {
            entry.target.Dispose();
        }

        targets.Clear();
        atlas?.Dispose();
        atlas = null;
        atlasSource = null;
        Ui.ReleaseTextures();
    }

    private void DrawCamera(Camera camera, RenderView view)
    {
        RenderTarget? target = camera.Target != null ? TargetFor(camera.Target) : null;
        int width = target?.Width ?? Raylib_cs.Raylib.GetRenderWidth();
        int height = target?.Height ?? Raylib_cs.Raylib.GetRenderHeight();
        float aspect = width / (float)Math.Max(1, height);
        Transform transform = camera.Transform;
        CameraView cameraView = CameraView.Perspective(transform.Position, transform.Forward, transform.Up, camera.FieldOfView, aspect, camera.NearClip, FarPlane(camera));
        DrawView(cameraView, target, camera.CullingMask, view);
        camera.Target?.MarkDrawn();
    }

    private void DrawView(in CameraView camera, RenderTarget? target, LayerMask mask, RenderView view)
    {
        long started = SystemClock.Timestamp();
        blocks.BeginView(camera, target);
        try
        {
            if (view.DrawWorld && mask.Bits != 0)
            {
                DrawMeshes(camera, mask, view);
                if (view.Outline is OutlineBox box)
                {
                    blocks.DrawOutline(box);
                }
            }
        }
        finally
        {
            blocks.EndView();
        }

        if (countingFrame)
        {
            double milliseconds = SystemClock.Elapsed(started).TotalMilliseconds;
            frameStatistics += culler.Statistics with
            {
                Triangles = blocks.TrianglesDrawn,
                DrawCalls = blocks.DrawCalls,
                DrawMilliseconds = milliseconds,
            };
        }
    }

    /// <summary>Uploads what changed, culls the view's meshes section by section and draws the rest nearest first.</summary>
    private void DrawMeshes(in CameraView camera, LayerMask mask, RenderView view)
    {
        culler.Begin(camera.Position, camera.ViewProjection, blocks.Lighting.FogEnd);
        entryMeshes.Clear();

        // Indexed: a foreach over the interface would box its enumerator every frame.
        IReadOnlyList<MeshRenderer> renderers = view.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            Mesh? mesh = renderer.Mesh;
            if (mesh == null || mesh.IndexCount == 0 || !mask.Contains(renderer.Owner.Layer))
            {
                continue;
            }

            meshLastUsed[mesh] = frame;
            GpuMesh gpu = blocks.Upload(mesh);
            if (gpu.IsEmpty)
            {
                continue;
            }

            culler.Add(mesh, gpu.IsSectioned ? gpu.Sections : null, renderer.Transform.Position, gpu.BoundsMin, gpu.BoundsMax);
            entryMeshes.Add(gpu);
        }

        culler.Run();
        DrawStatistics counted = culler.Statistics;
        MeshesDrawn += counted.ChunksDrawn;
        MeshesCulled += counted.ChunksCulledByFrustum + counted.ChunksCulledByOcclusion;
        blocks.BeginBatch();
        foreach (int entry in culler.DrawOrder)
        {
            blocks.DrawCulled(entryMeshes[entry], culler.Origin(entry), culler.SectionMask(entry), allFacings: !culler.OcclusionCulling);
        }

        blocks.EndBatch();
    }

    private float FarPlane(Camera camera)
    {
        return ViewMatrices.FarPlane(camera.FarClip, blocks.Lighting.FogEnd);
    }

    private RenderTarget TargetFor(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out TargetEntry? entry))
        {
            entry.lastUsed = frame;
            return entry.target;
        }

        // A drawn target replaces whatever a cube capture left for the same texture.
        capturedFaces.Remove(texture);
        entry = new TargetEntry(blocks.CreateRenderTarget(texture.Width, texture.Height)) { lastUsed = frame };
        targets.Add(texture, entry);
        return entry.target;
    }

    private void ForgetTarget(RenderTexture texture)
    {
        if (targets.Remove(texture, out TargetEntry? entry))
        {
            entry.target.Dispose();
        }
    }

    private void SortCameras(IReadOnlyList<Camera> cameras)
    {
        sortedCameras.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            // Insertion keeps the order of enabling among cameras of equal depth.
            Camera camera = cameras[i];
            int at = sortedCameras.Count;
            while (at > 0 && sortedCameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            sortedCameras.Insert(at, camera);
        }
    }

    private void SyncGlobals(RenderView view)
    {
        ShaderGlobals globals = view.ShaderGlobals;
        ShaderBindings names = view.ShaderBindings;
        if (globals.Version != globalsVersion || view.FogDistance != fogDistance || names != bindings)
        {
            globalsVersion = globals.Version;
            fogDistance = view.FogDistance;
            bindings = names;
            var lighting = new SceneLighting(
                Rgb(ColorOf(globals, names.SkyColorTop)),
                Rgb(ColorOf(globals, names.SkyColorHorizon)),
                Rgb(ColorOf(globals, names.SkyColorBottom)),
                names.MinLightLevel != null ? globals.GetFloat(names.MinLightLevel) : 0f,
                float.MaxValue,
                float.MaxValue);
            blocks.Lighting = fogDistance > 0f ? lighting.WithFogEndingAt(fogDistance) : lighting;
        }

        var texture = (names.MainTexture != null ? globals.GetTexture(names.MainTexture) : null) as Texture2D;
        if (texture != atlasSource || (texture != null && texture.Version != atlasVersion))
        {
            GpuTexture? previous = atlas;
            atlas = texture == null
                ? null
                : blocks.CreateTexture(texture.PixelData, texture.Width, texture.Height, pointFilter: texture.Filter == FilterMode.Point, mipLevels: texture.MipLevels);
            blocks.SetAtlas(atlas);
            previous?.Dispose();
            atlasSource = texture;
            atlasVersion = texture?.Version ?? -1;
        }
    }

    private void ReleaseUnused()
    {
        int oldest = frame - UNUSED_FRAMES_BEFORE_RELEASE;
        foreach (var (mesh, lastUsed) in meshLastUsed)
        {
            if (lastUsed < oldest && !mesh.KeepUploaded)
            {
                staleMeshes.Add(mesh);
            }
        }

        foreach (Mesh mesh in staleMeshes)
        {
            meshLastUsed.Remove(mesh);
            blocks.Release(mesh);
        }

        staleMeshes.Clear();
        foreach (var (texture, entry) in targets)
        {
            if (entry.lastUsed < oldest)
            {
                staleTargets.Add(texture);
            }
        }

        foreach (RenderTexture texture in staleTargets)
        {
            ForgetTarget(texture);
        }

        staleTargets.Clear();
    }

    private static Color ColorOf(ShaderGlobals globals, string? name) => name != null ? globals.GetColor(name, Color.white) : Color.white;

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private sealed class TargetEntry(RenderTarget target)
    {
        public readonly RenderTarget target = target;
        public int lastUsed;
    }
}
