using System.Numerics;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// The faces of a sectioned mesh merged for drawing: neighbouring unit faces of one facing and
/// section that lie in one plane and look the same (tile and its orientation, every corner's
/// colour, tint and light alike) become one rectangle, chosen greedily (each rectangle grows
/// along the plane's first axis as far as it can, then row by row along the second). Each
/// rectangle's corners carry the tile's origin and a repeat coordinate that counts tiles across
/// the face, so a shader that takes the repeat coordinate's fraction inside the tile draws
/// exactly the unit faces it replaces.
/// <para>
/// A face's colour is interpolated over the rectangle instead of the unit face, so faces merge
/// along an axis only where their corner colours do not change along it; neighbouring faces of a
/// lit mesh share the colours of the corners they share, so faces whose four corners are alike
/// meet that wherever they touch. The grouping is <see cref="MeshSections"/>' (facing, then
/// section) and stays so: the culling, the facings left out and the order of drawing work on
/// merged faces as they do on unit ones. The mesh and its streams are only read.
/// </para>
/// </summary>
public sealed class FaceMerger
{
    /// <summary>Cells a merged face spans at most along either axis, one section's side: repeat coordinates stay within 0..16.</summary>
    public const int MaxSpan = 16;

    // A group whose faces spread over more cells than this is drawn unmerged rather than gridded.
    private const int MaxGridCells = 32 * 32 * 32;

    private Face[] faces = new Face[256];
    private int[] grid = new int[MaxGridCells];
    private MergedVertex[] vertices = new MergedVertex[1024];
    private int[] quadStart = new int[1];
    private int groups;

    /// <summary>Unit faces read from the mesh by the last successful <see cref="Build"/>.</summary>
    public int SourceFaces { get; private set; }

    /// <summary>Faces (merged or left alone) made by the last successful <see cref="Build"/>; four vertices each.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The corners of every face made, four a face in drawing order (triangles 0 1 2 and 2 3 0), grouped as <see cref="FirstQuad"/> says.</summary>
    public ReadOnlySpan<MergedVertex> Vertices => vertices.AsSpan(0, 4 * QuadCount);

    /// <summary>Where the faces of one facing of a section start, counted in faces.</summary>
    public int FirstQuad(int facing, int section) => quadStart[(facing * (groups / MeshSections.FacingCount)) + section];

    /// <summary>How many faces one facing of a section has.</summary>
    public int QuadCountOf(int facing, int section)
    {
        int group = (facing * (groups / MeshSections.FacingCount)) + section;
        return quadStart[group + 1] - quadStart[group];
    }

    /// <summary>
    /// Merges the faces of <paramref name="mesh"/>, read in the order of <paramref name="sections"/>
    /// (built from this version of the mesh, its triangle order not yet given back). False, with
    /// nothing made, when the mesh is not wholly made of unit faces: whole-number corners, two
    /// triangles a face (a b c, then c d a), a whole tile of the atlas mapped onto each (its corners
    /// whole numbers, turned or mirrored in steps of a quarter), colours at every corner. Such a
    /// mesh is drawn as it is.
    /// </summary>
    public bool Build(Mesh mesh, MeshSections sections)
    {
        if (!sections.IsCurrentFor(mesh))
        {
            throw new ArgumentException($"The sections were not made from this version of mesh '{mesh.name}'.", nameof(sections));
        }

        ReadOnlySpan<Vector3> positions = mesh.Positions;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<Color32> colors = mesh.Colors;
        ReadOnlySpan<int> indices = mesh.Indices;
        ReadOnlySpan<int> order = sections.TriangleOrder;
        QuadCount = 0;
        SourceFaces = 0;
        if (uvs.Length != positions.Length || colors.Length != positions.Length)
        {
            return false;
        }

        int sectionCount = sections.SectionCount;
        groups = sectionCount * MeshSections.FacingCount;
        if (quadStart.Length < groups + 1)
        {
            quadStart = new int[groups + 1];
        }

        if (faces.Length < (order.Length / 2) + 1)
        {
            faces = new Face[Math.Max((order.Length / 2) + 1, faces.Length * 2)];
        }

        int quads = 0;
        int sourceFaces = 0;
        for (int g = 0; g < groups; g++)
        {
            quadStart[g] = quads;
            int facing = g / sectionCount;
            int section = g % sectionCount;
            int first = sections.FirstTriangle(facing, section);
            int count = sections.TriangleCount(facing, section);
            if (count % 2 != 0)
            {
                return false;
            }

            int faceCount = count / 2;
            for (int f = 0; f < faceCount; f++)
            {
                if (!TryReadFace(order[first + (2 * f)], order[first + (2 * f) + 1], facing, indices, positions, uvs, colors, out faces[f]))
                {
                    return false;
                }
            }

            EnsureVertices(4 * (quads + faceCount));
            quads = facing < SectionConnectivity.FaceCount
                ? MergeGroup(faceCount, quads)
                : EmitUnmerged(faceCount, quads);
            sourceFaces += faceCount;
        }

        quadStart[groups] = quads;
        QuadCount = quads;
        SourceFaces = sourceFaces;
        return true;
    }

