namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Engine;

/// <summary>Shows a slider's value in a label, in <see cref="format"/>, whenever it changed; it is no listener of the slider.</summary>
public sealed class SliderValueLabel : Component
{
    /// <summary>Set in the scene.</summary>
    public Slider slider = null!;

    public Label label = null!;

    public string format = "0";

    private float shown = float.NaN;

    /// <summary>Called once per frame after every component's own frame call, so a value moved this frame shows this frame.</summary>
    protected override void OnLateFrame()
    {
        float value = slider.Value;
        if (value != shown)
        {
            shown = value;
            label.Text = value.ToString(format, CultureInfo.InvariantCulture);
        }
    }
}
