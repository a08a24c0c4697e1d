using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class LayoutTests
{
    // window, scale mode, anchor, pivot, offset, size -> rect in window pixels
    public static IEnumerable<object[]> Cases => new[]
    {
        // At the reference size one reference pixel is one window pixel.
        new object[] { 1280, 720, CanvasScaleMode.MatchHeight, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f },
        // Bottom centre, pivot at the widget's bottom centre, 40 up from the bottom edge.
        new object[] { 1280, 720, CanvasScaleMode.MatchHeight, 0.5f, 1f, 0.5f, 1f, 0f, -40f, 200f, 40f, 540f, 640f, 200f, 40f },
        // 1920 x 1080 scales by 1.5 in both modes.
        new object[] { 1920, 1080, CanvasScaleMode.MatchHeight, 0.5f, 1f, 0.5f, 1f, 0f, -40f, 200f, 40f, 810f, 960f, 300f, 60f },
        new object[] { 1920, 1080, CanvasScaleMode.SmallerRatio, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 1755f, 15f, 150f, 150f },
        // A tall window: by height the scale is 1.5, by the smaller ratio it is 960 / 1280 = 0.75.
        new object[] { 960, 1080, CanvasScaleMode.MatchHeight, 0.5f, 0.5f, 0.5f, 0.5f, 20f, 0f, 100f, 100f, 435f, 465f, 150f, 150f },
        new object[] { 960, 1080, CanvasScaleMode.SmallerRatio, 0.5f, 0.5f, 0.5f, 0.5f, 20f, 0f, 100f, 100f, 457.5f, 502.5f, 75f, 75f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWidgetSitsAtItsAnchorPlusTheScaledOffset(int width, int height, CanvasScaleMode mode,
        float ax, float ay, float px, float py, float ox, float oy, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = mode;
        var widget = ui.Add<Image>("w", 0f, 0f, w, h);
        widget.Anchor = new Vector2(ax, ay);
        widget.Pivot = new Vector2(px, py);
        widget.Offset = new Vector2(ox, oy);

        ui.Host.Ui.Layout();

        AssertRect(new ScreenRect(ex, ey, ew, eh), widget.ScreenRect);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndItsLocalScale()
    {
        var ui = new UiFixture(1920, 1080); // scale 1.5
        var row = ui.Add<Widget>("row", 100f, 100f, 200f, 40f);
        var slot = ui.Add<Image>("slot", 0f, 0f, 20f, 20f, row);
        slot.Anchor = new Vector2(0.5f, 0.5f);
        slot.Pivot = new Vector2(0.5f, 0.5f);
        slot.Offset = new Vector2(-80f, 0f);

        ui.Host.Ui.Layout();
        // row: (150, 150, 300, 60); slot centre at 150 + 150 - 120 = 180, 180.
        AssertRect(new ScreenRect(165f, 165f, 30f, 30f), slot.ScreenRect);

        // Scaling the row by 2 about its top-left pivot doubles it, the child's size and its offset.
        row.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        ui.Host.Ui.Layout();
        AssertRect(new ScreenRect(150f, 150f, 600f, 120f), row.ScreenRect);
        AssertRect(new ScreenRect(150f + 300f - 240f - 30f, 150f + 60f - 30f, 60f, 60f), slot.ScreenRect);
    }

    [Fact]
    public void AStretchedWidgetFollowsItsParentsSize()
    {
        var ui = new UiFixture(1600, 720); // match height: scale 1, canvas 1600 wide
        var background = ui.Add<Image>("bg", 0f, 0f, 0f, -20f);
        background.StretchWidth = true;
        background.StretchHeight = true;

        ui.Host.Ui.Layout();

        AssertRect(new ScreenRect(0f, 0f, 1600f, 700f), background.ScreenRect);
    }

    [Fact]
    public void AnchorsAndPivotsOutsideZeroToOneAreRefused()
    {
        var ui = new UiFixture();
        var widget = ui.Add<Widget>("w", 0f, 0f, 10f, 10f);

        Assert.Throws<ArgumentOutOfRangeException>(() => widget.Anchor = new Vector2(1.5f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => widget.Pivot = new Vector2(0f, -0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => widget.Pivot = new Vector2(float.NaN, 0f));
    }

    internal static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }
}
