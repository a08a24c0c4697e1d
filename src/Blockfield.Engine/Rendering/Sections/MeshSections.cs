using System.Numerics;

namespace Blockfield.Engine;

/// <summary>
/// The triangles of a sectioned mesh (one with <see cref="Mesh.Connectivity"/>) grouped by
/// section: a stable order (within a section the triangles keep their mesh order) that only the
/// drawing uses, with each section's run in it and the box around its vertices. The mesh itself
/// and its streams are never reordered.
/// </summary>
public sealed class MeshSections
{
    private int[] order = Array.Empty<int>();
    private int[] start = new int[1];
    private Vector3[] min = Array.Empty<Vector3>();
    private Vector3[] max = Array.Empty<Vector3>();
    private int[] sectionOfTriangle = Array.Empty<int>();

    public int SectionCount { get; private set; }

    /// <summary>The mesh version this layout was made from; -1 before the first <see cref="Build"/>.</summary>
    public int Version { get; private set; } = -1;

    public Mesh? Source { get; private set; }

    /// <summary>Triangle numbers (index of the triangle's first index / 3) in section order.</summary>
    public ReadOnlySpan<int> TriangleOrder => order.AsSpan(0, start[SectionCount]);

    /// <summary>Where section <paramref name="section"/>'s triangles start in <see cref="TriangleOrder"/>.</summary>
    public int FirstTriangle(int section) => start[section];

    public int TriangleCount(int section) => start[section + 1] - start[section];

    public bool IsEmpty(int section) => start[section + 1] == start[section];

    /// <summary>The box around the section's triangles in mesh-local units; min &gt; max when empty.</summary>
    public Vector3 BoundsMin(int section) => min[section];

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
        int triangles = indices.Length / 3;

        if (start.Length < count + 1)
        {
            start = new int[count + 1];
            min = new Vector3[count];
            max = new Vector3[count];
        }

        if (order.Length < triangles)
        {
            order = new int[Math.Max(triangles, order.Length * 2)];
            sectionOfTriangle = new int[order.Length];
        }

        Array.Clear(start, 0, count + 1);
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
            sectionOfTriangle[t] = section;
            start[section + 1]++;
            min[section] = Vector3.Min(min[section], Vector3.Min(a, Vector3.Min(b, c)));
            max[section] = Vector3.Max(max[section], Vector3.Max(a, Vector3.Max(b, c)));
        }

        for (int s = 0; s < count; s++)
        {
            start[s + 1] += start[s];
        }

        // Fill from each section's start, then restore the starts that the fill moved on.
        for (int t = 0; t < triangles; t++)
        {
            order[start[sectionOfTriangle[t]]++] = t;
        }

        for (int s = count; s > 0; s--)
        {
            start[s] = start[s - 1];
        }

        start[0] = 0;
        SectionCount = count;
        Source = mesh;
        Version = mesh.Version;
    }
}
