using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine.Rendering;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Physics;

/// <summary>
/// A static collider shaped like a triangle mesh, placed in the world by <see cref="Position"/>
/// (translation only). It copies the mesh's shape when the mesh is given to it through
/// <see cref="TakeShape"/>; later changes to the mesh take effect only when it is given again.
/// A face stops bodies coming from the side it looks to (its outward side) and is hit by rays
/// from both sides. The outward side is given by the mesh's normals when it has them, else by
/// counter-clockwise winding seen from outside.
/// </summary>
/// <remarks>
/// Two consecutive triangles that together make an axis-aligned rectangle (a block face) are
/// kept as one rectangle, which sweeps and ray casts test cheaply; every other triangle is kept
/// as it is. A uniform grid over the shape finds the faces near a query.
/// </remarks>
public sealed partial class MeshCollider : Collider
{
    // Cells are at least this big: a block face lies in one cell, and a player's box touches a few.
    private const float MIN_CELL_SIZE = 2f;

    private Mesh? mesh;
    private Vector3 position;

    // Rectangles: thin axis-aligned boxes, flat along the axis in rectFace's low bits; FACE_NEGATIVE
    // marks a face that looks towards the negative end of that axis.
    private const byte FACE_NEGATIVE = 4;
    private Vector3[] rectMin = Array.Empty<Vector3>();
    private Vector3[] rectMax = Array.Empty<Vector3>();
    private byte[] rectFace = Array.Empty<byte>();
    private int rectCount;

    private Triangle[] triangles = Array.Empty<Triangle>();
    private int triangleCount;

    // Local bounds of the shape.
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    // Uniform grid: each cell heads a list of entries, each naming one item and the next entry.
    // Items 0 .. rectCount-1 are rectangles, the rest triangles (item - rectCount).
    private Vector3 gridOrigin;
    private float cellSize;
    private float inverseCellSize;
    private int cellsX;
    private int cellsY;
    private int cellsZ;
    private int[] cellHead = Array.Empty<int>();
    private CellEntry[] entries = Array.Empty<CellEntry>();
    private int entryCount;

    // An item that spans several cells is tested once per query: it carries the number of the last query that saw it.
    private int[] stamps = Array.Empty<int>();
    private int stamp;

    /// <summary>When false every triangle is kept as a triangle; lets tests run the general path on block meshes.</summary>
    internal bool useRectangles = true;

    /// <summary>World offset of the mesh's local origin (a chunk's scene origin).</summary>
    public Vector3 Position
    {
        get => position;
        set
        {
            position = value;
            World?.ColliderChanged();
        }
    }

    /// <summary>A collider without a shape; it collides with nothing until it takes one.</summary>
    public MeshCollider()
    {
    }

    /// <summary>A collider shaped like <paramref name="mesh"/> as it is now.</summary>
    public MeshCollider(Mesh mesh) => TakeShape(mesh);

    /// <summary>The mesh the shape was last taken from, or null.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>The <see cref="Mesh.Version"/> of the mesh when its shape was taken.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Whether the collider has any face to collide with.</summary>
    public bool HasShape { get; private set; }

    internal int RectangleCount => rectCount;

    internal int TriangleCount => triangleCount;

