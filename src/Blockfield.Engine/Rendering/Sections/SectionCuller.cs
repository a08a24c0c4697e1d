using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// Decides, for one camera view, which sections of the sectioned meshes to draw and in which order.
/// Every section with triangles is tested against the frustum; with <see cref="OcclusionCulling"/>
/// on, a section is drawn only if a walk from the camera's section reaches it: the walk moves to a
/// neighbouring section only through a face that an open path links to a face it came in by, only
/// away from the camera (a line of sight never turns back along an axis) and only into sections
/// inside the view's pyramid. A grid cell that has no mesh counts as open, so a chunk not built yet
/// hides nothing. Meshes without sections are tested whole against the frustum.
/// After the walk, the solid tops of the columns near the camera and their cover of foliage
/// (<see cref="SectionConnectivity.Solid"/>, <see cref="SectionConnectivity.Cover"/>) are laid into a
/// coarse depth picture of the view, and a reached section that lies wholly behind
/// them is not drawn either: the hills that hide the land beyond them, which open air still links.
/// Everything is kept in buffers that only grow, so a frame allocates nothing once warm.
/// </summary>
public sealed class SectionCuller
{
    private const int NoEntry = -1;

    private Entry[] entries = new Entry[256];
    private int entryCount;
    private int[] drawOrder = new int[256];
    private float[] drawKeys = new float[256];
    private int drawCount;

    private int[] cellHead = Array.Empty<int>();
    private byte[] entered = Array.Empty<byte>();
    private byte[] pending = Array.Empty<byte>();
    private byte[] inPyramid = Array.Empty<byte>();
    private int[] queue = Array.Empty<int>();

    private readonly OcclusionBuffer solidDepth = new(SolidCellsAcross, SolidCellsUp);
    private int[] meshedBefore = Array.Empty<int>();
    private bool solidHides;

    private Vector3 camera;
    private float fogEnd;
    private Frustum frustum;
    private Matrix4x4 viewProjection;
    private int sectionSize;
    private int layers;
    private int minX, minZ, width, depth;
    private bool walked;

    /// <summary>
    /// False draws every section inside the frustum whole: the walk is skipped, and so are the
    /// other tests of what cannot be seen (facings turned away, enclosed faces, what lies beyond
    /// the fog), which makes it the reference the culled picture is compared with.
    /// </summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>
    /// With <see cref="OcclusionCulling"/> on, false leaves out the solid tops' depth picture, so
    /// that only the walk through open faces culls (to compare the two).
    /// </summary>
    public bool SolidOcclusion { get; set; } = true;

    /// <summary>Cells of the depth picture across and up the view.</summary>
    public const int SolidCellsAcross = 256;

    /// <summary>Cells of the depth picture up the view.</summary>
    public const int SolidCellsUp = 144;

    /// <summary>Columns within this many of the camera's (along either axis) lay their solid tops into the depth picture.</summary>
    public const int SolidRange = 8;

    /// <summary>Section and chunk counts of the last <see cref="Run"/>; triangles are those of the drawn sections. Calls and time are the renderer's.</summary>
    public DrawStatistics Statistics { get; private set; }

    /// <summary>Entries to draw after <see cref="Run"/>, nearest first.</summary>
    public ReadOnlySpan<int> DrawOrder => drawOrder.AsSpan(0, drawCount);

    /// <summary>True when the last <see cref="Run"/> walked the sections (occlusion on and the camera inside the grid).</summary>
    public bool Walked => walked;

    /// <summary>The sections of entry <paramref name="entry"/> to draw, bit s for section s (bit 0 for a whole mesh).</summary>
    public uint SectionMask(int entry) => entries[entry].mask;

    /// <summary>Where entry <paramref name="entry"/>'s object stands.</summary>
    public Vector3 Origin(int entry) => entries[entry].origin;

    /// <summary>
    /// Starts a view; the entries of the previous one are forgotten. Where the fog is complete at
    /// <paramref name="fogEnd"/> (horizontal distance), a box wholly beyond it shows only the sky
    /// colour the fog gives it, so it counts as outside the view.
    /// </summary>
    public void Begin(Vector3 cameraPosition, in Matrix4x4 viewProjection, float fogEnd = float.MaxValue)
    {
        camera = cameraPosition;
        this.fogEnd = fogEnd;
        frustum = new Frustum(viewProjection);
        this.viewProjection = viewProjection;
        entryCount = 0;
        drawCount = 0;
        sectionSize = 0;
        walked = false;
        Statistics = default;
    }

