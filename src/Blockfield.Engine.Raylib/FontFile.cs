using System.Buffers.Binary;

namespace Blockfield.Engine.Raylib;
/// <summary>Font file bytes in the form raylib's loader reads: a single face at offset 0.</summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int OffsetTableSize = 12;
    private const int TableRecordSize = 16;

    /// <summary>
    /// The first face of a font collection (.ttc), or the file itself when it holds one face. A
    /// collection's table offsets count from the start of the file, so putting the first face's table
    /// directory at offset 0 makes a valid single-face font without moving any table. Null when the
    /// bytes are no font or the directory would overwrite a table.
    /// </summary>
    public static byte[]? FirstFace(byte[] file)
    {
        if (file.Length < OffsetTableSize || BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
        {
            return file.Length >= OffsetTableSize ? file : null;
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)) == 0 || file.Length < 16)
        {
            return null;
        }

        uint faceOffset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        if (faceOffset > file.Length - OffsetTableSize)
        {
            return null;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((int)faceOffset + 4));
        int directorySize = OffsetTableSize + tables * TableRecordSize;
        if (tables == 0 || faceOffset + directorySize > file.Length)
        {
            return null;
        }

        var directory = file.AsSpan((int)faceOffset, directorySize);
        for (int i = 0; i < tables; i++)
        {
            var record = directory.Slice(OffsetTableSize + i * TableRecordSize, TableRecordSize);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record.Slice(8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record.Slice(12));
            if (offset < directorySize || (ulong)offset + length > (ulong)file.Length)
            {
                return null;
            }
        }

        var face = (byte[])file.Clone();
        directory.CopyTo(face);
        return face;
    }
}
