namespace Blockfield.Engine.Runtime;

/// <summary>A window that is not shown: it has a size and closes only when asked.</summary>
public sealed class HeadlessWindow : IWindow
{
    /// <summary>A window of the given size that shows nothing.</summary>
    public HeadlessWindow(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    /// <inheritdoc/>
    public int Width { get; set; }

    /// <inheritdoc/>
    public int Height { get; set; }

    /// <inheritdoc/>
    public string Title { get; set; } = "Blockfield";

    /// <inheritdoc/>
    public bool CloseRequested { get; private set; }

    /// <inheritdoc/>
    public bool Fullscreen { get; set; }

    /// <summary>Kept for the game to read back; the headless clock runs as fast as it is driven.</summary>
    public int FrameCap { get; set; } = 60;

    /// <inheritdoc/>
    public void Close() => CloseRequested = true;
}
