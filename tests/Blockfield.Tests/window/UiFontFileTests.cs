/*
 * Checks how FontFile.FirstFace turns a font file's bytes into one face. Collection builds a tiny
 * collection by hand, and the tests vary its table offset and face count. A good collection must
 * come back with the face's directory moved to byte 0, a single-face file as the same array, and
 * an unusable file as null.
 */
using System.Buffers.Binary;
using System.Text;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

public class UiFontFileTests
{
    /// <summary>
    /// The collection header takes 12 bytes and its one face offset 4 more, so the face's directory
    /// starts at 16.
    /// </summary>
    private const int FaceAt = 16;
    /// <summary>
    /// A 12-byte header and one 16-byte table record, so the directory fills bytes 16 to 43 of the
    /// file and 0 to 27 once moved.
    /// </summary>
    private const int DirectorySize = 12 + 16;

    /// <summary>A one-face collection: its header, the face's directory at 16 with one table, and the table's 8 bytes.</summary>
    private static byte[] Collection(uint tableOffset, int faces = 1)
    {
        // The table's 8 bytes sit at 64 to 71, clear of both places the directory can occupy.
        var file = new byte[72];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), FaceAt);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(FaceAt), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(FaceAt + 4), 1);
        Encoding.ASCII.GetBytes("cmap").CopyTo(file, FaceAt + 12);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(FaceAt + 20), tableOffset);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(FaceAt + 24), 8);
        for (int i = 64; i < 72; i++)
        {
            file[i] = (byte)i;
        }

        return file;
    }

    [Fact]
    public void FirstFaceOfACollectionGetsItsDirectoryAtTheStart()
    {
        byte[] file = Collection(tableOffset: 64);
        byte[]? face = FontFile.FirstFace(file);

        Assert.NotNull(face);
        Assert.Equal(file.AsSpan(FaceAt, DirectorySize).ToArray(), face.AsSpan(0, DirectorySize).ToArray());
        // Tables stay where the directory's offsets say.
        Assert.Equal(file.AsSpan(DirectorySize).ToArray(), face.AsSpan(DirectorySize).ToArray());
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
    }

    [Fact]
    public void ASingleFaceFileIsUsedAsItIs()
    {
        var file = new byte[40];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        Assert.Same(file, FontFile.FirstFace(file));
    }

    /// <summary>
    /// Offset 20 falls inside the moved directory's 0 to 27, and 68 + 8 = 76 runs past the 72-byte
    /// file.
    /// </summary>
    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "a table where the moved directory would go", Collection(tableOffset: 20) },
        { "a table past the end of the file", Collection(tableOffset: 68) },
        { "a collection of no faces", Collection(tableOffset: 64, faces: 0) },
        { "too short for any font", new byte[] { 0, 1, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void UnusableFilesGiveNoFace(string why, byte[] file)
    {
        Assert.True(FontFile.FirstFace(file) == null, why);
    }
}
