/*
 * Paints tiles that look like packed lumps by asking Cells for the nearest and second-nearest
 * centres of each pixel. The difference d2 - d1 shrinks towards the border between two lumps, so
 * thresholds on it pick out gaps and rims. One seeded Rng feeds the cells, then the per-cell
 * values, then the pixels in Fill's row order; adding or moving a draw changes what is painted
 * after it.
 */
namespace Blockfield.AssetGen;

public static partial class TilePainter
{
    /// <summary>Rounded stones set in dark mortar, lit from the upper left.</summary>
    public static Tile Cobblestone()
    {
        var rng = new Rng(0xC0BB1E);
        var cells = new Cells(rng, 3, 0.7f);
        var tone = new float[cells.Count];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = (float)rng.Range(112, 158);
        }

        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            var (index, d1, d2, dx, dy) = cells.Nearest(x, y);
            float edge = d2 - d1;
            if (edge < 0.85f)
            {
                return Rgb.Grey(48f + Jitter(rng, 8f));
            }

            // Keeps the division defined when a pixel lies on a centre.
            float r = MathF.Max(d1, 0.001f);
            // Dome shading: pixels facing the upper left are brighter, the far side falls into shadow.
            float facing = -(dx + dy) / (r * 1.4142f) * MathF.Min(1f, r / 3f);
            // facing runs from -1 to 1: an offset of (-2, -2) gives r = 2.83, facing 0.94 and
            // about 24.5 levels more.
            float v = tone[index] + facing * 26f;
            if (edge < 1.7f)
            {
                v *= 0.8f;
            }

            return Rgb.Grey(v + Jitter(rng, 7f));
        });
        return tile;
    }

    /// <summary>Glowing crystal lumps: bright warm cores, orange rims, a few white-hot sparks.</summary>
    public static Tile Glowstone()
    {
        var rng = new Rng(0x6107);
        var cells = new Cells(rng, 4, 0.8f);
        var palette = new[] { new Rgb(255, 232, 150), new Rgb(250, 204, 112), new Rgb(238, 178, 86), new Rgb(255, 244, 190) };
        var colourOf = new Rgb[cells.Count];
        for (int i = 0; i < colourOf.Length; i++)
        {
            colourOf[i] = rng.Pick(palette);
        }

        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            var (index, d1, d2, _, _) = cells.Nearest(x, y);
            float edge = d2 - d1;
            if (edge < 0.9f)
            {
                return new Rgb(178, 118, 52).Shift(Jitter(rng, 10f));
            }

            Rgb c = colourOf[index];
            // The core test comes first, so a pixel close to its centre is not darkened as rim
            // even in a narrow cell.
            if (d1 < 1.2f)
            {
                c = Rgb.Lerp(c, new Rgb(255, 252, 228), 0.7f);
            }
            else if (edge < 1.8f)
            {
                c = c * 0.9f;
            }

            if (rng.Chance(0.05))
            {
                c = new Rgb(255, 255, 236);
            }

            return c + Rgb.Grey(Jitter(rng, 6f));
        });
        return tile;
    }
}
