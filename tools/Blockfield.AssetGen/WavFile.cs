/*
 * Builds the complete file in memory, a 44-byte header followed by two little-endian bytes per
 * sample, then writes it in one call, replacing an existing file at the path.
 */
using System.Buffers.Binary;

namespace Blockfield.AssetGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // RIFF counts the bytes after this field: 36 of remaining header plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);          // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        // Bytes per second, which must agree with the rate and the two-byte frame.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);          // bits per sample
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps loud mixes from wrapping in the cast to short; 1.5 becomes
            // 32767 and -1 becomes -32767.
            int v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)v);
        }
        File.WriteAllBytes(path, bytes);
    }
}
