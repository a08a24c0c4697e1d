namespace Blockfield.Engine.Input;

/// <summary>A control that holds a number the user sets, such as a slider in a menu.</summary>
public interface ISlider
{
    /// <summary>The slider's value.</summary>
    float Value { get; }
}
