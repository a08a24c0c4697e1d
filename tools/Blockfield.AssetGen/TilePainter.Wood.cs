/*
 * Paints bark, cut log ends and boards from a base colour, stretched or wobbling noise and small
 * random touches. Coordinates are turned into pixel centres as fractions of the tile before noise
 * is sampled, and effects multiply the colour by a factor, so several on one pixel stack. Each
 * method owns a fixed seed and draws from it in pixel order, so an inserted draw shifts the rest
 * of that tile.
 */
namespace Blockfield.AssetGen;

public static partial class TilePainter
{
    private static readonly Rgb BarkColour = new(104, 80, 48);
    private static readonly Rgb WoodColour = new(184, 150, 94);
    private static readonly Rgb PlankColour = new(164, 130, 80);

    /// <summary>Bark: ridges that run the length of the trunk, with dark grooves between them.</summary>
    public static Tile LogSide()
    {
        var rng = new Rng(0x106);
        // Unequal cell counts stretch the noise: it varies quickly across the trunk and slowly
        // along it.
        var streaks = new ValueNoise(rng, 8, 2);
        var grooves = new ValueNoise(rng, 16, 2);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            float u = (x + 0.5f) / Tile.SIZE, v = (y + 0.5f) / Tile.SIZE;
            float s = streaks.Sample(u, v) - 0.5f;
            Rgb c = BarkColour * (1f + s * 0.45f) + Rgb.Grey(Jitter(rng, 6f));
            if (grooves.Sample(u, v) < 0.3f)
            {
                c = c * 0.6f;
            }

            if (rng.Chance(0.08))
            {
                c = c * 1.18f;
            }

            return c;
        });
        return tile;
    }

    /// <summary>Cut end of a log: a bark rim around light wood with growth rings.</summary>
    public static Tile LogTop()
    {
        var rng = new Rng(0x107);
        var wobble = new ValueNoise(rng, 4);
        var tile = new Tile();
        tile.Fill((x, y) =>
        {
            // 7.5 is the middle of columns 0 to 15, so the larger offset comes in steps of one
            // from 0.5 to 7.5; above 6.6 just the outermost ring of pixels qualifies.
            float dx = x - 7.5f, dy = y - 7.5f;
            float square = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            if (square > 6.6f)
            {
                return BarkColour * (0.9f + (float)rng.Range(0, 0.25)) * (rng.Chance(0.2) ? 0.7f : 1f);
            }
            // Rings rounder than the block but not circles; the wobble keeps them from looking drawn with a compass.
            float r = 0.55f * square + 0.45f * MathF.Sqrt(dx * dx + dy * dy);
            r += (wobble.Sample((x + 0.5f) / Tile.SIZE, (y + 0.5f) / Tile.SIZE) - 0.5f) * 1.2f;
            // The fractional part repeats every 2.1 pixels: r = 4.4 gives 0.10, a dark ring, and r
            // = 5.0 gives 0.38, light wood.
            float ring = r / 2.1f - MathF.Floor(r / 2.1f);
            Rgb c = WoodColour + Rgb.Grey(Jitter(rng, 5f));
            if (ring < 0.34f)
            {
                c = c * 0.80f;
            }

            // Matches the four centre pixels, where square is 0.5.
            if (square < 1.1f)
            {
                c = c * 0.86f;
            }

            return c;
        });
        return tile;
    }

    /// <summary>Four boards with dark seams, end joints at staggered places and lengthwise grain.</summary>
    public static Tile Planks()
    {
        var rng = new Rng(0x91A);
        var grain = new ValueNoise(rng, 2, 16);
        var tile = new Tile();
        const int boardHeight = 4;
        for (int board = 0; board < Tile.SIZE / boardHeight; board++)
        {
            float tone = 1f + Jitter(rng, 0.07f);
            // Gives columns 3-6, 10-13, 1-4 and 8-11 for boards 0 to 3, so neighbouring joints do
            // not line up and joint + 1 stays inside the tile.
            int joint = (board * 7 + 3 + rng.Next(4)) % Tile.SIZE;
            for (int row = 0; row < boardHeight; row++)
            {
                int y = board * boardHeight + row;
                for (int x = 0; x < Tile.SIZE; x++)
                {
                    float g = grain.Sample((x + 0.5f) / Tile.SIZE, (y + 0.5f) / Tile.SIZE) - 0.5f;
                    Rgb c = PlankColour * (tone + g * 0.22f) + Rgb.Grey(Jitter(rng, 4f));
                    if (row == boardHeight - 1)
                    {
                        c = c * 0.62f;       // seam under the board
                    }
                    else if (row == 0)
                    {
                        c = c * 1.06f;                // its upper edge catches light
                    }

                    // The seam row is left out, as it is already dark.
                    if (x == joint && row < boardHeight - 1)
                    {
                        c = c * 0.66f;
                    }
                    else if (x == joint + 1 && row < boardHeight - 1)
                    {
                        c = c * 1.05f;
                    }

                    tile[x, y] = c;
                }
            }
        }
        return tile;
    }
}