    /// <summary>Reads the face made of triangles <paramref name="t0"/> and <paramref name="t1"/>; false when they are not a unit face.</summary>
    private static bool TryReadFace(
        int t0, int t1, int facing, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, out Face face)
    {
        face = default;
        int a = indices[3 * t0], b = indices[(3 * t0) + 1], c = indices[(3 * t0) + 2];
        int d = indices[(3 * t1) + 1];
        if (indices[3 * t1] != c || indices[(3 * t1) + 2] != a
            || a == b || b == c || a == c || d == a || d == b || d == c)
        {
            return false;
        }

        Span<int> vertex = [a, b, c, d];
        int normalAxis = facing < SectionConnectivity.FaceCount ? facing >> 1 : FlatAxis(positions, vertex);
        if (normalAxis < 0)
        {
            return false;
        }

        (int uAxis, int vAxis) = PlaneAxes(normalAxis);
        Span<int> planeU = stackalloc int[4];
        Span<int> planeV = stackalloc int[4];
        int depth = 0;
        for (int k = 0; k < 4; k++)
        {
            Vector3 p = positions[vertex[k]];
            if (!IsWhole(p.X) || !IsWhole(p.Y) || !IsWhole(p.Z))
            {
                return false;
            }

            int along = (int)Component(p, normalAxis);
            if (k > 0 && along != depth)
            {
                return false;
            }

            depth = along;
            planeU[k] = (int)Component(p, uAxis);
            planeV[k] = (int)Component(p, vAxis);
        }

        int u0 = Math.Min(Math.Min(planeU[0], planeU[1]), Math.Min(planeU[2], planeU[3]));
        int v0 = Math.Min(Math.Min(planeV[0], planeV[1]), Math.Min(planeV[2], planeV[3]));
        Span<int> at = stackalloc int[4];
        int seen = 0;
        int pattern = 0;
        for (int k = 0; k < 4; k++)
        {
            int du = planeU[k] - u0;
            int dv = planeV[k] - v0;
            if (du > 1 || dv > 1)
            {
                return false;
            }

            int corner = du | (dv << 1);
            seen |= 1 << corner;
            at[corner] = vertex[k];
            pattern |= corner << (2 * k);
        }

        if (seen != 0xF)
        {
            return false;
        }

        Vector2 t00 = uvs[at[0]];
        Vector2 stepU = uvs[at[1]] - t00;
        Vector2 stepV = uvs[at[2]] - t00;
        if (!IsWhole(t00.X) || !IsWhole(t00.Y) || !IsUnitStep(stepU) || !IsUnitStep(stepV)
            || Vector2.Dot(stepU, stepV) != 0f || uvs[at[3]] != t00 + stepU + stepV)
        {
            return false;
        }

        Vector2 tile = Vector2.Min(Vector2.Min(t00, t00 + stepU), Vector2.Min(t00 + stepV, t00 + stepU + stepV));
        face = new Face
        {
            axis = (byte)normalAxis,
            depth = depth,
            u = u0,
            v = v0,
            pattern = (byte)pattern,
            look = new Look(tile, t00 - tile, stepU, stepV, colors[at[0]], colors[at[1]], colors[at[2]], colors[at[3]]),
        };
        return true;
    }

