using System.Numerics;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// The triangles of a sectioned mesh (one with <see cref="Mesh.Connectivity"/>) grouped by the
/// way they face and then by section: a stable order (inside a group the triangles keep their mesh
/// order) that only the drawing uses, with each group's run in it and the box around each
/// section's vertices. The mesh itself and its streams are never reordered. Facing comes first so
/// that one facing of neighbouring sections is one run, and a facing that points away from the
/// camera can be left out whole (see <see cref="CanFace"/>).
/// </summary>
public sealed class MeshSections
{
    /// <summary>
    /// Triangles facing -x, +x, -y, +y, -z, +z (numbered as <see cref="SectionConnectivity"/>'s
    /// faces), then any other way, then the mesh's enclosed triangles whatever way they face.
    /// </summary>
    public const int FacingCount = 8;

    /// <summary>The facing of triangles whose normal is not along an axis, or that have none; never left out.</summary>
    public const int OtherFacing = 6;

    /// <summary>The group of <see cref="Mesh.EnclosedTriangles"/>: drawn only for a camera within a cell of their section.</summary>
    public const int EnclosedFacing = 7;

    // Rented for a build and given back by ReleaseTriangleOrder once the drawing order is taken.
    private int[] order = Array.Empty<int>();
    private bool orderReleased;
    private int[] start = new int[1];
    private int[] sectionTriangles = Array.Empty<int>();
    private Vector3[] min = Array.Empty<Vector3>();
    private Vector3[] max = Array.Empty<Vector3>();

    // Each triangle's group while a build runs: the calling thread's, shared by every layout.
    [ThreadStatic]
    private static int[]? groupOfTriangle;

    /// <summary>Sections of the mesh this layout was made from.</summary>
    public int SectionCount { get; private set; }

    /// <summary>The mesh version this layout was made from; -1 before the first <see cref="Build"/>.</summary>
    public int Version { get; private set; } = -1;

    /// <summary>The mesh this layout was made from.</summary>
    public Mesh? Source { get; private set; }

    /// <summary>Triangle numbers (index of the triangle's first index / 3) in section order.</summary>
    /// <exception cref="InvalidOperationException">The order was given back (<see cref="ReleaseTriangleOrder"/>).</exception>
    public ReadOnlySpan<int> TriangleOrder => orderReleased
        ? throw new InvalidOperationException("The triangle order was given back after use; build the layout again to read it.")
        : order.AsSpan(0, start[SectionCount * FacingCount]);

    /// <summary>
    /// Gives the triangle order back to the shared pool once the caller has used it (an upload):
    /// the runs, counts and boxes stay, and the next <see cref="Build"/> makes a new order.
    /// </summary>
    public void ReleaseTriangleOrder()
    {
        PooledArray.GiveBack(ref order);
        orderReleased = true;
    }

    /// <summary>Where the triangles of one facing of a section start in <see cref="TriangleOrder"/>.</summary>
    public int FirstTriangle(int facing, int section) => start[(facing * SectionCount) + section];

    /// <summary>The triangles of one facing of a section.</summary>
    public int TriangleCount(int facing, int section) => start[(facing * SectionCount) + section + 1] - start[(facing * SectionCount) + section];

    /// <summary>All the triangles of a section, every facing.</summary>
    public int TriangleCount(int section) => sectionTriangles[section];

    /// <summary>True when the section has no triangle.</summary>
    public bool IsEmpty(int section) => sectionTriangles[section] == 0;

    /// <summary>The sections that have triangles.</summary>
    public int FilledSections { get; private set; }

    /// <summary>The box around every section's box; min &gt; max when the mesh has no triangle.</summary>
    public Vector3 AllBoundsMin { get; private set; } = new(float.MaxValue);

    /// <summary>The largest corner of <see cref="AllBoundsMin"/>'s box.</summary>
    public Vector3 AllBoundsMax { get; private set; } = new(float.MinValue);

    /// <summary>
    /// False when no triangle of <paramref name="facing"/> inside the box can face a camera at
    /// <paramref name="camera"/> (same units as the box): a face shows its front only to a camera
    /// on the side its normal points to, so the +x faces of a box wholly on the camera's +x side
    /// show only their backs, which are culled anyway. Enclosed triangles show only to a camera
    /// within a cell of the box.
    /// </summary>
    public static bool CanFace(int facing, Vector3 min, Vector3 max, Vector3 camera) => facing switch
    {
        SectionConnectivity.NegativeX => camera.X < max.X,
        SectionConnectivity.PositiveX => camera.X > min.X,
        SectionConnectivity.NegativeY => camera.Y < max.Y,
        SectionConnectivity.PositiveY => camera.Y > min.Y,
        SectionConnectivity.NegativeZ => camera.Z < max.Z,
        SectionConnectivity.PositiveZ => camera.Z > min.Z,
        EnclosedFacing => camera.X >= min.X - 1f && camera.X <= max.X + 1f
            && camera.Y >= min.Y - 1f && camera.Y <= max.Y + 1f
            && camera.Z >= min.Z - 1f && camera.Z <= max.Z + 1f,
        _ => true,
    };

