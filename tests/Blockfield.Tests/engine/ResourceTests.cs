using System.Buffers.Binary;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bf-resources-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceStore store = new();

    public ResourceTests()
    {
        Write("Audio/music/game/b.wav", Wav(new short[] { 0, 16384, -32768, 32767 }, 22050, 1));
        Write("Audio/music/game/a.wav", Wav(new short[] { 1, 2 }, 22050, 1));
        Write("Audio/music/game/creative/c.wav", Wav(new short[] { 3, 4, 5, 6 }, 44100, 2));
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
        Assert.Empty(store.LoadAll<Texture2D>("Audio"));
    }

    [Fact]
    public void WavSamplesLengthAndFormatAreRead()
    {
        var clip = store.Load<AudioClip>("Audio/music/game/b")!;
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(4f / 22050f, clip.LengthSeconds, 6);
        Assert.EndsWith("b.wav", clip.SourcePath);

        var stereo = store.Load<AudioClip>("Audio/music/game/creative/c")!;
        Assert.Equal(2, stereo.Channels);
        Assert.Equal(2f / 44100f, stereo.LengthSeconds, 6);
    }

    [Fact]
    public void ASingleLoadIsCachedAndWrongKindsOrMissingPathsGiveNull()
    {
        var atlas = store.Load<Texture2D>("Textures/atlas")!;
        Assert.Equal(new Color32(9, 8, 7, 6), atlas.GetPixel(1, 0));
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

        Assert.Equal(new[] { "a", "b", "c", "d" }, clips.Select(c => c.Name));
        Assert.Same(replacement, clips[0]);
        Assert.Same(replacement, store.Load<AudioClip>("Audio/music/game/a"));
    }

    [Fact]
    public void PreloadedFilesLoadAsTheyWouldWithoutThePreload()
    {
        var plain = new ResourceStore { Root = root };
        store.Preload("Audio");
        store.Preload("Textures");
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

        Assert.Same(clips[1], store.Load<AudioClip>("Audio/music/game/b"));
        Assert.Equal(new Color32(9, 8, 7, 6), store.Load<Texture2D>("Textures/atlas")!.GetPixel(1, 0));
    }

    [Fact]
    public void APreloadedFileThatCannotBeReadFailsWhereItIsLoaded()
    {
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

        string other = root + "-other";
        try
        {
            string path = Path.Combine(other, "Audio/music/game/b.wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Wav(new short[] { 7 }, 8000, 1));
            store.Root = other;

            Assert.Equal(8000, store.Load<AudioClip>("Audio/music/game/b")!.SampleRate);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Audio/../../outside")]
    [InlineData("/etc/passwd")]
    public void PathsThatLeaveTheRootAreRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => store.Load<Texture2D>(path));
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

    /// <summary>A 16-bit PCM WAV file of the given samples.</summary>
    private static byte[] Wav(short[] samples, int sampleRate, int channels)
    {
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
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), samples[i]);
        }

        return bytes;
    }
}
