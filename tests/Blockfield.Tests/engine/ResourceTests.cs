/*
 * Tests ResourceStore and WavReader against real files in a temporary folder. The constructor
 * writes a small tree of sounds and one texture and points the store at it, and Dispose deletes
 * the tree. Wav builds plain 16-bit files with known samples, while WavOf varies the encoding,
 * header form, chunks and declared size. The WAV tests run the decoding reader and the timing
 * reader over the same bytes and demand equal results or equal error messages, so the two readers
 * must change together.
 */
using System.Buffers.Binary;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case its own tree and a file written by one cannot show up in another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bf-resources-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceStore store = new();

    public ResourceTests()
    {
        // Written before a.wav on purpose for the order test: the expected a, b, c cannot come
        // from the order in which the files were made.
        Write("Audio/music/game/b.wav", Wav(new short[] { 0, 16384, -32768, 32767 }, 22050, 1));
        Write("Audio/music/game/a.wav", Wav(new short[] { 1, 2 }, 22050, 1));
        Write("Audio/music/game/creative/c.wav", Wav(new short[] { 3, 4, 5, 6 }, 44100, 2));
        // A file with an extension that is no resource; the folder tests expect exactly the clip
        // names, so a store that picked it up would fail them.
        Write("Audio/music/game/notes.txt", "not a resource"u8.ToArray());
        var texture = new Texture2D(2, 1);
        texture.SetPixel(1, 0, new Color32(9, 8, 7, 6));
        Write("Textures/atlas.png", texture.EncodePng());
        store.Root = root;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AFolderLoadIncludesSubFoldersInPathOrder()
    {
        var clips = store.LoadAll<AudioClip>("Audio/music/game");
        Assert.Equal(new[] { "a", "b", "c" }, clips.Select(c => c.Name));
        Assert.Equal(new[] { "c" }, store.LoadAll<AudioClip>("Audio/music/game/creative").Select(c => c.Name));
        Assert.Empty(store.LoadAll<AudioClip>("Audio/nothing"));
        // The folder does hold files, but only sounds, so asking for textures must filter by kind
        // and not fail.
        Assert.Empty(store.LoadAll<Texture2D>("Audio"));
    }

    [Fact]
    public void WavSamplesLengthAndFormatAreRead()
    {
        var clip = store.Load<AudioClip>("Audio/music/game/b")!;
        // Each 16-bit sample is divided by 32768: 16384 gives 0.5 and -32768 gives exactly -1,
        // while the largest, 32767, stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(4f / 22050f, clip.LengthSeconds, 6);
        Assert.EndsWith("b.wav", clip.SourcePath);

        var stereo = store.Load<AudioClip>("Audio/music/game/creative/c")!;
        Assert.Equal(2, stereo.Channels);
        // Length counts frames, not samples: four samples over two channels are two frames.
        Assert.Equal(2f / 44100f, stereo.LengthSeconds, 6);
    }

    [Fact]
    public void ASingleLoadIsCachedAndWrongKindsOrMissingPathsGiveNull()
    {
        var atlas = store.Load<Texture2D>("Textures/atlas")!;
        Assert.Equal(new Color32(9, 8, 7, 6), atlas.GetPixel(1, 0));
        // The trailing slash must lead to the same cache entry, which Same proves by identity and
        // not by equal pixels.
        Assert.Same(atlas, store.Load<Texture2D>("Textures/atlas/"));
        Assert.Null(store.Load<AudioClip>("Textures/atlas"));
        Assert.Null(store.Load<Texture2D>("Textures/none"));
    }

    [Fact]
    public void ResourcesAddedInCodeJoinTheFolderAndHideFiles()
    {
        var replacement = new AudioClip("a", 1f);
        store.Add("Audio/music/game/a", replacement);
        store.Add("Audio/music/game/d", new AudioClip("d", 1f));

        var clips = store.LoadAll<AudioClip>("Audio/music/game");

        // The added "a" takes the place of a.wav instead of standing beside it, so there are four
        // clips and not five; "d" has no file at all.
        Assert.Equal(new[] { "a", "b", "c", "d" }, clips.Select(c => c.Name));
        Assert.Same(replacement, clips[0]);
        Assert.Same(replacement, store.Load<AudioClip>("Audio/music/game/a"));
    }

    [Fact]
    public void PreloadedFilesLoadAsTheyWouldWithoutThePreload()
    {
        // A second store on the same root that never preloads gives the reference result.
        var plain = new ResourceStore { Root = root };
        store.Preload("Audio");
        store.Preload("Textures");
        // This folder lies inside "Audio", which is already preloaded, so the overlap must neither
        // duplicate nor change a clip.
        store.Preload("Audio/music");

        var clips = store.LoadAll<AudioClip>("Audio/music/game");
        var expected = plain.LoadAll<AudioClip>("Audio/music/game");
        Assert.Equal(expected.Select(c => c.Name), clips.Select(c => c.Name));
        for (int i = 0; i < clips.Count; i++)
        {
            Assert.Equal(expected[i].Samples, clips[i].Samples);
            Assert.Equal(expected[i].SampleRate, clips[i].SampleRate);
            Assert.Equal(expected[i].SourcePath, clips[i].SourcePath);
        }

        // Index 1 is "b" in path order; the folder load and the single load must hand out the same
        // object.
        Assert.Same(clips[1], store.Load<AudioClip>("Audio/music/game/b"));
        Assert.Equal(new Color32(9, 8, 7, 6), store.Load<Texture2D>("Textures/atlas")!.GetPixel(1, 0));
    }

    [Fact]
    public void APreloadedFileThatCannotBeReadFailsWhereItIsLoaded()
    {
        // The file ends right after the "fmt " tag. Preload has to return normally, and the error
        // belongs to the Load that asks for this path.
        Write("Audio/dig/broken.wav", "RIFF....WAVEfmt "u8.ToArray());
        store.Preload("Audio/dig");

        Assert.Throws<InvalidDataException>(() => store.Load<AudioClip>("Audio/dig/broken"));
    }

    [Fact]
    public void WhatIsAddedInCodeOrANewRootWinsOverAPreload()
    {
        store.Preload("Audio/music/game");
        var replacement = new AudioClip("a", 1f);
        store.Add("Audio/music/game/a", replacement);
        Assert.Same(replacement, store.Load<AudioClip>("Audio/music/game/a"));

        // This folder lies beside the root and not in it, so Dispose does not reach it and the
        // finally block has to delete it.
        string other = root + "-other";
        try
        {
            string path = Path.Combine(other, "Audio/music/game/b.wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Wav(new short[] { 7 }, 8000, 1));
            store.Root = other;

            // The preloaded b.wav has a rate of 22050, so 8000 proves that the clip was read from
            // the new root.
            Assert.Equal(8000, store.Load<AudioClip>("Audio/music/game/b")!.SampleRate);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// The three ways out are climbing at once, climbing after a valid folder name ("Audio/.." is
    /// the root, the next ".." its parent), and a rooted path, for which Path.Combine would drop
    /// the root altogether.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Audio/../../outside")]
    [InlineData("/etc/passwd")]
    public void PathsThatLeaveTheRootAreRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => store.Load<Texture2D>(path));
    }

    // Every encoding read, the extensible form, a chunk before the sound data larger than the
    // first bytes read, and a data size left too large by its writer.
    [Theory]
    [InlineData(1, 8, 1, 0, false)]
    [InlineData(1, 16, 2, 0, false)]
    [InlineData(1, 24, 1, 0, false)]
    [InlineData(1, 32, 2, 0, false)]
    [InlineData(3, 32, 1, 0, false)]
    [InlineData(0xFFFE, 16, 2, 0, false)]
    [InlineData(1, 16, 1, 10_000, false)]
    [InlineData(1, 16, 2, 0, true)]
    public void ATimedClipHasTheLengthAndFormatOfTheDecodedOne(int format, int bits, int channels, int chunkBefore, bool sizeTooLarge)
    {
        // An odd frame count gives odd data sizes too: 1001 bytes for 8-bit mono and 3003 for
        // 24-bit mono.
        byte[] bytes = WavOf(format, bits, channels, 22050, frames: 1001, chunkBefore, sizeTooLarge);
        Write("Audio/t.wav", bytes);
        string path = Path.Combine(root, "Audio/t.wav");

        AudioClip decoded = WavReader.Read(bytes, "t", path);
        AudioClip timed = WavReader.ReadTiming(path, "t");

        // Missing samples are what marks a clip as timed only; everything else about it must match
        // the decoded clip.
        Assert.Null(timed.Samples);
        Assert.NotNull(decoded.Samples);
        Assert.Equal(
            (decoded.Name, decoded.LengthSeconds, decoded.SampleRate, decoded.Channels, decoded.SourcePath),
            (timed.Name, timed.LengthSeconds, timed.SampleRate, timed.Channels, timed.SourcePath));
    }

    [Theory]
    [InlineData("nope", "is not a WAV file")]
    [InlineData("RIFF....WAVEdata\x04\0\0\0abcd", "before its format")]
    [InlineData("RIFF....WAVEfmt ", "holds no sound data")]
    public void ATimedClipIsRefusedForTheFaultsOfADecodedOne(string content, string message)
    {
        // Latin-1 turns each character below 256 into one byte, so the characters 4, 0, 0, 0
        // become the little-endian chunk size 4 in front of "abcd".
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Unescape(content));
        Write("Audio/bad.wav", bytes);
        string path = Path.Combine(root, "Audio/bad.wav");

        var decoded = Assert.Throws<InvalidDataException>(() => WavReader.Read(bytes, "bad", path));
        var timed = Assert.Throws<InvalidDataException>(() => WavReader.ReadTiming(path, "bad"));
        Assert.Contains(message, decoded.Message);
        Assert.Equal(decoded.Message, timed.Message);

        // A well-formed file with 12 bits per sample: the container is fine and only the encoding
        // is refused, by both readers in the same words.
        byte[] unsupported = WavOf(1, 12, 1, 8000, frames: 4, chunkBefore: 0, sizeTooLarge: false);
        Write("Audio/odd.wav", unsupported);
        Assert.Equal(
            Assert.Throws<InvalidDataException>(() => WavReader.Read(unsupported, "odd")).Message,
            Assert.Throws<InvalidDataException>(() => WavReader.ReadTiming(Path.Combine(root, "Audio/odd.wav"), "odd")).Message);
    }

    [Fact]
    public void AStoreWithoutSoundSamplesGivesTimedClipsAlsoWhenPreloaded()
    {
        var timed = new ResourceStore { Root = root, SoundSamples = false };
        // Only the folder of "c" is preloaded, so the load below covers both routes: "c" comes
        // through the preload, "a" and "b" straight from their files.
        timed.Preload("Audio/music/game/creative");

        var clips = timed.LoadAll<AudioClip>("Audio/music/game");
        var decoded = store.LoadAll<AudioClip>("Audio/music/game");

        Assert.All(clips, clip => Assert.Null(clip.Samples));
        Assert.Equal(decoded.Select(c => (c.Name, c.LengthSeconds, c.Channels)), clips.Select(c => (c.Name, c.LengthSeconds, c.Channels)));
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("RIFF....WAVEfmt ")]
    public void BytesThatAreNoWavFileAreRefused(string content)
    {
        Assert.Throws<InvalidDataException>(() => WavReader.Read(System.Text.Encoding.ASCII.GetBytes(content), "bad"));
    }

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A WAV file of <paramref name="frames"/> frames of a ramp in the given encoding, with an
    /// optional "LIST" chunk of <paramref name="chunkBefore"/> bytes before the data, and the data
    /// size written as more than there is when <paramref name="sizeTooLarge"/>.
    /// </summary>
    private static byte[] WavOf(int format, int bits, int channels, int sampleRate, int frames, int chunkBefore, bool sizeTooLarge)
    {
        // Rounds bits up to whole bytes, with at least one: 12 bits take (12 + 7) / 8 = 2 bytes
        // and 24 bits take 3.
        int bytesPerSample = bits / 8 == 0 ? 1 : (bits + 7) / 8;
        int dataBytes = frames * channels * bytesPerSample;
        // The extensible form adds a 2-byte extension size and 22 bytes of extension to the basic
        // 16, which makes 40.
        int fmtSize = format == 0xFFFE ? 40 : 16;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size is not known until everything is written, so zero holds its four bytes and
        // the real value is set at offset 4 below.
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(fmtSize);
        writer.Write((short)format);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * bytesPerSample);
        writer.Write((short)(channels * bytesPerSample));
        writer.Write((short)bits);
        if (format == 0xFFFE)
        {
            // The 22 bytes are 2 for the valid bits, 4 for the speaker mask and 16 for the
            // sub-format, whose first two bytes carry the actual format tag, here 1 for PCM.
            writer.Write((short)22);
            writer.Write((short)bits);
            writer.Write(channels == 2 ? 3 : 4);
            writer.Write((short)1);
            writer.Write(new byte[14]);
        }

        if (chunkBefore > 0)
        {
            writer.Write("LIST"u8);
            writer.Write(chunkBefore);
            // RIFF pads chunks of odd length to an even one and no pad byte is written here, so
            // chunkBefore has to be even for the data chunk to start where a reader looks.
            writer.Write(new byte[chunkBefore]);
        }

        writer.Write("data"u8);
        // With the size too large, a reader has to count the bytes that are really there: 1001
        // stereo 16-bit frames leave 4004 bytes, whatever the header claims.
        writer.Write(sizeTooLarge ? int.MaxValue : dataBytes);
        for (int i = 0; i < dataBytes; i++)
        {
            // The cast keeps the low byte, so the ramp wraps: i = 37 gives 259, stored as 3.
            writer.Write((byte)(i * 7));
        }

        writer.Flush();
        byte[] bytes = stream.ToArray();
        // The RIFF size leaves out the "RIFF" tag and the size field itself, hence minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A 16-bit PCM WAV file of the given samples.</summary>
    private static byte[] Wav(short[] samples, int sampleRate, int channels)
    {
        // The header takes 44 bytes: 12 for RIFF and WAVE, 8 + 16 for the format chunk and 8 for
        // the data tag and size. Each sample adds 2.
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            // Samples are written in the order given, so a stereo caller passes them interleaved,
            // left then right for each frame.
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);
        }

        return bytes;
    }
}
