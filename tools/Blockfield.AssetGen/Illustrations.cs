using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.AssetGen;

/// <summary>
/// The main menu's illustrations: views of terrain that the game itself generates, rendered on the
/// CPU by marching rays through the block grid and texturing the faces from the block atlas, with
/// sunlight, shadows and a hazy distance.
/// </summary>
public static class Illustrations
{
    public const int WIDTH = 960;
    public const int HEIGHT = 540;

    /// <summary>Rays per pixel along each axis (so 3 x 3 per pixel), which smooths block edges and far texels.</summary>
    private const int SAMPLES = 3;

    /// <summary>A picture: which world, where the eye stands above the ground and where it looks.</summary>
    public readonly record struct View(string name, int seed, int x, int z, float heightAboveGround, float yawDegrees, float pitchDegrees, float fieldOfView);

    public static readonly View[] VIEWS =
    [
        new("1_valley", 1234, 40, 24, 14f, 35f, -14f, 62f),
        new("2_forest", 77, 8, 8, 9f, 200f, -10f, 66f),
        new("3_hills", 4242, -20, 30, 30f, 120f, -24f, 58f),
    ];

    /// <summary>Renders every view into <paramref name="folder"/> as "NAME.png", reading the block atlas from <paramref name="atlasPath"/>.</summary>
    public static IEnumerable<string> Write(string folder, string atlasPath)
    {
        Directory.CreateDirectory(folder);
        Texture2D atlas = Texture2D.DecodePng(File.ReadAllBytes(atlasPath));
        // The game's log has no console here: what generating the regions logs goes nowhere.
        foreach (View view in VIEWS)
        {
            string path = Path.Combine(folder, view.name + ".png");
            var region = BlockRegion.Generate(view.seed, new Int2(FloorDiv(view.x, 16), FloorDiv(view.z, 16)), radius: 7);
            File.WriteAllBytes(path, Render(region, atlas, view).EncodePng());
            yield return path;
        }
    }

    public static Texture2D Render(BlockRegion region, Texture2D atlas, View view)
    {
        var painter = new Painter(region, atlas);
        int ground = region.SurfaceHeight(view.x, view.z);
        var eye = new Vector3(view.x + 0.5f, ground + 1 + view.heightAboveGround, view.z + 0.5f);
        Quaternion rotation = Angles.FromEuler(new Vector3(-view.pitchDegrees, view.yawDegrees, 0f));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanHalf = MathF.Tan(view.fieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = WIDTH / (float)HEIGHT;

        var pixels = new Color32[WIDTH * HEIGHT];
        Parallel.For(0, HEIGHT, py =>
        {
            for (int px = 0; px < WIDTH; px++)
            {
                Vector3 sum = Vector3.Zero;
                for (int sy = 0; sy < SAMPLES; sy++)
                {
                    for (int sx = 0; sx < SAMPLES; sx++)
                    {
                        float u = ((px + (sx + 0.5f) / SAMPLES) / WIDTH * 2f) - 1f;
                        float v = 1f - ((py + (sy + 0.5f) / SAMPLES) / HEIGHT * 2f);
                        Vector3 direction = Vector3.Normalize(forward + (right * (u * tanHalf * aspect)) + (up * (v * tanHalf)));
                        sum += painter.Shade(eye, direction);
                    }
                }

                Vector3 c = sum / (SAMPLES * SAMPLES);
                pixels[(py * WIDTH) + px] = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), 255);
            }
        });

        var picture = new Texture2D(WIDTH, HEIGHT);
        picture.SetPixels(pixels);
        return picture;
    }

    private static int FloorDiv(int value, int divisor) => (int)MathF.Floor(value / (float)divisor);

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