    /// <summary>The facing of a triangle from its normal: the axis it points along, or <see cref="OtherFacing"/>.</summary>
    public static int FacingOf(Vector3 normal)
    {
        if (normal.Y == 0f && normal.Z == 0f && normal.X != 0f)
        {
            return normal.X < 0f ? SectionConnectivity.NegativeX : SectionConnectivity.PositiveX;
        }

        if (normal.X == 0f && normal.Z == 0f && normal.Y != 0f)
        {
            return normal.Y < 0f ? SectionConnectivity.NegativeY : SectionConnectivity.PositiveY;
        }

        if (normal.X == 0f && normal.Y == 0f && normal.Z != 0f)
        {
            return normal.Z < 0f ? SectionConnectivity.NegativeZ : SectionConnectivity.PositiveZ;
        }

        return OtherFacing;
    }

    /// <summary>The box around the section's triangles in mesh-local units; min &gt; max when empty.</summary>
    public Vector3 BoundsMin(int section) => min[section];

    /// <summary>The largest corner of the box around the section's triangles.</summary>
    public Vector3 BoundsMax(int section) => max[section];

    /// <summary>True when the layout was made from this version of <paramref name="mesh"/>.</summary>
    public bool IsCurrentFor(Mesh mesh) => ReferenceEquals(mesh, Source) && mesh.Version == Version;

    /// <summary>
    /// The section of a triangle is that of the cell behind it: its centre moved half a cell
    /// against its first vertex's normal, so a top face lies in the section of the block it covers.
    /// Triangles above or below the column join its top or bottom section.
    /// </summary>
    public static int SectionOf(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int sectionCount, int sectionSize)
    {
        float y = ((a.Y + b.Y + c.Y) / 3f) - (0.5f * normal.Y);
        int section = (int)MathF.Floor(y / sectionSize);
        return Math.Clamp(section, 0, sectionCount - 1);
    }

    /// <summary>Groups the triangles of <paramref name="mesh"/> by the sections of its connectivity.</summary>
    public void Build(Mesh mesh)
    {
        SectionConnectivity connectivity = mesh.Connectivity
            ?? throw new ArgumentException($"Mesh '{mesh.name}' has no sections.", nameof(mesh));
        int count = connectivity.SectionCount;
        int size = connectivity.SectionSize;
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<int> indices = mesh.Indices;
        ReadOnlySpan<bool> enclosedTriangles = mesh.EnclosedTriangles;
        int triangles = indices.Length / 3;
        int groups = count * FacingCount;

        if (start.Length < groups + 1)
        {
            start = new int[groups + 1];
            min = new Vector3[count];
            max = new Vector3[count];
            sectionTriangles = new int[count];
        }

        if (order.Length < triangles || order.Length > (2 * triangles) + 256)
        {
            PooledArray.Replace(ref order, triangles);
        }

        orderReleased = false;
        int[] groupOf = groupOfTriangle ??= new int[Math.Max(triangles, 4096)];
        if (groupOf.Length < triangles)
        {
            groupOfTriangle = groupOf = new int[Math.Max(triangles, groupOf.Length * 2)];
        }

        Array.Clear(start, 0, groups + 1);
        Array.Clear(sectionTriangles, 0, count);
        Array.Fill(min, new Vector3(float.MaxValue), 0, count);
        Array.Fill(max, new Vector3(float.MinValue), 0, count);

        // A counting sort keeps the mesh order inside each section.
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = positions[indices[3 * t]];
            Vector3 b = positions[indices[(3 * t) + 1]];
            Vector3 c = positions[indices[(3 * t) + 2]];
            Vector3 normal = normals.Length == positions.Length ? normals[indices[3 * t]] : Vector3.Zero;
            int section = SectionOf(a, b, c, normal, count, size);
            int facing = enclosedTriangles.Length == triangles && enclosedTriangles[t] ? EnclosedFacing : FacingOf(normal);
            int group = (facing * count) + section;
            groupOf[t] = group;
            start[group + 1]++;
            sectionTriangles[section]++;
            min[section] = Vector3.Min(min[section], Vector3.Min(a, Vector3.Min(b, c)));
            max[section] = Vector3.Max(max[section], Vector3.Max(a, Vector3.Max(b, c)));
        }

        for (int g = 0; g < groups; g++)
        {
            start[g + 1] += start[g];
        }

        // Fill from each section's start, then restore the starts that the fill moved on.
        for (int t = 0; t < triangles; t++)
        {
            order[start[groupOf[t]]++] = t;
        }

        for (int g = groups; g > 0; g--)
        {
            start[g] = start[g - 1];
        }

        start[0] = 0;
        Vector3 allMin = new(float.MaxValue);
        Vector3 allMax = new(float.MinValue);
        int filled = 0;
        for (int s = 0; s < count; s++)
        {
            if (sectionTriangles[s] != 0)
            {
                filled++;
                allMin = Vector3.Min(allMin, min[s]);
                allMax = Vector3.Max(allMax, max[s]);
            }
        }

        FilledSections = filled;
        AllBoundsMin = allMin;
        AllBoundsMax = allMax;
        SectionCount = count;
        Source = mesh;
        Version = mesh.Version;
    }
}
