namespace Blockfield.Game.Render;

using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// A renderable chunk: one pooled object that shows the chunk column at <see cref="position"/>.
/// <see cref="Build"/> lights the 3 x 3 region around the column and turns its blocks into one
/// mesh of textured quads, one per face that borders air or foliage, with per-corner light in
/// the vertex colour's alpha. The object sits at (16·x, 0, 16·z) of its chunk position.
/// </summary>
public sealed class Chunk : Component
{
    /// <summary>Bytes per vertex of <see cref="CopyVertexStream"/>: position, normal and uv floats, then the colour.</summary>
    public const int VERTEX_STREAM_STRIDE = 36;

    public const int MAP_WIDTH = 48;
    public const int MAP_HEIGHT = 256;
    public const int MAP_CELLS = MAP_WIDTH * MAP_HEIGHT * MAP_WIDTH;

    // The region of a build: the chunk and its eight neighbours, 48 x 256 x 48 cells.
    private const int STEP_Y = MAP_WIDTH;
    private const int STEP_X = MAP_HEIGHT * MAP_WIDTH;
    private const int MIDDLE = 16;

    /// <summary>Light levels of the calling thread's last build, indexed by <see cref="MapIndex"/>.</summary>
    public static ReadOnlySpan<byte> LightMap => BuildScratch.OfThread.light.Light;

    /// <summary>Index of map cell (mx, y, mz) in <see cref="LightMap"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int MapIndex(int mx, int y, int mz) => (mx * MAP_HEIGHT + y) * MAP_WIDTH + mz;

    /// <summary>Highest non-air height of map column (x, z), read from the chunk map entry that holds it.</summary>
    public static byte GetHighestNonAir(ChunkData[,] chunkMap, int x, int z)
    {
        int a = x < 16 ? 0 : x < 32 ? 1 : 2;
        int b = z < 16 ? 0 : z < 32 ? 1 : 2;
        return chunkMap[a, b].highestNonAirBlock[ChunkData.ColumnIndex(x - 16 * a, z - 16 * b)];
    }

