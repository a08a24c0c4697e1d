/*
 * Checks that pixels come back from the graphics card in the right place and with the right
 * values: rows top first from a render target, the window or a cube capture, and unchanged through
 * a PNG file. The drawing tests share one window and renderer through the fixture, so atlas,
 * lighting and frame state carry over between them. Each drawing test therefore finishes its views
 * and frames before it returns. The audio test closes the shared window's sound device and must
 * reopen it before it ends.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using RlColor = Raylib_cs.Color;

namespace Blockfield.Tests.Window;

[Collection(WindowCollection.Name)]
public class ReadBackTests
{
    private readonly WindowFixture fixture;

    public ReadBackTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PixelDrawnAtTheTopIsReadBackAtTheTop(bool intoTarget)
    {
        BlockRenderer renderer = fixture.Renderer;
        CameraView camera = Pictures.FacingFront(0f, 0f, 1f, 1f);
        Color32[] pixels;
        int width, height;
        if (intoTarget)
        {
            using RenderTarget target = renderer.CreateRenderTarget(96, 64);
            // An empty view comes first so the markers lie over whatever the view draws; they
            // would be painted over if the order were reversed.
            renderer.BeginView(camera, target);
            renderer.EndView();
            Raylib_cs.Raylib.BeginTextureMode(target.Target);
            DrawMarkers(96, 64);
            Raylib_cs.Raylib.EndTextureMode();
            pixels = target.ReadPixels();
            (width, height) = (96, 64);
        }
        else
        {
            fixture.Window.BeginFrame();
            try
            {
                renderer.BeginView(camera);
                renderer.EndView();
                DrawMarkers(fixture.Window.Width, fixture.Window.Height);
                // The screen is read while the frame is still open. EndFrame sits in the finally
                // block so that a failed read cannot leave the shared window in the middle of a
                // frame.
                pixels = renderer.ReadScreen(out width, out height);
            }
            finally
            {
                fixture.Window.EndFrame();
            }
        }

        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        // Pixel (x, y) is at y * width + x with row 0 at the top. In the 96 x 64 target red is
        // expected at 97 and green at 62 * 96 + 1 = 5953, so a vertical flip swaps them. The
        // right-hand samples rule out a mirrored picture and one that is red all over.
        Assert.Equal(red, pixels[1 * width + 1]);
        Assert.Equal(green, pixels[(height - 2) * width + 1]);
        Assert.Equal(red, pixels[1 * width + width - 2]);
        Assert.NotEqual(red, pixels[(height - 2) * width + width - 2]);
    }

    // Red along the top, green in the bottom-left corner.
    private static void DrawMarkers(int width, int height)
    {
        // The markers are 4 pixels deep, so samples taken one pixel in from the edges land inside
        // them.
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, 4, new RlColor(255, 0, 0, 255));
        Raylib_cs.Raylib.DrawRectangle(0, height - 4, 4, 4, new RlColor(0, 255, 0, 255));
    }

    [Fact]
    public void PngWrittenFromReadBackKeepsItsSizeAndPixels()
    {
        var pixels = new Color32[6];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Red runs from 0 to 200 in steps of 40, which fits a byte, so all six pixels differ
            // and a swapped row or column shows.
            pixels[i] = new Color32((byte)(i * 40), 10, 200, 255);
        }

        string path = Path.Combine(Path.GetTempPath(), "bf-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            PngFile.Write(path, pixels, 3, 2);
            StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((3, 2), (image.Width, image.Height));
            // Both sides are r, g, b, a bytes in row order: 6 pixels give 24 bytes.
            Assert.Equal(pixels.SelectMany(p => new[] { p.r, p.g, p.b, p.a }).ToArray(), image.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void CubeCaptureLooksAlongEachAxisWithTheSkyUpright()
    {
        BlockRenderer renderer = fixture.Renderer;
        renderer.SetAtlas(null);
        renderer.Lighting = Pictures.Daylight;
        // A small square of its own colour straight ahead of each face, 3 units from the centre.
        Color32[] colours =
        {
            new(250, 0, 0, 255), new(0, 250, 0, 255), new(0, 0, 250, 255),
            new(250, 250, 0, 255), new(0, 250, 250, 255), new(250, 0, 250, 255),
        };
        var meshes = new Mesh[6];
        for (int i = 0; i < 6; i++)
        {
            meshes[i] = FacingCentre(CubeFace.All[i], colours[i]);
        }

        using var capture = new CubeCapture(renderer, 64);
        var drawnFaces = new List<string>();
        // The callback draws all six squares for each face, so the one seen at a face's centre
        // depends only on where the capture looks. The names record the order in which faces are
        // drawn, which the indices passed to FacePixels below rely on.
        capture.Capture(Vector3.Zero, 0.1f, 50f, (r, face) =>
        {
            drawnFaces.Add(face.Name);
            foreach (Mesh mesh in meshes)
            {
                r.DrawMesh(mesh, Vector3.Zero);
            }
        });
        // The meshes can go once Capture has returned, because FacePixels only reads pictures
        // already taken.
        foreach (Mesh mesh in meshes)
        {
            renderer.Release(mesh);
        }

        Assert.Equal(new[] { "right", "left", "up", "down", "front", "back" }, drawnFaces);
        for (int i = 0; i < 6; i++)
        {
            ReadOnlySpan<Color32> face = capture.FacePixels(i);
            Pictures.Save("cube-" + CubeFace.All[i].Name, face, 64, 64);
            // Index 32 * 64 + 32 is next to the face's centre. A cube face spans 90 degrees, so at
            // distance 3 it is 6 units across and the 1-unit square covers about 10 of its 64
            // pixels.
            Assert.Equal(colours[i], face[32 * 64 + 32]);
        }

        // On a side face the sky turns to the clear blue above and darkens below.
        ReadOnlySpan<Color32> right = capture.FacePixels(0);
        Color32 clear = Pictures.ToColor32(Pictures.Daylight.SkyColorHorizon);
        Color32 skyBottom = Pictures.ToColor32(Pictures.Daylight.SkyColorBottom);
        // Index 32 is the middle of the top row and 63 * 64 + 32 = 4064 the middle of the bottom
        // row. One channel is compared at each, and a difference of up to 59 passes.
        Assert.True(Math.Abs(right[32].r - clear.r) < 60, $"top of the right face is {right[32]}");
        Assert.True(Math.Abs(right[63 * 64 + 32].b - skyBottom.b) < 60, $"bottom of the right face is {right[63 * 64 + 32]}");
    }

    // A 1 x 1 square 3 units along the face's direction, wound to face the centre.
    private static Mesh FacingCentre(CubeFace face, Color32 colour)
    {
        Vector3 centre = face.Forward * 3f;
        Vector3 right = face.Right * 0.5f;
        Vector3 up = face.Up * 0.5f;
        var mesh = new Mesh();
        // Corners run bottom-left, top-left, top-right, bottom-right as seen from the centre, so
        // both triangles are clockwise from there and share the diagonal from 0 to 2.
        mesh.SetVertices(new[] { centre - right - up, centre - right + up, centre + right + up, centre + right - up });
        // The vertex alpha is 15, yet the test expects alpha 255 in the picture, so this alpha
        // must not act as opacity.
        mesh.SetColors(new[] { colour, colour, colour, colour }.Select(c => c with { a = 15 }).ToArray());
        mesh.SetIndices(new[] { 0, 1, 2, 2, 3, 0 });
        return mesh;
    }

    [Fact]
    public void AudioShutsDownSafelyWithOrWithoutADevice()
    {
        RaylibAudio audio = fixture.Window.Audio;
        // The expected state is asked of the library, so the test holds on machines with and
        // without a sound device.
        bool hadDevice = Raylib_cs.Raylib.IsAudioDeviceReady();
        Assert.Equal(hadDevice, audio.IsReady);
        // The second call checks that disposing again is harmless.
        audio.Dispose();
        audio.Dispose();
        Assert.False(audio.IsReady);
        Assert.False((bool)Raylib_cs.Raylib.IsAudioDeviceReady());

        // The window's later users get the device back as it was.
        Assert.Equal(hadDevice, audio.TryReopen());
    }
}
