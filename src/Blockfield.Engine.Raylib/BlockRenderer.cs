using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;

// The engine has its own Material and Texture2D; here the names mean raylib's.
using Material = Raylib_cs.Material;

/// <summary>
/// Draws camera views: the sky gradient behind everything, chunk meshes through the block shader
/// with frustum culling, and outline boxes. Owns every GPU resource it creates and frees
/// them all in <see cref="Dispose"/>, which the window calls before it closes.
/// Main thread only, like all GPU work.
/// </summary>
public sealed unsafe class BlockRenderer : IDisposable
{
    // rlgl's face modes; back is raylib's own setting, restored after every view.
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;

    private readonly HashSet<GpuMesh> meshes = new();
    private readonly HashSet<GpuTexture> textures = new();
    private readonly HashSet<RenderTarget> targets = new();
    private const float HALO_LINE_WIDTH = 3f;

    private readonly Dictionary<Mesh, GpuMesh> meshCache = new();

    private readonly Shader blockShader;
    private readonly BlockProgram floatProgram;
    private readonly BlockProgram packedProgram;
    private readonly BlockProgram mergedProgram;
    private bool mergedFaces = true;
    private BlockProgram? batchProgram;
    private readonly Shader skyShader;
    private readonly int inverseViewProjectionLoc, viewportSizeLoc, skyTopLoc, skyHorizonLoc, skyBottomLoc;
    private readonly GpuTexture whiteTexture;
    private Material blockMaterial;

    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private bool inView;
    private RenderTarget? viewTarget;
    private Frustum frustum;
    private Matrix4x4 viewProjection;
    private Vector3 cameraPosition;
    private bool inBatch;
    private int viewWidth, viewHeight;
    private SceneLighting viewLighting;
    private uint boundVertexArray;
    private long trianglesSinceFlush;

    /// <summary>
    /// Triangles drawn in a batch between two flushes. A software rasterizer works out each
    /// triangle's screen tiles on the drawing thread and shades the tiles on its own threads only
    /// once the commands are flushed (at the latest at the swap), so without a flush the whole
    /// view is sorted into tiles first and shaded afterwards. Flushing every so many triangles lets
    /// the tiles of the nearer part be shaded while the rest is sorted. The picture is the same; a
    /// hardware driver just starts its work sooner. Zero never flushes.
    /// </summary>
    internal int FlushTriangles { get; set; } = DefaultFlushTriangles;

    /// <summary>
    /// Merged faces leave a turning view at render distance 32 with about 5,000 to 90,000
    /// triangles, 16 with up to 50,000: a flush every 12,288 keeps the rasterizer's threads busy
    /// from early in the frame (measured against 6,000, 8,192, 24,576 and 65,536).
    /// </summary>
    internal const int DefaultFlushTriangles = 12 * 1024;

    /// <summary>
    /// True (the default) draws, of each facing of a merged mesh's section, only the faces whose
    /// fronts the camera can see (<see cref="GpuMesh.TryFrontFaces"/>); false draws the whole group
    /// and leaves the back faces to the culling of the rasterizer, with the same picture.
    /// </summary>
    internal bool FrontFacesOnly { get; set; } = true;

    /// <summary>Flushes made by batches since the current view began.</summary>
    internal int Flushes { get; private set; }