    /// <summary>
    /// Adds a mesh to the view and returns its entry number. A mesh with sections (up to 32) whose
    /// object stands on the section grid is culled section by section; any other is tested whole.
    /// </summary>
    public int Add(Mesh mesh, MeshSections? layout, Vector3 origin, Vector3 boundsMin, Vector3 boundsMax)
    {
        if (entryCount == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        ref Entry entry = ref entries[entryCount];
        entry = new Entry { origin = origin, min = boundsMin + origin, max = boundsMax + origin, next = NoEntry };
        SectionConnectivity? connectivity = mesh.Connectivity;
        if (layout != null && connectivity != null && layout.IsCurrentFor(mesh) && OnGrid(connectivity, origin))
        {
            entry.layout = layout;
            entry.connectivity = connectivity;
            entry.cellX = (int)MathF.Floor(origin.X / sectionSize);
            entry.cellZ = (int)MathF.Floor(origin.Z / sectionSize);
        }

        return entryCount++;
    }

    private bool OnGrid(SectionConnectivity connectivity, Vector3 origin)
    {
        int size = connectivity.SectionSize;
        if (connectivity.SectionCount > 32 || origin.Y != 0f || origin.X % size != 0f || origin.Z % size != 0f)
        {
            return false;
        }

        if (sectionSize == 0)
        {
            sectionSize = size;
        }

        return size == sectionSize;
    }

    /// <summary>Culls the entries added since <see cref="Begin"/> and orders those to draw.</summary>
    public void Run()
    {
        walked = OcclusionCulling && PrepareGrid() && Walk();
        solidHides = walked && SolidOcclusion && LaySolidTops();
        var stats = default(DrawStatistics);
        int sectionsConsidered = 0, sectionsFrustum = 0, sectionsOcclusion = 0, sectionsDrawn = 0;
        int chunksFrustum = 0, chunksOcclusion = 0, chunksDrawn = 0;
        long triangles = 0;
        for (int e = 0; e < entryCount; e++)
        {
            ref Entry entry = ref entries[e];
            uint mask = 0;
            bool anyInFrustum = false;
            MeshSections? layout = entry.layout;
            if (layout == null)
            {
                sectionsConsidered++;
                if (InView(entry.min, entry.max))
                {
                    mask = 1;
                    anyInFrustum = true;
                    sectionsDrawn++;
                }
                else
                {
                    sectionsFrustum++;
                }
            }
            else if (!InView(layout.AllBoundsMin + entry.origin, layout.AllBoundsMax + entry.origin))
            {
                // Every section's box lies inside this one, so each would fail the same test
                // (the plane and fog tests only grow towards the box's far side, rounding too).
                sectionsConsidered += layout.FilledSections;
                sectionsFrustum += layout.FilledSections;
            }
            else
            {
                int cell = walked ? CellOf(entry.cellX, entry.cellZ) : 0;
                for (int s = 0; s < layout.SectionCount; s++)
                {
                    if (layout.IsEmpty(s))
                    {
                        continue;
                    }

                    sectionsConsidered++;
                    if (!InView(layout.BoundsMin(s) + entry.origin, layout.BoundsMax(s) + entry.origin))
                    {
                        sectionsFrustum++;
                        continue;
                    }

                    anyInFrustum = true;
                    if (walked && entered[(cell * layers) + s] == 0)
                    {
                        sectionsOcclusion++;
                        continue;
                    }

                    if (solidHides && solidDepth.IsHidden(layout.BoundsMin(s) + entry.origin, layout.BoundsMax(s) + entry.origin))
                    {
                        sectionsOcclusion++;
                        continue;
                    }

                    mask |= 1u << s;
                    sectionsDrawn++;
                    triangles += OcclusionCulling ? FacingTriangles(layout, s, camera - entry.origin) : layout.TriangleCount(s);
                }
            }

            entry.mask = mask;
            if (mask != 0)
            {
                chunksDrawn++;
                AddToDrawOrder(e, in entry);
            }
            else if (anyInFrustum)
            {
                chunksOcclusion++;
            }
            else
            {
                chunksFrustum++;
            }
        }

        Array.Sort(drawKeys, drawOrder, 0, drawCount);
        Statistics = stats with
        {
            SectionsConsidered = sectionsConsidered,
            SectionsCulledByFrustum = sectionsFrustum,
            SectionsCulledByOcclusion = sectionsOcclusion,
            SectionsDrawn = sectionsDrawn,
            ChunksConsidered = entryCount,
            ChunksCulledByFrustum = chunksFrustum,
            ChunksCulledByOcclusion = chunksOcclusion,
            ChunksDrawn = chunksDrawn,
            Triangles = triangles,
        };
    }

    /// <summary>The triangles of a section in the facings that can face the camera (<paramref name="local"/>: in the mesh's units).</summary>
    public static int FacingTriangles(MeshSections layout, int section, Vector3 local)
    {
        Vector3 min = layout.BoundsMin(section);
        Vector3 max = layout.BoundsMax(section);
        int triangles = 0;
        for (int facing = 0; facing < MeshSections.FacingCount; facing++)
        {
            if (MeshSections.CanFace(facing, min, max, local))
            {
                triangles += layout.TriangleCount(facing, section);
            }
        }

        return triangles;
    }

    private bool InView(Vector3 min, Vector3 max) => frustum.Intersects(min, max) && BeforeFogEnd(min, max);

    // A line of sight only gets farther from the camera across the ground, so what lies beyond the
    // fog's end also hides nothing nearer.
    private bool BeforeFogEnd(Vector3 min, Vector3 max)
    {
        if (fogEnd == float.MaxValue || !OcclusionCulling)
        {
            return true;
        }

        float dx = MathF.Max(0f, MathF.Max(min.X - camera.X, camera.X - max.X));
        float dz = MathF.Max(0f, MathF.Max(min.Z - camera.Z, camera.Z - max.Z));
        return (dx * dx) + (dz * dz) < fogEnd * fogEnd;
    }

    private void AddToDrawOrder(int e, in Entry entry)
    {
        if (drawCount == drawOrder.Length)
        {
            Array.Resize(ref drawOrder, drawOrder.Length * 2);
            Array.Resize(ref drawKeys, drawKeys.Length * 2);
        }

        // Nearest point of the box: the depth test then rejects what the nearer chunks already cover.
        Vector3 nearest = Vector3.Clamp(camera, entry.min, entry.max);
        drawOrder[drawCount] = e;
        drawKeys[drawCount] = Vector3.DistanceSquared(camera, nearest);
        drawCount++;
    }

    private int CellOf(int cellX, int cellZ) => ((cellX - minX) * depth) + (cellZ - minZ);

    /// <summary>Lays the sectioned entries on a grid around them; false when there is nothing to walk or the camera is outside it.</summary>
    private bool PrepareGrid()
    {
        if (sectionSize == 0)
        {
            return false;
        }

        int maxX = int.MinValue, maxZ = int.MinValue;
        minX = int.MaxValue;
        minZ = int.MaxValue;
        layers = 0;
        for (int e = 0; e < entryCount; e++)
        {
            ref Entry entry = ref entries[e];
            if (entry.layout == null)
            {
                continue;
            }

            minX = Math.Min(minX, entry.cellX);
            maxX = Math.Max(maxX, entry.cellX);
            minZ = Math.Min(minZ, entry.cellZ);
            maxZ = Math.Max(maxZ, entry.cellZ);
            layers = Math.Max(layers, entry.connectivity!.SectionCount);
        }

        // From above or below the column, or beyond the shown area, every line of sight comes in
        // from outside the grid; the frustum alone decides then.
        int cameraX = (int)MathF.Floor(camera.X / sectionSize);
        int cameraY = (int)MathF.Floor(camera.Y / sectionSize);
        int cameraZ = (int)MathF.Floor(camera.Z / sectionSize);
        if (!float.IsFinite(camera.X + camera.Y + camera.Z)
            || cameraX < minX || cameraX > maxX || cameraZ < minZ || cameraZ > maxZ || cameraY < 0 || cameraY >= layers)
        {
            return false;
        }

        width = maxX - minX + 1;
        depth = maxZ - minZ + 1;
        int cells = width * depth;
        int sections = cells * layers;
        if (cellHead.Length < cells)
        {
            cellHead = new int[cells];
        }

        if (entered.Length < sections)
        {
            entered = new byte[sections];
            pending = new byte[sections];
            inPyramid = new byte[sections];
            queue = new int[sections];
        }

        Array.Fill(cellHead, NoEntry, 0, cells);
        Array.Clear(entered, 0, sections);
        Array.Clear(pending, 0, sections);
        Array.Clear(inPyramid, 0, sections);
        for (int e = 0; e < entryCount; e++)
        {
            ref Entry entry = ref entries[e];
            if (entry.layout != null)
            {
                int cell = CellOf(entry.cellX, entry.cellZ);
                entry.next = cellHead[cell];
                cellHead[cell] = e;
            }
        }

        return true;
    }

    private bool Walk()
    {
        int start = (CellOf((int)MathF.Floor(camera.X / sectionSize), (int)MathF.Floor(camera.Z / sectionSize)) * layers)
            + (int)MathF.Floor(camera.Y / sectionSize);
        int head = 0, tail = 0;
        int capacity = width * depth * layers;

        // The camera's own section is seen from inside: every face leads on.
        entered[start] = SectionConnectivity.AllFaces;
        Expand(start, SectionConnectivity.AllFaces, ref tail, capacity);
        while (head != tail)
        {
            int section = queue[head];
            head = head + 1 == capacity ? 0 : head + 1;
            byte faces = pending[section];
            pending[section] = 0;
            byte fresh = (byte)(faces & ~entered[section]);
            entered[section] |= faces;
            if (fresh != 0)
            {
                Expand(section, ReachFrom(section, fresh), ref tail, capacity);
            }
        }

        return true;
    }

    private byte ReachFrom(int section, byte entry)
    {
        int cell = section / layers;
        int layer = section - (cell * layers);
        int e = cellHead[cell];
        if (e == NoEntry)
        {
            return SectionConnectivity.AllFaces;
        }

        SectionConnectivity connectivity = entries[e].connectivity!;
        if (layer >= connectivity.SectionCount)
        {
            return SectionConnectivity.AllFaces;
        }

        // Two meshes on one cell: either may hold the open path.
        byte faces = connectivity.ReachFrom(layer, entry);
        for (e = entries[e].next; e != NoEntry; e = entries[e].next)
        {
            SectionConnectivity other = entries[e].connectivity!;
            faces |= layer < other.SectionCount ? other.ReachFrom(layer, entry) : SectionConnectivity.AllFaces;
        }

        return faces;
    }

    private void Expand(int section, byte exits, ref int tail, int capacity)
    {
        int cell = section / layers;
        int layer = section - (cell * layers);
        int x = cell / depth;
        int z = cell - (x * depth);
        for (int face = 0; face < SectionConnectivity.FaceCount; face++)
        {
            if ((exits & (1 << face)) == 0)
            {
                continue;
            }

            int nx = x, ny = layer, nz = z;
            bool away;
            switch (face)
            {
                case SectionConnectivity.NegativeX:
                    nx--;
                    away = (minX + x) * sectionSize <= camera.X;
                    break;
                case SectionConnectivity.PositiveX:
                    nx++;
                    away = (minX + x + 1) * sectionSize >= camera.X;
                    break;
                case SectionConnectivity.NegativeY:
                    ny--;
                    away = layer * sectionSize <= camera.Y;
                    break;
                case SectionConnectivity.PositiveY:
                    ny++;
                    away = (layer + 1) * sectionSize >= camera.Y;
                    break;
                case SectionConnectivity.NegativeZ:
                    nz--;
                    away = (minZ + z) * sectionSize <= camera.Z;
                    break;
                default:
                    nz++;
                    away = (minZ + z + 1) * sectionSize >= camera.Z;
                    break;
            }

            if (!away || nx < 0 || nx >= width || ny < 0 || ny >= layers || nz < 0 || nz >= depth)
            {
                continue;
            }

            int next = (((nx * depth) + nz) * layers) + ny;
            byte entry = (byte)(1 << SectionConnectivity.Opposite(face));
            if (((entered[next] | pending[next]) & entry) != 0 || !InPyramid(next, nx, ny, nz))
            {
                continue;
            }

            if (pending[next] == 0)
            {
                queue[tail] = next;
                tail = tail + 1 == capacity ? 0 : tail + 1;
            }

            pending[next] |= entry;
        }
    }

    /// <summary>
    /// Lays the solid tops of the meshed columns near the camera, and their cover of foliage, into
    /// the depth picture, finer the nearer they are. A column counts only when every column between
    /// it and the camera's is meshed: a line of sight through a column with no mesh yet meets no faces there, and the
    /// solid beyond it may have none drawn on that side. False when nothing was laid.
    /// </summary>
    private bool LaySolidTops()
    {
        solidDepth.Begin(viewProjection);
        if (!solidDepth.IsActive)
        {
            return false;
        }

        CountMeshedCells();
        int cameraX = (int)MathF.Floor(camera.X / sectionSize) - minX;
        int cameraZ = (int)MathF.Floor(camera.Z / sectionSize) - minZ;
        for (int e = 0; e < entryCount; e++)
        {
            ref Entry entry = ref entries[e];
            if (entry.layout == null)
            {
                continue;
            }

            int x = entry.cellX - minX, z = entry.cellZ - minZ;
            int distance = Math.Max(Math.Abs(x - cameraX), Math.Abs(z - cameraZ));
            if (distance > SolidRange || !frustum.Intersects(entry.min, entry.max)
                || !AllMeshed(Math.Min(x, cameraX), Math.Min(z, cameraZ), Math.Max(x, cameraX), Math.Max(z, cameraZ)))
            {
                continue;
            }

            SolidColumns solid = entry.connectivity!.Solid;
            int finest = Math.Min(distance <= 1 ? 0 : distance <= 3 ? 1 : distance <= 5 ? 2 : 3, solid.Levels - 1);
            LaySquare(solid, null, entry.origin, solid.Levels - 1, 0, 0, finest, int.MinValue);
            LaySquare(entry.connectivity.Cover, solid, entry.origin, solid.Levels - 1, 0, 0, finest, int.MinValue);
        }

        return solidDepth.Occluders > 0;
    }

    // A square's box, then those of its quarters that stand higher than it, down to the finest
    // level asked for; a box that the columns laid before have at the same place already is not
    // laid twice. A box that reaches round the eye is split instead: its quarters away from the
    // eye can still be used.
    private void LaySquare(SolidColumns solid, SolidColumns? laid, Vector3 origin, int level, int x, int z, int finest, int coveredTop)
    {
        (int bottom, int top) = solid.Square(level, x, z);
        bool split = false;
        if (top > bottom && top > coveredTop && (laid == null || laid.Square(level, x, z) != (bottom, top)))
        {
            int width = 1 << level;
            var min = new Vector3(origin.X + (x * width), Math.Max(bottom, top - SolidDepthLimit), origin.Z + (z * width));
            var max = new Vector3(min.X + width, top, min.Z + width);
            if (frustum.WhollyBeyondNear(min, max))
            {
                solidDepth.AddOccluder(min, max);
                coveredTop = top;
            }
            else
            {
                split = level > 0;
            }
        }

        if (level > finest || split)
        {
            for (int i = 0; i < 4; i++)
            {
                LaySquare(solid, laid, origin, level - 1, (2 * x) + (i >> 1), (2 * z) + (i & 1), finest, coveredTop);
            }
        }
    }

    // A box this tall is as good for hiding as a taller one from most views, and its farthest
    // corner stays near when the camera looks down.
    private const int SolidDepthLimit = 16;

    /// <summary>Counts the meshed grid cells in rectangles from the grid's corner, for <see cref="AllMeshed"/>.</summary>
    private void CountMeshedCells()
    {
        int cells = (width + 1) * (depth + 1);
        if (meshedBefore.Length < cells)
        {
            meshedBefore = new int[cells];
        }

        Array.Clear(meshedBefore, 0, depth + 1);
        for (int x = 0; x < width; x++)
        {
            int row = (x + 1) * (depth + 1);
            int above = x * (depth + 1);
            meshedBefore[row] = 0;
            int runningRow = 0;
            for (int z = 0; z < depth; z++)
            {
                runningRow += cellHead[(x * depth) + z] != NoEntry ? 1 : 0;
                meshedBefore[row + z + 1] = meshedBefore[above + z + 1] + runningRow;
            }
        }
    }

    /// <summary>True when every grid cell from (x0, z0) to (x1, z1), both included, holds a mesh.</summary>
    private bool AllMeshed(int x0, int z0, int x1, int z1)
    {
        int stride = depth + 1;
        int count = meshedBefore[((x1 + 1) * stride) + z1 + 1] - meshedBefore[(x0 * stride) + z1 + 1]
            - meshedBefore[((x1 + 1) * stride) + z0] + meshedBefore[(x0 * stride) + z0];
        return count == (x1 - x0 + 1) * (z1 - z0 + 1);
    }

    private bool InPyramid(int section, int x, int y, int z)
    {
        byte known = inPyramid[section];
        if (known == 0)
        {
            var min = new Vector3((minX + x) * sectionSize, y * sectionSize, (minZ + z) * sectionSize);
            Vector3 max = min + new Vector3(sectionSize);
            known = frustum.IntersectsPyramid(min, max) && BeforeFogEnd(min, max) ? (byte)1 : (byte)2;
            inPyramid[section] = known;
        }

        return known == 1;
    }

    private struct Entry
    {
        public Vector3 origin;
        public Vector3 min;
        public Vector3 max;
        public MeshSections? layout;
        public SectionConnectivity? connectivity;
        public int cellX;
        public int cellZ;
        public int next;
        public uint mask;
    }
}
