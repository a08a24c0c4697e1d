using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class SliderTests
{
    private readonly UiFixture ui = new();
    private readonly List<float> changes = new();
    private readonly Slider slider;

    public SliderTests()
    {
        // 220 wide with a 20-pixel handle: the handle's centre travels from x = 10 to x = 210.
        slider = ui.Add<Slider>("slider", 0f, 0f, 220f, 20f);
        slider.HandleWidth = 20f;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.ValueChanged.AddListener(v => changes.Add(v));
    }

    [Fact]
    public void AClickQuickerThanAFrameSetsTheValueOnceAndLetsGo()
    {
        ui.MouseTo(160f, 10f);
        ui.Frame();
        ui.Script.Click(MouseButton.Left);
        ui.Frame();
        Assert.Equal(7.5f, slider.Value, 4);
        ui.Frame();
        Assert.False(slider.IsDragged);

        // The pointer moving on afterwards no longer drags it.
        ui.MouseTo(20f, 10f);
        ui.Frame();
        Assert.Equal(7.5f, slider.Value, 4);
        Assert.Equal(new[] { 7.5f }, changes);
    }

    [Fact]
    public void PressingAndDraggingMoveTheValueWithThePointer()
    {
        ui.PressAt(110f, 10f);
        Assert.Equal(5f, slider.Value, 4);
        Assert.True(slider.IsDragged);

        ui.MouseTo(60f, 10f);
        ui.Frame();
        Assert.Equal(2.5f, slider.Value, 4);

        // Dragging past the end stops at the end, even off the slider.
        ui.MouseTo(900f, 300f);
        ui.Frame();
        Assert.Equal(10f, slider.Value);

        ui.ReleaseAt(-50f, 300f);
        Assert.Equal(0f, slider.Value);
        Assert.False(slider.IsDragged);

        // After release the pointer no longer moves it.
        ui.MouseTo(110f, 10f);
        ui.Frame();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(new[] { 5f, 2.5f, 10f, 0f }, changes);
    }

    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(3.6f, 4f)]
    [InlineData(2.5f, 2f)] // halves go to the even neighbour
    [InlineData(-7f, 0f)]
    [InlineData(12f, 10f)]
    public void WholeNumbersRoundTheValue(float set, float expected)
    {
        slider.WholeNumbers = true;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void WholeNumbersRoundDraggedValuesToo()
    {
        slider.WholeNumbers = true;
        ui.PressAt(10f + 200f * 0.33f, 10f); // 3.3
        Assert.Equal(3f, slider.Value);
        ui.MouseTo(10f + 200f * 0.36f, 10f); // 3.6
        ui.Frame();
        Assert.Equal(4f, slider.Value);
        Assert.Equal(new[] { 3f, 4f }, changes);
    }

    [Fact]
    public void ListenersHearOnlyRealChanges()
    {
        slider.Value = 4f;
        slider.Value = 4f;
        slider.SetValueWithoutNotify(6f);
        slider.Value = 6f;
        slider.MaxValue = 5f; // the value is clamped to the new end, and that is a change

        Assert.Equal(5f, slider.Value);
        Assert.Equal(new[] { 4f, 5f }, changes);
    }

    [Fact]
    public void AnUninteractableSliderDoesNotFollowThePointer()
    {
        slider.Interactable = false;
        ui.PressAt(110f, 10f);
        Assert.Equal(0f, slider.Value);
        Assert.Empty(changes);
    }
}
