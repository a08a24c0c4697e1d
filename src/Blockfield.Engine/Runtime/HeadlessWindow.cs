namespace Blockfield.Engine;

/// <summary>A window that is not shown: it has a size and closes only when asked.</summary>
public sealed class HeadlessWindow : IWindow
{
    public HeadlessWindow(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public string Title { get; set; } = "Blockfield";

    public bool CloseRequested { get; private set; }

    public bool Fullscreen { get; set; }

    /// <summary>Kept for the game to read back; the headless clock runs as fast as it is driven.</summary>
    public int FrameCap { get; set; } = 60;

    public void Close() => CloseRequested = true;
}
