/*
 * Checks how a Joystick turns pointer positions into a direction, driving it with scripted mouse
 * and touch input through a headless host. xUnit builds a new instance of the class for each test
 * case, so the fixture and the stick made in the constructor start fresh. Input is only queued by
 * the script calls; the stick reacts when a frame runs, which PressAt and ReleaseAt do themselves.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class JoystickTests
{
    private readonly UiFixture ui = new();
    private readonly Joystick stick;

    public JoystickTests()
    {
        // Centre (200, 500), radius 100.
        stick = ui.Add<Joystick>("stick", 100f, 400f, 200f, 200f);
    }

    [Theory]
    [InlineData(200f, 500f, 0f, 0f)]
    [InlineData(250f, 500f, 0.5f, 0f)]
    [InlineData(200f, 450f, 0f, 0.5f)]      // up on the screen is +vertical
    [InlineData(200f, 599f, 0f, -0.99f)]
    [InlineData(400f, 500f, 1f, 0f)]        // beyond the rim: on the rim
    [InlineData(300f, 400f, 0.70711f, 0.70711f)] // the corner lies outside the circle
    [InlineData(1000f, 1100f, 0.8f, -0.6f)]
    public void ADraggedStickReportsTheOffsetInsideTheUnitCircle(float x, float y, float h, float v)
    {
        // The press must land on the stick first, because a move alone would not drag it. The last
        // case is offset by (800, 600), length 1000, so it reports (0.8, -0.6) with the screen's y
        // flipped.
        ui.PressAt(250f, 550f);
        ui.MouseTo(x, y);
        ui.Frame();

        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.True(stick.Direction.Length() <= 1.00001f);
    }

    [Fact]
    public void ReleasingReturnsToZeroAndKeysTakeOverWhenNoPointerHolds()
    {
        stick.SetExternal(1f, 1f);
        Assert.Equal(0.70711f, stick.Horizontal, 4);
        Assert.Equal(0.70711f, stick.Vertical, 4);

        ui.PressAt(150f, 500f);
        Assert.Equal(-0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);

        ui.ReleaseAt(150f, 500f);
        Assert.False(stick.IsDragged);
        // The pointer's value is gone; the last keyboard value shows again until changed.
        Assert.Equal(0.70711f, stick.Horizontal, 4);
        stick.SetExternal(0f, 0f);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void TwoFingersDriveTwoSticksAtOnce()
    {
        var look = ui.Add<Joystick>("look", 900f, 400f, 200f, 200f); // centre (1000, 500)

        ui.Script.BeginTouch(0, new Vector2(200f, 500f));
        ui.Script.BeginTouch(1, new Vector2(1000f, 500f));
        ui.Frame();
        ui.Script.MoveTouch(0, new Vector2(200f, 400f));
        ui.Script.MoveTouch(1, new Vector2(950f, 500f));
        ui.Frame();

        Assert.Equal(1f, stick.Vertical, 4);
        Assert.Equal(-0.5f, look.Horizontal, 4);

        ui.Script.EndTouch(0);
        // A second finger on a held stick does not take it over.
        ui.Script.BeginTouch(2, new Vector2(1090f, 500f));
        ui.Frame();

        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(-0.5f, look.Horizontal, 4);
        ui.Script.EndTouch(1);
        ui.Frame();
        Assert.Equal(Vector2.Zero, look.Direction);
    }

    [Fact]
    public void DeactivatingAHeldStickReleasesIt()
    {
        ui.PressAt(250f, 500f);
        stick.Owner.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Direction);
        stick.Owner.SetActive(true);
        // The left button is still down here, so a stick that had kept its pointer would report 1
        // horizontally.
        ui.MouseTo(300f, 500f);
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
