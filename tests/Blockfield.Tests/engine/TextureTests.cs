/*
 * Pins down the texture types without a graphics device: PNG encoding and decoding, versions, mip
 * limits, bounds checks, colour conversion and reading back a render target. Most tests work on a
 * small Texture2D directly; the last one runs a headless host, because its target gets content
 * only from a rendered frame.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixelAndTheTopRowFirst()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        // A colour with alpha this low would come back changed if the encoder premultiplied it.
        // The unequal sides of 3 by 2 likewise expose swapped axes.
        texture.SetPixel(2, 0, new Color32(1, 2, 3, 4));
        texture.SetPixel(1, 1, new Color32(0, 255, 0, 128));

        var png = texture.EncodePng();
        var back = Texture2D.DecodePng(png);

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(texture.GetPixels().ToArray(), back.GetPixels().ToArray());
    }

    [Fact]
    public void DecodingBytesThatAreNoImageFailsClearly()
    {
        Assert.Throws<InvalidDataException>(() => Texture2D.DecodePng(new byte[] { 1, 2, 3, 4, 5 }));
    }

    [Fact]
    public void ApplyBumpsTheVersionAndCanDropReadability()
    {
        var texture = new Texture2D(4, 4, mipLevels: 3) { Filter = FilterMode.Point };
        int before = texture.Version;
        texture.Apply();
        Assert.Equal(before + 1, texture.Version);
        Assert.Equal(3, texture.MipLevels);

        // Dropping readability gives up access to the pixels, so any GetPixel has to come before
        // this call.
        texture.Apply(keepReadable: false);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
    }

    /// <summary>
    /// At least one level is needed, and halving ends at 1 by 1: 4x4 has three levels (4, 2, 1) and
    /// 128x64 has eight (128 down to 1), so 4 and 9 are one too many.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(4, 4, 4)]
    [InlineData(128, 64, 9)]
    public void MipLevelsBeyondTheSizeAreRefused(int width, int height, int mipLevels)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height, mipLevels));
    }

    [Fact]
    public void PixelsOutsideTheTextureAndWrongSizedBlocksAreRefused()
    {
        var texture = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, default));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(0, -1));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color32[3]));
        // The array fits the 2 by 1 block, so only the position is at fault: starting at 1, a
        // width of 2 ends at 3 in a texture 2 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(1, 1, 2, 1, new Color32[2]));
    }

    [Theory]
    [InlineData(1f, 255)]
    [InlineData(2f, 255)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(168f / 255f, 168)]
    [InlineData(0.5f, 128)] // 127.5 goes to the even neighbour
    [InlineData(0.5f / 255f, 0)] // 0.5 goes to the even neighbour
    public void ColourChannelsBecomeBytesClampedAndRoundedHalfToEven(float channel, byte expected)
    {
        // Clamping has to come before the conversion, since 2 would scale to 510, which no byte
        // holds. NaN becomes 0.
        Assert.Equal(expected, new Color(channel, 0f, 0f, 1f).ToColor32().r);
    }

    [Fact]
    public void HeadlessRenderTargetsReadBackAsTheCamerasBackground()
    {
        var host = Host.CreateHeadless();
        var camera = host.ActiveScene.CreateObject("cam").AddComponent<Camera>();
        camera.Background = new Color(1f, 0f, 0f, 1f);
        camera.Target = new RenderTexture(4, 2);
        host.RunFrame();

        var copy = new Texture2D(4, 2);
        host.Renderer.ReadPixels(camera.Target, copy);

        Assert.All(copy.GetPixels().ToArray(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        // The copy must match the target's size; nothing is scaled or cropped.
        Assert.Throws<ArgumentException>(() => host.Renderer.ReadPixels(camera.Target, new Texture2D(2, 2)));
    }
}