    /// <summary>Block id of map cell (x, y, z); a cell outside the region is logged and refused.</summary>
    public static byte GetBlockFromMap(ChunkData[,] chunkMap, int x, int y, int z)
    {
        if ((uint)x >= MAP_WIDTH || (uint)y >= MAP_HEIGHT || (uint)z >= MAP_WIDTH)
        {
            Log.Warning($"{x} {y} {z}");
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}, {z}) lies outside the 3 x 3 region.");
        }

        int a = x < 16 ? 0 : x < 32 ? 1 : 2;
        int b = z < 16 ? 0 : z < 32 ? 1 : 2;
        return chunkMap[a, b].GetBlocks()[ChunkData.Index(x - 16 * a, y, z - 16 * b)];
    }

    /// <summary>Fills <see cref="LightMap"/> for the region of <paramref name="map"/> (and the region's block copy the mesh reads).</summary>
    internal static void ComputeLightMap(ChunkData[,] map) => ComputeLightMap(map, null);

    /// <summary>
    /// As <see cref="ComputeLightMap(ChunkData[,])"/>, with the light sources of the nine chunks
    /// taken from <paramref name="lightSources"/> (index b * 3 + a of map[a, b]) when given.
    /// </summary>
    internal static void ComputeLightMap(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? lightSources) =>
        BuildScratch.OfThread.light.Compute(map, lightSources);

    /// <summary>Holds the mesh that the renderer draws; set in the scene.</summary>
    public MeshHolder? meshFilter;

    /// <summary>The block faces' atlas tiles; the streaming manager hands each pooled chunk the game's. Null: a shared table.</summary>
    public TextureMapper? textureMapper;

    /// <summary>Draws the mesh with the chunk material; set in the scene, not touched by the code.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>Takes the mesh's shape after every build, so the player stands on what is drawn; set in the scene.</summary>
    public PhysicsMesh? meshCollider;

    /// <summary>The chunk this object shows.</summary>
    public Int2 position;

    /// <summary>Created with the object and refilled by every build.</summary>
    public Mesh mesh;

    /// <summary>The chunk data of the column and its eight neighbours for the build in progress, [x, z] with [1, 1] the column itself.</summary>
    public ChunkData[,] chunkMap = new ChunkData[3, 3];

    public readonly Int2 nFront;
    public readonly Int2 nBack;
    public readonly Int2 nLeft;
    public readonly Int2 nRight;

    // The table is fixed, so one instance can serve every chunk that is not handed another.
    private static TextureMapper? sharedTextureMapper;

    // The table of the last build, for refilling its streams.
    private TextureMapper? builtWith;

    public Chunk()
    {
        nFront = new Int2(0, 1);
        nBack = new Int2(0, -1);
        nLeft = new Int2(-1, 0);
        nRight = new Int2(1, 0);
        refill = RefillMesh;
        mesh = new Mesh { name = "ChunkMesh", dynamic = true, Refill = refill };
        connectivity = ChunkConnectivity.Create();
    }

    // The chunk's own refill, made once: every mesh the chunk shows takes it.
    private Action<Mesh> refill;

    /// <summary>Which faces of each section see each other; handed to the mesh with every build.</summary>
    private SectionConnectivity connectivity;

    /// <summary>
    /// Called when the component comes to life: a pooled copy of the template gets a mesh and a
    /// chunk map of its own, since the copy starts out sharing the template's.
    /// </summary>
    protected override void OnCreated()
    {
        refill = RefillMesh;
        mesh = new Mesh { name = "ChunkMesh", dynamic = true, Refill = refill };
        connectivity = ChunkConnectivity.Create();
        chunkMap = new ChunkData[3, 3];
        if (meshFilter != null)
        {
            meshFilter.Mesh = mesh;
        }
    }

    /// <summary>Scene position of the object, (16·x, 0, 16·z) of the last build.</summary>
    public Vector3 origin { get; private set; }

    /// <summary>True from a build until the chunk is unloaded.</summary>
    public bool active { get; private set; }

    /// <summary>Faces in the mesh of the last build.</summary>
    public int FaceCount => mesh.VertexCount / 4;

    /// <summary>Byte length of the vertex stream of the current mesh.</summary>
    public int VertexStreamLength => mesh.VertexCount * VERTEX_STREAM_STRIDE;

    /// <summary>Stores the chunk position; the next build shows it.</summary>
    public void Initialize(Int2 position) => this.position = position;

    /// <summary>
    /// Rebuilds the mesh from the chunk data of the position's 3 x 3 block, all of which the
    /// caller has loaded. Reads the chunk data and the texture table; changes neither.
    /// </summary>
    public void Build(IChunkDataSource chunkDataManager) => Build(chunkDataManager, textureMapper ?? SharedTextureMapper);

    /// <summary>The table for chunks that were handed none, such as chunks built outside a game.</summary>
    internal static TextureMapper SharedTextureMapper => sharedTextureMapper ??= new TextureMapper();

    /// <inheritdoc cref="Build(IChunkDataSource)"/>
    public void Build(IChunkDataSource chunkDataManager, TextureMapper textureMapper)
    {
        origin = new Vector3(16 * position.x, 0, 16 * position.y);
        mesh.Clear();

        IReadOnlyDictionary<Int2, ChunkData> data = chunkDataManager.chunkData;
        chunkMap[1, 1] = data[position];
        chunkMap[1, 2] = data[position + nFront];
        chunkMap[1, 0] = data[position + nBack];
        chunkMap[0, 1] = data[position + nLeft];
        chunkMap[2, 1] = data[position + nRight];
        chunkMap[0, 2] = data[position + nFront + nLeft];
        chunkMap[2, 2] = data[position + nFront + nRight];
        chunkMap[0, 0] = data[position + nBack + nLeft];
        chunkMap[2, 0] = data[position + nBack + nRight];

        // A chunk made in code outside a scene has no object to place. The object is placed before
        // the collider takes the shape, which is where a static collider takes its place.
        if (Owner != null)
        {
            Transform.Position = origin;
        }

        BuildFromChunkMap(textureMapper);
        Owner?.SetActive(true);
    }

    /// <summary>Lights and meshes the region already placed in <see cref="chunkMap"/>.</summary>
    internal void BuildFromChunkMap(TextureMapper textureMapper)
    {
        builtWith = textureMapper;
        BuildScratch scratch = BuildScratch.OfThread;
        scratch.light.Compute(chunkMap, null);
        scratch.mesher.Build(scratch.light, textureMapper);
        Upload(scratch);
    }

    /// <summary>
    /// Lights and meshes the region <paramref name="map"/> ([x, z], [1, 1] the chunk at
    /// <paramref name="position"/>) on the calling thread, with the nine chunks' light sources
    /// taken from <paramref name="lightSources"/> (index z * 3 + x), and returns the vertex
    /// streams for <see cref="Adopt"/>. Reads the blocks and column heights of the chunk data and
    /// nothing else that the main thread changes; touches no chunk object.
    /// </summary>
    internal static BuildResult ComputeBuild(Int2 position, ChunkData[,] map, KeyValuePair<Int3, byte>[][] lightSources, TextureMapper textureMapper) =>
        ComputeBuild(BuildScratch.OfThread, position, map, lightSources, textureMapper);

    /// <inheritdoc cref="ComputeBuild(Int2, ChunkData[,], KeyValuePair{Int3, byte}[][], TextureMapper)"/>
    internal static BuildResult ComputeBuild(
        BuildScratch scratch, Int2 position, ChunkData[,] map, KeyValuePair<Int3, byte>[][] lightSources, TextureMapper textureMapper)
    {
        scratch.light.Compute(map, lightSources);
        ChunkMesher mesher = scratch.mesher;
        mesher.Build(scratch.light, textureMapper);
        BuildResult result = BuildResult.Create(
            position, map, mesher.Vertices, mesher.Triangles, mesher.Normals, mesher.Uvs, mesher.Colors, mesher.Enclosed, textureMapper);
        ComputeSections(scratch, result.connectivity);
        result.shape.PrepareShape(mesher.Vertices, mesher.Triangles, mesher.Normals);
        mesher.ClearLists();
        return result;
    }

    /// <summary>
    /// Lights and meshes the region <paramref name="map"/> as <see cref="ComputeBuild(BuildScratch, Int2, ChunkData[,], KeyValuePair{Int3, byte}[][], TextureMapper)"/>
    /// does, on the calling thread, into a mesh of its own with the sections' connectivity and no
    /// collider shape: the mesh a chunk built from the same chunk data shows, for drawing before
    /// the chunk is. Its streams go back to the pool once a renderer has them and are not made again.
    /// </summary>
    internal static Mesh ComputeMesh(BuildScratch scratch, ChunkData[,] map, KeyValuePair<Int3, byte>[][] lightSources, TextureMapper textureMapper)
    {
        scratch.light.Compute(map, lightSources);
        ChunkMesher mesher = scratch.mesher;
        mesher.Build(scratch.light, textureMapper);
        SectionConnectivity sections = ChunkConnectivity.Create();
        ComputeSections(scratch, sections);
        var made = new Mesh { name = "ChunkMesh", dynamic = true, Refill = static _ => { }, Connectivity = sections };
        SetStreams(made, mesher.Vertices, mesher.Triangles, mesher.Uvs, mesher.Normals, mesher.Colors, mesher.Enclosed);
        mesher.ClearLists();
        return made;
    }

    /// <summary>
    /// Shows a build computed by <see cref="ComputeBuild"/> for this chunk's position from the
    /// chunk data in its map, as <see cref="Build(IChunkDataSource)"/> would have
    /// built it here: the same mesh, collider and placement.
    /// </summary>
    internal void Adopt(BuildResult result)
    {
        if (result.position != position)
        {
            throw new ArgumentException($"The build is for {result.position}, not {position}.", nameof(result));
        }

        origin = new Vector3(16 * position.x, 0, 16 * position.y);
        mesh.Clear();
        Array.Copy(result.map, chunkMap, result.map.Length);
        builtWith = result.textureMapper;
        // The result keeps its own for the next build; the chunk's own (no other mesh holds it) takes a copy.
        connectivity.CopyFrom(result.connectivity);
        mesh.Connectivity = connectivity;
        SetStreams(mesh, result.Vertices, result.Triangles, result.Uvs, result.Normals, result.Colors, result.Enclosed);

        // The worker shaped the collider from these same streams; the shape only changes hands here,
        // with the object already in its place.
        if (Owner != null)
        {
            Transform.Position = origin;
        }

        meshCollider?.SetPreparedShape(mesh, result.shape);
        active = true;
        Owner?.SetActive(true);
    }

    /// <summary>Meshes again from the light and blocks of the last light computation, which must be this chunk's.</summary>
    internal void RebuildMeshFromLastLight(TextureMapper textureMapper)
    {
        builtWith = textureMapper;
        mesh.Clear();
        BuildScratch scratch = BuildScratch.OfThread;
        scratch.mesher.Build(scratch.light, textureMapper);
        Upload(scratch);
    }

    /// <summary>
    /// Gives away the mesh of the last build, as the renderer has it (its sections and their paths
    /// with it), and takes an empty mesh for the next build: <paramref name="spareMesh"/> with
    /// <paramref name="spareSections"/> for its connectivity (both let go by whoever held them, the
    /// mesh empty and without connectivity), or new ones. The mesh given away cannot be made again
    /// once its streams went to the renderer: a reader of its streams gets an empty mesh.
    /// </summary>
    internal Mesh TakeMesh(Mesh? spareMesh = null, SectionConnectivity? spareSections = null)
    {
        if (spareMesh != null && (spareMesh.VertexCount != 0 || spareMesh.Connectivity != null))
        {
            throw new ArgumentException("A spare mesh must be empty and have no connectivity.", nameof(spareMesh));
        }

        Mesh taken = mesh;
        taken.Refill = static _ => { };
        mesh = spareMesh ?? new Mesh { name = "ChunkMesh", dynamic = true };
        mesh.Refill = refill;
        connectivity = spareSections ?? ChunkConnectivity.Create();
        if (meshFilter != null)
        {
            meshFilter.Mesh = mesh;
        }

        return taken;
    }

    /// <summary>Empties the mesh and hides the object until its next build.</summary>
    public void Unload()
    {
        // A chunk back in the pool keeps no arrays, and no chunk data alive: its next build sizes
        // them afresh.
        mesh.Release();
        meshCollider?.SetMesh(null);
        Array.Clear(chunkMap);
        builtWith = null;
        active = false;
        Owner?.SetActive(false);
    }

    /// <summary>
    /// Writes the mesh's vertices as position x, y, z, normal x, y, z and uv x, y
    /// (little-endian 32-bit floats) followed by the colour bytes r, g, b, a.
    /// </summary>
    public void CopyVertexStream(Span<byte> destination)
    {
        if (destination.Length < VertexStreamLength)
        {
            throw new ArgumentException($"The vertex stream needs {VertexStreamLength} bytes.", nameof(destination));
        }

        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> meshNormals = mesh.Normals;
        ReadOnlySpan<Vector2> meshUvs = mesh.Uvs;
        ReadOnlySpan<Color32> meshColors = mesh.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            Span<byte> vertex = destination.Slice(i * VERTEX_STREAM_STRIDE, VERTEX_STREAM_STRIDE);
            BinaryPrimitives.WriteSingleLittleEndian(vertex, positions[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[4..], positions[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[8..], positions[i].Z);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[12..], meshNormals[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[16..], meshNormals[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[20..], meshNormals[i].Z);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[24..], meshUvs[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(vertex[28..], meshUvs[i].Y);
            vertex[32] = meshColors[i].r;
            vertex[33] = meshColors[i].g;
            vertex[34] = meshColors[i].b;
            vertex[35] = meshColors[i].a;
        }
    }

    // The sections' open paths come from the same copy of the blocks as the faces.
    private static void ComputeSections(BuildScratch scratch, SectionConnectivity result) =>
        ChunkConnectivity.Compute(
            scratch.light.RegionBlocks, MapIndex(MIDDLE, 0, MIDDLE), STEP_X, STEP_Y, scratch.light.MiddleTop + 1, scratch.connectivity, result);

    private void Upload(BuildScratch scratch)
    {
        // The sections' open paths come from the same copy of the blocks as the faces.
        ComputeSections(scratch, connectivity);
        mesh.Connectivity = connectivity;
        ChunkMesher mesher = scratch.mesher;
        UploadStreams(mesher.Vertices, mesher.Triangles, mesher.Uvs, mesher.Normals, mesher.Colors, mesher.Enclosed);
        mesher.ClearLists();
    }

    /// <summary>
    /// Fills <paramref name="target"/> (this chunk's mesh, whose streams were given back after the
    /// upload) again from the chunk data of the last build: lit and meshed afresh from the same
    /// blocks and light sources, so the streams are the same, in the same order. The calling
    /// thread's last light map stays as it was.
    /// </summary>
    private void RefillMesh(Mesh target)
    {
        TextureMapper? table = builtWith;
        if (table == null || chunkMap[1, 1] == null)
        {
            return;
        }

        // A second set of the thread's, so that the thread's last light map is still there afterwards.
        BuildScratch scratch = BuildScratch.SpareOfThread;
        ChunkMesher mesher = scratch.mesher;
        mesher.ClearLists();
        scratch.light.Compute(chunkMap, null);
        mesher.Build(scratch.light, table);
        SetStreams(target, mesher.Vertices, mesher.Triangles, mesher.Uvs, mesher.Normals, mesher.Colors, mesher.Enclosed);
        mesher.ClearLists();
    }

    private static void SetStreams(
        Mesh target, ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshTriangles, ReadOnlySpan<Vector2> meshUvs,
        ReadOnlySpan<Vector3> meshNormals, ReadOnlySpan<Color32> meshColors, ReadOnlySpan<bool> meshEnclosed)
    {
        target.SetVertices(meshVertices);
        target.SetIndices(meshTriangles);
        target.SetUvs(meshUvs);
        target.SetNormals(meshNormals);
        target.SetColors(meshColors);
        target.SetEnclosedTriangles(meshEnclosed);
    }

    private void UploadStreams(
        ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshTriangles, ReadOnlySpan<Vector2> meshUvs,
        ReadOnlySpan<Vector3> meshNormals, ReadOnlySpan<Color32> meshColors, ReadOnlySpan<bool> meshEnclosed)
    {
        SetStreams(mesh, meshVertices, meshTriangles, meshUvs, meshNormals, meshColors, meshEnclosed);
        meshCollider?.SetMesh(mesh);
        active = true;
    }
}
