namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.Streaming;

/// <summary>
/// The start-up progress: a square picture with one pixel per chunk of the start-up area, black
/// until the chunk is shown and white from then on, and the share of shown chunks in percent.
/// Runs once per frame while its object is active; allocates nothing per frame once initialised.
/// </summary>
public class LoadingScreen : Component
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    // "0%" to "100%", made once so the label never allocates a string per frame.
    private static readonly string[] PercentTexts = MakePercentTexts();

    /// <summary>Shows the progress picture; set in the scene.</summary>
    public RawImage loadingGraphic = null!;

    /// <summary>The progress picture, <see cref="renderDistance"/> pixels square, point filtered.</summary>
    public Texture2D loadingTexture = null!;

    /// <summary>The picture's pixels, rows from the bottom up, each left to right: index = row x renderDistance + column.</summary>
    public Color[] colors = [];

    /// <summary>The streaming manager whose shown chunks are counted.</summary>
    public ChunkManager chunkManager = null!;

    /// <summary>Side of the start-up square in chunks, from the game settings.</summary>
    public int renderDistance;

    /// <summary>Shows the percentage; set in the scene.</summary>
    public Label percentageText = null!;

    // The texture's own rows run from the top; this buffer holds them in that order for the upload.
    private Color32[] upload = [];
    private readonly List<Int2> positions = new();

    /// <summary>Called by the HUD once at start-up, after the world facade is initialised: follows <paramref name="chunkManager"/>'s shown chunks.</summary>
    public void Initialize(int renderDistance, ChunkManager chunkManager)
    {
        this.renderDistance = renderDistance;
        loadingTexture = new Texture2D(renderDistance, renderDistance, mipLevels: 1, srgb: true)
        {
            Filter = FilterMode.Point,
        };
        loadingGraphic.Texture = loadingTexture;
        colors = new Color[renderDistance * renderDistance];
        Array.Fill(colors, Black);
        upload = new Color32[colors.Length];
        Upload();
        this.chunkManager = chunkManager;
    }

    /// <summary>Called once per frame while the loading screen is shown: counts the shown chunks and whitens their pixels.</summary>
    protected override void OnFrame()
    {
        CopyActiveChunkPositions();
        int total = renderDistance * renderDistance;
        percentageText.Text = PercentTexts[Percent(positions.Count, total)];

        int h = renderDistance / 2;
        for (int i = 0; i < positions.Count; i++)
        {
            Int2 p = positions[i];
            int index = PixelIndex(p, renderDistance, h);

            // Only the flat index is tested, so a chunk left of the square wraps into the row below.
            if (index >= 0 && index < total)
            {
                colors[index] = White;
            }
        }

        Upload();
    }

    /// <summary>The shown chunks as a share of <paramref name="total"/>, in whole percent, halves to the even neighbour.</summary>
    public static int Percent(int shown, int total)
    {
        float fraction = Math.Clamp(shown / (float)total, 0f, 1f);
        return (int)MathF.Round(fraction * 100f, MidpointRounding.ToEven);
    }

    /// <summary>The flat index of chunk <paramref name="p"/> in a picture of side <paramref name="renderDistance"/>, with h = renderDistance / 2.</summary>
    public static int PixelIndex(Int2 p, int renderDistance, int h) => (renderDistance * (p.y + h - 1)) + (p.x + h - 1);

    private void CopyActiveChunkPositions()
    {
        // The same positions the streaming manager's copy would give, read into a reused list.
        positions.Clear();
        lock (chunkManager.shouldRenderLock)
        {
            foreach (Int2 position in chunkManager.activeChunks)
            {
                positions.Add(position);
            }
        }
    }

    private void Upload()
    {
        int side = renderDistance;
        for (int row = 0; row < side; row++)
        {
            int top = side - 1 - row;
            for (int column = 0; column < side; column++)
            {
                Color c = colors[(row * side) + column];
                upload[(top * side) + column] = ToColor32(c);
            }
        }

        loadingTexture.SetPixels(upload);
        loadingTexture.Apply();
    }

    private static Color32 ToColor32(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
