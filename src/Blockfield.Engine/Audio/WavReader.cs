using System.Buffers.Binary;

namespace Blockfield.Engine.Audio;

/// <summary>Reads uncompressed PCM WAV files (8, 16, 24 or 32-bit integer, or 32-bit float) into clips.</summary>
public static class WavReader
{
    // The format and the start of the sound data of a WAV file sit in its first bytes.
    private const int HEAD_BYTES = 4096;

    /// <summary>Reads a RIFF WAVE file into a clip named <paramref name="name"/>; <paramref name="sourcePath"/> only names the file in error messages.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> file, string name, string? sourcePath = null) =>
        Parse(file, file.Length, name, sourcePath, withSamples: true)!;

    /// <summary>
    /// Reads only the format and length of the WAV file at <paramref name="path"/>: a clip without
    /// samples, timed exactly as <see cref="Read"/> would time it and refused for the same faults,
    /// for an output that plays nothing. Reads the file's first bytes only, as a rule.
    /// </summary>
    public static AudioClip ReadTiming(string path, string name)
    {
        using (FileStream stream = File.OpenRead(path))
        {
            long length = stream.Length;
            var head = new byte[(int)Math.Min(length, HEAD_BYTES)];
            stream.ReadExactly(head);
            if (length <= int.MaxValue && Parse(head, (int)length, name, path, withSamples: false) is AudioClip clip)
            {
                return clip;
            }
        }

        // Chunks before the sound data larger than the head: the whole file is read.
        byte[] file = File.ReadAllBytes(path);
        return Parse(file, file.Length, name, path, withSamples: false)!;
    }

    // Reads the clip from the first bytes of a file of totalLength bytes; null when the bytes at hand
    // end before what is needed (only when they are not the whole file).
    private static AudioClip? Parse(ReadOnlySpan<byte> file, int totalLength, string name, string? sourcePath, bool withSamples)
    {
        if (totalLength < 12 || file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        }

        int format = 0;
        int channels = 0;
        int sampleRate = 0;
        int bits = 0;
        int offset = 12;
        while (offset + 8 <= totalLength)
        {
            if (offset + 8 > file.Length)
            {
                return null;
            }

            var id = file.Slice(offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(offset + 4, 4));
            int body = offset + 8;
            if (size < 0 || (long)body + size > totalLength)
            {
                // A writer that did not know the final length leaves the data size too large; take what is there.
                size = totalLength - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (body + Math.Min(size, 26) > file.Length)
                {
                    return null;
                }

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

                CheckSupported(format, bits, name);
                int count = size / (bits / 8);
                float[]? samples = null;
                if (withSamples)
                {
                    samples = Decode(file.Slice(body, size), format, bits);
                }

                return new AudioClip(name, count / (float)(sampleRate * channels), sampleRate, channels, samples) { SourcePath = sourcePath };
            }

            offset = body + size + (size & 1);
        }

        throw new InvalidDataException($"'{name}' holds no sound data.");
    }

    private static void CheckSupported(int format, int bits, string name)
    {
        bool supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!supported)
        {
            throw new InvalidDataException($"'{name}' uses a WAV encoding that is not read (format {format}, {bits} bits).");
        }
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits)
    {
        int bytesPerSample = bits / 8;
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