    /// <summary>Merges one facing of one section; returns the face count after it.</summary>
    private int MergeGroup(int faceCount, int quads)
    {
        if (faceCount == 0)
        {
            return quads;
        }

        int minDepth = int.MaxValue, maxDepth = int.MinValue, minU = int.MaxValue, maxU = int.MinValue, minV = int.MaxValue, maxV = int.MinValue;
        for (int f = 0; f < faceCount; f++)
        {
            ref Face face = ref faces[f];
            minDepth = Math.Min(minDepth, face.depth);
            maxDepth = Math.Max(maxDepth, face.depth);
            minU = Math.Min(minU, face.u);
            maxU = Math.Max(maxU, face.u);
            minV = Math.Min(minV, face.v);
            maxV = Math.Max(maxV, face.v);
        }

        int sizeU = maxU - minU + 1;
        int sizeV = maxV - minV + 1;
        long cells = (long)(maxDepth - minDepth + 1) * sizeU * sizeV;
        if (cells > MaxGridCells)
        {
            return EmitUnmerged(faceCount, quads);
        }

        // Cells hold a face number + 1, 0 for none; two faces in one cell are drawn unmerged.
        for (int f = 0; f < faceCount; f++)
        {
            ref Face face = ref faces[f];
            int cell = (((face.depth - minDepth) * sizeV) + (face.v - minV)) * sizeU + (face.u - minU);
            if (grid[cell] != 0)
            {
                ClearGrid(faceCount, minDepth, minU, minV, sizeU, sizeV);
                return EmitUnmerged(faceCount, quads);
            }

            grid[cell] = f + 1;
        }

        // Rows of one plane in order of v, then u: a face met first is the corner of its rectangle.
        for (int depth = minDepth; depth <= maxDepth; depth++)
        {
            int slice = (depth - minDepth) * sizeV;
            for (int v = minV; v <= maxV; v++)
            {
                for (int u = minU; u <= maxU; u++)
                {
                    int number = grid[((slice + (v - minV)) * sizeU) + (u - minU)];
                    if (number == 0 || faces[number - 1].used)
                    {
                        continue;
                    }

                    ref Face start = ref faces[number - 1];
                    Look look = start.look;
                    int width = 1;
                    if (look.AlikeAlongU)
                    {
                        while (width < MaxSpan && u + width <= maxU && IsFree(((slice + (v - minV)) * sizeU) + (u + width - minU), look))
                        {
                            width++;
                        }
                    }

                    int height = 1;
                    if (look.AlikeAlongV)
                    {
                        while (height < MaxSpan && v + height <= maxV && RowIsFree(((slice + (v + height - minV)) * sizeU) + (u - minU), width, look))
                        {
                            height++;
                        }
                    }

                    for (int dv = 0; dv < height; dv++)
                    {
                        int row = ((slice + (v + dv - minV)) * sizeU) + (u - minU);
                        for (int du = 0; du < width; du++)
                        {
                            faces[grid[row + du] - 1].used = true;
                        }
                    }

                    Emit(quads++, in start, width, height);
                }
            }
        }

        ClearGrid(faceCount, minDepth, minU, minV, sizeU, sizeV);
        return quads;
    }

    private bool IsFree(int cell, in Look look)
    {
        int number = grid[cell];
        return number != 0 && !faces[number - 1].used && faces[number - 1].look.Equals(look);
    }

    private bool RowIsFree(int rowStart, int width, in Look look)
    {
        for (int du = 0; du < width; du++)
        {
            if (!IsFree(rowStart + du, look))
            {
                return false;
            }
        }

        return true;
    }

    private void ClearGrid(int faceCount, int minDepth, int minU, int minV, int sizeU, int sizeV)
    {
        for (int f = 0; f < faceCount; f++)
        {
            ref Face face = ref faces[f];
            grid[((((face.depth - minDepth) * sizeV) + (face.v - minV)) * sizeU) + (face.u - minU)] = 0;
        }
    }

    private int EmitUnmerged(int faceCount, int quads)
    {
        for (int f = 0; f < faceCount; f++)
        {
            Emit(quads++, in faces[f], 1, 1);
        }

        return quads;
    }

