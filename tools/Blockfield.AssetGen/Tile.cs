namespace Blockfield.AssetGen;

/// <summary>One 16 x 16 atlas tile, row 0 at the top as the tile is meant to be seen on a block face.</summary>
public sealed class Tile
{
    public const int SIZE = 16;

    private readonly Rgb[] pixels = new Rgb[SIZE * SIZE];
    private readonly byte[] alpha = new byte[SIZE * SIZE];

    public Tile() => Array.Fill(alpha, (byte)255);

    public Rgb this[int x, int y]
    {
        get => pixels[Index(x, y)];
        set => pixels[Index(x, y)] = value;
    }

    public byte Alpha(int x, int y) => alpha[Index(x, y)];

    public void SetAlpha(int x, int y, byte value) => alpha[Index(x, y)] = value;

    /// <summary>Coordinates wrap, so strokes that leave one edge come back at the other and tiles stay seamless.</summary>
    private static int Index(int x, int y)
    {
        x &= SIZE - 1;
        y &= SIZE - 1;
        return y * SIZE + x;
    }

    public void Fill(Func<int, int, Rgb> colourAt)
    {
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                this[x, y] = colourAt(x, y);
            }
        }
    }

    public Tile Copy()
    {
        var copy = new Tile();
        Array.Copy(pixels, copy.pixels, pixels.Length);
        Array.Copy(alpha, copy.alpha, alpha.Length);
        return copy;
    }

    /// <summary>Writes the tile as RGBA bytes into an image buffer whose first row is its top.</summary>
    public void CopyTo(byte[] image, int imageWidth, int left, int top)
    {
        for (int y = 0; y < SIZE; y++)
        {
            int row = top + y;
            for (int x = 0; x < SIZE; x++)
            {
                Rgb c = this[x, y];
                int o = (row * imageWidth + left + x) * 4;
                image[o] = ToByte(c.R);
                image[o + 1] = ToByte(c.G);
                image[o + 2] = ToByte(c.B);
                image[o + 3] = Alpha(x, y);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
