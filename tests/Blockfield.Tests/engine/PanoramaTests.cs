/*
 * Checks that Panorama.FromCubeFaces paints six cube faces, ordered +x, -x, +y, -y, +z, -z, into a
 * picture twice as wide as high. Plain makes faces of a single colour, so a pixel's colour tells
 * which face was sampled. A front face in several tones then fixes left, right, up and down within
 * a face, and a wrong set of faces must throw.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public class PanoramaTests
{
    private static readonly Color32[] FaceColors =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 0, 255), new(0, 255, 255, 255), new(255, 0, 255, 255),
    };

    /// <summary>
    /// The centre column looks along +z and 16 of the 64 columns make 90 degrees, so x = 48 shows
    /// +x, while columns 0 and 63 meet behind the viewer at -z.
    /// </summary>
    [Theory]
    // x, y of a 64 x 32 picture; the face that must show there (+x, -x, +y, -y, +z, -z)
    [InlineData(32, 16, 4)]
    [InlineData(48, 16, 0)]
    [InlineData(16, 16, 1)]
    [InlineData(0, 16, 5)]
    [InlineData(63, 16, 5)]
    [InlineData(20, 0, 2)]
    [InlineData(40, 31, 3)]
    public void EachDirectionOfThePictureShowsItsCubeFace(int x, int y, int face)
    {
        var faces = FaceColors.Select(Plain).ToList();
        var picture = new Texture2D(64, 32);

        Panorama.FromCubeFaces(faces, picture);

        Assert.Equal(FaceColors[face], picture.GetPixel(x, y));
    }

    [Fact]
    public void RightOfTheCentreShowsTheRightHalfOfTheFrontFaceAndUpShowsItsTop()
    {
        var faces = FaceColors.Select(Plain).ToList();
        var front = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Red tells left from right, green tells rows 0 to 3 from rows 4 to 7.
                front.SetPixel(x, y, new Color32((byte)(x < 4 ? 10 : 200), (byte)(y < 4 ? 10 : 200), 0, 255));
            }
        }

        faces[4] = front;
        var picture = new Texture2D(64, 32);
        Panorama.FromCubeFaces(faces, picture);

        Assert.Equal(200, picture.GetPixel(36, 16).r);
        Assert.Equal(10, picture.GetPixel(27, 16).r);
        // Row 0 is the upper edge in picture and face alike, so row 13, above the centre, shows
        // face rows 0 to 3.
        Assert.Equal(10, picture.GetPixel(32, 13).g);
        Assert.Equal(200, picture.GetPixel(32, 18).g);
    }

    [Fact]
    public void FacesMustBeSixSquaresOfOneSize()
    {
        var picture = new Texture2D(8, 4);
        Assert.Throws<ArgumentException>(() => Panorama.FromCubeFaces(FaceColors.Take(5).Select(Plain).ToList(), picture));
        var uneven = FaceColors.Select(Plain).ToList();
        uneven[3] = new Texture2D(4, 4);
        Assert.Throws<ArgumentException>(() => Panorama.FromCubeFaces(uneven, picture));
    }

    private static Texture2D Plain(Color32 color)
    {
        var texture = new Texture2D(8, 8);
        var pixels = new Color32[64];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        return texture;
    }
}
