using System.Numerics;

namespace Blockfield.Engine;

/// <summary>
/// A static collider shaped like a triangle mesh, placed in the world by <see cref="Position"/>
/// (translation only). It copies the mesh's shape when the mesh is given to it through
/// <see cref="SharedMesh"/>; later changes to the mesh take effect only when it is given again.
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
    // Cells are at least this big: a block face then lies in one to four cells, and a player's box touches a few.
    private const float MIN_CELL_SIZE = 2f;

    private Mesh? sharedMesh;

    // Rectangles: thin axis-aligned boxes, flat along rectAxis, with the outward normal of their face.
    private Vector3[] rectMin = Array.Empty<Vector3>();
    private Vector3[] rectMax = Array.Empty<Vector3>();
    private Vector3[] rectNormal = Array.Empty<Vector3>();
    private byte[] rectAxis = Array.Empty<byte>();
    private int rectCount;

    private Triangle[] triangles = Array.Empty<Triangle>();
    private int triangleCount;

    // Local bounds of the shape.
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    // Uniform grid: cell c holds the items cellItems[cellStart[c] .. cellStart[c + 1]).
    // Items 0 .. rectCount-1 are rectangles, the rest triangles (item - rectCount).
    private Vector3 gridOrigin;
    private float cellSize;
    private float inverseCellSize;
    private int cellsX;
    private int cellsY;
    private int cellsZ;
    private int[] cellStart = Array.Empty<int>();
    private int[] cellFill = Array.Empty<int>();
    private int[] cellItems = Array.Empty<int>();

    // An item that spans several cells is tested once per query: it carries the number of the last query that saw it.
    private int[] stamps = Array.Empty<int>();
    private int stamp;

    /// <summary>When false every triangle is kept as a triangle; lets tests run the general path on block meshes.</summary>
    internal bool useRectangles = true;

    /// <summary>World offset of the mesh's local origin (a chunk's scene origin).</summary>
    public Vector3 Position { get; set; }

    /// <summary>
    /// The mesh this collider takes its shape from. Setting it, even to the same mesh again,
    /// copies the mesh's current triangles; null leaves the collider without a shape.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            TakeShape(value);
        }
    }

    /// <summary>The <see cref="Mesh.Version"/> of the mesh when its shape was taken.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Whether the collider has any face to collide with.</summary>
    public bool HasShape { get; private set; }

    internal int RectangleCount => rectCount;

    internal int TriangleCount => triangleCount;

    internal int CellItemCount => HasShape ? cellStart[cellsX * cellsY * cellsZ] : 0;

    /// <summary>World bounds of the shape; meaningful only when <see cref="HasShape"/>.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        min = boundsMin + Position;
        max = boundsMax + Position;
    }

    private void TakeShape(Mesh? mesh)
    {
        HasShape = false;
        rectCount = 0;
        triangleCount = 0;
        MeshVersion = mesh?.Version ?? 0;
        if (mesh == null)
        {
            return;
        }

        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<int> indices = mesh.Indices;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        if (normals.Length != positions.Length)
        {
            normals = default;
        }

        int total = indices.Length / 3;
        EnsureCapacity(ref triangles, total);
        EnsureCapacity(ref rectMin, total / 2);
        EnsureCapacity(ref rectMax, total / 2);
        EnsureCapacity(ref rectNormal, total / 2);
        EnsureCapacity(ref rectAxis, total / 2);

        boundsMin = new Vector3(float.PositiveInfinity);
        boundsMax = new Vector3(float.NegativeInfinity);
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

        if (rectCount + triangleCount == 0)
        {
            return;
        }

        BuildGrid();
        HasShape = true;
    }

    private bool TryAddRectangle(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<int> six)
    {
        Span<Vector3> p = stackalloc Vector3[6];
        for (int k = 0; k < 6; k++)
        {
            p[k] = positions[six[k]];
        }

        // All six corners must lie exactly in one axis plane; block meshes are built from whole coordinates.
        int axis = -1;
        for (int a = 0; a < 3 && axis < 0; a++)
        {
            float plane = VectorAxis.Get(p[0], a);
            bool flat = true;
            for (int k = 1; k < 6 && flat; k++)
            {
                flat = VectorAxis.Get(p[k], a) == plane;
            }

            if (flat)
            {
                axis = a;
            }
        }

        if (axis < 0)
        {
            return false;
        }

        int u = (axis + 1) % 3;
        int v = (axis + 2) % 3;
        float uMin = float.PositiveInfinity, uMax = float.NegativeInfinity, vMin = float.PositiveInfinity, vMax = float.NegativeInfinity;
        for (int k = 0; k < 6; k++)
        {
            float pu = VectorAxis.Get(p[k], u);
            float pv = VectorAxis.Get(p[k], v);
            uMin = MathF.Min(uMin, pu);
            uMax = MathF.Max(uMax, pu);
            vMin = MathF.Min(vMin, pv);
            vMax = MathF.Max(vMax, pv);
        }

        if (!(uMax > uMin && vMax > vMin) || !float.IsFinite(uMax - uMin + vMax - vMin))
        {
            return false;
        }

        // Each triangle must use three corners of the rectangle, and the corners they leave out must be
        // opposite: only then do they share the diagonal and cover the rectangle without overlap.
        int mask0 = 0, mask1 = 0;
        for (int k = 0; k < 6; k++)
        {
            float pu = VectorAxis.Get(p[k], u);
            float pv = VectorAxis.Get(p[k], v);
            int cu = pu == uMin ? 0 : pu == uMax ? 1 : -1;
            int cv = pv == vMin ? 0 : pv == vMax ? 2 : -1;
            if (cu < 0 || cv < 0)
            {
                return false;
            }

            if (k < 3)
            {
                mask0 |= 1 << (cu | cv);
            }
            else
            {
                mask1 |= 1 << (cu | cv);
            }
        }

        if (BitOperations.PopCount((uint)mask0) != 3 || BitOperations.PopCount((uint)mask1) != 3)
        {
            return false;
        }

        int left0 = BitOperations.TrailingZeroCount(~mask0 & 15);
        int left1 = BitOperations.TrailingZeroCount(~mask1 & 15);
        if ((left0 ^ left1) != 3)
        {
            return false;
        }

        float side = VectorAxis.Get(Vector3.Cross(p[1] - p[0], p[2] - p[0]), axis);
        if (!normals.IsEmpty)
        {
            float given = VectorAxis.Get(normals[six[0]], axis);
            if (given != 0)
            {
                side = given;
            }
        }

        float planeValue = VectorAxis.Get(p[0], axis);
        Vector3 min = default, max = default;
        VectorAxis.Set(ref min, axis, planeValue);
        VectorAxis.Set(ref max, axis, planeValue);
        VectorAxis.Set(ref min, u, uMin);
        VectorAxis.Set(ref max, u, uMax);
        VectorAxis.Set(ref min, v, vMin);
        VectorAxis.Set(ref max, v, vMax);

        int r = rectCount++;
        rectMin[r] = min;
        rectMax[r] = max;
        rectNormal[r] = VectorAxis.Unit(axis, side);
        rectAxis[r] = (byte)axis;
        boundsMin = Vector3.Min(boundsMin, min);
        boundsMax = Vector3.Max(boundsMax, max);
        return true;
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

        triangles[triangleCount++] = new Triangle(a, b, c, normal);
        boundsMin = Vector3.Min(boundsMin, Vector3.Min(a, Vector3.Min(b, c)));
        boundsMax = Vector3.Max(boundsMax, Vector3.Max(a, Vector3.Max(b, c)));
    }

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
        EnsureCapacity(ref cellStart, cells + 1);
        EnsureCapacity(ref cellFill, cells);
        Array.Clear(cellStart, 0, cells + 1);

        // Counting pass, then prefix sums, then the fill pass: two walks over the items, no lists.
        for (int item = 0; item < items; item++)
        {
            ItemBounds(item, out Vector3 min, out Vector3 max);
            CellRange(min, max, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1);
            for (int k = k0; k <= k1; k++)
            {
                for (int j = j0; j <= j1; j++)
                {
                    int row = CellIndex(0, j, k);
                    for (int i = i0; i <= i1; i++)
                    {
                        cellStart[row + i + 1]++;
                    }
                }
            }
        }

        for (int c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        EnsureCapacity(ref cellItems, cellStart[cells]);
        Array.Copy(cellStart, cellFill, cells);
        for (int item = 0; item < items; item++)
        {
            ItemBounds(item, out Vector3 min, out Vector3 max);
            CellRange(min, max, out int i0, out int j0, out int k0, out int i1, out int j1, out int k1);
            for (int k = k0; k <= k1; k++)
            {
                for (int j = j0; j <= j1; j++)
                {
                    int row = CellIndex(0, j, k);
                    for (int i = i0; i <= i1; i++)
                    {
                        cellItems[cellFill[row + i]++] = item;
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
        min = Vector3.Min(t.a, Vector3.Min(t.b, t.c));
        max = Vector3.Max(t.a, Vector3.Max(t.b, t.c));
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

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }

        return stamp;
    }

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            array = new T[Math.Max(count, array.Length * 2)];
        }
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