    /// <summary>
    /// Writes the rectangle of <paramref name="width"/> by <paramref name="height"/> cells whose
    /// lowest cell is <paramref name="face"/>'s, its corners in the face's own order (so it winds and
    /// splits as the face does); a rectangle of one cell is the face itself.
    /// </summary>
    private void Emit(int quad, in Face face, int width, int height)
    {
        int normalAxis = face.axis;
        (int uAxis, int vAxis) = PlaneAxes(normalAxis);
        Look look = face.look;
        Span<Vector2> repeat = stackalloc Vector2[4];
        Vector2 lowest = new(float.MaxValue);
        for (int k = 0; k < 4; k++)
        {
            int corner = (face.pattern >> (2 * k)) & 3;
            int du = (corner & 1) * width;
            int dv = (corner >> 1) * height;
            repeat[k] = look.offset + (du * look.stepU) + (dv * look.stepV);
            lowest = Vector2.Min(lowest, repeat[k]);
        }

        int tileX = (int)look.tile.X, tileY = (int)look.tile.Y;
        for (int k = 0; k < 4; k++)
        {
            int corner = (face.pattern >> (2 * k)) & 3;
            Vector3 position = default;
            SetComponent(ref position, normalAxis, face.depth);
            SetComponent(ref position, uAxis, face.u + ((corner & 1) * width));
            SetComponent(ref position, vAxis, face.v + ((corner >> 1) * height));

            // Whole tiles more or less change nothing inside the tile; the lowest corner starts at 0.
            Vector2 across = repeat[k] - lowest;
            vertices[(4 * quad) + k] = new MergedVertex(position, look.Color(corner), new Int2(tileX, tileY), new Int2((int)across.X, (int)across.Y));
        }
    }

    private void EnsureVertices(int count)
    {
        if (vertices.Length < count)
        {
            Array.Resize(ref vertices, Math.Max(count, vertices.Length * 2));
        }
    }

    /// <summary>The two axes of the plane across <paramref name="normalAxis"/>: x faces span z and y, y faces x and z, z faces x and y.</summary>
    private static (int U, int V) PlaneAxes(int normalAxis) => normalAxis switch
    {
        0 => (2, 1),
        1 => (0, 2),
        _ => (0, 1),
    };

    /// <summary>The first axis along which the four corners agree, for faces whose group names no facing; -1 for none.</summary>
    private static int FlatAxis(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> vertex)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            float along = Component(positions[vertex[0]], axis);
            if (Component(positions[vertex[1]], axis) == along && Component(positions[vertex[2]], axis) == along && Component(positions[vertex[3]], axis) == along)
            {
                return axis;
            }
        }

        return -1;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
    }

    private static bool IsWhole(float value) => value == MathF.Floor(value) && float.IsFinite(value);

    private static bool IsUnitStep(Vector2 step) => (MathF.Abs(step.X) == 1f && step.Y == 0f) || (step.X == 0f && MathF.Abs(step.Y) == 1f);

    /// <summary>A unit face of the group being merged: its cell in the plane and what it looks like.</summary>
    private struct Face
    {
        /// <summary>The axis the face is flat across: 0 x, 1 y, 2 z.</summary>
        public byte axis;
        public int depth;
        public int u;
        public int v;

        /// <summary>The plane corner (u step | v step &lt;&lt; 1) of each of the face's vertices a, b, c, d, two bits each.</summary>
        public byte pattern;
        public Look look;
        public bool used;
    }

    /// <summary>What two faces must share to merge: the tile, how it lies on them and the colour of each plane corner.</summary>
    private readonly record struct Look(Vector2 tile, Vector2 offset, Vector2 stepU, Vector2 stepV, Color32 c00, Color32 c10, Color32 c01, Color32 c11)
    {
        /// <summary>The colours do not change along u, so faces side by side along u may merge.</summary>
        public bool AlikeAlongU => c00 == c10 && c01 == c11;

        /// <summary>The colours do not change along v.</summary>
        public bool AlikeAlongV => c00 == c01 && c10 == c11;

        public Color32 Color(int corner) => corner switch
        {
            0 => c00,
            1 => c10,
            2 => c01,
            _ => c11,
        };
    }
}