    /// <summary>World bounds of the shape; meaningful only when <see cref="HasShape"/>.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        min = boundsMin + Position;
        max = boundsMax + Position;
    }

    /// <summary>
    /// Copies the triangles <paramref name="source"/> has now, replacing the old shape; null leaves
    /// the collider without a shape. A chunk gives its mesh again after every rebuild.
    /// </summary>
    /// <exception cref="ArgumentException">The mesh's indices name vertices it no longer has; the collider is left without a shape.</exception>
    public void TakeShape(Mesh? source)
    {
        mesh = source;
        World?.ColliderChanged();
        HasShape = false;
        rectCount = 0;
        triangleCount = 0;
        MeshVersion = source?.Version ?? 0;
        if (source == null)
        {
            // Without a shape nothing is kept: a pooled chunk waiting for reuse holds no arrays.
            ReleaseArrays();
            return;
        }

        try
        {
            ShapeFrom(source.Positions, source.Indices, source.Normals);
        }
        catch (ArgumentException)
        {
            throw new ArgumentException($"The mesh's indices name vertices beyond its {source.VertexCount}.", nameof(source));
        }
    }

    /// <summary>
    /// Prepares a shape for another collider, on any thread: this collider, which must belong to no
    /// world, takes the shape of the triangles given as streams (as <see cref="TakeShape"/> takes a
    /// mesh's), without a mesh. <see cref="TakeShapeFrom"/> then hands it to the collider in the world.
    /// </summary>
    /// <exception cref="InvalidOperationException">This collider is in a world.</exception>
    /// <exception cref="ArgumentException">An index names a vertex beyond the positions; no shape is left.</exception>
    public void PrepareShape(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals)
    {
        if (World != null)
        {
            throw new InvalidOperationException("A collider in a world cannot prepare a shape for another.");
        }

        mesh = null;
        MeshVersion = 0;
        HasShape = false;
        rectCount = 0;
        triangleCount = 0;
        ShapeFrom(positions, indices, normals);
    }

    /// <summary>
    /// Takes the shape that <paramref name="prepared"/> made with <see cref="PrepareShape"/> from
    /// streams equal to those <paramref name="source"/> has now, as if <see cref="TakeShape"/> had
    /// been given <paramref name="source"/>. No copy is made: the two colliders swap their storage,
    /// so <paramref name="prepared"/> keeps this collider's old arrays (and shape) for its next
    /// preparation.
    /// </summary>
    public void TakeShapeFrom(MeshCollider prepared, Mesh source)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(source);
        if (prepared.World != null || ReferenceEquals(prepared, this))
        {
            throw new ArgumentException("The shape must be prepared by another collider that belongs to no world.", nameof(prepared));
        }

        (rectMin, prepared.rectMin) = (prepared.rectMin, rectMin);
        (rectMax, prepared.rectMax) = (prepared.rectMax, rectMax);
        (rectFace, prepared.rectFace) = (prepared.rectFace, rectFace);
        (rectCount, prepared.rectCount) = (prepared.rectCount, rectCount);
        (triangles, prepared.triangles) = (prepared.triangles, triangles);
        (triangleCount, prepared.triangleCount) = (prepared.triangleCount, triangleCount);
        (boundsMin, prepared.boundsMin) = (prepared.boundsMin, boundsMin);
        (boundsMax, prepared.boundsMax) = (prepared.boundsMax, boundsMax);
        (gridOrigin, prepared.gridOrigin) = (prepared.gridOrigin, gridOrigin);
        (cellSize, prepared.cellSize) = (prepared.cellSize, cellSize);
        (inverseCellSize, prepared.inverseCellSize) = (prepared.inverseCellSize, inverseCellSize);
        (cellsX, prepared.cellsX) = (prepared.cellsX, cellsX);
        (cellsY, prepared.cellsY) = (prepared.cellsY, cellsY);
        (cellsZ, prepared.cellsZ) = (prepared.cellsZ, cellsZ);
        (cellHead, prepared.cellHead) = (prepared.cellHead, cellHead);
        (entries, prepared.entries) = (prepared.entries, entries);
        (entryCount, prepared.entryCount) = (prepared.entryCount, entryCount);
        (stamps, prepared.stamps) = (prepared.stamps, stamps);
        (stamp, prepared.stamp) = (prepared.stamp, stamp);
        bool hasShape = prepared.HasShape;
        prepared.HasShape = HasShape;
        HasShape = hasShape;
        mesh = source;
        MeshVersion = source.Version;
        World?.ColliderChanged();
    }

    // The shape of the triangles in the streams, replacing the counts' content (both are zero on entry).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ShapeFrom(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != positions.Length)
        {
            normals = default;
        }

        int total = indices.Length / 3;
        EnsureCapacity(ref rectMin, total / 2);
        EnsureCapacity(ref rectMax, total / 2);
        EnsureCapacity(ref rectFace, total / 2);

        boundsMin = new Vector3(float.PositiveInfinity);
        boundsMax = new Vector3(float.NegativeInfinity);
        try
        {
            for (int t = 0; t < total;)
            {
                if (useRectangles && t + 1 < total && TryAddRectangle(positions, normals, indices.Slice(t * 3, 6)))
                {
                    t += 2;
                    continue;
                }

                TryAddTriangle(positions, normals, indices[t * 3], indices[(t * 3) + 1], indices[(t * 3) + 2]);
                t++;
            }
        }
        catch (IndexOutOfRangeException)
        {
            // The mesh's vertices were replaced by fewer without new indices.
            rectCount = 0;
            triangleCount = 0;
            throw new ArgumentException($"The indices name vertices beyond the {positions.Length} positions.", nameof(indices));
        }

        if (rectCount + triangleCount == 0)
        {
            return;
        }

        BuildGrid();
        HasShape = true;
    }

    private bool TryAddRectangle(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> six)
    {
        Vector3 a0 = positions[six[0]], b0 = positions[six[1]], c0 = positions[six[2]];
        Vector3 a1 = positions[six[3]], b1 = positions[six[4]], c1 = positions[six[5]];
        Vector3 min = Vector3.MinNative(Vector3.MinNative(Vector3.MinNative(a0, b0), Vector3.MinNative(c0, a1)), Vector3.MinNative(b1, c1));
        Vector3 max = Vector3.MaxNative(Vector3.MaxNative(Vector3.MaxNative(a0, b0), Vector3.MaxNative(c0, a1)), Vector3.MaxNative(b1, c1));
        Vector3 extent = max - min;
        if (!float.IsFinite(extent.X + extent.Y + extent.Z))
        {
            return false;
        }

        // All six corners lie exactly in one axis plane (block meshes are built from whole
        // coordinates) and the rectangle has area.
        uint flat = Vector128.Equals(extent.AsVector128(), Vector128<float>.Zero).ExtractMostSignificantBits() & 7;
        if (BitOperations.PopCount(flat) != 1)
        {
            return false;
        }

        int axis = BitOperations.TrailingZeroCount(flat);

        // Each triangle must use three corners of the rectangle, and the corners they leave out must be
        // opposite: only then do they share the diagonal and cover the rectangle without overlap.
        int mask0 = Corner(a0, min, max) | Corner(b0, min, max) | Corner(c0, min, max);
        int mask1 = Corner(a1, min, max) | Corner(b1, min, max) | Corner(c1, min, max);
        if (BitOperations.PopCount((uint)mask0) != 3 || BitOperations.PopCount((uint)mask1) != 3)
        {
            return false;
        }

        // Corner codes always have the flat axis's bit set; these are the four corners' codes.
        int corners = axis == 0 ? 0xAA : axis == 1 ? 0xCC : 0xF0;
        int left0 = BitOperations.TrailingZeroCount(corners & ~mask0);
        int left1 = BitOperations.TrailingZeroCount(corners & ~mask1);
        if ((left0 ^ left1) != (7 & ~(1 << axis)))
        {
            return false;
        }

        Vector3 unit = VectorAxis.Unit(axis);
        float side = Vector3.Dot(Vector3.Cross(b0 - a0, c0 - a0), unit);
        if (!normals.IsEmpty)
        {
            float given = Vector3.Dot(normals[six[0]], unit);
            if (given != 0)
            {
                side = given;
            }
        }

        int r = rectCount++;
        rectMin[r] = min;
        rectMax[r] = max;
        rectFace[r] = (byte)(side < 0 ? axis | FACE_NEGATIVE : axis);
        boundsMin = Vector3.MinNative(boundsMin, min);
        boundsMax = Vector3.MaxNative(boundsMax, max);
        return true;
    }

    /// <summary>
    /// A one-bit mask for the corner of the box [min, max] at <paramref name="p"/>, coded by which
    /// axes sit at the maximum; 0 when p is no corner.
    /// </summary>
    private static int Corner(Vector3 p, Vector3 min, Vector3 max)
    {
        Vector128<float> v = p.AsVector128();
        uint atMax = Vector128.Equals(v, max.AsVector128()).ExtractMostSignificantBits() & 7;
        uint atMin = Vector128.Equals(v, min.AsVector128()).ExtractMostSignificantBits() & 7;
        return (atMax | atMin) == 7 ? 1 << (int)atMax : 0;
    }

    private void TryAddTriangle(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, int ia, int ib, int ic)
    {
        Vector3 a = positions[ia], b = positions[ib], c = positions[ic];
        Vector3 cross = Vector3.Cross(b - a, c - a);
        float length = cross.Length();

        // A triangle without area (or with a vertex at infinity) has no face to stop anything.
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z))
        {
            return;
        }

        Vector3 normal = cross / length;
        if (!normals.IsEmpty && Vector3.Dot(normal, normals[ia] + normals[ib] + normals[ic]) < 0)
        {
            normal = -normal;
        }

        // Most faces become rectangles, so the triangle list grows only as triangles come.
        if (triangleCount == triangles.Length)
        {
            Grow(ref triangles, Math.Max(16, triangles.Length * 2));
        }

        triangles[triangleCount++] = new Triangle(a, b, c, normal);
        boundsMin = Vector3.MinNative(boundsMin, Vector3.MinNative(a, Vector3.MinNative(b, c)));
        boundsMax = Vector3.MaxNative(boundsMax, Vector3.MaxNative(a, Vector3.MaxNative(b, c)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildGrid()
    {
        int items = rectCount + triangleCount;

        // A whole-numbered origin and a power-of-two cell size put block faces exactly on cell borders.
        gridOrigin = new Vector3(MathF.Floor(boundsMin.X), MathF.Floor(boundsMin.Y), MathF.Floor(boundsMin.Z));
        Vector3 extent = boundsMax - gridOrigin;
        double limit = Math.Max(64, 2.0 * items);
        cellSize = MIN_CELL_SIZE;
        while (true)
        {
            double x = Math.Floor(extent.X / cellSize) + 1, y = Math.Floor(extent.Y / cellSize) + 1, z = Math.Floor(extent.Z / cellSize) + 1;
            if (x * y * z <= limit)
            {
                cellsX = (int)x;
                cellsY = (int)y;
                cellsZ = (int)z;
                break;
            }

            cellSize *= 2;
        }

        inverseCellSize = 1f / cellSize;
        int cells = cellsX * cellsY * cellsZ;
        EnsureCapacity(ref cellHead, cells);
        Array.Fill(cellHead, -1, 0, cells);
        EnsureCapacity(ref entries, items);
        entryCount = 0;
        var lastCell = new Vector3(cellsX - 1, cellsY - 1, cellsZ - 1);

        // One walk over the items, pushing each onto the lists of its cells.
        for (int item = 0; item < items; item++)
        {
            ItemBounds(item, out Vector3 min, out Vector3 max);
            ItemCells(min, max, lastCell, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1);
            for (int k = k0; k <= k1; k++)
            {
                for (int j = j0; j <= j1; j++)
                {
                    int row = CellIndex(0, j, k);
                    for (int i = i0; i <= i1; i++)
                    {
                        if (entryCount == entries.Length)
                        {
                            Grow(ref entries, entries.Length * 2);
                        }

                        int cell = row + i;
                        entries[entryCount] = new CellEntry(item, cellHead[cell]);
                        cellHead[cell] = entryCount++;
                    }
                }
            }
        }

        EnsureCapacity(ref stamps, items);
        Array.Clear(stamps, 0, items);
        stamp = 0;
    }

    private void ItemBounds(int item, out Vector3 min, out Vector3 max)
    {
        if (item < rectCount)
        {
            min = rectMin[item];
            max = rectMax[item];
            return;
        }

        ref readonly Triangle t = ref triangles[item - rectCount];
        min = Vector3.MinNative(t.a, Vector3.MinNative(t.b, t.c));
        max = Vector3.MaxNative(t.a, Vector3.MaxNative(t.b, t.c));
    }

    private int CellIndex(int i, int j, int k) => i + (cellsX * (j + (cellsY * k)));

    private static int CellCoordinate(float value, float origin, float inverseSize, int cells)
    {
        float f = (value - origin) * inverseSize;
        if (!(f >= 0))
        {
            return 0;
        }

        return f >= cells ? cells - 1 : (int)f;
    }

    private void CellRange(Vector3 min, Vector3 max, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1)
    {
        i0 = CellCoordinate(min.X, gridOrigin.X, inverseCellSize, cellsX);
        j0 = CellCoordinate(min.Y, gridOrigin.Y, inverseCellSize, cellsY);
        k0 = CellCoordinate(min.Z, gridOrigin.Z, inverseCellSize, cellsZ);
        i1 = CellCoordinate(max.X, gridOrigin.X, inverseCellSize, cellsX);
        j1 = CellCoordinate(max.Y, gridOrigin.Y, inverseCellSize, cellsY);
        k1 = CellCoordinate(max.Z, gridOrigin.Z, inverseCellSize, cellsZ);
    }

    /// <summary>
    /// The cells of a finite item when building, all three axes at once. An item that only reaches
    /// the lower border of a cell is not put in it: a block face then lies in a single cell. Every
    /// query reaches a little below its own range (or, for a ray along a border, looks at both
    /// sides), so it still finds such an item.
    /// </summary>
    private void ItemCells(Vector3 min, Vector3 max, Vector3 lastCell, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1)
    {
        Vector3 lo = Vector3.MinNative(Vector3.MaxNative((min - gridOrigin) * inverseCellSize, Vector3.Zero), lastCell);
        Vector3 top = Vector128.Ceiling(((max - gridOrigin) * inverseCellSize).AsVector128()).AsVector3() - Vector3.One;
        Vector3 hi = Vector3.MinNative(Vector3.MaxNative(top, lo), lastCell);
        i0 = (int)lo.X;
        j0 = (int)lo.Y;
        k0 = (int)lo.Z;
        i1 = (int)hi.X;
        j1 = (int)hi.Y;
        k1 = (int)hi.Z;
    }

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }

        return stamp;
    }

    // Sized to the shape at hand: an array left from a much larger shape is given back, so a
    // collider reused for many shapes does not keep the largest one's arrays. The arrays are
    // rented in the shared pool's size classes and given back to it, so the colliders of chunks
    // that come and go reuse each other's arrays instead of making new ones.
    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count || array.Length > (4 * count) + 64)
        {
            PooledArray.Replace(ref array, count);
        }
    }

    // A larger array with the old one's items at the front; the old one goes back to the pool.
    private static void Grow<T>(ref T[] array, int count)
    {
        T[] larger = ArrayPool<T>.Shared.Rent(count);
        array.AsSpan().CopyTo(larger);
        PooledArray.GiveBack(ref array);
        array = larger;
    }

    /// <summary>A digest of the shape (faces, bounds and grid), equal for equal shapes; for tests that compare colliders made in two ways.</summary>
    internal ulong ShapeDigest()
    {
        ulong digest = 14695981039346656037UL;
        void Add<T>(ReadOnlySpan<T> items)
            where T : unmanaged
        {
            foreach (byte b in MemoryMarshal.AsBytes(items))
            {
                digest = (digest ^ b) * 1099511628211UL;
            }
        }

        Add<int>([HasShape ? 1 : 0, rectCount, triangleCount, cellsX, cellsY, cellsZ, entryCount]);
        Add<Vector3>([boundsMin, boundsMax, gridOrigin]);
        Add<float>([cellSize, inverseCellSize]);
        Add<Vector3>(rectMin.AsSpan(0, rectCount));
        Add<Vector3>(rectMax.AsSpan(0, rectCount));
        Add<byte>(rectFace.AsSpan(0, rectCount));
        Add<Triangle>(triangles.AsSpan(0, triangleCount));
        Add<int>(cellHead.AsSpan(0, HasShape ? cellsX * cellsY * cellsZ : 0));
        Add<CellEntry>(entries.AsSpan(0, entryCount));
        return digest;
    }

    private void ReleaseArrays()
    {
        PooledArray.GiveBack(ref rectMin);
        PooledArray.GiveBack(ref rectMax);
        PooledArray.GiveBack(ref rectFace);
        PooledArray.GiveBack(ref triangles);
        PooledArray.GiveBack(ref cellHead);
        PooledArray.GiveBack(ref entries);
        PooledArray.GiveBack(ref stamps);
    }

    private readonly struct CellEntry(int item, int next)
    {
        public readonly int item = item;

        /// <summary>The next entry of the same cell, or -1.</summary>
        public readonly int next = next;
    }

    internal readonly struct Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        public readonly Vector3 a = a;
        public readonly Vector3 b = b;
        public readonly Vector3 c = c;

        /// <summary>Outward unit normal: from the mesh's normals when it has them, else counter-clockwise winding.</summary>
        public readonly Vector3 normal = normal;
    }
}
