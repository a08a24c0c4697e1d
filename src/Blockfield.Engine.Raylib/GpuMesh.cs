using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;

/// <summary>
/// An engine <see cref="Mesh"/> on the GPU. raylib addresses vertices with 16-bit indices and
/// wraps silently past 65,535, so the mesh is cut into parts of at most 65,536 vertices, each
/// drawn on its own. <see cref="Sync"/> uploads again only when the mesh's version has changed;
/// a part that does not grow keeps its buffers and is overwritten in place.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
{
    private readonly BlockRenderer owner;
    private Part[] parts = new Part[2];
    private Mesh? source;
    private int uploadedVersion = -1;
    private int uploadedForm = -1;
    private readonly MeshSections sections = new();
    private int[] pieceStart = new int[1];
    private Piece[] pieces = new Piece[16];

    // For each group of a merged mesh that looks along an axis and whose faces lie in planes of
    // rising place: its lowest plane, its count of planes and where its counts start in
    // planeCounts (-1: no table). planeCounts[start + k] is the number of the group's faces in
    // planes below lowest + k, for k up to the count of planes.
    private int[] planeLowest = Array.Empty<int>();
    private int[] planeSpan = Array.Empty<int>();
    private int[] planeTable = Array.Empty<int>();
    private ushort[] planeCounts = Array.Empty<ushort>();
    private int planeCountLength;
    private bool hasPlaneTables;

    internal GpuMesh(BlockRenderer owner)
    {
        this.owner = owner;
    }

    /// <summary>How many separate draws the mesh needs.</summary>
    public int PartCount { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>The box around the uploaded vertices in mesh-local units; empty meshes have min &gt; max.</summary>
    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);

    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);

    public bool IsEmpty => IndexCount == 0;

    public bool IsDisposed { get; private set; }

    /// <summary>Counts the uploads, so callers and tests can see when a version change was taken.</summary>
    public int UploadCount { get; private set; }

    internal ReadOnlySpan<Part> Parts => parts.AsSpan(0, PartCount);

    /// <summary>True when the mesh was uploaded section by section (it has connectivity).</summary>
    public bool IsSectioned { get; private set; }

    /// <summary>
    /// True when the uploaded vertices are in the compact form (<see cref="MeshStaging.PackPart"/>):
    /// one attribute of three whole numbers per vertex instead of three attributes, drawn with
    /// the compact block shader. A software rasterizer reads each attribute of each vertex on its
    /// own, so fewer attributes are fewer reads; the values the shader works with are the same.
    /// Chunk meshes (sectioned, whole-number corners and tiles) are packed; anything else is not.
    /// </summary>
    public bool IsPacked { get; private set; }

    /// <summary>
    /// True when the faces were merged at upload (<see cref="FaceMerger"/>, while the renderer's
    /// <see cref="BlockRenderer.MergedFaces"/> is on): packed vertices that carry each face's tile
    /// origin and repeat coordinate, drawn with the merged block shader. Only sectioned meshes
    /// made wholly of unit faces that can be packed, each face of one tint, are merged.
    /// </summary>
    public bool IsMerged { get; private set; }

    /// <summary>The sections of the uploaded mesh, in the order they lie on the GPU; meaningful when <see cref="IsSectioned"/>.</summary>
    public MeshSections Sections => sections;

    /// <summary>The runs of part indices that hold one facing of a section (one run, unless a part filled up inside it).</summary>
    internal ReadOnlySpan<Piece> PiecesOf(int facing, int section)
    {
        int group = (facing * sections.SectionCount) + section;
        return pieces.AsSpan(pieceStart[group], pieceStart[group + 1] - pieceStart[group]);
    }

    /// <summary>
    /// The faces of one facing of a section that show their front to a camera at
    /// <paramref name="camera"/> (mesh units), as a range of the group's faces: a face looking
    /// towards +x at plane x = p shows its front only to a camera with x &gt; p, one looking towards
    /// -x only to a camera with x &lt; p, the rule <see cref="MeshSections.CanFace"/> applies to a
    /// section's box. The rest would be culled as back faces. False when the group has no table
    /// of its planes (then every face of it is drawn).
    /// </summary>
    internal bool TryFrontFaces(int facing, int section, Vector3 camera, out int first, out int end)
    {
        first = 0;
        end = 0;
        if (facing >= SectionConnectivity.FaceCount || !hasPlaneTables)
        {
            return false;
        }

        int group = (facing * sections.SectionCount) + section;
        int table = planeTable[group];
        if (table < 0)
        {
            return false;
        }

        int lowest = planeLowest[group];
        int planes = planeSpan[group];
        int total = planeCounts[table + planes];
        float along = (facing >> 1) switch { 0 => camera.X, 1 => camera.Y, _ => camera.Z };
        if ((facing & 1) == 1)
        {
            // Towards +axis: the faces in planes below the camera, p < along, p < ceil(along).
            first = 0;
            end = CountBelow(table, planes, lowest, MathF.Ceiling(along), total);
        }
        else
        {
            // Towards -axis: p > along, p >= floor(along) + 1.
            first = CountBelow(table, planes, lowest, MathF.Floor(along) + 1f, total);
            end = total;
        }

        return true;
    }

    // The faces of a table in planes below `plane`, which may lie outside the table's planes.
    private int CountBelow(int table, int planes, int lowest, float plane, int total)
    {
        float k = plane - lowest;
        if (!(k > 0f))
        {
            return 0;
        }

        return k >= planes ? total : planeCounts[table + (int)k];
    }

    /// <summary>Uploads <paramref name="mesh"/> unless this exact version is already on the GPU.</summary>
    /// <returns>True when an upload happened.</returns>
    public bool Sync(Mesh mesh)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        owner.ThrowIfDisposed();
        if (ReferenceEquals(mesh, source) && mesh.Version == uploadedVersion && uploadedForm == owner.FormVersion)
        {
            return false;
        }

        Upload(mesh);
        source = mesh;
        uploadedVersion = mesh.Version;
        uploadedForm = owner.FormVersion;
        return true;
    }

    private void Upload(Mesh mesh)
    {
        ReadOnlySpan<int> indices = mesh.Indices;
        int triangles = indices.Length - indices.Length % 3;
        IsSectioned = mesh.Connectivity != null;
        IsPacked = false;
        IsMerged = false;
        hasPlaneTables = false;
        int partCount;
        if (IsSectioned)
        {
            partCount = UploadSectioned(mesh);
        }
        else
        {
            partCount = TryUploadRanges(mesh, triangles);
            if (partCount < 0)
            {
                partCount = UploadRemapped(mesh, triangles);
            }
        }

        for (int i = partCount; i < PartCount; i++)
        {
            FreePart(ref parts[i]);
        }

        PartCount = partCount;
        VertexCount = mesh.VertexCount;
        IndexCount = triangles;
        UploadCount++;
    }

    /// <summary>
    /// The fast path for meshes whose triangles use nearby vertices, as chunk meshes do: each part
    /// is a run of triangles whose vertices fit one window of 65,536, uploaded straight from the
    /// mesh's arrays with only the indices rewritten. Returns -1 when the mesh does not fit.
    /// </summary>
    private int TryUploadRanges(Mesh mesh, int triangles)
    {
        int vertexCount = mesh.Positions.Length;
        if (mesh.Uvs.Length != vertexCount || mesh.Normals.Length != vertexCount || mesh.Colors.Length != vertexCount)
        {
            return -1;
        }

        MeshStaging staging = owner.Staging;
        if (!TrySplitIntoRanges(mesh, triangles, staging))
        {
            return -1;
        }

        (Vector3 min, Vector3 max) = PositionBounds(mesh.Positions);
        StoreRanges(mesh, staging);
        BoundsMin = min;
        BoundsMax = max;
        return staging.rangeCount;
    }

    /// <summary>
    /// Cuts the triangles into runs whose vertices fit one window of 65,536 and records them in
    /// <paramref name="staging"/>. False when a triangle alone spans more, or when the runs would
    /// be more than the remapping path needs parts.
    /// </summary>
    private static bool TrySplitIntoRanges(Mesh mesh, int triangles, MeshStaging staging)
    {
        ReadOnlySpan<int> indices = mesh.Indices;
        int vertexCount = mesh.Positions.Length;
        staging.ClearRanges();
        // More parts than this means scattered indices; the remapping path packs those tighter.
        int maxParts = vertexCount / MeshStaging.MaxPartVertices + 2;
        int lo = int.MaxValue;
        int hi = int.MinValue;
        int first = 0;
        for (int i = 0; i < triangles; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            int tmin = Math.Min(a, Math.Min(b, c));
            int tmax = Math.Max(a, Math.Max(b, c));
            if (tmin < 0 || tmax >= vertexCount)
            {
                // The vertex arrays are read through raw pointers when the ranges are stored, so this is checked here.
                throw new InvalidOperationException($"Mesh '{mesh.name}' has an index outside its {vertexCount} vertices; set the vertices before the indices.");
            }

            if (tmax - tmin >= MeshStaging.MaxPartVertices)
            {
                return false;
            }

            int newLo = Math.Min(lo, tmin);
            int newHi = Math.Max(hi, tmax);
            if (newHi - newLo >= MeshStaging.MaxPartVertices)
            {
                if (staging.rangeCount + 1 >= maxParts)
                {
                    return false;
                }

                staging.AddRange(first, i, lo, hi);
                first = i;
                newLo = tmin;
                newHi = tmax;
            }

            lo = newLo;
            hi = newHi;
        }

        if (triangles > 0)
        {
            staging.AddRange(first, triangles, lo, hi);
        }

        return true;
    }

    /// <summary>The box around every vertex; min &gt; max when there are none.</summary>
    private static (Vector3 Min, Vector3 Max) PositionBounds(ReadOnlySpan<Vector3> positions)
    {
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>Uploads each recorded range as one part, its vertices straight from the mesh and its indices made window-relative.</summary>
    private void StoreRanges(Mesh mesh, MeshStaging staging)
    {
        ReadOnlySpan<int> indices = mesh.Indices;
        int rangeCount = staging.rangeCount;
        fixed (Vector3* pos = mesh.Positions)
        fixed (Vector2* uv = mesh.Uvs)
        fixed (Vector3* nrm = mesh.Normals)
        fixed (Color32* col = mesh.Colors)
        {
            for (int r = 0; r < rangeCount; r++)
            {
                MeshStaging.Range range = staging.ranges[r];
                int count = range.end - range.start;
                staging.EnsureIndices(count);
                ushort[] local = staging.indices;
                int offset = range.lo;
                for (int i = 0; i < count; i++)
                {
                    local[i] = (ushort)(indices[range.start + i] - offset);
                }

                fixed (ushort* idx = local)
                {
                    StorePart(r, pos + offset, uv + offset, nrm + offset, col + offset, idx, range.hi - range.lo + 1, count, mesh.dynamic);
                }
            }
        }
    }

    /// <summary>Any valid mesh: vertices are copied into each part the first time a triangle of it uses them.</summary>
    private int UploadRemapped(Mesh mesh, int triangles)
    {
        MeshStaging staging = owner.Staging;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Color32> colors = mesh.Colors;
        ReadOnlySpan<int> indices = mesh.Indices;
        bool dynamic = mesh.dynamic;

        staging.BeginMesh(positions.Length);
        staging.BeginPart();
        int partCount = 0;
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        for (int i = 0; i < triangles; i += 3)
        {
            int a = indices[i];
            int b = indices[i + 1];
            int c = indices[i + 2];
            if (staging.vertexCount + staging.MissingVertices(a, b, c) > MeshStaging.MaxPartVertices)
            {
                StoreStaged(partCount++, staging, dynamic);
                staging.BeginPart();
            }

            staging.AddIndex(staging.Map(a, positions, uvs, normals, colors));
            staging.AddIndex(staging.Map(b, positions, uvs, normals, colors));
            staging.AddIndex(staging.Map(c, positions, uvs, normals, colors));
            min = Vector3.Min(min, Vector3.Min(positions[a], Vector3.Min(positions[b], positions[c])));
            max = Vector3.Max(max, Vector3.Max(positions[a], Vector3.Max(positions[b], positions[c])));
        }

        if (staging.indexCount > 0)
        {
            StoreStaged(partCount++, staging, dynamic);
        }

        BoundsMin = min;
        BoundsMax = max;
        return partCount;
    }

    /// <summary>
    /// A mesh with sections: its triangles in the order of <see cref="MeshSections"/> (by facing,
    /// then section), so that neighbouring sections of one facing can be drawn with one call. The
    /// vertices are copied into each part the first time one of its triangles uses them.
    /// </summary>
    private int UploadSectioned(Mesh mesh)
    {
        sections.Build(mesh);
        MeshStaging staging = owner.Staging;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        bool pack = MeshStaging.CanPack(positions, uvs);
        IsPacked = pack;
        if (pack && owner.MergedFaces && owner.Merger.Build(mesh, sections) && OneTintAFace(owner.Merger.Vertices))
        {
            IsMerged = true;
            return UploadMerged(mesh);
        }

        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Color32> colors = mesh.Colors;
        ReadOnlySpan<int> indices = mesh.Indices;
        ReadOnlySpan<int> order = sections.TriangleOrder;
        int sectionCount = sections.SectionCount;
        int groups = GroupCount(sectionCount);

        staging.BeginMesh(positions.Length);
        staging.BeginPart();
        int partCount = 0;
        int pieceCount = 0;
        for (int g = 0; g < groups; g++)
        {
            pieceStart[g] = pieceCount;
            int pieceFirst = staging.indexCount;
            int first = sections.FirstTriangle(g / sectionCount, g % sectionCount);
            int end = first + sections.TriangleCount(g / sectionCount, g % sectionCount);
            for (int t = first; t < end; t++)
            {
                int a = indices[3 * order[t]];
                int b = indices[(3 * order[t]) + 1];
                int c = indices[(3 * order[t]) + 2];
                if (staging.vertexCount + staging.MissingVertices(a, b, c) > MeshStaging.MaxPartVertices)
                {
                    AddPiece(ref pieceCount, partCount, pieceFirst, staging.indexCount);
                    StoreStaged(partCount++, staging, mesh.dynamic, pack);
                    staging.BeginPart();
                    pieceFirst = 0;
                }

                staging.AddIndex(staging.Map(a, positions, uvs, normals, colors));
                staging.AddIndex(staging.Map(b, positions, uvs, normals, colors));
                staging.AddIndex(staging.Map(c, positions, uvs, normals, colors));
            }

            AddPiece(ref pieceCount, partCount, pieceFirst, staging.indexCount);
        }

        pieceStart[groups] = pieceCount;
        if (staging.indexCount > 0)
        {
            StoreStaged(partCount++, staging, mesh.dynamic, pack);
        }

        // The GPU holds the triangles in this order now; the runs and boxes stay for the culling.
        sections.ReleaseTriangleOrder();
        SetSectionBounds();
        return partCount;
    }

    /// <summary>True when the four corners of every face share their tint, which the merged block shader takes from one corner.</summary>
    private static bool OneTintAFace(ReadOnlySpan<MergedVertex> corners)
    {
        for (int i = 0; i < corners.Length; i += 4)
        {
            Color32 c = corners[i].Color;
            for (int k = 1; k < 4; k++)
            {
                Color32 other = corners[i + k].Color;
                if (other.r != c.r || other.g != c.g || other.b != c.b)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The facing-and-section groups of a mesh with this many sections, with room made for their pieces.</summary>
    private int GroupCount(int sectionCount)
    {
        int groups = sectionCount * MeshSections.FacingCount;
        if (pieceStart.Length < groups + 1)
        {
            pieceStart = new int[groups + 1];
        }

        return groups;
    }

    /// <summary>
    /// The merged faces of a sectioned mesh (<see cref="BlockRenderer.Merger"/>, just built from it),
    /// packed, grouped and cut into parts as <see cref="UploadSectioned"/> does with its triangles.
    /// The boxes of the sections stay those of the unit faces, which cover the same cells.
    /// </summary>
    private int UploadMerged(Mesh mesh)
    {
        FaceMerger merger = owner.Merger;
        MeshStaging staging = owner.Staging;
        ReadOnlySpan<MergedVertex> vertices = merger.Vertices;
        int sectionCount = sections.SectionCount;
        int groups = GroupCount(sectionCount);

        staging.BeginPart();
        int partCount = 0;
        int pieceCount = 0;
        for (int g = 0; g < groups; g++)
        {
            pieceStart[g] = pieceCount;
            int pieceFirst = staging.indexCount;
            int first = merger.FirstQuad(g / sectionCount, g % sectionCount);
            int end = first + merger.QuadCountOf(g / sectionCount, g % sectionCount);
            for (int q = first; q < end; q++)
            {
                if (staging.vertexCount + 4 > MeshStaging.MaxPartVertices)
                {
                    AddPiece(ref pieceCount, partCount, pieceFirst, staging.indexCount);
                    StorePacked(partCount++, staging, mesh.dynamic);
                    staging.BeginPart();
                    pieceFirst = 0;
                }

                int v = staging.vertexCount;
                staging.AddMergedFace(vertices.Slice(4 * q, 4));
                staging.AddIndex((ushort)v);
                staging.AddIndex((ushort)(v + 1));
                staging.AddIndex((ushort)(v + 2));
                staging.AddIndex((ushort)(v + 2));
                staging.AddIndex((ushort)(v + 3));
                staging.AddIndex((ushort)v);
            }

            AddPiece(ref pieceCount, partCount, pieceFirst, staging.indexCount);
        }

        pieceStart[groups] = pieceCount;
        if (staging.indexCount > 0)
        {
            StorePacked(partCount++, staging, mesh.dynamic);
        }

        BuildPlaneTables(merger, sectionCount);


        sections.ReleaseTriangleOrder();
        SetSectionBounds();
        return partCount;
    }

    /// <summary>
    /// For each group of merged faces that look along an axis, the count of its faces below each
    /// plane, when its faces come in planes of rising place (the merger lays a group plane by
    /// plane; a group it left unmerged keeps the mesh's order and gets no table).
    /// </summary>
    private void BuildPlaneTables(FaceMerger merger, int sectionCount)
    {
        ReadOnlySpan<MergedVertex> vertices = merger.Vertices;
        int groups = SectionConnectivity.FaceCount * sectionCount;
        // Kept from upload to upload of this mesh; they grow only.
        if (planeTable.Length < groups)
        {
            planeTable = new int[groups];
            planeLowest = new int[groups];
            planeSpan = new int[groups];
        }

        planeCountLength = 0;
        for (int g = 0; g < groups; g++)
        {
            int facing = g / sectionCount;
            int first = merger.FirstQuad(facing, g % sectionCount);
            int count = merger.QuadCountOf(facing, g % sectionCount);
            planeTable[g] = -1;
            if (count == 0 || count >= ushort.MaxValue)
            {
                continue;
            }

            int axis = facing >> 1;
            int lowest = PlaneOf(vertices[4 * first].Position, axis);
            int previous = lowest;
            bool rising = true;
            for (int q = first + 1; q < first + count && rising; q++)
            {
                int plane = PlaneOf(vertices[4 * q].Position, axis);
                rising = plane >= previous;
                previous = plane;
            }

            if (!rising)
            {
                continue;
            }

            int planes = previous - lowest + 1;
            EnsurePlaneCounts(planeCountLength + planes + 1);
            int at = planeCountLength;
            int below = 0;
            int k = 0;
            for (int q = first; q < first + count; q++)
            {
                int plane = PlaneOf(vertices[4 * q].Position, axis) - lowest;
                while (k <= plane)
                {
                    planeCounts[at + k++] = (ushort)below;
                }

                below++;
            }

            while (k <= planes)
            {
                planeCounts[at + k++] = (ushort)below;
            }

            planeTable[g] = at;
            planeSpan[g] = planes;
            planeLowest[g] = lowest;
            planeCountLength += planes + 1;
        }

        hasPlaneTables = true;
    }

    private static int PlaneOf(Vector3 corner, int axis) => (int)(axis == 0 ? corner.X : axis == 1 ? corner.Y : corner.Z);

    private void EnsurePlaneCounts(int length)
    {
        if (planeCounts.Length < length)
        {
            Array.Resize(ref planeCounts, Math.Max(length, Math.Max(64, planeCounts.Length * 2)));
        }
    }

    /// <summary>The mesh's box: the one round every section's triangles.</summary>
    private void SetSectionBounds()
    {
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        for (int s = 0; s < sections.SectionCount; s++)
        {
            if (!sections.IsEmpty(s))
            {
                min = Vector3.Min(min, sections.BoundsMin(s));
                max = Vector3.Max(max, sections.BoundsMax(s));
            }
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    private void StorePacked(int index, MeshStaging staging, bool dynamic)
    {
        fixed (float* data = staging.packed)
        fixed (ushort* idx = staging.indices)
        {
            StorePackedPart(index, data, idx, staging.vertexCount, staging.indexCount, dynamic);
        }
    }

    private void AddPiece(ref int pieceCount, int part, int first, int end)
    {
        if (end == first)
        {
            return;
        }

        if (pieceCount == pieces.Length)
        {
            Array.Resize(ref pieces, pieces.Length * 2);
        }

        pieces[pieceCount++] = new Piece(part, first, end - first);
    }

    private void StoreStaged(int index, MeshStaging staging, bool dynamic, bool pack = false)
    {
        if (pack)
        {
            staging.PackPart();
            StorePacked(index, staging, dynamic);
            return;
        }

        fixed (Vector3* pos = staging.positions)
        fixed (Vector2* uv = staging.uvs)
        fixed (Vector3* nrm = staging.normals)
        fixed (Color32* col = staging.colors)
        fixed (ushort* idx = staging.indices)
        {
            StorePart(index, pos, uv, nrm, col, idx, staging.vertexCount, staging.indexCount, dynamic);
        }
    }

    private void StorePart(int index, Vector3* pos, Vector2* uv, Vector3* nrm, Color32* col, ushort* idx, int vertices, int indexCount, bool dynamic)
    {
        ref Part part = ref PartAt(index);
        if (part.mesh.VaoId != 0 && !part.packed && vertices <= part.vertexCapacity && indexCount <= part.indexCapacity)
        {
            // Overwrite in place: the buffers already hold at least this much.
            uint* vbo = part.mesh.VboId;
            Raylib_cs.Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexVertices], pos, vertices * sizeof(Vector3), 0);
            Raylib_cs.Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexTexCoords], uv, vertices * sizeof(Vector2), 0);
            Raylib_cs.Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexNormals], nrm, vertices * sizeof(Vector3), 0);
            Raylib_cs.Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexColors], col, vertices * sizeof(Color32), 0);
            Raylib_cs.Rlgl.UpdateVertexBufferElements(vbo[RlMesh.VboIdIndexIndices], idx, indexCount * sizeof(ushort), 0);
            part.mesh.VertexCount = vertices;
            part.mesh.TriangleCount = indexCount / 3;
            return;
        }

        FreePart(ref part);
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indexCount / 3,
            Vertices = (float*)pos,
            TexCoords = (float*)uv,
            Normals = (float*)nrm,
            Colors = (byte*)col,
            Indices = idx,
        };
        UploadInto(ref part, mesh, vertices, indexCount, dynamic, packed: false);
    }

    /// <summary>Stores a part in the compact form: its three numbers a vertex go where raylib puts positions, and nothing else is read.</summary>
    private void StorePackedPart(int index, float* data, ushort* idx, int vertices, int indexCount, bool dynamic)
    {
        ref Part part = ref PartAt(index);
        if (part.mesh.VaoId != 0 && part.packed && vertices <= part.vertexCapacity && indexCount <= part.indexCapacity)
        {
            uint* vbo = part.mesh.VboId;
            Raylib_cs.Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexVertices], data, vertices * 3 * sizeof(float), 0);
            Raylib_cs.Rlgl.UpdateVertexBufferElements(vbo[RlMesh.VboIdIndexIndices], idx, indexCount * sizeof(ushort), 0);
            part.mesh.VertexCount = vertices;
            part.mesh.TriangleCount = indexCount / 3;
            return;
        }

        FreePart(ref part);
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = indexCount / 3,
            Vertices = data,
            Indices = idx,
        };
        UploadInto(ref part, mesh, vertices, indexCount, dynamic, packed: true);
    }

    /// <summary>The part at <paramref name="index"/>, making room for one more at the end.</summary>
    private ref Part PartAt(int index)
    {
        if (index == parts.Length)
        {
            Array.Resize(ref parts, parts.Length * 2);
        }

        return ref parts[index];
    }

    /// <summary>Uploads a new mesh for the part and keeps it with its capacity and form.</summary>
    private void UploadInto(ref Part part, RlMesh mesh, int vertices, int indexCount, bool dynamic, bool packed)
    {
        Raylib_cs.Raylib.UploadMesh(ref mesh, dynamic);

        // The GPU holds the data now. The CPU pointers named memory that is pinned only for this
        // call, so they are cleared; raylib draws indexed only while Indices is not null, and never
        // reads it when a vertex array exists, so it points at a marker.
        mesh.Vertices = null;
        mesh.TexCoords = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = owner.IndexMarker;
        part.mesh = mesh;
        part.vertexCapacity = vertices;
        part.indexCapacity = indexCount;
        part.packed = packed;
    }

    private static void FreePart(ref Part part)
    {
        if (part.mesh.VaoId == 0)
        {
            return;
        }

        // The CPU arrays belong to us, so raylib's UnloadMesh (which frees them) is not used.
        uint* vbo = part.mesh.VboId;
        Raylib_cs.Rlgl.UnloadVertexArray(part.mesh.VaoId);
        if (vbo != null)
        {
            for (int i = 0; i <= RlMesh.VboIdIndexIndices; i++)
            {
                if (vbo[i] != 0)
                {
                    Raylib_cs.Rlgl.UnloadVertexBuffer(vbo[i]);
                }
            }

            Raylib_cs.Raylib.MemFree(vbo);
        }

        part = default;
    }

    /// <summary>Frees the GPU buffers; the handle cannot be used again.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        for (int i = 0; i < PartCount; i++)
        {
            FreePart(ref parts[i]);
        }

        PartCount = 0;
        IndexCount = 0;
        VertexCount = 0;
        IsDisposed = true;
        owner.Forget(this);
    }

    /// <summary>Indices [first, first + count) of part <c>part</c>.</summary>
    internal readonly record struct Piece(int part, int first, int count);

    internal struct Part
    {
        public RlMesh mesh;
        public int vertexCapacity;
        public int indexCapacity;
        public bool packed;
    }
}