    internal BlockRenderer()
    {
        Staging = new MeshStaging();
        GlEntryPoints.Load();
        IndexMarker = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));

        blockShader = LoadShader(BlockShaders.BlockVertex, BlockShaders.BlockFragment, "block");
        floatProgram = new BlockProgram(blockShader);
        packedProgram = new BlockProgram(LoadShader(BlockShaders.PackedBlockVertex, BlockShaders.BlockFragment, "compact block"));
        mergedProgram = new BlockProgram(LoadShader(BlockShaders.MergedBlockVertex, BlockShaders.MergedBlockFragment, "merged block"));

        skyShader = LoadShader(BlockShaders.SkyVertex, BlockShaders.SkyFragment, "sky");
        inverseViewProjectionLoc = Raylib_cs.Raylib.GetShaderLocation(skyShader, "inverseViewProjection");
        viewportSizeLoc = Raylib_cs.Raylib.GetShaderLocation(skyShader, "viewportSize");
        skyTopLoc = Raylib_cs.Raylib.GetShaderLocation(skyShader, "skyTop");
        skyHorizonLoc = Raylib_cs.Raylib.GetShaderLocation(skyShader, "skyHorizon");
        skyBottomLoc = Raylib_cs.Raylib.GetShaderLocation(skyShader, "skyBottom");

        blockMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        blockMaterial.Shader = blockShader;
        whiteTexture = CreateTexture(new[] { new Color32(255, 255, 255, 255) }, 1, 1, pointFilter: true);
        SetAtlas(null);
        Lighting = new SceneLighting(Vector3.One, Vector3.One, Vector3.One, 0f, float.MaxValue, float.MaxValue);
    }

    internal MeshStaging Staging { get; }

    /// <summary>Merges the faces of each upload that can be merged; one serves every upload, as <see cref="Staging"/> does.</summary>
    internal FaceMerger Merger { get; } = new();

    /// <summary>
    /// True (the default) uploads chunk meshes with their faces merged (<see cref="GpuMesh.IsMerged"/>):
    /// fewer triangles, the same picture. A change uploads every mesh again at its next draw.
    /// </summary>
    public bool MergedFaces
    {
        get => mergedFaces;
        set
        {
            if (value != mergedFaces)
            {
                mergedFaces = value;
                FormVersion++;
            }
        }
    }

    /// <summary>Counts the changes of the upload form (<see cref="MergedFaces"/>); a mesh uploaded in an older one is uploaded again.</summary>
    internal int FormVersion { get; private set; }

    internal ushort* IndexMarker { get; }

    /// <summary>Sky colours, light floor and fog for the views that begin after it is set.</summary>
    public SceneLighting Lighting { get; set; }

    /// <summary>The texture every block face samples; null draws faces in their tint alone.</summary>
    public GpuTexture? Atlas { get; private set; }

    /// <summary>Meshes drawn since the current view began.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Meshes skipped since the current view began because they lay outside the frustum.</summary>
    public int MeshesCulled { get; private set; }

    /// <summary>Triangles handed to the GPU since the current view began.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Draw calls made since the current view began.</summary>
    public int DrawCalls { get; private set; }

    public bool IsDisposed { get; private set; }

    public GpuMesh CreateMesh()
    {
        ThrowIfDisposed();
        var mesh = new GpuMesh(this);
        meshes.Add(mesh);
        return mesh;
    }

    /// <summary>Uploads RGBA pixels (row 0 at the top) as a texture with <paramref name="mipLevels"/> levels (1: none).</summary>
    public GpuTexture CreateTexture(ReadOnlySpan<Color32> pixels, int width, int height, bool pointFilter, int mipLevels = 1)
    {
        ThrowIfDisposed();
        var texture = new GpuTexture(this, pixels, width, height, pointFilter, mipLevels);
        textures.Add(texture);
        return texture;
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        ThrowIfDisposed();
        var target = new RenderTarget(this, width, height);
        targets.Add(target);
        return target;
    }

    public void SetAtlas(GpuTexture? atlas)
    {
        ThrowIfDisposed();
        Atlas = atlas;
        Raylib_cs.Raylib.SetMaterialTexture(ref blockMaterial, MaterialMapIndex.Albedo, (atlas ?? whiteTexture).Texture);
    }

    /// <summary>
    /// The GPU copy of an engine mesh, uploaded when its version changed since the last call.
    /// The copy lives until <see cref="Release"/> or the end of the renderer.
    /// </summary>
    public GpuMesh Upload(Mesh mesh)
    {
        ThrowIfDisposed();
        if (!meshCache.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = CreateMesh();
            meshCache.Add(mesh, gpu);
        }

        // The GPU has its own copy now: a mesh that can refill its streams gives them back.
        if (gpu.Sync(mesh))
        {
            mesh.StreamsUploaded();
        }

        return gpu;
    }

    /// <summary>Frees the GPU copy of an engine mesh made by <see cref="Upload"/> or <see cref="DrawMesh(Mesh, Vector3)"/>.</summary>
    public void Release(Mesh mesh)
    {
        if (meshCache.Remove(mesh, out GpuMesh? gpu))
        {
            gpu.Dispose();
        }
    }

    /// <summary>
    /// Starts drawing one camera view into <paramref name="target"/>, or into the window when it is
    /// null (inside the window's frame). Clears colour and depth and draws the sky.
    /// </summary>
    public void BeginView(in CameraView camera, RenderTarget? target = null)
    {
        ThrowIfDisposed();
        if (inView)
        {
            throw new InvalidOperationException("A view is already being drawn; end it first.");
        }

        inView = true;
        viewTarget = target;
        MeshesDrawn = 0;
        MeshesCulled = 0;
        TrianglesDrawn = 0;
        DrawCalls = 0;
        Flushes = 0;
        int width, height;
        if (target != null)
        {
            Raylib_cs.Raylib.BeginTextureMode(target.Target);
            width = target.Width;
            height = target.Height;
        }
        else
        {
            width = Raylib_cs.Raylib.GetRenderWidth();
            height = Raylib_cs.Raylib.GetRenderHeight();
        }

        SceneLighting lighting = Lighting;
        viewProjection = camera.ViewProjection;
        cameraPosition = camera.Position;
        frustum = new Frustum(viewProjection);
        Raylib_cs.Raylib.ClearBackground(ToColor(lighting.SkyColorHorizon));

        // The sky is drawn last, behind what the view drew (EndView).
        viewWidth = width;
        viewHeight = height;
        viewLighting = lighting;

        // Fog fades into the sky behind each face, worked out as the sky shader does.
        floatProgram.SetViewValues(lighting, camera.Position);
        packedProgram.SetViewValues(lighting, camera.Position);
        mergedProgram.SetViewValues(lighting, camera.Position);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib reads its matrices as column vectors: the transpose of System.Numerics' rows.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // Faces wind counter-clockwise about their outward normal (right-hand rule). A camera that
        // keeps +x on the right of a +z-forward world has a positive determinant and shows those
        // faces clockwise on screen, where OpenGL calls them back faces; the culled side follows.
        Rlgl.SetCullFace(viewProjection.GetDeterminant() > 0f ? CullFrontFaces : CullBackFaces);
    }

    /// <summary>Draws a mesh placed at <paramref name="origin"/> unless its box lies outside the view.</summary>
    /// <returns>False when the mesh was empty or culled.</returns>
    public bool DrawMesh(GpuMesh mesh, Vector3 origin)
    {
        ThrowIfDisposed();
        if (!inView)
        {
            throw new InvalidOperationException("DrawMesh needs a view: call BeginView first.");
        }

        EndBatch();

        if (mesh.IsEmpty)
        {
            return false;
        }

        if (!frustum.Intersects(mesh.BoundsMin + origin, mesh.BoundsMax + origin))
        {
            MeshesCulled++;
            return false;
        }

        Matrix4x4 transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(origin));
        foreach (ref readonly GpuMesh.Part part in mesh.Parts)
        {
            Raylib_cs.Raylib.DrawMesh(part.mesh, blockMaterial, transform);
            TrianglesDrawn += part.mesh.TriangleCount;
            DrawCalls++;
        }

        MeshesDrawn++;
        return true;
    }

    /// <summary>
    /// Starts a run of <see cref="DrawCulled"/> calls: the block shader, the atlas and their
    /// settings are bound once for the whole run instead of once per mesh.
    /// </summary>
    public void BeginBatch()
    {
        ThrowIfDisposed();
        if (!inView)
        {
            throw new InvalidOperationException("BeginBatch needs a view: call BeginView first.");
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture((Atlas ?? whiteTexture).Texture.Id);
        batchProgram = null;
        UseProgram(floatProgram);
        boundVertexArray = 0;
        trianglesSinceFlush = 0;
        inBatch = true;
    }

    /// <summary>
    /// Draws the sections of <paramref name="mesh"/> in <paramref name="sectionMask"/> (bit s for
    /// section s; any non-zero mask draws a mesh without sections whole), already culled by the
    /// caller. Neighbouring sections that lie next to each other in one part go in one call.
    /// Facings that cannot face the camera are left out unless <paramref name="allFacings"/>.
    /// </summary>
    public void DrawCulled(GpuMesh mesh, Vector3 origin, uint sectionMask, bool allFacings = false)
    {
        if (!inBatch)
        {
            throw new InvalidOperationException("DrawCulled needs a batch: call BeginBatch first.");
        }

        if (mesh.IsEmpty || sectionMask == 0)
        {
            return;
        }

        // raylib reads its matrices as column vectors: the transpose of System.Numerics' rows.
        Matrix4x4 model = Matrix4x4.CreateTranslation(origin);
        BlockProgram program = mesh.IsMerged ? mergedProgram : mesh.IsPacked ? packedProgram : floatProgram;
        UseProgram(program);
        Rlgl.SetUniformMatrix(program.mvpLoc, Matrix4x4.Transpose(model * viewProjection));
        if (program.modelLoc >= 0)
        {
            Rlgl.SetUniformMatrix(program.modelLoc, Matrix4x4.Transpose(model));
        }
        else
        {
            Rlgl.SetUniform(program.originLoc, &origin, (int)ShaderUniformDataType.Vec3, 1);
        }
        ReadOnlySpan<GpuMesh.Part> parts = mesh.Parts;
        if (!mesh.IsSectioned)
        {
            for (int p = 0; p < parts.Length; p++)
            {
                DrawRange(parts[p].mesh.VaoId, 0, parts[p].mesh.TriangleCount * 3);
            }

            MeshesDrawn++;
            return;
        }

        Vector3 local = cameraPosition - origin;
        MeshSections sections = mesh.Sections;
        int runPart = -1, runFirst = 0, runCount = 0;
        for (int facing = 0; facing < MeshSections.FacingCount; facing++)
        {
            for (uint bits = sectionMask; bits != 0; bits &= bits - 1)
            {
                int section = BitOperations.TrailingZeroCount(bits);
                if (section >= sections.SectionCount)
                {
                    break;
                }

                if (!allFacings && !MeshSections.CanFace(facing, sections.BoundsMin(section), sections.BoundsMax(section), local))
                {
                    continue;
                }

                // Within the group, only the merged faces whose fronts the camera can see (six
                // indices a face); the others would be culled as back faces after their vertices
                // were shaded.
                int from = 0, to = int.MaxValue;
                if (!allFacings && FrontFacesOnly && mesh.TryFrontFaces(facing, section, local, out int firstFace, out int endFace))
                {
                    (from, to) = (6 * firstFace, 6 * endFace);
                }

                int offset = 0;
                foreach (GpuMesh.Piece piece in mesh.PiecesOf(facing, section))
                {
                    int start = Math.Max(from - offset, 0);
                    int end = Math.Min(to - offset, piece.count);
                    offset += piece.count;
                    if (end <= start)
                    {
                        continue;
                    }

                    int first = piece.first + start, count = end - start;
                    if (piece.part == runPart && first == runFirst + runCount)
                    {
                        runCount += count;
                        continue;
                    }

                    if (runCount > 0)
                    {
                        DrawRange(parts[runPart].mesh.VaoId, runFirst, runCount);
                    }

                    (runPart, runFirst, runCount) = (piece.part, first, count);
                }
            }
        }

        if (runCount > 0)
        {
            DrawRange(parts[runPart].mesh.VaoId, runFirst, runCount);
        }

        MeshesDrawn++;
    }

    /// <summary>Binds the program of a batch's mesh unless it is bound already; its texture slot is the atlas's.</summary>
    private void UseProgram(BlockProgram program)
    {
        if (ReferenceEquals(program, batchProgram))
        {
            return;
        }

        Rlgl.EnableShader(program.shader.Id);
        int slot = 0;
        Rlgl.SetUniform(program.textureLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        batchProgram = program;
    }

    private void DrawRange(uint vertexArray, int first, int count)
    {
        if (vertexArray != boundVertexArray)
        {
            Rlgl.EnableVertexArray(vertexArray);
            boundVertexArray = vertexArray;
        }

        // With no pointer the offset counts 16-bit indices into the bound index buffer.
        Rlgl.DrawVertexArrayElements(first, count, null);
        TrianglesDrawn += count / 3;
        DrawCalls++;
        trianglesSinceFlush += count / 3;
        if (FlushTriangles > 0 && trianglesSinceFlush >= FlushTriangles && GlEntryPoints.CanFlush)
        {
            GlEntryPoints.Flush();
            trianglesSinceFlush = 0;
            Flushes++;
        }
    }

    /// <summary>Ends the run begun by <see cref="BeginBatch"/>, leaving raylib's state as it was.</summary>
    public void EndBatch()
    {
        if (!inBatch)
        {
            return;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        boundVertexArray = 0;
        inBatch = false;
    }

    /// <summary>Uploads the engine mesh if it changed, then draws it like <see cref="DrawMesh(GpuMesh, Vector3)"/>.</summary>
    public bool DrawMesh(Mesh mesh, Vector3 origin) => DrawMesh(Upload(mesh), origin);

    /// <summary>
    /// The box's edges, and its halo around them when it has one: three pixels wide, drawn first and
    /// without writing depth, so the one-pixel main line lies on top of its middle.
    /// </summary>
    public void DrawOutline(OutlineBox box)
    {
        if (box.Halo is Color32 halo)
        {
            EndBatch();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetLineWidth(HALO_LINE_WIDTH);
            Rlgl.DisableDepthMask();
            try
            {
                var margin = new Vector3(box.HaloMargin);
                DrawOutlineBox(box.Min - margin, box.Max + margin, halo);
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                Rlgl.EnableDepthMask();
                Rlgl.SetLineWidth(1f);
            }
        }

        DrawOutlineBox(box.Min, box.Max, box.Color);
    }

    /// <summary>The twelve edges of the box from <paramref name="min"/> to <paramref name="max"/> as thin lines.</summary>
    public void DrawOutlineBox(Vector3 min, Vector3 max, Color32 color)
    {
        if (!inView)
        {
            throw new InvalidOperationException("DrawOutlineBox needs a view: call BeginView first.");
        }

        EndBatch();
        Vector3 size = max - min;
        Vector3 centre = min + size * 0.5f;
        Raylib_cs.Raylib.DrawCubeWires(centre, size.X, size.Y, size.Z, new RlColor(color.r, color.g, color.b, color.a));
    }

    public void EndView()
    {
        if (!inView)
        {
            throw new InvalidOperationException("No view is being drawn.");
        }

        EndBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBackFaces);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // At the far depth and with the depth test on, the sky is shaded only where nothing was
        // drawn: a software rasterizer shades each pixel it covers, and the world covers much of it.
        DrawSky(viewProjection, viewWidth, viewHeight, viewLighting);
        Rlgl.DisableDepthTest();
        if (viewTarget != null)
        {
            Raylib_cs.Raylib.EndTextureMode();
        }

        viewTarget = null;
        inView = false;
    }

    /// <summary>Reads what has been drawn into the window this frame, row 0 at the top.</summary>
    public Color32[] ReadScreen(out int width, out int height)
    {
        ThrowIfDisposed();
        Rlgl.DrawRenderBatchActive();
        width = Raylib_cs.Raylib.GetRenderWidth();
        height = Raylib_cs.Raylib.GetRenderHeight();
        // raylib already turns the screen read-back top row first.
        byte* data = Rlgl.ReadScreenPixels(width, height);
        try
        {
            return new ReadOnlySpan<Color32>(data, width * height).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
    }

    private void DrawSky(in Matrix4x4 viewProjection, int width, int height, in SceneLighting lighting)
    {
        if (!Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse))
        {
            return;
        }

        Raylib_cs.Raylib.SetShaderValueMatrix(skyShader, inverseViewProjectionLoc, Matrix4x4.Transpose(inverse));
        Raylib_cs.Raylib.SetShaderValue(skyShader, viewportSizeLoc, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(skyShader, skyTopLoc, lighting.SkyColorTop, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(skyShader, skyHorizonLoc, lighting.SkyColorHorizon, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(skyShader, skyBottomLoc, lighting.SkyColorBottom, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.BeginShaderMode(skyShader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        Shader shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"The {name} shader did not compile; raylib's log has the driver's message.");
        }

        return shader;
    }

    private static RlColor ToColor(Vector3 c)
    {
        return new RlColor(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), (byte)255);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    internal void Forget(GpuMesh mesh) => meshes.Remove(mesh);

    internal void Forget(GpuTexture texture) => textures.Remove(texture);

    internal void Forget(RenderTarget target) => targets.Remove(target);

    /// <summary>Refuses use after disposal and from any thread but the one that opened the window.</summary>
    internal void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            throw new InvalidOperationException("GPU work must stay on the main thread, the one that opened the window.");
        }
    }

    /// <summary>Frees every mesh, texture, target and shader this renderer made.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (inView)
        {
            EndView();
        }

        foreach (GpuMesh mesh in meshes.ToArray())
        {
            mesh.Dispose();
        }

        foreach (GpuTexture texture in textures.ToArray())
        {
            texture.Dispose();
        }

        foreach (RenderTarget target in targets.ToArray())
        {
            target.Dispose();
        }

        meshCache.Clear();
        Raylib_cs.Raylib.UnloadShader(blockShader);
        Raylib_cs.Raylib.UnloadShader(packedProgram.shader);
        Raylib_cs.Raylib.UnloadShader(mergedProgram.shader);
        Raylib_cs.Raylib.UnloadShader(skyShader);
        // The material's textures and shader were freed above; only its map array is left.
        Raylib_cs.Raylib.MemFree(blockMaterial.Maps);
        NativeMemory.Free(IndexMarker);
        IsDisposed = true;
    }

    /// <summary>A block shader program and the places of its values.</summary>
    private sealed class BlockProgram
    {
        public readonly Shader shader;
        /// <summary>The compact programs take the model's place as <c>modelOrigin</c>, the others as <c>matModel</c> (-1 where absent).</summary>
        public readonly int mvpLoc, modelLoc, originLoc, textureLoc;
        private readonly int minLightLoc, skyTopLoc, skyHorizonLoc, skyBottomLoc, fogStartLoc, fogEndLoc, cameraPositionLoc;

        public BlockProgram(Shader shader)
        {
            this.shader = shader;
            mvpLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "mvp");
            modelLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "matModel");
            originLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "modelOrigin");
            textureLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "texture0");
            minLightLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "minLightLevel");
            skyTopLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "skyTop");
            skyHorizonLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "skyHorizon");
            skyBottomLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "skyBottom");
            fogStartLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "fogStart");
            fogEndLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "fogEnd");
            cameraPositionLoc = Raylib_cs.Raylib.GetShaderLocation(shader, "cameraPosition");
        }

        /// <summary>Sets the values that hold for a whole view: light floor, sky colours, fog and camera.</summary>
        public void SetViewValues(in SceneLighting lighting, Vector3 cameraPosition)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, minLightLoc, lighting.MinLightLevel, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, skyTopLoc, lighting.SkyColorTop, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, skyHorizonLoc, lighting.SkyColorHorizon, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, skyBottomLoc, lighting.SkyColorBottom, ShaderUniformDataType.Vec3);
            Raylib_cs.Raylib.SetShaderValue(shader, fogStartLoc, lighting.FogStart, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, fogEndLoc, lighting.FogEnd, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, cameraPositionLoc, cameraPosition, ShaderUniformDataType.Vec3);
        }
    }
}
