/*
 * Checks the list of draw commands that the interface builds from its widgets: order, window
 * rectangles, texture cut-outs, text placement and the cost per frame. Widgets are added through
 * UiFixture in interface units, Frame lets the host lay them out, and the commands are then read
 * from Host.Ui.DrawList. Expected rectangles are in window pixels, so at the shared fixture's
 * scale a position or size of 10 appears as 15. Anything that affects the list has to be set
 * before Frame.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class DrawListTests
{
    private readonly UiFixture ui = new(1920, 1080); // scale 1.5

    [Fact]
    public void WidgetsAreListedInDrawOrderInWindowPixels()
    {
        var atlas = new Texture2D(128, 128);
        var panel = ui.Add<Image>("panel", 0f, 0f, 400f, 100f);
        panel.Color = new Color(0f, 0f, 0f, 0.5f);
        var slot = ui.Add<RawImage>("slot", 10f, 10f, 20f, 20f, panel);
        slot.Texture = atlas;
        // UV rows count from the bottom and source rectangles from the top: the tile's upper edge
        // is at 0.875, so it starts (1 - 0.875) x 128 = 16 pixels down.
        slot.UvRect = new UvRect(0f, 0.75f, 0.125f, 0.125f); // first column, second tile row from the top
        slot.Color = new Color(168f / 255f, 1f, 68f / 255f);
        var hidden = ui.Add<RawImage>("hidden", 10f, 10f, 20f, 20f, panel);
        // A disabled widget gives no command at all, which is why the count below is 3 and the
        // label directly follows the slot.
        hidden.Enabled = false;
        var label = ui.Add<Label>("label", 0f, 0f, 400f, 100f, panel);
        label.Text = "12%";
        label.FontSize = 20f;
        label.Color = Color.white;

        ui.Frame();
        var list = ui.Host.Ui.DrawList;

        Assert.Equal(3, list.Count);
        Assert.Equal(UiDrawKind.Rectangle, list[0].kind);
        LayoutTests.AssertRect(new ScreenRect(0f, 0f, 600f, 150f), list[0].rect);

        Assert.Equal(UiDrawKind.TexturedRectangle, list[1].kind);
        Assert.Same(atlas, list[1].texture);
        LayoutTests.AssertRect(new ScreenRect(15f, 15f, 30f, 30f), list[1].rect);
        LayoutTests.AssertRect(new ScreenRect(0f, 16f, 16f, 16f), list[1].source);
        Assert.Equal(slot.Color, list[1].color);

        // Centred text: 3 characters of 0.6 x 30 pixels, 30 pixels high.
        Assert.Equal(UiDrawKind.Text, list[2].kind);
        Assert.Equal("12%", list[2].text);
        Assert.Equal(30f, list[2].fontSize);
        LayoutTests.AssertRect(new ScreenRect(300f - 27f, 75f - 15f, 54f, 30f), list[2].rect);
    }

    /// <summary>
    /// An alignment that names one side centres the text on the other axis. Right puts the 24 x 20
    /// text at x 76 and y 20, and Bottom puts it at x 38 and y 40.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Right, 100f - 24f, 30f - 10f)]
    [InlineData(TextAlignment.Bottom, 50f - 12f, 60f - 20f)]
    public void LabelsAlignTheMeasuredTextInTheirRectangle(TextAlignment alignment, float x, float y)
    {
        var small = new UiFixture();
        var label = small.Add<Label>("label", 0f, 0f, 100f, 60f);
        label.Text = "ab\ncd"; // two lines of two characters: 24 x 20 at size 10 with a 1.2 advance
        label.FontSize = 10f;
        label.Alignment = alignment;
        // The metrics must be in place before the frame, which measures the text with them.
        small.Host.Ui.TextMetrics = new FixedAdvanceTextMetrics(advancePerSize: 1.2f);

        small.Frame();

        LayoutTests.AssertRect(new ScreenRect(x, y, 24f, 20f), small.Host.Ui.DrawList[0].rect);
        Assert.Equal(new Vector2(24f, 20f), label.PreferredSize);
    }

    [Fact]
    public void AnImageFilledInPartCutsItsSprite()
    {
        var texture = new Texture2D(64, 32);
        var image = ui.Add<Image>("bar", 0f, 0f, 100f, 10f);
        image.Sprite = new Sprite(texture, new ScreenRect(0f, 16f, 64f, 16f));
        // Both rectangles shrink alike, so the sprite is cropped and not squeezed: a quarter of
        // 150 pixels is 37.5 on screen, and a quarter of 64 texels is 16.
        image.FillAmount = 0.25f;

        ui.Frame();

        var command = ui.Host.Ui.DrawList[0];
        LayoutTests.AssertRect(new ScreenRect(0f, 0f, 37.5f, 15f), command.rect);
        LayoutTests.AssertRect(new ScreenRect(0f, 16f, 16f, 16f), command.source);
        // Starting at 20, a height of 16 ends at 36, past the texture's 32 rows.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new ScreenRect(0f, 20f, 64f, 16f)));
    }

    [Fact]
    public void CanvasesDrawBySortOrder()
    {
        var overlay = ui.Host.ActiveScene.CreateObject("Overlay").AddComponent<Canvas>();
        // The lower order draws first, so this canvas lies beneath the fixture's. Picking goes the
        // other way: the widget drawn last is the one found at a shared point.
        overlay.SortOrder = -1;
        var hud = ui.Add<Image>("hud", 0f, 0f, 1280f, 720f);
        var under = ui.Host.ActiveScene.CreateObject("under", overlay.Transform).AddComponent<Image>();
        under.Color = Color.black;

        ui.Frame();

        Assert.Equal(Color.black, ui.Host.Ui.DrawList[0].color);
        Assert.Equal(Color.white, ui.Host.Ui.DrawList[1].color);
        Assert.Same(hud, ui.Host.Ui.WidgetAt(under.ScreenRect.Center));
    }

    [Fact]
    public void AFrameOfABusyInterfaceAllocatesNothing()
    {
        var atlas = new Texture2D(16, 16);
        for (int i = 0; i < 40; i++)
        {
            var button = ui.Add<Button>("b" + i, 30f * i, 0f, 25f, 25f);
            button.Clicked.AddListener(() => { });
            ui.Add<Label>("t", 0f, 0f, 25f, 25f, button).Text = "Go";
            ui.Add<RawImage>("r" + i, 30f * i, 40f, 25f, 25f).Texture = atlas;
            ui.Add<Slider>("s" + i, 30f * i, 80f, 25f, 10f);
        }

        var stick = ui.Add<Joystick>("stick", 100f, 400f, 200f, 200f);
        var script = ui.Script;
        void Wiggle(int frame)
        {
            // The pointer stays within 300 to 306, well inside the stick, and moves from frame to
            // frame so that the drag is really worked on while allocations are measured.
            ui.MouseTo(300f + frame % 7, 750f); // window pixels: the stick spans 150..450, 600..900
            stick.SetExternal(frame % 2, 0f);
        }

        ui.PressAt(300f, 750f);
        // These frames let buffers reach their final size before the counter is read; the same
        // motion is then repeated under measurement.
        for (int i = 0; i < 100; i++)
        {
            Wiggle(i);
            ui.Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Wiggle(i);
            ui.Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(stick.IsDragged);
        Assert.Equal(40 + 40 + 40 + 40 * 3 + 2, ui.Host.Ui.DrawList.Count); // buttons, labels, images, sliders (track, fill, handle), stick
        // The button stays down until here, so that IsDragged above shows the drag lasted through
        // the measured frames.
        script.Release(MouseButton.Left);
    }

    [Fact]
    public void ACanvasBuiltByASceneDrawsUntilItsSceneIsUnloaded()
    {
        var host = Host.CreateHeadless();
        host.Scenes.Register("Menu", scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            scene.CreateObject("Title", canvas.Transform).AddComponent<Label>().Text = "Blockfield";
        });
        host.Scenes.Register("Game", _ => { });

        host.LoadScene("Menu");
        host.RunFrame();
        Assert.Equal("Blockfield", host.Ui.DrawList[0].text);

        host.LoadScene("Game");
        // The new scene takes over by the end of this frame. It builds nothing, so anything left
        // in the list or among the canvases would belong to the unloaded menu.
        host.RunFrame();
        Assert.Equal(0, host.Ui.DrawList.Count);
        Assert.Empty(host.Ui.Canvases);
    }
}
