namespace Blockfield.Engine.Raylib;
/// <summary>Builds the levels of a mipmap chain on the CPU, each the 2 x 2 box average of the one above.</summary>
internal static class MipChain
{
    /// <summary>
    /// The levels one after another, level 0 first, as raylib uploads them. The count is cut to
    /// what the size allows (a level stops at 1 x 1).
    /// </summary>
    public static Color32[] Build(ReadOnlySpan<Color32> pixels, int width, int height, int requested, out int levels)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; levels < requested && (w > 1 || h > 1); levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }

        var chain = new Color32[total];
        pixels.CopyTo(chain);
        int source = 0;
        int sw = width;
        int sh = height;
        int target = width * height;
        for (int level = 1; level < levels; level++)
        {
            int tw = Math.Max(1, sw / 2);
            int th = Math.Max(1, sh / 2);
            for (int y = 0; y < th; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1);
                int y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1);
                    int x1 = Math.Min(2 * x + 1, sw - 1);
                    chain[target + y * tw + x] = Average(
                        chain[source + y0 * sw + x0], chain[source + y0 * sw + x1],
                        chain[source + y1 * sw + x0], chain[source + y1 * sw + x1]);
                }
            }

            source = target;
            target += tw * th;
            sw = tw;
            sh = th;
        }

        return chain;
    }

    /// <summary>The number of levels from the full size down to 1 x 1.</summary>
    public static int FullLength(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2)
        {
            levels++;
        }

        return levels;
    }

    private static Color32 Average(Color32 a, Color32 b, Color32 c, Color32 d) => new(
        (byte)((a.r + b.r + c.r + d.r + 2) / 4),
        (byte)((a.g + b.g + c.g + d.g + 2) / 4),
        (byte)((a.b + b.b + c.b + d.b + 2) / 4),
        (byte)((a.a + b.a + c.a + d.a + 2) / 4));
}
