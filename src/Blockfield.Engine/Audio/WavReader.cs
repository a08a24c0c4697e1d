using System.Buffers.Binary;

namespace Blockfield.Engine;

/// <summary>Reads uncompressed PCM WAV files (8, 16, 24 or 32-bit integer, or 32-bit float) into clips.</summary>
public static class WavReader
{
    /// <summary>Reads a RIFF WAVE file into a clip named <paramref name="name"/>; <paramref name="sourcePath"/> only names the file in error messages.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> file, string name, string? sourcePath = null)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        }

        int format = 0;
        int channels = 0;
        int sampleRate = 0;
        int bits = 0;
        int offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(offset + 4, 4));
            int body = offset + 8;
            if (size < 0 || body + size > file.Length)
            {
                // A writer that did not know the final length leaves the data size too large; take what is there.
                size = file.Length - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    // The extensible form names the real format in the first two bytes of its sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || sampleRate <= 0)
                {
                    throw new InvalidDataException($"'{name}' has its sound data before its format.");
                }

                var samples = Decode(file.Slice(body, size), format, bits, name);
                return new AudioClip(name, samples.Length / (float)(sampleRate * channels), sampleRate, channels, samples) { SourcePath = sourcePath };
            }

            offset = body + size + (size & 1);
        }

        throw new InvalidDataException($"'{name}' holds no sound data.");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, string name)
    {
        int bytesPerSample = bits / 8;
        bool supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!supported)
        {
            throw new InvalidDataException($"'{name}' uses a WAV encoding that is not read (format {format}, {bits} bits).");
        }

        var samples = new float[data.Length / bytesPerSample];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(s),
            };
        }

        return samples;
    }
}
