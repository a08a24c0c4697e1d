using System.Numerics;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.UI;

/// <summary>
/// The root of a user interface: the whole window, measured in reference pixels. Widgets on the
/// canvas's object's children are laid out inside it. Canvases are drawn by <see cref="SortOrder"/>,
/// lower first, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Widget
{
    internal int enabledOrder;
    private Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>The window size the layout is written for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A reference resolution is above zero on both axes.");
            }

            referenceResolution = value;
        }
    }

    /// <summary>How the canvas scales from its reference resolution to the window.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchHeight;

    /// <summary>Canvases draw in increasing sort order; equal ones in the order they were enabled.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per reference pixel, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Window pixels per reference pixel for a window of this size.</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        float byHeight = windowHeight / referenceResolution.Y;
        if (ScaleMode == CanvasScaleMode.MatchHeight)
        {
            return byHeight;
        }

        return MathF.Min(windowWidth / referenceResolution.X, byHeight);
    }

    internal void LayoutRoot(int windowWidth, int windowHeight)
    {
        ScaleFactor = MathF.Min(ScaleFor(windowWidth, windowHeight), Host.Ui.ScaleLimit);
        var local = Transform.LocalScale;
        SetCanvasRect(this, new ScreenRect(0f, 0f, windowWidth, windowHeight), new Vector2(ScaleFactor * local.X, ScaleFactor * local.Y));
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => Host.Ui.AddCanvas(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Host.Ui.RemoveCanvas(this);
}
