namespace Blockfield.Engine.Rendering;

/// <summary>
/// Marks a mesh as a column of cubic sections standing on y = 0 of its object (section s holds
/// the cells with y in [s·size, (s+1)·size), x and z in [0, size)) and says, for each section,
/// which of its six faces see each other through open cells. The renderer walks from the camera's
/// section through connected faces only, so a section that no open path reaches is not drawn.
/// Faces are numbered -x, +x, -y, +y, -z, +z; a face's opposite is its number with the low bit flipped.
/// <see cref="Solid"/> and <see cref="Cover"/> hold the column's solid top and its cover of foliage,
/// which hide what lies behind them.
/// </summary>
public sealed class SectionConnectivity
{
    /// <summary>Faces of a section.</summary>
    public const int FaceCount = 6;

    /// <summary>The face at the section's lowest x.</summary>
    public const int NegativeX = 0;

    /// <summary>The face at the section's highest x.</summary>
    public const int PositiveX = 1;

    /// <summary>The bottom face.</summary>
    public const int NegativeY = 2;

    /// <summary>The top face.</summary>
    public const int PositiveY = 3;

    /// <summary>The face at the section's lowest z.</summary>
    public const int NegativeZ = 4;

    /// <summary>The face at the section's highest z.</summary>
    public const int PositiveZ = 5;

    /// <summary>The mask of all six faces.</summary>
    public const byte AllFaces = 0x3F;

    private readonly byte[] reach;

    /// <summary>A column of <paramref name="sectionCount"/> sections of <paramref name="sectionSize"/> cells a side, every face open.</summary>
    public SectionConnectivity(int sectionCount, int sectionSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sectionCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sectionSize);
        SectionCount = sectionCount;
        SectionSize = sectionSize;
        reach = new byte[sectionCount * FaceCount];
        Array.Fill(reach, AllFaces);
        Solid = new SolidColumns(sectionSize);
        Cover = new SolidColumns(sectionSize);
    }

    /// <summary>The column's topmost opaque cells, box by box; nothing solid until set.</summary>
    public SolidColumns Solid { get; }

    /// <summary>
    /// The column's topmost cells that are not air, foliage included, box by box: the renderer draws
    /// every face opaque, so a face of foliage hides what lies behind it as a block's does. It
    /// differs from <see cref="Solid"/> only where foliage is on top.
    /// </summary>
    public SolidColumns Cover { get; }

    /// <summary>Sections in the column, from y = 0 up.</summary>
    public int SectionCount { get; }

    /// <summary>Cells along each side of a section.</summary>
    public int SectionSize { get; }

    /// <summary>The face on the other side: -x for +x and so on.</summary>
    public static int Opposite(int face) => face ^ 1;

    /// <summary>
    /// The faces that an open path inside the section links to an open cell on <paramref name="face"/>,
    /// that face itself included; 0 when no cell on the face is open.
    /// </summary>
    public byte Reach(int section, int face) => reach[(section * FaceCount) + face];

    /// <summary>The faces reached from any of the faces in <paramref name="entered"/>.</summary>
    public byte ReachFrom(int section, byte entered)
    {
        int row = section * FaceCount;
        byte faces = 0;
        for (int face = 0; face < FaceCount; face++)
        {
            if ((entered & (1 << face)) != 0)
            {
                faces |= reach[row + face];
            }
        }

        return faces;
    }

    /// <summary>Sets what <paramref name="face"/> of <paramref name="section"/> reaches.</summary>
    public void SetReach(int section, int face, byte faces) => reach[(section * FaceCount) + face] = (byte)(faces & AllFaces);

    /// <summary>Sets one section's six rows at once, <c>rows[face]</c> for each face.</summary>
    public void SetSection(int section, ReadOnlySpan<byte> rows)
    {
        if (rows.Length != FaceCount)
        {
            throw new ArgumentException($"A section has {FaceCount} faces, not {rows.Length}.", nameof(rows));
        }

        for (int face = 0; face < FaceCount; face++)
        {
            SetReach(section, face, rows[face]);
        }
    }

    /// <summary>Takes every row of <paramref name="other"/>, which must have the same shape.</summary>
    public void CopyFrom(SectionConnectivity other)
    {
        if (other.SectionCount != SectionCount || other.SectionSize != SectionSize)
        {
            throw new ArgumentException("The connectivity has another shape.", nameof(other));
        }

        other.reach.CopyTo(reach, 0);
        Solid.CopyFrom(other.Solid);
        Cover.CopyFrom(other.Cover);
    }
}
