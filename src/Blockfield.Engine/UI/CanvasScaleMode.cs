namespace Blockfield.Engine.UI;

/// <summary>How a canvas turns reference pixels into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Window height / reference height: the layout keeps its height, wider windows show more width.</summary>
    MatchHeight,

    /// <summary>The smaller of the width and height ratios: the whole reference area always fits.</summary>
    SmallerRatio,
}
