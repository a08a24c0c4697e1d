/*
 * Drives the loading screen frame by frame and checks the percentage text and the picture it
 * derives from the chunk manager's set of shown chunks. A test calls Open first, which builds the
 * scene and initialises the screen, then adds chunks through Show or directly and runs a frame so
 * that the screen takes them in. Pixel reads the picture back in the chunk grid's own rows.
 * World.activeWorld and GameManager.instance are static, so Open sets both anew for its scene, and
 * Dispose clears the active world once the host has quit.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using GameWorld = Blockfield.Game.GameFlow.World;

namespace Blockfield.Tests.Ui;

/// <summary>
/// The loading screen on a small hand-made scene: a streaming manager whose shown chunks the test
/// sets, and the picture and label the screen writes.
/// </summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();
    private ChunkManager chunkManager = null!;
    private LoadingScreen screen = null!;

    public void Dispose()
    {
        // The extra frame after Quit still runs with activeWorld set; clearing the static last
        // keeps this world from reaching the next test.
        host.Quit();
        host.RunFrame();
        GameWorld.activeWorld = null;
    }

    private void Open(int renderDistance)
    {
        host.Build(scene =>
        {
            GameManager driver = scene.CreateObject("Game Manager").AddComponent<GameManager>();
            // The manager stays disabled and serves, through its static instance, as the holder of
            // a RenderDistance equal to the one passed to Initialize below.
            driver.Enabled = false;
            driver.gameSettings = new GameSettings { RenderDistance = renderDistance };
            GameManager.instance = driver;

            chunkManager = scene.CreateObject("Chunk Manager").AddComponent<ChunkManager>();
            GameWorld world = scene.CreateObject("World").AddComponent<GameWorld>();
            world.chunkManager = chunkManager;
            GameWorld.activeWorld = world;

            scene.CreateObject("Canvas").AddComponent<Canvas>();
            SceneObject obj = scene.CreateObject("Loading Screen");
            screen = obj.AddComponent<LoadingScreen>();
            screen.loadingGraphic = scene.CreateObject("Picture", obj.Transform).AddComponent<RawImage>();
            screen.percentageText = scene.CreateObject("Percentage", obj.Transform).AddComponent<Label>();
        });
        // Must follow the build, because Initialize gives its texture to loadingGraphic, which the
        // build has just assigned.
        screen.Initialize(renderDistance, chunkManager);
    }

    /// <summary>
    /// Adds to the chunks shown so far and runs one frame. With no arguments it is just a frame,
    /// which lets the screen react to an empty or cleared set.
    /// </summary>
    private void Show(params (int x, int z)[] chunks)
    {
        foreach (var (x, z) in chunks)
        {
            chunkManager.ActiveChunksForTests.Add(new Int2(x, z));
        }

        host.RunFrame();
    }

    /// <summary>A pixel by column and row counted from the bottom, as the picture's rows run.</summary>
    private Color32 Pixel(int column, int row) => screen.loadingTexture.GetPixel(column, screen.renderDistance - 1 - row);

    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// The count is taken against renderDistance squared: 32 of 256 is exactly 12.5% and goes to
    /// the even 12, 40 is 15.625% and gives 16, and 9 of 64 is 14.06% and gives 14. 300 of 256
    /// would be 117% and is held at 100.
    /// </summary>
    [Theory]
    [InlineData(16, 0, "0%")]
    [InlineData(16, 32, "12%")]
    [InlineData(16, 40, "16%")]
    [InlineData(16, 256, "100%")]
    [InlineData(16, 300, "100%")]
    [InlineData(8, 2, "3%")]
    [InlineData(8, 9, "14%")]
    public void PercentageRoundsHalvesToEvenAndStopsAtAHundred(int renderDistance, int shown, string expected)
    {
        Open(renderDistance);
        for (int i = 0; i < shown; i++)
        {
            // Distinct coordinates far outside the picture: a shown chunk counts towards the
            // percentage whether or not it has a pixel.
            chunkManager.ActiveChunksForTests.Add(new Int2(1000 + i, 1000));
        }

        host.RunFrame();
        Assert.Equal(expected, screen.percentageText.Text);
    }

    [Fact]
    public void PictureStartsBlackWithOnePointFilteredPixelPerChunk()
    {
        Open(8);
        Assert.Equal(8, screen.loadingTexture.Width);
        Assert.Equal(8, screen.loadingTexture.Height);
        Assert.Equal(FilterMode.Point, screen.loadingTexture.Filter);
        Assert.Equal(1, screen.loadingTexture.MipLevels);
        Assert.Same(screen.loadingTexture, screen.loadingGraphic.Texture);

        Show();
        Assert.Equal("0%", screen.percentageText.Text);
        foreach (Color32 pixel in screen.loadingTexture.GetPixels())
        {
            Assert.Equal(Black, pixel);
        }
    }

    /// <summary>
    /// A pixel is found through one flat index, at distance 8 (x + 3) + (z + 3) * 8. So (1, -2)
    /// gives 4 + 8 = 12, column 4 of row 1. The range applies to the index and not to the column,
    /// so (-4, 1) gives -1 + 32 = 31 and lands at column 7 of row 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 3)]
    [InlineData(-3, -3, 0, 0)]
    [InlineData(4, 4, 7, 7)]
    [InlineData(1, -2, 4, 1)]
    [InlineData(-4, 1, 7, 3)]
    public void ShownChunkWhitensItsPixel(int x, int z, int column, int row)
    {
        Open(8);
        Show((x, z));
        int white = 0;
        for (int r = 0; r < 8; r++)
        {
            for (int c = 0; c < 8; c++)
            {
                if (Pixel(c, r) == White)
                {
                    white++;
                }
            }
        }

        Assert.Equal(White, Pixel(column, row));
        Assert.Equal(1, white);
    }

    /// <summary>
    /// The valid indexes at distance 8 are 0 to 63. Here (-4, -3) gives -1, (5, 4) gives 8 + 56 =
    /// 64 and (100, 100) gives 103 + 824 = 927.
    /// </summary>
    [Fact]
    public void ChunksOutsideTheFlatIndexAreSkipped()
    {
        Open(8);
        Show((-4, -3), (5, 4), (100, 100));
        foreach (Color32 pixel in screen.loadingTexture.GetPixels())
        {
            Assert.Equal(Black, pixel);
        }
    }

    [Fact]
    public void PixelStaysWhiteAfterItsChunkIsDropped()
    {
        Open(8);
        Show((0, 0), (1, 0));
        // The text follows the current count and falls back to 0%, while the picture only gathers
        // white pixels.
        chunkManager.ActiveChunksForTests.Clear();
        Show();
        Assert.Equal(White, Pixel(3, 3));
        Assert.Equal(White, Pixel(4, 3));
        Assert.Equal("0%", screen.percentageText.Text);
    }

    [Fact]
    public void FramesAllocateNothingOnceInitialised()
    {
        Open(16);
        // (20, 20) lies beyond the picture, so the warm-up frames take both the drawing and the
        // skipping path before allocations are counted. 4 chunks of 256 are 1.56%, shown as 2%.
        Show((0, 0), (1, 1), (-7, 8), (20, 20));
        host.RunFrames(3);

        // Counted on this thread: the frame runs here, while the runtime's own threads allocate as they like.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("2%", screen.percentageText.Text);
    }
}
