/*
 * Draws interface elements in a real window, reads the screen back and checks pixels, glyphs,
 * texture uploads and allocations. The input is a UiDrawList, written by hand or built by a Canvas
 * in a headless Host; DrawFrame draws it over a plain grey sky and returns the pixels, while one
 * test goes through RaylibBackend and a whole host frame instead. AssertFilled, InkBounds and
 * InkMask then compare those pixels with known colours. The font tests depend on the order of
 * frames, because missing glyphs and a found fallback font only take effect in a later draw. The
 * window and its block renderer are shared through the fixture, while fonts given to Own live
 * until Dispose.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;

namespace Blockfield.Tests.Window;

/// <summary>
/// The collection hands one WindowFixture to its test classes and keeps them from running in
/// parallel, which matters because they draw into the same window. xUnit makes a new instance of
/// this class for each test, so the owned list starts empty each time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawTests : IDisposable
{
    // A plain grey sky, so anything the interface draws stands out from it.
    private static readonly Vector3 Sky = new(0.25f, 0.25f, 0.25f);
    /// <summary>
    /// Static fields are initialised in the order they are written, so Sky has to stay above this
    /// field and PlainSky; moved below them, it would still be the zero vector when they read it.
    /// </summary>
    private static readonly Color32 SkyPixel = Pictures.ToColor32(Sky);
    /// <summary>
    /// The same colour is given three times so that the background is one flat colour, and a single
    /// SkyPixel can stand for it anywhere on the screen.
    /// </summary>
    private static readonly SceneLighting PlainSky = new(Sky, Sky, Sky, 1f, 1e6f, 2e6f);

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly WindowFixture fixture;
    /// <summary>
    /// Things to dispose after the test, in the order they were made. Renderers are "using" locals
    /// of the test method instead, so they are gone before the fonts they draw with.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    public UiDrawTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// Called by xUnit after each test, also a failed one. It goes backwards so that what was made
    /// last, and may use something made earlier, is released first.
    /// </summary>
    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }
    }

    [Fact]
    public void CanvasDrawsRectangleTextureAndTextOverTheWorld()
    {
        using var ui = new UiRenderer(fixture.Renderer, UiFont.BuiltIn(fixture.Renderer));
        var host = HostSizedLikeTheWindow(ui);
        // Half the window's height in reference pixels, so every reference pixel is two window pixels.
        float scale = fixture.Window.Height / 360f;
        // The host has the window's size, so the canvas scales 640 x 360 reference pixels up to
        // it. In a window 720 high the scale is 2, and the panel at (20, 30) sized 100 x 60 covers
        // window pixels from (40, 60) to (240, 180).
        var canvas = host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(640f, 360f);

        var panel = TopLeft<RawImage>(canvas, "Panel", 20f, 30f, 100f, 60f);
        panel.Color = new Color(0f, 0f, 1f);

        // Quadrants red, green (top row), blue, white (bottom row); the uv rect picks the bottom-right
        // white one and the tint turns it yellow: a wrong source row or column gives another colour.
        var quadrants = Quadrants();
        var picture = TopLeft<RawImage>(canvas, "Picture", 200f, 30f, 80f, 80f);
        picture.Texture = quadrants;
        picture.UvRect = new UvRect(0.5f, 0f, 0.5f, 0.5f);
        picture.Color = new Color(1f, 1f, 0f);

        var label = TopLeft<Label>(canvas, "Label", 20f, 150f, 300f, 40f);
        label.Text = "Blockfield 42";
        label.FontSize = 20f;
        label.Alignment = TextAlignment.Left;

        // Layout and text measuring happen here without drawing anything; the list holds window
        // pixels, which is why the expected rectangles below are multiplied by the scale.
        host.Ui.BuildDrawList();
        var text = TextCommand(host.Ui.DrawList);
        var pixels = DrawFrame(ui, host.Ui.DrawList, out int width, out int height);
        // Saved before the assertions, so the picture is there to look at when one of them fails.
        Pictures.Save("ui-canvas-over-frame", pixels, width, height);

        Assert.Equal(SkyPixel, At(pixels, width, 5, 5));
        AssertFilled(pixels, width, Scaled(20f, 30f, 100f, 60f, scale), Blue);
        AssertFilled(pixels, width, Scaled(200f, 30f, 80f, 80f, scale), new Color32(255, 255, 0, 255));
        // A point in the gap between the panel, which ends at x = 120, and the picture, which
        // starts at 200; it shows that neither spreads sideways.
        Assert.Equal(SkyPixel, At(pixels, width, (int)(195f * scale), (int)(70f * scale)));

        // The label's text: ink inside the block the metrics measured, and across most of it.
        Assert.Equal(20f * scale, text.fontSize);
        // The search area is 6 pixels larger than the text block on each side. Searching only the
        // block itself would cut off ink that spills over, and the upper and lower limits below
        // could not fail.
        var ink = InkBounds(pixels, width, height, Grow(text.rect, 6f));
        Assert.True(ink.count > 200, $"only {ink.count} text pixels");
        // Left and right leave 4 reference pixels for the empty margin beside the first and last
        // glyph: at scale 2 the ink must begin within 8 pixels of the block's left edge. The
        // vertical limits only ask that the ink stays inside, as letters need not fill the line's
        // height.
        Assert.InRange(ink.left, text.rect.x - 1f, text.rect.x + 4f * scale);
        Assert.InRange(ink.right, text.rect.Right - 4f * scale, text.rect.Right + 1f);
        Assert.InRange(ink.top, text.rect.y - 1f, text.rect.Bottom);
        Assert.InRange(ink.bottom, text.rect.y, text.rect.Bottom + 1f);
    }

    [Fact]
    public void TheWindowBackendDrawsTheHostsInterfaceOverItsCameras()
    {
        // The window belongs to the fixture, so disposing the backend must not close it for the
        // tests that follow.
        using var backend = new RaylibBackend(fixture.Window, ownsWindow: false);
        var host = new Host(backend.Host);
        // Labels must be measured with the font the backend draws with, or the text rectangle
        // would not fit the glyphs on the screen.
        host.Ui.TextMetrics = backend.Renderer.Ui.TextMetrics;
        var view = host.ActiveScene.CreateObject("Camera").AddComponent<Camera>();
        view.IsMain = true;
        var canvas = host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = TopLeft<RawImage>(canvas, "Panel", 40f, 40f, 200f, 100f);
        panel.Color = new Color(1f, 0f, 0f);
        var label = TopLeft<Label>(canvas, "Label", 40f, 200f, 400f, 40f);
        label.Text = "Hello";
        label.FontSize = 30f;
        label.Color = Color.black;

        // The capture has to be requested before the frame runs; it is taken during that frame and
        // fetched afterwards.
        backend.Renderer.RequestScreenCapture();
        host.RunFrame();
        var pixels = backend.Renderer.TakeScreenCapture(out int width, out int height);

        Assert.NotNull(pixels);
        Pictures.Save("ui-window-backend", pixels, width, height);
        // This canvas keeps its default reference resolution, and the expected positions take that
        // to be 720 high.
        float scale = height / 720f;
        AssertFilled(pixels, width, Scaled(40f, 40f, 200f, 100f, scale), Red);
        var text = TextCommand(host.Ui.DrawList);
        // The block's size must equal a direct measurement at the scaled font size, so layout and
        // drawing agree on both font and scale.
        Assert.Equal(backend.Renderer.Ui.Font.Measure("Hello", 30f * scale), new Vector2(text.rect.width, text.rect.height));
        int ink = 0;
        for (int y = (int)text.rect.y; y < (int)text.rect.Bottom; y++)
        {
            // The sky changes from row to row, so each row is compared with its own sky left of the text.
            var sky = At(pixels, width, (int)text.rect.x - 8, y);
            for (int x = (int)text.rect.x; x < (int)text.rect.Right; x++)
            {
                ink += Pictures.Near(At(pixels, width, x, y), sky, 40) ? 0 : 1;
            }
        }

        Assert.True(ink > 100, $"only {ink} pixels of the label differ from the sky");
    }

    [Fact]
    public void ChineseLabelDrawsItsOwnGlyphs()
    {
        string? file = FontProvider.FindChineseFontFile();
        Assert.True(file != null, "No installed font covers Chinese (fc-list :lang=zh); .ci/run installs fonts-wqy-zenhei.");
        // The characters are passed in at load time, so their glyphs are there for the first
        // frame; otherwise that frame would show question marks.
        var font = Own(UiFont.FromFile(fixture.Renderer, file, new[] { "客服邮箱：" }));
        using var ui = new UiRenderer(fixture.Renderer, font);
        Assert.All("客服邮箱：", c => Assert.True(font.HasGlyph(c), $"no glyph for {c}"));

        var list = new UiDrawList();
        var cells = new ScreenRect[4];
        for (int i = 0; i < 4; i++)
        {
            string character = "客服邮箱"[i].ToString();
            var size = ui.TextMetrics.Measure(character, 48f);
            // The cells start 80 pixels apart, so characters of size 48 do not run into each
            // other's masks.
            cells[i] = new ScreenRect(100f + 80f * i, 100f, size.X, size.Y);
            list.AddText(cells[i], character, 48f, Color.white);
        }

        // Rectangles are drawn from the atlas's white corner, between the glyphs, in their exact colour.
        Assert.NotNull(font.WhitePixel);
        list.AddRectangle(new ScreenRect(100f, 200f, 300f, 20f), new Color(0f, 1f, 0f));
        list.AddText(new ScreenRect(100f, 230f, 100f, 48f), "客", 48f, Color.white);
        list.AddRectangle(new ScreenRect(100f, 300f, 300f, 20f), new Color(1f, 0f, 0f, 0.5f));

        var pixels = DrawFrame(ui, list, out int width, out int height);
        Pictures.Save("ui-chinese-label", pixels, width, height);
        AssertFilled(pixels, width, new ScreenRect(100f, 200f, 300f, 20f), Green);
        // Half-transparent red over the grey sky: red is 0.5 * 255 + 0.5 * 64, about 160, and
        // green and blue are 0.5 * 64 = 32.
        Assert.Equal(new Color32(160, 32, 32, 255), At(pixels, width, 250, 310));

        // Boxes for missing glyphs would all be the same; real glyphs differ from each other.
        var masks = cells.Select(c => InkMask(pixels, width, c)).ToArray();
        for (int i = 0; i < masks.Length; i++)
        {
            int inked = masks[i].Count(b => b);
            // Between a twentieth and three quarters of the cell must be inked, which rules out
            // both an empty cell and a solid block. For a 48 x 48 cell of 2304 pixels that is 115
            // to 1728.
            Assert.InRange(inked, masks[i].Length / 20, masks[i].Length * 3 / 4);
            for (int j = i + 1; j < masks.Length; j++)
            {
                // Compares the masks pixel by pixel; Zip stops at the shorter one if the cells
                // differ in size. Of 2304 pixels more than 230 must differ.
                int differ = masks[i].Zip(masks[j], (a, b) => a != b).Count(d => d);
                Assert.True(differ > masks[i].Length / 10, $"characters {i} and {j} look alike ({differ} pixels differ)");
            }
        }
    }

    [Fact]
    public void ShippedFaceDrawsAtOnceAndTheInstalledChineseFontFillsItsGapsWhenFound()
    {
        FontFace? installed = FontProvider.FindChineseFontFace();
        Assert.True(installed != null, "No installed font covers Chinese (fc-list :lang=zh); .ci/run installs fonts-wqy-zenhei.");
        // A font with the shipped face and no fallback, used at the end as the reference for Latin
        // widths.
        var shippedAlone = Own(UiFont.FromFace(fixture.Renderer, FontProvider.ShippedFontName, FontProvider.ShippedFace(), Array.Empty<string>()));

        // The search is held until the first frames are drawn: nothing may wait for it.
        using var gate = new ManualResetEventSlim();
        var font = Own(FontProvider.Load(fixture.Renderer, Array.Empty<string>(), () =>
        {
            // The wait is limited, so a test that fails before opening the gate does not leave the
            // search thread blocked for good.
            gate.Wait(TimeSpan.FromMinutes(1));
            return installed;
        }));
        using var ui = new UiRenderer(fixture.Renderer, font);
        Assert.Equal(FontProvider.ShippedFontName, font.FilePath);
        Assert.Null(font.FallbackPath);
        var list = new UiDrawList();
        list.AddText(new ScreenRect(10f, 10f, 300f, 30f), "Email 客服", 24f, Color.white);
        // Two frames are drawn while the search is still held. The first one asks for the missing
        // characters, and the second shows that the font copes without them: 'E' has a glyph, '客'
        // does not.
        DrawFrame(ui, list, out _, out _);
        DrawFrame(ui, list, out _, out _);
        Assert.True(font.HasGlyph('E'));
        Assert.False(font.HasGlyph('客'));

        gate.Set();
        // Kept in a local because the font lets go of FallbackLookup once a draw has dealt with
        // the finished search.
        Task<FontFace?> lookup = font.FallbackLookup!;
        Assert.True(SpinWait.SpinUntil(() => lookup.IsCompleted, TimeSpan.FromMinutes(1)), "the font search did not finish");
        // A finished search changes nothing by itself; the next draw takes up the found face and
        // loads the characters asked for earlier.
        DrawFrame(ui, list, out _, out _);
        Assert.Equal(installed.Path, font.FallbackPath);
        Assert.True(font.HasGlyph('客'));
        Assert.True(font.HasGlyph('服'));

        // Latin keeps the shipped face's own glyphs; only the gaps come from the fallback.
        Assert.Equal(shippedAlone.Measure("Email Wq", 48f), font.Measure("Email Wq", 48f));
        // A missing character is measured as '?', so a different width shows that '客' now has its
        // own glyph.
        Assert.NotEqual(font.Measure("?", 48f).X, font.Measure("客", 48f).X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAFallbackFontMissingCharactersStayQuestionMarks(bool searchFails)
    {
        // A search that throws and one that returns null must end the same way: the exception
        // stays in the lookup and does not reach the drawing code.
        var font = Own(FontProvider.Load(fixture.Renderer, new[] { "客" }, () => searchFails ? throw new IOException("no fontconfig") : null));
        using var ui = new UiRenderer(fixture.Renderer, font);
        // A lookup that is already null counts as finished, so the wait does not depend on when
        // the font clears it.
        Assert.True(SpinWait.SpinUntil(() => font.FallbackLookup?.IsCompleted ?? true, TimeSpan.FromMinutes(1)), "the font search did not finish");
        var list = new UiDrawList();
        list.AddText(new ScreenRect(10f, 10f, 300f, 30f), "A客", 24f, Color.white);
        // This draw takes in the result of the search, after which the lookup is expected to be
        // null.
        DrawFrame(ui, list, out _, out _);
        Assert.Null(font.FallbackLookup);
        Assert.Null(font.FallbackPath);
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph('客'));
        Assert.Equal(font.Measure("A?", 24f), font.Measure("A客", 24f));
    }

    [Fact]
    public void CharactersNotLoadedYetAreAddedForTheNextFrame()
    {
        string? file = FontProvider.FindChineseFontFile();
        Assert.True(file != null, "No installed font covers Chinese (fc-list :lang=zh); .ci/run installs fonts-wqy-zenhei.");
        // Loaded with no extra characters, so the Chinese ones in the label have to be asked for
        // by drawing them.
        var font = Own(UiFont.FromFile(fixture.Renderer, file, Array.Empty<string>()));
        using var ui = new UiRenderer(fixture.Renderer, font);
        var list = new UiDrawList();
        // The last character is in no font here: it stays '?' and is not asked for again.
        list.AddText(new ScreenRect(10f, 10f, 100f, 30f), "隐藏Policy\U0001FA77", 24f, Color.white);
        var questionMark = font.Measure("?", 24f).X;
        Assert.Equal(questionMark, font.Measure("隐", 24f).X);

        // The first draw only notes which characters are missing and shows '?' for them; the atlas
        // is not rebuilt in the middle of a frame.
        DrawFrame(ui, list, out _, out _);
        Assert.False(font.HasGlyph('隐'));
        // Read after the first frame, so that the count below covers only the rebuild that the
        // missing characters cause.
        int builds = font.Builds;

        DrawFrame(ui, list, out _, out _);
        Assert.True(font.HasGlyph('隐'));
        Assert.True(font.HasGlyph('藏'));
        Assert.False(font.HasGlyph(0x1FA77));
        // One rebuild brings in all the missing characters together, not one rebuild for each.
        Assert.Equal(builds + 1, font.Builds);
        Assert.NotEqual(questionMark, font.Measure("隐", 24f).X);

        // The character no font has is still in the label here. If it were asked for again, each
        // frame would rebuild the atlas and this count would go up.
        DrawFrame(ui, list, out _, out _);
        Assert.Equal(builds + 1, font.Builds);
    }

    [Fact]
    public void BuiltInFontShowsQuestionMarksForCharactersItLacks()
    {
        var font = UiFont.BuiltIn(fixture.Renderer);
        Assert.True(font.IsBuiltIn);
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph('客'));
        // Require returns false when the font cannot supply the characters, and the text is then
        // measured as the same number of question marks.
        Assert.False(font.Require("客服"));
        Assert.Equal(font.Measure("??", 20f), font.Measure("客服", 20f));
        // Two glyphs of the 10-pixel font at twice its size, one base pixel apart.
        Assert.Equal(new Vector2(font.Measure("A", 20f).X * 2f + 2f, 40f), font.Measure("AA\nA", 20f));
    }

    [Fact]
    public void TexturesUploadOncePerVersionAndFollowTheirFilter()
    {
        using var ui = new UiRenderer(fixture.Renderer, UiFont.BuiltIn(fixture.Renderer));
        var quadrants = Quadrants();
        var list = new UiDrawList();
        // The whole 2 x 2 texture over 40 x 40 pixels: point filtering keeps hard quadrant edges.
        list.AddTexture(new ScreenRect(100f, 100f, 40f, 40f), quadrants, new ScreenRect(0f, 0f, 2f, 2f), Color.white);
        list.AddTexture(new ScreenRect(200f, 100f, 40f, 40f), quadrants, new ScreenRect(0f, 0f, 2f, 2f), Color.white);

        var pixels = DrawFrame(ui, list, out int width, out _);
        DrawFrame(ui, list, out _, out _);
        Assert.Equal((1, 1), (ui.Uploads, ui.CachedTextureCount));
        // The quadrants meet at x = 120. Columns 118 and 121 lie close to that edge on either
        // side, so any smoothing would show in their colours.
        Assert.Equal(Red, At(pixels, width, 118, 102));
        Assert.Equal(Green, At(pixels, width, 121, 102));

        quadrants.Filter = FilterMode.Bilinear;
        // Changing the filter leaves the pixels as they were, so the renderer has to be told of
        // it; this leads to the second upload.
        quadrants.MarkSettingsChanged();
        pixels = DrawFrame(ui, list, out width, out _);
        Assert.Equal(2, ui.Uploads);
        // At the centre, bilinear filtering mixes all four quadrants to about (128, 128, 128).
        // With point filtering the pixel would be one pure quadrant colour, which the limits
        // reject: even white fails, as its red is 255.
        var blended = At(pixels, width, 120, 120);
        Assert.True(blended.r is > 40 and < 250 && blended.g is > 40 && blended.b is > 40, $"{blended} is not a blend of the quadrants");

        quadrants.SetPixel(0, 0, Blue);
        quadrants.Filter = FilterMode.Point;
        // The new pixel and the filter change are published together by Apply, so they cost one
        // upload, the third. Pixel (0, 0) is the top left quadrant on the screen.
        quadrants.Apply();
        pixels = DrawFrame(ui, list, out width, out _);
        Assert.Equal(3, ui.Uploads);
        Assert.Equal(Blue, At(pixels, width, 102, 102));
    }

    [Fact]
    public void FlippedSourceAndLaterCommandsOnTop()
    {
        using var ui = new UiRenderer(fixture.Renderer, UiFont.BuiltIn(fixture.Renderer));
        var quadrants = Quadrants();
        var list = new UiDrawList();
        // A negative source height draws the rows upside down: blue comes to the top.
        list.AddTexture(new ScreenRect(100f, 100f, 40f, 40f), quadrants, new ScreenRect(0f, 0f, 2f, -2f), Color.white);
        // The green square covers the texture's corner from (130, 130), and the half-transparent
        // red one overlaps green from (150, 150). List order decides what is on top, so swapping
        // these lines would change the pixels checked below.
        list.AddRectangle(new ScreenRect(130f, 130f, 40f, 40f), new Color(0f, 1f, 0f));
        list.AddRectangle(new ScreenRect(150f, 150f, 40f, 40f), new Color(1f, 0f, 0f, 0.5f));

        var pixels = DrawFrame(ui, list, out int width, out _);

        Assert.Equal(Blue, At(pixels, width, 105, 105));
        Assert.Equal(Red, At(pixels, width, 105, 135));
        Assert.Equal(Green, At(pixels, width, 135, 135));
        // (160, 160) lies in both squares, giving half of red and half of green, about (128, 128,
        // 0). (185, 185) lies past the green square's edge at 170, so there the red mixes with the
        // sky.
        Assert.True(Pictures.Near(At(pixels, width, 160, 160), new Color32(128, 128, 0, 255), 2), $"{At(pixels, width, 160, 160)} is not half red over green");
        Assert.True(Pictures.Near(At(pixels, width, 185, 185), new Color32(160, 32, 32, 255), 2), $"{At(pixels, width, 185, 185)} is not half red over the sky");
    }

    [Fact]
    public void DrawingASteadyHudAllocatesNothing()
    {
        using var ui = new UiRenderer(fixture.Renderer, UiFont.BuiltIn(fixture.Renderer));
        var list = HudList(Quadrants());
        // A first frame uploads the texture and lets the renderer set up what it keeps, so the
        // measured draws see only the steady state.
        DrawFrame(ui, list, out _, out _);

        fixture.Window.BeginFrame();
        long before, after;
        try
        {
            // The counter covers this thread alone, so work on other threads does not disturb it.
            // It is read right around the loop, leaving the frame's start and end out of the
            // measurement.
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                ui.Draw(list);
            }

            after = GC.GetAllocatedBytesForCurrentThread();
        }
        finally
        {
            fixture.Window.EndFrame();
        }

        // Asserted after the frame has ended, so a failure cannot leave the shared window in the
        // middle of a frame.
        Assert.Equal(0L, after - before);
    }

    /// <summary>About what the game's HUD draws: hotbar slots with items, touch buttons with labels, joysticks and a seed label.</summary>
    internal static UiDrawList HudList(Blockfield.Engine.Rendering.Texture2D atlas)
    {
        // Positions are fixed pixels laid out for 1280 x 720; the small square at the end, for
        // instance, is centred on (640, 360). The source rectangles address single pixels, so the
        // atlas must be at least 2 x 2.
        var list = new UiDrawList();
        for (int i = 0; i < 9; i++)
        {
            list.AddRectangle(new ScreenRect(400f + 52f * i, 650f, 48f, 48f), new Color(0f, 0f, 0f, 0.5f));
            list.AddTexture(new ScreenRect(404f + 52f * i, 654f, 40f, 40f), atlas, new ScreenRect(i % 2, 0f, 1f, 1f), Color.white);
        }

        string[] names = { "Jump", "Fly", "Run", "Dig", "Place", "Menu" };
        for (int i = 0; i < names.Length; i++)
        {
            list.AddRectangle(new ScreenRect(1180f, 560f - 70f * i, 60f, 60f), new Color(1f, 1f, 1f, 0.4f));
            list.AddText(new ScreenRect(1190f, 580f - 70f * i, 40f, 16f), names[i], 16f, Color.white);
        }

        for (int i = 0; i < 2; i++)
        {
            list.AddTexture(new ScreenRect(60f + 900f * i, 480f, 160f, 160f), atlas, new ScreenRect(0f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0.5f));
            list.AddTexture(new ScreenRect(110f + 900f * i, 530f, 60f, 60f), atlas, new ScreenRect(1f, 1f, 1f, 1f), Color.white);
        }

        list.AddText(new ScreenRect(10f, 10f, 400f, 20f), "Seed 1234567 / Chunks (Q:0 R:0 A:256 M:324)", 20f, Color.white);
        list.AddRectangle(new ScreenRect(636f, 356f, 8f, 8f), Color.white);
        return list;
    }

    /// <summary>
    /// Registers the object for Dispose and returns it, so it can wrap the expression that creates
    /// it.
    /// </summary>
    private T Own<T>(T disposable)
        where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// A host without a window of its own, used only to lay out a canvas. It copies the real
    /// window's size so the canvas scale matches the pixels read back, and the renderer's text
    /// metrics so labels are measured with the font that draws them.
    /// </summary>
    private Host HostSizedLikeTheWindow(UiRenderer ui)
    {
        var host = Host.CreateHeadless();
        ((HeadlessWindow)host.Window).Width = fixture.Window.Width;
        ((HeadlessWindow)host.Window).Height = fixture.Window.Height;
        host.Ui.TextMetrics = ui.TextMetrics;
        return host;
    }

    /// <summary>
    /// With anchor and pivot both zero, the offset runs from the canvas's top left corner to the
    /// widget's own, y downwards, so the numbers given here can go straight into Scaled.
    /// </summary>
    private static T TopLeft<T>(Canvas canvas, string name, float x, float y, float w, float h)
        where T : Widget, new()
    {
        var widget = canvas.Owner.Scene.CreateObject(name, canvas.Transform).AddComponent<T>();
        widget.Anchor = Vector2.Zero;
        widget.Pivot = Vector2.Zero;
        widget.Offset = new Vector2(x, y);
        widget.Size = new Vector2(w, h);
        return widget;
    }

    /// <summary>
    /// The first two pixels form the row drawn on top, red and green; blue and white lie below.
    /// Four different colours make a swapped row or column visible.
    /// </summary>
    private static Blockfield.Engine.Rendering.Texture2D Quadrants()
    {
        var texture = new Blockfield.Engine.Rendering.Texture2D(2, 2) { Filter = FilterMode.Point };
        texture.SetPixels(new[] { Red, Green, Blue, White });
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Returns the first text command only, so a list under test should hold a single label. It
    /// throws instead of returning an empty command, which would make later checks misleading.
    /// </summary>
    private static UiDrawCommand TextCommand(UiDrawList list)
    {
        foreach (var command in list.Commands)
        {
            if (command.kind == UiDrawKind.Text)
            {
                return command;
            }
        }

        throw new InvalidOperationException("The list holds no text.");
    }

    /// <summary>
    /// Draws one frame and returns its pixels. The empty view comes first because it paints the sky
    /// that the interface must lie over. The screen is read before the finally block ends the
    /// frame, and that block also runs when drawing throws, so the shared window stays usable for
    /// the next test.
    /// </summary>
    private Color32[] DrawFrame(UiRenderer ui, UiDrawList list, out int width, out int height)
    {
        BlockRenderer renderer = fixture.Renderer;
        renderer.Lighting = PlainSky;
        float aspect = fixture.Window.Width / (float)fixture.Window.Height;
        var camera = CameraView.Perspective(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 70f, aspect, 0.1f, 100f);
        fixture.Window.BeginFrame();
        try
        {
            renderer.BeginView(camera);
            renderer.EndView();
            ui.Draw(list);
            return renderer.ReadScreen(out width, out height);
        }
        finally
        {
            fixture.Window.EndFrame();
        }
    }

    private static ScreenRect Scaled(float x, float y, float w, float h, float scale) => new(x * scale, y * scale, w * scale, h * scale);

    private static ScreenRect Grow(ScreenRect r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);

    /// <summary>
    /// Pixels are stored row by row from the top, so (5, 2) in a picture 1280 wide is index 2565.
    /// The caller must keep x and y inside the picture.
    /// </summary>
    private static Color32 At(Color32[] pixels, int width, int x, int y) => pixels[y * width + x];

    /// <summary>The rectangle's pixels one in from each edge are the colour, and the ones just outside are not.</summary>
    private static void AssertFilled(Color32[] pixels, int width, ScreenRect rect, Color32 color)
    {
        // Right and bottom become the last pixels inside. For a rectangle at (100, 200) sized 300
        // x 20 they are 399 and 219, and the samples are (101, 201), (398, 201), (101, 218), (398,
        // 218) and the middle (249, 209).
        int left = (int)rect.x, top = (int)rect.y, right = (int)rect.Right - 1, bottom = (int)rect.Bottom - 1;
        foreach (var (x, y) in new[] { (left + 1, top + 1), (right - 1, top + 1), (left + 1, bottom - 1), (right - 1, bottom - 1), ((left + right) / 2, (top + bottom) / 2) })
        {
            Assert.True(At(pixels, width, x, y).Equals(color), $"pixel ({x}, {y}) is {At(pixels, width, x, y)}, not {color}");
        }

        // One sample beyond each side, two pixels away from the edge pixel, which leaves a pixel
        // of room for rounding when the scale is not whole. The caller must leave that margin
        // inside the picture and free of the same colour.
        foreach (var (x, y) in new[] { (left - 2, top + 2), (right + 2, bottom - 2), (left + 2, top - 2), (right - 2, bottom + 2) })
        {
            Assert.False(At(pixels, width, x, y).Equals(color), $"pixel ({x}, {y}) outside the rectangle is {color}");
        }
    }

    /// <summary>
    /// Adds up the differences of the three channels. White text on the grey sky differs by about
    /// 573, so a smoothed edge pixel counts as ink from roughly a tenth of full coverage.
    /// </summary>
    private static bool IsInk(Color32 c) => Math.Abs(c.r - SkyPixel.r) + Math.Abs(c.g - SkyPixel.g) + Math.Abs(c.b - SkyPixel.b) > 60;

    /// <summary>
    /// Counts the ink in the area, cut to the picture, and finds its bounds. Right and bottom are
    /// one past the last ink pixel, matching ScreenRect: ink in columns 10 to 12 gives left 10 and
    /// right 13. Without ink the bounds keep their extreme start values, so check the count first.
    /// </summary>
    private static (int count, float left, float top, float right, float bottom) InkBounds(Color32[] pixels, int width, int height, ScreenRect area)
    {
        int count = 0;
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (int y = Math.Max(0, (int)area.y); y < Math.Min(height, (int)area.Bottom); y++)
        {
            for (int x = Math.Max(0, (int)area.x); x < Math.Min(width, (int)area.Right); x++)
            {
                if (IsInk(At(pixels, width, x, y)))
                {
                    count++;
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        return (count, left, top, right, bottom);
    }

    /// <summary>
    /// One flag per pixel of the cell, row by row, true where there is ink. Sizes and position are
    /// cut to whole pixels, and the cell must lie wholly inside the picture because nothing is
    /// clipped here.
    /// </summary>
    private static bool[] InkMask(Color32[] pixels, int width, ScreenRect cell)
    {
        int w = (int)cell.width, h = (int)cell.height;
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                mask[y * w + x] = IsInk(At(pixels, width, (int)cell.x + x, (int)cell.y + y));
            }
        }

        return mask;
    }
}
